using System.Text;
using static NineSquares.Platform.Native.LibC;

namespace NineSquares.Platform.Services;

/// <summary>
/// Lines for standard error that never throw. The console's writer opens handles of its own the first
/// time it is used (a copy of descriptor 2, and on Unix a pipe for its terminal handling), which fails
/// when the process may open no more files (<c>ulimit -n</c>; the pipe throws a Win32Exception), and
/// writing fails when the reader went away; a line is then written straight to descriptor 2, which
/// needs nothing new, or else dropped: no line is worth ending the game for.
/// </summary>
internal static class StandardError
{
    /// <summary>Writes one line; false when it could not be written anywhere.</summary>
    public static bool WriteLine(string line) => WriteLine(line, () => Console.Error, WriteDirectly);

    /// <summary>As <see cref="WriteLine(string)"/>, through the given console writer and fallback (a test's own).</summary>
    internal static bool WriteLine(string line, Func<TextWriter> console, Func<string, bool> fallback)
    {
        try
        {
            console().WriteLine(line);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or OutOfMemoryException or System.ComponentModel.Win32Exception)
        {
            return fallback(line);
        }
    }

    /// <summary>The line's bytes written to descriptor 2 itself; false off Unix or when that fails too.</summary>
    private static unsafe bool WriteDirectly(string line)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        try
        {
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            fixed (byte* start = bytes)
            {
                for (var done = 0; done < bytes.Length;)
                {
                    var n = write(2, start + done, (nuint)(bytes.Length - done));
                    if (n <= 0)
                    {
                        return false;
                    }

                    done += (int)n;
                }
            }

            return true;
        }
        catch (Exception e) when (e is OutOfMemoryException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
