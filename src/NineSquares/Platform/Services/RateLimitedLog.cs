namespace NineSquares.Platform.Services;

/// <summary>
/// A log that writes at most one line an interval (a second by default) and drops the others, for
/// messages that can come by the thousand a second (a sound output failing on every write). The first
/// line written after some were dropped says how many, so the log still tells how bad it was.
/// Safe to call from any thread.
/// </summary>
public sealed class RateLimitedLog(ILog log, Func<long> milliseconds, long intervalMs = 1000) : ILog
{
    private readonly Lock _lock = new();
    private long _last;
    private bool _any;
    private long _dropped;

    public void Warning(string message)
    {
        if (Admit(message) is { } line)
        {
            log.Warning(line);
        }
    }

    public void Info(string message)
    {
        if (Admit(message) is { } line)
        {
            log.Info(line);
        }
    }

    private string? Admit(string message)
    {
        lock (_lock)
        {
            var now = milliseconds();
            if (_any && now - _last < intervalMs)
            {
                _dropped++;
                return null;
            }

            var line = _dropped > 0 ? $"{message} ({_dropped} more messages in between not shown)" : message;
            (_any, _last, _dropped) = (true, now, 0);
            return line;
        }
    }
}
