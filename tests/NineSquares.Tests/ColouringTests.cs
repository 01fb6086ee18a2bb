/*
 * Boots the game with fixture assets, starts Lesson8 and compares what the player gets with the
 * row that was drawn: the instruction, the answer mask, the voice clip and the verdict on a
 * selection. Where a test needs a certain row, it sets up a DrawRecorder before startLesson,
 * because the lesson draws its row while starting. The last test leaves the draws to a seeded game
 * and checks how they spread.
 */
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>Color by Instructions.</summary>
public sealed class ColouringTests
{
    /// <summary>
    /// A mask lists the nine cells row by row from the top left, so "001 000 100" for row 19 sets
    /// the third cell (top right) and the seventh (bottom left).
    /// </summary>
    [Theory]
    [InlineData(0, "Color the top left square", "100 000 000")]
    [InlineData(4, "Color the central square", "000 010 000")]
    [InlineData(12, "Color all the squares except the central one", "111 101 111")]
    [InlineData(13, "Color all the squares on both diagonals", "101 010 101")]
    [InlineData(14, "Color the central square and the squares in the corners", "101 010 101")]
    [InlineData(18, "Color the top left and bottom right squares", "100 000 001")]
    [InlineData(19, "Color the bottom left and top right squares", "001 000 100")]
    public void A_row_shows_its_instruction_mask_and_clip_on_empty_cells(int row, string text, string mask)
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        game.Main.lesson<Lesson9>().startLesson(); // leaves shapes in the cells
        // Created after Lesson9 has started, so that Ranges holds only what Lesson8 draws.
        using var draws = new DrawRecorder(game, 1, row);
        game.Main.lesson<Lesson8>().startLesson();

        Assert.Equal("0:20", draws.Ranges);
        Assert.Equal(text, game.Question());
        Assert.Equal(Masks.Parse(mask), game.Main.playgroundAnswer);
        Assert.All(game.Cells(), c => Assert.Equal("icon_cell_background", c));
        Assert.Equal($"Lesson_8_res/voice_lesson8_{row}-0_en", game.Voice.LastPlayed);
    }

    /// <summary>
    /// Rows 13 and 14 word the same mask differently. One diagonal alone, or the four corners
    /// without the centre, must be refused.
    /// </summary>
    [Theory]
    [InlineData(13, "100 010 001", false)]
    [InlineData(13, "001 010 100", false)]
    [InlineData(13, "101 000 101", false)]
    [InlineData(13, "101 010 101", true)]
    [InlineData(14, "100 010 001", false)]
    [InlineData(14, "101 010 101", true)]
    public void The_diagonals_mean_both_diagonals(int row, string selection, bool right)
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        game.Press("buttonStart");
        using var draws = new DrawRecorder(game, 1, row);
        game.Main.lesson<Lesson8>().startLesson();

        game.Select(Masks.Parse(selection));
        game.Press("buttonCheck");
        // The verdict is read from the screen: buttonNext shows only after a right answer.
        Assert.Equal(right, game.Find<Button>("buttonNext").Visible);
    }

    [Fact]
    public void Every_row_comes_up_equally_often_and_its_mask_is_a_fresh_copy()
    {
        const int trials = 20_000;
        var game = TestGame.Boot(seed: 31, assets: FixtureAssets.Complete);
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < trials; i++)
        {
            game.Main.lesson<Lesson8>().startLesson();
            var mask = game.Main.playgroundAnswer!;
            counts.Add(game.Question());
            Assert.EndsWith("-0_en", game.Voice.LastPlayed);
            // Spoiling the handed-out mask must not change any later puzzle.
            Array.Fill(mask, i % 2 == 0);
        }

        Frequencies.AssertNear(counts, Frequencies.Uniform(Lesson8.instructions.Select(r => r.text)), trials);

        // Row 12 has both set and unset cells, so neither of the two fills above could pass for
        // its mask.
        using var draws = new DrawRecorder(game, 1, 12);
        game.Main.lesson<Lesson8>().startLesson();
        Assert.Equal("111101111", Masks.Format(game.Main.playgroundAnswer));
    }
}
