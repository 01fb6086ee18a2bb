using System.Diagnostics;

namespace NineSquares.Tests.Support;

/// <summary>What a running program on Linux has inside it, read from /proc.</summary>
public static class ProcessThreads
{
    /// <summary>The names of the process's threads.</summary>
    public static HashSet<string> Names(Process process) =>
        Directory.EnumerateDirectories($"/proc/{process.Id}/task")
            .Select(t => { try { return File.ReadAllText(Path.Combine(t, "comm")).Trim(); } catch (IOException) { return ""; } })
            .ToHashSet();

    /// <summary>Whether a library whose file name contains the given text is loaded into the process.</summary>
    public static bool Loaded(Process process, string library) =>
        File.ReadLines($"/proc/{process.Id}/maps").Any(l => l.Contains(library, StringComparison.Ordinal));
}
