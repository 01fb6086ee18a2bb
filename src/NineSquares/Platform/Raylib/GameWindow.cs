namespace NineSquares.Platform.Raylib;

/// <summary>The real window: runs the game loop with the Raylib backend.</summary>
public static class GameWindow
{
    public static int Run(CommandLine options)
    {
        _ = options;
        Console.Error.WriteLine("NineSquares: the window is not built yet.");
        return 1;
    }
}
