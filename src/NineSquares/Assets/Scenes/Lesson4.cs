namespace NineSquares.Assets.Scenes;

/// <summary>
/// Dot Subtraction: as Subtraction of Numbers, but the cells show 1 … 9 dots; the question stays in digits.
/// </summary>
public sealed class Lesson4(Main main) : SubtractionLesson(main, Lesson2.dotPictures);
