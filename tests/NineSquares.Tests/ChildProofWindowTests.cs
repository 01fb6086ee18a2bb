using System.Globalization;
using NineSquares.Tests.Support;
using Xunit.Abstractions;

namespace NineSquares.Tests;

/// <summary>A child's double clicks, the grown-ups' gear and the shake's timing in the real window under Xvfb.</summary>
[Trait("Category", "Window")]
public sealed class ChildProofWindowTests(ITestOutputHelper output)
{
    // Check and Next share one place, where the screen data puts them.
    private static readonly (int X, int Y) Confirm = ScreenLayout.Centre("buttonCheck");

    private static bool IsHoldPurple((byte R, byte G, byte B) c) => c.R is > 90 and < 160 && c.G is > 55 and < 115 && c.B > 180;

    [Fact]
    public void A_double_click_on_a_right_Check_keeps_the_solved_grid()
    {
        // Traced: the cells take presses, and a Check is answered, when the game's frames say so.
        using var session = WindowSession.StartDisplay();
        session.StartTracedGame();
        var started = session.TraceMark;
        session.ClickOn("buttonStart");
        session.WaitForGuardOver(started, "buttonStart", "the cells");
        using var x = new XScreen(session.Display);

        // Follow the Arrows has one cell as its answer: try the cells in turn, each with a double click on Check.
        var solved = false;
        for (var digit = 1; digit <= 9 && !solved; digit++)
        {
            var question = Question(x);
            session.Key(digit.ToString());
            session.MovePointer(Confirm.X, Confirm.Y);
            var clicked = session.TraceMark;
            session.Run("xdotool", "mousedown", "1", "sleep", "0.08", "mouseup", "1", "sleep", "0.12", "mousedown", "1", "sleep", "0.08", "mouseup", "1");
            WindowSession.WaitFor(() => session.Frames(clicked).Any(f => f.Sign || f.Next), TimeSpan.FromSeconds(15), "the answer to the double click");
            session.WaitForStill("the answer to the double click");

            var shot = Pixels.Load(session.Screenshot($"double-click-{digit}"));
            Assert.True(question.SequenceEqual(Question(x)), $"cell {digit - 1}: the second click started no new puzzle");
            if (session.Frames(clicked).Any(f => f.Next))
            {
                // Solved, and still solved: Next is shown, was never pressed, and the chosen cell is still selected.
                Assert.True(ScreenLayout.ConfirmFace(shot, Colours.IsBlue) > 0.5, $"cell {digit - 1}: Next is shown after the right answer");
                Assert.DoesNotContain(session.Frames(clicked).SkipWhile(f => !f.Next), f => !f.Next);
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

        // Pressed again where the pointer still rests and kept down. Filled clockwise from the top: the
        // right side of the ring turns purple about half a second into the hold, and the left side a second
        // after that. The ring runs just outside the gear: a ninth of its width beyond its left and right
        // edges, read straight from the X server, which takes a few milliseconds however busy the machine.
        var gear = ScreenLayout.Rect("buttonOpenSettings");
        var band = gear.W / 9;
        using var x = new XScreen(session.Display);
        double Purple(int left) => Enumerable.Range(0, 8)
            .SelectMany(k => x.Row(left, gear.Y + (gear.H / 4) + (k * gear.H / 16), band))
            .Average(c => IsHoldPurple(c) ? 1.0 : 0.0);
        session.Run("xdotool", "mousedown", "1");
        WindowSession.WaitFor(() => Purple(gear.X + gear.W + band) > 0.4, TimeSpan.FromSeconds(10), "the ring to fill its right side");
        var leftHalf = Purple(gear.X - (2 * band));
        session.Screenshot("gear-held-halfway");
        Assert.True(leftHalf < 0.05, $"the ring has filled its right side and not yet its left ({leftHalf:0.00} of it purple)");
        WindowSession.WaitFor(() => SettingsShown("gear-held"), TimeSpan.FromSeconds(10), "the settings to open while the gear is held");
        session.Run("xdotool", "mouseup", "1");
        session.WaitForStill("the gear let go after the hold");
        Assert.True(SettingsShown("gear-held-let-go"), "and stay open when the button is let go");
        Assert.Equal(0, session.StopGame());
    }

    [Fact]
    public void A_wrong_Check_from_the_keyboard_after_idle_shakes_the_grid_for_two_tenths_of_a_second_of_game_time()
    {
        // The developer host prints the game's clock and the panel's place after every frame, so the shake
        // is followed frame by frame in the game's own time, however busy the machine is.
        using var session = WindowSession.StartDisplay();
        session.StartTracedGame();

        // Enter shows the focus on Start, then presses it. Keys are held long enough for any frame rate:
        // this is about the shake's time, not about short presses.
        void Enter() => session.Run("xdotool", "keydown", "Return", "sleep", "0.3", "keyup", "Return");
        Enter();
        session.WaitForStill("the focus ring on Start");
        Enter();
        session.WaitForStill("the first puzzle");

        for (var shake = 0; shake < 3; shake++)
        {
            // Each shake starts after the loop has fallen asleep waiting for input: the key wakes it.
            WaitForNoFrames(session);
            var from = session.Output.Count - 1;
            List<(double T, float X)> Frames() => [.. session.Frames(from).Select(f => (f.T, X: f.Panel))];
            Enter();
            WindowSession.WaitFor(
                () => Frames() is var f && f.FindIndex(g => g.X != f[0].X) is var a && a > 0 && f.Skip(a).Any(g => g.X == f[0].X),
                TimeSpan.FromSeconds(15),
                $"shake {shake} to end");
            var frames = Frames();

            var rest = frames[0].X;
            var away = frames.FindIndex(f => f.X != rest);
            var back = frames.FindIndex(away, f => f.X == rest);
            var started = frames[away].T;
            output.WriteLine(string.Join(" ", frames.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.T - started:0.000}:{f.X - rest:0}"))));

            // Right by 15, then left of rest by 15, each shown on a frame of its own; back once 0.2 s of the
            // game's time have passed, each of the two waits ending at most one frame late.
            var positions = frames[away..back].Select(f => f.X - rest).Distinct().ToArray();
            Assert.Equal([15f, -15f], positions);
            var longestStep = frames.Zip(frames.Skip(1), (a, b) => b.T - a.T).Max();
            var took = frames[back].T - started;
            Assert.InRange(took, 0.2 - 1e-6, 0.2 + (2 * longestStep) + 1e-6);
        }

        Assert.Equal(0, session.StopGame());
    }

    /// <summary>Waits until the loop draws no more frames: it sleeps until the next input.</summary>
    private static void WaitForNoFrames(WindowSession session)
    {
        var (count, still) = (-1, 0);
        WindowSession.WaitFor(
            () =>
            {
                var now = session.Output.Count;
                still = now == count ? still + 1 : 0;
                count = now;
                return still >= 5;
            },
            TimeSpan.FromSeconds(10),
            "the loop to fall asleep");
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
            session.WaitForStill($"the answer to {key}");
            Assert.Equal((1440, 900), session.WindowSize());
            Assert.False(session.Game!.HasExited, $"{key} closed the game");
        }

        // A short press of the chord is not enough; held for two seconds it closes the game.
        session.FocusWindow();
        session.Run("xdotool", "keydown", "ctrl+shift+q", "sleep", "0.5", "keyup", "ctrl+shift+q");
        Assert.False(session.Game!.WaitForExit(TimeSpan.FromSeconds(2.5)), "a short chord closed the game");
        session.Run("xdotool", "keydown", "ctrl+shift+q", "sleep", "2.6", "keyup", "ctrl+shift+q");
        Assert.Equal(0, session.WaitForGameExit(TimeSpan.FromSeconds(10)));
    }

    /// <summary>Three rows across the question line, where the screen data puts it: they change when a new puzzle starts.</summary>
    private static (byte R, byte G, byte B)[] Question(XScreen x)
    {
        var (qx, qy, qw, qh) = ScreenLayout.Rect("Text_Question");
        return [.. x.Row(qx, qy + (qh / 4), qw), .. x.Row(qx, qy + (qh / 2), qw), .. x.Row(qx, qy + (3 * qh / 4), qw)];
    }



}
