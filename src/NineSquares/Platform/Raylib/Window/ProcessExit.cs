using System.Runtime.InteropServices;

namespace NineSquares.Platform.Raylib.Window;

/// <summary>The last resort when an orderly exit stalls: end the process at once.</summary>
internal static partial class ProcessExit
{
    /// <summary>Ends the process without running any more managed code.</summary>
    public static void Now(int code)
    {
        if (OperatingSystem.IsWindows())
        {
            Environment.FailFast("the game did not end in time after a request to quit");
        }

        _exit(code);
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void _exit(int status);
}
