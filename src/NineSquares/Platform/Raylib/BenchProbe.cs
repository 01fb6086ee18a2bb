using System.Diagnostics;
using System.Globalization;
using NineSquares.Assets.Scenes;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Developer measurements for bench/run, switched on only by the environment variable
/// NINE_SQUARES_BENCH (never by the command line). It plays through the screen's own buttons, as
/// a child would, and reports on stdout, one "bench ..." line per event:
/// <list type="bullet">
/// <item>first-frame: prints the wall clock at the end of the first presented frame and quits;</item>
/// <item>rotation: visits the settings, then plays ten puzzles right, then rests on a waiting puzzle;</item>
/// <item>puzzle: starts the first puzzle and reports when the game has gone idle on it;</item>
/// <item>effects: uncaps the frame rate and, puzzle after puzzle, answers wrong and at once right, so
/// the shake and the confetti run together; reports the frame times and quits.</item>
/// </list>
/// </summary>
internal sealed class BenchProbe
{
    public const string Variable = "NINE_SQUARES_BENCH";
    private const int EffectRounds = 12;

    private readonly string _mode;
    private readonly Engine.Context _context;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _frameMs = [];
    private IEnumerator<double>? _script;
    private double _waitUntil;
    private double _lastFrame = -1;
    private bool _reportedIdle;

    private BenchProbe(string mode, Engine.Context context)
    {
        _mode = mode;
        _context = context;
    }

    /// <summary>The probe asked for by the environment, or null in every normal run.</summary>
    public static BenchProbe? FromEnvironment(Engine.Context context)
    {
        var mode = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(mode))
        {
            return null;
        }

        var probe = new BenchProbe(mode.Trim(), context);
        if (probe._mode == "effects")
        {
            RL.SetTargetFPS(0);
        }

        return probe;
    }

    /// <summary>True while the probe still has steps to take, which needs frames even when the game rests.</summary>
    public bool NeedsFrames => _lastFrame < 0 || _script != null;

    /// <summary>Called after each presented frame; false ends the loop.</summary>
    public bool AfterFrame()
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        if (_lastFrame < 0)
        {
            Report("first-frame-unix-ns " + ((DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100).ToString(CultureInfo.InvariantCulture));
            if (_mode == "first-frame")
            {
                return false;
            }

            _script = _mode switch
            {
                "rotation" => Rotation().GetEnumerator(),
                "puzzle" => Puzzle().GetEnumerator(),
                "effects" => Effects().GetEnumerator(),
                _ => null,
            };
        }
        else if (_mode == "effects" && Main.confettiEffect is { IsAlive: true })
        {
            _frameMs.Add(now - _lastFrame);
        }

        _lastFrame = now;
        if (_script == null || now < _waitUntil)
        {
            return true;
        }

        if (!_script.MoveNext())
        {
            _script = null;
            return _mode != "effects";
        }

        _waitUntil = now + _script.Current;
        return true;
    }

    private static void Report(string line)
    {
        Console.Out.WriteLine("bench " + line);
        Console.Out.Flush();
    }

    private void Press(string name)
    {
        if (!_context.Screen.Find<Button>(name).Press())
        {
            Report($"warning \"{name}\" could not be pressed");
        }
    }

    private void Select(Func<int, bool> wanted)
    {
        for (var k = 0; k < 9; k++)
        {
            if (wanted(k) != Main.isSelected(k))
            {
                Press($"button{k}");
            }
        }
    }

    private IEnumerable<double> Rotation()
    {
        yield return 300;
        Press("buttonOpenSettings");
        yield return 300;
        Press("closeSettings");
        yield return 200;
        Press("buttonStart");
        for (var puzzle = 0; puzzle < Main.allLessons; puzzle++)
        {
            yield return 300;
            var answer = Main.playgroundAnswer!;
            Select(k => answer[k]);
            Press("buttonCheck");
            yield return 400;
            Press("buttonNext");
        }

        yield return 500;
        Report("rotation-done");
        foreach (var step in WaitForIdle())
        {
            yield return step;
        }
    }

    private IEnumerable<double> Puzzle()
    {
        yield return 300;
        Press("buttonStart");
        foreach (var step in WaitForIdle())
        {
            yield return step;
        }
    }

    private IEnumerable<double> WaitForIdle()
    {
        while (_context.IsBusy)
        {
            yield return 50;
        }

        if (!_reportedIdle)
        {
            _reportedIdle = true;
            Report("idle");
        }
    }

    private IEnumerable<double> Effects()
    {
        yield return 300;
        Press("buttonStart");
        for (var round = 0; round < EffectRounds; round++)
        {
            yield return 100;
            var answer = Main.playgroundAnswer!;
            Select(k => !answer[k]);
            Press("buttonCheck");
            Select(k => answer[k]);
            Press("buttonCheck");
            while (Main.confettiEffect is { IsAlive: true })
            {
                yield return 0;
            }

            Press("buttonNext");
        }

        var sorted = _frameMs.Order().ToArray();
        double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        Report(string.Create(
            CultureInfo.InvariantCulture,
            $"frames {sorted.Length} p50-ms {At(0.50):0.00} p95-ms {At(0.95):0.00} p99-ms {At(0.99):0.00} max-ms {(sorted.Length == 0 ? 0 : sorted[^1]):0.00} size {RL.GetRenderWidth()}x{RL.GetRenderHeight()}"));
    }
}
