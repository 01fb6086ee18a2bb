using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// A connection of the game's own to the X server, beside the one GLFW keeps inside Raylib: it reads
/// what the window manager thinks of the game's window (fullscreen or not), asks it for fullscreen,
/// and hears every mouse button press and release as it happens (XInput2 raw events on the root
/// window), which GLFW's once-a-frame button state loses when both come within one frame. Only the
/// window's own thread uses it. X errors (a window gone between two requests) are caught around each
/// call instead of ending the process, as Xlib's default handler would.
/// </summary>
internal sealed unsafe partial class X11Connection : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int XaAtom = 4;
    private const int XaWindow = 33;
    private const int XaCardinal = 6;
    private const int ClientMessage = 33;
    private const int SubstructureNotifyMask = 1 << 19;
    private const int SubstructureRedirectMask = 1 << 20;

    private readonly IntPtr _display;
    private readonly IntPtr _root;
    private readonly IntPtr _wmState;
    private readonly IntPtr _wmStateFullscreen;
    private readonly IntPtr _wmPid;
    private readonly IntPtr _clientList;
    private readonly IntPtr _supported;
    private IntPtr _window;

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

    public void Dispose() => _ = XCloseDisplay(_display);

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

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int Type;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public IntPtr Window;
        public IntPtr MessageType;
        public int Format;
        public nint Data0;
        public nint Data1;
        public nint Data2;
        public nint Data3;
        public nint Data4;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, int delete, nint type, out IntPtr actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport(X11)]
    private static partial int XSendEvent(IntPtr display, IntPtr window, int propagate, nint mask, XEvent* e);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11)]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
}
