using NineSquares.Platform.Input;

namespace NineSquares.Platform.Hosting;

/// <summary>
/// A system's own report of what happened to the game's window, event by event in the order they
/// came, where the system offers one (X11: the events GLFW's connection reads; Windows: the window's
/// message procedure). A backend reads it once a frame; what came between two reads is all there,
/// also a press and release made within one frame, which a once-a-frame button state loses.
/// </summary>
public interface IWindowEvents
{
    /// <summary>The pointer's events since the last call, in order, each where it happened in window pixels.</summary>
    void TakePointer(List<PointerEvent> into);

    /// <summary>True when some of the window was uncovered since the last call (its pixels there are gone until the game draws).</summary>
    bool TakeExposed();
}
