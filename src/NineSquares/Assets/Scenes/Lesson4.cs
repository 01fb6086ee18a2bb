namespace NineSquares.Assets.Scenes;

/// <summary>
/// Dot Subtraction: as Subtraction of Numbers, but the cells show 1 … 9 dots; the question stays in digits.
/// </summary>
public sealed class Lesson4 : SubtractionLesson<Lesson4>
{
    public static void startLesson() => startLesson(Lesson2.dotPictures);
}
