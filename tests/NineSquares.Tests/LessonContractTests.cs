using NineSquares.Assets.Scenes;
using NineSquares.Platform.Services;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>What every lesson promises: languages, fresh state per puzzle, failure behaviour, the rotation.</summary>
public sealed class LessonContractTests
{
    /// <summary>A lesson whose question lines are the same in every language (arrows, sums, differences), as its row says.</summary>
    private static bool Wordless(string lesson)
    {
        var row = Lessons.Table.Single(r => r.Class.Name == lesson);
        return Enumerable.Range(1, Main.languageCodes.Length - 1).All(l => row.DistinctLines(l).SequenceEqual(row.DistinctLines(0)));
    }

    public static TheoryData<string, string> LessonsAndUnknownCodes()
    {
        var data = new TheoryData<string, string>();
        foreach (var lesson in Lessons.Table.Select(row => row.Class.Name))
        {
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
        foreach (var lesson in Lessons.Table.Select(row => row.Class.Name))
        {
            foreach (var code in Main.languageCodes)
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
        Assert.Equal(english, other);
        Assert.EndsWith("_en", other.Voice);
    }

    [Theory]
    [MemberData(nameof(LessonsAndCodes))]
    public void Each_language_speaks_its_own_clip_and_writes_its_own_words(string lesson, string code)
    {
        var english = Puzzle(lesson, "EN", seed: 52);
        var puzzle = Puzzle(lesson, code, seed: 52);
        Assert.Equal(english.Mask, puzzle.Mask);
        Assert.Equal(english.Voice[..^2] + code.ToLowerInvariant(), puzzle.Voice);
        Assert.Equal(puzzle.Voice, puzzle.Played);
        if (Wordless(lesson) || code == "EN")
        {
            Assert.Equal(english.Question, puzzle.Question);
        }
        else
        {
            Assert.NotEqual(english.Question, puzzle.Question);
        }
    }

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
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        using var draws = new DrawRecorder(game, 1, forced);
        game.Main.appLang = code;
        game.Start(lesson);
        Assert.Equal(text, game.Question());
    }

    [Theory]
    [MemberData(nameof(LessonScreen.LessonNames), MemberType = typeof(LessonScreen))]
    public void A_second_puzzle_leaves_only_its_own_state(string lesson)
    {
        var fresh = TestGame.Boot(assets: FixtureAssets.Complete, seed: 62);
        fresh.Start(lesson);
        var alone = fresh.Snapshot();

        var game = TestGame.Boot(assets: FixtureAssets.Complete, seed: 61);
        game.Start(lesson);
        var first = game.Snapshot();
        var firstMask = game.Main.playgroundAnswer!;
        var firstMaskCopy = firstMask.ToArray();

        game.DrawFrom(RandomSource.Seeded(62));
        game.Start(lesson);
        Assert.NotEqual(first, alone);
        Assert.Equal(alone, game.Snapshot());
        Assert.NotSame(firstMask, game.Main.playgroundAnswer);
        Assert.Equal(firstMaskCopy, firstMask);
    }

    [Theory]
    [MemberData(nameof(LessonScreen.LessonNames), MemberType = typeof(LessonScreen))]
    public void Missing_pictures_and_clips_leave_cells_empty_and_the_puzzle_silent(string lesson)
    {
        var game = TestGame.Boot(seed: 71, assets: FixtureAssets.Bare);
        for (var i = 0; i < 50; i++)
        {
            game.Start(lesson);
            Assert.All(game.Cells(), Assert.Null);
            Assert.NotEmpty(game.Question());
            Assert.Equal(9, game.Main.playgroundAnswer!.Length);
            Assert.Contains(true, game.Main.playgroundAnswer);
            Assert.Null(game.Main.playgroundVoice);
            Assert.Null(game.Voice.Clip);
        }

        Assert.Equal(0, game.Voice.PlayCount);
    }

    [Theory]
    [MemberData(nameof(LessonScreen.LessonNames), MemberType = typeof(LessonScreen))]
    public void With_sound_off_the_clip_is_set_but_not_played(string lesson)
    {
        var game = TestGame.Boot(seed: 72, assets: FixtureAssets.Complete);
        game.Main.isSound = false;
        game.Start(lesson);
        Assert.NotNull(game.Main.playgroundVoice);
        Assert.Same(game.Main.playgroundVoice, game.Voice.Clip);
        Assert.Equal(0, game.Voice.PlayCount);
    }

    [Fact]
    public void Right_answers_rotate_through_the_menu_positions()
    {
        var game = TestGame.Boot(seed: 81, assets: FixtureAssets.Complete);
        game.Press("buttonStart");
        var seen = new List<string>();
        for (var i = 0; i <= Lessons.Count; i++)
        {
            seen.Add(game.Identify());
            Assert.Equal(game.Main.playgroundVoice?.Path, game.Voice.LastPlayed);
            game.AnswerRight();
            game.Press("buttonNext");
        }

        // The table's order, then round to the first again.
        Assert.Equal([.. Lessons.Table.Select(row => row.Class.Name), Lessons.Table[0].Class.Name], seen);
    }

    private static Seen Puzzle(string lesson, string code, int seed)
    {
        var game = TestGame.Boot(seed: seed, assets: FixtureAssets.Complete);
        game.Main.appLang = code;
        game.Start(lesson);
        return new Seen(
            Masks.Format(game.Main.playgroundAnswer),
            game.Question(),
            string.Join(",", game.Cells()),
            game.Main.playgroundVoice?.Path ?? "none",
            game.Voice.LastPlayed);
    }

    private sealed record Seen(string Mask, string Question, string Cells, string Voice, string? Played);
}
