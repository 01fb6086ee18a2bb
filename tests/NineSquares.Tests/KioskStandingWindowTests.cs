using System.Diagnostics;
using System.Globalization;
using NineSquares.Tests.Support;
using Xunit.Abstractions;

namespace NineSquares.Tests;

/// <summary>
/// The kiosk under openbox with the default bindings that hide a window, move it to another desktop or
/// open another over it: each alone against a fresh game, then a minute of a seeded child's random input
/// (<see cref="KioskStorm"/>). The game must come back shown, fullscreen, on the current desktop, on top
/// and focused, and the grown-up's held Ctrl+Shift+Q must still end it. Outside the kiosk the window
/// manager's minimise still works. The benchmark bench/kiosk runs the same with more trials, seeds and
/// minutes through the variables read here, and against another build of the game.
/// </summary>
[Trait("Category", "Window")]
public sealed class KioskStandingWindowTests(ITestOutputHelper output)
{
    // The run's shape: the kiosk fills a wide screen, or in the upright pass a tablet's.
    private static readonly int Width = TestShape.Size.Width;
    private static readonly int Height = TestShape.Size.Height;

    /// <summary>The game a benchmark measures instead of this build's (KIOSK_BENCH_GAME: another NineSquares.dll).</summary>
    private static string GameDll => Environment.GetEnvironmentVariable("KIOSK_BENCH_GAME") is { Length: > 0 } other ? other : WindowSession.GameDll;

    private static int Setting(string name, int otherwise) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : otherwise;

    /// <summary>Without a benchmark's bound, the test asks that each trial be back within a second.</summary>
    private static bool Measuring => Environment.GetEnvironmentVariable("KIOSK_BENCH_GAME") is { Length: > 0 };

    /// <summary>
    /// What hides the game, sends it away or puts another window in front. Super+E runs a launcher that
    /// is not there, so openbox opens its own window to say so.
    /// </summary>
    public static TheoryData<string> Shortcuts => new() { "super+d", "windowminimize", "ctrl+alt+Right", "super+F2", "a window over it", "super+e" };

    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void Each_shortcut_alone_leaves_the_game_back_in_front_fullscreen_and_focused_within_a_second(string shortcut)
    {
        var trials = Setting("KIOSK_BENCH_TRIALS", 3);
        using var session = WindowSession.StartDisplay(Width, Height);
        var rc = Directory.CreateTempSubdirectory("ns-openbox-").FullName;
        try
        {
            using var wm = session.StartWindowManager(OpenboxDesktops.Write(rc));
            var times = new List<double?>();
            KioskProbe? probe = null;
            try
            {
                for (var trial = 0; trial < trials; trial++)
                {
                    // A game that did not come back is started afresh, on the first desktop, for the next trial.
                    if (probe == null || probe.Wrong() != "")
                    {
                        probe?.Dispose();
                        probe = StartKiosk(session);
                    }

                    times.Add(Trial(session, probe, shortcut));
                }
            }
            finally
            {
                probe?.Dispose();
            }

            var said = string.Join(" ", times.Select(t => t is { } s ? s.ToString("0.000", CultureInfo.InvariantCulture) : "never"));
            var back = times.Count(t => t is <= 1.0);
            output.WriteLine($"{shortcut}: back within 1 s in {back} of {trials}; seconds: {said}");
            if (!Measuring)
            {
                Assert.True(back == trials, $"{shortcut}: back within 1 s in only {back} of {trials} ({said})");
            }
        }
        finally
        {
            Directory.Delete(rc, recursive: true);
        }
    }

    [Fact]
    public void A_minute_of_random_input_under_openbox_leaves_the_game_in_place_and_the_held_chord_still_ends_it()
    {
        var seconds = Setting("KIOSK_BENCH_SECONDS", 60);
        var seed = Setting("KIOSK_BENCH_SEED", 1);
        using var session = WindowSession.StartDisplay(Width, Height);
        var rc = Directory.CreateTempSubdirectory("ns-openbox-").FullName;
        try
        {
            using var wm = session.StartWindowManager(OpenboxDesktops.Write(rc));
            using var probe = StartKiosk(session);
            using var sampler = new KioskProbe(session.Display, probe.Game);
            using var storm = new KioskStorm(session, probe.Game.ToString(CultureInfo.InvariantCulture), seed);

            // Every second, on its own connection, while the input goes on: where the game stands.
            var samples = new List<(double T, string Wrong)>();
            var clock = Stopwatch.StartNew();
            using var stop = new CancellationTokenSource();
            var sampling = new Thread(() =>
            {
                for (var n = 1; !stop.IsCancellationRequested; n++)
                {
                    var next = TimeSpan.FromSeconds(n) - clock.Elapsed;
                    if (next > TimeSpan.Zero && stop.Token.WaitHandle.WaitOne(next))
                    {
                        break;
                    }

                    var wrong = session.Game is { HasExited: true } ? "the game ended" : sampler.Wrong(onTop: false);

                    lock (samples)
                    {
                        samples.Add((clock.Elapsed.TotalSeconds, wrong));
                    }
                }
            });
            sampling.Start();
            storm.Run(TimeSpan.FromSeconds(seconds), Width, Height);
            stop.Cancel();
            sampling.Join();
            storm.Dispose();

            var bad = samples.Where(s => s.Wrong != "").ToList();
            var inRow = Longest(samples.Select(s => s.Wrong != ""));
            var everyFifth = samples.Where((_, i) => i % 5 == 4).ToList();
            output.WriteLine($"seed {seed}, {seconds} s, {storm.Sent.Count} actions: out of place in {bad.Count} of {samples.Count} one-second samples, at most {inRow} in a row; " +
                $"in {everyFifth.Count(s => s.Wrong != "")} of {everyFifth.Count} five-second samples, at most {Longest(everyFifth.Select(s => s.Wrong != ""))} in a row");
            foreach (var (t, wrong) in bad)
            {
                output.WriteLine($"  at {t:0.0} s: {wrong}; sent before: {string.Join(" | ", storm.Sent.Where(l => Time(l) <= t && Time(l) > t - 1.5))}");
            }

            // The grown-up's way out, at the end of it all.
            Assert.False(session.Game!.HasExited, "the random input ended the game");
            var quitAt = Stopwatch.StartNew();
            WaitInPlace(probe, TimeSpan.FromSeconds(Measuring ? 5 : 2));
            session.Run("xdotool", "keydown", "ctrl+shift+q", "sleep", "2.5", "keyup", "ctrl+shift+q");
            var quit = session.Game.WaitForExit(TimeSpan.FromSeconds(10));
            output.WriteLine($"Ctrl+Shift+Q held 2.5 s: {(quit ? $"ended with {session.Game.ExitCode}" : "did not end the game")} ({quitAt.Elapsed.TotalSeconds:0.0} s)");
            if (!Measuring)
            {
                Assert.True(quit, "the held Ctrl+Shift+Q did not end the game");
                Assert.Equal(0, session.WaitForGameExit(TimeSpan.FromSeconds(1)));
                Assert.True(inRow <= 1, $"out of place in {inRow} samples in a row");
                Assert.True(bad.Count * 10 <= samples.Count, $"out of place in {bad.Count} of {samples.Count} samples");
            }
        }
        finally
        {
            Directory.Delete(rc, recursive: true);
        }
    }

    [Theory]
    [InlineData("the window manager's close")]
    [InlineData("SIGTERM")]
    public void Outside_the_kiosk_a_minimised_window_stays_minimised_and_still_ends_at_once_when_asked(string how)
    {
        using var session = WindowSession.StartDisplay(Width, Height);
        using var wm = session.StartWindowManager();
        session.StartProgram("dotnet", null, [GameDll]);
        var window = GameWindow(session);
        session.Run("xdotool", "windowminimize", "--sync", window.ToString(CultureInfo.InvariantCulture));
        using var probe = new KioskProbe(session.Display, window);
        WindowSession.WaitFor(() => probe.Wrong().Contains("hidden", StringComparison.Ordinal), TimeSpan.FromSeconds(5), "the window to be minimised");

        // Given the time a kiosk takes to come back, and then some, it is still minimised.
        Thread.Sleep(TimeSpan.FromSeconds(2));
        Assert.Contains("not mapped", probe.Wrong(), StringComparison.Ordinal);

        // A minimised game still hears the task bar's close and a logout's SIGTERM (before, Raylib held
        // its loop in GLFW's wait: the close did nothing, and SIGTERM took the last resort's 5 s).
        var clock = Stopwatch.StartNew();
        if (how == "SIGTERM")
        {
            Assert.Equal(0, session.StopGame());
        }
        else
        {
            session.Run("wmctrl", "-c", "Nine Squares");
            Assert.Equal(0, session.WaitForGameExit(TimeSpan.FromSeconds(10)));
        }

        output.WriteLine($"{how} ended the minimised game in {clock.Elapsed.TotalSeconds:0.00} s");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"{how} took {clock.Elapsed.TotalSeconds:0.00} s");
    }

    /// <summary>One shortcut sent; the seconds until the game stands right again, or null when it does not within three.</summary>
    private static double? Trial(WindowSession session, KioskProbe probe, string shortcut)
    {
        var game = probe.Game.ToString(CultureInfo.InvariantCulture);
        Process? over = null;
        Stopwatch clock;
        switch (shortcut)
        {
            case "windowminimize":
                session.Run("xdotool", "windowminimize", game);
                clock = Stopwatch.StartNew();
                break;
            case "a window over it":
                over = session.StartClient("xmessage", "-center", "A window over the game");

                // The time counts from the moment the window manager has the new window.
                WindowSession.WaitFor(() => probe.OtherClients > 0, TimeSpan.FromSeconds(10), "the xmessage window");
                clock = Stopwatch.StartNew();
                break;
            default:
                session.Run("xdotool", "key", shortcut);
                clock = Stopwatch.StartNew();
                break;
        }

        try
        {
            // Back is back for a while: a tenth of a second in place, counted from its first moment.
            double? since = null;
            while (clock.Elapsed < TimeSpan.FromSeconds(3))
            {
                if (probe.Wrong() == "")
                {
                    since ??= clock.Elapsed.TotalSeconds;
                    if (clock.Elapsed.TotalSeconds - since >= 0.1)
                    {
                        return since;
                    }
                }
                else
                {
                    since = null;
                }

                Thread.Sleep(5);
            }

            return null;
        }
        finally
        {
            if (over != null)
            {
                over.Kill();
                over.WaitForExit();
                over.Dispose();
                WindowSession.WaitFor(() => probe.OtherClients == 0, TimeSpan.FromSeconds(10), "the xmessage window to go");
            }
        }
    }

    private KioskProbe StartKiosk(WindowSession session)
    {
        if (session.Game is { } running)
        {
            running.Kill(true);
            session.WaitForGameExit(TimeSpan.FromSeconds(10));
            session.Run("xdotool", "key", "super+F1");
        }

        session.StartProgram("dotnet", null, [GameDll, "--kiosk"]);
        var probe = new KioskProbe(session.Display, GameWindow(session));
        WaitInPlace(probe, TimeSpan.FromSeconds(10));
        output.WriteLine($"kiosk started: {probe.Wrong()}");
        return probe;
    }

    private static void WaitInPlace(KioskProbe probe, TimeSpan timeout)
    {
        try
        {
            WindowSession.WaitFor(() => probe.Wrong() == "", timeout, "the game to stand in place");
        }
        catch (TimeoutException) when (Measuring)
        {
            // A build that does not come back is measured as it is.
        }
    }

    private static IntPtr GameWindow(WindowSession session) =>
        new IntPtr(long.Parse(session.Run("xdotool", "search", "--name", "Nine Squares").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0], CultureInfo.InvariantCulture));

    private static int Longest(IEnumerable<bool> wrong)
    {
        var (longest, run) = (0, 0);
        foreach (var w in wrong)
        {
            run = w ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }

        return longest;
    }

    private static double Time(string sent) =>
        double.TryParse(sent.Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : -1;
}
