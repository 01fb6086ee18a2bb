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

    // Texts per language, in the order en ru fr de es pt.
    private static readonly string[] FollowArrows =
    [
        "Start at the snail and follow the arrows. Find the square where the path ends.",
        "Начни с улитки и иди по стрелкам. Найди квадрат, где заканчивается путь.",
        "Pars de l'escargot et suis les flèches. Trouve le carré où le chemin s'arrête.",
        "Beginne bei der Schnecke und folge den Pfeilen. Finde das Quadrat, wo der Weg endet.",
        "Empieza en el caracol y sigue las flechas. Encuentra el cuadrado donde termina el camino.",
        "Comece no caracol e siga as setas. Encontre o quadrado onde o caminho termina.",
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

    public static IEnumerable<Clip> All()
    {
        for (int l = 0; l < Languages.Length; l++)
        {
            var lang = Languages[l];
            Clip Say(string path, string text) => new VoiceClip($"{path}_{lang.Ending}", lang.Voice, Pronounce(lang.Ending, text));

            yield return Say("Lesson_0_res/voice_lesson0", FollowArrows[l]);
            for (int cell = 0; cell < 9; cell++)
            {
                int r = cell + 1;
                for (int j = 0; j <= r; j++)
                {
                    yield return Say($"Lesson_1_res/voice_lesson1_{cell}-{j}",
                        string.Format(lang.AddFormat, lang.Numbers[j], lang.Numbers[r - j]));
                }
                for (int j = 0; j <= 9 - r; j++)
                {
                    yield return Say($"Lesson_3_res/voice_lesson3_{cell}-{j}",
                        string.Format(lang.SubFormat, lang.Numbers[r + j], lang.Numbers[j]));
                }
            }
            // The other lessons speak their own question lines, taken from the game's tables.
            string Line(string text) => Speakable(lang, text);
            yield return Say("Lesson_5_res/voice_lesson5_0-0", Line(Lesson5.questionTexts[l]));
            yield return Say("Lesson_6_res/voice_lesson6_0-0", Line(Lesson6.questionTexts[l][0]));
            yield return Say("Lesson_6_res/voice_lesson6_1-0", Line(Lesson6.questionTexts[l][1]));
            yield return Say("Lesson_7_res/voice_lesson7_0-0", Line(Lesson7.questionTexts[l]));
            for (int n = 0; n < Lesson8.instructions.Length; n++)
            {
                yield return Say($"Lesson_8_res/voice_lesson8_{n}-0", Line(Lesson8.instructions[n].texts[l]));
            }

            for (int n = 0; n < Lesson9.instructions.Length; n++)
            {
                yield return Say($"Lesson_9_res/voice_lesson9_{n}-0", Line(Lesson9.instructions[n].texts[l]));
            }
        }
    }
}
