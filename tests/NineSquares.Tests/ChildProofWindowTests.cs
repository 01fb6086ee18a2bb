using System.Diagnostics;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>A child's double clicks, the grown-ups' gear and the shake's timing in the real window under Xvfb.</summary>
[Trait("Category", "Window")]
public sealed class ChildProofWindowTests
{
    private const double Frame = 1.0 / 60;

    // Check and Next share one place: 270×112 at (975, 610); the gear of the start view is 90×90 at (595, 636).
    private const int ConfirmX = 1110;
    private const int ConfirmY = 666;
    private const int GearX = 640;
    private const int GearY = 681;

    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > c.R + 40 && c.G > c.B + 40;

    private static bool IsBlue((byte R, byte G, byte B) c) => c.B > c.R + 60 && c.B > c.G + 20;

    private static bool IsYellow((byte R, byte G, byte B) c) => c.R > 230 && c.G > 150 && c.B < 130;

    private static bool IsWhite((byte R, byte G, byte B) c) => c.R > 245 && c.G > 245 && c.B > 245;

    private static bool IsHoldPurple((byte R, byte G, byte B) c) => c.R is > 90 and < 160 && c.G is > 55 and < 115 && c.B > 180;

    [Fact]
    public void A_double_click_on_a_right_Check_keeps_the_solved_grid()
    {
        using var session = WindowSession.StartDisplay();
        session.StartGame();
        session.Click(640, 405);
        Thread.Sleep(600);
        using var x = new XScreen(session.Display);

        // Follow the Arrows has one cell as its answer: try the cells in turn, each with a double click on Check.
        var solved = false;
        for (var digit = 1; digit <= 9 && !solved; digit++)
        {
            var question = Question(x);
            session.Key(digit.ToString());
            session.Run("xdotool", "mousemove", ConfirmX.ToString(), ConfirmY.ToString());
            Thread.Sleep(60);
            session.Run("xdotool", "mousedown", "1", "sleep", "0.08", "mouseup", "1", "sleep", "0.12", "mousedown", "1", "sleep", "0.08", "mouseup", "1");
            Thread.Sleep(600);

            var shot = Pixels.Load(session.Screenshot($"double-click-{digit}"));
            if (shot.Fraction(1000, 690, 220, 20, IsBlue) > 0.5)
            {
                // Once the confetti has fallen, the grid is seen as it was left.
                Thread.Sleep(1300);
                shot = Pixels.Load(session.Screenshot($"double-click-{digit}-after"));
            }

            Assert.True(question.SequenceEqual(Question(x)), $"cell {digit - 1}: the second click started no new puzzle");
            if (shot.Fraction(1000, 690, 220, 20, IsBlue) > 0.5)
            {
                // Solved, and still solved: Next is shown and the chosen cell is still selected.
                var cell = digit - 1;
                Assert.True(shot.Fraction(354 + (194 * (cell % 3)) + 20, 166 + (194 * (cell / 3)) + 20, 144, 144, IsYellow) > 0.3, $"cell {cell} stays selected");
                solved = true;
            }
            else
            {
                Assert.True(shot.Fraction(1000, 690, 220, 20, IsGreen) > 0.5, $"after the wrong cell {digit - 1}, Check stays");
            }
        }

        Assert.True(solved, "one of the nine cells is the answer");
        Assert.Equal(0, session.StopGame());
    }

    [Fact]
    public void The_gear_opens_the_settings_only_when_held_with_a_ring_that_fills_meanwhile()
    {
        using var session = WindowSession.StartDisplay();
        session.StartGame();

        // A strip of the settings card that no text or switch covers.
        bool SettingsShown(string name) => Pixels.Load(session.Screenshot(name)).Fraction(1150, 130, 30, 440, IsWhite) > 0.95;

        session.Click(GearX, GearY);
        Assert.False(SettingsShown("gear-tapped"), "a click does not open the settings");

        session.Run("xdotool", "mousemove", GearX.ToString(), GearY.ToString(), "mousedown", "1", "sleep", "1.0", "mouseup", "1");
        Thread.Sleep(300);
        Assert.False(SettingsShown("gear-let-go"), "let go after a second: still closed");

        session.Run("xdotool", "mousedown", "1", "sleep", "1.0");
        var half = Pixels.Load(session.Screenshot("gear-held-halfway"));

        // Filled clockwise from the top: the right half of the ring is purple, the left still white.
        Assert.True(half.Fraction(GearX + 53, GearY - 20, 10, 40, IsHoldPurple) > 0.4, "the ring has filled its right half");
        Assert.True(half.Fraction(GearX - 63, GearY - 20, 10, 40, IsHoldPurple) < 0.05, "and not yet its left half");
        Thread.Sleep(1400);
        Assert.True(SettingsShown("gear-held"), "held for two seconds: the settings open");
        session.Run("xdotool", "mouseup", "1");
        Thread.Sleep(300);
        Assert.True(SettingsShown("gear-held-let-go"), "and stay open when the button is let go");
        Assert.Equal(0, session.StopGame());
    }

    /// <summary>Three rows across the question line: they change when a new puzzle starts.</summary>
    private static (byte R, byte G, byte B)[] Question(XScreen x) => [.. x.Row(240, 60, 800), .. x.Row(240, 75, 800), .. x.Row(240, 90, 800)];
}
