using static NineSquares.Platform.Native.LibX11;

namespace NineSquares.Platform.Raylib.X11;

/// <summary>
/// Finds out, before the graphics library is touched, whether a window can be opened at all. Without
/// a display GLFW only prints two warnings and Raylib then crashes the process (SIGSEGV), so the
/// start-up asks the X server itself first and explains instead.
/// </summary>
/// <remarks>
/// The GLFW inside Raylib-cs is built with its X11 backend only: a Wayland session works through
/// XWayland (DISPLAY), and a Wayland socket without an X display cannot show the window, so the
/// question is always "does the X display open".
/// </remarks>
public static class DisplayCheck
{
    /// <summary>The one line printed, whatever the reason (unset, nothing there, no X library).</summary>
    public const string Message =
        "NineSquares: no graphical display could be opened (DISPLAY is unset or nothing answers there). Start the game from a desktop session.";

    /// <summary>
    /// The line that refuses an X authority file that is not a regular file, or null. Xlib reads the file
    /// in XAUTHORITY (else ~/.Xauthority) before it connects and reads on while the file gives bytes:
    /// /dev/zero keeps it at a full core for ever, a named pipe blocks it, before any window.
    /// </summary>
    public static string? AuthorityProblem() => AuthorityProblem(Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="AuthorityProblem()"/>, for the given environment.</summary>
    public static string? AuthorityProblem(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }

        if (environment("XAUTHORITY") is { Length: > 0 } named)
        {
            return Services.BoundedFile.NotRegular(named) is { } kind
                ? $"NineSquares: XAUTHORITY names {named}, which is {kind}, not an X authority file. Unset it or point it at the session's own."
                : null;
        }

        if (environment("HOME") is not { Length: > 0 } home)
        {
            return null;
        }

        var file = Path.Combine(home, ".Xauthority");
        return Services.BoundedFile.NotRegular(file) is { } homeKind
            ? $"NineSquares: {file} is {homeKind}, not an X authority file. Remove it, or point XAUTHORITY at the session's own."
            : null;
    }

    private static readonly Lock Gate = new();
    private static IntPtr _kept;

    /// <summary>True when a window can be asked for: always on Windows and macOS, else when the X display opens.</summary>
    public static bool CanOpenDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return true;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            // Kept open, not closed: a display with no other client (a kiosk's bare X server, Xvfb) resets
            // itself when its last client leaves, and the window's own connection, opened a moment later,
            // would wait tens of milliseconds for that. It is closed once GLFW's is open (Release).
            lock (Gate)
            {
                if (_kept != IntPtr.Zero)
                {
                    _ = XCloseDisplay(display);
                }
                else
                {
                    _kept = display;
                }
            }

            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X client library: GLFW would fail to load it just the same.
            return false;
        }
    }

    /// <summary>Closes the connection the check kept open, once the window's own is open.</summary>
    internal static void Release()
    {
        IntPtr display;
        lock (Gate)
        {
            display = _kept;
            _kept = IntPtr.Zero;
        }

        if (display != IntPtr.Zero)
        {
            _ = XCloseDisplay(display);
        }
    }
}
