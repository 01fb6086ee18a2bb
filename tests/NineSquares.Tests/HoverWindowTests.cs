using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>Hover feedback in a real window: only where the real pointer is, from the first frame on.</summary>
[Trait("Category", "Window")]
public sealed class HoverWindowTests
{
    [Fact]
    public void Start_is_not_hovered_until_the_pointer_comes_over_it()
    {
        // The pointer waits on bare background left of the language buttons while the game starts
        // (opening the window moves it to the window's centre, inside Start, on its own).
        using var session = WindowSession.StartDisplay();
        var english = ScreenLayout.Rect(Languages.Button("en"));
        session.Run("xdotool", "mousemove", (english.X / 2).ToString(), (english.Y + (english.H / 2)).ToString());
        session.StartGame();
        var (x, y, w, h) = session.RectOf("buttonStart");

        // A hovered button grows by a few pixels on each side: this strip just left of Start's edge is
        // background while it is not hovered and button face while it is.
        var strip = (X: x - 6, Y: y + (h / 2) - 10, W: 4, H: 20);
        (byte R, byte G, byte B)[] Strip()
        {
            var shot = Pixels.Load(session.Screenshot("hover-strip"));
            return [.. Enumerable.Range(0, strip.W * strip.H).Select(i => shot.At(strip.X + (i % strip.W), strip.Y + (i / strip.W)))];
        }

        var resting = Strip();
        session.Run("xdotool", "mousemove", (x + (w / 2)).ToString(), (y + (h / 2)).ToString());
        WindowSession.WaitFor(() => !Strip().SequenceEqual(resting), TimeSpan.FromSeconds(10), "Start to show the hover once the pointer is over it");

        session.Run("xdotool", "mousemove", (x + (w / 2)).ToString(), (y + h + 40).ToString());
        WindowSession.WaitFor(() => Strip().SequenceEqual(resting), TimeSpan.FromSeconds(10), "Start to look as at the start once the pointer has left it");
    }
}
