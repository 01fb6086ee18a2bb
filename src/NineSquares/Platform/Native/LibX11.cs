/*
 * Binds Xlib entry points and lays out the C structures passed through them, with no state or
 * logic of its own. The pointer from XOpenDisplay goes into nearly every other call, until
 * XCloseDisplay ends it. C's long becomes nint and its Bool becomes int, so sequential layout
 * gives the native offsets.
 */
using System.Runtime.InteropServices;

namespace NineSquares.Platform.Native;

/// <summary>Xlib's functions and the event structures the game reads or sends.</summary>
internal static unsafe partial class LibX11
{
    private const string Library = "libX11.so.6";

    /// <summary>
    /// Xlib's XEvent is a union padded to 24 longs, 24 × 8 = 192 bytes on 64-bit. Xlib may write
    /// all of it, so a smaller buffer would be overrun. Type tells which event structure the bytes
    /// hold.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    internal struct XEvent
    {
        public int Type;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public IntPtr Window;
        public IntPtr MessageType;
        public int Format;
        /// <summary>
        /// The five longs of the data union, used with Format 32: each item fills a whole long in
        /// memory, though only 32 bits travel to the server.
        /// </summary>
        public nint Data0;
        public nint Data1;
        public nint Data2;
        public nint Data3;
        public nint Data4;
    }

    /// <summary>Xlib's XWindowAttributes, of which the kiosk reads the map state.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct XWindowAttributes
    {
        /// <summary>
        /// Xlib fills the whole structure, so unread fields must stay to keep the later offsets and
        /// the size right.
        /// </summary>
        public int X;
        public int Y;
        public int Width;
        public int Height;
        public int BorderWidth;
        public int Depth;
        public IntPtr Visual;
        public IntPtr Root;
        public int Class;
        public int BitGravity;
        public int WinGravity;
        public int BackingStore;
        public nuint BackingPlanes;
        public nuint BackingPixel;
        public int SaveUnder;
        public IntPtr Colormap;
        public int MapInstalled;
        /// <summary>
        /// 0 is unmapped, 1 is mapped under an unmapped ancestor, 2 is viewable.
        /// </summary>
        public int MapState;
        public nint AllEventMasks;
        public nint YourEventMask;
        public nint DoNotPropagateMask;
        public int OverrideRedirect;
        public IntPtr Screen;
    }

    // A null name means "the display in DISPLAY", exactly what GLFW opens.
    [LibraryImport(Library)]
    internal static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Library)]
    internal static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Library)]
    internal static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    /// <summary>
    /// Offset and length count 32-bit units, yet format 32 items come back as longs, 8 bytes apart
    /// on 64-bit. The caller releases data with XFree.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, int delete, nint type, out IntPtr actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport(Library)]
    internal static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport(Library)]
    internal static partial int XSendEvent(IntPtr display, IntPtr window, int propagate, nint mask, XEvent* e);

    [LibraryImport(Library)]
    internal static partial int XFlush(IntPtr display);

    /// <summary>
    /// Replaces this client's earlier mask on the window rather than adding to it.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial int XSelectInput(IntPtr display, IntPtr window, nint mask);

    [LibraryImport(Library)]
    internal static partial int XMapRaised(IntPtr display, IntPtr window);

    [LibraryImport(Library)]
    internal static partial int XGetWindowAttributes(IntPtr display, IntPtr window, out XWindowAttributes attributes);

    /// <summary>
    /// Events already read into Xlib's queue don't make the socket readable, so check this before
    /// polling the descriptor from XConnectionNumber.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial int XPending(IntPtr display);

    [LibraryImport(Library)]
    internal static partial int XConnectionNumber(IntPtr display);

    /// <summary>
    /// Waits until the server has handled every earlier request, so their errors have reached the
    /// handler by the time it returns.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial int XSync(IntPtr display, int discard);

    [LibraryImport(Library)]
    internal static partial int XFree(IntPtr data);

    // Xlib's converter of one event type from its wire bytes to its struct; returns the one it replaces.
    [LibraryImport(Library)]
    internal static partial IntPtr XESetWireToEvent(IntPtr display, int type, delegate* unmanaged[Cdecl]<IntPtr, XEvent*, byte*, int> convert);

    /// <summary>
    /// The handler is process-wide, not per display; the return value is the previous one, for
    /// restoring.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
}
