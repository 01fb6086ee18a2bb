using System.Globalization;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Services;

namespace NineSquares;

/// <summary>The options the program accepts.</summary>
public sealed record CommandLine(bool Fullscreen, int? Width, int? Height, bool Help, bool Version)
{
    /// <summary>How the window host runs the game.</summary>
    public HostOptions Host => new() { Width = Width, Height = Height, Fullscreen = Fullscreen, Kiosk = Kiosk, Mute = Mute };

    /// <summary>
    /// Fullscreen that a child cannot leave: F11 and Alt+Enter do nothing, Escape stays inside the game,
    /// and only the quit chord held down (<see cref="QuitChord"/>) or the window manager closes it.
    /// </summary>
    public bool Kiosk { get; init; }

    /// <summary>Start with the sound off. Like the kiosk, it holds for this run only.</summary>
    public bool Mute { get; init; }

    /// <summary>The keys a grown-up holds down to close the game in kiosk mode, as the help text names them.</summary>
    public const string QuitChord = HostOptions.QuitChord;

    /// <summary>The help text, naming the command that started this copy (<see cref="Command"/>).</summary>
    public static string Usage => UsageOf(Command);

    /// <summary>
    /// The command a user types to start this copy with options, as its package installs it. A family
    /// copies the usage line into a shortcut, so it must be the command of the package at hand.
    /// </summary>
    public static string Command { get; } = CommandOf(
        Environment.ProcessPath, AppContext.BaseDirectory, OperatingSystem.IsWindows(), Environment.GetEnvironmentVariable("FLATPAK_ID"));

    /// <summary>
    /// The command for a program at <paramref name="processPath"/> whose files lie in
    /// <paramref name="programDirectory"/>: the Flatpak's run command inside its sandbox; the source
    /// tree's <c>dotnet run</c> under the .NET host; the exe's own name on Windows; <c>open -a</c> with
    /// the app's name in a macOS bundle (Contents/MacOS); the package's command for a program in
    /// PREFIX/lib/nine-squares (the .deb's /usr/games/nine-squares); else the program's file name.
    /// </summary>
    public static string CommandOf(string? processPath, string programDirectory, bool windows, string? flatpakId)
    {
        ArgumentNullException.ThrowIfNull(programDirectory);
        // Either separator, so that the rule reads the same whichever system a path comes from.
        var file = (processPath ?? "").Split('/', '\\')[^1];
        if (!string.IsNullOrEmpty(flatpakId))
        {
            return $"flatpak run {flatpakId}";
        }

        if (Path.GetFileNameWithoutExtension(file) == "dotnet")
        {
            return "dotnet run --project src/NineSquares -c Release --";
        }

        if (windows)
        {
            return file.Length > 0 ? file : "NineSquares.exe";
        }

        var parts = programDirectory.Split('/', '\\').Where(p => p.Length > 0).ToArray();
        if (parts is [.., var bundle, "Contents", "MacOS"] && bundle.EndsWith(".app", StringComparison.Ordinal))
        {
            return $"open -a \"{bundle[..^".app".Length]}\" --args";
        }

        if (parts is [.., "lib", DataFolder.PackageName])
        {
            return DataFolder.PackageName;
        }

        return file.Length > 0 ? file : "NineSquares";
    }

    /// <summary>The help text for the given command.</summary>
    public static string UsageOf(string command) => $"Usage: {command} [options]\n" + """

        A learning game for young children: one puzzle at a time on a 3×3 grid.

        Options:
          --fullscreen            start in fullscreen (F11 or Alt+Enter toggles it)
          --window WIDTHxHEIGHT   start with a window of this size, e.g. --window 1024x640
          --kiosk                 fullscreen that a child cannot leave: F11, Alt+Enter and Escape
                                  stay in the game; hold Ctrl+Shift+Q for two seconds to quit
                                  (closing it through the desktop works too)
          --mute                  start with the sound off
          --help                  show this help and exit
          --version               show the version and exit
        """;

    /// <summary>Parses the arguments; returns the options or a message saying what is wrong.</summary>
    public static (CommandLine? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new CommandLine(false, null, null, false, false);
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "--window" or "--window=" || a.StartsWith("--window=", StringComparison.Ordinal))
            {
                string? value = a.Length > "--window=".Length ? a["--window=".Length..] : null;
                if (value == null && a == "--window" && i + 1 < args.Count)
                {
                    value = args[++i];
                }

                if (value == null)
                {
                    return (null, "--window needs a size, e.g. --window 1024x640");
                }

                var size = ParseSize(value);
                if (size == null)
                {
                    return (null, $"--window: \"{value}\" is not a size like 1024x640 (each side 200 to 16384)");
                }

                options = options with { Width = size.Value.W, Height = size.Value.H };
                continue;
            }

            options = a switch
            {
                "--fullscreen" => options with { Fullscreen = true },
                "--kiosk" => options with { Kiosk = true },
                "--mute" => options with { Mute = true },
                "--help" or "-h" => options with { Help = true },
                "--version" => options with { Version = true },
                _ => null!,
            };

            if (options == null)
            {
                return (null, $"unknown option \"{a}\"");
            }
        }

        return (options, null);
    }

    private static (int W, int H)? ParseSize(string text)
    {
        var sides = text.Split('x', 'X');
        if (sides.Length != 2 ||
            !int.TryParse(sides[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(sides[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ||
            w < 200 || h < 200 || w > 16384 || h > 16384)
        {
            return null;
        }

        return (w, h);
    }
}
