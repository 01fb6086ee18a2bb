using NineSquares.Platform.Raylib.X11;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NineSquares.Platform.Raylib.Window;

/// <summary>
/// Keeps the kiosk's window fullscreen, shown, in front and focused. On X11 the window manager holds it
/// fullscreen (_NET_WM_STATE_FULLSCREEN), above other windows and on every desktop; on Windows and
/// macOS GLFW's fullscreen window is the system's own and floats above the others. Should it be moved,
/// resized, taken out of fullscreen, hidden (show desktop, minimised), left on another desktop, covered
/// or lose the focus to another window anyway, it is put back within a second. It looks when the system
/// says something changed (on X11 the window's and the root's events, elsewhere GLFW's own flags), not
/// by asking the window manager every frame. While the window is not as it should be the loop keeps
/// turning, and repairs are spaced out, more widely once the system keeps undoing them: a window
/// manager that insists is not fought at the frame rate.
/// </summary>
internal sealed class KioskWindow(KioskWindow.ISurface surface, Func<long>? milliseconds = null)
{
    /// <summary>The time a window manager is given to answer a request before the kiosk asks again.</summary>
    internal const long RetryMilliseconds = 200;

    /// <summary>The spacing once <see cref="RepairsBeforeSlowing"/> repairs came within <see cref="RecentMilliseconds"/>.</summary>
    internal const long SlowRetryMilliseconds = 500;

    /// <summary>More repairs than a child's hands cause in <see cref="RecentMilliseconds"/> (a break a second or so): beyond, the system is undoing them.</summary>
    internal const int RepairsBeforeSlowing = 10;
    internal const long RecentMilliseconds = 5000;

    private readonly Func<long> _now = milliseconds ?? (() => Environment.TickCount64);
    private readonly Queue<long> _repairs = new();
    private long _lastTry = long.MinValue / 2;
    private Placement _placement = Placement.Unknown;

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

        /// <summary>True once the system said something about the window changed since the last call: a reason to <see cref="Read"/>.</summary>
        bool TakeChanged();

        /// <summary>What the system says of the window now; asked only after a change or before a repair.</summary>
        Placement Read();

        void SetSize(int width, int height);

        void ToggleFullscreen();

        /// <summary>Asks the system, where it can, to hold the window fullscreen, above the others and on every desktop.</summary>
        void RequestFullscreen();

        /// <summary>Shows the window again (de-iconified, mapped), raises it and asks for the focus.</summary>
        void BringToFront();
    }

    /// <summary>True while the window is not as it should be: the loop keeps turning so the next look comes soon.</summary>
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

    /// <summary>Called every turn of the loop: looks when something changed, and puts the window back when it is out of place.</summary>
    public void Update()
    {
        var changed = surface.TakeChanged();
        var now = _now();
        var due = now - _lastTry >= Spacing(now);
        if (changed || (_placement.IsWrong && due))
        {
            _placement = surface.Read();
        }

        var full = surface.IsFullscreen && surface.CoversMonitor && _placement.Fullscreen;
        var inFront = _placement is { Shown: true, OnCurrentDesktop: true, Focused: true, Covered: false };
        NeedsFrames = !(full && inFront && _placement.Above && _placement.OnEveryDesktop);
        if (!NeedsFrames || !due)
        {
            return;
        }

        _repairs.Enqueue(now);
        if (!full)
        {
            if (surface.IsFullscreen)
            {
                // GLFW believes it is fullscreen still: leaving and entering again makes it ask anew.
                surface.ToggleFullscreen();
            }

            Enter();
        }
        else
        {
            _lastTry = now;
            surface.RequestFullscreen();
        }

        if (!inFront)
        {
            surface.BringToFront();
        }

        // The answer comes as events; until they do, what was read stands, and the next look is due.
        _placement = _placement with { Stale = true };
    }

    /// <summary>How long after the last try the next may come: wider once the system keeps undoing the repairs.</summary>
    private long Spacing(long now)
    {
        while (_repairs.Count > 0 && now - _repairs.Peek() > RecentMilliseconds)
        {
            _repairs.Dequeue();
        }

        return _repairs.Count >= RepairsBeforeSlowing ? SlowRetryMilliseconds : RetryMilliseconds;
    }

    /// <summary>Where the window stands as the system says; each part true where the system cannot say.</summary>
    internal readonly record struct Placement(bool Shown, bool Fullscreen, bool Above, bool OnEveryDesktop, bool OnCurrentDesktop, bool Focused, bool Covered, bool Stale = false)
    {
        /// <summary>Nothing read yet: the first turn looks.</summary>
        public static readonly Placement Unknown = new(true, true, true, true, true, true, false, Stale: true);

        public static readonly Placement Right = Unknown with { Stale = false };

        public bool IsWrong => Stale || this != Right;
    }

    private sealed class RaylibSurface : ISurface
    {
        private readonly X11Window? _x11;
        private (bool Minimised, bool Focused)? _flags;

        public RaylibSurface(X11Window? x11)
        {
            _x11 = x11;
            x11?.WatchStanding();
        }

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

        public bool TakeChanged()
        {
            if (_x11 != null)
            {
                return _x11.TakeStandingChanged();
            }

            // Elsewhere GLFW keeps these flags from the system's own messages: reading them asks nothing.
            var flags = (RL.IsWindowMinimized(), RL.IsWindowFocused());
            var changed = flags != _flags;
            _flags = flags;
            return changed;
        }

        public Placement Read()
        {
            if (_x11 == null)
            {
                return Placement.Right with { Shown = !RL.IsWindowMinimized(), Focused = RL.IsWindowFocused(), Above = RL.IsWindowState(ConfigFlags.TopmostWindow) };
            }

            var s = _x11.ReadStanding();
            if (!s.Found)
            {
                // The window is not found (yet): nothing to repair.
                return Placement.Right;
            }

            return new Placement(s.Shown, s.Fullscreen, s.Above, s.OnEveryDesktop, s.OnCurrentDesktop, s.Focused, s.Covered);
        }

        public void SetSize(int width, int height) => RL.SetWindowSize(width, height);

        public void ToggleFullscreen() => RL.ToggleFullscreen();

        public void RequestFullscreen()
        {
            if (_x11 != null)
            {
                _x11.RequestFullscreen();
            }
            else
            {
                // GLFW's floating window: topmost on Windows, the floating level on macOS.
                RL.SetWindowState(ConfigFlags.TopmostWindow);
            }
        }

        public void BringToFront()
        {
            if (_x11 != null)
            {
                _x11.BringToFront();
                return;
            }

            // GLFW restores the window, then asks for the foreground (which Windows may refuse a
            // program that is not in the foreground: it flashes the task bar button instead).
            if (RL.IsWindowMinimized())
            {
                RL.RestoreWindow();
            }

            RL.SetWindowFocused();
        }
    }
}
