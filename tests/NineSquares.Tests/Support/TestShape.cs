namespace NineSquares.Tests.Support;

/// <summary>
/// The window shape the window tests run in: wide (1280×800) as the game opens by default, or a tablet
/// held upright (800×1280) when NINE_SQUARES_TEST_SHAPE is "tall". A second run in the tall shape plays
/// every window test that takes its positions from the screen data in the other arrangement.
/// </summary>
public static class TestShape
{
    public const string Variable = "NINE_SQUARES_TEST_SHAPE";

    public static (int Width, int Height) Size { get; } = Environment.GetEnvironmentVariable(Variable) switch
    {
        null or "" or "wide" => (1280, 800),
        "tall" => (800, 1280),
        var other => throw new InvalidOperationException($"{Variable} is \"{other}\"; it may be \"wide\" or \"tall\""),
    };

    /// <summary>The size asked for, or the run's shape where none is asked for (0).</summary>
    public static (int Width, int Height) Or(int width, int height) => width > 0 && height > 0 ? (width, height) : Size;
}
