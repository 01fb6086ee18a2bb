/*
 * Checks the command line at two levels. Most tests call CommandLine directly: Parse returns
 * either options or an error, CommandOf picks the command that the help names, and UsageOf builds
 * the help around it. The last test starts the built program as a separate process and checks its
 * exit code and which stream it writes to. Argument lists are written as one string in the tables
 * and cut up by Split.
 */
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Columns: arguments, fullscreen, width, height, help, version. Width and height stay null
    /// when no size is given. A size may follow a space or an equals sign, its x may be a capital,
    /// and the last of several sizes wins: 640x480 then 1280x800 gives 1280 by 800. The rows with
    /// 200 and 16384 are the smallest and largest sides accepted; the table of bad options holds
    /// 199 and 16385.
    /// </summary>
    public static TheoryData<string, bool, int?, int?, bool, bool> Good => new()
    {
        { "", false, null, null, false, false },
        { "--fullscreen", true, null, null, false, false },
        { "--window 1024x640", false, 1024, 640, false, false },
        { "--window=800X600", false, 800, 600, false, false },
        { "--window 200x200", false, 200, 200, false, false },
        { "--window 16384x16384", false, 16384, 16384, false, false },
        { "--fullscreen --window 1920x1200", true, 1920, 1200, false, false },
        { "--window 640x480 --window 1280x800", false, 1280, 800, false, false },
        { "--help", false, null, null, true, false },
        { "-h", false, null, null, true, false },
        { "--version", false, null, null, false, true },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_options_are_read(string args, bool fullscreen, int? width, int? height, bool help, bool version)
    {
        var (options, error) = CommandLine.Parse(Split(args));
        // Error and options exclude each other: a good line gives options and a null error, a bad
        // one the reverse.
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal((fullscreen, width, height, help, version), (options.Fullscreen, options.Width, options.Height, options.Help, options.Version));
    }

    /// <summary>
    /// The rows mix the switches in different orders and with a size between them, so reading one
    /// must not swallow or reset another.
    /// </summary>
    [Theory]
    [InlineData("", false, false, false)]
    [InlineData("--kiosk", true, false, false)]
    [InlineData("--mute", false, true, false)]
    [InlineData("--mute --kiosk --window 1024x640", true, true, false)]
    [InlineData("--fullscreen --mute", false, true, true)]
    public void Kiosk_and_mute_are_read_beside_the_other_options(string args, bool kiosk, bool mute, bool fullscreen)
    {
        var (options, error) = CommandLine.Parse(Split(args));
        Assert.Null(error);
        Assert.Equal((kiosk, mute, fullscreen), (options!.Kiosk, options.Mute, options.Fullscreen));
    }

    [Fact]
    public void The_help_names_kiosk_mute_and_the_quit_chord()
    {
        Assert.Contains("--kiosk", CommandLine.Usage);
        Assert.Contains("--mute", CommandLine.Usage);
        // Compared with the constant, not a literal, so the help has to follow when the chord
        // changes.
        Assert.Contains(CommandLine.QuitChord, CommandLine.Usage);
    }

    /// <summary>Each package's program, where it lies, and the command its help must name.</summary>
    public static TheoryData<string?, string, bool, string?, string> Commands => new()
    {
        { "/usr/lib/nine-squares/NineSquares", "/usr/lib/nine-squares/", false, null, "nine-squares" },
        { "/tmp/root/usr/lib/nine-squares/NineSquares", "/tmp/root/usr/lib/nine-squares/", false, null, "nine-squares" },
        { "/app/lib/nine-squares/NineSquares", "/app/lib/nine-squares/", false, "org.ninesquares.NineSquares", "flatpak run org.ninesquares.NineSquares" },
        { @"C:\Users\Ann\AppData\Local\Programs\NineSquares\NineSquares.exe", @"C:\Users\Ann\AppData\Local\Programs\NineSquares\", true, null, "NineSquares.exe" },
        { "/Applications/Nine Squares.app/Contents/MacOS/NineSquares", "/Applications/Nine Squares.app/Contents/MacOS/", false, null, "open -a \"Nine Squares\" --args" },
        { "/usr/share/dotnet/dotnet", "/home/ann/NineSquares/src/NineSquares/bin/Release/net10.0/", false, null, "dotnet run --project src/NineSquares -c Release --" },
        { @"C:\Program Files\dotnet\dotnet.exe", @"C:\src\NineSquares\bin\Release\net10.0\", true, null, "dotnet run --project src/NineSquares -c Release --" },
        { "/home/ann/dist/linux-x64/NineSquares", "/home/ann/dist/linux-x64/", false, null, "NineSquares" },
        { "/home/ann/lib/NineSquares", "/home/ann/lib/", false, null, "NineSquares" },
        { null, "/somewhere/", false, null, "NineSquares" },
    };

    /// <summary>
    /// Path, folder, platform flag and Flatpak id are all passed in, so every package's case can be
    /// checked on whichever system runs the tests. The folder decides as well as the file name:
    /// NineSquares in /home/ann/lib/ is named by its file, while the same name under
    /// lib/nine-squares/ gives the installed command, even below another root such as /tmp/root. A
    /// dotnet host gives the dotnet run command, and a null path falls back to NineSquares.
    /// </summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public void The_help_names_the_command_of_the_package_it_runs_from(string? processPath, string directory, bool windows, string? flatpak, string command)
    {
        Assert.Equal(command, CommandLine.CommandOf(processPath, directory, windows, flatpak));
        Assert.StartsWith($"Usage: {command} [options]\n\n", CommandLine.UsageOf(command), StringComparison.Ordinal);
    }

    /// <summary>
    /// The second column is a part of the error, not all of it. The word after --window is taken as
    /// its size even if it looks like an option, so "--window --fullscreen" complains about a size.
    /// Signs are refused although the number behind them would fit.
    /// </summary>
    public static TheoryData<string, string> Bad => new()
    {
        { "--bogus", "unknown option \"--bogus\"" },
        { "fullscreen", "unknown option \"fullscreen\"" },
        { "--fullscreen -x", "unknown option \"-x\"" },
        { "--window", "--window needs a size" },
        { "--window=", "--window needs a size" },
        { "--window 1024", "\"1024\" is not a size" },
        { "--window 1024x", "\"1024x\" is not a size" },
        { "--window 1024x640x2", "\"1024x640x2\" is not a size" },
        { "--window 199x640", "\"199x640\" is not a size" },
        { "--window 1024x16385", "\"1024x16385\" is not a size" },
        { "--window -1024x640", "\"-1024x640\" is not a size" },
        { "--window +1024x640", "\"+1024x640\" is not a size" },
        { "--window axb", "\"axb\" is not a size" },
        { "--window --fullscreen", "\"--fullscreen\" is not a size" },

        // The developer host's tools are not the game's options.
        { "--check-layout", "unknown option \"--check-layout\"" },
        { "--stress-preferences 3", "unknown option \"--stress-preferences\"" },
        { "--bench first-frame", "unknown option \"--bench\"" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void Bad_options_are_refused_with_a_message_naming_them(string args, string message)
    {
        var (options, error) = CommandLine.Parse(Split(args));
        // One bad word voids the whole line: "--fullscreen -x" gives no options at all, not the
        // fullscreen one alone.
        Assert.Null(options);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Columns: arguments, exit code, the stream to search, and a text it must contain. The -h row
    /// expects the dotnet run command because the test starts the game's DLL through dotnet.
    /// </summary>
    public static TheoryData<string, int, string, string> Runs => new()
    {
        { "--bogus", 2, "stderr", "unknown option \"--bogus\"" },
        { "--window 10x10", 2, "stderr", "is not a size" },
        { "--check-layout", 2, "stderr", "unknown option \"--check-layout\"" },
        { "--stress-preferences 100", 2, "stderr", "unknown option \"--stress-preferences\"" },
        { "--help", 0, "stdout", "--window WIDTHxHEIGHT" },
        { "-h", 0, "stdout", "Usage: dotnet run --project src/NineSquares -c Release -- [options]" },
        { "--help --kiosk", 0, "stdout", "--kiosk" },
        { "--version", 0, "stdout", "Nine Squares " },
    };

    /// <summary>The built program: a bad option prints the message and the usage and exits with 2, before any window opens.</summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public async Task The_program_answers_its_options_with_the_right_exit_code(string args, int code, string stream, string text)
    {
        // No display: were the options not handled first, the program would fail differently.
        var (exitCode, stdout, stderr) = await ProgramRun.RunAsync(
            "dotnet",
            [WindowSession.GameDll, .. Split(args)],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            timeout: TimeSpan.FromSeconds(60));
        Assert.Equal(code, exitCode);
        Assert.Contains(text, stream == "stdout" ? stdout : stderr);
        if (code == 2)
        {
            // After a bad option the usage goes to stderr beside the message, and stdout must stay
            // empty.
            Assert.Contains("Usage: dotnet run --project src/NineSquares -c Release -- [options]", stderr);
            Assert.Equal("", stdout);
        }
        else
        {
            // Asked-for help or version text is a success, so nothing may reach stderr.
            Assert.Equal("", stderr);
        }
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all, not one empty argument. There is
    /// no quoting, so a table row cannot hold an argument with a space in it.
    /// </summary>
    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
