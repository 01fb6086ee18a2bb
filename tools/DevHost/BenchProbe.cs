using System.Diagnostics;
using System.Globalization;
using NineSquares.Assets.Scenes;
using NineSquares.Platform;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;

namespace DevHost;

/// <summary>
/// Developer measurements for bench/run (DevHost --bench MODE), a frame hook on the real window. It
/// plays through the screen's own buttons, as a child would, and reports on stdout, one "bench ..."
/// line per event:
/// <list type="bullet">
/// <item>first-frame: prints the wall clock at the end of the first presented frame and quits;</item>
/// <item>rotation: visits the settings, then plays one puzzle of each lesson right, then rests on a waiting puzzle;</item>
/// <item>puzzle: starts the first puzzle and reports when the game has gone idle on it;</item>
/// <item>effects: uncaps the frame rate and, puzzle after puzzle, answers wrong and at once right, so
/// the shake and the confetti run together; reports the frame times and quits;</item>
/// <item>confetti: at the usual frame cap, answers puzzles right and reports the process's CPU time
/// per second of confetti (all threads, so the GL driver's too), then quits;</item>
/// <item>hold: holds the gear down on the start view three times for 1.5 s (of its 2 s) and reports the
/// CPU time per second of holding, then quits;</item>
/// <item>languages: uncapped, plays every lesson once in each of the game's languages (chosen through
/// their buttons' handlers), then reports resident memory, the times of the turns from each
/// instruction's start until what came with it is drawn (a new puzzle's frame may wait a turn for its
/// pictures), and how long after the start that frame was shown, and quits;</item>
/// <item>clips: uncapped, starts every instruction clip of one language (English) in turn through the
/// lessons' audio source, 50 ms apart, then reports as languages does, and quits.</item>
/// </list>
/// With the sound device open (on a machine without a card, ALSA's file plugin into a reader that takes
/// the stream at a card's pace, as bench/run sets up) the real sound path runs; without one the same
/// modes give the silent figures to compare against.
/// </summary>
internal sealed class BenchProbe : IFrameHook
{
    private const int EffectRounds = 12;
    private const string EffectsMode = "effects";
    private const int ConfettiRounds = 6;
    private const string LanguagesMode = "languages";
    private const string ClipsMode = "clips";

    /// <summary>Every mode, in the order the usage lists them, with the steps it plays after the first frame (none: quit).</summary>
    private static readonly OrderedDictionary<string, Func<BenchProbe, IEnumerable<double>>?> Scripts = new()
    {
        ["first-frame"] = null,
        ["rotation"] = p => p.Rotation(),
        ["puzzle"] = p => p.Puzzle(),
        [EffectsMode] = p => p.Effects(),
        ["confetti"] = p => p.Confetti(),
        ["hold"] = p => p.Hold(),
        [LanguagesMode] = p => p.Languages(),
        [ClipsMode] = p => p.Clips(),
    };

    private readonly string _mode;
    private IHostView _host = null!;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _frameMs = [];
    private readonly List<double> _instructionFrameMs = [];
    private readonly List<double> _playMs = [];
    private readonly List<double> _instructionShownMs = [];
    private double _instructionAt;
    private long _framesAtInstruction;
    private int _instructionsStarted;
    private IEnumerator<double>? _script;
    private double _waitUntil;
    private double _lastFrame = -1;

    private BenchProbe(string mode)
    {
        _mode = mode;
    }

    /// <summary>The modes as the usage and its errors name them: "a, b, c or d".</summary>
    public static string ModeList => string.Join(", ", Scripts.Keys.Take(Scripts.Count - 1)) + " or " + Scripts.GetAt(Scripts.Count - 1).Key;

    /// <summary>The probe of this mode, or null for a mode it does not know.</summary>
    public static BenchProbe? Create(string mode) => Scripts.ContainsKey(mode) ? new BenchProbe(mode) : null;

    private Engine Context => _host.Engine;

    private Main Game => Main.of(_host.Engine);

    public void Started(IHostView host)
    {
        _host = host;
        if (_mode is EffectsMode or LanguagesMode or ClipsMode)
        {
            host.Uncap();
        }
    }

    /// <summary>True while the probe still has steps to take, which needs frames even when the game rests.</summary>
    public bool NeedsFrames => _lastFrame < 0 || _script != null;

    public bool AfterFrame(IHostView host)
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        if (_lastFrame < 0)
        {
            Report("first-frame-unix-ns " + ((DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100).ToString(CultureInfo.InvariantCulture));
            if (Scripts[_mode] is not { } script)
            {
                return false;
            }

            _script = script(this).GetEnumerator();
        }
        else if (_mode == EffectsMode && Game.confettiEffect is { IsAlive: true })
        {
            _frameMs.Add(now - _lastFrame);
        }
        else if (_instructionsStarted > 0)
        {
            // Every turn from the one in which an instruction was handed to the sound device up to the one
            // that draws what came with it (a new puzzle's frame may wait a turn for its pictures).
            _instructionFrameMs.Add(now - _lastFrame);
            if (!host.FrameWaiting)
            {
                if (host.FramesDrawn > _framesAtInstruction)
                {
                    _instructionShownMs.Add(now - _instructionAt);
                }

                _instructionsStarted = 0;
            }
        }
        else if (_mode is LanguagesMode or ClipsMode)
        {
            _frameMs.Add(now - _lastFrame);
        }

        _lastFrame = now;
        if (_script == null || now < _waitUntil)
        {
            return true;
        }

        var played = Instructions.PlayCount;
        if (!_script.MoveNext())
        {
            _script = null;
            return _mode is not (EffectsMode or "confetti" or "hold" or LanguagesMode or ClipsMode);
        }

        if (Instructions.PlayCount != played)
        {
            _instructionsStarted += Instructions.PlayCount - played;
            _instructionAt = now;
            _framesAtInstruction = host.FramesDrawn;
        }

        _waitUntil = now + _script.Current;
        return true;
    }

    /// <summary>The lessons' audio source, which plays the instructions (the interface's sounds have their own).</summary>
    private AudioSource Instructions => Context.Screen.FindAudioSource("Audio Source");

    private static void Report(string line)
    {
        Console.Out.WriteLine("bench " + line);
        Console.Out.Flush();
    }

    /// <summary>
    /// Presses a button as a child would: once its double-tap guard is over, and a button that must be
    /// held (the grown-ups' gear) held for its time, as with a key kept down.
    /// </summary>
    private IEnumerable<double> Press(string name)
    {
        var button = Context.Screen.Find<Button>(name);
        if (Context.Screen.Guard.Remaining(button) is var guard and > 0)
        {
            yield return (guard * 1000) + 20;
        }

        if (button.HoldSeconds > 0)
        {
            if (Context.Screen.Holds.Begin(button, HoldSource.Key))
            {
                yield return (button.HoldSeconds * 1000) + 100;
                yield break;
            }
        }
        else if (button.Press())
        {
            yield break;
        }

        Report($"warning \"{name}\" could not be pressed");
    }

    private IEnumerable<double> Select(Func<int, bool> wanted)
    {
        for (var k = 0; k < 9; k++)
        {
            if (wanted(k) != Game.isSelected(k))
            {
                foreach (var wait in Press($"button{k}"))
                {
                    yield return wait;
                }
            }
        }
    }

    private IEnumerable<double> Rotation()
    {
        yield return 300;
        foreach (var wait in Press("buttonOpenSettings"))
        {
            yield return wait;
        }

        yield return 300;
        foreach (var wait in Press("closeSettings"))
        {
            yield return wait;
        }

        yield return 200;
        foreach (var wait in Press("buttonStart"))
        {
            yield return wait;
        }

        foreach (var wait in EveryLesson())
        {
            yield return wait;
        }

        yield return 500;
        Report("rotation-done");
        foreach (var step in WaitForIdle())
        {
            yield return step;
        }
    }

    private IEnumerable<double> Languages()
    {
        yield return 300;
        foreach (var wait in Press("buttonStart"))
        {
            yield return wait;
        }

        for (var language = 0; language < Main.of(Context).languages.Count; language++)
        {
            // The language buttons live on the start view; their handler is what a press there runs.
            Context.Screen.Find<Button>($"buttonLanguage{language}").OnClick!();
            foreach (var wait in EveryLesson())
            {
                yield return wait;
            }
        }

        yield return 500;
        ReportSound();
    }

    /// <summary>One puzzle of each lesson in turn, each answered right and left by Next.</summary>
    private IEnumerable<double> EveryLesson()
    {
        for (var puzzle = 0; puzzle < Game.allLessons; puzzle++)
        {
            yield return 300;
            var answer = Game.playgroundAnswer!;
            foreach (var wait in Select(k => answer[k]))
            {
                yield return wait;
            }

            foreach (var wait in Press("buttonCheck"))
            {
                yield return wait;
            }

            yield return 400;
            foreach (var wait in Press("buttonNext"))
            {
                yield return wait;
            }
        }
    }

    private IEnumerable<double> Clips()
    {
        yield return 300;
        foreach (var wait in Press("buttonStart"))
        {
            yield return wait;
        }

        var resources = Path.Combine(DataFolder.Current, "Assets", "Resources");
        var clips = Directory.EnumerateFiles(resources, "*_en.ogg", SearchOption.AllDirectories)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(resources, f), null).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
        var source = Instructions;
        foreach (var path in clips)
        {
            // Long enough for the sound thread to decode each one (a few ms), so every clip is really taken up.
            yield return 50;
            source.Clip = Context.LoadClip(path);
            var started = _clock.Elapsed.TotalMilliseconds;
            source.Play();
            _playMs.Add(_clock.Elapsed.TotalMilliseconds - started);
        }

        yield return 500;
        Report($"clips {clips.Length}");
        ReportSound();
    }

    private static (double P50, double P99, double Max) Quantiles(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return (At(0.50), At(0.99), sorted.Length == 0 ? 0 : sorted[^1]);
    }

    private void ReportSound()
    {
        var (p50, p99, max) = Quantiles(_instructionFrameMs);
        var others = Quantiles(_frameMs);
        var play = Quantiles(_playMs);
        var shown = Quantiles(_instructionShownMs);
        var rss = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
        var hwm = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
        Report(string.Create(
            CultureInfo.InvariantCulture,
            $"sound rss-kb {rss} hwm-kb {hwm} instruction-frames {_instructionFrameMs.Count} p50-ms {p50:0.00} p99-ms {p99:0.00} max-ms {max:0.00} shown-after-ms p50 {shown.P50:0.00} p99 {shown.P99:0.00} max {shown.Max:0.00} other-frames {_frameMs.Count} p50-ms {others.P50:0.00} p99-ms {others.P99:0.00} play-call-ms p50 {play.P50:0.000} p99 {play.P99:0.000} max {play.Max:0.000}"));
    }

    private IEnumerable<double> Puzzle()
    {
        yield return 300;
        foreach (var wait in Press("buttonStart"))
        {
            yield return wait;
        }

        foreach (var step in WaitForIdle())
        {
            yield return step;
        }
    }

    private IEnumerable<double> WaitForIdle()
    {
        while (Context.IsBusy)
        {
            yield return 50;
        }

        var (held, drawn) = _host.TextureBytes;
        Report(string.Create(CultureInfo.InvariantCulture, $"textures held-kb {held / 1024} drawn-lately-kb {drawn / 1024}"));
        Report("idle");
    }

    private IEnumerable<double> Hold()
    {
        var gear = Context.Screen.Find<Button>("buttonOpenSettings");
        var process = Process.GetCurrentProcess();
        var cpu = TimeSpan.Zero;
        var wall = 0.0;
        for (var round = 0; round < 3; round++)
        {
            yield return 500;
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var wall0 = _clock.Elapsed.TotalSeconds;
            if (!Context.Screen.Holds.Begin(gear, HoldSource.Key))
            {
                Report("warning the gear could not be held");
            }

            yield return 1500;
            process.Refresh();
            cpu += process.TotalProcessorTime - cpu0;
            wall += _clock.Elapsed.TotalSeconds - wall0;
            Context.Screen.Holds.Release(HoldSource.Key);
        }

        Report(string.Create(CultureInfo.InvariantCulture, $"hold-cpu-percent {100 * cpu.TotalSeconds / wall:0.0} seconds {wall:0.00}"));
    }

    private IEnumerable<double> Confetti()
    {
        yield return 300;
        foreach (var wait in Press("buttonStart"))
        {
            yield return wait;
        }

        var process = Process.GetCurrentProcess();
        var cpu = TimeSpan.Zero;
        var wall = 0.0;
        for (var round = 0; round < ConfettiRounds; round++)
        {
            yield return 200;
            var answer = Game.playgroundAnswer!;
            foreach (var wait in Select(k => answer[k]))
            {
                yield return wait;
            }

            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var wall0 = _clock.Elapsed.TotalSeconds;
            foreach (var wait in Press("buttonCheck"))
            {
                yield return wait;
            }

            while (Game.confettiEffect is { IsAlive: true })
            {
                yield return 0;
            }

            process.Refresh();
            cpu += process.TotalProcessorTime - cpu0;
            wall += _clock.Elapsed.TotalSeconds - wall0;
            foreach (var wait in Press("buttonNext"))
            {
                yield return wait;
            }
        }

        Report(string.Create(CultureInfo.InvariantCulture, $"confetti-cpu-percent {100 * cpu.TotalSeconds / wall:0.0} seconds {wall:0.00}"));
    }

    private IEnumerable<double> Effects()
    {
        yield return 300;
        foreach (var wait in Press("buttonStart"))
        {
            yield return wait;
        }

        for (var round = 0; round < EffectRounds; round++)
        {
            yield return 100;
            var answer = Game.playgroundAnswer!;
            foreach (var wait in Select(k => !answer[k]))
            {
                yield return wait;
            }

            foreach (var wait in Press("buttonCheck"))
            {
                yield return wait;
            }

            foreach (var wait in Select(k => answer[k]))
            {
                yield return wait;

            }

            foreach (var wait in Press("buttonCheck"))
            {
                yield return wait;
            }

            while (Game.confettiEffect is { IsAlive: true })
            {
                yield return 0;
            }

            foreach (var wait in Press("buttonNext"))
            {
                yield return wait;

            }
        }

        var sorted = _frameMs.Order().ToArray();
        double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        Report(string.Create(
            CultureInfo.InvariantCulture,
            $"frames {sorted.Length} p50-ms {At(0.50):0.00} p95-ms {At(0.95):0.00} p99-ms {At(0.99):0.00} max-ms {(sorted.Length == 0 ? 0 : sorted[^1]):0.00} size {_host.RenderSize.Width}x{_host.RenderSize.Height}"));
    }
}
