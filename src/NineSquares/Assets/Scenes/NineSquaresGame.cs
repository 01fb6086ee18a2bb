using NineSquares.Platform;

namespace NineSquares.Assets.Scenes;

/// <summary>
/// Nine Squares as a host sees it: each run makes its controller and lessons, and every text the game
/// can write is gathered from the controller and from each lesson of the lesson table.
/// </summary>
public static class NineSquaresGame
{
    /// <summary>The name under which the screen data and the controller's bindings find the number of lessons.</summary>
    public const string LessonCount = "lessons";

    /// <summary>The game with its lessons.</summary>
    public static GameDescription Description { get; } = With(Lessons.Table);

    /// <summary>The game with another table of lessons (a test's fixture lesson added, say).</summary>
    public static GameDescription With(LessonTable lessons) => new()
    {
        Title = "Nine Squares",
        Create = engine => new Main(engine, lessons),
        Icon = "ui/window_icon",
        Texts = () => EveryText(lessons),
        Counts = () => new Dictionary<string, int> { [LessonCount] = lessons.Count },
    };

    /// <summary>The interface texts and every question line of every lesson of the game, in every language.</summary>
    public static IEnumerable<string> EveryText() => EveryText(Lessons.Table);

    /// <summary>The same for a game with these lessons.</summary>
    public static IEnumerable<string> EveryText(LessonTable lessons) =>
        Main.texts(lessons)
            .Concat(lessons.SelectMany(row =>
                Enumerable.Range(0, Main.languageCodes.Length).SelectMany(row.DistinctLines)))
            .Distinct(StringComparer.Ordinal);
}
