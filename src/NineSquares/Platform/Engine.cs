using NineSquares.Platform.Audio;
using NineSquares.Platform.Input;
using NineSquares.Platform.ScreenData;
using NineSquares.Platform.Services;
using NineSquares.Platform.Timing;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform;

/// <summary>
/// One run of a game: its screen, its services and the game object it made for them. Each run is its
/// own object (<see cref="Boot"/> makes one), so two runs, two tests side by side, share nothing, and
/// nothing is reset between them. The loop drives the run's time through <see cref="Tick"/>.
/// </summary>
public sealed class Engine
{
    private readonly ParticleEffect[] _effects;
    private readonly Func<IRandom> _random;
    private IGameRun? _game;

    private Engine(Screen screen, Resources resources, ManualClock clock, EngineOptions options, ILog log, IAudioDevice audio, IReadOnlyDictionary<string, int> counts, Catalogues languages)
    {
        Languages = languages;
        LineBreaks = new LineBreaks(languages);
        Screen = screen;
        Resources = resources;
        Clock = clock;
        Scheduler = new Scheduler(clock);
        Preferences = options.Preferences ?? new MemoryPreferences();
        Log = log;
        Browser = options.Browser ?? new SystemBrowser(log, null);
        Settings = options.Settings ?? new AppSettings();
        Audio = audio;
        _random = options.Random ?? RandomSource.Unseeded;
        _effects = [.. screen.Effects];
        // The screen's own actions ask the game whether a sound may play; the game is made after the
        // engine, so the question waits for it.
        Binding = new ScreenBinder.Options(counts, () => _game?.SoundOn ?? true);

        // Keyboard navigation needs the finished object tree (its dialogs and their focus buttons).
        Input = new ScreenInput(screen);
    }

    /// <summary>
    /// Loads the game's screen, makes the game's object for this run, binds the screen to it and runs
    /// its start-up (then mutes it, when asked to). Wrong screen data throws a
    /// <see cref="ScreenDataException"/>, naming what is missing, before the game's start-up runs.
    /// </summary>
    public static Engine Boot(EngineOptions options, GameDescription game)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(game);
        var log = options.Log ?? new ConsoleLog();
        var clock = new ManualClock();
        var resources = new Resources(Path.Combine(options.AssetsDirectory, "Resources"), log);
        var audio = options.Audio ?? new SilentAudioDevice();
        var languages = options.Languages ?? Catalogues.Load(Path.Combine(options.AssetsDirectory, game.LanguagesFolder), log);
        var counts = game.Counts?.Invoke(languages) ?? new Dictionary<string, int>();
        var screen = ScreenLoader.Load(Path.Combine(options.AssetsDirectory, game.ScreenFile), resources, clock, audio, counts);
        var engine = new Engine(screen, resources, clock, options, log, audio, counts, languages);
        var run = game.Create(engine);
        ScreenBinder.Bind(run.Bindings(), screen, engine.Binding);
        engine._game = run;
        run.StartUp();
        if (options.Mute)
        {
            run.SoundOff();
        }

        return engine;
    }

    /// <summary>The game this run made, as the engine drives it.</summary>
    public IGameRun Game => _game ?? throw new InvalidOperationException("The game of this run is still being made.");

    public Screen Screen { get; }

    /// <summary>The run's languages, one catalogue each, in the order of the language row.</summary>
    public Catalogues Languages { get; }

    /// <summary>Where the run's languages let a line break.</summary>
    public LineBreaks LineBreaks { get; }

    public Resources Resources { get; }

    public Scheduler Scheduler { get; }

    public ManualClock Clock { get; }

    public IPreferences Preferences { get; }

    public ILog Log { get; }

    public IBrowser Browser { get; }

    public AppSettings Settings { get; }

    public IAudioDevice Audio { get; }

    /// <summary>What binding the game's objects to the screen needs of the run: the game's counts, its sound rule.</summary>
    public ScreenBinder.Options Binding { get; }

    /// <summary>The pointer and keyboard state on the screen: hovered, pressed and focused buttons.</summary>
    public ScreenInput Input { get; }

    /// <summary>
    /// True while anything moves, a timed step waits, a button is held (its ring fills) or a newly
    /// shown button ignores presses, so the loop must keep drawing frames: the game's time runs on them.
    /// A playing clip needs no frames: the sound device plays it on its own thread.
    /// </summary>
    public bool IsBusy => Scheduler.PendingCount > 0 || Screen.Holds.Held != null || Screen.Guard.IsActive || _effects.Any(e => e.IsAlive);

    /// <summary>Moves the game's time on: due steps run, effects move.</summary>
    public void Tick(double seconds)
    {
        Clock.Advance(seconds);
        Scheduler.Update();
        Screen.Holds.Update();
        foreach (var e in _effects)
        {
            e.Update(seconds);
        }
    }

    public Sprite? LoadSprite(string path) => Resources.LoadSprite(path);

    public AudioClip? LoadClip(string path) => Resources.LoadClip(path);

    /// <summary>A fresh random source of this run (seeded ones, when the run was given a seeded factory).</summary>
    public IRandom Random() => _random();

    /// <summary>
    /// Binds another object of the game (a lesson) to this run's screen, as the game was bound at boot:
    /// its entries, no handlers. Throws <see cref="ScreenDataException"/>, naming what is missing, and
    /// then leaves the object as it was.
    /// </summary>
    public void Bind(ScreenBindings bindings) => ScreenBinder.Bind(bindings, Screen, Binding, handlers: false);
}
