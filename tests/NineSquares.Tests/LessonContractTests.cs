/*
 * Plays the lessons in-process through TestGame and checks what they have in common. The tests
 * boot a game, set the static fields of Main or the random source, and only then call
 * LessonScreen.Start, which makes the puzzle they inspect. Puzzle does this for one lesson,
 * language and seed and returns the outcome as strings, so two separate games can be compared by
 * value. Other tests keep one game running to see what carries over from puzzle to puzzle.
 */
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Services;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>What every lesson promises: languages, fresh state per puzzle, failure behaviour, the rotation.</summary>
public sealed class LessonContractTests
{
    private static readonly string[] Codes = ["EN", "RU", "FR", "DE", "ES", "PT"];

    // Lessons whose question line is the same in every language (arrows, sums, differences).
    private static readonly string[] WordlessQuestions = ["Lesson0", "Lesson1", "Lesson2", "Lesson3", "Lesson4"];

    public static TheoryData<string, string> LessonsAndUnknownCodes()
    {
        var data = new TheoryData<string, string>();
        foreach (var lesson in LessonScreen.Lessons.Keys)
        {
            // "Ru" shows that codes are matched by exact case: if case were ignored, it would give
            // Russian and a clip ending in "_ru".
            foreach (var code in new[] { "", "en", "xx", "Ru" })
            {
                data.Add(lesson, code);
            }
        }

        return data;
    }

    public static TheoryData<string, string> LessonsAndCodes()
    {
        var data = new TheoryData<string, string>();
        foreach (var lesson in LessonScreen.Lessons.Keys)
        {
            foreach (var code in Codes)
            {
                data.Add(lesson, code);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LessonsAndUnknownCodes))]
    public void An_unknown_language_code_gives_the_English_puzzle(string lesson, string code)
    {
        var english = Puzzle(lesson, "EN", seed: 51);
        var other = Puzzle(lesson, code, seed: 51);
        // The seed is the same, so the language code is the only difference. Record equality
        // covers mask, question, cells, clip and the clip played.
        Assert.Equal(english, other);
        // Equality alone would also hold if both runs fell back to some other language; the ending
        // pins it to English.
        Assert.EndsWith("_en", other.Voice);
    }

    [Theory]
    [MemberData(nameof(LessonsAndCodes))]
    public void Each_language_speaks_its_own_clip_and_writes_its_own_words(string lesson, string code)
    {
        var english = Puzzle(lesson, "EN", seed: 52);
        var puzzle = Puzzle(lesson, code, seed: 52);
        // The language must not disturb the random draws: the same seed has to give the same
        // answer cells in every language.
        Assert.Equal(english.Mask, puzzle.Mask);
        // Cuts the last two letters, "en", and puts the lower-case code there, so a path ending in
        // "_en" is expected to end in "_ru" for RU.
        Assert.Equal(english.Voice[..^2] + code.ToLowerInvariant(), puzzle.Voice);
        Assert.Equal(puzzle.Voice, puzzle.Played);
        if (WordlessQuestions.Contains(lesson) || code == "EN")
        {
            Assert.Equal(english.Question, puzzle.Question);
        }
        else
        {
            Assert.NotEqual(english.Question, puzzle.Question);
        }
    }

    /// <summary>
    /// The array holds the forced random draws that select the variant. In the two Lesson6 rows
    /// only the last draw differs: 1 asks for the birds looking left, 0 for those looking right.
    /// </summary>
    [Theory]
    [InlineData("Lesson5", "RU", new[] { 0 }, "Собери змейку 1 2 3 4")]
    [InlineData("Lesson6", "FR", new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, "Quels oiseaux regardent à gauche ?")]
    [InlineData("Lesson6", "ES", new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "¿Qué aves miran hacia la derecha?")]
    [InlineData("Lesson7", "DE", new[] { 0, 0 }, "Finde den Unterschied")]
    [InlineData("Lesson8", "ES", new[] { 5 }, "Colorea la fila superior")]
    [InlineData("Lesson8", "PT", new[] { 19 }, "Pinte os quadrados inferior esquerdo e superior direito")]
    [InlineData("Lesson9", "PT", new[] { 14 }, "Selecione todas as figuras sem cantos")]
    [InlineData("Lesson9", "ES", new[] { 8 }, "Selecciona todas las figuras verdes excepto el triángulo.")]
    [InlineData("Lesson9", "RU", new[] { 9 }, "Найди красную фигуру. Но не круг и не треугольник")]
    [InlineData("Lesson9", "RU", new[] { 0 }, "Выбери все красные фигуры, кроме квадрата")]
    [InlineData("Lesson9", "RU", new[] { 12 }, "Выбери все фигуры, у которых 4 угла")]
    [InlineData("Lesson8", "RU", new[] { 12 }, "Закрась все квадраты, кроме центрального")]
    [InlineData("Lesson8", "FR", new[] { 13 }, "Colorie tous les carrés des deux diagonales")]
    public void Question_texts_per_language(string lesson, string code, int[] forced, string text)
    {
        using var game = TestGame.Boot(assets: FixtureAssets.Complete);
        // Put in place after the boot and before Start, because the lesson makes its draws while
        // it starts.
        using var draws = new DrawRecorder(1, forced);
        Main.appLang = code;
        LessonScreen.Start(lesson);
        Assert.Equal(text, game.Question());
    }

    /// <summary>
    /// Plays seed 62 alone in one game, then seed 61 followed by seed 62 in another. Anything the
    /// first puzzle leaves behind, such as a picture or a text, makes the last snapshot differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(LessonScreen.LessonNames), MemberType = typeof(LessonScreen))]
    public void A_second_puzzle_leaves_only_its_own_state(string lesson)
    {
        string alone;
        using (var game = TestGame.Boot(assets: FixtureAssets.Complete))
        {
            RandomSource.SetFactory(RandomSource.Seeded(62));
            LessonScreen.Start(lesson);
            alone = game.Snapshot();
        }

        using (var game = TestGame.Boot(assets: FixtureAssets.Complete))
        {
            RandomSource.SetFactory(RandomSource.Seeded(61));
            LessonScreen.Start(lesson);
            var first = game.Snapshot();
            // Keeps both the array itself and a copy of its values, to tell later whether the next
            // puzzle replaced the array or wrote into it.
            var firstMask = Main.playgroundAnswer!;
            var firstMaskCopy = firstMask.ToArray();

            // A new factory restarts the sequence, so the second puzzle gets the same draws as the
            // one played alone.
            RandomSource.SetFactory(RandomSource.Seeded(62));
            LessonScreen.Start(lesson);
            // If both seeds gave the same puzzle, the comparison that follows would show nothing.
            Assert.NotEqual(first, alone);
            Assert.Equal(alone, game.Snapshot());
            // Each puzzle must bring a new answer array and leave the old one unchanged, so code
            // still holding the old one sees its old values.
            Assert.NotSame(firstMask, Main.playgroundAnswer);
            Assert.Equal(firstMaskCopy, firstMask);
        }
    }

    [Theory]
    [MemberData(nameof(LessonScreen.LessonNames), MemberType = typeof(LessonScreen))]
    public void Missing_pictures_and_clips_leave_cells_empty_and_the_puzzle_silent(string lesson)
    {
        using var game = TestGame.Boot(seed: 71, assets: FixtureAssets.Bare);
        // The seed is set once, so the 50 starts continue one random sequence and reach different
        // variants of the lesson.
        for (var i = 0; i < 50; i++)
        {
            LessonScreen.Start(lesson);
            Assert.All(game.Cells(), Assert.Null);
            Assert.NotEmpty(game.Question());
            Assert.Equal(9, Main.playgroundAnswer!.Length);
            // Even without pictures there must be at least one right cell, or the puzzle could not
            // be solved.
            Assert.Contains(true, Main.playgroundAnswer);
            Assert.Null(Main.playgroundVoice);
            Assert.Null(game.Voice.Clip);
        }

        // Counted over all 50 puzzles, so a single attempt to play would show.
        Assert.Equal(0, game.Voice.PlayCount);
    }

    [Theory]
    [MemberData(nameof(LessonScreen.LessonNames), MemberType = typeof(LessonScreen))]
    public void With_sound_off_the_clip_is_set_but_not_played(string lesson)
    {
        using var game = TestGame.Boot(seed: 72, assets: FixtureAssets.Complete);
        Main.isSound = false;
        LessonScreen.Start(lesson);
        Assert.NotNull(Main.playgroundVoice);
        // The very same clip object must reach the voice source: isSound holds back only the
        // playing, not the assignment.
        Assert.Same(Main.playgroundVoice, game.Voice.Clip);
        Assert.Equal(0, game.Voice.PlayCount);
    }

    [Fact]
    public void Right_answers_rotate_through_the_ten_menu_positions()
    {
        using var game = TestGame.Boot(seed: 81, assets: FixtureAssets.Complete);
        game.Press("buttonStart");
        var seen = new List<string>();
        // Eleven rounds for ten positions: the last one shows that the rotation returns to its
        // beginning. Identify must run before the answer, while the puzzle is still on screen.
        for (var i = 0; i < 11; i++)
        {
            seen.Add(game.Identify());
            Assert.Equal(Main.playgroundVoice?.Path, game.Voice.LastPlayed);
            game.AnswerRight();
            game.Press("buttonNext");
        }

        // The order is that of the menu positions, not of the lesson numbers: the third position,
        // for instance, is Lesson7.
        Assert.Equal(
            ["Lesson0", "Lesson1", "Lesson7", "Lesson4", "Lesson6", "Lesson3", "Lesson8", "Lesson2", "Lesson9", "Lesson5", "Lesson0"],
            seen);
    }

    /// <summary>
    /// The game is disposed on return, so everything needed is turned into strings first. A missing
    /// clip becomes "none", while Played stays null if nothing was played.
    /// </summary>
    private static Seen Puzzle(string lesson, string code, int seed)
    {
        using var game = TestGame.Boot(seed: seed, assets: FixtureAssets.Complete);
        Main.appLang = code;
        LessonScreen.Start(lesson);
        return new Seen(
            Masks.Format(Main.playgroundAnswer),
            game.Question(),
            string.Join(",", game.Cells()),
            Main.playgroundVoice?.Path ?? "none",
            game.Voice.LastPlayed);
    }

    /// <summary>
    /// Cells is one joined string because records compare arrays by reference, which would make two
    /// equal puzzles look different.
    /// </summary>
    private sealed record Seen(string Mask, string Question, string Cells, string Voice, string? Played);
}
