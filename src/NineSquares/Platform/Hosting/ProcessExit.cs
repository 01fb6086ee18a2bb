using static NineSquares.Platform.Native.LibC;

namespace NineSquares.Platform.Hosting;

/// <summary>The last resort when an orderly exit stalls: end the process at once.</summary>
internal static class ProcessExit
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
}
