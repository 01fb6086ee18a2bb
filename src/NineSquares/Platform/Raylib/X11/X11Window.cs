using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Input;
using static NineSquares.Platform.Native.LibGL;
using static NineSquares.Platform.Native.LibX11;

namespace NineSquares.Platform.Raylib.X11;

/// <summary>
/// The game's window on X11, through the one connection there is: GLFW's, inside Raylib. Every event
/// that connection reads passes the game first: Xlib turns each event from the wire into its struct
/// with a function per type, and for the pointer's and the exposures' types the game puts its own in
/// front (<see cref="XESetWireToEvent"/>), which notes what the event means (<see cref="X11Events"/>)
/// and hands it on unchanged, so GLFW and Raylib see what they always saw. The game hears each press
/// and release one by one, where it was made, at the moment the connection reads it, also a press and
/// release within one frame, which Raylib's once-a-frame button state loses. The same connection reads
/// and asks for what the window manager thinks of the window (fullscreen or not) and, for a kiosk,
/// hears and reads where it stands: shown, on the current desktop, active, covered. Only the window's
/// thread makes requests; X errors (a window gone between two requests) are caught around each call
/// instead of ending the process, as Xlib's default handler would.
/// </summary>
internal sealed unsafe class X11Window : IWindowEvents, IDisposable
{
    private const int XaAtom = 4;
    private const int XaWindow = 33;
    private const int XaCardinal = 6;
    private const int ClientMessage = 33;
    private const int SubstructureNotifyMask = 1 << 19;
    private const int SubstructureRedirectMask = 1 << 20;
    private const int PropertyChangeMask = 1 << 22;
    private const int IsViewable = 2;

    /// <summary>_NET_WM_DESKTOP's "every desktop".</summary>
    private const uint EveryDesktop = 0xFFFFFFFF;

    /// <summary>The windows listened to, by their connection: the tap is one function for every connection.</summary>
    private static readonly Dictionary<IntPtr, X11Window> Listening = [];

    /// <summary>What the tap heard and the window's thread has not taken yet. Xlib may read on another thread (XFlush reads too), hence the lock.</summary>
    private readonly Lock _heard = new();
    private readonly List<PointerEvent> _pointer = [];
    private bool _exposed;
    private bool _standingChanged;
    private bool _covered;
    private uint _serverTime;
    private bool _watching;

    /// <summary>Xlib's own converter for each type the tap listens to, called first.</summary>
    private readonly IntPtr[] _previous = new IntPtr[128];

    private readonly IntPtr _display;
    private readonly IntPtr _root;
    private readonly IntPtr _wmState;
    private readonly IntPtr _wmStateFullscreen;
    private readonly IntPtr _wmPid;
    private readonly IntPtr _clientList;
    private readonly IntPtr _supported;
    private readonly IntPtr _wmStateAbove;
    private readonly IntPtr _wmStateHidden;
    private readonly IntPtr _wmDesktop;
    private readonly IntPtr _currentDesktop;
    private readonly IntPtr _activeWindow;
    private readonly IntPtr _clientListStacking;
    private IntPtr _window;

    /// <summary>X errors since the latest <see cref="ErrorTrap"/> was set (only the window's thread makes requests).</summary>
    private static int _errorCount;

    private X11Window(IntPtr display)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
        _wmState = Atom("_NET_WM_STATE");
        _wmStateFullscreen = Atom("_NET_WM_STATE_FULLSCREEN");
        _wmPid = Atom("_NET_WM_PID");
        _clientList = Atom("_NET_CLIENT_LIST");
        _supported = Atom("_NET_SUPPORTED");
        _wmStateAbove = Atom("_NET_WM_STATE_ABOVE");
        _wmStateHidden = Atom("_NET_WM_STATE_HIDDEN");
        _wmDesktop = Atom("_NET_WM_DESKTOP");
        _currentDesktop = Atom("_NET_CURRENT_DESKTOP");
        _activeWindow = Atom("_NET_ACTIVE_WINDOW");
        _clientListStacking = Atom("_NET_CLIENT_LIST_STACKING");
        lock (Listening)
        {
            // A second listener's "previous" converter would be the tap itself.
            if (!Listening.TryAdd(display, this))
            {
                throw new InvalidOperationException("The connection is listened to already.");
            }
        }

        foreach (var type in X11Events.Types)
        {
            _previous[type] = XESetWireToEvent(display, type, &Tap);
        }
    }

    /// <summary>The connection's socket: the loop sleeps until it has something to read.</summary>
    public int Socket => XConnectionNumber(_display);

    /// <summary>
    /// The window GLFW opened, on the window's thread once it is open; null off X11 or where GLFW's
    /// connection cannot be found. GLFW's connection is the one its OpenGL context was made current on.
    /// </summary>
    public static X11Window? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        try
        {
            var display = glXGetCurrentDisplay();
            return display == IntPtr.Zero ? null : On(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Listens on a connection whose window selects the pointer's events and exposures (GLFW's, or a test's).</summary>
    internal static X11Window On(IntPtr display) => new(display);

    /// <summary>True when events are in Xlib's queue already (read by some request's round trip): the socket will not show them.</summary>
    public bool HasQueued() => XPending(_display) > 0;

    public void TakePointer(List<PointerEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (_heard)
        {
            into.AddRange(_pointer);
            _pointer.Clear();
        }
    }

    public bool TakeExposed()
    {
        lock (_heard)
        {
            var exposed = _exposed;
            _exposed = false;
            return exposed;
        }
    }

    /// <summary>
    /// Called by Xlib for each event of the tap's types as it comes off the wire, with the display
    /// locked: it converts it as before and notes what it means. No Xlib call may be made here.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Tap(IntPtr display, XEvent* into, byte* wire)
    {
        X11Window? window;
        lock (Listening)
        {
            window = Listening.GetValueOrDefault(display);
        }

        if (window == null)
        {
            return 0; // never: a window is listed before its tap is set and after it is taken away
        }

        var convert = (delegate* unmanaged[Cdecl]<IntPtr, XEvent*, byte*, int>)window._previous[wire[0] & 0x7F];
        var kept = convert(display, into, wire);
        var e = X11Events.Decode(new ReadOnlySpan<byte>(wire, X11Events.Size));
        lock (window._heard)
        {
            switch (e.Kind)
            {
                case X11Events.Kind.Pointer:
                    window._pointer.Add(e.Pointer);
                    break;
                case X11Events.Kind.Exposed:
                    window._exposed = true;
                    break;
                case X11Events.Kind.Standing:
                    window._standingChanged = true;
                    window._serverTime = e.Time != 0 ? e.Time : window._serverTime;
                    break;
                case X11Events.Kind.Visibility:
                    window._covered = e.Covered;
                    window._standingChanged = true;
                    break;
            }
        }

        return kept;
    }

    /// <summary>True when a window manager runs that keeps windows fullscreen (_NET_WM_STATE_FULLSCREEN).</summary>
    public bool ManagerDoesFullscreen()
    {
        using var trap = new ErrorTrap(_display);
        return ReadLongs(_root, _supported, XaAtom).Contains(_wmStateFullscreen);
    }

    /// <summary>Whether the window manager has the game's window fullscreen; null while the window is not found.</summary>
    public bool? IsFullscreen()
    {
        using var trap = new ErrorTrap(_display);
        if (OwnWindow() is not { } w)
        {
            return null;
        }

        var state = ReadLongs(w, _wmState, XaAtom);
        if (trap.Failed)
        {
            _window = IntPtr.Zero;
            return null;
        }

        return state.Contains(_wmStateFullscreen);
    }

    /// <summary>
    /// Asks the window manager to hold the game's window fullscreen, above other windows and on every
    /// desktop (as an application asks, by a message to the root: the manager owns these properties
    /// of a mapped window).
    /// </summary>
    public void RequestFullscreen()
    {
        using var trap = new ErrorTrap(_display);
        if (OwnWindow() is not { } w)
        {
            return;
        }

        Send(w, _wmState, 1, _wmStateFullscreen, _wmStateAbove, 1); // _NET_WM_STATE_ADD, two states, a normal application asks
        Send(w, _wmDesktop, unchecked((nint)EveryDesktop), 1);
        _ = XFlush(_display);
    }

    /// <summary>
    /// From now on the window's connection hears what the kiosk keeps: the window's map state, focus,
    /// visibility and properties (which GLFW selects on its window already) and the root's properties
    /// (the current desktop, the active window), which this client now selects too.
    /// </summary>
    public void WatchStanding()
    {
        if (_watching)
        {
            return;
        }

        _watching = true;
        foreach (var type in X11Events.StandingTypes)
        {
            _previous[type] = XESetWireToEvent(_display, type, &Tap);
        }

        using var trap = new ErrorTrap(_display);
        var mask = XGetWindowAttributes(_display, _root, out var root) != 0 ? root.YourEventMask : 0;
        _ = XSelectInput(_display, _root, mask | PropertyChangeMask);
        lock (_heard)
        {
            _standingChanged = true;
        }
    }

    /// <summary>True once an event said the window's standing may have changed since the last call.</summary>
    public bool TakeStandingChanged()
    {
        lock (_heard)
        {
            var changed = _standingChanged;
            _standingChanged = false;
            return changed;
        }
    }

    /// <summary>
    /// Where the game's window stands, as the server and the window manager say now (a few round
    /// trips: read when an event said something changed, not every frame). What a window manager
    /// does not support (_NET_SUPPORTED) is taken as it should be.
    /// </summary>
    public Standing ReadStanding()
    {
        using var trap = new ErrorTrap(_display);
        if (OwnWindow() is not { } w)
        {
            return default;
        }

        var supported = ReadLongs(_root, _supported, XaAtom);
        var state = ReadLongs(w, _wmState, XaAtom);
        var viewable = XGetWindowAttributes(_display, w, out var attributes) != 0 && attributes.MapState == IsViewable;
        var desktop = ReadLongs(w, _wmDesktop, XaCardinal);
        var current = ReadLongs(_root, _currentDesktop, XaCardinal);
        var active = ReadLongs(_root, _activeWindow, XaWindow);
        var stacking = ReadLongs(_root, _clientListStacking, XaWindow);
        if (trap.Failed)
        {
            _window = IntPtr.Zero;
            return default;
        }

        bool covered;
        lock (_heard)
        {
            covered = _covered;
        }

        bool Says(IntPtr atom) => supported.Contains(atom);

        // Covered while on top of every managed window: by a window the manager does not stack (its own
        // desktop-switch popup, a tooltip), which no raise can go above, and which goes by itself.
        covered &= !(Says(_clientListStacking) && stacking is [.., var top] && top == w);
        return new Standing(
            Found: true,
            Shown: viewable && !state.Contains(_wmStateHidden),
            Fullscreen: !Says(_wmStateFullscreen) || state.Contains(_wmStateFullscreen),
            Above: !Says(_wmStateAbove) || state.Contains(_wmStateAbove),
            OnEveryDesktop: !Says(_wmDesktop) || desktop is [var d] && (uint)d == EveryDesktop,
            OnCurrentDesktop: !Says(_wmDesktop) || desktop is not [var on] || (uint)on == EveryDesktop || current is not [var now] || on == now,
            Focused: !Says(_activeWindow) || active is [var a] && a == w,
            Covered: covered);
    }

    /// <summary>
    /// Brings the game's window back: mapped (a map request de-iconifies a window the manager hid),
    /// raised, and active (_NET_ACTIVE_WINDOW, as an application asks, with the server's time of the
    /// latest property change heard, so a manager that prevents focus stealing sees a fresh request).
    /// </summary>
    public void BringToFront()
    {
        using var trap = new ErrorTrap(_display);
        if (OwnWindow() is not { } w)
        {
            return;
        }

        _ = XMapRaised(_display, w);
        var active = ReadLongs(_root, _activeWindow, XaWindow);
        uint time;
        lock (_heard)
        {
            time = _serverTime;
        }

        Send(w, _activeWindow, 1, (nint)time, active is [var a] ? a : 0);
        _ = XFlush(_display);
    }

    /// <summary>A client message about the window to the root, where the window manager listens.</summary>
    private void Send(IntPtr w, IntPtr type, nint data0, nint data1 = 0, nint data2 = 0, nint data3 = 0)
    {
        var e = default(XEvent);
        var m = (XClientMessageEvent*)&e;
        m->Type = ClientMessage;
        m->Window = w;
        m->MessageType = type;
        m->Format = 32;
        m->Data0 = data0;
        m->Data1 = data1;
        m->Data2 = data2;
        m->Data3 = data3;
        _ = XSendEvent(_display, _root, 0, SubstructureNotifyMask | SubstructureRedirectMask, &e);
    }

    /// <summary>Where the window stands with the window manager; <see cref="Found"/> false while the window is not found.</summary>
    public readonly record struct Standing(bool Found, bool Shown, bool Fullscreen, bool Above, bool OnEveryDesktop, bool OnCurrentDesktop, bool Focused, bool Covered);

    /// <summary>The game's top-level window: the client the window manager lists with this process's id, or one found by walking the tree.</summary>
    private IntPtr? OwnWindow()
    {
        if (_window != IntPtr.Zero)
        {
            return _window;
        }

        var pid = (nint)Environment.ProcessId;
        foreach (var w in ReadLongs(_root, _clientList, XaWindow))
        {
            if (ReadLongs(w, _wmPid, XaCardinal) is [var p] && p == pid)
            {
                return _window = w;
            }
        }

        // No window manager lists its clients: the game's window is a child of the root (or of a frame).
        return Walk(_root, 3, pid) is var found && found != IntPtr.Zero ? _window = found : null;
    }

    private IntPtr Walk(IntPtr parent, int depth, nint pid)
    {
        if (XQueryTree(_display, parent, out _, out _, out var children, out var count) == 0)
        {
            return IntPtr.Zero;
        }

        try
        {
            var list = new ReadOnlySpan<IntPtr>((void*)children, (int)count).ToArray();
            foreach (var w in list)
            {
                if (ReadLongs(w, _wmPid, XaCardinal) is [var p] && p == pid)
                {
                    return w;
                }
            }

            if (depth > 1)
            {
                foreach (var w in list)
                {
                    if (Walk(w, depth - 1, pid) is var found && found != IntPtr.Zero)
                    {
                        return found;
                    }
                }
            }

            return IntPtr.Zero;
        }
        finally
        {
            if (children != IntPtr.Zero)
            {
                _ = XFree(children);
            }
        }
    }

    /// <summary>A property of 32-bit items (as Xlib hands them: one C long each), empty when it is not there.</summary>
    private nint[] ReadLongs(IntPtr window, IntPtr property, int type)
    {
        if (XGetWindowProperty(_display, window, property, 0, 1024, 0, type, out _, out var format, out var items, out _, out var data) != 0)
        {
            return [];
        }

        try
        {
            return format == 32 && data != IntPtr.Zero ? new ReadOnlySpan<nint>((void*)data, (int)items).ToArray() : [];
        }
        finally
        {
            if (data != IntPtr.Zero)
            {
                _ = XFree(data);
            }
        }
    }

    private IntPtr Atom(string name) => XInternAtom(_display, name, 0);

    /// <summary>Gives Xlib its own converters back, before GLFW closes the connection.</summary>
    public void Dispose()
    {
        foreach (var type in _watching ? [.. X11Events.Types, .. X11Events.StandingTypes] : X11Events.Types)
        {
            _ = XESetWireToEvent(_display, type, (delegate* unmanaged[Cdecl]<IntPtr, XEvent*, byte*, int>)_previous[type]);
        }

        lock (Listening)
        {
            Listening.Remove(_display);
        }
    }

    /// <summary>
    /// Catches the X errors of the requests made while it lives: Xlib's default handler would end the
    /// process. GLFW installs and removes its own handler around its calls on the same thread, so
    /// ours is only in place between them; the previous one comes back after a round trip has
    /// delivered every error of ours.
    /// </summary>
    private readonly ref struct ErrorTrap
    {
        private readonly IntPtr _display;
        private readonly IntPtr _previous;

        public ErrorTrap(IntPtr display)
        {
            _display = display;
            _errorCount = 0;
            _previous = XSetErrorHandler(&OnError);
        }

        public bool Failed
        {
            get
            {
                _ = XSync(_display, 0);
                return _errorCount > 0;
            }
        }

        public void Dispose()
        {
            _ = XSync(_display, 0);
            _ = XSetErrorHandler((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)_previous);
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int OnError(IntPtr display, IntPtr error)
        {
            _errorCount++;
            return 0;
        }
    }
}
