using System.Globalization;
using System.Text.RegularExpressions;
using NineSquares.Assets.Scenes;

namespace AssetGen;

/// <summary>Every spoken instruction: the text each lesson asks, in each of the six languages.</summary>
internal static class Voices
{
    internal sealed record Language(string Ending, Voice Voice, string[] Numbers, string AddFormat, string SubFormat);

    // One natural voice per language, each the clearest of the free ones Debian ships for it (README, Assets).
    // Speeds are percentages of each voice's own reading speed, chosen for a calm 140–160 words a minute
    // (French, with its short words, about 190). English stays at 85 %: slower still, the recogniser of the
    // intelligibility test understands it less (at 80 % one clip drops to 0 %).
    // Numbers are spelt out so every voice reads them as plain counting words, not as digits or dates.
    public static readonly Language[] Languages =
    [
        new("en", new RhVoice("clb", 85), ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"],
            "How much is {0} plus {1}?", "How much is {0} minus {1}?"),
        new("ru", new RhVoice("elena", 85), ["ноль", "один", "два", "три", "четыре", "пять", "шесть", "семь", "восемь", "девять"],
            "Сколько будет {0} плюс {1}?", "Сколько будет {0} минус {1}?"),
        new("fr", new PicoVoice("fr-FR", 72), ["zéro", "un", "deux", "trois", "quatre", "cinq", "six", "sept", "huit", "neuf"],
            "Combien font {0} plus {1} ?", "Combien font {0} moins {1} ?"),
        new("de", new PicoVoice("de-DE", 78), ["null", "eins", "zwei", "drei", "vier", "fünf", "sechs", "sieben", "acht", "neun"],
            "Wie viel ist {0} plus {1}?", "Wie viel ist {0} minus {1}?"),
        new("es", new PicoVoice("es-ES", 85), ["cero", "uno", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho", "nueve"],
            "¿Cuánto es {0} más {1}?", "¿Cuánto es {0} menos {1}?"),
        new("pt", new RhVoice("Leticia-F123", 80), ["zero", "um", "dois", "três", "quatro", "cinco", "seis", "sete", "oito", "nove"],
            "Quanto é {0} mais {1}?", "Quanto é {0} menos {1}?"),
    ];

    /// <summary>A question line of the game as the voice should say it.</summary>
    private static string Speakable(Language lang, string text)
    {
        // The snake counts aloud: "Build a snake: one, two, three, four."
        const string count = " 1 2 3 4";
        if (text.EndsWith(count, StringComparison.Ordinal))
        {
            var colon = lang.Ending == "fr" ? " : " : ": ";
            return text[..^count.Length] + colon + string.Join(", ", lang.Numbers[1..5]) + ".";
        }

        // One table row ends in a full stop and the others do not; they are all said alike.
        text = text.TrimEnd('.');
        return Regex.Replace(text, @"\b\d\b", m => lang.Numbers[m.Value[0] - '0']);
    }

    // Words a voice says wrongly, given in its own markup. In arithmetic the French "plus" sounds its s,
    // which Pico drops unless told the phonemes. RHVoice stresses "в ряду" on the first syllable; a
    // combining acute accent after a vowel is its stress mark.
    private static readonly Dictionary<string, (string Word, string Markup)[]> Fixes = new()
    {
        ["fr"] = [(" plus ", " <phoneme alphabet=\"xsampa\" ph=\"plys\"/> ")],
        ["ru"] = [("ряду", "ряду\u0301")],
    };

    private static string Pronounce(string ending, string text)
    {
        foreach (var (word, markup) in Fixes.GetValueOrDefault(ending, []))
        {
            text = text.Replace(word, markup, StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>Every instruction of every lesson of the game's lesson table, in every language; a clip two lessons share is made once.</summary>
    public static IEnumerable<Clip> All()
    {
        for (int l = 0; l < Languages.Length; l++)
        {
            var lang = Languages[l];
            var made = new HashSet<string>(StringComparer.Ordinal);
            foreach (var row in Lessons.Table)
            {
                foreach (var line in row.Voices(l))
                {
                    if (made.Add(line.Clip))
                    {
                        yield return new VoiceClip($"{line.Clip}_{lang.Ending}", lang.Voice, Pronounce(lang.Ending, Spoken(lang, line)));
                    }
                }
            }
        }
    }

    /// <summary>What the voice says for a line: a sum or a difference as a question in words, another question line made speakable, anything else as written.</summary>
    private static string Spoken(Language lang, SpokenLine line)
    {
        if (!line.IsQuestionLine)
        {
            return line.Text;
        }

        var sum = Regex.Match(line.Text, @"^(\d) ([+-]) (\d)$");
        if (sum.Success)
        {
            var format = sum.Groups[2].Value == "+" ? lang.AddFormat : lang.SubFormat;
            return string.Format(CultureInfo.InvariantCulture, format, lang.Numbers[sum.Groups[1].Value[0] - '0'], lang.Numbers[sum.Groups[3].Value[0] - '0']);
        }

        return Speakable(lang, line.Text);
    }
}
