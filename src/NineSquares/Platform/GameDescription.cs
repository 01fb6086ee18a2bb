using NineSquares.Platform.ScreenData;

namespace NineSquares.Platform;

/// <summary>
/// What a host needs to know of a game to run it, and nothing more: the controller the screen binds
/// to, its start-up, the screen file and every text the game can write (so the fonts carry each of
/// their characters). The host knows nothing else of the game; the game nothing of the host.
/// </summary>
public sealed record GameDescription
{
    /// <summary>The window title.</summary>
    public required string Title { get; init; }

    /// <summary>The controller's bindings to the screen (its objects and handlers), asked for at each boot.</summary>
    public required Func<ScreenBindings> Bindings { get; init; }

    /// <summary>The game's own start-up, run once the screen is bound.</summary>
    public required Action StartUp { get; init; }

    /// <summary>Turns the game's sound off, run after the start-up when the host is asked to start muted.</summary>
    public Action? SoundOff { get; init; }

    /// <summary>
    /// Whether the game lets a sound play now. The screen's own actions (a button that shows a view and
    /// plays a click) ask it, so the game's sound rule holds for them too. Null: always.
    /// </summary>
    public Func<bool>? SoundOn { get; init; }

    /// <summary>
    /// Named counts of the game (e.g. "lessons"), asked at each boot: the screen data repeats objects
    /// that many times, and the controller's families of screen objects must have that many members.
    /// </summary>
    public Func<IReadOnlyDictionary<string, int>>? Counts { get; init; }

    /// <summary>The screen data, relative to the assets folder.</summary>
    public string ScreenFile { get; init; } = "Screen/screen.json";

    /// <summary>The window icon, a resource path (e.g. "ui/window_icon"), or null for none.</summary>
    public string? Icon { get; init; }

    /// <summary>Every text the game can write into a label, beyond the texts the screen data holds.</summary>
    public required Func<IEnumerable<string>> Texts { get; init; }
}
