using static NineSquares.Platform.Native.LibC;

namespace NineSquares.Platform.Raylib.X11;

/// <summary>
/// Opening an X11 window sets up an input method, which reads the locale's whole compose table
/// (about 500 KiB for en_US.UTF-8, parsed twice): the largest single cost of start-up the game can
/// avoid. The game reads keys, never composed text, so it points the table at an empty file, unless
/// the user chose a table of their own (XCOMPOSEFILE, or a ~/.XCompose), which is then left alone.
/// </summary>
internal static class ComposeTable
{
    /// <summary>Before the window opens: skips the system's compose table when the user has none of their own.</summary>
    public static void SkipSystemTable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }

        if (ChosenByUser(Environment.GetEnvironmentVariable("XCOMPOSEFILE"), Environment.GetEnvironmentVariable("HOME")))
        {
            return;
        }

        // .NET keeps its own copy of the environment; the X library reads the C one, so only setenv reaches it.
        // Programs the game starts (the browser) are given .NET's copy and keep their compose table.
        try
        {
            _ = setenv("XCOMPOSEFILE", "/dev/null", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without it the window opens as it always did, only more slowly.
        }
    }

    /// <summary>True when the user has a compose table of their own: the variable set, or a ~/.XCompose there.</summary>
    internal static bool ChosenByUser(string? composeFile, string? home) =>
        !string.IsNullOrEmpty(composeFile) || (!string.IsNullOrEmpty(home) && Path.Exists(Path.Combine(home, ".XCompose")));
}
