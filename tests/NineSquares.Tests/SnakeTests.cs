/*
 * Checks the puzzles of Lesson5, a table of 35 rows that each pair a grid of digits with a mask of
 * the four answer cells. A DrawRecorder is given row numbers to return as the random draws, so a
 * test picks the row that startLesson will show. ShownDigits then reads the grid back from the
 * cell pictures, and Masks turns answers into cell indexes or strings of 0 and 1. The last test
 * leaves the draws random and checks that rows come up evenly.
 */
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>Digital Snake.</summary>
public sealed class SnakeTests
{
    private const string Number = "Lesson_1_res/image_number";

    /// <summary>
    /// The row count appears as a plain number throughout these tests, so a change to the size of
    /// the table must be made in each of them.
    /// </summary>
    public static TheoryData<int> Rows => new(Enumerable.Range(0, 35));

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_answer_is_exactly_a_walk_of_1_2_3_4_through_side_neighbours(int row)
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        using var draws = new DrawRecorder(game, seed: 1, row);
        game.Main.lesson<Lesson5>().startLesson();
        // One draw in all, from source 0 with bound 35: the row is the lesson's only random
        // choice.
        Assert.Equal("0:35", draws.Ranges);

        var digits = ShownDigits(game);
        var answer = Masks.Cells(game.Main.playgroundAnswer!);
        Assert.Equal(4, answer.Length);

        // Order the answer cells by the digit they show: it must read 1, 2, 3, 4 ...
        var snake = answer.OrderBy(k => digits[k]).ToArray();
        Assert.Equal([1, 2, 3, 4], snake.Select(k => digits[k]));
        // ... and each step must go to a cell that shares a side with the one before.
        for (var i = 1; i < 4; i++)
        {
            var (a, b) = (snake[i - 1], snake[i]);
            // Cells are numbered row by row, three to a row, so k / 3 is the row and k % 3 the
            // column. Cells 1 and 4 differ by 1 + 0 and touch; cells 2 and 3 differ by 1 + 2 and
            // do not, although their numbers are consecutive.
            Assert.True(Math.Abs((a / 3) - (b / 3)) + Math.Abs((a % 3) - (b % 3)) == 1, $"cells {a} and {b} are not side neighbours");
        }

        Assert.Equal("Build a snake 1 2 3 4", game.Question());
        Assert.Equal("Lesson_5_res/voice_lesson5_0-0_en", game.Voice.LastPlayed);
    }

    [Fact]
    public void No_two_rows_share_a_grid()
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        // The scripted rows are used up in order, one by each startLesson in the loop.
        using var draws = new DrawRecorder(game, 1, Enumerable.Range(0, 35).ToArray());
        var grids = new HashSet<string>();
        for (var row = 0; row < 35; row++)
        {
            game.Main.lesson<Lesson5>().startLesson();
            Assert.True(grids.Add(string.Concat(ShownDigits(game))), $"row {row} repeats a grid");
        }
    }

    // Rows 9 and 31 once held a second snake in these cells (a 3 with a 4 on either side), a right
    // answer that Check judged wrong; one 4 of each grid became a 3, so the cells now read 1, 2, 3, 3.
    [Theory]
    [InlineData(9, "110110000", "010110100")]
    [InlineData(31, "000110110", "000011110")]
    public void A_near_snake_is_judged_wrong_and_the_one_snake_right(int row, string nearSnake, string snake)
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        game.Press("buttonStart");
        // Created after the start button is pressed, so that nothing drawn by that press can use
        // up the scripted row.
        using var draws = new DrawRecorder(game, 1, row, row);
        game.Main.lesson<Lesson5>().startLesson();

        // Side neighbours showing 1, 2, 3 and a second 3 where the 4 would have to be.
        var digits = ShownDigits(game);
        // For row 9 the two masks share cells 1, 3 and 4, which show 1, 2 and 3 in some order;
        // cell 0 adds a second 3, cell 6 the 4.
        Assert.Equal([1, 2, 3, 3], Masks.Cells(Masks.Parse(nearSnake)).Select(k => digits[k]).Order());

        game.Select(Masks.Parse(nearSnake));
        game.Press("buttonCheck");
        Assert.Equal("Sounds/error", game.Ui.LastPlayed);
        Assert.False(game.Find<Button>("buttonNext").Visible);

        game.Select(Masks.Parse(snake));
        game.Press("buttonCheck");
        Assert.True(game.Find<Button>("buttonNext").Visible);
    }

    [Fact]
    public void The_table_is_never_handed_out()
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        using var draws = new DrawRecorder(game, 1, 0, 0);
        game.Main.lesson<Lesson5>().startLesson();
        var first = game.Main.playgroundAnswer!;
        // Overwrites the array the game handed out, then loads row 0 again. If that array were the
        // table's own, the damage would show in the second answer.
        Array.Fill(first, true);
        game.Main.lesson<Lesson5>().startLesson();
        Assert.NotSame(first, game.Main.playgroundAnswer);
        Assert.Equal("111001000", Masks.Format(game.Main.playgroundAnswer));
    }

    [Fact]
    public void Every_row_comes_up_equally_often()
    {
        const int trials = 35_000;
        var game = TestGame.Boot(seed: 21, assets: FixtureAssets.Complete);
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < trials; i++)
        {
            game.Main.lesson<Lesson5>().startLesson();
            // The key is nine digits followed by nine mask characters, so a grid paired with the
            // wrong mask counts as an unexpected outcome. Each row is expected about 35,000 / 35 =
            // 1,000 times.
            counts.Add(string.Concat(ShownDigits(game)) + Masks.Format(game.Main.playgroundAnswer));
        }

        var rows = Lesson5.snakes.Select(s => s.grid.Replace(" ", "", StringComparison.Ordinal) + s.mask);
        Frequencies.AssertNear(counts, Frequencies.Uniform(rows), trials);
    }

    /// <summary>
    /// Takes the digit from what follows the common prefix of the picture's path, so a path ending
    /// in image_number7 gives 7. An empty cell or another picture fails the test.
    /// </summary>
    private static int[] ShownDigits(TestGame game) => game.Cells().Select(p =>
    {
        Assert.NotNull(p);
        Assert.StartsWith(Number, p);
        return int.Parse(p[Number.Length..], System.Globalization.CultureInfo.InvariantCulture);
    }).ToArray();
}
