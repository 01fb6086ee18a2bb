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
        session.ClickOn("button_FR");
        Assert.Equal(0, session.StopGame());
        Assert.Contains("\"appLang\": \"FR\"", File.ReadAllText(prefs), StringComparison.Ordinal);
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
        session.ClickOn("button_FR"); // saved at once
        session.ClickOn("buttonStart"); // the French instruction begins
        if (during == "shake")
        {
            var (x, y) = session.CentreOf("buttonCheck");
            session.Run("xdotool", "mousemove", x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.08", "mouseup", "1");
            Thread.Sleep(50);
        }

        if (how == "close")
        {
            // What the title bar's close button does: the window manager asks the window to close.
            Assert.Equal(0, session.Run("wmctrl", "-c", "Nine Squares").ExitCode);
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
            session.WaitForStill($"the frame at {w}×{h}");
        }

        Resize(320, 200);
        var tiny = Pixels.Load(session.Screenshot("fault-tiny"));
        Assert.True(tiny.Fraction(0, 0, 320, 200, Colours.IsOrange) > 0.02, "the start button is drawn, scaled down");

        Resize(1280, 800);
        session.Run("xdotool", "windowunmap", window);
        WindowSession.WaitFor(() => !Visible(), TimeSpan.FromSeconds(10), "the window to be hidden");
        session.Run("xdotool", "windowmap", window);
        WindowSession.WaitFor(Visible, TimeSpan.FromSeconds(10), "the window to be shown again");
        session.WaitForStill("the frame after being shown again");
        var back = Pixels.Load(session.Screenshot("fault-restored"));
        Assert.True(back.Fraction(ScreenLayout.Inner("buttonStart", 40, 20), Colours.IsOrange) > 0.3, "the start button is back in its place");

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
}
