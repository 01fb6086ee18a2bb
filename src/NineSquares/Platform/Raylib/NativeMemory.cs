using System.Runtime.InteropServices;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Two calls into the C library. One keeps the C heap small on Linux: glibc gives every thread that
/// allocates its own arena, and the pictures decoded on worker threads while the window opens would
/// each leave one behind; one shared arena saves tens of megabytes of resident memory. The other
/// ends the process outright when an orderly exit stalls.
/// </summary>
internal static partial class NativeMemory
{
    private const int ArenaMax = -8;

    public static void UseOneArena()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = mallopt(ArenaMax, 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (e.g. musl): nothing to tune.
        }
    }

    /// <summary>Ends the process at once, without running any more managed code.</summary>
    public static void ExitNow(int code)
    {
        if (OperatingSystem.IsWindows())
        {
            Environment.FailFast("the game did not end in time after a request to quit");
        }

        _exit(code);
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void _exit(int status);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
