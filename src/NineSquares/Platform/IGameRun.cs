using NineSquares.Platform.ScreenData;

namespace NineSquares.Platform;

/// <summary>
/// The game of one run as the engine drives it: made by <see cref="GameDescription.Create"/> for each
/// run, it says what it takes from the screen, starts, and keeps or drops its sound.
/// </summary>
public interface IGameRun
{
    /// <summary>What the game takes from the screen: its objects and the handlers buttons may name.</summary>
    ScreenBindings Bindings();

    /// <summary>The game's own start-up, run once the screen is bound.</summary>
    void StartUp();

    /// <summary>Turns the sound off for this run (a host asked to start muted).</summary>
    void SoundOff();

    /// <summary>
    /// Whether the game lets a sound play now. The screen's own actions (a button that shows a view and
    /// plays a click) ask it, so the game's sound rule holds for them too.
    /// </summary>
    bool SoundOn { get; }
}
