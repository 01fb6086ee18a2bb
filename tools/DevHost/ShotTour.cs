using System.Diagnostics;
using System.Globalization;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using RL = Raylib_cs.Raylib;

namespace DevHost;

/// <summary>
/// DevHost --shots DIR, a frame hook on the real window: in each language, saves the start view and the
/// settings view and the first puzzle of every lesson as DIR/LANG-start.png, DIR/LANG-settings.png and
/// DIR/LANG-menuN.png, for looking at texts and fonts across the whole game at once. NINE_SQUARES_SEED
/// makes the puzzles repeat, so two tours can be compared picture by picture.
/// </summary>
internal sealed class ShotTour(string folder) : IFrameHook
{
    // Long enough for a lesson's pictures to be decoded and uploaded after it starts.
    private const double SettleMs = 600;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private IEnumerator<string>? _steps;
    private double _shootAt = -1;

    /// <summary>
    /// A store in memory, so the tour does not touch the player's choice of language, and puzzles drawn
    /// from a fixed seed, so two builds' tours can be compared picture by picture.
    /// </summary>
    public static HostOptions Options(HostOptions given) => given with { Preferences = new MemoryPreferences(), Mute = true, Random = RandomSource.Seeded(2027) };

    public bool NeedsFrames => true;

    public void Started(IHostView host)
    {
        Directory.CreateDirectory(folder);
        _steps = Steps(Main.of(host.Engine)).GetEnumerator();
    }

    public bool AfterFrame(IHostView host)
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        if (_shootAt < 0)
        {
            if (!_steps!.MoveNext())
            {
                return false;
            }

            _shootAt = now + SettleMs;
            return true;
        }

        if (now < _shootAt)
        {
            return true;
        }

        // The frame just presented is still in the buffer read here: nothing has been drawn since.
        var image = RL.LoadImageFromScreen();
        var file = Path.Combine(folder, _steps!.Current + ".png");
        RL.ExportImage(image, file);
        RL.UnloadImage(image);
        Console.WriteLine(Describe(host, file));
        _shootAt = -1;
        return true;
    }

    /// <summary>
    /// The file, and for a puzzle how large the board and the question are drawn: the question's fitted
    /// size times the canvas's scale is its height in pixels, the grid panel's width times the scale the board's.
    /// </summary>
    private static string Describe(IHostView host, string file)
    {
        var screen = host.Engine.Screen;
        var (width, height) = host.RenderSize;
        var scale = Math.Min(width / screen.Width, height / screen.Height);
        var question = screen.Find<Label>("Text_Question");
        var panel = screen.Find<Panel>("panel");
        return !question.IsShown || question.Text.Length == 0 ? file
            : string.Create(CultureInfo.InvariantCulture, $"{file} window {width}x{height} canvas {screen.Width:0}x{screen.Height:0} question {host.Measure(question).Size * scale:0.0} px panel {panel.Rect.Width * scale:0.0} px");
    }

    private static IEnumerable<string> Steps(Main main)
    {
        foreach (var language in main.languages)
        {
            var code = language.Code;
            main.startView.Show();
            main.appLang = language.Label;
            main.setAppLang();
            yield return code + "-start";

            main.settingsView.Show();
            yield return code + "-settings";
            main.settingsView.Hide();

            main.btnStartClick();
            foreach (var (start, n) in main.menuLessons.Select((l, n) => (l, n)))
            {
                main.clearSelectedButtons();
                start();
                yield return $"{code}-menu{n}";
            }
        }
    }
}
