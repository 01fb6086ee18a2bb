using NineSquares.Platform.Raylib.X11;
using RL = Raylib_cs.Raylib;

namespace NineSquares.Platform.Raylib.Window;

/// <summary>
/// Keeps the kiosk's window fullscreen as the system sees it: on X11 the window manager holds it
/// fullscreen (_NET_WM_STATE_FULLSCREEN), on Windows and macOS GLFW's fullscreen window is the
/// system's own. Should it be moved, resized or taken out of fullscreen anyway (a window manager's
/// Alt+drag, a desktop shortcut), it is put back: every frame looks, and the loop keeps drawing until
/// the window is full again, so it is back within a second.
/// </summary>
internal sealed class KioskWindow(X11Window? x11)
{
    private const long RetryMilliseconds = 400;

    private long _lastTry = long.MinValue;

    /// <summary>True while the window is not as it should be: the loop keeps drawing so the next look comes soon.</summary>
    public bool NeedsFrames { get; private set; }

    /// <summary>Fullscreen on the window's monitor, at the monitor's own video mode.</summary>
    public void Enter()
    {
        _lastTry = Environment.TickCount64;
        var monitor = RL.GetCurrentMonitor();

        // GLFW's fullscreen takes the window's size as the video mode it asks for: the monitor's own
        // size keeps the monitor as it is instead of switching it to the window's 1280×800.
        RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        if (!RL.IsWindowFullscreen())
        {
            RL.ToggleFullscreen();
        }

        x11?.RequestFullscreen();
    }

    /// <summary>Called every frame: puts the window back when it is no longer full.</summary>
    public void Update()
    {
        if (IsFull())
        {
            NeedsFrames = false;
            return;
        }

        // The window manager answers a request a little later: give it time before asking again.
        NeedsFrames = true;
        if (Environment.TickCount64 - _lastTry < RetryMilliseconds)
        {
            return;
        }

        if (RL.IsWindowFullscreen())
        {
            // GLFW believes it is fullscreen still: leaving and entering again makes it ask anew.
            RL.ToggleFullscreen();
        }

        Enter();
    }

    private bool IsFull()
    {
        if (!RL.IsWindowFullscreen())
        {
            return false;
        }

        var monitor = RL.GetCurrentMonitor();
        if (RL.GetWindowPosition() != RL.GetMonitorPosition(monitor))
        {
            return false;
        }

        // macOS counts the drawing surface in device pixels, which differ from the monitor's points.
        if (!OperatingSystem.IsMacOS() &&
            (RL.GetRenderWidth() != RL.GetMonitorWidth(monitor) || RL.GetRenderHeight() != RL.GetMonitorHeight(monitor)))
        {
            return false;
        }

        return x11 == null || !x11.ManagerDoesFullscreen() || x11.IsFullscreen() != false;
    }
}
