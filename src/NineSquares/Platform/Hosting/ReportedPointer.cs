using System.Numerics;
using NineSquares.Platform.Input;

namespace NineSquares.Platform.Hosting;

/// <summary>
/// Gives the screen's input model the pointer as a system reports it (<see cref="IWindowEvents"/>),
/// once a frame: every event since the last frame in the order it came, each mapped to the canvas
/// where it happened. The window's size and the canvas's place in it are read when the frame takes
/// the events, so a press made just before a resize lands where the frame draws it.
/// </summary>
public sealed class ReportedPointer(IWindowEvents events, ScreenInput input, Func<Vector2, Vector2> toCanvas)
{
    private readonly List<PointerEvent> _taken = [];

    /// <summary>Where the report last put the pointer, in window pixels; null before its first event.</summary>
    private Vector2? _last;

    /// <summary>The pointer moved in the last frame's events.</summary>
    public bool Moved { get; private set; }

    /// <summary>Some of the window was uncovered since the last frame.</summary>
    public bool Exposed { get; private set; }

    public void Update()
    {
        _taken.Clear();
        events.TakePointer(_taken);
        Exposed = events.TakeExposed();
        Moved = false;
        foreach (var e in _taken)
        {
            Moved |= e.Action == PointerAction.Move;
            var c = toCanvas(new Vector2(e.X, e.Y));
            input.Apply(e with { X = c.X, Y = c.Y });
            _last = new Vector2(e.X, e.Y);
        }

        // The screen may have changed under a pointer that stays still (a view opened, the window
        // resized): what it is over now. Before its first event its place is unknown (the window
        // opens with the system's pointer wherever it was, often on Start), so nothing is hovered.
        if (_last is { } at)
        {
            var c = toCanvas(at);
            input.PointerAt(c.X, c.Y);
        }
    }
}
