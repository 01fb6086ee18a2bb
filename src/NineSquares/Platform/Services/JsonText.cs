using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace NineSquares.Platform.Services;

/// <summary>The bytes of a JSON file someone may have edited, as the JSON reader takes them.</summary>
internal static class JsonText
{
    /// <summary>
    /// The file read as a JSON document, whatever an editor did to it (see <see cref="WithoutByteOrderMark"/>).
    /// Two faults the reader would misname are named here: text that is not UTF-8 (the reader takes it,
    /// and reading the value later throws an exception of another kind), and nesting deeper than the
    /// reader allows (which it calls invalid JSON).
    /// </summary>
    /// <exception cref="JsonException">Not JSON, not UTF-8, or nested too deep.</exception>
    public static JsonDocument Parse(byte[] bytes, JsonDocumentOptions options = default)
    {
        var text = WithoutByteOrderMark(bytes);
        if (!Utf8.IsValid(text.Span))
        {
            var valid = ValidPrefixLength(text.Span);
            throw new JsonException($"not valid UTF-8 text at {Place(text.Span, valid)}");
        }

        try
        {
            return JsonDocument.Parse(text, options);
        }
        catch (JsonException e) when (TooDeepAt(text.Span, options) is { } at)
        {
            throw new JsonException($"nested more than {MaxDepth(options)} levels deep at {Place(text.Span, at)}", e);
        }
    }

    /// <summary>
    /// The file as UTF-8 without a byte-order mark: editors add one (UTF-8), or save as UTF-16 with one
    /// (Notepad's "Unicode"); the JSON reader accepts neither. Text in UTF-16 that does not decode is damaged.
    /// </summary>
    /// <exception cref="JsonException">UTF-16 that does not decode.</exception>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes)
    {
        try
        {
            return bytes switch
            {
                [0xEF, 0xBB, 0xBF, ..] => bytes.AsMemory(3),
                [0xFF, 0xFE, ..] => Encoding.UTF8.GetBytes(Strict(new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true), bytes)),
                [0xFE, 0xFF, ..] => Encoding.UTF8.GetBytes(Strict(new UnicodeEncoding(bigEndian: true, byteOrderMark: false, throwOnInvalidBytes: true), bytes)),
                _ => bytes,
            };
        }
        catch (DecoderFallbackException e)
        {
            throw new JsonException($"the UTF-16 text does not decode: {e.Message}");
        }
    }

    private static string Strict(Encoding utf16, byte[] bytes) => utf16.GetString(bytes, 2, bytes.Length - 2);

    private static int MaxDepth(JsonDocumentOptions options) => options.MaxDepth == 0 ? 64 : options.MaxDepth;

    /// <summary>Where the first object or list deeper than the options allow opens, when that is the reader's fault; else null.</summary>
    private static int? TooDeepAt(ReadOnlySpan<byte> text, JsonDocumentOptions options)
    {
        var max = MaxDepth(options);
        var reader = new Utf8JsonReader(text, new JsonReaderOptions
        {
            CommentHandling = options.CommentHandling,
            AllowTrailingCommas = options.AllowTrailingCommas,
            MaxDepth = int.MaxValue,
        });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= max)
                {
                    return (int)reader.TokenStartIndex;
                }
            }
        }
        catch (JsonException)
        {
            // A fault of another kind comes first: the reader's own words are right.
        }

        return null;
    }

    /// <summary>How many bytes from the start are valid UTF-8 (Utf8.IsValid says only whether).</summary>
    private static int ValidPrefixLength(ReadOnlySpan<byte> text)
    {
        var chars = new char[Math.Min(text.Length, 4096)];
        for (var done = 0; ;)
        {
            var status = Utf8.ToUtf16(text[done..], chars, out var read, out _, replaceInvalidSequences: false);
            done += read;
            if (status != System.Buffers.OperationStatus.DestinationTooSmall)
            {
                return done;
            }
        }
    }

    /// <summary>"line L, byte B" for an offset into the text, as the JSON reader words its places.</summary>
    private static string Place(ReadOnlySpan<byte> text, int offset)
    {
        var before = text[..Math.Min(offset, text.Length)];
        var line = before.Count((byte)'\n') + 1;
        var lineStart = before.LastIndexOf((byte)'\n') + 1;
        return $"line {line}, byte {offset - lineStart + 1}";
    }
}
