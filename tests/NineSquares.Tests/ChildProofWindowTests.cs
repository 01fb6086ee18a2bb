using System.Diagnostics;
using System.Globalization;
using NineSquares.Tests.Support;
using Xunit.Abstractions;

namespace NineSquares.Tests;

/// <summary>A child's double clicks, the grown-ups' gear and the shake's timing in the real window under Xvfb.</summary>
[Trait("Category", "Window")]
public sealed class ChildProofWindowTests(ITestOutputHelper output)
{
    private const double Frame = 1.0 / 60;

    // Check and Next share one place; the gear sits on the start view. Both where the screen data puts them.
    private static readonly (int X, int Y) Confirm = ScreenLayout.Centre("buttonCheck");
    private static readonly (int X, int Y) Gear = ScreenLayout.Centre("buttonOpenSettings");

    private static bool IsHoldPurple((byte R, byte G, byte B) c) => c.R is > 90 and < 160 && c.G is > 55 and < 115 && c.B > 180;

    [Fact]
    public void A_double_click_on_a_right_Check_keeps_the_solved_grid()
    {
        using var session = WindowSession.StartDisplay();
        session.StartGame();
        session.ClickOn("buttonStart");
        using var x = new XScreen(session.Display);

        // Follow the Arrows has one cell as its answer: try the cells in turn, each with a double click on Check.
        var solved = false;
        for (var digit = 1; digit <= 9 && !solved; digit++)
        {
            var question = Question(x);
            session.Key(digit.ToString());
            session.Run("xdotool", "mousemove", Confirm.X.ToString(), Confirm.Y.ToString());
            Thread.Sleep(60);
            session.Run("xdotool", "mousedown", "1", "sleep", "0.08", "mouseup", "1", "sleep", "0.12", "mousedown", "1", "sleep", "0.08", "mouseup", "1");
            session.WaitForStill("the answer to the double click");

            var shot = Pixels.Load(session.Screenshot($"double-click-{digit}"));
            Assert.True(question.SequenceEqual(Question(x)), $"cell {digit - 1}: the second click started no new puzzle");
            if (ScreenLayout.ConfirmFace(shot, Colours.IsBlue) > 0.5)
            {
                // Solved, and still solved: Next is shown and the chosen cell is still selected.
                var cell = digit - 1;
                Assert.True(shot.Fraction(ScreenLayout.Inner($"button{cell}", 20, 20), Colours.IsYellow) > 0.3, $"cell {cell} stays selected");
                solved = true;
            }
            else
            {
                Assert.True(ScreenLayout.ConfirmFace(shot, Colours.IsGreen) > 0.5, $"after the wrong cell {digit - 1}, Check stays");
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

        bool SettingsShown(string name) => Pixels.Load(session.Screenshot(name)).Fraction(ScreenLayout.SettingsCardStrip, Colours.IsWhite) > 0.95;

        session.ClickOn("buttonOpenSettings");
        Assert.False(SettingsShown("gear-tapped"), "a click does not open the settings");

        session.Hold("buttonOpenSettings", 1.0);
        Assert.False(SettingsShown("gear-let-go"), "let go after a second: still closed");

        // Pressed again where the pointer still rests, and kept down past the halfway screenshot.
        session.Run("xdotool", "mousedown", "1", "sleep", "1.0");
        var half = Pixels.Load(session.Screenshot("gear-held-halfway"));

        // Filled clockwise from the top: the right half of the ring is purple, the left still white.
        Assert.True(half.Fraction(Gear.X + 53, Gear.Y - 20, 10, 40, IsHoldPurple) > 0.4, "the ring has filled its right half");
        Assert.True(half.Fraction(Gear.X - 63, Gear.Y - 20, 10, 40, IsHoldPurple) < 0.05, "and not yet its left half");
        WindowSession.WaitFor(() => SettingsShown("gear-held"), TimeSpan.FromSeconds(3), "the settings to open while the gear is held");
        session.Run("xdotool", "mouseup", "1");
        session.WaitForStill("the gear let go after the hold");
        Assert.True(SettingsShown("gear-held-let-go"), "and stay open when the button is let go");
        Assert.Equal(0, session.StopGame());
    }

    [Fact]
    public void A_wrong_Check_from_the_keyboard_after_idle_shakes_the_grid_for_two_tenths_of_a_second()
    {
        using var session = WindowSession.StartDisplay();
        session.StartGame();
        session.Run("xdotool", "mousemove", "20", "780");
        session.Key("Return");
        session.Key("Return");

        using var x = new XScreen(session.Display);

        // Three shakes, each after the loop has fallen asleep waiting for input: the key wakes it.
        var times = new List<double>();
        for (var shake = 0; shake < 3; shake++)
        {
            Thread.Sleep(1500);
            times.Add(Shake(session, x));
        }

        output.WriteLine($"the grid was away from rest for {string.Join(", ", times.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)))} s");
        times.Sort();
        Assert.InRange(times[1], 0.2 - Frame - 0.005, 0.2 + Frame + 0.005);
        Assert.Equal(0, session.StopGame());
    }

    [Fact]
    public void Kiosk_mode_stays_fullscreen_through_F11_Alt_Enter_and_Escape_and_closes_only_on_the_held_chord()
    {
        using var session = WindowSession.StartDisplay(1440, 900);
        using var wm = session.StartWindowManager();
        session.StartGame("--kiosk");
        WindowSession.WaitFor(() => session.WindowSize() == (1440, 900), TimeSpan.FromSeconds(5), "fullscreen at start");

        foreach (var key in new[] { "F11", "alt+Return", "Escape", "F11" })
        {
            session.FocusWindow();
            session.Key(key);
            Thread.Sleep(400);
            Assert.Equal((1440, 900), session.WindowSize());
            Assert.False(session.Game!.HasExited, $"{key} closed the game");
        }

        // A short press of the chord is not enough; held for two seconds it closes the game.
        session.FocusWindow();
        session.Run("xdotool", "keydown", "ctrl+shift+q", "sleep", "0.5", "keyup", "ctrl+shift+q");
        Thread.Sleep(1500);
        Assert.False(session.Game!.HasExited, "a short chord closed the game");
        session.Run("xdotool", "keydown", "ctrl+shift+q", "sleep", "2.6", "keyup", "ctrl+shift+q");
        Assert.Equal(0, session.WaitForGameExit(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Presses Enter (nothing is selected, so Enter on the grid is a wrong Check) and returns how long
    /// the board's left edge, clear of the cells and of the focus ring, is away from its resting place.
    /// </summary>
    private static double Shake(WindowSession session, XScreen x)
    {
        var rest = x.Row(280, 450, 58);
        using var key = Process.Start(new ProcessStartInfo("xdotool", ["keydown", "Return", "sleep", "0.06", "keyup", "Return"])
        {
            UseShellExecute = false,
            Environment = { ["DISPLAY"] = session.Display },
        })!;

        var clock = Stopwatch.StartNew();
        var samples = new List<(double T, bool Moved)>();
        while (clock.Elapsed.TotalSeconds < 1.2)
        {
            samples.Add((clock.Elapsed.TotalSeconds, !rest.SequenceEqual(x.Row(280, 450, 58))));
            Thread.Sleep(1);
        }

        key.WaitForExit();
        var first = samples.FindIndex(s => s.Moved);
        var last = samples.FindLastIndex(s => s.Moved);
        Assert.True(first >= 0, "the grid moved");
        Assert.True(samples.Skip(first).Take(last - first).All(s => s.Moved), "the grid is away from rest for one stretch");
        return samples[last + 1].T - samples[first].T;
    }

    /// <summary>Three rows across the question line: they change when a new puzzle starts.</summary>
    private static (byte R, byte G, byte B)[] Question(XScreen x) => [.. x.Row(240, 60, 800), .. x.Row(240, 75, 800), .. x.Row(240, 90, 800)];



}
