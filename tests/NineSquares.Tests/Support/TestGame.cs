using NineSquares.Assets.Scenes;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Platform;

namespace NineSquares.Tests.Support;

/// <summary>
/// A fresh headless run of the game: its own controller and lessons, in-memory preferences, a
/// recording log and browser, a test clock, and random sources of its own (seeded when asked), so
/// tests side by side share nothing.
/// </summary>
public sealed class TestGame
{
    private readonly Sources _sources;

    private TestGame(Engine engine, Sources sources, IPreferences preferences, MemoryLog log, RecordingBrowser browser)
    {
        Engine = engine;
        _sources = sources;
        Main = Main.of(engine);
        Preferences = preferences;
        Log = log;
        Browser = browser;
    }

    public static string BuiltAssets => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>The run: its screen, services and clock.</summary>
    public Engine Engine { get; }

    /// <summary>The run's controller: the play state and the handlers, by the game's own names.</summary>
    public Main Main { get; }

    public IPreferences Preferences { get; }

    public MemoryLog Log { get; }

    public RecordingBrowser Browser { get; }

    public Screen Screen => Engine.Screen;

    /// <summary>The source the lessons speak through, and the voice button replays through.</summary>
    public AudioSource Voice => Screen.FindAudioSource("Audio Source");

    /// <summary>The controller's source: the interface sounds.</summary>
    public AudioSource Ui => Screen.FindAudioSource("audioSource");

    /// <param name="preferences">The store, or a fresh one in memory.</param>
    /// <param name="seed">Seeds every random source of the run, so its puzzles repeat.</param>
    /// <param name="assets">The assets folder, or the built game's.</param>
    /// <param name="settings">The run's settings, or the defaults.</param>
    /// <param name="sound">False: the run starts muted, as with --mute.</param>
    /// <param name="audio">The sound device, or a silent one.</param>
    /// <param name="random">Makes the run's random sources (overrides <paramref name="seed"/>).</param>
    /// <param name="lessons">The game's lessons, or its own table.</param>
    public static TestGame Boot(
        IPreferences? preferences = null,
        int? seed = null,
        string? assets = null,
        AppSettings? settings = null,
        bool sound = true,
        IAudioDevice? audio = null,
        Func<IRandom>? random = null,
        LessonTable? lessons = null)
    {
        var log = new MemoryLog();
        var browser = new RecordingBrowser();
        preferences ??= new MemoryPreferences();
        var sources = new Sources(random ?? (seed is { } s ? RandomSource.Seeded(s) : RandomSource.Unseeded));
        var engine = Engine.Boot(
            new EngineOptions
            {
                AssetsDirectory = assets ?? BuiltAssets,
                Preferences = preferences,
                Log = log,
                Browser = browser,
                Settings = settings,
                Audio = audio,
                Mute = !sound,
                Random = sources.Next,
            },
            lessons == null ? NineSquaresGame.Description : NineSquaresGame.With(lessons));
        return new TestGame(engine, sources, preferences, log, browser);
    }

    /// <summary>From now on the run draws from sources made by <paramref name="factory"/>; null: its own again.</summary>
    public void DrawFrom(Func<IRandom>? factory) => _sources.Replacement = factory;

    public T Find<T>(string name)
        where T : UiObject => Screen.Find<T>(name);

    /// <summary>
    /// Presses a button as a person would; fails the test if the button could not be pressed. A button
    /// just shown in place of the one pressed before is pressed once its double-tap guard is over, and
    /// a button that must be held is held for its time: the clock moves on meanwhile.
    /// </summary>
    public void Press(string button)
    {
        var b = Find<Button>(button);
        if (Screen.Guard.Remaining(b) is var wait and > 0)
        {
            Advance(wait);
        }

        bool pressed;
        if (b.HoldSeconds > 0)
        {
            pressed = Screen.Holds.Begin(b, HoldSource.Mouse);
            Advance(b.HoldSeconds);
            pressed = pressed && Screen.Holds.Held == null && ReferenceEquals(Screen.Guard.LastPressed, b);
        }
        else
        {
            pressed = b.Press();
        }

        if (!pressed)
        {
            throw new InvalidOperationException($"\"{button}\" cannot be pressed now (hidden, or under a view).");
        }
    }

    /// <summary>One tap at once, as the second tap of a double tap: returns whether the button took it.</summary>
    public bool Tap(string button) => Find<Button>(button).Press();

    /// <summary>Moves the clock on in frame-sized steps.</summary>
    public void Advance(double seconds, double step = 1.0 / 60)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += step)
        {
            Engine.Tick(Math.Min(step, seconds - t));
        }
    }

    /// <summary>Selects exactly the cells of a mask (from a clean selection) by pressing them.</summary>
    public void Select(IReadOnlyList<bool> mask)
    {
        for (var k = 0; k < 9; k++)
        {
            if (mask[k] != Main.isSelected(k))
            {
                Press($"button{k}");
            }
        }
    }

    /// <summary>Answers the current puzzle right and presses Check.</summary>
    public void AnswerRight()
    {
        Select(Main.playgroundAnswer ?? throw new InvalidOperationException("no puzzle"));
        Press("buttonCheck");
    }

    /// <summary>The cells selected now, as nine digits.</summary>
    public string Selection() => Masks.Format(Enumerable.Range(0, 9).Select(Main.isSelected).ToArray());

    /// <summary>The run's random sources: its own, or for a while a test's (see <see cref="DrawRecorder"/>).</summary>
    private sealed class Sources(Func<IRandom> own)
    {
        public Func<IRandom>? Replacement { get; set; }

        public IRandom Next() => (Replacement ?? own)();
    }
}
