using System.Text;

namespace NineSquares.Platform.Services;

/// <summary>
/// Reads the gettext PO format, as translators' tools (Poedit, Weblate) write it and <c>msgfmt</c>
/// checks it: a header entry (empty <c>msgid</c>) of "Name: value" fields, then entries of an optional
/// <c>msgctxt</c>, a <c>msgid</c> and a <c>msgstr</c>, each a string that may go on over quoted lines.
/// An entry that cannot be read is set aside with its reason and the others are kept, so one slip of a
/// translator costs one text, not the language; a file that is no catalogue at all throws
/// <see cref="PoFileException"/>. Plural forms are not read: the game writes no counted texts.
/// </summary>
public sealed class PoFile
{
    private PoFile(IReadOnlyDictionary<string, string> header, IReadOnlyDictionary<(string? Context, string Id), Entry> entries, IReadOnlyList<Damage> damaged)
    {
        Header = header;
        Entries = entries;
        Damaged = damaged;
    }

    /// <summary>One translation: the text, whether a translator marked it fuzzy (not to be used yet), and where it starts.</summary>
    public sealed record Entry(string Text, bool Fuzzy, int Line);

    /// <summary>An entry that could not be read: its line, its msgid when that much was read, and why.</summary>
    public sealed record Damage(int Line, string? Context, string? Id, string Reason);

    /// <summary>The header's fields by name, as written ("Language", "X-Language-Row" …).</summary>
    public IReadOnlyDictionary<string, string> Header { get; }

    /// <summary>The entries by context (null for none) and English text.</summary>
    public IReadOnlyDictionary<(string? Context, string Id), Entry> Entries { get; }

    public IReadOnlyList<Damage> Damaged { get; }

    /// <summary>Reads a catalogue file through <see cref="BoundedFile"/>.</summary>
    public static PoFile Read(string file)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.Read(file, BoundedFile.CatalogueBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PoFileException(e.Message);
        }

        return Parse(bytes);
    }

    /// <summary>Reads a catalogue from its bytes, which must be UTF-8 (a byte order mark is allowed).</summary>
    public static PoFile Parse(ReadOnlySpan<byte> bytes)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new PoFileException($"it is not UTF-8 text (byte {e.Index} of a line is not)");
        }

        return Parse(text);
    }

    public static PoFile Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var reader = new Reader(text.TrimStart('\uFEFF'));
        reader.Run();
        if (reader.HeaderText is not { } headerText)
        {
            throw new PoFileException(reader.HeaderDamage ?? "it has no header entry (msgid \"\" first), so it is no PO catalogue");
        }

        var header = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in headerText.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                header[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        if (header.TryGetValue("Content-Type", out var type) && !type.Contains("charset=UTF-8", StringComparison.OrdinalIgnoreCase))
        {
            throw new PoFileException($"its header gives \"Content-Type: {type}\"; the game reads UTF-8 catalogues only");
        }

        return new PoFile(header, reader.Entries, reader.Damaged);
    }

    /// <summary>The state of one pass over the lines.</summary>
    private sealed class Reader(string text)
    {
        private readonly string[] _lines = text.Split('\n');
        private readonly Dictionary<string, StringBuilder> _fields = new(StringComparer.Ordinal);
        private string? _last;
        private string? _damage;
        private bool _fuzzy;
        private bool _obsolete;
        private int _start;

        public Dictionary<(string?, string), Entry> Entries { get; } = [];

        public List<Damage> Damaged { get; } = [];

        public string? HeaderText { get; private set; }

        public string? HeaderDamage { get; private set; }

        private bool _seenFirst;

        public void Run()
        {
            for (var n = 0; n < _lines.Length; n++)
            {
                var line = _lines[n].TrimEnd('\r').Trim();
                if (line.Length == 0)
                {
                    Finish();
                    continue;
                }

                if (line[0] == '#')
                {
                    // A comment after the strings begins the next entry, as tools write them without blank lines too.
                    if (_fields.Count > 0 || _damage != null)
                    {
                        Finish();
                    }

                    _start = _start == 0 ? n + 1 : _start;
                    _obsolete |= line.StartsWith("#~", StringComparison.Ordinal);
                    _fuzzy |= line.StartsWith("#,", StringComparison.Ordinal) && line[2..].Split(',').Any(f => f.Trim() == "fuzzy");
                    continue;
                }

                _start = _start == 0 ? n + 1 : _start;
                if (_damage != null)
                {
                    continue;
                }

                if (line[0] == '"')
                {
                    if (_last == null)
                    {
                        _damage = $"line {n + 1} is a string that belongs to no keyword";
                    }
                    else if (Unquote(line, out var more, out var why))
                    {
                        _fields[_last].Append(more);
                    }
                    else
                    {
                        _damage = $"line {n + 1}: {why}";
                    }

                    continue;
                }

                var space = line.IndexOfAny([' ', '\t']);
                var keyword = space < 0 ? line : line[..space];
                if (keyword is not ("msgctxt" or "msgid" or "msgstr" or "msgid_plural") && !keyword.StartsWith("msgstr[", StringComparison.Ordinal))
                {
                    _damage = $"line {n + 1} starts with \"{Cut(keyword)}\", which is no keyword of the format";
                    continue;
                }

                // A keyword that comes round again begins the next entry (an entry without a blank line before it).
                if (keyword is "msgctxt" or "msgid" && _fields.ContainsKey("msgstr"))
                {
                    Finish();
                    _start = n + 1;
                }

                if (_fields.ContainsKey(keyword))
                {
                    _damage = $"line {n + 1} gives {keyword} twice";
                    continue;
                }

                if (space < 0)
                {
                    _damage = $"line {n + 1}: {keyword} has no string";
                    continue;
                }

                if (!Unquote(line[space..].Trim(), out var value, out var reason))
                {
                    _damage = $"line {n + 1}: {reason}";
                    continue;
                }

                _fields[keyword] = new StringBuilder(value);
                _last = keyword;
            }

            Finish();
        }

        private void Finish()
        {
            if (_fields.Count == 0 && _damage == null)
            {
                _fuzzy = _obsolete = false;
                _start = 0;
                return;
            }

            var context = _fields.GetValueOrDefault("msgctxt")?.ToString();
            var id = _fields.GetValueOrDefault("msgid")?.ToString();
            var damage = _damage
                ?? (id == null ? "it has no msgid"
                    : _fields.ContainsKey("msgid_plural") ? "it has plural forms, which the game does not use"
                    : !_fields.ContainsKey("msgstr") ? "it has no msgstr"
                    : null);
            var first = !_seenFirst;
            _seenFirst = true;
            if (_obsolete)
            {
                // Kept by tools for a text the game no longer has: never used.
            }
            else if (first && id == "" && context == null)
            {
                if (damage == null)
                {
                    HeaderText = _fields["msgstr"].ToString();
                }
                else
                {
                    HeaderDamage = $"its header entry cannot be read ({damage})";
                }
            }
            else if (damage != null)
            {
                Damaged.Add(new Damage(_start, context, id, damage));
            }
            else if (id!.Length == 0)
            {
                Damaged.Add(new Damage(_start, context, id, "an empty msgid is the header's, and the header comes first"));
            }
            else if (!Entries.TryAdd((context, id), new Entry(_fields["msgstr"].ToString(), _fuzzy, _start)))
            {
                Damaged.Add(new Damage(_start, context, id, $"the entry is given twice (first on line {Entries[(context, id)].Line})"));
            }

            _fields.Clear();
            _last = null;
            _damage = null;
            _fuzzy = _obsolete = false;
            _start = 0;
        }

        private static string Cut(string s) => s.Length > 20 ? s[..20] + "…" : s;

        /// <summary>A C-like quoted string of the format: \" \\ \n \t and \r are its escapes.</summary>
        private static bool Unquote(string quoted, out string value, out string reason)
        {
            value = "";
            reason = "";
            if (quoted.Length < 2 || quoted[0] != '"' || quoted[^1] != '"')
            {
                reason = "the string is not in double quotes";
                return false;
            }

            var sb = new StringBuilder(quoted.Length);
            for (var i = 1; i < quoted.Length - 1; i++)
            {
                var c = quoted[i];
                if (c == '"')
                {
                    reason = "a double quote inside the string is not escaped (\\\")";
                    return false;
                }

                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }

                if (++i >= quoted.Length - 1)
                {
                    reason = "the string ends in a lone backslash";
                    return false;
                }

                switch (quoted[i])
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case 'n': sb.Append('\n'); break;
                    case 't': sb.Append('\t'); break;
                    case 'r': sb.Append('\r'); break;
                    default:
                        reason = $"\\{quoted[i]} is no escape of the format";
                        return false;
                }
            }

            value = sb.ToString();
            return true;
        }
    }
}

/// <summary>A file that is no readable catalogue: its message says why, for one line of the log.</summary>
public sealed class PoFileException(string message) : Exception(message);
