using System.Diagnostics;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("NineSquares.Tests.Support.TestRun", "NineSquares.Tests")]

namespace NineSquares.Tests.Support;

/// <summary>
/// What the whole test run shares, so that it leaves nothing behind: settings made before the first
/// test, and folders that live as long as the run (shared fixtures).
/// </summary>
public sealed class TestRun : XunitTestFramework
{
    public TestRun(IMessageSink sink)
        : base(sink)
    {
        // The .NET programs the tests start (the game, the preference writers) inherit this: without
        // the diagnostic server a program that is killed leaves no debug pipes in the temp folder.
        Environment.SetEnvironmentVariable("DOTNET_EnableDiagnostics", "0");

        // They reach only the displays the tests make themselves (WindowSession): a run on a developer's
        // desktop must not put windows, or the dialog of a start-up failure, onto that desktop.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
    }

    /// <summary>
    /// A new folder under the system's temp folder, removed once the test process has ended. The test
    /// host is ended without warning when the run is over (no exit handler or disposal gets to finish
    /// deleting thousands of files), so a small detached shell waits for it and removes the folder.
    /// </summary>
    public static string TempFolder(string prefix)
    {
        var path = Directory.CreateTempSubdirectory(prefix).FullName;
        var start = new ProcessStartInfo("setsid") { UseShellExecute = false };
        foreach (var a in new[] { "-f", "sh", "-c", "while kill -0 \"$1\" 2>/dev/null; do sleep 0.5; done; rm -rf -- \"$2\"", "reaper", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), path })
        {
            start.ArgumentList.Add(a);
        }

        using var reaper = Process.Start(start);
        return path;
    }
}
