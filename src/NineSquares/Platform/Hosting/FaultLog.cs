using NineSquares.Platform.Services;

namespace NineSquares.Platform.Hosting;

/// <summary>
/// Reports the faults the game survives: an exception inside one press or one timed step is
/// written out and the game plays on. A fault that repeats (same kind, message and place, such as
/// one thrown on every frame) is written in full once, then at most once every
/// <see cref="Interval"/> seconds as a count, so the log stays readable and small.
/// </summary>
public sealed class FaultLog(ILog log, Func<double> seconds)
{
    /// <summary>Seconds between two reports of the same fault.</summary>
    public const double Interval = 10;

    /// <summary>Distinct faults remembered; past that the memory starts afresh.</summary>
    private const int MaxKinds = 64;

    private readonly Dictionary<string, (double Reported, int Since)> _seen = new(StringComparer.Ordinal);

    public void Report(Exception e)
    {
        var key = $"{e.GetType().FullName}: {e.Message} | {FirstFrame(e)}";
        var now = seconds();
        if (_seen.TryGetValue(key, out var seen))
        {
            if (now - seen.Reported < Interval)
            {
                _seen[key] = (seen.Reported, seen.Since + 1);
                return;
            }

            _seen[key] = (now, 0);
            log.Warning($"the same unexpected error {seen.Since + 1} more times, the game goes on: {e.GetType().Name}: {e.Message}");
            return;
        }

        if (_seen.Count >= MaxKinds)
        {
            _seen.Clear();
        }

        _seen[key] = (now, 0);
        log.Warning($"unexpected error, the game goes on: {e}");
    }

    private static string FirstFrame(Exception e)
    {
        var trace = e.StackTrace ?? "";
        var end = trace.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? trace : trace[..end];
    }
}
