using System.Diagnostics;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// Presses that come down and up together, as switch interfaces, some touch drivers and remote
/// desktops send them (xdotool without a pause between the two): each counts, in the real window
/// under a window manager.
/// </summary>
[Trait("Category", "Window")]
public sealed class InstantInputWindowTests
{
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(10);

    [Fact]
    public void Instant_keys_press_the_focused_button_and_instant_clicks_press_Start_and_select_cells_every_time()
    {
        // Traced, to know when the game's own time has carried the cells past their guard.
        using var session = WindowSession.StartDisplay();
        using var wm = session.StartWindowManager();
        session.StartTracedGame();
        session.Run("xdotool", "mousemove", "5", "5");
        session.FocusWindow();

        double Face(string name, Func<(byte R, byte G, byte B), bool> test, int margin)
        {
            var (x, y, w, h) = session.RectOf(name);
            return Pixels.Load(session.Screenshot("instant")).Fraction(x + margin, y + margin, w - (2 * margin), h - (2 * margin), test);
        }

        void Shows(string what, Func<bool> condition) => WindowSession.WaitFor(condition, Answer, what);

        // Tab walks the start view in reading order: Start, then the language buttons. Each Tab and each
        // Return is one xdotool key, down and up at once; a lost one leaves the wrong language chosen.
        session.Run("xdotool", "key", "Tab", "key", "Tab");
        foreach (var language in Languages.Labels.Skip(1))
        {
            session.Run("xdotool", "key", "Tab");
            session.Run("xdotool", "key", "Return");
            Shows($"Return to choose {language}", () => Face(Languages.Button(language), Colours.IsGreen, 12) > 0.4);
        }

        // Start, then the house back to the start view, five times over: clicks without a pause.
        for (var round = 1; round <= 5; round++)
        {
            Tap(session, "buttonStart");
            Shows($"click {round} on Start to open the play screen", () => Face("buttonCheck", Colours.IsGreen, 20) > 0.4);
            Tap(session, "buttonSettings");
            Shows($"the house to show the start view again after round {round}", () => Face("buttonStart", Colours.IsOrange, 20) > 0.3);
        }

        var mark = session.TraceMark;
        Tap(session, "buttonStart");
        Shows("the play screen", () => Face("buttonCheck", Colours.IsGreen, 20) > 0.4);

        // The cells that came where Start was ignore presses for a moment (a double tap is one press),
        // measured in the game's time from when it took the click, not from when the test sent it.
        // A cell may hold the lesson's own picture, partly yellow: a selection adds to what was there.
        session.WaitForGuardOver(mark, "buttonStart", "the cells");
        foreach (var cell in new[] { 1, 2, 3, 4, 5 })
        {
            var before = Face($"button{cell}", Colours.IsYellow, 20);
            Tap(session, $"button{cell}");
            Shows($"a click to select cell {cell}", () => Face($"button{cell}", Colours.IsYellow, 20) > before + 0.3);
        }

        Assert.Equal(0, session.StopGame());
    }

    [Fact]
    public void An_instant_Return_during_the_confetti_presses_Next()
    {
        // Traced: the guards and the confetti are followed in the game's own time, which screenshots
        // (slow or fast, as the machine is) cannot tell.
        using var session = WindowSession.StartDisplay();
        using var wm = session.StartWindowManager();
        session.StartTracedGame();
        session.Run("xdotool", "mousemove", "5", "5");
        session.FocusWindow();
        Pixels Shot() => Pixels.Load(session.Screenshot("instant-confetti"));
        void Shows(string what, Func<bool> condition) => WindowSession.WaitFor(condition, Answer, what);

        // The first Return shows the ring on Start, the second presses it; the cells that come where
        // Start was ignore presses until the game's time has carried them past their guard.
        session.Run("xdotool", "key", "Return");
        session.WaitForStill("the ring on Start");
        var started = session.TraceMark;
        session.Run("xdotool", "key", "Return");
        Shows("Return on Start to open the play screen", () => ScreenLayout.ConfirmFace(Shot(), Colours.IsGreen) > 0.5);
        session.WaitForGuardOver(started, "buttonStart", "the cells");

        // Follow the Arrows has one cell as its answer: each cell in turn, Check pressed with Return.
        // A cell may hold the lesson's own picture, partly yellow: a selection adds to what was there.
        var check = 0;
        var solved = false;
        for (var digit = 1; digit <= 9 && !solved; digit++)
        {
            var cell = ScreenLayout.Inner($"button{digit - 1}", 20, 20);
            var before = Shot().Fraction(cell, Colours.IsYellow);
            session.Run("xdotool", "key", digit.ToString());
            Shows($"the digit {digit} to select its cell", () => Shot().Fraction(cell, Colours.IsYellow) > before + 0.3);
            check = session.TraceMark;
            session.Run("xdotool", "key", "Return");
            Shows($"Return to check cell {digit - 1}", () =>
            {
                var shot = Shot();
                solved = ScreenLayout.ConfirmFace(shot, Colours.IsBlue) > 0.5;
                return solved || (ScreenLayout.ConfirmFace(shot, Colours.IsGreen) > 0.5 && shot.Fraction(cell, Colours.IsYellow) < before + 0.1);
            });
            if (!solved)
            {
                session.WaitForStill($"the shake after cell {digit - 1}");
            }
        }

        Assert.True(solved, "one of the nine cells is the answer");

        // Next ignores presses for its first half second; the burst lasts one and a half. The Return
        // must come in between, while the pieces still fly: sent as soon as the game's time has carried
        // Next past its guard, and judged by the frames the game drew up to the press.
        session.WaitForGuardOver(check, "buttonCheck", "Next");
        session.Run("xdotool", "key", "Return");
        Shows("one short Return during the confetti to press Next", () => ScreenLayout.ConfirmFace(Shot(), Colours.IsGreen) > 0.5);
        WindowSession.WaitFor(() => session.Frames(check).SkipWhile(f => !f.Next).Any(f => !f.Next), Answer, "the trace of Next pressed");
        var frames = session.Frames(check);
        var shown = frames.FindIndex(f => f.Next);
        var pressed = frames.FindIndex(shown, f => !f.Next);
        Assert.True(frames[pressed - 1].Confetti, $"the Return came while the confetti flew ({frames[pressed].T - frames[shown].T:0.00} s of the game's time after Check)");
        Assert.Equal(0, session.StopGame());
    }

    /// <summary>
    /// Without a window manager a click on the window above moves no focus, so nothing reaches the
    /// game's window while it sleeps: the click must be judged when it comes, not once the window
    /// above is gone and the pointer is over Start.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clicks_that_another_window_or_the_window_manager_takes_press_nothing_in_the_game(bool windowManager)
    {
        using var session = WindowSession.StartDisplay();
        using var wm = windowManager ? session.StartWindowManager() : null;
        session.StartGame();
        var (x, y) = session.CentreOf("buttonStart");

        // A strip of Start's orange face under its words, where the window above covers it.
        var start = session.RectOf("buttonStart");
        var face = (X: x - 60, Y: y + (start.H * 17 / 100), W: 120, H: Math.Max(4, start.H * 7 / 100));
        double FaceShown(Pixels shot) => shot.Fraction(face.X, face.Y, face.W, face.H, Colours.IsOrange);
        bool StartShown() => FaceShown(Pixels.Load(session.Screenshot("instant-others"))) > 0.5;

        // The game hears every click on the display, also those on a window above it.
        var cover = Process.Start(new ProcessStartInfo("xmessage", ["-geometry", $"240x80+{x - 120}+{y - 40}", "-buttons", "", "above the game"])
        {
            Environment = { ["DISPLAY"] = session.Display },
        })!;
        try
        {
            WindowSession.WaitFor(
                () => FaceShown(Pixels.Load(session.Screenshot("instant-others"))) < 0.1,
                Answer,
                "a window above Start");
            session.Run("xdotool", "mousemove", x.ToString(), y.ToString(), "click", "1");
            session.WaitForStill("the answer to the click on the window above");
        }
        finally
        {
            cover.Kill();
            cover.WaitForExit();
        }

        WindowSession.WaitFor(
            () =>
            {
                var shot = Pixels.Load(session.Screenshot("instant-others"));
                return FaceShown(shot) > 0.5 || ScreenLayout.ConfirmFace(shot, Colours.IsGreen) > 0.5;
            },
            Answer,
            "the window above gone");
        Assert.True(StartShown(), "a click on the window above Start left the start view");

        // Alt+click belongs to the window manager (it starts a move).
        session.Run("xdotool", "mousemove", x.ToString(), y.ToString(), "keydown", "alt", "click", "1", "keyup", "alt");
        session.WaitForStill("the answer to Alt+click");
        Assert.True(StartShown(), "Alt+click on Start left the start view");

        // The same click on the game itself counts.
        Tap(session, "buttonStart");
        WindowSession.WaitFor(() => ScreenLayout.ConfirmFace(Pixels.Load(session.Screenshot("instant-others")), Colours.IsGreen) > 0.5, Answer, "a click on Start to open the play screen");
        Assert.Equal(0, session.StopGame());
    }

    /// <summary>The pointer to the object's middle, then press and release in one go.</summary>
    private static void Tap(WindowSession session, string name)
    {
        var (x, y) = session.CentreOf(name);
        session.Run("xdotool", "mousemove", x.ToString(), y.ToString());
        session.Run("xdotool", "click", "1");
    }
}
