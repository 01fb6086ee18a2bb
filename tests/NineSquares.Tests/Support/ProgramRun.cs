using System.Diagnostics;

namespace NineSquares.Tests.Support;

/// <summary>
/// Runs a program to its end and keeps what it wrote. The environment is the test's own with the
/// given changes (a null value removes the variable), or only the given variables when it is cleared.
/// </summary>
public static class ProgramRun
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    /// <summary>Runs the program and waits for it; one that outlives the timeout is killed and fails the test.</summary>
    public static (int Code, string Stdout, string Stderr) Run(
        string file,
        IEnumerable<string> args,
        IReadOnlyDictionary<string, string?>? environment = null,
        bool clearEnvironment = false,
        TimeSpan? timeout = null) =>
        RunAsync(file, args, environment, clearEnvironment, timeout).GetAwaiter().GetResult();

    /// <summary>Runs the program without blocking the test's thread; one that outlives the timeout is killed and fails the test.</summary>
    public static async Task<(int Code, string Stdout, string Stderr)> RunAsync(
        string file,
        IEnumerable<string> args,
        IReadOnlyDictionary<string, string?>? environment = null,
        bool clearEnvironment = false,
        TimeSpan? timeout = null)
    {
        using var p = Start(file, args, environment, clearEnvironment);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var limit = timeout ?? DefaultTimeout;
        using var cancel = new CancellationTokenSource(limit);
        try
        {
            await p.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(true);
            throw new TimeoutException(TimedOut(file, limit));
        }

        return (p.ExitCode, await stdout, await stderr);
    }

    /// <summary>Applies environment changes to a start: null removes a variable, clearing keeps only the given ones.</summary>
    public static void Apply(ProcessStartInfo start, IReadOnlyDictionary<string, string?>? environment, bool clearEnvironment)
    {
        if (clearEnvironment)
        {
            start.Environment.Clear();
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
    }

    private static Process Start(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, bool clearEnvironment)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        Apply(start, environment, clearEnvironment);
        return Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
    }

    private static string TimedOut(string file, TimeSpan limit) => $"{Path.GetFileName(file)} did not end within {limit.TotalSeconds:0} s";
}
