using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace NineSquares.Tests.Support;

/// <summary>
/// The real program in a real window: a private Xvfb display, the built game started on it,
/// X input through xdotool and screenshots through ImageMagick. Each session has its own
/// preferences folder unless one is given.
/// </summary>
public sealed class WindowSession : IDisposable
{
    private const string ConfigDirVariable = "NINE_SQUARES_CONFIG_DIR";
    private readonly Process _xvfb;
    private readonly bool _ownsConfigDir;
    private readonly List<string> _output = [];
    private readonly List<string> _errors = [];
    private Process? _game;

    /// <summary>The window size the game is started with when the test names none: the run's tall shape, or null for the game's own.</summary>
    private (int Width, int Height)? _gameWindow;

    private WindowSession(Process xvfb, string display, string configDir, bool ownsConfigDir)
    {
        _xvfb = xvfb;
        Display = display;
        ConfigDir = configDir;
        _ownsConfigDir = ownsConfigDir;
    }

    public string Display { get; }

    /// <summary>The X server's process, for a test that holds it still (SIGSTOP) to put requests in a given order.</summary>
    public int ServerProcessId => _xvfb.Id;

    public string ConfigDir { get; }

    public Process? Game => _game;

    /// <summary>What the game has written to standard output so far, one entry a line.</summary>
    public IReadOnlyList<string> Output => Snapshot(_output);

    /// <summary>What the game has written to standard error so far, one entry a line.</summary>
    public IReadOnlyList<string> Errors => Snapshot(_errors);

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "NineSquares.dll");

    /// <summary>The developer host: the same game with the layout check, the preference stress run and the benchmark probe.</summary>
    public static string DevHostDll => Path.Combine(AppContext.BaseDirectory, "DevHost.dll");

    /// <summary>Starts a display of the given size; the game is started separately.</summary>
    /// <remarks>
    /// Xvfb runs with <c>-noreset</c>: a server that resets when its last client leaves drops a client
    /// that is still connecting at that moment (the game's first connection while a test's xdotool
    /// leaves), and the game then rightly says no display answers. Many displays start and stop side
    /// by side under CI, and Xvfb's claim of a display number can race with another's removal of a
    /// stale lock, so a display that does not answer a client is replaced by a fresh one.
    /// </remarks>
    /// <param name="width">The display's width; 0 (with <paramref name="height"/>) for the run's shape (<see cref="TestShape"/>), in which the game is then started.</param>
    public static WindowSession StartDisplay(int width = 0, int height = 0, string? configDir = null)
    {
        var shaped = width <= 0 || height <= 0;
        (width, height) = TestShape.Or(width, height);
        var said = "";
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            {
                start.ArgumentList.Add(a);
            }

            var xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            var errors = xvfb.StandardError.ReadToEndAsync();
            var line = xvfb.StandardOutput.ReadLine();
            if (line != null && int.TryParse(line.Trim(), out var number) && Answers(":" + number))
            {
                var owns = configDir == null;
                configDir ??= Directory.CreateTempSubdirectory("ns-window-").FullName;
                return new WindowSession(xvfb, ":" + number, configDir, owns) { _gameWindow = shaped && TestShape.Size != (1280, 800) ? TestShape.Size : null };
            }

            Stop(xvfb);
            said = errors.Wait(5_000) ? errors.Result : "";
        }

        throw new InvalidOperationException("Xvfb did not give a display that answers: " + said);
    }

    private static bool Answers(string display)
    {
        var start = new ProcessStartInfo("xdpyinfo") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-display");
        start.ArgumentList.Add(display);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000))
        {
            p.Kill();
            return false;
        }

        _ = output.Result + error.Result;
        return p.ExitCode == 0;
    }

    /// <summary>
    /// Ends an X server as its owner would: SIGTERM lets it remove its lock file and socket, so no stale
    /// lock is left for the next server to race over; SIGKILL only when it does not end.
    /// </summary>
    private static void Stop(Process xvfb)
    {
        if (xvfb.HasExited)
        {
            return;
        }

        using (var term = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", xvfb.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false }))
        {
            term?.WaitForExit(5_000);
        }

        if (!xvfb.WaitForExit(5_000))
        {
            xvfb.Kill(true);
            xvfb.WaitForExit(5_000);
        }
    }

    /// <summary>Starts the game and waits until its window is mapped.</summary>
    public void StartGame(params string[] args) => StartProgram("dotnet", null, [GameDll, .. args]);

    /// <summary>
    /// Starts the same game under the developer host's frame trace (<see cref="TracedFrame"/>), for a test
    /// that must know what the game has done, in its own time, rather than what a screenshot caught.
    /// </summary>
    public void StartTracedGame(params string[] args) => StartProgram("dotnet", null, [DevHostDll, "--trace-frames", .. args]);

    /// <summary>Where the trace stands now: the frames after it come after whatever the test sends next.</summary>
    public int TraceMark => Output.Count;

    /// <summary>The frames the traced game has reported since the mark.</summary>
    public List<TracedFrame> Frames(int mark = 0) => [.. Output.Skip(mark).Select(TracedFrame.Parse).OfType<TracedFrame>()];

    /// <summary>
    /// Waits until the press on <paramref name="pressed"/> sent after the mark has shown a button that
    /// ignores presses for a moment (Next after a right Check, the grid under Start) and the game's own
    /// time has carried it past that moment: a press sent from then on counts, however long screenshots
    /// or the machine took meanwhile. The loop draws until the guard is over and reports that frame, so
    /// the wait ends in the game's frames. The press is known by its button's name, so a guard still
    /// running from an earlier press is not taken for this one's.
    /// </summary>
    /// <remarks>
    /// The turn whose step ends the guard may be the last before the loop sleeps, and a turn is reported
    /// once its wait is over: while the guard's end is not yet reported and no turn comes, the pointer
    /// moves on the window's bare corner, which wakes the loop and changes nothing in the game.
    /// </remarks>
    public void WaitForGuardOver(int mark, string pressed, string what)
    {
        var (reported, nudges) = (-1, 0);
        try
        {
            WaitFor(
                () =>
                {
                    var frames = Frames(mark);
                    var on = frames.FindIndex(f => f.Guard && f.Pressed == pressed);
                    if (on >= 0 && frames.Skip(on).Any(f => !f.Guard))
                    {
                        return true;
                    }

                    if (on >= 0 && frames.Count == reported)
                    {
                        var g = WindowGeometry();
                        MovePointer(g.X + 1 + (nudges++ % 2), g.Y + 1);
                    }

                    reported = frames.Count;
                    return false;
                },
                Patience,
                what + " to take presses");
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message} after {pressed} was pressed; the game reported: {string.Join(" | ", Output.Skip(mark).TakeLast(5))}", e);
        }
    }

    /// <summary>
    /// Starts a program (e.g. an installed build of the game) and waits until its window is mapped.
    /// The environment is this process's with the given changes (a null value removes the variable).
    /// </summary>
    public void StartProgram(string file, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        StartProgram(file, environment, clearEnvironment: false, args);

    /// <summary>
    /// As above; with <paramref name="clearEnvironment"/> the program sees only the given variables
    /// and this session's display and preferences folder, as on a machine without the SDK's settings.
    /// </summary>
    /// <remarks>On a display of the run's tall shape the game's window opens at the display's size, unless the test asks for a size or for fullscreen.</remarks>
    public void StartProgram(string file, IReadOnlyDictionary<string, string?>? environment, bool clearEnvironment, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (_gameWindow is { } size && !args.Any(a => a.StartsWith("--window", StringComparison.Ordinal) || a is "--fullscreen" or "--kiosk"))
        {
            // The game's own options come after its program; the developer host's after its tool and the tool's argument.
            string[] option = ["--window", $"{size.Width}x{size.Height}"];
            args = file != "dotnet" || args.Length == 0 ? [.. args, .. option]
                : Path.GetFileName(args[0]) == Path.GetFileName(DevHostDll) ? [.. args, .. option]
                : [args[0], .. option, .. args[1..]];
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        ProgramRun.Apply(start, environment, clearEnvironment);
        start.Environment["DISPLAY"] = Display;
        // A caller that names the variable (or removes it, as for a program whose own per-user folder is tested) decides.
        if (environment?.ContainsKey(ConfigDirVariable) != true)
        {
            start.Environment[ConfigDirVariable] = ConfigDir;
        }

        start.Environment.Remove("WAYLAND_DISPLAY");
        _game = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        _game.OutputDataReceived += (_, e) => Keep(_output, e.Data);
        _game.ErrorDataReceived += (_, e) => Keep(_errors, e.Data);
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
        var game = _game;
        try
        {
            WaitFor(
                () => game.HasExited
                    ? throw new InvalidOperationException($"the game ended with {game.ExitCode} before its window appeared; it said: {string.Join(" | ", Errors)}")
                    : Run("xdotool", "search", "--name", "Nine Squares").Output.Trim().Length > 0,
                Patience,
                "the game window");
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message}; the game said: {string.Join(" | ", Errors)}", e);
        }

        WaitForStill("the first frame");
    }

    /// <summary>The game window's place and size on the display.</summary>
    public (int X, int Y, int Width, int Height) WindowGeometry()
    {
        var lines = Run("xdotool", "search", "--name", "Nine Squares", "getwindowgeometry", "--shell").Output.Split('\n');
        int Value(string key) => int.Parse(lines.First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return (Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>The game window's size, or (0, 0) while no window answers (it may be between states).</summary>
    public (int W, int H) WindowSize()
    {
        var m = Regex.Match(Run("xdotool", "search", "--name", "Nine Squares", "getwindowgeometry").Output, @"Geometry: (\d+)x(\d+)");
        return m.Success ? (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)) : (0, 0);
    }

    /// <summary>Raises the game window and gives it the keyboard, as a person clicking into it would.</summary>
    public void FocusWindow()
    {
        var id = Run("xdotool", "search", "--name", "Nine Squares").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Run("xdotool", "windowactivate", "--sync", id);
        Run("xdotool", "windowfocus", "--sync", id);
    }

    /// <summary>Where the screen data puts a named object now, in display pixels.</summary>
    public (int X, int Y, int W, int H) RectOf(string name)
    {
        var g = WindowGeometry();
        var (x, y, w, h) = ScreenLayout.Rect(name, g.Width, g.Height);
        return (g.X + x, g.Y + y, w, h);
    }

    /// <summary>The middle of a named object, in display pixels.</summary>
    public (int X, int Y) CentreOf(string name)
    {
        var (x, y, w, h) = RectOf(name);
        return (x + (w / 2), y + (h / 2));
    }

    /// <summary>A real click in the middle of the named screen object, where the screen data puts it.</summary>
    public void ClickOn(string name)
    {
        var (x, y) = CentreOf(name);
        Click(x, y);
    }

    /// <summary>
    /// Waits until the game has drawn and then stopped changing: two screenshots in a row alike, and
    /// not one plain colour. An idle game sleeps until input, so this is the state a test reads.
    /// </summary>
    public void WaitForStill(string what, TimeSpan? timeout = null)
    {
        byte[]? previous = null;
        WaitFor(
            () =>
            {
                var shot = Capture();
                var same = previous != null && shot.Length > 3 && shot.AsSpan().SequenceEqual(previous);
                previous = shot;
                return same && HasTwoColours(shot);
            },
            timeout ?? Patience,
            what + " to be drawn and still");
    }

    /// <summary>
    /// Clicks a language's button and waits until it shows the chosen (green) face: a test that ends the
    /// game next knows the choice was taken, not only sent.
    /// </summary>
    public void ChooseLanguage(string code)
    {
        ClickOn(Languages.Button(code));
        WaitForScreen($"{code} chosen", shot => shot.Fraction(ScreenLayout.Inner(Languages.Button(code), 10, 8), Colours.IsGreen) > 0.4);
    }

    /// <summary>
    /// Waits until a screenshot shows what <paramref name="shows"/> asks for and returns that screenshot.
    /// After an input this is the answer drawn, whenever the game draws it: two screenshots alike
    /// (<see cref="WaitForStill"/>) may both come before it on a busy machine.
    /// </summary>
    public Pixels WaitForScreen(string what, Func<Pixels, bool> shows, TimeSpan? timeout = null)
    {
        Pixels? shot = null;
        WaitFor(() => shows(shot = Pixels.Load(Screenshot("waiting-" + Display.TrimStart(':')))), timeout ?? Patience, what);
        return shot!;
    }

    /// <summary>
    /// Puts the pointer at a display position and returns once the server has it there. xdotool's
    /// <c>mousemove --sync</c> waits for the pointer to move, so asked for the place the pointer already
    /// is it waits for good (about 15 s until it gives up): that case returns at once.
    /// </summary>
    public void MovePointer(int x, int y)
    {
        var here = Run("xdotool", "getmouselocation", "--shell").Output;
        if (here.Contains($"X={x}\n", StringComparison.Ordinal) && here.Contains($"Y={y}\n", StringComparison.Ordinal))
        {
            return;
        }

        Run("xdotool", "mousemove", "--sync", x.ToString(), y.ToString());
    }

    /// <summary>
    /// A real click: the pointer there first (the server confirms it), the button down, held until the
    /// game has drawn the press (a pressed button shrinks: the pixels around the point change), up.
    /// However slow the machine, the game sees the press in a frame of its own.
    /// </summary>
    public void Click(int x, int y)
    {
        MovePointer(x, y);
        WaitForStill("the pointer's hover");
        using var screen = new XScreen(Display);
        var (left, width) = (Math.Max(0, x - 60), 120);
        (byte R, byte G, byte B)[] Around() => [.. screen.Row(left, Math.Max(0, y - 20), width), .. screen.Row(left, y, width), .. screen.Row(left, y + 20, width)];
        var before = Around();
        Run("xdotool", "mousedown", "1");

        // Where nothing answers a press (bare background) the wait ends after its time, and the click goes on.
        SpinWait.SpinUntil(() => !Around().SequenceEqual(before), TimeSpan.FromSeconds(3));
        Run("xdotool", "mouseup", "1");
        WaitForStill("the answer to the click");
    }

    /// <summary>
    /// A real press held on the named screen object: the pointer moves to its middle, the button goes
    /// down, stays down for the given seconds and comes up; then waits for the answer to be drawn.
    /// </summary>
    public void Hold(string name, double seconds)
    {
        var (x, y) = CentreOf(name);
        Run("xdotool", "mousemove", x.ToString(), y.ToString(), "mousedown", "1", "sleep", seconds.ToString(CultureInfo.InvariantCulture), "mouseup", "1");
        WaitForStill($"the answer to holding {name}");
    }

    /// <summary>A real key press: key down, a short pause, key up.</summary>
    public void Key(string key)
    {
        Run("xdotool", "keydown", key, "sleep", "0.06", "keyup", key);
        WaitForStill($"the answer to the key {key}");
    }

    /// <summary>
    /// Starts openbox on this display and waits until it manages windows. Without openbox a developer's
    /// run goes on on the bare display; under CI it fails, naming the tool (CI installs it).
    /// </summary>
    public IDisposable StartWindowManager(string? configFile = null)
    {
        if (Tools.Find("openbox") is not { } path)
        {
            return new Stopper(null);
        }

        var start = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Display;
        start.ArgumentList.Add("--sm-disable");
        if (configFile != null)
        {
            start.ArgumentList.Add("--config-file");
            start.ArgumentList.Add(configFile);
        }

        var wm = Process.Start(start)!;
        wm.BeginOutputReadLine();
        wm.BeginErrorReadLine();
        WaitFor(() => Run("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Output.Contains("window id", StringComparison.Ordinal), TimeSpan.FromSeconds(10), "openbox");
        return new Stopper(wm);
    }

    /// <summary>Starts another X client on this display (an xmessage over the game), its output read and dropped; the caller ends it.</summary>
    public Process StartClient(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = Display;
        var p = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Waits for the game to end by itself and returns its exit code.</summary>
    public int WaitForGameExit(TimeSpan timeout)
    {
        if (_game == null)
        {
            return 0;
        }

        if (!_game.WaitForExit((int)timeout.TotalMilliseconds))
        {
            _game.Kill(true);
            throw new TimeoutException($"the game did not end within {timeout.TotalSeconds:0} s");
        }

        var code = _game.ExitCode;
        _game.Dispose();
        _game = null;
        return code;
    }

    /// <summary>
    /// Saves the whole display as a PNG and returns its path, named after the display too: sessions side
    /// by side may take a picture of the same name.
    /// </summary>
    public string Screenshot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, $"{name}-display{Display.TrimStart(':')}.png");
        var r = Run("import", "-display", Display, "-window", "root", file);
        if (r.ExitCode != 0)
        {
            throw new InvalidOperationException("screenshot failed: " + r.Output);
        }

        return file;
    }

    /// <summary>Ends the game with SIGTERM and returns its exit code.</summary>
    public int StopGame(TimeSpan? wait = null)
    {
        if (_game == null)
        {
            return 0;
        }

        Run("kill", "-TERM", _game.Id.ToString());
        if (!_game.WaitForExit((int)(wait ?? TimeSpan.FromSeconds(10)).TotalMilliseconds))
        {
            _game.Kill(true);
            throw new InvalidOperationException("the game did not end after SIGTERM");
        }

        var code = _game.ExitCode;
        _game.Dispose();
        _game = null;
        return code;
    }

    /// <summary>The whole display as raw RGB bytes.</summary>
    private byte[] Capture()
    {
        var start = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-display", Display, "-window", "root", "-depth", "8", "rgb:-" })
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        using var bytes = new MemoryStream();
        var error = p.StandardError.ReadToEndAsync();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit(30_000);
        _ = error.Result;
        return p.ExitCode == 0 ? bytes.ToArray() : [];
    }

    private static bool HasTwoColours(byte[] rgb)
    {
        for (var i = 3; i + 2 < rgb.Length; i += 3)
        {
            if (rgb[i] != rgb[0] || rgb[i + 1] != rgb[1] || rgb[i + 2] != rgb[2])
            {
                return true;
            }
        }

        return false;
    }

    public (int ExitCode, string Output) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = Display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit(30_000);
        return (p.ExitCode, output.Result + error.Result);
    }

    /// <summary>
    /// How long a wait for the display, the window or what a screenshot must show may take before it
    /// fails. A passing test waits only as long as the condition takes; the bound is wide because the
    /// whole suite runs side by side and, at the start of a run, beside the package builds, which
    /// compile with every core, on a machine that others may load as well.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Asks the window manager to close the game's window, as its close button does. wmctrl fails when
    /// the manager's list of windows does not hold the window at that moment (seen once in a full run
    /// under load), so the request is made again until the manager takes it.
    /// </summary>
    public void CloseGameWindow()
    {
        WaitFor(() => Run("wmctrl", "-c", "Nine Squares").ExitCode == 0, Patience, "the window manager to take the close request");
    }

    public static void WaitFor(Func<bool> condition, TimeSpan timeout, string what)
    {
        var until = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException($"waited {timeout.TotalSeconds:0} s for {what}");
            }

            Thread.Sleep(100);
        }
    }

    private static void Keep(List<string> lines, string? line)
    {
        if (line != null)
        {
            lock (lines)
            {
                lines.Add(line);
            }
        }
    }

    private static string[] Snapshot(List<string> lines)
    {
        lock (lines)
        {
            return [.. lines];
        }
    }

    private sealed class Stopper(Process? process) : IDisposable
    {
        public void Dispose()
        {
            if (process is { HasExited: false })
            {
                process.Kill(true);
            }

            process?.Dispose();
        }
    }

    public void Dispose()
    {
        try
        {
            if (_game is { HasExited: false })
            {
                _game.Kill(true);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _game?.Dispose();
        Stop(_xvfb);
        _xvfb.Dispose();
        if (_ownsConfigDir && Directory.Exists(ConfigDir))
        {
            Directory.Delete(ConfigDir, recursive: true);
        }
    }
}
