/*
 * Binds the XCB calls for connecting, walking screens and windows, reading properties and sending
 * events. A request returns a cookie at once, and the matching reply call blocks for the answer,
 * so several requests can go out before the first wait. Replies and events are C heap memory that
 * the caller must free.
 */
using System.Runtime.InteropServices;

namespace NineSquares.Platform.Native;

/// <summary>XCB's functions: an X connection whose errors are replies, not Xlib's process-ending handler.</summary>
internal static unsafe partial class LibXcb
{
    private const string Library = "libxcb.so.1";

    /// <summary>
    /// Returned by value, so its fields must match C's exactly. Data is the current screen and is
    /// valid only while Rem is above zero; screen number 2 is reached by calling xcb_screen_next
    /// twice.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct ScreenIterator
    {
        public IntPtr Data;
        public int Rem;
        public int Index;
    }

    /// <summary>
    /// Doesn't return null on failure: xcb_connection_has_error tells, and even a failed connection
    /// must be given to xcb_disconnect.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial IntPtr xcb_connect(byte* display, out int screen);

    [LibraryImport(Library)]
    internal static partial int xcb_connection_has_error(IntPtr connection);

    [LibraryImport(Library)]
    internal static partial void xcb_disconnect(IntPtr connection);

    /// <summary>
    /// Returns null at once when nothing is queued.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial IntPtr xcb_poll_for_event(IntPtr connection);

    [LibraryImport(Library)]
    internal static partial int xcb_flush(IntPtr connection);

    /// <summary>
    /// The setup data belongs to the connection and must not be freed.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial IntPtr xcb_get_setup(IntPtr connection);

    [LibraryImport(Library)]
    internal static partial ScreenIterator xcb_setup_roots_iterator(IntPtr setup);

    [LibraryImport(Library)]
    internal static partial void xcb_screen_next(ref ScreenIterator iterator);

    // Cookies are a struct of one unsigned int, passed and returned as that.
    [LibraryImport(Library)]
    internal static partial uint xcb_intern_atom(IntPtr connection, byte onlyIfExists, ushort length, byte* name);

    [LibraryImport(Library)]
    internal static partial IntPtr xcb_intern_atom_reply(IntPtr connection, uint cookie, IntPtr error);

    [LibraryImport(Library)]
    internal static partial uint xcb_query_tree(IntPtr connection, uint window);

    [LibraryImport(Library)]
    internal static partial IntPtr xcb_query_tree_reply(IntPtr connection, uint cookie, IntPtr error);

    /// <summary>
    /// Points inside the reply, so it is valid only until the reply is freed.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial uint* xcb_query_tree_children(IntPtr reply);

    [LibraryImport(Library)]
    internal static partial int xcb_query_tree_children_length(IntPtr reply);

    /// <summary>
    /// Offset and length count 4-byte units, while xcb_get_property_value_length answers in bytes:
    /// three 32-bit items give 12.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial uint xcb_get_property(IntPtr connection, byte delete, uint window, uint property, uint type, uint offset, uint length);

    [LibraryImport(Library)]
    internal static partial IntPtr xcb_get_property_reply(IntPtr connection, uint cookie, IntPtr error);

    [LibraryImport(Library)]
    internal static partial void* xcb_get_property_value(IntPtr reply);

    [LibraryImport(Library)]
    internal static partial int xcb_get_property_value_length(IntPtr reply);

    [LibraryImport(Library)]
    internal static partial uint xcb_get_input_focus(IntPtr connection);

    [LibraryImport(Library)]
    internal static partial IntPtr xcb_get_input_focus_reply(IntPtr connection, uint cookie, IntPtr error);

    /// <summary>
    /// Reads exactly 32 bytes from eventData, the size of an event on the wire, and only queues the
    /// request until xcb_flush.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial uint xcb_send_event(IntPtr connection, byte propagate, uint destination, uint eventMask, byte* eventData);
}
