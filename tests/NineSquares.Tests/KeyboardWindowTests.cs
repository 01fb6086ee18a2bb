using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>The built program in a real window, played with real key events (down, a short pause, up).</summary>
[Trait("Category", "Window")]
public sealed class KeyboardWindowTests
{
    // The ring's deep blue; Next's lighter blue (green above 110) does not count.
    [Fact]
    public void Keys_alone_start_a_puzzle_answer_it_go_on_and_return_to_the_start_view_with_a_visible_focus_ring()
    {
        // Traced: the cells and Next take keys, and a Check is answered, when the game's frames say so.
        using var session = WindowSession.StartDisplay();
        session.StartTracedGame();

        // The pointer rests in the display's corner, on bare background, so no button is hovered (a
        // hovered button grows). Just outside the start button, where the ring runs: no ring until the
        // keyboard is used. The ring's bands lie 4 to 14 pixels outside the button.
        var startButton = ScreenLayout.Rect("buttonStart");
        var left = (startButton.X - 14, startButton.Y + (startButton.H / 3), 10, startButton.H / 3);
        var right = (startButton.X + startButton.W + 4, startButton.Y + (startButton.H / 3), 10, startButton.H / 3);
        session.MovePointer(0, 0);
        WindowSession.WaitFor(
            () => Pixels.Load(session.Screenshot("keys-start")).Fraction(left, Colours.IsFocusBlue) < 0.05,
            TimeSpan.FromSeconds(10),
            "the start view without a ring and without hover");
        session.Key("Return");
        session.WaitForScreen("the ring around Start, on both sides", ring => ring.Fraction(left, Colours.IsFocusBlue) > 0.2 && ring.Fraction(right, Colours.IsFocusBlue) > 0.2);

        var started = session.TraceMark;
        session.Key("Return");
        session.WaitForScreen("Check", puzzle => ScreenLayout.ConfirmFace(puzzle, Colours.IsGreen) > 0.5);

        // The cells came where Start was: they ignore keys until the game's time has carried them past their guard.
        session.WaitForGuardOver(started, "buttonStart", "the cells");

        // Follow the Arrows has one cell as its answer: try the cells in turn, as a child might.
        var answer = 0;
        var check = 0;
        for (var digit = 1; digit <= 9 && answer == 0; digit++)
        {
            session.Key(digit.ToString());
            check = session.TraceMark;
            session.Key("Return");

            // A right answer turns the green Check into the blue Next, a wrong one puts up the sign: the
            // frames say which, and the screen is read once it shows the answer.
            WindowSession.WaitFor(() => session.Frames(check).Any(f => f.Sign || f.Next), TimeSpan.FromSeconds(15), $"the answer to cell {digit - 1}");
            var solved = session.Frames(check).Any(f => f.Next);
            var shot = session.WaitForScreen($"the answer to cell {digit - 1} drawn", p => ScreenLayout.ConfirmFace(p, solved ? Colours.IsBlue : Colours.IsGreen) > 0.5);
            session.WaitForStill($"the answer to cell {digit - 1}");
            shot = Pixels.Load(session.Screenshot($"keys-try-{digit}"));

            if (solved)
            {
                answer = digit;

                // The digit moved the focus onto its cell: the ring runs in the gap left of that cell.
                var cell = digit - 1;
                var (x, y, _, _) = ScreenLayout.Rect($"button{cell}");
                Assert.True(shot.Fraction(x - 12, y + 60, 8, 60, Colours.IsFocusBlue) > 0.2, $"the ring is around cell {cell}");
                var other = (cell + 4) % 9;
                var (ox, oy, _, _) = ScreenLayout.Rect($"button{other}");
                Assert.True(shot.Fraction(ox - 12, oy + 60, 8, 60, Colours.IsFocusBlue) < 0.05, $"and not around cell {other}");
            }
            else
            {
                Assert.True(ScreenLayout.ConfirmFace(shot, Colours.IsGreen) > 0.5, $"after the wrong cell {digit - 1}, Check stays");
            }
        }

        Assert.NotEqual(0, answer);

        // Enter on the grid presses Next, once Next has been up long enough not to catch a double press
        // (until then Enter is ignored and Next stays).
        session.WaitForGuardOver(check, "buttonCheck", "Next");
        session.Key("Return");
        session.WaitForScreen("Next to start a new puzzle", p => ScreenLayout.ConfirmFace(p, Colours.IsGreen) > 0.5);

        // Escape shows the start view, as the settings button does.
        session.Key("Escape");
        session.WaitForScreen("the start view back", start => start.Fraction(ScreenLayout.Inner("buttonStart", 40, 20), Colours.IsOrange) > 0.3);
        Assert.Equal(0, session.StopGame());
    }

    [Fact]
    public void F11_and_Alt_Enter_toggle_borderless_fullscreen_under_a_window_manager_and_window_sets_the_size()
    {
        using var session = WindowSession.StartDisplay(1440, 900);
        using var wm = session.StartWindowManager();
        session.StartGame("--window", "1024x640");
        Assert.Equal((1024, 640), session.WindowSize());

        foreach (var key in new[] { "F11", "alt+Return" })
        {
            session.FocusWindow();
            session.Key(key);
            WindowSession.WaitFor(() => session.WindowSize() == (1440, 900), TimeSpan.FromSeconds(5), $"fullscreen after {key}");

            // The canvas is drawn larger: the lower half of the Start button is where the data puts it at this size.
            var (sx, sy, sw, sh) = ScreenLayout.Rect("buttonStart", 1440, 900);
            session.WaitForScreen($"the game to fill the screen after {key}", full => full.Fraction(sx + (sw / 7), sy + (3 * sh / 4), 5 * sw / 7, sh / 8, c => c.R > 200 && c.G is > 90 and < 200 && c.B < 90) > 0.6);

            session.FocusWindow();
            session.Key(key);
            WindowSession.WaitFor(() => session.WindowSize() == (1024, 640), TimeSpan.FromSeconds(5), $"the window again after {key}");
        }

        Assert.Equal(0, session.StopGame());
    }

    [Fact]
    public void The_fullscreen_option_opens_borderless_on_the_whole_screen()
    {
        using var session = WindowSession.StartDisplay(1920, 1200);
        using var wm = session.StartWindowManager();
        session.StartGame("--fullscreen");
        WindowSession.WaitFor(() => session.WindowSize() == (1920, 1200), TimeSpan.FromSeconds(5), "fullscreen at start");

        // Text drawn 1.5 times larger stays sharp: the white letters of "Start Lesson" have solid cores.
        session.WaitForScreen("crisp white text on the start button", shot => shot.Fraction(ScreenLayout.Inner("buttonStart", 70, 50, 1920, 1200), c => c.R > 245 && c.G > 245 && c.B > 235) > 0.08);
        Assert.Equal(0, session.StopGame());
    }

    [Fact]
    public void The_focus_ring_fits_under_the_privacy_link_gives_way_to_the_held_gears_ring_and_starts_on_the_settings_close_button()
    {
        using var session = WindowSession.StartDisplay();
        session.StartGame();
        session.Run("xdotool", "mousemove", "20", "700");

        // Shift+Tab from Start goes round to the last button in reading order: the link, bottom right.
        // Both blue lines of its ring are drawn below it, the outer one too, above the window's edge.
        session.Key("Tab");
        session.Key("shift+Tab");
        var (lx, ly, lw, lh) = ScreenLayout.Rect("privacyPolicyButton");
        Assert.True(ly + lh + 15 <= TestShape.Size.Height, "the ring ends inside the window");
        session.WaitForScreen(
            "the inner and the outer line of the ring under the link",
            link => link.Fraction(lx + 40, ly + lh + 3, lw - 80, 5, Colours.IsFocusBlue) > 0.3 && link.Fraction(lx + 40, ly + lh + 10, lw - 80, 5, Colours.IsFocusBlue) > 0.3);

        // The square ring's top corners stand outside the round hold ring: there the square shows while
        // the gear is only focused, and nothing blue while Enter holds it.
        session.Key("shift+Tab");
        var (gx, gy, gw, gh) = ScreenLayout.Rect("buttonOpenSettings");
        double Corners(Pixels shot) => (shot.Fraction(gx, gy - 17, 12, 9, Colours.IsFocusBlue) + shot.Fraction(gx + gw - 12, gy - 17, 12, 9, Colours.IsFocusBlue)) / 2;
        session.WaitForScreen("the focus ring's corners around the gear", shot => Corners(shot) > 0.2);
        session.Run("xdotool", "keydown", "Return");
        try
        {
            WindowSession.WaitFor(
                () => Pixels.Load(session.Screenshot("ring-gear-held")).Fraction(gx + (gw / 2) + (gw * 2 / 5), gy + (gh / 2) + (gh * 2 / 5), 8, 8, c => c.R is > 90 and < 160 && c.G is > 55 and < 115 && c.B > 180) > 0.5,
                TimeSpan.FromSeconds(5),
                "the hold ring to fill past its lower right");
            Assert.True(Corners(Pixels.Load(session.Screenshot("ring-gear-held"))) < 0.02, "no square ring over the held gear");
            WindowSession.WaitFor(
                () => Pixels.Load(session.Screenshot("ring-settings")).Fraction(ScreenLayout.SettingsCardStrip, Colours.IsWhite) > 0.95,
                TimeSpan.FromSeconds(5),
                "the settings after the hold");
        }
        finally
        {
            session.Run("xdotool", "keyup", "Return");
        }

        // The settings open with the focus on their close button, first in reading order.
        var (cx, cy, _, ch) = ScreenLayout.Rect("closeSettings");
        session.WaitForScreen("the ring around the settings' close button", shot => shot.Fraction(cx - 14, cy + (ch / 4), 10, ch / 2, Colours.IsFocusBlue) > 0.25);
        Assert.Equal(0, session.StopGame());
    }
}
