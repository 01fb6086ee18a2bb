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
        SoundOff = () => Main.isSound = false,
        Icon = "ui/window_icon",
        Texts = EveryText,
    };

    /// <summary>The interface texts and every question line of every lesson, in every language.</summary>
    public static IEnumerable<string> EveryText() =>
        Main.texts()
            .Concat(Lesson0.texts()).Concat(Lesson1.texts()).Concat(Lesson2.texts()).Concat(Lesson3.texts()).Concat(Lesson4.texts())
            .Concat(Lesson5.texts()).Concat(Lesson6.texts()).Concat(Lesson7.texts()).Concat(Lesson8.texts()).Concat(Lesson9.texts())
            .Distinct(StringComparer.Ordinal);
}
