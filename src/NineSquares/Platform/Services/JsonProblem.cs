using System.Text.Json;

namespace NineSquares.Platform.Services;

/// <summary>What is wrong with a JSON file, in one short line for the log or the start-up message.</summary>
internal static class JsonProblem
{
    private const int MaxLength = 160;

    /// <summary>
    /// The place of a syntax error, or the reader's own words when it gives no place. Its words alone
    /// will not do: for a damaged literal they quote the whole rest of the file, line breaks and all.
    /// </summary>
    public static string Describe(JsonException e)
    {
        if (e.LineNumber is { } line)
        {
            return $"not valid JSON at line {line + 1}, byte {e.BytePositionInLine + 1}";
        }

        var text = e.Message.ReplaceLineEndings(" ");
        return text.Length <= MaxLength ? text : text[..(MaxLength - 1)] + "…";
    }
}
