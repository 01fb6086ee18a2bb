using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>A real window turned from wide to tall and back in the middle of a puzzle, as a tablet is.</summary>
[Trait("Category", "Window")]
public sealed class TurnedWindowTests
{
    [Fact]
    public void Turning_the_window_mid_puzzle_keeps_puzzle_selection_and_focus_and_draws_the_new_arrangement_at_once()
    {
        using var session = WindowSession.StartDisplay(1400, 1400);
        session.StartTracedGame("--mute");
        var window = session.Run("xdotool", "search", "--name", "Nine Squares").Output.Split('\n')[0].Trim();

        // In the display's corner, so the window stays on it in both shapes.
        session.Run("xdotool", "windowmove", "--sync", window, "0", "0");
        var started = session.TraceMark;
        session.ClickOn("buttonStart");
        session.MovePointer(1399, 1399);
        session.WaitForGuardOver(started, "buttonStart", "the cells");

        // Key 5 selects the middle cell and puts the focus on it, where the ring shows.
        session.FocusWindow();
        session.Key("5");
        var wideRest = ShowsThePuzzle("wide");

        foreach (var (w, h, shape) in new[] { (800, 1280, "tall"), (1280, 800, "wide") })
        {
            var mark = session.TraceMark;
            session.Run("xdotool", "windowsize", window, w.ToString(), h.ToString());
            WindowSession.WaitFor(() => session.WindowGeometry() is var g && (g.Width, g.Height) == (w, h), WindowSession.Patience, $"the window at {w}×{h}");
            var rest = ShowsThePuzzle(shape);

            // The trace reads the size at the end of a turn, after the turn drew: the first turn to report the
            // new size drew at the old one. Every frame drawn after it, the very next one first, has the grid
            // where the new arrangement puts it.
            var frames = session.Frames(mark).Where(f => f.Size == (w, h)).ToList();
            var seen = frames[0].Drawn;
            var drawn = frames.Where(f => f.Drawn > seen).ToList();
            Assert.NotEmpty(drawn);
            Assert.Equal(seen + 1, drawn[0].Drawn);
            Assert.All(drawn, f => Assert.Equal(rest, f.Panel));
            Assert.Equal(shape == "wide", rest == wideRest);
        }

        Assert.Equal(0, session.StopGame());

        // The snail in cell 0, the middle cell chosen, the ring around it, Check up: in this shape's places.
        float ShowsThePuzzle(string shape)
        {
            session.WaitForScreen(
                $"the puzzle, its selection and its focus in the {shape} arrangement",
                shot =>
                {
                    var (cx, cy, cw, ch) = session.RectOf("button4");
                    var (sx, sy, sw, sh) = session.RectOf("button0");
                    var (kx, ky, kw, kh) = session.RectOf("buttonCheck");
                    return shot.Fraction(cx + 20, cy + 20, cw - 40, ch - 40, Colours.IsYellow) > 0.3
                        && shot.Fraction(sx + 8, sy + 8, sw - 16, sh - 16, Colours.IsOrange) > 0.08
                        && shot.Fraction(cx - 12, cy + (ch / 3), 8, ch / 3, Colours.IsFocusBlue) > 0.2
                        && shot.Fraction(kx + 25, ky + (kh * 80 / 112), kw - 50, kh * 20 / 112, Colours.IsGreen) > 0.5;
                });
            var g = session.WindowGeometry();
            return ScreenLayout.Placed("panel", g.Width, g.Height).X;
        }
    }
}
