/*
 * Checks the Follow the Arrows lesson on two levels. Lesson0.pathText is tried directly over its
 * whole input, 8 answers by 5 paths, by walking the text it returns. Then startLesson is run in a
 * booted game, and the answer mask, pictures, question text and voice clip it leaves on Main are
 * compared with each other. The walk starts at cell 0, where the snail sits, so answers are cells
 * 1 to 8.
 */
using NineSquares.Assets.Scenes;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

public sealed class FollowTheArrowsTests
{
    public static TheoryData<int, int> AllPaths()
    {
        var data = new TheoryData<int, int>();
        for (var a = 0; a < 8; a++)
        {
            for (var t = 0; t < 5; t++)
            {
                data.Add(a, t);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void Every_path_stays_inside_the_grid_and_ends_at_its_answer_cell(int randomAnswer, int randomText)
    {
        var text = Lesson0.pathText(randomAnswer, randomText);
        Assert.Equal(30, text.Length);

        // Walk the question text itself, five characters per arrow.
        var visited = ArrowWalk.Cells(0, text);
        // Cell 0 is the start, so answer index 0 means cell 1 and index 7 means cell 8. The 30
        // characters give six arrows and so seven cells; the answer must be the last and none of
        // the six before it.
        Assert.Equal(randomAnswer + 1, visited[^1]);
        Assert.DoesNotContain(randomAnswer + 1, visited.Take(6));
    }

    [Fact]
    public void Only_one_path_passes_a_cell_twice()
    {
        var repeats = AllPaths().Where(row =>
        {
            var (a, t) = ((int)row[0], (int)row[1]);
            return ArrowWalk.Cells(0, Lesson0.pathText(a, t)).Distinct().Count() < 7;
        }).Select(row => ((int)row[0] + 1, (int)row[1])).ToList();

        // The pair holds the cell, not the index: cell 3 is randomAnswer 2, with randomText 4.
        Assert.Equal([(3, 4)], repeats);
    }

    [Theory]
    [InlineData("EN", "en")]
    [InlineData("RU", "ru")]
    [InlineData("FR", "fr")]
    [InlineData("DE", "de")]
    [InlineData("ES", "es")]
    [InlineData("PT", "pt")]
    [InlineData("", "en")]
    [InlineData("en", "en")]
    [InlineData("XX", "en")]
    public void A_puzzle_shows_the_snail_eight_empty_cells_one_answer_and_the_language_clip(string lang, string ending)
    {
        var game = TestGame.Boot(seed: lang.Length * 31);
        // Set before startLesson, which picks the clip by language. Codes outside the six
        // upper-case ones, the empty one included, end in the English clip.
        game.Main.appLang = lang;

        game.Main.lesson<Lesson0>().startLesson();

        var mask = game.Main.playgroundAnswer!;
        Assert.Single(Masks.Cells(mask));
        Assert.False(mask[0]);
        Assert.Equal("Lesson_0_res/image_snail", game.Find<NineSquares.Platform.Ui.Picture>("Image0").Image?.Path);
        for (var k = 1; k < 9; k++)
        {
            Assert.Equal("icon_cell_background", game.Find<NineSquares.Platform.Ui.Picture>($"Image{k}").Image?.Path);
        }

        Assert.Equal(30, game.Find<NineSquares.Platform.Ui.Label>("Text_Question").Text.Length);
        Assert.Equal($"Lesson_0_res/voice_lesson0_{ending}", game.Main.playgroundVoice?.Path);
        Assert.Equal(game.Main.playgroundVoice?.Path, game.Voice.LastPlayed);
    }

    [Fact]
    public void The_question_line_names_the_path_to_the_marked_cell()
    {
        var game = TestGame.Boot(seed: 3);
        for (var i = 0; i < 200; i++)
        {
            game.Main.lesson<Lesson0>().startLesson();
            var answer = Masks.Cells(game.Main.playgroundAnswer!)[0];
            var text = game.Find<NineSquares.Platform.Ui.Label>("Text_Question").Text;
            // The mask gives a cell from 1 to 8, so one is taken off to get back pathText's index.
            // Any of that cell's five paths will do.
            Assert.Contains(Enumerable.Range(0, 5), t => Lesson0.pathText(answer - 1, t) == text);
        }
    }

    [Fact]
    public void Answer_cells_and_paths_are_uniform()
    {
        var game = TestGame.Boot(seed: 11);
        const int draws = 40_000;
        var counts = new Dictionary<string, int>();
        var cells = new int[9];
        for (var i = 0; i < draws; i++)
        {
            game.Main.lesson<Lesson0>().startLesson();
            var text = game.Find<NineSquares.Platform.Ui.Label>("Text_Question").Text;
            counts[text] = counts.GetValueOrDefault(text) + 1;
            cells[Masks.Cells(game.Main.playgroundAnswer!)[0]]++;
        }

        Assert.Equal(0, cells[0]);
        // 40,000 draws give about 5,000 per cell, allowed 4,700 to 5,300, and about 1,000 per
        // path, allowed 850 to 1,150. The fixed seed repeats the same draws on each run; with
        // fewer draws these margins would be too tight.
        Assert.All(cells.Skip(1), c => Assert.InRange(c, draws / 8 * 0.94, draws / 8 * 1.06));
        Assert.Equal(40, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, draws / 40 * 0.85, draws / 40 * 1.15));
    }

    [Fact]
    public void Two_puzzles_in_a_row_leave_only_the_second()
    {
        var game = TestGame.Boot(seed: 5);
        game.Main.lesson<Lesson0>().startLesson();
        var first = game.Main.playgroundAnswer;
        game.Main.appLang = "DE";
        game.Main.lesson<Lesson0>().startLesson();

        // Compares the arrays by reference, since two puzzles may draw the same answer cell by
        // chance.
        Assert.NotSame(first, game.Main.playgroundAnswer);
        Assert.Equal("Lesson_0_res/voice_lesson0_de", game.Voice.Clip?.Path);
        Assert.Single(Masks.Cells(game.Main.playgroundAnswer!));
    }
}
