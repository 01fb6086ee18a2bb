using System.Globalization;
using NineSquares.Platform.Hosting;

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

    public const string Usage = """
        Usage: NineSquares [options]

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
