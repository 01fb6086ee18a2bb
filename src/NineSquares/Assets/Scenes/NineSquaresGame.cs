using NineSquares.Platform;
using NineSquares.Platform.Services;

namespace NineSquares.Assets.Scenes;

/// <summary>
/// Nine Squares as a host sees it: each run makes its controller and lessons, and every text the game
/// can write is gathered from the controller and from each lesson of the lesson table.
/// </summary>
public static class NineSquaresGame
{
    /// <summary>The name under which the screen data and the controller's bindings find the number of lessons.</summary>
    public const string LessonCount = "lessons";

    /// <summary>The name under which the screen data and the controller's bindings find the number of languages (catalogues).</summary>
    public const string LanguageCount = "languages";

    /// <summary>The game with its lessons.</summary>
    public static GameDescription Description { get; } = With(Lessons.Table);

    /// <summary>The game with another table of lessons (a test's fixture lesson added, say).</summary>
    public static GameDescription With(LessonTable lessons) => new()
    {
        Title = "Nine Squares",
        Create = engine => new Main(engine, lessons),
        Icon = "ui/window_icon",
        Texts = languages => EveryText(lessons, languages),
        Counts = languages => new Dictionary<string, int> { [LessonCount] = lessons.Count, [LanguageCount] = languages.Count },
    };

    /// <summary>The interface texts and every question line of every lesson of the game, in every language.</summary>
    public static IEnumerable<string> EveryText(Catalogues languages) => EveryText(Lessons.Table, languages);

    /// <summary>The same for a game with these lessons.</summary>
    public static IEnumerable<string> EveryText(LessonTable lessons, Catalogues languages) =>
        Main.texts(lessons, languages)
            .Concat(lessons.SelectMany(row => languages.SelectMany(row.DistinctLines)))
            .Distinct(StringComparer.Ordinal);
}
