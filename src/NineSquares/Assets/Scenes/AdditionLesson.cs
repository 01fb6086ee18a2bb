using NineSquares.Platform.Services;

namespace NineSquares.Assets.Scenes;

/// <summary>
/// What the two addition lessons share: they differ only in their cell pictures (digits or dots),
/// and speak the same recordings.
/// </summary>
public abstract class AdditionLesson(Main main, IReadOnlyList<string> cellPictures)
    : ArithmeticLesson(main, cellPictures, questions, clipPath)
{
    /// <summary>Every sum by answer cell (result = cell + 1); a question's place in its row is its variant index.</summary>
    internal static readonly string[][] questions =
    [
        ["0 + 1", "1 + 0"],
        ["0 + 2", "1 + 1", "2 + 0"],
        ["0 + 3", "1 + 2", "2 + 1", "3 + 0"],
        ["0 + 4", "1 + 3", "2 + 2", "3 + 1", "4 + 0"],
        ["0 + 5", "1 + 4", "2 + 3", "3 + 2", "4 + 1", "5 + 0"],
        ["0 + 6", "1 + 5", "2 + 4", "3 + 3", "4 + 2", "5 + 1", "6 + 0"],
        ["0 + 7", "1 + 6", "2 + 5", "3 + 4", "4 + 3", "5 + 2", "6 + 1", "7 + 0"],
        ["0 + 8", "1 + 7", "2 + 6", "3 + 5", "4 + 4", "5 + 3", "6 + 2", "7 + 1", "8 + 0"],
        ["0 + 9", "1 + 8", "2 + 7", "3 + 6", "4 + 5", "5 + 4", "6 + 3", "7 + 2", "8 + 1", "9 + 0"],
    ];

    /// <summary>The clip of a question (answer cell, variant), without the language ending.</summary>
    internal static string clipPath(int cell, int variant) => $"Lesson_1_res/voice_lesson1_{cell}-{variant}";

    public static IEnumerable<string> questionLines(Catalogue language) => linesOf(questions);

    public static IEnumerable<SpokenLine> voices(Catalogue language) => voicesOf(questions, clipPath);

    /// <summary>A result r has the r + 1 sums 0 + r … r + 0.</summary>
    protected override int drawVariant(int randomAnswer, IRandom rand) => rand.Range(randomAnswer + 2);
}
