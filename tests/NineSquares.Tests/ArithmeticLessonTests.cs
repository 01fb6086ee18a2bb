/*
 * Boots a whole game per test, starts a lesson by its name and compares what the player would see
 * and hear: the question, the nine cells, the marked answer and the voice clip. Two theories share
 * the Members table and repeat seeded starts, one to check each puzzle, the other to count how
 * often each question comes. The other two attach a DrawRecorder before the lesson starts, so the
 * range, order and number of random draws can be compared as well.
 */
using NineSquares.Assets.Scenes;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>Addition of Numbers, Dot Addition, Subtraction of Numbers and Dot Subtraction.</summary>
public sealed class ArithmeticLessonTests
{
    private const string Digits = "Lesson_1_res/image_number";
    private const string Dots = "Lesson_2_res/image_dot";

    /// <summary>
    /// Columns are lesson, picture prefix, operator and clip prefix. A dot lesson has the clip
    /// prefix of the digit lesson with the same operator, so both speak the same recordings.
    /// </summary>
    public static TheoryData<string, string, char, string> Members => new()
    {
        { "Lesson1", Digits, '+', "Lesson_1_res/voice_lesson1_" },
        { "Lesson2", Dots, '+', "Lesson_1_res/voice_lesson1_" },
        { "Lesson3", Digits, '-', "Lesson_3_res/voice_lesson3_" },
        { "Lesson4", Dots, '-', "Lesson_3_res/voice_lesson3_" },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void The_marked_cell_shows_the_result_and_the_clip_names_the_question(string lesson, string pictures, char op, string clips)
    {
        var game = TestGame.Boot(seed: 11, assets: FixtureAssets.Complete);
        for (var i = 0; i < 2000; i++)
        {
            game.Start(lesson);
            var (a, b) = Parse(game.Question(), op);
            var result = op == '+' ? a + b : a - b;
            Assert.InRange(result, 1, 9);
            Assert.InRange(a, 0, 9);

            var cells = game.Cells();
            Assert.Equal(Enumerable.Range(1, 9).Select(n => pictures + n), cells);
            var marked = Assert.Single(Masks.Cells(game.Main.playgroundAnswer!));
            // Cell k holds picture k + 1. For "3 + 4" the marked index must therefore be 6, and
            // the clip below ends in 6-3_en.
            Assert.Equal(pictures + result, cells[marked]);

            // The variant index is the first operand of a sum and the subtrahend of a difference.
            var variant = op == '+' ? a : b;
            Assert.Equal($"{clips}{marked}-{variant}_en", game.Main.playgroundVoice?.Path);
            Assert.Equal(game.Main.playgroundVoice?.Path, game.Voice.LastPlayed);
        }
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Results_are_uniform_and_variants_uniform_within_a_result(string lesson, string pictures, char op, string clips)
    {
        _ = (pictures, clips);
        // Gives 5,000 expected starts per result; the rarest sums, the ten that make 9, are still
        // expected 500 times each.
        const int trials = 45_000;
        var game = TestGame.Boot(seed: 12, assets: FixtureAssets.Complete);
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < trials; i++)
        {
            game.Start(lesson);
            counts.Add(game.Question());
        }

        var expected = new Dictionary<string, double>();
        for (var r = 1; r <= 9; r++)
        {
            // r + 1 sums a + b = r; 10 − r differences m − n = r with m ≤ 9.
            var variants = op == '+'
                ? Enumerable.Range(0, r + 1).Select(a => $"{a} + {r - a}").ToList()
                : Enumerable.Range(0, 10 - r).Select(n => $"{r + n} - {n}").ToList();
            foreach (var q in variants)
            {
                // A result has 1 chance in 9 and its variants share that equally: "3 + 4" is one
                // of eight sums making 7, so 1/72, or 625 of the 45,000 starts.
                expected[q] = 1.0 / (9 * variants.Count);
            }
        }

        Assert.Equal(op == '+' ? 54 : 45, expected.Count);
        Frequencies.AssertNear(counts, expected, trials);
    }

    /// <summary>
    /// The first draw picks the cell, the second the variant, and upper bounds are exclusive.
    /// Forced 6 then 3 means result 7, whose eight sums give the range 0:8, and first operand 3,
    /// hence "3 + 4". In a difference the second draw is the subtrahend: 3 then 3 means result 4
    /// and "7 - 3".
    /// </summary>
    [Theory]
    [InlineData("Lesson1", "EN", new[] { 6, 3 }, "0:9 0:8", "3 + 4", 6, "Lesson_1_res/voice_lesson1_6-3_en")]
    [InlineData("Lesson1", "RU", new[] { 6, 3 }, "0:9 0:8", "3 + 4", 6, "Lesson_1_res/voice_lesson1_6-3_ru")]
    [InlineData("Lesson2", "DE", new[] { 0, 1 }, "0:9 0:2", "1 + 0", 0, "Lesson_1_res/voice_lesson1_0-1_de")]
    [InlineData("Lesson1", "FR", new[] { 4, 2 }, "0:9 0:6", "2 + 3", 4, "Lesson_1_res/voice_lesson1_4-2_fr")]
    [InlineData("Lesson2", "ES", new[] { 8, 9 }, "0:9 0:10", "9 + 0", 8, "Lesson_1_res/voice_lesson1_8-9_es")]
    [InlineData("Lesson3", "EN", new[] { 3, 3 }, "0:9 0:6", "7 - 3", 3, "Lesson_3_res/voice_lesson3_3-3_en")]
    [InlineData("Lesson3", "DE", new[] { 3, 3 }, "0:9 0:6", "7 - 3", 3, "Lesson_3_res/voice_lesson3_3-3_de")]
    [InlineData("Lesson4", "PT", new[] { 0, 8 }, "0:9 0:9", "9 - 8", 0, "Lesson_3_res/voice_lesson3_0-8_pt")]
    [InlineData("Lesson4", "RU", new[] { 7, 1 }, "0:9 0:2", "9 - 1", 7, "Lesson_3_res/voice_lesson3_7-1_ru")]
    [InlineData("Lesson3", "EN", new[] { 8 }, "0:9", "9 - 0", 8, "Lesson_3_res/voice_lesson3_8-0_en")]
    [InlineData("Lesson4", "ES", new[] { 8 }, "0:9", "9 - 0", 8, "Lesson_3_res/voice_lesson3_8-0_es")]
    public void Draws_question_mask_and_clip(string lesson, string lang, int[] forced, string ranges, string question, int cell, string clip)
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        using var draws = new DrawRecorder(game, seed: 1, forced);
        game.Main.appLang = lang;
        game.Start(lesson);

        // Ranges show both the order of the draws and that "9 - 0" needs only the first.
        Assert.Equal(ranges, draws.Ranges);
        Assert.Equal(question, game.Question());
        Assert.Equal([cell], Masks.Cells(game.Main.playgroundAnswer!));
        Assert.Equal(clip, game.Main.playgroundVoice?.Path);
        Assert.Equal(clip, game.Voice.LastPlayed);
    }

    [Theory]
    [InlineData("Lesson3")]
    [InlineData("Lesson4")]
    public void Every_nine_minus_zero_is_a_single_draw(string lesson)
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        using var draws = new DrawRecorder(game, seed: 5);
        var seen = 0;
        for (var i = 0; i < 900; i++)
        {
            // Without clearing, the count below would add up the draws of earlier starts.
            draws.Clear();
            game.Start(lesson);
            var isNineMinusZero = game.Question() == "9 - 0";
            Assert.Equal(isNineMinusZero, game.Main.playgroundAnswer![8]);
            Assert.Equal(isNineMinusZero ? 1 : 2, draws.Draws.Count);
            seen += isNineMinusZero ? 1 : 0;
        }

        // One start in nine should be "9 - 0", so about 100 of 900; the bounds lie roughly four
        // standard deviations either side.
        Assert.InRange(seen, 60, 140);
    }

    private static (int A, int B) Parse(string question, char op)
    {
        // The backslash in front of op keeps '+' from acting as a quantifier. The fixed shape is
        // what lets the digits be read at positions 0 and 4.
        Assert.Matches($@"^\d \{op} \d$", question);
        return (question[0] - '0', question[4] - '0');
    }
}
