namespace NineSquares.Platform.Timing;

/// <summary>
/// How far one frame moves the game's time on. The loop measures each frame, and a frame's measured
/// time includes the sleep in event waiting at the end of the frame before it: after an idle minute the
/// first frame would carry the whole wait, and every timed step started by the waking input (the shake
/// after a key) would fall due at once. So the frame after one that could sleep counts as one frame.
/// </summary>
public sealed class FrameStep(double frameSeconds = 1.0 / 60, double longestSeconds = 0.25)
{
    private bool _thisMaySleep;
    private bool _lastMaySleep;

    /// <summary>Before a frame is drawn: whether it may end in a sleep until the next input.</summary>
    public void Begin(bool maySleep) => _thisMaySleep = maySleep;

    /// <summary>After the frame: the game time it moves on, from the time measured for it.</summary>
    public double End(double measured)
    {
        var step = Math.Clamp(measured, 0, _lastMaySleep ? frameSeconds : longestSeconds);
        _lastMaySleep = _thisMaySleep;
        return step;
    }
}
