using NineSquares.Platform.Services;

namespace NineSquares.Platform.Hosting;

/// <summary>How a host runs a game: the window's size and mode, and the services it may replace.</summary>
public sealed record HostOptions
{
    /// <summary>The window's width in pixels, or null for the default.</summary>
    public int? Width { get; init; }

    /// <summary>The window's height in pixels, or null for the default.</summary>
    public int? Height { get; init; }

    /// <summary>Starts in borderless fullscreen.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>
    /// Fullscreen that a child cannot leave: the keys that toggle fullscreen do nothing, and only the
    /// <see cref="QuitChord"/> held for two seconds, or the window manager, closes the window.
    /// </summary>
    public bool Kiosk { get; init; }

    /// <summary>Starts the game with its sound off (<see cref="IGameRun.SoundOff"/>), for this run only.</summary>
    public bool Mute { get; init; }

    /// <summary>The keys held down together to close the game in kiosk mode.</summary>
    public const string QuitChord = "Ctrl+Shift+Q";

    /// <summary>Opens the window hidden (a developer tool that only measures).</summary>
    public bool Hidden { get; init; }

    /// <summary>The preference store, or null for the player's own file.</summary>
    public IPreferences? Preferences { get; init; }

    /// <summary>Makes the run's random sources (seeded, to repeat a run's puzzles), or null for unseeded ones.</summary>
    public Func<IRandom>? Random { get; init; }
}
