using System.Globalization;

namespace NineSquares.Platform.Services;

/// <summary>
/// One language's texts, read from its PO catalogue: the English text is the key (the msgid) and
/// the fallback. A text the catalogue lacks, has empty, marks fuzzy or cannot read shows in English
/// and is named in one line of the log the first time it is asked for; a catalogue that cannot be
/// read at all is one line at load and English throughout. The game never stops over a text.
/// </summary>
public sealed class Catalogue
{
    /// <summary>The language the msgids are written in: its catalogue may leave every msgstr empty.</summary>
    public const string SourceCode = "en";

    private readonly PoFile? _file;
    private readonly ILog _log;
    private readonly HashSet<(string?, string)> _reported = [];

    private Catalogue(string code, PoFile? file, string? problem, ILog log)
    {
        Code = code;
        _file = file;
        Problem = problem;
        _log = log;
        Name = Field("X-Language-Name") is { Length: > 0 } name ? name : code;
        Row = int.TryParse(Field("X-Language-Row"), NumberStyles.None, CultureInfo.InvariantCulture, out var row) ? row : int.MaxValue;
    }

    /// <summary>The language's code, the catalogue's file name ("fr" for fr.po).</summary>
    public string Code { get; }

    /// <summary>What its button shows and the preferences keep: the code in capitals ("FR").</summary>
    public string Label => Code.ToUpperInvariant();

    /// <summary>The language's English name, from the header (X-Language-Name), else its code.</summary>
    public string Name { get; }

    /// <summary>Its place in the language row, from the header (X-Language-Row); without one it goes last.</summary>
    public int Row { get; }

    /// <summary>True for English, the language of the msgids.</summary>
    public bool IsSource => Code == SourceCode;

    /// <summary>Why the whole catalogue could not be read, or null.</summary>
    public string? Problem { get; }

    /// <summary>Every entry the catalogue holds, by context and English text (none when it could not be read).</summary>
    public IEnumerable<(string? Context, string Id)> Keys => _file?.Entries.Keys ?? [];

    /// <summary>The entries that could not be read.</summary>
    public IReadOnlyList<PoFile.Damage> Damaged => _file?.Damaged ?? [];

    /// <summary>A header field, or null.</summary>
    public string? Field(string name) => _file?.Header.GetValueOrDefault(name);

    /// <summary>A header field as a list of words (the line-break words): empty when the field is missing.</summary>
    public string[] Words(string name) => Field(name)?.Split(' ', StringSplitOptions.RemoveEmptyEntries) ?? [];

    /// <summary>The catalogue of a language with no file behind it: English's, when en.po is lost.</summary>
    public static Catalogue Empty(string code, ILog log) => new(code, null, null, log);

    /// <summary>Reads a catalogue; one that cannot be read is one line of the log and English throughout.</summary>
    public static Catalogue Read(string file, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var code = Path.GetFileNameWithoutExtension(file);
        try
        {
            var po = PoFile.Read(file);
            var catalogue = new Catalogue(code, po, null, log);
            // Damage that no lookup would report: an entry whose msgid is lost, or a second one of a text that has its first.
            foreach (var d in po.Damaged.Where(d => d.Id == null))
            {
                log.Warning($"{Path.GetFileName(file)} line {d.Line}: an entry cannot be read ({d.Reason}); its text shows in English");
            }

            foreach (var d in po.Damaged.Where(d => d.Id != null && po.Entries.ContainsKey((d.Context, d.Id))))
            {
                log.Warning($"{Path.GetFileName(file)} line {d.Line}: the entry \"{d.Id}\" is given twice; the first is used");
            }

            return catalogue;
        }
        catch (PoFileException e)
        {
            var catalogue = new Catalogue(code, null, e.Message, log);
            log.Warning($"The {code} catalogue {file} cannot be read: {e.Message}; {code.ToUpperInvariant()} shows English");
            return catalogue;
        }
    }

    /// <summary>The text of <paramref name="english"/> in this language, or the English text itself.</summary>
    public string Text(string english, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(english);
        if (_file == null)
        {
            return english;
        }

        if (_file.Entries.TryGetValue((context, english), out var entry) && entry.Text.Length > 0 && !entry.Fuzzy)
        {
            return entry.Text;
        }

        if (IsSource && entry != null)
        {
            return english;
        }

        var why = entry != null ? entry.Fuzzy ? "is marked fuzzy" : "has an empty msgstr"
            : Damaged.FirstOrDefault(d => d.Id == english && d.Context == context) is { } damage ? $"cannot be read (line {damage.Line}: {damage.Reason})"
            : "is missing";
        lock (_reported)
        {
            if (!_reported.Add((context, english)))
            {
                return english;
            }
        }

        _log.Warning($"The {Code} catalogue's entry {(context == null ? "" : context + " ")}\"{english}\" {why}; it shows in English");
        return english;
    }
}

/// <summary>
/// The game's languages: one catalogue per PO file of the languages folder, in the order of their
/// X-Language-Row fields (then by code). English is always among them, with or without its file,
/// since it is every text's fallback.
/// </summary>
public sealed class Catalogues : IReadOnlyList<Catalogue>
{
    private readonly Catalogue[] _all;

    public Catalogues(IEnumerable<Catalogue> catalogues)
    {
        ArgumentNullException.ThrowIfNull(catalogues);
        _all = [.. catalogues.OrderBy(c => c.Row).ThenBy(c => c.Code, StringComparer.Ordinal)];
        Source = Array.Find(_all, c => c.IsSource) ?? throw new ArgumentException("English, the fallback, is not among the catalogues", nameof(catalogues));
    }

    /// <summary>English, the language of the msgids.</summary>
    public Catalogue Source { get; }

    public int Count => _all.Length;

    public Catalogue this[int index] => _all[index];

    /// <summary>The position of a language by its code ("fr"); -1 for none.</summary>
    public int IndexOf(string? code) => Array.FindIndex(_all, c => c.Code == code);

    /// <summary>The position of a language by its label ("FR", as the preferences keep it), compared exactly; -1 for none.</summary>
    public int IndexOfLabel(string? label) => Array.FindIndex(_all, c => c.Label == label);

    /// <summary>
    /// Every *.po of a folder. A folder that cannot be listed leaves English alone, in one line of the log.
    /// </summary>
    public static Catalogues Load(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*.po");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The language catalogues in {folder} cannot be listed ({e.Message}); the game shows English only");
            return new Catalogues([Catalogue.Empty(Catalogue.SourceCode, log)]);
        }

        Array.Sort(files, StringComparer.Ordinal);
        var all = files.Select(f => Catalogue.Read(f, log)).ToList();
        if (!all.Any(c => c.IsSource))
        {
            log.Warning($"The English catalogue {Path.Combine(folder, Catalogue.SourceCode + ".po")} is missing; English shows its own texts, but breaks lines without its word lists");
            all.Add(Catalogue.Empty(Catalogue.SourceCode, log));
        }

        return new Catalogues(all);
    }

    public IEnumerator<Catalogue> GetEnumerator() => ((IEnumerable<Catalogue>)_all).GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _all.GetEnumerator();
}
