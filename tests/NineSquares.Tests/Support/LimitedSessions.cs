using NineSquares.Platform.Hosting;

namespace NineSquares.Tests.Support;

/// <summary>
/// Sessions that hold the game short: few file handles (<c>ulimit -n</c>), little address space
/// (<c>ulimit -v</c>), an X authority file that is no file. Below what the build needs the game ends
/// with its one line and exit 1, before any window and without hanging; at what it needs it plays.
/// The JIT build is tried only where its runtime gets as far as the game's check: it keeps every
/// assembly it loads open, and with fewer than about 30 file handles it cannot load the command line's
/// (FileNotFoundException); under 1.5 GB of address space it fails to start at all (its own lines,
/// exit 137). The packaged build is tried from 512 MB: at 256 MB its runtime sometimes fails before
/// the game's first line runs (exit 255, nothing written), when its finalizer thread's first malloc
/// reserves glibc's 128 MB arena before the runtime has reserved the half of the limit its collector
/// takes; about 3 starts in 100 on a busy machine, none in 300 at 512 MB.
/// </summary>
public static class LimitedSessions
{
    /// <summary>The cases for a build: "packaged" (Native AOT) or "jit". The value is ulimit's (-v in KB) or the XAUTHORITY file.</summary>
    public static TheoryData<string, string> Cases(string build)
    {
        var needs = Needs(build);
        var files = build == "packaged" ? new long[] { 8, 16, 40, needs.OpenFiles - 1, needs.OpenFiles } : [40, 100, needs.OpenFiles - 1, needs.OpenFiles];
        var megabytes = build == "packaged"
            ? new long[] { 512, 1024, 2048, needs.AddressSpaceMb - 1, needs.AddressSpaceMb, 4096 }
            : [1536, 2048, 4096, needs.AddressSpaceMb - 1, needs.AddressSpaceMb];
        var cases = new TheoryData<string, string>();
        foreach (var n in files)
        {
            cases.Add("-n", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // A session that passes a descriptor on to the game (a terminal's, a launcher's) leaves one fewer:
        // the console then fails at a step earlier than with the descriptors 0 to 2 alone.
        if (build == "packaged")
        {
            cases.Add("-n", $"8{PassedOn}");
        }

        foreach (var mb in megabytes)
        {
            cases.Add("-v", (mb * 1024).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        cases.Add("XAUTHORITY", "/dev/zero");
        cases.Add("XAUTHORITY", "a named pipe");
        return cases;
    }

    /// <summary>After a -n value: descriptor 3 is open as the game starts.</summary>
    private const string PassedOn = " with descriptor 3 open";

    public static StartupLimits.Needs Needs(string build) => build == "packaged" ? StartupLimits.Packaged : StartupLimits.Jit;

    /// <summary>
    /// Runs the program in the limited session on the window session's display and checks the outcome:
    /// the one line and exit 1 with no window, or, where the limit leaves enough, the start view and exit 0 on SIGTERM.
    /// </summary>
    public static async Task Check(string build, string limit, string value, WindowSession session, string program, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(session);
        var needs = Needs(build);
        var env = new Dictionary<string, string?>(environment ?? new Dictionary<string, string?>())
        {
            ["DISPLAY"] = session.Display,
            ["WAYLAND_DISPLAY"] = null,
            ["NINE_SQUARES_CONFIG_DIR"] = session.ConfigDir,
        };
        string expected;
        string[] command;
        if (limit == "XAUTHORITY")
        {
            var file = value;
            if (value == "a named pipe")
            {
                file = Path.Combine(session.ConfigDir, "authority-pipe");
                Assert.Equal(0, ProgramRun.Run("mkfifo", [file]).Code);
            }

            env["XAUTHORITY"] = file;
            command = [program, .. args];
            expected = $"NineSquares: XAUTHORITY names {file}, which is {(value == "a named pipe" ? "a named pipe" : "a character device")}, not an X authority file.";
        }
        else
        {
            var passedOn = value.EndsWith(PassedOn, StringComparison.Ordinal);
            var n = long.Parse(passedOn ? value[..^PassedOn.Length] : value, System.Globalization.CultureInfo.InvariantCulture);
            command = ["sh", "-c", $"ulimit {limit} {n} && exec \"$@\"{(passedOn ? " 3</dev/null" : "")}", "sh", program, .. args];
            if (limit == "-n" ? n >= needs.OpenFiles : n >= needs.AddressSpaceMb * 1024)
            {
                // Enough: the game plays, and ends when asked.
                session.StartProgram(command[0], env, command[1..]);
                Assert.Equal(0, session.StopGame());
                Assert.DoesNotContain(session.Errors, l => l.StartsWith("warning:", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
                return;
            }

            expected = limit == "-n"
                ? $"NineSquares: this session lets the game have only {n} files open at once (ulimit -n); it needs at least {needs.OpenFiles}."
                : $"NineSquares: this session gives the game only {n / 1024} MB of address space (ulimit -v); it needs at least {needs.AddressSpaceMb} MB.";
        }

        using var maps = new XMapWatch(session.Display);
        // The old fault read /dev/zero for ever: the time limit turns a hang into a failure.
        var (code, stdout, stderr) = await ProgramRun.RunAsync(command[0], command[1..], env, timeout: TimeSpan.FromSeconds(30));
        Assert.Equal(1, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected, line, StringComparison.Ordinal);
        Assert.Equal("", stdout);
        Assert.Equal(0, maps.Count());
    }
}
