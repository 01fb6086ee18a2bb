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
internal sealed class KioskWindow(KioskWindow.ISurface surface, Func<long>? milliseconds = null)
{
    private const long RetryMilliseconds = 400;

    private readonly Func<long> _now = milliseconds ?? (() => Environment.TickCount64);
    private long _lastTry = long.MinValue;

    /// <summary>The kiosk of the window Raylib has open, and on X11 its window manager's view of it.</summary>
    public KioskWindow(X11Window? x11)
        : this(new RaylibSurface(x11))
    {
    }

    /// <summary>What the kiosk reads of the window and does to it.</summary>
    internal interface ISurface
    {
        /// <summary>The size of the monitor the window is on.</summary>
        (int Width, int Height) MonitorSize { get; }

        /// <summary>GLFW has the window fullscreen (as far as it knows).</summary>
        bool IsFullscreen { get; }

        /// <summary>The window lies on its monitor's corner and covers it.</summary>
        bool CoversMonitor { get; }

        /// <summary>False when a window manager that keeps windows fullscreen says this one is not.</summary>
        bool ManagerAgrees { get; }

        void SetSize(int width, int height);

        void ToggleFullscreen();

        /// <summary>Asks the window manager, where there is one, to hold the window fullscreen.</summary>
        void RequestFullscreen();
    }

    /// <summary>True while the window is not as it should be: the loop keeps drawing so the next look comes soon.</summary>
    public bool NeedsFrames { get; private set; }

    /// <summary>Fullscreen on the window's monitor, at the monitor's own video mode.</summary>
    public void Enter()
    {
        _lastTry = _now();

        // GLFW's fullscreen takes the window's size as the video mode it asks for: the monitor's own
        // size keeps the monitor as it is instead of switching it to the window's 1280×800.
        var (width, height) = surface.MonitorSize;
        surface.SetSize(width, height);
        if (!surface.IsFullscreen)
        {
            surface.ToggleFullscreen();
        }

        surface.RequestFullscreen();
    }

    /// <summary>Called every frame: puts the window back when it is no longer full.</summary>
    public void Update()
    {
        if (surface.IsFullscreen && surface.CoversMonitor && surface.ManagerAgrees)
        {
            NeedsFrames = false;
            return;
        }

        // The window manager answers a request a little later: give it time before asking again.
        NeedsFrames = true;
        if (_now() - _lastTry < RetryMilliseconds)
        {
            return;
        }

        if (surface.IsFullscreen)
        {
            // GLFW believes it is fullscreen still: leaving and entering again makes it ask anew.
            surface.ToggleFullscreen();
        }

        Enter();
    }

    private sealed class RaylibSurface(X11Window? x11) : ISurface
    {
        public (int Width, int Height) MonitorSize
        {
            get
            {
                var monitor = RL.GetCurrentMonitor();
                return (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
            }
        }

        public bool IsFullscreen => RL.IsWindowFullscreen();

        public bool CoversMonitor
        {
            get
            {
                var monitor = RL.GetCurrentMonitor();
                if (RL.GetWindowPosition() != RL.GetMonitorPosition(monitor))
                {
                    return false;
                }

                // macOS counts the drawing surface in device pixels, which differ from the monitor's points.
                return OperatingSystem.IsMacOS() ||
                    (RL.GetRenderWidth() == RL.GetMonitorWidth(monitor) && RL.GetRenderHeight() == RL.GetMonitorHeight(monitor));
            }
        }

        public bool ManagerAgrees => x11 == null || !x11.ManagerDoesFullscreen() || x11.IsFullscreen() != false;

        public void SetSize(int width, int height) => RL.SetWindowSize(width, height);

        public void ToggleFullscreen() => RL.ToggleFullscreen();

        public void RequestFullscreen() => x11?.RequestFullscreen();
    }
}
