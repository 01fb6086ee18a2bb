using static NineSquares.Tests.Support.Xlib;

namespace NineSquares.Tests.Support;

/// <summary>
/// Counts the windows that appear on an X display from now on: the server reports every window
/// mapped on the root, however briefly it stays, which no screenshot can promise.
/// </summary>
public sealed class XMapWatch : IDisposable
{
    private const long SubstructureNotifyMask = 1L << 19;
    private const int MapNotify = 19;

    private readonly IntPtr _display;

    public XMapWatch(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException($"cannot open the X display {display}");
        }

        _ = XSelectInput(_display, XDefaultRootWindow(_display), SubstructureNotifyMask);
        // The server has taken the request before anything else starts.
        _ = XSync(_display, 0);
    }

    /// <summary>Windows mapped since the watch began.</summary>
    public int Maps { get; private set; }

    /// <summary>Reads the events that have come in and returns the count so far.</summary>
    public unsafe int Count()
    {
        _ = XSync(_display, 0);
        var xevent = stackalloc long[24];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, xevent);
            if (*(int*)xevent == MapNotify)
            {
                Maps++;
            }
        }

        return Maps;
    }

    public void Dispose() => _ = XCloseDisplay(_display);
}
