using NineSquares.Platform.Audio;
using NineSquares.Platform.Services;

namespace NineSquares.Platform;

/// <summary>Everything a run of the game is built from; the defaults suit a headless test run.</summary>
public sealed class EngineOptions
{
    /// <summary>The folder that holds Resources/ and Screen/ (normally "Assets" in the data folder).</summary>
    public string AssetsDirectory { get; init; } = Path.Combine(DataFolder.Current, "Assets");

    public IPreferences? Preferences { get; init; }

    public ILog? Log { get; init; }

    public IBrowser? Browser { get; init; }

    public IAudioDevice? Audio { get; init; }

    public AppSettings? Settings { get; init; }

    /// <summary>Starts the run with its sound off (<see cref="IGameRun.SoundOff"/>), for this run only.</summary>
    public bool Mute { get; init; }

    /// <summary>
    /// Makes the run's random sources, or null for fresh unseeded ones. A seeded factory
    /// (<see cref="RandomSource.Seeded"/>) repeats a whole run's puzzles.
    /// </summary>
    public Func<IRandom>? Random { get; init; }

    /// <summary>
    /// The languages, read already (the window host reads them once, for the fonts and the run alike), or
    /// null to read the game's languages folder under <see cref="AssetsDirectory"/>.
    /// </summary>
    public Catalogues? Languages { get; init; }
}
