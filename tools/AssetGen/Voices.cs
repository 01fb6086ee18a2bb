using System.Globalization;
using System.Text.RegularExpressions;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Services;

namespace AssetGen;

/// <summary>
/// Every spoken instruction: the text each lesson asks, in each language that has a catalogue. The
/// words (numbers, the spoken sums, the counting snake) come from the catalogues' "spoken" entries;
/// what is the generator's own is one row per language: the voice that reads it, its speed and the
/// words it says wrongly.
/// </summary>
internal static class Voices
{
    /// <summary>One language's voice: its catalogue's code, the engine and speed, and the words that voice needs told.</summary>
    internal sealed record Language(string Code, Voice Voice, (string Word, string Markup)[] Fixes);

    // One natural voice per language, each the clearest of the free ones Debian ships for it (README, Assets).
    // Speeds are percentages of each voice's own reading speed, chosen for a calm 140–160 words a minute
    // (French, with its short words, about 190). English stays at 85 %: slower still, the recogniser of the
    // intelligibility test understands it less (at 80 % one clip drops to 0 %).
    // Fixes are words a voice says wrongly, given in its own markup. In arithmetic the French "plus" sounds
    // its s, which Pico drops unless told the phonemes. RHVoice stresses "в ряду" on the first syllable; a
    // combining acute accent after a vowel is its stress mark.
    public static readonly Language[] Languages =
    [
        new("en", new RhVoice("clb", 85), []),
        new("ru", new RhVoice("elena", 85), [("ряду", "ряду\u0301")]),
        new("fr", new PicoVoice("fr-FR", 72), [(" plus ", " <phoneme alphabet=\"xsampa\" ph=\"plys\"/> ")]),
        new("de", new PicoVoice("de-DE", 78), []),
        new("es", new PicoVoice("es-ES", 85), []),
        new("pt", new RhVoice("Leticia-F123", 80), []),
        // Pico's Italian ends some sentences on a faint breath, 0.3 s long, that 0.7 % keeps.
        new("it", new PicoVoice("it-IT", 80) { TrimLevel = "1%" }, []),
    ];

    /// <summary>The English names of the numbers 0 … 9, the keys of the catalogues' spoken numbers.</summary>
    private static readonly string[] Numbers = ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"];

    private const string Spoken = "spoken";
    private const string AddFormat = "How much is {0} plus {1}?";
    private const string SubFormat = "How much is {0} minus {1}?";

    /// <summary>The game's catalogues, read from the source tree.</summary>
    public static Catalogues Catalogues(string root) =>
        NineSquares.Platform.Services.Catalogues.Load(Path.Combine(root, "src", "NineSquares", "Assets", "Languages"), new ConsoleLog());

    private static string Number(Catalogue language, char digit) => language.Text(Numbers[digit - '0'], Spoken);

    /// <summary>A question line of the game as the voice should say it.</summary>
    private static string Speakable(Catalogue language, string text)
    {
        // One table row ends in a full stop and the others do not; they are all said alike.
        text = text.TrimEnd('.');
        return Regex.Replace(text, @"\b\d\b", m => Number(language, m.Value[0]));
    }

    private static string Pronounce(Language voice, string text)
    {
        foreach (var (word, markup) in voice.Fixes)
        {
            text = text.Replace(word, markup, StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>
    /// Every instruction of every lesson of the game's lesson table, in every language (or in the one
    /// whose code is <paramref name="only"/>); a clip two lessons share is made once. A catalogue without
    /// a voice row, or a row without a catalogue, is a failure, so no language goes silent unnoticed.
    /// </summary>
    public static IEnumerable<Clip> All(Catalogues catalogues, string? only, ICollection<string> failures)
    {
        foreach (var c in catalogues.Where(c => !Languages.Any(l => l.Code == c.Code)))
        {
            failures.Add($"the {c.Code} catalogue has no voice row in tools/AssetGen/Voices.cs");
        }
        foreach (var l in Languages.Where(l => catalogues.IndexOf(l.Code) < 0))
        {
            failures.Add($"the voice row {l.Code} has no catalogue {l.Code}.po");
        }
        if (only != null && (catalogues.IndexOf(only) < 0 || !Languages.Any(l => l.Code == only)))
        {
            failures.Add($"no language {only}: it needs a catalogue and a voice row");
        }

        foreach (var voice in Languages.Where(l => only == null || l.Code == only))
        {
            var index = catalogues.IndexOf(voice.Code);
            if (index < 0)
            {
                continue;
            }
            var language = catalogues[index];
            var made = new HashSet<string>(StringComparer.Ordinal);
            foreach (var row in Lessons.Table)
            {
                foreach (var line in row.Voices(language))
                {
                    if (made.Add(line.Clip))
                    {
                        yield return new VoiceClip($"{line.Clip}_{voice.Code}", voice.Voice, Pronounce(voice, Said(language, line)));
                    }
                }
            }
        }
    }

    /// <summary>What the voice says for a line: its spoken form from the catalogue, a sum or a difference as a question in words, another question line made speakable, anything else as written.</summary>
    private static string Said(Catalogue language, SpokenLine line)
    {
        if (line.Said != null)
        {
            return line.Said;
        }
        if (!line.IsQuestionLine)
        {
            return line.Text;
        }

        var sum = Regex.Match(line.Text, @"^(\d) ([+-]) (\d)$");
        if (sum.Success)
        {
            var format = language.Text(sum.Groups[2].Value == "+" ? AddFormat : SubFormat, Spoken);
            return string.Format(CultureInfo.InvariantCulture, format, Number(language, sum.Groups[1].Value[0]), Number(language, sum.Groups[3].Value[0]));
        }

        return Speakable(language, line.Text);
    }
}
