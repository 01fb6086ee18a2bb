namespace NineSquares.Platform;

/// <summary>The game's time in seconds since the run began, advanced by the loop (or by a test).</summary>
public interface IClock
{
    double Now { get; }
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
