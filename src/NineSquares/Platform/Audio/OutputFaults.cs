using NineSquares.Platform.Services;

namespace NineSquares.Platform.Audio;

/// <summary>
/// What a sound output reports going wrong while it plays (ALSA's error messages, for one). Each report
/// goes to the log, at most a line a second; and a run of them, each soon after the one before, means
/// the output is broken for good (an ALSA sink whose reader went away fails every write, thousands a
/// second, and its device thread then spins without a clock): the sound thread is woken to close it.
/// Reports may come from any thread, the device's own included.
/// </summary>
internal sealed class OutputFaults
{
    /// <summary>Failures in a row that give the output up.</summary>
    public const int Limit = 20;

    /// <summary>A failure later than this after the one before starts a new run: a stray message is not a broken device.</summary>
    public const long GapMs = 1000;

    private readonly Lock _lock = new();
    private readonly RateLimitedLog _log;
    private readonly Func<long> _milliseconds;
    private readonly Action _gaveUp;
    private int _run;
    private long _last;
    private volatile bool _givenUp;

    /// <param name="gaveUp">Called once, on the reporting thread, when the output is given up; it must only hand that on.</param>
    public OutputFaults(ILog log, Func<long> milliseconds, Action gaveUp)
    {
        _log = new RateLimitedLog(log, milliseconds);
        _milliseconds = milliseconds;
        _gaveUp = gaveUp;
    }

    /// <summary>The output failed too often in a row; further reports are ignored.</summary>
    public bool GivenUp => _givenUp;

    /// <summary>One failure, in the words of whoever saw it.</summary>
    public void Report(string message)
    {
        if (_givenUp)
        {
            return;
        }

        bool giveUp;
        lock (_lock)
        {
            if (_givenUp)
            {
                return;
            }

            var now = _milliseconds();
            _run = _run > 0 && now - _last <= GapMs ? _run + 1 : 1;
            _last = now;
            giveUp = _run >= Limit;
            _givenUp = giveUp;
        }

        _log.Warning(message);
        if (giveUp)
        {
            _gaveUp();
        }
    }
}
