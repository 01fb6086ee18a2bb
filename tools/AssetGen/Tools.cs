/*
 * Runs a program to its end and throws on a nonzero exit code; Run and Capture share Execute, and
 * only Capture hands the output back.
 */
using System.Diagnostics;

namespace AssetGen;

/// <summary>Runs the external audio tools directly (no shell), failing loudly with their stderr.</summary>
internal static class Tools
{
    public static void Run(string program, params string[] args) => Execute(program, args);

    public static string Capture(string program, params string[] args) => Execute(program, args);

    private static string Execute(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            // Passed as one argument each, so a path with spaces needs no quoting.
            psi.ArgumentList.Add(a);
        }
        // A fixed locale keeps sox/soxi number formatting stable for parsing.
        psi.Environment["LC_ALL"] = "C";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {program}");
        // Drained while stdout is read; otherwise a child blocked on a full stderr pipe would
        // never close stdout.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        }
        // Stderr follows stdout whatever order they were written in, so callers also see warnings.
        return stdout + stderr.Result;
    }
}
