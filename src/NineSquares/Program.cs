/*
 * Turns the command line into one of four endings: a parse error on stderr with exit code 2, the
 * usage text, the version, or the game window, whose result becomes the exit code.
 */
using System.Reflection;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Raylib.Window;
using NineSquares.Platform.Services;
using NineSquares;

var (options, error) = CommandLine.Parse(args);
if (options == null)
{
    Console.Error.WriteLine($"NineSquares: {error}");
    Console.Error.WriteLine();
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

if (options.Version)
{
    // Split('+') cuts off build metadata, so "1.2.0+abc" prints as 1.2.0.
    var version = Assembly.GetExecutingAssembly().GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
    Console.WriteLine($"Nine Squares {version.Split('+')[0]}");
    return 0;
}

var host = options.Host with { Random = RandomSource.FromSeed(Environment.GetEnvironmentVariable(RandomSource.SeedVariable)) };
return WindowHost.Run(NineSquaresGame.Description, host);
