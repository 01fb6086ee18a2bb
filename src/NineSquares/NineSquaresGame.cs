using NineSquares.Assets.Scenes;
using NineSquares.Platform.Hosting;

namespace NineSquares;

/// <summary>
/// Nine Squares as a host sees it: the controller, its start-up, the screen and every text the game
/// can write, gathered from the controller and from each lesson.
/// </summary>
public static class NineSquaresGame
{
    public static GameDescription Description { get; } = new()
    {
        Title = "Nine Squares",
        Controller = typeof(Main),
        StartUp = Main.Start,
        SoundOff = Main.soundOff,
        Icon = "ui/window_icon",
        Texts = EveryText,
    };

    /// <summary>The interface texts and every question line of every lesson, in every language.</summary>
    public static IEnumerable<string> EveryText() =>
        Main.texts()
            .Concat(QuestionLines.Lessons.SelectMany(lesson =>
                Enumerable.Range(0, Main.languageCodes.Length).SelectMany(language => QuestionLines.Of(lesson, language))))
            .Distinct(StringComparer.Ordinal);
}
