using NineSquares.Platform.Raylib.Windows;
using NineSquares.Platform.Raylib.X11;
using RL = Raylib_cs.Raylib;

namespace NineSquares.Platform.Raylib.Input;

/// <summary>
/// The left button's presses and releases one by one, as they happened, where the system offers a
/// way to hear them: on X11 the game's own connection (XInput2 raw events), on Windows the window's
/// message procedure. Raylib reads its buttons once a frame, so a press and a release that come within
/// one frame (an instant tap, a switch interface, some touch drivers) never show there. Where neither
/// route exists (macOS) <see cref="Heard"/> is false and the frame's button state is all there is.
/// </summary>
internal sealed unsafe class PointerButtons
{
    private readonly X11Connection? _x11;

    private PointerButtons(X11Connection? x11, bool heard)
    {
        _x11 = x11;
        Heard = heard;
    }

    /// <summary>True when every press and release reaches <see cref="Take"/>.</summary>
    public bool Heard { get; }

    /// <summary>Some of the window was uncovered since the last call, as far as this route hears (X11 only).</summary>
    public bool TakeExposed() => _x11?.TakeExposed() ?? false;

    /// <summary>Listens on the window that is open now.</summary>
    public static PointerButtons Open(X11Connection? x11) =>
        x11 is { HearsButtons: true } ? new PointerButtons(x11, true)
        : OperatingSystem.IsWindows() ? new PointerButtons(null, WindowsButtons.Hook((IntPtr)RL.GetWindowHandle()))
        : new PointerButtons(null, false);

    /// <summary>The presses (true) and releases since the last call, in order, each where it happened in window pixels (null: not over the window).</summary>
    public void Take(List<(bool Down, (int X, int Y)? At)> into)
    {
        if (_x11 != null)
        {
            _x11.TakeButtons(into);
        }
        else if (Heard)
        {
            WindowsButtons.Take(into);
        }
    }
}
