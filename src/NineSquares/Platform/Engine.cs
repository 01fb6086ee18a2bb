using NineSquares.Platform.Audio;
using NineSquares.Platform.Input;
using NineSquares.Platform.ScreenData;
using NineSquares.Platform.Services;
using NineSquares.Platform.Timing;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform;

/// <summary>
/// The running game's services, reachable from the game code. One run at a time: <see cref="Boot"/>
/// builds a fresh screen and fresh services (a test calls it for every case), and the loop drives
/// time through <see cref="Tick"/>.
/// </summary>
public static class Engine
{
    private static Context? _current;

    /// <summary>Counts runs, so class-level bindings made in an earlier run are made again.</summary>
    public static int RunId { get; private set; }

    public static Context Current => _current ?? throw new InvalidOperationException("The game has not been started.");

    public static Screen Screen => Current.Screen;

    public static Resources Resources => Current.Resources;

    public static Scheduler Scheduler => Current.Scheduler;

    public static IPreferences Preferences => Current.Preferences;

    public static ILog Log => Current.Log;

    public static IBrowser Browser => Current.Browser;

    public static AppSettings Settings => Current.Settings;

    /// <summary>
    /// Loads the game's screen, binds it to the game's controller, publishes the new run and runs the
    /// game's start-up. Wrong screen data throws a <see cref="ScreenDataException"/> before anything is published.
    /// </summary>
    public static Context Boot(EngineOptions options, GameDescription game)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(game);
        var log = options.Log ?? new ConsoleLog();
        var clock = new ManualClock();
        var resources = new Resources(Path.Combine(options.AssetsDirectory, "Resources"), log);
        var audio = options.Audio ?? new SilentAudioDevice();
        var binding = new ScreenBinder.Options(game.Counts?.Invoke() ?? new Dictionary<string, int>(), game.SoundOn);
        var screen = ScreenLoader.Load(Path.Combine(options.AssetsDirectory, game.ScreenFile), resources, clock, audio, binding.Counts);
        var settings = options.Settings ?? new AppSettings();
        var context = new Context(
            screen,
            resources,
            new Scheduler(clock),
            clock,
            options.Preferences ?? new MemoryPreferences(),
            log,
            options.Browser ?? new SystemBrowser(log, null),
            settings,
            audio,
            binding);

        // A screen that does not fit the controller fails here, before the new run is visible to
        // anyone: the previous run (if any) stays the current one and no controller field changes.
        ScreenBinder.Bind(game.Bindings(), screen, binding);
        _current = context;
        RunId++;
        game.StartUp();
        return context;
    }

    /// <summary>Moves the game's time on: due steps run, effects move.</summary>
    public static void Tick(double seconds) => Current.Tick(seconds);

    public static Sprite? LoadSprite(string path) => Current.Resources.LoadSprite(path);

    public static AudioClip? LoadClip(string path) => Current.Resources.LoadClip(path);

    /// <summary>
    /// Binds another class of the game (a lesson) to this run's screen, as the controller was bound at
    /// boot: its entries, no handlers. Throws <see cref="ScreenDataException"/>, naming what is
    /// missing, and then leaves the class as it was.
    /// </summary>
    public static void Bind(ScreenBindings bindings) =>
        ScreenBinder.Bind(bindings, Current.Screen, Current.Binding, handlers: false);

    /// <summary>The services of one run.</summary>
    public sealed record Context(
        Screen Screen,
        Resources Resources,
        Scheduler Scheduler,
        ManualClock Clock,
        IPreferences Preferences,
        ILog Log,
        IBrowser Browser,
        AppSettings Settings,
        IAudioDevice Audio,
        ScreenBinder.Options Binding)
    {
        private readonly ParticleEffect[] _effects = Screen.Effects.ToArray();

        /// <summary>
        /// The pointer and keyboard state on the screen: hovered, pressed and focused buttons. Made once the
        /// screen is loaded: keyboard navigation needs the finished object tree (its dialogs and their focus buttons).
        /// </summary>
        public ScreenInput Input { get; } = new(Screen);

        /// <summary>
        /// True while anything moves, a timed step waits, a button is held (its ring fills) or a newly
        /// shown button ignores presses, so the loop must keep drawing frames: the game's time runs on them.
        /// A playing clip needs no frames: the sound device plays it on its own thread.
        /// </summary>
        public bool IsBusy => Scheduler.PendingCount > 0 || Screen.Holds.Held != null || Screen.Guard.IsActive || _effects.Any(e => e.IsAlive);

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
    }
}
