namespace NineSquares.Platform.Hosting;

/// <summary>
/// A developer's view into a running host, called on the loop's thread after each presented frame.
/// The shipped program runs without one.
/// </summary>
public interface IFrameHook
{
    /// <summary>True while the hook has more to do, which needs frames even when the game rests.</summary>
    bool NeedsFrames { get; }

    /// <summary>Called once, after start-up and before the first frame.</summary>
    void Started(IHostView host);

    /// <summary>Called after each turn of the loop, a frame presented or (nothing having changed) not; false ends the loop.</summary>
    bool AfterFrame(IHostView host);
}
