namespace NineSquares.Platform.Timing;

/// <summary>The game's time in seconds since the run began, advanced by the loop (or by a test).</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Reading a clock against a time.</summary>
public static class ClockExtensions
{
    /// <summary>
    /// Frame steps add up to a hair under a time, and waits given as floats (0.1f) lie a hair above
    /// it: a time within this counts as reached.
    /// </summary>
    public const double Tolerance = 1e-6;

    /// <summary>Whether the clock has reached the time <paramref name="at"/>, give or take <see cref="Tolerance"/>.</summary>
    public static bool HasReached(this IClock clock, double at)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return clock.Now >= at - Tolerance;
    }
}

/// <summary>A clock that moves only when told to: the loop's frame clock and the tests' clock.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds > 0)
        {
            Now += seconds;
        }
    }
}
