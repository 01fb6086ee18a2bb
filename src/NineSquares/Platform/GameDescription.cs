using NineSquares.Platform.ScreenData;
using NineSquares.Platform.Services;

namespace NineSquares.Platform;

/// <summary>
/// What a host needs to know of a game to run it, and nothing more: how a run makes its game, the
/// screen file and every text the game can write (so the fonts carry each of their characters). The
/// host knows nothing else of the game; the game nothing of the host.
/// </summary>
public sealed record GameDescription
{
    /// <summary>The window title.</summary>
    public required string Title { get; init; }

    /// <summary>
    /// Makes the game of one run over that run's engine (its screen and services). Each run makes its
    /// own, so nothing of one run's play reaches the next.
    /// </summary>
    public required Func<Engine, IGameRun> Create { get; init; }

    /// <summary>
    /// Named counts of the game (e.g. "lessons"), asked at each boot: the screen data repeats objects
    /// that many times, and the controller's families of screen objects must have that many members.
    /// </summary>
    public Func<Catalogues, IReadOnlyDictionary<string, int>>? Counts { get; init; }

    /// <summary>The folder of the language catalogues (one PO file each), relative to the assets folder.</summary>
    public string LanguagesFolder { get; init; } = "Languages";

    /// <summary>The screen data, relative to the assets folder.</summary>
    public string ScreenFile { get; init; } = "Screen/screen.json";

    /// <summary>The window icon, a resource path (e.g. "ui/window_icon"), or null for none.</summary>
    public string? Icon { get; init; }

    /// <summary>Every text the game can write into a label in these languages, beyond the texts the screen data holds.</summary>
    public required Func<Catalogues, IEnumerable<string>> Texts { get; init; }
}
