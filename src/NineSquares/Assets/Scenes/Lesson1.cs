namespace NineSquares.Assets.Scenes;

/// <summary>
/// Addition of Numbers: the cells show the digits 1 … 9 in order; the question line asks for a sum
/// and the child selects the cell that shows it.
/// </summary>
public sealed class Lesson1(Main main) : AdditionLesson(main, numberPictures)
{
    /// <summary>The digit pictures, entry k for the number k + 1 (also used by the subtraction and snake lessons).</summary>
    internal static readonly string[] numberPictures =
    [
        "Lesson_1_res/image_number1",
        "Lesson_1_res/image_number2",
        "Lesson_1_res/image_number3",
        "Lesson_1_res/image_number4",
        "Lesson_1_res/image_number5",
        "Lesson_1_res/image_number6",
        "Lesson_1_res/image_number7",
        "Lesson_1_res/image_number8",
        "Lesson_1_res/image_number9",
    ];
}
