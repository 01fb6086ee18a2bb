using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>The built program in a real window under Xvfb, driven by real X input.</summary>
[Trait("Category", "Window")]
public sealed class WindowTests
{
    private static bool IsDark((byte R, byte G, byte B) c) => c.R < 90 && c.G < 90 && c.B < 150;

    [Fact]
    public void Start_shows_a_follow_the_arrows_puzzle_with_the_snail_and_six_arrows()
    {
        using var session = WindowSession.StartDisplay();
        session.StartGame();
        var start = Pixels.Load(session.Screenshot("start-view"));
        Assert.True(start.Fraction(ScreenLayout.Inner("buttonStart", 40, 20), Colours.IsOrange) > 0.3, "the orange start button is shown");

        session.ClickOn("buttonStart");
        var shot = session.WaitForScreen("the first puzzle", p => ScreenLayout.ConfirmFace(p, Colours.IsGreen) > 0.5);

        // The snail's orange shell sits in the top-left cell, and nowhere else on the grid.
        Assert.True(shot.Fraction(ScreenLayout.Inner("button0", 8, 8), Colours.IsOrange) > 0.08, "the snail is in cell 0");
        Assert.True(shot.Fraction(ScreenLayout.Inner("button1", 8, 8), Colours.IsOrange) < 0.01, "cell 1 is empty");

        // Six arrows on the question line: six separate runs of columns holding dark pixels.
        var runs = 0;
        var inRun = false;
        var (qx, qy, qw, qh) = ScreenLayout.Rect("Text_Question");
        for (var x = qx; x < qx + qw; x++)
        {
            var dark = false;
            for (var y = qy; y < qy + qh && !dark; y++)
            {
                dark = IsDark(shot.At(x, y));
            }

            if (dark && !inRun)
            {
                runs++;
            }

            inRun = dark;
        }

        Assert.Equal(6, runs);
        Assert.Equal(0, session.StopGame());
    }
}
