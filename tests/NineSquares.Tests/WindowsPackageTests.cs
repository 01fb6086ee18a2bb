using System.Globalization;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using System.Text.RegularExpressions;
using NineSquares.Platform.Services;
using NineSquares.Tests.Support;
using Xunit.Abstractions;

namespace NineSquares.Tests;

/// <summary>
/// The Windows zip as packaging/build makes it, unpacked and started under Wine on a private display
/// with the host's fonts hidden: what a family sees after a double-click on NineSquares.exe.
/// </summary>
[Trait("Category", "Package")]
public sealed class WindowsPackageTests(PackageBuilds packages, WinePrefix wine, ITestOutputHelper output)
    : WineProgram(packages, wine), IClassFixture<PackageBuilds>, IClassFixture<WinePrefix>
{
    [Fact]
    public void The_exe_names_the_game_in_its_version_info_and_manifest()
    {
        using var zip = ZipFile.OpenRead(Packages.Package("win", ZipName));
        using var stream = zip.GetEntry($"{FolderName}/NineSquares.exe")!.Open();
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        var exe = new PeResources(bytes.ToArray());

        Assert.Equal(Subsystem.WindowsGui, exe.Subsystem);
        Assert.True(exe.HasIcon, "the exe carries the game's icon");
        Assert.Equal("NineSquares.exe", exe.Version("OriginalFilename"));
        Assert.Equal("Nine Squares", exe.Version("ProductName"));
        Assert.Equal("Nine Squares", exe.Version("FileDescription"));
        Assert.StartsWith(PackageBuilds.Version, exe.Version("ProductVersion"), StringComparison.Ordinal);
        Assert.Contains("name=\"org.ninesquares.NineSquares\"", exe.Manifest, StringComparison.Ordinal);
        Assert.Contains("<description>Nine Squares</description>", exe.Manifest, StringComparison.Ordinal);
        Assert.DoesNotContain("MyApplication", exe.Manifest, StringComparison.Ordinal);

        // What must stay together in the folder: the data beside the exe, the licence and the notices.
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();
        string[] beside = ["Assets/Screen/screen.json", "appsettings.json", "privacy.html", "raylib.dll", "libHarfBuzzSharp.dll", "LICENSE", "COPYING", "THIRD-PARTY-NOTICES.md", "dotnet-THIRD-PARTY-NOTICES.txt", "README.txt"];
        Assert.Equal([], beside.Where(f => !names.Contains($"{FolderName}/{f}")).ToArray());
        Licences.AssertGplText(zip.GetEntry($"{FolderName}/COPYING")!);
    }

    [Fact]
    public void Under_wine_the_help_names_the_exe_that_runs()
    {
        var (file, environment, args) = Wine.Command(Unpack("help"), "--help");
        var (code, stdout, stderr) = ProgramRun.Run(file, args, environment, timeout: TimeSpan.FromMinutes(2));
        Assert.True(code == 0, stdout + stderr);
        Assert.StartsWith("Usage: NineSquares.exe [options]", stdout.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    [Fact]
    public void Under_wine_with_no_fonts_the_start_view_shows_a_language_survives_a_restart_and_closing_ends_it()
    {
        var exe = Unpack("start");
        using var session = WindowSession.StartDisplay();
        using var wm = session.StartWindowManager();

        Start(session, exe);
        var shot = Pixels.Load(session.Screenshot("wine-start"));
        var window = Window(session);
        Assert.True(shot.Fraction(window.X, window.Y, window.W, window.H, c => c.R < 16 && c.G < 16 && c.B < 16) < 0.1, "the window is drawn, not black");
        Assert.True(shot.Fraction(RectOf(session, "buttonStart"), Colours.IsOrange) > 0.3, "the orange start button is shown");
        Assert.True(shot.Fraction(RectOf(session, "buttonStartText"), Colours.IsWhite) > 0.03, "its label is drawn in the game's own font");

        var (x, y, w, h) = RectOf(session, Languages.Button("ru"));
        session.Click(x + (w / 2), y + (h / 2));

        // A press and release sent together count: the window's own message procedure hears both.
        var (sx, sy, sw, sh) = RectOf(session, "buttonStart");
        session.Run("xdotool", "mousemove", (sx + (sw / 2)).ToString(CultureInfo.InvariantCulture), (sy + (sh / 2)).ToString(CultureInfo.InvariantCulture), "click", "1");
        WindowSession.WaitFor(
            () => Pixels.Load(session.Screenshot("wine-instant")).Fraction(Inset(RectOf(session, "buttonCheck")), IsGreen) > 0.4,
            TimeSpan.FromSeconds(10),
            "an instant click on Start to open the play screen");
        Close(session);

        // %APPDATA% of the Windows user holds the choice, and the next start shows it.
        var preferences = Path.Combine(Wine.AppData, "NineSquares", FilePreferences.FileName);
        Assert.True(File.Exists(preferences), "the preferences are kept in %APPDATA%\\NineSquares");
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(preferences)))
        {
            Assert.Equal("RU", doc.RootElement.GetProperty("appLang").GetString());
        }

        Start(session, exe);
        var again = Pixels.Load(session.Screenshot("wine-restart"));
        Assert.True(again.Fraction(Inset(RectOf(session, Languages.Button("ru"))), IsGreen) > 0.4, "RU is the chosen language after the restart");
        Assert.True(again.Fraction(Inset(RectOf(session, Languages.Button("en"))), IsGreen) < 0.05, "EN is not");
        Close(session);
    }

    /// <summary>
    /// What the runtime is told in the program's own settings: it makes no code at run time (reflection
    /// and expressions take their interpreted paths, emitting IL fails) and has no event sources, whose
    /// names it would read by reflection. Write-xor-execute stays on: with no code made at run time
    /// there is nothing for Wine to trip over when it is freed.
    /// </summary>
    [Fact]
    public void The_program_refuses_code_made_at_run_time_and_keeps_write_xor_execute()
    {
        using var zip = ZipFile.OpenRead(Packages.Package("win", ZipName));
        using var stream = zip.GetEntry($"{FolderName}/NineSquares.runtimeconfig.json")!.Open();
        using var doc = JsonDocument.Parse(stream);
        var properties = doc.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.False(properties.GetProperty("System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported").GetBoolean());
        Assert.False(properties.GetProperty("System.Diagnostics.Tracing.EventSource.IsSupported").GetBoolean());
        Assert.False(properties.TryGetProperty("System.Runtime.EnableWriteXorExecute", out _), "write-xor-execute is the runtime's default");
    }

    /// <summary>
    /// Start pressed at once, as soon as the start view is drawn, in fresh starts of the program: the
    /// press that, with code made at run time, ended the process under Wine within a fraction of a second
    /// (Internal CLR error). Each start must show its first puzzle, stay until it is closed and end with 0.
    /// NINE_SQUARES_QUICK_STARTS sets how many starts (8).
    /// </summary>
    [Fact]
    public void Under_wine_with_no_fonts_Start_pressed_as_soon_as_the_start_view_shows_never_ends_the_game()
    {
        var exe = Unpack("quick-start");
        var starts = Count("NINE_SQUARES_QUICK_STARTS", 8);
        using var session = WindowSession.StartDisplay();
        using var wm = session.StartWindowManager();
        var crashes = new List<string>();
        for (var n = 1; n <= starts; n++)
        {
            Start(session, exe);
            var (x, y, w, h) = RectOf(session, "buttonStart");
            var check = Inset(RectOf(session, "buttonCheck"));
            var game = session.Game!;
            try
            {
                session.Click(x + (w / 2), y + (h / 2));
            }
            catch (TimeoutException) when (game.HasExited)
            {
                // Its window went with it: there is no answer to the click to wait for.
            }

            WindowSession.WaitFor(
                () => game.HasExited || Pixels.Load(session.Screenshot("wine-quick-start")).Fraction(check, IsGreen) > 0.4,
                TimeSpan.FromSeconds(30),
                "the first puzzle, or the end of the game");
            var ended = game.HasExited;
            if (!ended)
            {
                session.CloseGameWindow();
            }

            var code = session.WaitForGameExit(TimeSpan.FromSeconds(30));
            if (ended || code != 0)
            {
                crashes.Add($"start {n}: ended with {code}{(ended ? " before it was closed" : "")}: {string.Join(" | ", session.Errors.TakeLast(6))}");
            }
        }

        output.WriteLine($"quick Start clicks: {starts} crashes: {crashes.Count}");
        Assert.True(crashes.Count == 0, $"{crashes.Count} of {starts} starts crashed: " + string.Join(" || ", crashes));
    }

    /// <summary>
    /// A copy whose font folder is lost, with the host's fonts hidden: nothing else the game could
    /// draw with is left (so the start view above can only have come from the shipped font), and a
    /// parent sees why in a message box, while the same line goes to standard error and the exit code is 1.
    /// </summary>
    [Fact]
    public void Under_wine_a_copy_without_its_font_shows_a_message_box_and_ends_with_1()
    {
        var exe = Unpack("no-font");
        Directory.Delete(Path.Combine(Path.GetDirectoryName(exe)!, "Assets", "Fonts"), recursive: true);
        using var session = WindowSession.StartDisplay();
        using var wm = session.StartWindowManager();

        Start(session, exe);
        string box = "";
        WindowSession.WaitFor(
            () => (box = session.Run("xdotool", "search", "--onlyvisible", "--name", "^Nine Squares$").Output.Trim()).Length > 0,
            TimeSpan.FromSeconds(30),
            "a visible window titled Nine Squares");
        var id = box.Split('\n')[0];
        var size = Regex.Match(session.Run("xdotool", "getwindowgeometry", id).Output, @"Geometry: (\d+)x(\d+)");
        var (width, height) = (int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.True(width is > 200 and < 900 && height < 400, $"a message box ({width}×{height}) that holds the line is shown, not the game's window");
        session.Screenshot("wine-message-box");
        Assert.Null(session.Game!.HasExited ? (int?)session.Game.ExitCode : null);

        // OK, as a parent would press it; only then does the program end.
        session.Run("xdotool", "windowactivate", "--sync", id);
        session.Run("xdotool", "key", "--window", id, "Return");
        Assert.Equal(1, session.WaitForGameExit(TimeSpan.FromSeconds(30)));
        // The data folder is found beside the exe, named as Windows names it.
        var missing = $@"\{FolderName}\Assets\Fonts\Andika-Regular.ttf is missing";
        Assert.Contains(session.Errors, l => l.Contains(missing, StringComparison.Ordinal) && l.Contains("Install the game again", StringComparison.Ordinal));
    }

    /// <summary>
    /// The kiosk as the Windows program runs it, under Wine with openbox: minimised by the window
    /// manager (Wine hands the program the system's minimise), it is restored at once and takes the
    /// foreground back; a window opened over it does not keep the focus; the held Ctrl+Shift+Q still
    /// ends it. Without --kiosk a minimised window stays minimised. Wine is not Windows: Win+D and
    /// Win+M, Explorer's own, and the foreground lock are not there to try.
    /// </summary>
    [Fact]
    public void Under_wine_the_kiosk_comes_back_when_minimised_and_takes_the_focus_back_and_a_plain_window_stays_minimised()
    {
        var exe = Unpack("kiosk");
        using var session = WindowSession.StartDisplay();
        using var wm = session.StartWindowManager();
        foreach (var kiosk in new[] { true, false })
        {
            Start(session, exe, null, kiosk ? ["--kiosk"] : []);
            var id = new IntPtr(long.Parse(session.Run("xdotool", "search", "--name", "^Nine Squares$").Output.Split('\n')[0], CultureInfo.InvariantCulture));
            using var probe = new KioskProbe(session.Display, id);
            if (kiosk)
            {
                WindowSession.WaitFor(() => probe.Wrong(fullscreen: false) == "", TimeSpan.FromSeconds(10), "the kiosk in front");
            }

            session.Run("xdotool", "windowminimize", id.ToString());
            var clock = System.Diagnostics.Stopwatch.StartNew();
            if (!kiosk)
            {
                WindowSession.WaitFor(() => probe.Wrong(fullscreen: false).Contains("hidden", StringComparison.Ordinal), TimeSpan.FromSeconds(10), "the window minimised");
                Thread.Sleep(TimeSpan.FromSeconds(2));
                Assert.Contains("not mapped", probe.Wrong(fullscreen: false), StringComparison.Ordinal);
                Close(session);
                continue;
            }

            WindowSession.WaitFor(() => probe.Wrong(fullscreen: false) == "", TimeSpan.FromSeconds(5), "the kiosk back from minimised");
            output.WriteLine($"wine kiosk: back from minimised after {clock.Elapsed.TotalSeconds:0.00} s");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"back from minimised only after {clock.Elapsed.TotalSeconds:0.00} s");

            using (var over = session.StartClient("xmessage", "-center", "A window over the game"))
            {
                WindowSession.WaitFor(() => probe.OtherClients > 0, TimeSpan.FromSeconds(10), "the xmessage window");
                WindowSession.WaitFor(() => probe.Wrong(fullscreen: false) == "", TimeSpan.FromSeconds(5), "the kiosk focused and on top again");
                over.Kill();
            }

            session.Run("xdotool", "keydown", "ctrl+shift+q", "sleep", "2.5", "keyup", "ctrl+shift+q");
            Assert.Equal(0, session.WaitForGameExit(TimeSpan.FromSeconds(30)));
        }
    }
}
