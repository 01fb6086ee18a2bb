using NineSquares.Platform.Timing;

namespace NineSquares.Platform.Input;

/// <summary>
/// A key chord that acts only when all its keys have been held down together for a while: the way a
/// grown-up closes the game in kiosk mode, which a child's random keys do not find.
/// </summary>
public sealed class ChordHold(IClock clock, double seconds = 2.0)
{
    private double? _since;

    /// <summary>True while the whole chord is down: the loop keeps drawing so the game's time runs.</summary>
    public bool IsHeld => _since != null;

    /// <summary>Called every frame with whether every key of the chord is down; true once it has been held long enough.</summary>
    public bool Update(bool allDown)
    {
        if (!allDown)
        {
            _since = null;
            return false;
        }

        _since ??= clock.Now;
        return clock.HasReached(_since.Value + seconds);
    }
}
