using NineSquares.Platform.Services;

namespace NineSquares.Assets.Scenes;

/// <summary>
/// What the two subtraction lessons share: they differ only in their cell pictures (digits or dots),
/// and speak the same recordings.
/// </summary>
public abstract class SubtractionLesson(Main main, IReadOnlyList<string> cellPictures)
    : ArithmeticLesson(main, cellPictures, questions, clipPath)
{
    /// <summary>Every difference by answer cell (result = cell + 1); a question's place in its row is its variant index.</summary>
    internal static readonly string[][] questions =
    [
        ["1 - 0", "2 - 1", "3 - 2", "4 - 3", "5 - 4", "6 - 5", "7 - 6", "8 - 7", "9 - 8"],
        ["2 - 0", "3 - 1", "4 - 2", "5 - 3", "6 - 4", "7 - 5", "8 - 6", "9 - 7"],
        ["3 - 0", "4 - 1", "5 - 2", "6 - 3", "7 - 4", "8 - 5", "9 - 6"],
        ["4 - 0", "5 - 1", "6 - 2", "7 - 3", "8 - 4", "9 - 5"],
        ["5 - 0", "6 - 1", "7 - 2", "8 - 3", "9 - 4"],
        ["6 - 0", "7 - 1", "8 - 2", "9 - 3"],
        ["7 - 0", "8 - 1", "9 - 2"],
        ["8 - 0", "9 - 1"],
        ["9 - 0"],
    ];

    /// <summary>The clip of a question (answer cell, variant), without the language ending.</summary>
    internal static string clipPath(int cell, int variant) => $"Lesson_3_res/voice_lesson3_{cell}-{variant}";

    public static IEnumerable<string> questionLines(Catalogue language) => linesOf(questions);

    public static IEnumerable<SpokenLine> voices(Catalogue language) => voicesOf(questions, clipPath);

    /// <summary>Answer cell c has 9 - c differences; the result 9 has the one question "9 - 0", so nothing is drawn for it.</summary>
    protected override int drawVariant(int randomAnswer, IRandom rand) => randomAnswer <= 7 ? rand.Range(9 - randomAnswer) : 0;
}
