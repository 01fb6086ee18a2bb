using NineSquares.Platform.Services;


namespace NineSquares.Assets.Scenes;

/// <summary>
/// Color by Instructions: nine empty cells and an instruction that names cells by their place in the
/// grid (a corner, a row, a column, the diagonals …); the child colours them by selecting them.
/// </summary>
public sealed class Lesson8(Main main) : LessonBase(main)
{
    /// <summary>
    /// The instructions: the answer mask (top, middle, bottom row; cell 0 first) and the English text,
    /// the catalogues' key, whose entry draws the mask for the translator. Row 13 names both diagonals,
    /// hence rows 13 and 14 agree.
    /// </summary>
    internal static readonly (string mask, string text)[] instructions =
    [
        ("100 000 000", "Color the top left square"), // 0
        ("001 000 000", "Color the top right square"), // 1
        ("000 000 100", "Color the bottom left square"), // 2
        ("000 000 001", "Color the bottom right square"), // 3
        ("000 010 000", "Color the central square"), // 4
        ("111 000 000", "Color the top row"), // 5
        ("000 111 000", "Color the central row"), // 6
        ("000 000 111", "Color the bottom row"), // 7
        ("100 100 100", "Color the left column"), // 8
        ("010 010 010", "Color the central column"), // 9
        ("001 001 001", "Color the right column"), // 10
        ("101 000 101", "Color the square in each corner"), // 11
        ("111 101 111", "Color all the squares except the central one"), // 12
        ("101 010 101", "Color all the squares on both diagonals"), // 13
        ("101 010 101", "Color the central square and the squares in the corners"), // 14
        ("100 100 111", "Color the squares in the bottom row and left column"), // 15
        ("010 010 111", "Color the squares in the bottom row and the central column"), // 16
        ("001 001 111", "Color the squares in the bottom row and the right column"), // 17
        ("100 000 001", "Color the top left and bottom right squares"), // 18
        ("001 000 100", "Color the bottom left and top right squares"), // 19
    ];

    /// <summary>The clip of instruction n, without the language ending.</summary>
    internal static string clipPath(int n) => $"Lesson_8_res/voice_lesson8_{n}-0";

    private static readonly string[] texts = [.. instructions.Select(r => r.text)];

    public static IEnumerable<string> questionLines(Catalogue language) => instructionLines(texts, language);

    public static IEnumerable<SpokenLine> voices(Catalogue language) => instructionVoices(texts, clipPath, language);

    public override void startLesson()
    {
        var n = drawInstruction(texts, clipPath);

        // Every cell is reset, also after a lesson that left pictures in the cells.
        var empty = engine.LoadSprite("icon_cell_background");
        for (var k = 0; k < 9; k++)
        {
            setCell(k, empty);
        }

        main.playgroundAnswer = instructions[n].mask.Replace(" ", "", StringComparison.Ordinal).Select(c => c == '1').ToArray();
        speak(audioFile);
    }
}
