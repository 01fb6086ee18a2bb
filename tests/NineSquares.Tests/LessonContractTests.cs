/*
 * Plays lessons in a booted test game and compares what the player would see and hear: the answer
 * mask, question, cells and voice clip. The language tests mostly go through Puzzle, which boots a
 * new game per call, so two calls with the same seed differ only in the language code. The two
 * data methods pair each row of the lesson table with codes, so a lesson added there is tested
 * too. Other tests keep one game running, to check what a second puzzle, missing assets or the
 * menu's rotation do to its state.
 */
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
        // Single throws unless exactly one row has this class name, so a misspelt lesson fails
        // here instead of counting as wordless.
        var row = Lessons.Table.Single(r => r.Class.Name == lesson);
        // SequenceEqual also compares order, so the same lines in another order would make the
        // lesson count as worded.
        return Languages.All.All(l => row.DistinctLines(l).SequenceEqual(row.DistinctLines(Languages.English)));
    }

    public static TheoryData<string, string> LessonsAndUnknownCodes()
    {
        var data = new TheoryData<string, string>();
        foreach (var lesson in Lessons.Table.Select(row => row.Class.Name))
        {
            // Matching is case-sensitive: "Ru" has to give English, not Russian, although "RU" is
            // a language.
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
            foreach (var code in Languages.All.Select(c => c.Label))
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
        // Equality alone would also hold if both puzzles fell back to the same wrong language; the
        // clip's suffix pins it to English.
        Assert.EndsWith("_en", other.Voice);
    }

    [Theory]
    [MemberData(nameof(LessonsAndCodes))]
    public void Each_language_speaks_its_own_clip_and_writes_its_own_words(string lesson, string code)
    {
        var english = Puzzle(lesson, "EN", seed: 52);
        var puzzle = Puzzle(lesson, code, seed: 52);
        Assert.Equal(english.Mask, puzzle.Mask);
        // Only the last two characters of the clip's path depend on the language: for RU, a path
        // ending "_en" must end "_ru" and be otherwise the same.
        Assert.Equal(english.Voice[..^2] + code.ToLowerInvariant(), puzzle.Voice);
        Assert.Equal(puzzle.Voice, puzzle.Played);
        // The lesson table decides which way the question is compared, so a worded lesson left
        // untranslated fails in the other branch.
        if (Wordless(lesson) || code == "EN")
        {
            Assert.Equal(english.Question, puzzle.Question);
        }
        else
        {
            Assert.NotEqual(english.Question, puzzle.Question);
        }
    }

    /// <summary>
    /// The array holds the numbers forced on the lesson's draws, which pick the instruction. In the
    /// two Lesson6 rows only the last number differs: 1 asks for left, 0 for right.
    /// </summary>
    [Theory]
    [InlineData("Lesson5", "RU", new[] { 0 }, "Build a snake 1 2 3 4")]
    [InlineData("Lesson6", "FR", new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, "Which birds look to the left?")]
    [InlineData("Lesson6", "ES", new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "Which birds look to the right?")]
    [InlineData("Lesson7", "DE", new[] { 0, 0 }, "Find the difference")]
    [InlineData("Lesson8", "ES", new[] { 5 }, "Color the top row")]
    [InlineData("Lesson8", "PT", new[] { 19 }, "Color the bottom left and top right squares")]
    [InlineData("Lesson9", "PT", new[] { 14 }, "Select all shapes with no corners")]
    [InlineData("Lesson9", "ES", new[] { 8 }, "Select all green shapes except the triangle")]
    [InlineData("Lesson9", "RU", new[] { 9 }, "Find the red shape. But not a circle and not a triangle")]
    [InlineData("Lesson9", "RU", new[] { 0 }, "Select all red shapes except the square")]
    [InlineData("Lesson9", "RU", new[] { 12 }, "Select all shapes with 4 corners")]
    [InlineData("Lesson8", "RU", new[] { 12 }, "Color all the squares except the central one")]
    [InlineData("Lesson8", "FR", new[] { 13 }, "Color all the squares on both diagonals")]
    public void Question_texts_per_language(string lesson, string code, int[] forced, string english)
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        // The forced numbers must be in place before Start, since the puzzle is drawn there.
        using var draws = new DrawRecorder(game, 1, forced);
        game.Main.appLang = code;
        game.Start(lesson);
        // The drawn instruction's own entry of the language's catalogue, translated.
        var text = Languages.Of(code.ToLowerInvariant()).Text(english);
        // Without this, an entry still in English would pass, as the screen would show the same
        // English text.
        Assert.NotEqual(english, text);
        Assert.Equal(text, game.Question());
    }

    [Theory]
    [MemberData(nameof(LessonScreen.LessonNames), MemberType = typeof(LessonScreen))]
    public void A_second_puzzle_leaves_only_its_own_state(string lesson)
    {
        // The reference is a game that has only ever played the seed 62 puzzle.
        var fresh = TestGame.Boot(assets: FixtureAssets.Complete, seed: 62);
        fresh.Start(lesson);
        var alone = fresh.Snapshot();

        var game = TestGame.Boot(assets: FixtureAssets.Complete, seed: 61);
        game.Start(lesson);
        var first = game.Snapshot();
        // The reference shows whether the next Start makes a new array; the copy below shows
        // whether it wrote into the old one.
        var firstMask = game.Main.playgroundAnswer!;
        var firstMaskCopy = firstMask.ToArray();

        // Restarting the draws at 62 gives the used game the numbers the fresh one had, so any
        // difference between the snapshots is left over from the first puzzle.
        game.DrawFrom(RandomSource.Seeded(62));
        game.Start(lesson);
        // If seeds 61 and 62 gave the same puzzle, the next check could not reveal leftovers.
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
        // The draws run on from one Start to the next, so the 50 rounds try varied puzzles, not
        // one repeated.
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

        // Checked after the loop, the count covers all 50 rounds.
        Assert.Equal(0, game.Voice.PlayCount);
    }

    [Theory]
    [MemberData(nameof(LessonScreen.LessonNames), MemberType = typeof(LessonScreen))]
    public void With_sound_off_the_clip_is_set_but_not_played(string lesson)
    {
        var game = TestGame.Boot(seed: 72, assets: FixtureAssets.Complete);
        // Sound has to be off before Start, which is where the clip would be played.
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
        // The bound is inclusive, to see the wrap: with 9 lessons it plays 10 puzzles, and the
        // tenth must be the first lesson again.
        for (var i = 0; i <= Lessons.Count; i++)
        {
            // The lesson is identified while its puzzle is still on screen, before the answer and
            // buttonNext move the game on.
            seen.Add(game.Identify());
            Assert.Equal(game.Main.playgroundVoice?.Path, game.Voice.LastPlayed);
            game.AnswerRight();
            game.Press("buttonNext");
        }

        // The table's order, then round to the first again.
        Assert.Equal([.. Lessons.Table.Select(row => row.Class.Name), Lessons.Table[0].Class.Name], seen);
    }

    /// <summary>
    /// The code is set before Start because the question and clip are chosen there. A missing clip
    /// becomes "none", which fails the callers' checks on the suffix.
    /// </summary>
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

    /// <summary>
    /// Record equality compares the members by value. Mask and cells are therefore kept as strings,
    /// since arrays would compare by reference and never match between two games.
    /// </summary>
    private sealed record Seen(string Mask, string Question, string Cells, string Voice, string? Played);
}
