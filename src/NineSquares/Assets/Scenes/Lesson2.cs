namespace NineSquares.Assets.Scenes;

/// <summary>
/// Dot Addition: as Addition of Numbers, but the cells show 1 … 9 dots; the question stays in digits.
/// </summary>
public sealed class Lesson2(Main main) : AdditionLesson(main, dotPictures)
{
    /// <summary>The dot pictures, entry k for k + 1 dots (also used by Dot Subtraction).</summary>
    internal static readonly string[] dotPictures =
    [
        "Lesson_2_res/image_dot1",
        "Lesson_2_res/image_dot2",
        "Lesson_2_res/image_dot3",
        "Lesson_2_res/image_dot4",
        "Lesson_2_res/image_dot5",
        "Lesson_2_res/image_dot6",
        "Lesson_2_res/image_dot7",
        "Lesson_2_res/image_dot8",
        "Lesson_2_res/image_dot9",
    ];
}
