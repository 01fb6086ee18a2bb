using System.Globalization;

namespace NineSquares.Tests.Support;

/// <summary>
/// Reads a line of the game word by word through a dictionary, written by hand per language, of what
/// each word means; a test then works out what the line asks without looking at the lesson's answer.
/// A word the dictionary does not know fails the test: a new or changed line must be read by someone
/// before it counts as understood.
/// </summary>
public static class Wording
{
    private static readonly char[] Punctuation = ['.', ',', '?', '!', '¿', '¡', ':'];

    /// <summary>
    /// The meanings of the line's words, in order. A dictionary entry may be two words (where one word
    /// alone would be wrong, as a German article that must agree with its noun), and its meaning may
    /// be several meanings separated by spaces; words that carry no meaning for the lesson map to "".
    /// A known mistake maps to "!" and its correction, and fails with it.
    /// </summary>
    public static List<string> Read(IReadOnlyDictionary<string, string> dictionary, string line)
    {
        var words = line.ToLower(CultureInfo.InvariantCulture).Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(w => w.Trim(Punctuation)).Where(w => w.Length > 0).ToArray();
        var meanings = new List<string>();
        for (var i = 0; i < words.Length; i++)
        {
            string? meaning;
            var said = words[i];
            if (i + 1 < words.Length && dictionary.TryGetValue($"{words[i]} {words[i + 1]}", out meaning))
            {
                said = $"{words[i]} {words[i + 1]}";
                i++;
            }
            else if (!dictionary.TryGetValue(words[i], out meaning))
            {
                Assert.Fail($"\"{line}\": the word \"{words[i]}\" is not in the dictionary");
            }

            if (meaning!.StartsWith('!'))
            {
                Assert.Fail($"\"{line}\": \"{said}\" should be \"{meaning[1..]}\"");
            }

            meanings.AddRange(meaning.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }

        return meanings;
    }

    /// <summary>
    /// A dictionary of one language: the words that carry no meaning for the lesson (separated by
    /// spaces), then entries "words = meaning", or a word alone that means what it says.
    /// </summary>
    public static Dictionary<string, string> Words(string meaningless, params string[] entries)
    {
        var dictionary = meaningless.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToDictionary(w => w, _ => "");
        foreach (var entry in entries)
        {
            var parts = entry.Split(" = ");
            dictionary.Add(parts[0], parts[^1]);
        }

        return dictionary;
    }

    /// <summary>The dictionary of one language, failing clearly for a language that has none yet.</summary>
    public static IReadOnlyDictionary<string, string> Of(IReadOnlyDictionary<string, Dictionary<string, string>> dictionaries, string language)
    {
        Assert.True(dictionaries.TryGetValue(language, out var dictionary), $"no dictionary for the language {language}");
        return dictionary!;
    }
}
