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
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(3);

    [Fact]
    public void Instant_keys_press_the_focused_button_and_instant_clicks_press_Start_and_select_cells_every_time()
    {
        using var session = WindowSession.StartDisplay();
        using var wm = session.StartWindowManager();
        session.StartGame();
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
        foreach (var language in new[] { "RU", "FR", "DE", "ES", "PT" })
        {
            session.Run("xdotool", "key", "Tab");
            session.Run("xdotool", "key", "Return");
            Shows($"Return to choose {language}", () => Face($"button_{language}", Colours.IsGreen, 12) > 0.4);
        }

        // Start, then the house back to the start view, five times over: clicks without a pause.
        for (var round = 1; round <= 5; round++)
        {
            Tap(session, "buttonStart");
            Shows($"click {round} on Start to open the play screen", () => Face("buttonCheck", Colours.IsGreen, 20) > 0.4);
            Tap(session, "buttonSettings");
            Shows($"the house to show the start view again after round {round}", () => Face("buttonStart", Colours.IsOrange, 20) > 0.3);
        }

        Tap(session, "buttonStart");
        Shows("the play screen", () => Face("buttonCheck", Colours.IsGreen, 20) > 0.4);
        foreach (var cell in new[] { 1, 2, 3, 4, 5 })
        {
            Tap(session, $"button{cell}");
            Shows($"a click to select cell {cell}", () => Face($"button{cell}", Colours.IsYellow, 20) > 0.3);
        }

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
