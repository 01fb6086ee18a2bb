using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static NineSquares.Platform.Native.LibX11;
using static NineSquares.Platform.Native.LibXi;

namespace NineSquares.Platform.Raylib.X11;

/// <summary>
/// A connection of the game's own to the X server, beside the one GLFW keeps inside Raylib: it reads
/// what the window manager thinks of the game's window (fullscreen or not), asks it for fullscreen,
/// and hears every mouse button press and release as it happens (XInput2 raw events on the root
/// window), which GLFW's once-a-frame button state loses when both come within one frame. Only the
/// window's own thread uses it. X errors (a window gone between two requests) are caught around each
/// call instead of ending the process, as Xlib's default handler would.
/// </summary>
internal sealed unsafe class X11Connection : IDisposable
{
    private const int XaAtom = 4;
    private const int XaWindow = 33;
    private const int XaCardinal = 6;
    private const int ClientMessage = 33;
    private const int Expose = 12;
    private const nint ExposureMask = 1 << 15;
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIRawTouchBegin = 22;
    private const int XIRawTouchEnd = 24;
    private const int XIPointerEmulated = 1 << 16;
    private const int LeftButton = 1;
    private const int SubstructureNotifyMask = 1 << 19;
    private const int SubstructureRedirectMask = 1 << 20;

    private readonly IntPtr _display;
    private readonly IntPtr _root;
    private readonly IntPtr _wmState;
    private readonly IntPtr _wmStateFullscreen;
    private readonly IntPtr _wmPid;
    private readonly IntPtr _clientList;
    private readonly IntPtr _supported;
    private const uint AltOrSuperMask = (1 << 3) | (1 << 6);

    private int _xiOpcode = -1;

    /// <summary>The touch that stands for the left button (the first one down while none was), or -1.</summary>
    private int _touch = -1;
    private IntPtr _window;
    private bool _exposed;
    private X11EventWaker? _waker;

    /// <summary>X errors since the latest <see cref="ErrorTrap"/> was set (only the window's thread makes requests).</summary>
    private static int _errorCount;

    private X11Connection(IntPtr display)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
        _wmState = Atom("_NET_WM_STATE");
        _wmStateFullscreen = Atom("_NET_WM_STATE_FULLSCREEN");
        _wmPid = Atom("_NET_WM_PID");
        _clientList = Atom("_NET_CLIENT_LIST");
        _supported = Atom("_NET_SUPPORTED");
        try
        {
            HearsButtons = SelectRawButtons();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libXi the frame's button state is all there is, as on a system without this route.
            HearsButtons = false;
        }
    }

    /// <summary>True when XInput2's raw button events reach this connection, so <see cref="TakeButtons"/> sees every press.</summary>
    public bool HearsButtons { get; }

    /// <summary>
    /// True when some of the game's window was uncovered (an Expose, read by <see cref="TakeButtons"/>)
    /// since the last call: without a compositor its pixels there are gone until the game draws again.
    /// </summary>
    public bool TakeExposed()
    {
        var exposed = _exposed;
        _exposed = false;
        return exposed;
    }

    /// <summary>
    /// Hears the game's window's Exposes here too, and wakes the loop whenever this connection has
    /// something to read. Called once the first frame is shown: finding the window takes a few round
    /// trips (Raylib's window handle is GLFW's own pointer here, not the X window, which is found by the
    /// process id GLFW puts on it), and before the first frame there is nothing an Expose could change.
    /// </summary>
    public void WatchWindow()
    {
        if (HearsButtons && _waker == null && OwnWindow() is { } window)
        {
            SelectExposures(window);
            _waker = X11EventWaker.Start(XConnectionNumber(_display), (uint)window);
        }
    }

    /// <summary>A connection to the display GLFW uses, or null off X11 or when it cannot be opened.</summary>
    public static X11Connection? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        try
        {
            var display = DisplayCheck.TakeDisplay();
            if (display == IntPtr.Zero)
            {
                display = XOpenDisplay(IntPtr.Zero);
            }

            return display == IntPtr.Zero ? null : new X11Connection(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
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

    /// <summary>Asks the window manager to make the game's window fullscreen (as GLFW asks, from the application).</summary>
    public void RequestFullscreen()
    {
        using var trap = new ErrorTrap(_display);
        if (OwnWindow() is not { } w)
        {
            return;
        }

        var e = default(XEvent);
        var m = (XClientMessageEvent*)&e;
        m->Type = ClientMessage;
        m->Window = w;
        m->MessageType = _wmState;
        m->Format = 32;
        m->Data0 = 1; // _NET_WM_STATE_ADD
        m->Data1 = _wmStateFullscreen;
        m->Data3 = 1; // a normal application asks
        _ = XSendEvent(_display, _root, 0, SubstructureNotifyMask | SubstructureRedirectMask, &e);
        _ = XFlush(_display);
    }

    /// <summary>
    /// Every press and release of the left mouse button (or a touch, which the system turns into one)
    /// since the last call, in order, each with where the pointer is over the game's window in window
    /// pixels, or null when it is not over the window (outside it, or over another window above it).
    /// </summary>
    public void TakeButtons(List<(bool Down, (int X, int Y)? At)> into)
    {
        if (!HearsButtons)
        {
            return;
        }

        // Most frames bring no event: that costs one look at the socket, no round trip to the server.
        // The round trips made for the events read may bring more (into Xlib's queue, where the waker
        // cannot see them): they are read too before the waker watches again.
        while (XPending(_display) > 0)
        {
            TakeQueued(into);
        }

        _waker?.Drained();
    }

    private void TakeQueued(List<(bool Down, (int X, int Y)? At)> into)
    {
        using var trap = new ErrorTrap(_display);
        var e = default(XEvent);
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, &e);
            if (e.Type == Expose)
            {
                _exposed = true;
                continue;
            }

            var cookie = (XGenericEventCookie*)&e;
            if (e.Type != GenericEvent || cookie->Extension != _xiOpcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }

            try
            {
                var raw = (XIRawEvent*)cookie->Data;
                switch (cookie->EvType)
                {
                    // A touch screen's touches come as raw touches; the button presses the server makes
                    // of them for core clients are marked as made up, and the touch itself counts instead.
                    case XIRawButtonPress or XIRawButtonRelease when raw->Detail == LeftButton && (raw->Flags & XIPointerEmulated) == 0:
                        into.Add((cookie->EvType == XIRawButtonPress, PointerOverWindow()));
                        break;
                    case XIRawTouchBegin when _touch == -1:
                        _touch = raw->Detail;
                        into.Add((true, PointerOverWindow()));
                        break;
                    case XIRawTouchEnd when raw->Detail == _touch:
                        _touch = -1;
                        into.Add((false, PointerOverWindow()));
                        break;
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    /// <summary>Asks for the game's window's Expose events on this connection too.</summary>
    private void SelectExposures(IntPtr window)
    {
        // The event masks are each client's own: GLFW's, on its connection, stay as they are.
        using var trap = new ErrorTrap(_display);
        _ = XSelectInput(_display, window, ExposureMask);
        _ = XFlush(_display);
    }

    /// <summary>
    /// Asks for the raw button events of every pointer on the root window: they come to every client
    /// that asks, beside the events GLFW gets for the window itself, and even while another client grabs the pointer.
    /// </summary>
    private bool SelectRawButtons()
    {
        if (XQueryExtension(_display, "XInputExtension", out var opcode, out _, out _) == 0)
        {
            return false;
        }

        // From 2.1 on raw events reach every client that asks, also while another holds a grab: a press
        // on the game starts GLFW's implicit grab, and under 2.0 the release would go to GLFW alone.
        // Touches come from 2.2 on; before that a touch screen's taps are plain button presses.
        int major = 2, minor = 2;
        if (XIQueryVersion(_display, ref major, ref minor) != 0 || major != 2 || minor < 1)
        {
            return false;
        }

        _xiOpcode = opcode;
        var bits = stackalloc byte[4];
        var events = minor >= 2 ? new[] { XIRawButtonPress, XIRawButtonRelease, XIRawTouchBegin, XIRawTouchEnd } : [XIRawButtonPress, XIRawButtonRelease];
        foreach (var type in events)
        {
            bits[type >> 3] |= (byte)(1 << (type & 7));
        }

        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        using var trap = new ErrorTrap(_display);
        _ = XISelectEvents(_display, _root, &mask, 1);
        return !trap.Failed;
    }

    /// <summary>
    /// Where the pointer is in the game's window, or null when the top window under it is another's, or
    /// while Alt or Super is down: window managers take those clicks (Alt+drag moves a window), and the
    /// raw events come to the game all the same.
    /// </summary>
    private (int X, int Y)? PointerOverWindow()
    {
        if (OwnWindow() is not { } w ||
            XQueryPointer(_display, _root, out _, out var top, out _, out _, out _, out _, out var modifiers) == 0 ||
            (modifiers & AltOrSuperMask) != 0 ||
            top == IntPtr.Zero || top != TopLevel(w) ||
            XQueryPointer(_display, w, out _, out _, out _, out _, out var x, out var y, out _) == 0)
        {
            return null;
        }

        return (x, y);
    }

    /// <summary>The child of the root that holds the window: the window manager's frame around it, or the window itself.</summary>
    private IntPtr TopLevel(IntPtr window)
    {
        var w = window;
        for (var depth = 0; depth < 8; depth++)
        {
            if (XQueryTree(_display, w, out _, out var parent, out var children, out _) == 0)
            {
                return IntPtr.Zero;
            }

            if (children != IntPtr.Zero)
            {
                _ = XFree(children);
            }

            if (parent == _root || parent == IntPtr.Zero)
            {
                return w;
            }

            w = parent;
        }

        return IntPtr.Zero;
    }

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

    public void Dispose()
    {
        _waker?.Dispose();
        _ = XCloseDisplay(_display);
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
