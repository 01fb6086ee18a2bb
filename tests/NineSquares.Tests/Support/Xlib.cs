/*
 * Binds C functions of libX11 through P/Invoke, so that a test can be an X client itself. The
 * connection XOpenDisplay returns is passed to the calls that talk to the server, until
 * XCloseDisplay ends it. Requests are buffered: a change may not reach the server until XSync, or
 * a call that waits for a reply, flushes them.
 */
using System.Runtime.InteropServices;

namespace NineSquares.Tests.Support;

/// <summary>The few Xlib calls the tests' own X clients make (a watch on the display, a window of the test's, the screen read back).</summary>
internal static partial class Xlib
{
    private const string Library = "libX11.so.6";

    /// <summary>
    /// Returns zero rather than throwing when the display cannot be opened, so the caller must
    /// check.
    /// </summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(Library)]
    public static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(Library)]
    public static partial int XSelectInput(IntPtr display, IntPtr window, long mask);

    [LibraryImport(Library)]
    public static partial IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    /// <summary>
    /// With format 32 Xlib reads each item as a C long, eight bytes on 64-bit Linux, hence nint.
    /// </summary>
    [LibraryImport(Library)]
    public static unsafe partial int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, nint* data, int count);

    /// <summary>
    /// Returns once the server has handled the requests sent so far, so their errors have arrived;
    /// a nonzero discard also drops the queued events.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XSync(IntPtr display, int discard);

    [LibraryImport(Library)]
    public static partial int XPending(IntPtr display);

    /// <summary>
    /// Blocks while no event is queued, which XPending can tell beforehand; the buffer must hold a
    /// whole XEvent, 24 longs.
    /// </summary>
    [LibraryImport(Library)]
    public static unsafe partial int XNextEvent(IntPtr display, long* xevent);

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Library)]
    public static partial int XMapWindow(IntPtr display, IntPtr window);

    [LibraryImport(Library)]
    public static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport(Library)]
    public static partial ulong XGetPixel(IntPtr image, int x, int y);

    [LibraryImport(Library)]
    public static partial int XDestroyImage(IntPtr image);

    /// <summary>
    /// Xlib allocates the returned data, and the caller releases it with XFree.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, int delete, nint type, out IntPtr actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport(Library)]
    public static partial int XFree(IntPtr data);

    /// <summary>
    /// One handler serves the whole process; the previous one is returned, so it can be put back.
    /// </summary>
    [LibraryImport(Library)]
    public static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    /// <summary>XGetWindowAttributes into a buffer of XWindowAttributes' size (136 bytes on 64-bit): the test reads map_state alone.</summary>
    [LibraryImport(Library)]
    public static unsafe partial int XGetWindowAttributes(IntPtr display, IntPtr window, byte* attributes);

    [LibraryImport(Library)]
    public static partial int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
}
