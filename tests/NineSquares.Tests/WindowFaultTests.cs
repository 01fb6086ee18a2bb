using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>The built program against a hostile machine: no display, no sound card, signals, odd window sizes.</summary>
[Trait("Category", "Window")]
public sealed class WindowFaultTests
{
    [Fact]
    public void Without_a_display_it_says_so_and_exits_non_zero()
    {
        var (code, _, error) = ProgramRun.Run(
            "dotnet",
            [WindowSession.GameDll],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            timeout: TimeSpan.FromSeconds(30));
        Assert.NotEqual(0, code);
        Assert.Contains("no graphical display", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A preferences file that is no file: the game starts in English at once, names it once in the log,
    /// and a signal ends it cleanly. Saving a choice puts a real file in its place.
    /// </summary>
    [Theory]
    [InlineData("named pipe")]
    [InlineData("link to /dev/zero")]
    public void A_preferences_file_that_is_not_a_file_neither_hangs_nor_fills_memory(string kind)
    {
        using var session = WindowSession.StartDisplay();
        var prefs = Path.Combine(session.ConfigDir, "preferences.json");
        SpecialFiles.Make(kind, prefs);
        using var maps = new XMapWatch(session.Display);

        session.StartGame();
        Assert.True(maps.Count() >= 1, "the window is shown");
        var named = session.Errors.Where(l => l.Contains(prefs, StringComparison.Ordinal)).ToArray();
        Assert.True(named.Length == 1 && named[0].StartsWith("warning: ", StringComparison.Ordinal), string.Join('\n', session.Errors));
        session.ChooseLanguage("FR");

        // Reading /dev/zero whole took the game past 4 GB; refused before it is opened, it stays at its usual size.
        var peak = PeakMegabytes(session.Game!.Id);
        Assert.True(peak < 1024, $"peak memory {peak} MB");

        // The loop is not stuck in a read: the signal ends it at once, not through the last-resort timer (5 s).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(0, session.StopGame());
        Assert.True(clock.Elapsed < EndsWithin, $"the game took {clock.ElapsedMilliseconds} ms to end");
        Assert.Contains("\"appLang\": \"FR\"", File.ReadAllText(prefs), StringComparison.Ordinal);
    }

    /// <summary>
    /// The window icon missing, a named pipe, or a PNG whose header is right and whose pixels are not: the
    /// window is shown and the game plays on, the log names the icon once, and a signal ends it at once.
    /// Opened on the window's thread, a pipe blocked the loop for ever right after the first frame.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("named pipe")]
    [InlineData("damaged after its header")]
    public void A_window_icon_that_cannot_be_shown_is_named_once_and_the_game_plays_on(string fault)
    {
        using var session = WindowSession.StartDisplay();
        var copy = Directory.CreateTempSubdirectory("ns-program-").FullName;
        try
        {
            var dll = StartUpTests.CopyProgram(copy);
            File.Copy(Path.Combine(TestGame.BuiltAssets, "Screen", "screen.json"), Path.Combine(copy, "Assets", "Screen", "screen.json"));
            var icon = ResourcesWithout(copy, Path.Combine("ui", "window_icon.png"));
            switch (fault)
            {
                case "missing":
                    break;
                case "named pipe":
                    SpecialFiles.Make(fault, icon);
                    break;
                default:
                    // The signature and the size chunk as shipped, then no picture.
                    var shipped = File.ReadAllBytes(Path.Combine(TestGame.BuiltAssets, "Resources", "ui", "window_icon.png"));
                    File.WriteAllBytes(icon, [.. shipped.AsSpan(0, 33), .. new byte[64]]);
                    break;
            }

            session.StartProgram("dotnet", null, dll);
            string[] Named() => session.Errors.Where(l => l.Contains("window_icon", StringComparison.Ordinal)).ToArray();
            WindowSession.WaitFor(() => Named().Length > 0, TimeSpan.FromSeconds(15), "the icon named in the log");
            session.ChooseLanguage("FR");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Assert.Equal(0, session.StopGame());
            Assert.True(clock.Elapsed < EndsWithin, $"the game took {clock.ElapsedMilliseconds} ms to end");
            var line = Assert.Single(Named());
            Assert.StartsWith("warning: The picture ", line, StringComparison.Ordinal);
            Assert.EndsWith("it is left empty.", line, StringComparison.Ordinal);

            // Raylib's own complaint about the pixels is in the log beside it, not on standard output.
            Assert.Equal(fault == "damaged after its header", session.Errors.Any(l => l.StartsWith("warning: raylib: ", StringComparison.Ordinal)));
            Assert.DoesNotContain(session.Output, l => l.Length > 0);
            Assert.Contains("\"appLang\": \"FR\"", File.ReadAllText(Path.Combine(session.ConfigDir, "preferences.json")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// SIGTERM, or the window's close button (through the window manager, as a user closes it), mid-shake
    /// and mid-clip (this machine has no sound card, so the clip plays silently).
    /// </summary>
    [Theory]
    [InlineData("shake", "signal")]
    [InlineData("clip", "signal")]
    [InlineData("shake", "close")]
    [InlineData("clip", "close")]
    public void Ending_during_a_shake_or_a_clip_is_clean_and_keeps_the_preferences(string during, string how)
    {
        using var session = WindowSession.StartDisplay();
        using var wm = how == "close" ? session.StartWindowManager() : null;
        session.StartGame();
        session.ChooseLanguage("FR"); // saved at once
        session.ClickOn("buttonStart"); // the French instruction begins
        if (during == "shake")
        {
            // Ended while the grid is away from rest: the strip left of the panel changes as it moves.
            session.WaitForScreen("the first puzzle", shot => ScreenLayout.ConfirmFace(shot, Colours.IsGreen) > 0.5);
            using var screen = new XScreen(session.Display);
            var p = ScreenLayout.Rect("panel");
            var from = Math.Max(0, p.X - (p.W / 10));
            (byte R, byte G, byte B)[] Edge() => screen.Row(from, p.Y + (p.H / 2), p.X - from - 2);
            var rest = Edge();
            var (x, y) = session.CentreOf("buttonCheck");
            session.Run("xdotool", "mousemove", x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.08", "mouseup", "1");
            Assert.True(SpinWait.SpinUntil(() => !Edge().SequenceEqual(rest), TimeSpan.FromSeconds(10)), "the grid shakes");
        }

        if (how == "close")
        {
            // What the title bar's close button does: the window manager asks the window to close.
            session.CloseGameWindow();
            Assert.Equal(0, session.WaitForGameExit(TimeSpan.FromSeconds(10)));
        }
        else
        {
            Assert.Equal(0, session.StopGame());
        }

        var prefs = File.ReadAllText(Path.Combine(session.ConfigDir, "preferences.json"));
        Assert.Contains("\"appLang\": \"FR\"", prefs, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(session.ConfigDir, "*.tmp"));
    }

    [Fact]
    public void The_layout_recovers_after_a_tiny_window_and_after_being_hidden_and_shown()
    {
        using var session = WindowSession.StartDisplay();
        session.StartGame();
        var window = session.Run("xdotool", "search", "--name", "Nine Squares").Output.Split('\n')[0].Trim();
        bool Visible() => session.Run("xdotool", "search", "--onlyvisible", "--name", "Nine Squares").Output.Trim().Length > 0;
        void Resize(int w, int h)
        {
            session.Run("xdotool", "windowsize", window, w.ToString(), h.ToString());
            WindowSession.WaitFor(() => session.WindowGeometry() is var g && (g.Width, g.Height) == (w, h), TimeSpan.FromSeconds(10), $"the window at {w}×{h}");
        }

        Resize(320, 200);
        session.WaitForScreen("the start button drawn, scaled down", tiny => tiny.Fraction(0, 0, 320, 200, Colours.IsOrange) > 0.02);

        Resize(TestShape.Size.Width, TestShape.Size.Height);
        session.Run("xdotool", "windowunmap", window);
        WindowSession.WaitFor(() => !Visible(), TimeSpan.FromSeconds(10), "the window to be hidden");
        session.Run("xdotool", "windowmap", window);
        WindowSession.WaitFor(Visible, TimeSpan.FromSeconds(10), "the window to be shown again");
        session.WaitForScreen("the start button back in its place", back => back.Fraction(ScreenLayout.Inner("buttonStart", 40, 20), Colours.IsOrange) > 0.3);

        // Still playable after all that.
        session.ClickOn("buttonStart");
        WindowSession.WaitFor(
            () => Pixels.Load(session.Screenshot("fault-playing")).Fraction(ScreenLayout.Inner("buttonStart", 40, 20), Colours.IsOrange) < 0.3,
            TimeSpan.FromSeconds(10),
            "Start to be pressed and the start view left");
        Assert.Equal(0, session.StopGame());
    }

    [Fact]
    public void A_self_contained_build_runs_without_the_sdk()
    {
        var output = Directory.CreateTempSubdirectory("ns-publish-").FullName;
        try
        {
            PublishAndRun(output);
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }

    private static void PublishAndRun(string output)
    {
        var project = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/NineSquares/NineSquares.csproj"));
        var publish = Run("dotnet", null, "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", output, "-nologo");
        Assert.True(publish.ExitCode == 0, publish.Output);

        var binary = Path.Combine(output, "NineSquares");
        var clean = new Dictionary<string, string?> { ["PATH"] = "/usr/bin:/bin", ["DOTNET_ROOT"] = null, ["HOME"] = output };
        var version = Run(binary, clean, "--version");
        Assert.Equal(0, version.ExitCode);
        Assert.StartsWith("Nine Squares ", version.Output, StringComparison.Ordinal);

        using var session = WindowSession.StartDisplay();
        session.StartProgram(binary, clean, clearEnvironment: true);
        var code = session.StopGame();
        Assert.True(code == 0, string.Join('\n', session.Errors));
    }

    /// <summary>Runs a program to its end and returns everything it wrote; with an environment, the program sees only that.</summary>
    private static (int ExitCode, string Output) Run(string file, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var (code, stdout, stderr) = ProgramRun.Run(file, args, environment, clearEnvironment: environment != null, timeout: TimeSpan.FromMinutes(4));
        return (code, stdout + stderr);
    }

    /// <summary>Well inside the last-resort timer that ends a game whose loop does not answer a signal (5 s).</summary>
    private static readonly TimeSpan EndsWithin = TimeSpan.FromSeconds(2);

    /// <summary>The most memory the process has held so far (VmHWM), in MB.</summary>
    private static long PeakMegabytes(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024;
    }

    /// <summary>
    /// Gives the copied program a resource folder of its own: links to the built resources but for one file,
    /// whose path is returned (nothing is there yet). The built files are never written through a link.
    /// </summary>
    private static string ResourcesWithout(string copy, string relative)
    {
        var target = Path.Combine(copy, "Assets", "Resources");
        Directory.Delete(target);
        var skipped = Path.Combine(TestGame.BuiltAssets, "Resources", relative);
        void Link(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var entry in Directory.EnumerateFileSystemEntries(from))
            {
                var name = Path.Combine(to, Path.GetFileName(entry));
                if (entry == skipped)
                {
                    continue;
                }

                if (skipped.StartsWith(entry + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    Link(entry, name);
                }
                else if (Directory.Exists(entry))
                {
                    Directory.CreateSymbolicLink(name, entry);
                }
                else
                {
                    File.CreateSymbolicLink(name, entry);
                }
            }
        }

        Link(Path.Combine(TestGame.BuiltAssets, "Resources"), target);
        return Path.Combine(target, relative);
    }
}
