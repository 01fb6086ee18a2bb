using NineSquares.Assets.Scenes;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Platform;

namespace NineSquares.Tests.Support;

/// <summary>A fresh headless run of the game: in-memory preferences, a recording log and browser, a test clock.</summary>
public sealed class TestGame : IDisposable
{
    private TestGame(Engine.Context context, IPreferences preferences, MemoryLog log, RecordingBrowser browser)
    {
        Context = context;
        Preferences = preferences;
        Log = log;
        Browser = browser;
    }

    public static string BuiltAssets => Path.Combine(AppContext.BaseDirectory, "Assets");

    public Engine.Context Context { get; }

    public IPreferences Preferences { get; }

    public MemoryLog Log { get; }

    public RecordingBrowser Browser { get; }

    public Screen Screen => Context.Screen;

    /// <summary>The source the lessons speak through, and the voice button replays through.</summary>
    public AudioSource Voice => Screen.FindAudioSource("Audio Source");

    /// <summary>The controller's source: the interface sounds.</summary>
    public AudioSource Ui => Screen.FindAudioSource("audioSource");

    public static TestGame Boot(
        IPreferences? preferences = null,
        int? seed = null,
        string? assets = null,
        AppSettings? settings = null,
        bool sound = true,
        IAudioDevice? audio = null)
    {
        RandomSource.SetFactory(seed is { } s ? RandomSource.Seeded(s) : null);
        var log = new MemoryLog();
        var browser = new RecordingBrowser();
        preferences ??= new MemoryPreferences();
        var context = Main.launch(new EngineOptions
        {
            AssetsDirectory = assets ?? BuiltAssets,
            Preferences = preferences,
            Log = log,
            Browser = browser,
            Settings = settings,
            Audio = audio,
        }, sound);
        return new TestGame(context, preferences, log, browser);
    }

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
            Context.Tick(Math.Min(step, seconds - t));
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

    public void Dispose() => RandomSource.SetFactory(null);
}
