using NineSquares.Platform.Hosting;
using NineSquares.Platform;

namespace NineSquares.Assets.Scenes;

/// <summary>
/// Nine Squares as a host sees it: the controller, its start-up, the screen and every text the game
/// can write, gathered from the controller and from each lesson of the lesson table.
/// </summary>
public static class NineSquaresGame
{
    /// <summary>The name under which the screen data and the controller's bindings find the number of lessons.</summary>
    public const string LessonCount = "lessons";

    public static GameDescription Description { get; } = new()
    {
        Title = "Nine Squares",
        Bindings = Main.screenBindings,
        StartUp = Main.Start,
        SoundOff = Main.soundOff,
        SoundOn = () => Main.isSound,
        Icon = "ui/window_icon",
        Texts = EveryText,
        Counts = () => new Dictionary<string, int> { [LessonCount] = Lessons.Count },
    };

    /// <summary>The interface texts and every question line of every lesson, in every language.</summary>
    public static IEnumerable<string> EveryText() =>
        Main.texts()
            .Concat(Lessons.Table.SelectMany(row =>
                Enumerable.Range(0, Main.languageCodes.Length).SelectMany(language => QuestionLines.Of(row.Class, language))))
            .Distinct(StringComparer.Ordinal);
}
