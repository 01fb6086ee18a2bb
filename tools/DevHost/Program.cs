/*
 * Picks one developer tool by the first argument, hands the arguments after the tool's own to the
 * game's command-line parser, and ends with the tool's exit code. The preference stress runs
 * without a window; the other tools go through WindowHost.Run, each with its own frame hook. Wrong
 * usage is turned away with code 2 before a window opens, so the switch only sees a known tool
 * with its argument present.
 */
using DevHost;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Raylib.Window;
using NineSquares;

// The developer host: the shipped game and window backend, with the tools that must never ship in it.
// Every option after the tool's own goes to the game as on its own command line (e.g. --window 1024x640).
var usage = $"""
    Usage: DevHost TOOL [game options]

    Tools:
      --check-layout           fits every interface text and question line, in every language, into its
                               label with the real font; one line each; exit 1 if any does not fit
      --question-sheet DIR     on a 1280×800 window under X, photographs every question line of every
                               lesson in every language on the question bar and lays the photographs
                               out as contact sheets in DIR (needs ImageMagick: import, montage, convert)
      --stress-preferences N   opens no window; saves the language N times through the real preference
                               file, cycling the six codes (a test kills it mid-write and checks the file)
      --trace-frames           plays as the game does and prints, after every frame, the game's clock,
                               the grid panel's place, whether the wrong answer's sign is up, whether
                               Next is shown, whether a new button still ignores presses, whether the
                               confetti flies, the button pressed last, the window's size and the frames
                               drawn ("frame SECONDS panel X sign 0|1 next 0|1 guard 0|1 confetti 0|1
                               pressed NAME|- size WxH drawn N")
      --shots DIR              saves the start view and every lesson's first puzzle, in every language,
                               as PNG files in DIR (LANG-start.png, LANG-menuN.png by menu position)
      --bench MODE             plays the game for bench/run and prints "bench ..." lines; MODE is
                               {BenchProbe.ModeList}
    """;

if (args.Length == 0)
{
    Console.Error.WriteLine(usage);
    return 2;
}

// Two tools take no argument, so only their name is skipped: "--trace-frames --window 1024x640"
// leaves both window words, while "--bench puzzle --window 1024x640" must drop two words first.
// Skipping past the end gives an empty list, so a lone "--bench" gets as far as the check below.
var rest = args.Skip(args[0] is "--check-layout" or "--trace-frames" ? 1 : 2).ToArray();
var (options, error) = CommandLine.Parse(rest);
// The length test applies to the whole group of four names before it, because "is" with its "or"
// patterns binds tighter than "&&". A tool added to the switch must be listed here too, and in the
// second group if it takes an argument.
if (options == null || args[0] is not ("--check-layout" or "--question-sheet" or "--trace-frames" or "--stress-preferences" or "--bench" or "--shots") || (args[0] is "--question-sheet" or "--stress-preferences" or "--bench" or "--shots" && args.Length < 2))
{
    Console.Error.WriteLine(error != null ? $"DevHost: {error}" : $"DevHost: unknown or incomplete tool \"{string.Join(' ', args.Take(2))}\"");
    Console.Error.WriteLine();
    Console.Error.WriteLine(usage);
    return 2;
}

switch (args[0])
{
    case "--stress-preferences":
        // NumberStyles.None accepts digits only, so "-5", "+5" and " 5" fail to parse, as does a
        // number too big for an int; "0" parses and is caught by the second test.
        if (!int.TryParse(args[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var times) || times < 1)
        {
            Console.Error.WriteLine("DevHost: --stress-preferences needs a positive count");
            return 2;
        }

        return PreferencesStress.Run(times);

    case "--question-sheet":
        var sheet = new QuestionSheet(Path.GetFullPath(args[1]));
        var sheetCode = WindowHost.Run(NineSquaresGame.Description, sheet.Options, sheet);
        return sheetCode != 0 ? sheetCode : sheet.Result;

    case "--check-layout":
        var check = new LayoutCheck();
        var code = WindowHost.Run(NineSquaresGame.Description, check.Options, check);
        // A window failure takes precedence. Result starts at 1, so a run that ends before the
        // check has happened still fails.
        return code != 0 ? code : check.Result;

    case "--trace-frames":
        return WindowHost.Run(NineSquaresGame.Description, options.Host, new FrameTrace());

    case "--shots":
        var tour = new ShotTour(args[1]);
        return WindowHost.Run(NineSquaresGame.Description, ShotTour.Options(options.Host), tour);

    // Only --bench gets here, since the check above lets no other name through; its mode is
    // validated by Create, which returns null for an unknown one.
    default:
        if (BenchProbe.Create(args[1]) is not { } probe)
        {
            Console.Error.WriteLine($"DevHost: unknown bench mode \"{args[1]}\" ({BenchProbe.ModeList})");
            return 2;
        }

        return WindowHost.Run(NineSquaresGame.Description, options.Host, probe);
}
