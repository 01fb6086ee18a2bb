using NineSquares.Platform.Input;
using NineSquares.Platform.Raylib.X11;
using NineSquares.Tests.Support;
using static NineSquares.Tests.Support.Xlib;

namespace NineSquares.Tests;

/// <summary>
/// The game's listener on its window's X connection, on a real X server with a window of the test's
/// own standing for GLFW's: the test reads the connection's events as GLFW does, and the listener
/// hears each of them as it is read, unchanged for the reader.
/// </summary>
[Trait("Category", "Window")]
public sealed unsafe class X11WindowTests
{
    private const long ButtonPressMask = 1 << 2;
    private const long ButtonReleaseMask = 1 << 3;
    private const long PointerMotionMask = 1 << 6;
    private const long ExposureMask = 1 << 15;
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(10);

    [Fact]
    public void Each_press_and_release_is_heard_where_it_was_made_and_the_reader_still_gets_every_event()
    {
        using var session = WindowSession.StartDisplay();
        using var client = new Client(session.Display);
        using var listener = X11Window.On(client.Display);
        client.Map();
        client.PumpUntil(listener.TakeExposed, "the window drawn for the first time");

        // An instant click (down and up at once), then one with Alt held, which belongs to a window
        // manager (none runs here to take it), then one beside the window: neither of the last two is the
        // game's press. A last click inside marks the end of the stream.
        session.Run("xdotool", "mousemove", "120", "80", "click", "1");
        session.Run("xdotool", "mousemove", "200", "150", "keydown", "alt", "click", "1", "keyup", "alt");
        session.Run("xdotool", "mousemove", "500", "500", "click", "1");
        session.Run("xdotool", "mousemove", "30", "40", "click", "1");

        var heard = new List<PointerEvent>();
        client.PumpUntil(
            () =>
            {
                listener.TakePointer(heard);
                return heard.Count(e => e.Action == PointerAction.Up) == 3;
            },
            "the last click");

        var buttons = heard.Where(e => e.Action != PointerAction.Move).ToList();
        Assert.Equal(
            [
                new PointerEvent(PointerAction.Down, 120, 80),
                new PointerEvent(PointerAction.Up, 120, 80),
                new PointerEvent(PointerAction.Up, 200, 150),
                new PointerEvent(PointerAction.Down, 30, 40),
                new PointerEvent(PointerAction.Up, 30, 40),
            ],
            buttons);
        Assert.Contains(new PointerEvent(PointerAction.Move, 120, 80), heard);
        Assert.Equal(3, client.Buttons[ButtonPress]); // the one beside the window is not its own
        Assert.Equal(3, client.Buttons[ButtonRelease]);
    }

    [Fact]
    public void Once_the_listener_is_gone_the_reader_gets_the_events_alone()
    {
        using var session = WindowSession.StartDisplay();
        using var client = new Client(session.Display);
        var listener = X11Window.On(client.Display);
        client.Map();
        client.PumpUntil(listener.TakeExposed, "the window drawn for the first time");
        listener.Dispose();

        session.Run("xdotool", "mousemove", "120", "80", "click", "1");
        client.PumpUntil(() => client.Buttons[ButtonRelease] == 1, "the click read");
        var heard = new List<PointerEvent>();
        listener.TakePointer(heard);
        Assert.DoesNotContain(heard, e => e.Action != PointerAction.Move);

        // And the connection may be listened to again.
        using var again = X11Window.On(client.Display);
    }

    [Fact]
    public void The_window_is_found_by_its_process_and_made_fullscreen_by_the_window_manager()
    {
        using var session = WindowSession.StartDisplay();
        using var client = new Client(session.Display);
        using var listener = X11Window.On(client.Display);
        Assert.False(listener.ManagerDoesFullscreen(), "no window manager runs yet");

        using var wm = session.StartWindowManager();
        client.Map();
        WindowSession.WaitFor(listener.ManagerDoesFullscreen, Answer, "openbox to say it keeps windows fullscreen");
        WindowSession.WaitFor(() => listener.IsFullscreen() == false, Answer, "openbox to manage the window");
        listener.RequestFullscreen();
        WindowSession.WaitFor(() => listener.IsFullscreen() == true, Answer, "the window fullscreen");
    }

    [Fact]
    public void A_window_minimised_or_shown_the_desktop_is_heard_read_as_hidden_and_brought_back_in_front()
    {
        using var session = WindowSession.StartDisplay();
        var rc = Directory.CreateTempSubdirectory("ns-openbox-").FullName;
        try
        {
            using var wm = session.StartWindowManager(OpenboxDesktops.Write(rc));
            using var client = new Client(session.Display, standing: true);
            using var listener = X11Window.On(client.Display);
            listener.WatchStanding();
            client.Map();
            WindowSession.WaitFor(() => listener.ReadStanding() is { Found: true, Shown: true }, Answer, "openbox to manage the window");

            // Asked once: fullscreen, above the others and on every desktop, as the window manager then says.
            listener.RequestFullscreen();
            WindowSession.WaitFor(() => listener.ReadStanding() is { Fullscreen: true, Above: true, OnEveryDesktop: true }, Answer, "the window fullscreen, above and on every desktop");
            listener.BringToFront();
            WindowSession.WaitFor(() => listener.ReadStanding() is { Focused: true, Covered: false }, Answer, "the window focused");

            // Another desktop shown: a window on every desktop is still on the current one.
            session.Run("xdotool", "key", "super+F3");
            WindowSession.WaitFor(() => session.Run("xprop", "-root", "_NET_CURRENT_DESKTOP").Output.Trim().EndsWith("= 2", StringComparison.Ordinal), Answer, "desktop 3");
            Assert.True(listener.ReadStanding().OnCurrentDesktop, "on every desktop, so on the third");

            foreach (var (what, hide) in new (string, string[])[] { ("minimised", ["windowminimize", client.Window.ToString()]), ("the desktop shown", ["key", "super+d"]) })
            {
                _ = listener.TakeStandingChanged();
                session.Run("xdotool", hide);
                client.PumpUntil(listener.TakeStandingChanged, $"{what}: an event that says so");
                WindowSession.WaitFor(() => listener.ReadStanding() is { Shown: false, Focused: false }, Answer, $"{what}: read as hidden");
                listener.BringToFront();
                WindowSession.WaitFor(() => listener.ReadStanding() is { Shown: true, Focused: true, Fullscreen: true }, Answer, $"{what}: back in front");
            }
        }
        finally
        {
            Directory.Delete(rc, recursive: true);
        }
    }

    /// <summary>A connection with a window of this process (its _NET_WM_PID says so, as GLFW's does), read as GLFW reads.</summary>
    private sealed class Client : IDisposable
    {
        private const int XaCardinal = 6;
        private const int PropModeReplace = 0;
        private readonly IntPtr _window;

        /// <summary>With <paramref name="standing"/> the window also selects what GLFW selects on its own: its map state, focus, visibility and properties.</summary>
        public Client(string display, bool standing = false)
        {
            Display = XOpenDisplay(display);
            Assert.NotEqual(IntPtr.Zero, Display);
            _window = XCreateSimpleWindow(Display, XDefaultRootWindow(Display), 0, 0, 400, 300, 0, 0, 0);
            var pid = (nint)Environment.ProcessId;
            _ = XChangeProperty(Display, _window, XInternAtom(Display, "_NET_WM_PID", 0), XaCardinal, 32, PropModeReplace, &pid, 1);
            const long standingMasks = (1 << 16) | (1 << 17) | (1 << 21) | (1 << 22); // visibility, structure, focus, property
            _ = XSelectInput(Display, _window, ButtonPressMask | ButtonReleaseMask | PointerMotionMask | ExposureMask | (standing ? standingMasks : 0));
            _ = XSync(Display, 0);
        }

        public IntPtr Display { get; }

        public IntPtr Window => _window;

        /// <summary>How many events of each type the reader got.</summary>
        public int[] Buttons { get; } = new int[128];

        public void Map()
        {
            _ = XMapWindow(Display, _window);
            _ = XSync(Display, 0);
        }

        /// <summary>Reads the connection's events, as GLFW's poll does, until the condition holds.</summary>
        public void PumpUntil(Func<bool> condition, string what)
        {
            var xevent = stackalloc long[24];
            WindowSession.WaitFor(
                () =>
                {
                    _ = XSync(Display, 0);
                    while (XPending(Display) > 0)
                    {
                        _ = XNextEvent(Display, xevent);
                        Buttons[*(int*)xevent & 0x7F]++;
                    }

                    return condition();
                },
                Answer,
                what);
        }

        public void Dispose() => _ = XCloseDisplay(Display);
    }
}
