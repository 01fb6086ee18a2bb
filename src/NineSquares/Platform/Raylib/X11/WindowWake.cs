using System.Runtime.InteropServices;
using static NineSquares.Platform.Native.LibXcb;

namespace NineSquares.Platform.Raylib.X11;

/// <summary>
/// Wakes the window's loop while it sleeps waiting for input: an X client message sent to this
/// process's own windows (found by their _NET_WM_PID, which GLFW sets) arrives on the window's
/// connection and ends its wait; the event itself is ignored. Sent over a connection of its own
/// through XCB, whose errors are replies rather than Xlib's process-ending default handler, so a
/// window that vanishes meanwhile costs nothing. Any thread may call it.
/// </summary>
/// <remarks>
/// A connection that is closed right after its last request may lose that request: the X server
/// (Xvfb and Xorg alike) drops a client whose socket it finds readable and hung up at once without
/// reading what is still queued there. A one-shot wake therefore waits for the server's answer to
/// a request sent after it before it closes: by then the message has been handed on.
/// </remarks>
internal static unsafe class WindowWake
{
    private const byte ClientMessage = 33;
    private const uint AnyPropertyType = 0;

    /// <summary>
    /// Sends the wake to every window of this process and returns once the server has passed it on;
    /// false when none was found or X could not be reached (no DISPLAY, no XCB, not X11), so the
    /// caller knows the loop may go on sleeping.
    /// </summary>
    public static bool Send()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return false;
        }

        try
        {
            using var channel = Channel.Open();
            return channel != null && channel.Wake(channel.OwnWindows());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>A connection of its own that sends wakes, for one wake or for as long as the caller keeps it.</summary>
    internal sealed class Channel : IDisposable
    {
        private readonly IntPtr _connection;
        private readonly int _screenNumber;
        private readonly uint _wakeAtom;

        private Channel(IntPtr connection, int screenNumber, uint wakeAtom)
        {
            _connection = connection;
            _screenNumber = screenNumber;
            _wakeAtom = wakeAtom;
        }

        /// <summary>A channel to the display in DISPLAY (or the one named); null when it cannot be reached. Throws <see cref="DllNotFoundException"/> without XCB.</summary>
        public static Channel? Open(string? display = null)
        {
            var name = display == null ? null : System.Text.Encoding.UTF8.GetBytes(display + "\0");
            IntPtr connection;
            int screenNumber;
            fixed (byte* n = name)
            {
                connection = xcb_connect(n, out screenNumber);
            }

            var wakeAtom = xcb_connection_has_error(connection) == 0 ? Atom(connection, "NINE_SQUARES_WAKE") : 0;
            if (wakeAtom == 0)
            {
                xcb_disconnect(connection);
                return null;
            }

            return new Channel(connection, screenNumber, wakeAtom);
        }

        /// <summary>
        /// The wake to one window known to be the game's: one request, no round trip. What the server
        /// answers to it (an error for a window gone) is read and dropped.
        /// </summary>
        public void SendTo(uint window)
        {
            Post(window);
            _ = xcb_flush(_connection);
            for (var e = xcb_poll_for_event(_connection); e != IntPtr.Zero; e = xcb_poll_for_event(_connection))
            {
                NativeMemory.Free((void*)e);
            }
        }

        /// <summary>This process's windows, found by their _NET_WM_PID; empty when there is none or X does not answer.</summary>
        public IReadOnlyList<uint> OwnWindows()
        {
            var pidAtom = Atom(_connection, "_NET_WM_PID");
            return pidAtom == 0 || Root(_connection, _screenNumber) is not { } root
                ? []
                : WindowWake.OwnWindows(_connection, root, pidAtom, (uint)Environment.ProcessId, depth: 3);
        }

        /// <summary>
        /// The wake to each of the windows; false when there is none. Returns once the server has answered
        /// a request sent after the wakes (it answers in order), so the channel may be closed at once
        /// without losing them.
        /// </summary>
        public bool Wake(IReadOnlyList<uint> windows)
        {
            ArgumentNullException.ThrowIfNull(windows);
            foreach (var window in windows)
            {
                Post(window);
            }

            var reply = windows.Count == 0 ? IntPtr.Zero : xcb_get_input_focus_reply(_connection, xcb_get_input_focus(_connection), IntPtr.Zero);
            if (reply == IntPtr.Zero)
            {
                return false;
            }

            NativeMemory.Free((void*)reply);
            return true;
        }

        public void Dispose() => xcb_disconnect(_connection);

        /// <summary>
        /// A client message sent with no event mask goes to the client that made the window: GLFW, whose
        /// wait it ends. GLFW ignores a message type it does not know.
        /// </summary>
        private void Post(uint window)
        {
            var message = stackalloc byte[32];
            new Span<byte>(message, 32).Clear();
            message[0] = ClientMessage;
            message[1] = 32;
            *(uint*)(message + 4) = window;
            *(uint*)(message + 8) = _wakeAtom;
            _ = xcb_send_event(_connection, 0, window, 0, message);
        }
    }

    /// <summary>The windows under <paramref name="parent"/> whose _NET_WM_PID is this process (a window manager puts the game's window in a frame, hence the depth).</summary>
    private static List<uint> OwnWindows(IntPtr connection, uint parent, uint pidAtom, uint pid, int depth)
    {
        var found = new List<uint>();
        var tree = xcb_query_tree_reply(connection, xcb_query_tree(connection, parent), IntPtr.Zero);
        if (tree == IntPtr.Zero)
        {
            return found; // gone meanwhile
        }

        try
        {
            var children = new ReadOnlySpan<uint>(xcb_query_tree_children(tree), xcb_query_tree_children_length(tree)).ToArray();
            foreach (var child in children)
            {
                if (Pid(connection, child, pidAtom) == pid)
                {
                    found.Add(child);
                }
                else if (depth > 1)
                {
                    found.AddRange(OwnWindows(connection, child, pidAtom, pid, depth - 1));
                }
            }
        }
        finally
        {
            NativeMemory.Free((void*)tree);
        }

        return found;
    }

    private static uint? Pid(IntPtr connection, uint window, uint pidAtom)
    {
        var reply = xcb_get_property_reply(connection, xcb_get_property(connection, 0, window, pidAtom, AnyPropertyType, 0, 1), IntPtr.Zero);
        if (reply == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            return xcb_get_property_value_length(reply) >= 4 ? *(uint*)xcb_get_property_value(reply) : null;
        }
        finally
        {
            NativeMemory.Free((void*)reply);
        }
    }

    private static uint Atom(IntPtr connection, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name);
        fixed (byte* n = bytes)
        {
            var reply = xcb_intern_atom_reply(connection, xcb_intern_atom(connection, 0, (ushort)bytes.Length, n), IntPtr.Zero);
            if (reply == IntPtr.Zero)
            {
                return 0;
            }

            // xcb_intern_atom_reply_t: response type, pad, sequence (2), length (4), then the atom.
            var atom = *(uint*)((byte*)reply + 8);
            NativeMemory.Free((void*)reply);
            return atom;
        }
    }

    /// <summary>The root window of the connection's screen.</summary>
    private static uint? Root(IntPtr connection, int screenNumber)
    {
        var screens = xcb_setup_roots_iterator(xcb_get_setup(connection));
        for (var i = 0; i < screenNumber && screens.Rem > 0; i++)
        {
            xcb_screen_next(ref screens);
        }

        // xcb_screen_t starts with its root window.
        return screens.Rem > 0 ? *(uint*)screens.Data : null;
    }
}
