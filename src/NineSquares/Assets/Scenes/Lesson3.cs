namespace NineSquares.Assets.Scenes;

/// <summary>
/// Subtraction of Numbers: the cells show the digits 1 … 9 in order; the question line asks for a
/// difference and the child selects the cell that shows it.
/// </summary>
public sealed class Lesson3(Main main) : SubtractionLesson(main, Lesson1.numberPictures);
