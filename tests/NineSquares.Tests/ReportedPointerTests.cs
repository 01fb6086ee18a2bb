using System.Numerics;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Input;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// The window backend's feed of a system's pointer report to the screen (<see cref="ReportedPointer"/>),
/// on a report of the test's own in a window twice the canvas's size: what it hovers when no event
/// came, and what it tells the loop about the frame.
/// </summary>
public sealed class ReportedPointerTests
{
    [Fact]
    public void Nothing_is_hovered_before_the_first_event_and_a_still_pointer_follows_the_screen_that_changes_under_it()
    {
        var game = TestGame.Boot(seed: 3);
        var (report, pointer) = Feed(game);
        var start = game.Find<UiObject>("buttonStart").ScreenRect;
        var at = new Vector2(2 * (start.X + (start.Width / 2)), 2 * (start.Y + (start.Height / 2)));

        // The window opens with the system's pointer wherever it was: not a hover the child made.
        pointer.Update();
        Assert.Null(game.Engine.Input.Hovered);

        report.Pointer.Add(new PointerEvent(PointerAction.Move, at.X, at.Y));
        pointer.Update();
        Assert.Equal("buttonStart", game.Engine.Input.Hovered?.Name);

        // Start pressed from the keyboard: the play screen is under the same still pointer.
        game.Press("buttonStart");
        pointer.Update();
        Assert.False(game.Find<View>("startView").IsShown);
        Assert.NotEqual("buttonStart", game.Engine.Input.Hovered?.Name);
    }

    [Fact]
    public void A_frame_has_moved_only_with_a_move_in_it_and_is_exposed_only_once()
    {
        var game = TestGame.Boot(seed: 3);
        var (report, pointer) = Feed(game);

        report.Pointer.AddRange([new(PointerAction.Down, 10, 10), new(PointerAction.Up, 10, 10)]);
        report.Exposed = true;
        pointer.Update();
        Assert.False(pointer.Moved, "a press and a release where the pointer was are no move");
        Assert.True(pointer.Exposed);

        report.Pointer.Add(new(PointerAction.Move, 20, 10));
        pointer.Update();
        Assert.True(pointer.Moved);
        Assert.False(pointer.Exposed, "the exposure was the frame before's");

        pointer.Update();
        Assert.False(pointer.Moved);
    }

    private static (WindowReport Report, ReportedPointer Pointer) Feed(TestGame game)
    {
        var report = new WindowReport();
        return (report, new ReportedPointer(report, game.Engine.Input, p => p / 2));
    }
}
