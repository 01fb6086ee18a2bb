using System.Net.Sockets;
using System.Text.Json.Nodes;
using NineSquares.Platform.Raylib.Fonts;
using NineSquares.Platform.Raylib.X11;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>The built program started where it cannot run: it explains in one line and exits with 1.</summary>
public sealed class StartUpTests
{
    public static TheoryData<string> Displays => ["unset", "nothing there", "a Wayland socket but no X display"];

    [Theory]
    [MemberData(nameof(Displays))]
    public async Task A_display_that_cannot_be_opened_gives_one_line_and_exit_1(string display)
    {
        var runtime = Directory.CreateTempSubdirectory("ns-run-").FullName;
        using var wayland = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["XDG_RUNTIME_DIR"] = runtime };
            if (display == "nothing there")
            {
                env["DISPLAY"] = ":" + Enumerable.Range(900, 99).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
            }
            else if (display == "a Wayland socket but no X display")
            {
                wayland.Bind(new UnixDomainSocketEndPoint(Path.Combine(runtime, "wayland-0")));
                wayland.Listen(4);
                env["WAYLAND_DISPLAY"] = "wayland-0";
            }

            var (code, stdout, stderr) = await RunGame(WindowSession.GameDll, env);
            Assert.Equal(1, code);
            Assert.Equal(DisplayCheck.Message + "\n", stderr);
            Assert.Equal("", stdout);
        }
        finally
        {
            Directory.Delete(runtime, recursive: true);
        }
    }

    public static TheoryData<string, string?, string> DamagedScreens => new()
    {
        { "visible", "\"yes\"", "objects[0].visible must be true or false, not \"yes\"" },
        { "fill", "\"blue\"", "objects[0].fill must be a colour \"#RRGGBB\" or \"#RRGGBBAA\", not \"blue\"" },
        { "objects", null, "objects is missing: it must be a list of screen objects" },
    };

    /// <summary>The real program on a real display, its screen file damaged: one line, exit 1, no stack trace.</summary>
    [Theory]
    [MemberData(nameof(DamagedScreens))]
    public async Task A_damaged_screen_file_ends_the_program_with_one_line(string key, string? value, string message)
    {
        using var session = WindowSession.StartDisplay();
        var copy = Directory.CreateTempSubdirectory("ns-program-").FullName;
        try
        {
            var dll = CopyProgram(copy);
            var screenFile = Path.Combine(copy, "Assets", "Screen", "screen.json");
            var json = ScreenFile.RealScreen();
            var target = key == "objects" ? json : json["objects"]![0]!.AsObject();
            if (value == null)
            {
                target.Remove(key);
            }
            else
            {
                target[key] = JsonNode.Parse(value);
            }

            File.WriteAllText(screenFile, json.ToJsonString());
            using var maps = new XMapWatch(session.Display);
            var (code, stdout, stderr) = await RunGame(dll, new Dictionary<string, string?>
            {
                ["DISPLAY"] = session.Display,
                ["WAYLAND_DISPLAY"] = null,
                ["NINE_SQUARES_CONFIG_DIR"] = session.ConfigDir,
                ["PATH"] = WithoutDialogs,
            });
            Assert.Equal(1, code);

            // The damage is known before any window is shown: no blank window flashes up first.
            Assert.Equal(0, maps.Count());

            // Start-up may note what it found (no preferences yet, no sound card) as information; the
            // only other line is the one that names the damage: no stack trace, nothing on stdout.
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal([$"NineSquares: screen.json: {message}"], lines.Where(l => !l.StartsWith("info: ", StringComparison.Ordinal)));
            Assert.Equal("", stdout);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// A copy without its data, or with its data but without the screen file: the line names what is
    /// lost (a lost screen was once reported as the whole data folder missing).
    /// </summary>
    [Theory]
    [InlineData("Assets")]
    [InlineData("Assets/Screen/screen.json")]
    public async Task A_copy_that_lost_its_data_names_what_is_lost_in_one_line_and_shows_no_window(string lost)
    {
        using var session = WindowSession.StartDisplay();
        var copy = Directory.CreateTempSubdirectory("ns-program-").FullName;
        try
        {
            var dll = CopyProgram(copy);
            var path = Path.Combine(copy, lost);
            if (lost == "Assets")
            {
                Directory.Delete(path, recursive: true);
            }

            using var maps = new XMapWatch(session.Display);
            var (code, stdout, stderr) = await RunGame(dll, new Dictionary<string, string?>
            {
                ["DISPLAY"] = session.Display,
                ["WAYLAND_DISPLAY"] = null,
                ["NINE_SQUARES_CONFIG_DIR"] = session.ConfigDir,
                ["PATH"] = WithoutDialogs,
            });

            Assert.Equal(1, code);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("info: ", StringComparison.Ordinal));
            Assert.Equal($"NineSquares: the game's {(lost == "Assets" ? "data folder" : "screen file")} {path} is missing. Install the game again.", line);
            Assert.Equal("", stdout);
            Assert.Equal(0, maps.Count());
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>The same sessions for the installed package: <see cref="PackageTests"/>.</summary>
    [Theory]
    [MemberData(nameof(LimitedSessions.Cases), "jit", MemberType = typeof(LimitedSessions))]
    public async Task In_a_session_that_holds_it_short_the_program_says_so_in_one_line_or_plays(string limit, string value)
    {
        using var session = WindowSession.StartDisplay();
        await LimitedSessions.Check("jit", limit, value, session, "dotnet", new Dictionary<string, string?> { ["PATH"] = WithoutDialogs }, WindowSession.GameDll);
    }

    /// <summary>
    /// Started with its standard error closed (as some launchers start programs), the game has nowhere
    /// to write its log: each line is dropped, and the game plays and ends as asked. The log's first
    /// line once ended it there (an IOException while writing, unhandled, SIGABRT).
    /// </summary>
    [Fact]
    public void With_standard_error_closed_the_game_plays_and_ends_as_asked()
    {
        using var session = WindowSession.StartDisplay();
        session.StartProgram("sh", null, "-c", "exec 2>&-; exec \"$@\"", "sh", "dotnet", WindowSession.GameDll);
        Assert.False(session.Game!.HasExited, "the game plays");
        Assert.Equal(0, session.StopGame());
    }

    public static TheoryData<string> NoFonts => ["/etc/passwd", "/dev/zero", "truncated", "a folder"];

    /// <summary>The real program told to draw with a file that is no font: one line naming it, exit 1, no stack trace, no window.</summary>
    [Theory]
    [MemberData(nameof(NoFonts))]
    public async Task A_font_file_that_is_no_font_ends_the_program_with_one_line_naming_it(string what)
    {
        using var session = WindowSession.StartDisplay();
        var copy = Directory.CreateTempSubdirectory("ns-program-").FullName;
        try
        {
            var dll = CopyProgram(copy);
            File.Copy(Path.Combine(TestGame.BuiltAssets, "Screen", "screen.json"), Path.Combine(copy, "Assets", "Screen", "screen.json"));
            var font = what switch
            {
                "truncated" => Path.Combine(copy, "half.ttf"),
                "a folder" => Directory.CreateDirectory(Path.Combine(copy, "folder.ttf")).FullName,
                _ => what,
            };
            if (what == "truncated")
            {
                File.WriteAllBytes(font, File.ReadAllBytes(Path.Combine(TestGame.BuiltAssets, "Fonts", FontLocator.ShippedRegular))[..200_000]);
            }

            File.WriteAllText(Path.Combine(copy, "appsettings.json"), new JsonObject { ["fontFile"] = font }.ToJsonString());
            using var maps = new XMapWatch(session.Display);
            var (code, stdout, stderr) = await RunGame(dll, new Dictionary<string, string?>
            {
                ["DISPLAY"] = session.Display,
                ["WAYLAND_DISPLAY"] = null,
                ["NINE_SQUARES_CONFIG_DIR"] = session.ConfigDir,
                ["PATH"] = WithoutDialogs,
            });
            Assert.Equal(1, code);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("info: ", StringComparison.Ordinal));
            Assert.StartsWith($"NineSquares: the font file {font} cannot be used: ", line, StringComparison.Ordinal);
            Assert.Equal("", stdout);
            Assert.Equal(0, maps.Count());
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// Started from a Linux desktop, the failure line also opens a dialog (here a stand-in zenity that
    /// records its arguments, grumbles on standard error and stays open until the test closes it): the
    /// text as one argument, the line alone on standard error, and the exit code while the dialog is
    /// still open, so that nobody who started the game waits for it. Without a display there is nowhere
    /// to show one, and none is tried.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task On_a_linux_desktop_the_failure_line_also_opens_a_dialog(bool display)
    {
        using var session = WindowSession.StartDisplay();
        var copy = Directory.CreateTempSubdirectory("ns-program-").FullName;
        var tools = Directory.CreateDirectory(Path.Combine(copy, "tools")).FullName;
        var zenity = Path.Combine(tools, "zenity");
        try
        {
            var dll = CopyProgram(copy);
            var json = ScreenFile.RealScreen();
            json["objects"]![0]!["fill"] = "blue";
            File.WriteAllText(Path.Combine(copy, "Assets", "Screen", "screen.json"), json.ToJsonString());
            File.WriteAllText(zenity, "#!/bin/sh\nprintf '%s\\n' \"$@\" > \"$0.tmp\" && mv \"$0.tmp\" \"$0.args\"\n" +
                "echo 'Gtk-WARNING: cannot open theme' >&2\nwhile [ ! -e \"$0.closed\" ] && [ -e \"$0\" ]; do sleep 0.05; done\necho 'closed' >&2\n");
            File.SetUnixFileMode(zenity, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            var (code, stdout, stderr) = await RunGame(dll, new Dictionary<string, string?>
            {
                ["DISPLAY"] = display ? session.Display : null,
                ["WAYLAND_DISPLAY"] = null,
                ["NINE_SQUARES_CONFIG_DIR"] = session.ConfigDir,
                ["PATH"] = tools + ":" + Environment.GetEnvironmentVariable("PATH"),
            });
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            var line = display ? "NineSquares: screen.json: objects[0].fill must be a colour \"#RRGGBB\" or \"#RRGGBBAA\", not \"blue\"" : DisplayCheck.Message;
            Assert.Equal([line], stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("info: ", StringComparison.Ordinal)));
            if (display)
            {
                WindowSession.WaitFor(() => File.Exists(zenity + ".args"), TimeSpan.FromSeconds(20), "the dialog");
                Assert.Equal(
                    ["--error", "--no-markup", "--title", "Nine Squares", "--text", line["NineSquares: ".Length..]],
                    File.ReadAllLines(zenity + ".args"));
            }
            else
            {
                Assert.False(File.Exists(zenity + ".args"), "no dialog without a display");
            }
        }
        finally
        {
            File.WriteAllText(zenity + ".closed", "");
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// The game brings its own font: with every system font folder hidden (an empty folder mounted over
    /// each, in a private mount namespace) it still draws the start view and its texts, and says nothing
    /// about a missing font.
    /// </summary>
    [Fact]
    public void With_the_systems_fonts_hidden_the_start_view_is_drawn_with_the_games_own_font()
    {
        const string hideFonts = "for d in /usr/share/fonts /usr/local/share/fonts; do [ -d \"$d\" ] && mount -t tmpfs none \"$d\"; done; " +
            "[ -z \"$(fc-list 2>/dev/null)\" ] || exit 3; exec \"$@\"";
        using var session = WindowSession.StartDisplay();
        session.StartProgram("unshare", null, ["--map-root-user", "--mount", "sh", "-c", hideFonts, "sh", "dotnet", WindowSession.GameDll]);
        var start = Pixels.Load(session.Screenshot("fonts-hidden-start"));
        var button = (460, 360, 360, 90);
        Assert.True(start.Fraction(button, Colours.IsOrange) > 0.3, "the orange start button is shown");
        Assert.True(start.Fraction(button, Colours.IsWhite) > 0.03, "\"Start Lesson\" is written on it");
        Assert.Equal(0, session.StopGame());
        Assert.DoesNotContain(session.Errors, l => l.Contains("font", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The built program beside its own screen file: its files copied, the pictures and native
    /// libraries linked (they are large and not changed). Returns the program's dll.
    /// </summary>
    internal static string CopyProgram(string to)
    {
        var from = AppContext.BaseDirectory;
        foreach (var file in Directory.GetFiles(from).Where(f => Path.GetFileName(f) is var n &&
            (n.StartsWith("NineSquares.", StringComparison.Ordinal) || n is "Raylib-cs.dll" or "StbImageSharp.dll" or "appsettings.json" or "privacy.html")))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        Directory.CreateSymbolicLink(Path.Combine(to, "runtimes"), Path.Combine(from, "runtimes"));
        Directory.CreateDirectory(Path.Combine(to, "Assets", "Screen"));
        Directory.CreateSymbolicLink(Path.Combine(to, "Assets", "Resources"), Path.Combine(TestGame.BuiltAssets, "Resources"));
        Directory.CreateSymbolicLink(Path.Combine(to, "Assets", "Fonts"), Path.Combine(TestGame.BuiltAssets, "Fonts"));
        Directory.CreateSymbolicLink(Path.Combine(to, "Assets", "Languages"), Languages.Folder);
        return Path.Combine(to, "NineSquares.dll");
    }

    /// <summary>
    /// A search path with the runtime but no dialog program. Where zenity or kdialog is installed a failure
    /// also opens its dialog, a window of its own that the watch counts whenever it comes up before the
    /// count is read; without them every window counted is the game's.
    /// </summary>
    private static string WithoutDialogs => Path.GetDirectoryName(Environment.ProcessPath)!;

    private static Task<(int Code, string Stdout, string Stderr)> RunGame(string dll, Dictionary<string, string?> env) =>
        ProgramRun.RunAsync("dotnet", [dll], env, timeout: TimeSpan.FromSeconds(60));
}
