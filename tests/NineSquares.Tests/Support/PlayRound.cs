using System.Globalization;
using System.Text.RegularExpressions;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;

namespace NineSquares.Tests.Support;

/// <summary>
/// A child's round of play with real clicks on a program as it runs: a language chosen, Start, a wrong
/// Check and the voice button, a right Check and Next in every lesson of the lesson table, back to the
/// start view, the gear held until the settings open, the next lesson switched off (and skipped), a
/// right answer there, the window closed by the window manager, and a restart that shows the chosen
/// language. Every place comes from the screen data and every wait is for what the screen must show.
/// The program runs with a seed (<see cref="RandomSource.SeedVariable"/>) and the same game plays
/// headless beside it with the same seed and the same presses, so the round knows each answer.
/// </summary>
public sealed class PlayRound : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly WindowSession _session;
    private readonly Action<string> _say;
    private readonly XScreen _screen;
    private readonly TestGame _twin;
    private readonly double[] _plainCell = new double[9];
    private DateTime _shown;
    private (int X, int Y, int W, int H) _window;

    private readonly Catalogue _language;

    /// <param name="language">The code of the language the round chooses first and finds kept after the restart.</param>
    public PlayRound(WindowSession session, int seed, Action<string> say, string language = "de")
    {
        _language = Languages.Of(language);
        _session = session;
        _say = say;
        Seed = seed;
        _screen = new XScreen(session.Display);
        _twin = TestGame.Boot(seed: seed);
    }

    public int Seed { get; }

    /// <summary>A fresh seed for a round (it is printed with every step, so a failed round can be played again).</summary>
    public static int NewSeed() => Random.Shared.Next(1, 1_000_000);

    /// <summary>What the program needs in its environment to play the twin's puzzles.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?>
    {
        [RandomSource.SeedVariable] = Seed.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The game process's peak resident size (VmHWM) just before it was closed, in kilobytes.</summary>
    public long PeakKilobytes { get; private set; }

    /// <summary>
    /// Plays the round. <paramref name="start"/> starts the program in the session (with
    /// <see cref="Environment"/>) and returns once its window is there; it is called again for the restart.
    /// </summary>
    public void Play(Action start)
    {
        start();
        FindWindow();
        Expect("the start view", StartView);

        var button = Languages.Button(_language.Code);
        Step($"{_language.Name} chosen");
        Click(button, $"{_language.Name} chosen", s => Chosen(s, button));
        _twin.Press(button);

        Step("Start");
        Click("buttonStart", "the first puzzle", CheckShown);
        _twin.Press("buttonStart");
        NewPuzzle();

        for (var lesson = 0; lesson < Lessons.Count; lesson++)
        {
            Step($"lesson at menu position {_twin.Main.playgroundLessonsCount}");
            if (lesson == 0)
            {
                AnswerWrong();
                Click("buttonVoice", "the voice button's answer", s => CheckShown(s) && _session.Game is { HasExited: false });
                _twin.Press("buttonVoice");
            }

            AnswerRight();
            Next();
        }

        Step("back to the start view");
        Click("buttonSettings", "the start view", StartView);
        _twin.Press("buttonSettings");

        Step("the gear held");
        HoldUntil("buttonOpenSettings", "the settings view", SettingsShown);
        _twin.Press("buttonOpenSettings");

        var off = _twin.Main.playgroundLessonsCount;
        Step($"lesson switch {off} off");
        Click($"buttonLesson{off}", $"switch {off} off", s => SettingsShown(s) && !SwitchOn(s, off));
        _twin.Press($"buttonLesson{off}");
        Click("closeSettings", "the start view again", StartView);
        _twin.Press("closeSettings");

        Step("Start with a lesson off");
        Click("buttonStart", "a puzzle of the lesson after the one switched off", CheckShown);
        _twin.Press("buttonStart");
        Assert.NotEqual(off, _twin.Main.playgroundLessonsCount);
        NewPuzzle();
        AnswerRight();

        PeakKilobytes = PeakOf(_session.Game!);
        Step($"closed by the window manager (peak {PeakKilobytes / 1024} MB)");
        Close();

        Step("restart");
        start();
        FindWindow();
        Expect($"{_language.Name}, kept across the restart", s => StartView(s) && Chosen(s, button) && !Chosen(s, Languages.Button("en")));
        Close();
    }

    /// <summary>The peak resident size of the game's process: the one started, or the process it became or started whose command names the program.</summary>
    public static long PeakOf(System.Diagnostics.Process game)
    {
        foreach (var pid in new[] { game.Id }.Concat(Descendants(game.Id)))
        {
            var status = $"/proc/{pid}/status";
            var command = File.Exists($"/proc/{pid}/cmdline") ? File.ReadAllText($"/proc/{pid}/cmdline") : "";
            if (command.Contains("NineSquares", StringComparison.Ordinal) || command.Contains("nine-squares", StringComparison.Ordinal))
            {
                var m = Regex.Match(File.ReadAllText(status), @"VmHWM:\s+(\d+) kB");
                return long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
        }

        throw new InvalidOperationException($"no process of the game under {game.Id}");
    }

    private static IEnumerable<int> Descendants(int pid)
    {
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), out var child) && File.Exists(Path.Combine(dir, "stat")))
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var parent = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
                if (parent == pid)
                {
                    yield return child;
                    foreach (var grandchild in Descendants(child))
                    {
                        yield return grandchild;
                    }
                }
            }
        }
    }

    private void Step(string what) => _say($"round {Seed}: {what}");

    private void NewPuzzle()
    {
        _shown = DateTime.UtcNow;
        var shot = Shot();
        for (var k = 0; k < 9; k++)
        {
            _plainCell[k] = Yellow(shot, k);
        }
    }

    private void AnswerWrong()
    {
        var answer = _twin.Main.playgroundAnswer!;
        var wrong = Array.IndexOf(answer, false);
        SelectCell(wrong);
        Click("buttonCheck", "the wrong answer cleared", s => CheckShown(s) && Enumerable.Range(0, 9).All(k => Yellow(s, k) < _plainCell[k] + 0.1));
        _twin.Press("buttonCheck");
    }

    private void AnswerRight()
    {
        var answer = _twin.Main.playgroundAnswer!.ToArray();
        for (var k = 0; k < 9; k++)
        {
            if (answer[k])
            {
                SelectCell(k);
            }
        }

        Click("buttonCheck", "Next after the right answer", NextShown);
        _twin.Press("buttonCheck");
        Assert.True(_twin.Find<Button>("buttonNext").Visible, "the twin, given the same answer, shows Next too");
        _shown = DateTime.UtcNow;
    }

    private void Next()
    {
        Click("buttonNext", "the next puzzle", CheckShown);
        _twin.Press("buttonNext");
        NewPuzzle();
    }

    private void SelectCell(int k)
    {
        Click($"button{k}", $"cell {k} selected", s => Yellow(s, k) > _plainCell[k] + 0.2);
        _twin.Press($"button{k}");
    }

    /// <summary>
    /// A real click on the named object, and a wait for what it must show. A button that has just
    /// appeared ignores presses for a moment: the click waits that out first, and is given again
    /// only while the screen still shows nothing of it.
    /// </summary>
    private void Click(string name, string what, Func<Pixels, bool> shows)
    {
        WindowSession.WaitFor(() => DateTime.UtcNow - _shown > TimeSpan.FromSeconds(PressGuard.Seconds + 0.2), Patience, "the press guard");
        var (x, y, w, h) = Rect(name);
        for (var attempt = 1; ; attempt++)
        {
            Alive();
            ClickAt(x + (w / 2), y + (h / 2));

            // Off the button again, so what is judged is its face, not its hover tint.
            _session.MovePointer(_window.X + 2, _window.Y + _window.H - 2);
            if (attempt == 3)
            {
                Expect(what, shows);
                return;
            }

            if (Within(TimeSpan.FromSeconds(10), shows))
            {
                return;
            }
        }
    }

    /// <summary>A real click; a game that ends meanwhile (its window gone, nothing to wait for) is a crash, not a slow answer.</summary>
    private void ClickAt(int x, int y)
    {
        try
        {
            _session.Click(x, y);
        }
        catch (TimeoutException)
        {
            Alive();
            throw;
        }
    }

    /// <summary>Holds the button down until the screen shows what the hold opens, then lets go.</summary>
    private void HoldUntil(string name, string what, Func<Pixels, bool> shows)
    {
        var (x, y, w, h) = Rect(name);
        _session.MovePointer(x + (w / 2), y + (h / 2));
        _session.WaitForStill("the pointer on " + name);
        _session.Run("xdotool", "mousedown", "1");
        try
        {
            Expect(what, shows);
        }
        finally
        {
            _session.Run("xdotool", "mouseup", "1");
        }

        _session.WaitForStill("the answer to holding " + name);
    }

    private void Close()
    {
        Alive();
        _session.CloseGameWindow();
        var code = _session.WaitForGameExit(Patience);
        Assert.True(code == 0, $"closed by the window manager, the game ends with 0, not {code}; it said: {string.Join(" | ", _session.Errors)}");
    }

    private bool Within(TimeSpan time, Func<Pixels, bool> shows)
    {
        var until = DateTime.UtcNow + time;
        while (DateTime.UtcNow < until)
        {
            Alive();
            if (shows(Shot()))
            {
                return true;
            }

            Thread.Sleep(20);
        }

        return false;
    }

    private void Expect(string what, Func<Pixels, bool> shows)
    {
        if (!Within(Patience, shows))
        {
            _session.Screenshot($"round-{Seed}-missing");
            throw new TimeoutException($"round {Seed}: waited {Patience.TotalSeconds:0} s for {what}");
        }
    }

    /// <summary>Fails at once, as a crash, when the game has ended by itself.</summary>
    private void Alive()
    {
        if (_session.Game is { HasExited: true } game)
        {
            throw new GameEndedException($"round {Seed}: the game ended by itself with {game.ExitCode}; it said: {string.Join(" | ", _session.Errors.TakeLast(12))}");
        }
    }

    private Pixels Shot() => _screen.Grab();

    /// <summary>Where the game's window is on the display (xdotool reports a reparented window's place inside its frame; xwininfo the absolute one).</summary>
    private void FindWindow()
    {
        var info = _session.Run("xwininfo", "-name", "Nine Squares").Output;
        int Value(string label) => int.Parse(Regex.Match(info, label + @":\s+(-?\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        _window = (Value("Absolute upper-left X"), Value("Absolute upper-left Y"), Value("Width"), Value("Height"));
    }

    /// <summary>Where the screen data puts a named object on the display, in pixels.</summary>
    private (int X, int Y, int W, int H) Rect(string name)
    {
        var (x, y, w, h) = ScreenLayout.Rect(name, _window.W, _window.H);
        return (_window.X + x, _window.Y + y, w, h);
    }

    private double Scale => Math.Min(_window.W / 1280.0, _window.H / 800.0);

    private (int X, int Y, int W, int H) Inset(string name, double dx, double dy)
    {
        var (x, y, w, h) = Rect(name);
        var (ix, iy) = ((int)(dx * Scale), (int)(dy * Scale));
        return (x + ix, y + iy, w - (2 * ix), h - (2 * iy));
    }

    private bool StartView(Pixels s) => s.Fraction(Inset("buttonStart", 40, 20), Colours.IsOrange) > 0.3 && !SettingsShown(s);

    /// <summary>Check's or Next's face below its text: green for Check, blue for Next.</summary>
    private (int X, int Y, int W, int H) ConfirmFace()
    {
        var (x, y, w, h) = Rect("buttonCheck");
        return (x + (w / 10), y + (h * 72 / 100), w * 8 / 10, h * 17 / 100);
    }

    private bool CheckShown(Pixels s) => s.Fraction(ConfirmFace(), Colours.IsGreen) > 0.5;

    private bool NextShown(Pixels s) => s.Fraction(ConfirmFace(), Colours.IsBlue) > 0.5;

    /// <summary>
    /// How much of a cell is the selected face's yellow. A big picture (a circle, a square) covers most
    /// of the face, so the whole cell is looked at, against what it showed unselected.
    /// </summary>
    private double Yellow(Pixels s, int k) => s.Fraction(Inset($"button{k}", 4, 4), Colours.IsYellow);

    private bool Chosen(Pixels s, string language) => s.Fraction(Inset(language, 10, 8), IsOn) > 0.4;

    private bool SwitchOn(Pixels s, int position) => s.Fraction(Inset($"buttonLesson{position}", 10, 8), IsOn) > 0.4;

    /// <summary>A white strip of the settings card, right of its switches and under its close button.</summary>
    private bool SettingsShown(Pixels s)
    {
        var card = Rect("settingsCard");
        var close = Rect("closeSettings");
        var text = Rect("settingsText2");
        var top = close.Y + close.H + (int)(4 * Scale);
        var strip = (card.X + card.W - (int)(40 * Scale), top, (int)(30 * Scale), text.Y - top - (int)(30 * Scale));
        return s.Fraction(strip, Colours.IsWhite) > 0.9;
    }

    /// <summary>The green of a chosen language and of a lesson switched on (the grey of the others is not).</summary>
    private static bool IsOn((byte R, byte G, byte B) c) => c.G > c.R + 40 && c.G > c.B + 30;

    public void Dispose()
    {
        _screen.Dispose();
    }
}

/// <summary>The game ended by itself in the middle of a round: a crash, as a family would see it.</summary>
public sealed class GameEndedException(string message) : Exception(message);
