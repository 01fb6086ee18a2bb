using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static NineSquares.Tests.Support.Xlib;

namespace NineSquares.Tests.Support;

/// <summary>
/// Where the game's window stands, read from the X server and the window manager's properties on a
/// connection of the test's own: mapped, fullscreen and not hidden, on the current desktop (or every
/// desktop), the active window and the top of the stacking order. A few round trips, so a test can look
/// every few milliseconds.
/// </summary>
public sealed unsafe class KioskProbe : IDisposable
{
    private const int XaAtom = 4;
    private const int XaCardinal = 6;
    private const int XaWindow = 33;
    private const int IsViewable = 2;

    /// <summary>map_state's place in XWindowAttributes on 64-bit Linux.</summary>
    private const int MapStateOffset = 92;

    private readonly IntPtr _display;
    private readonly IntPtr _root;
    private readonly IntPtr _state;
    private readonly IntPtr _fullscreen;
    private readonly IntPtr _hidden;
    private readonly IntPtr _desktop;
    private readonly IntPtr _current;
    private readonly IntPtr _active;
    private readonly IntPtr _clients;
    private readonly IntPtr _stacking;

    public KioskProbe(string display, IntPtr game)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException($"cannot open the X display {display}");
        }

        // A window gone between two requests (an xmessage closed) must not end the test process, as
        // Xlib's default handler would: every request here answers "nothing" instead.
        _ = XSetErrorHandler(&IgnoreError);
        Game = game;
        _root = XDefaultRootWindow(_display);
        _state = XInternAtom(_display, "_NET_WM_STATE", 0);
        _fullscreen = XInternAtom(_display, "_NET_WM_STATE_FULLSCREEN", 0);
        _hidden = XInternAtom(_display, "_NET_WM_STATE_HIDDEN", 0);
        _desktop = XInternAtom(_display, "_NET_WM_DESKTOP", 0);
        _current = XInternAtom(_display, "_NET_CURRENT_DESKTOP", 0);
        _active = XInternAtom(_display, "_NET_ACTIVE_WINDOW", 0);
        _clients = XInternAtom(_display, "_NET_CLIENT_LIST", 0);
        _stacking = XInternAtom(_display, "_NET_CLIENT_LIST_STACKING", 0);
    }

    /// <summary>The game's top-level window (the one its title names).</summary>
    public IntPtr Game { get; }

    /// <summary>The window manager's clients other than the game.</summary>
    public int OtherClients => Longs(_root, _clients, XaWindow).Count(w => w != Game);

    /// <summary>
    /// What is out of place now, in words; empty when the game is shown, fullscreen, on this desktop, in
    /// front and focused. Wine's fullscreen is a window that covers the screen, not the window
    /// manager's state: <paramref name="fullscreen"/> false leaves that out.
    /// </summary>
    public string Wrong(bool onTop = true, bool fullscreen = true)
    {
        var wrong = new List<string>();
        var attributes = stackalloc byte[256];
        if (XGetWindowAttributes(_display, Game, attributes) == 0 || *(int*)(attributes + MapStateOffset) != IsViewable)
        {
            wrong.Add("not mapped");
        }

        var state = Longs(Game, _state, XaAtom);
        if (fullscreen && !state.Contains(_fullscreen))
        {
            wrong.Add("not fullscreen");
        }

        if (state.Contains(_hidden))
        {
            wrong.Add("hidden");
        }

        if (Longs(Game, _desktop, XaCardinal) is [var d] && (uint)d != 0xFFFFFFFF && Longs(_root, _current, XaCardinal) is [var c] && c != d)
        {
            wrong.Add($"on desktop {d + 1} while {c + 1} is shown");
        }

        if (Longs(_root, _active, XaWindow) is not [var a] || a != Game)
        {
            wrong.Add("not focused");
        }

        if (onTop && Longs(_root, _stacking, XaWindow) is [.., var top] && top != Game)
        {
            wrong.Add("another window on top");
        }

        return string.Join(", ", wrong);
    }

    private nint[] Longs(IntPtr window, IntPtr property, int type)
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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    public void Dispose() => _ = XCloseDisplay(_display);
}
