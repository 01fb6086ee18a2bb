using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;

namespace NineSquares.Assets.Scenes;

/// <summary>
/// Digital Snake: every cell shows 1, 2, 3 or 4, and somewhere 1 → 2 → 3 → 4 run through side
/// neighbours; the child selects those four cells. The puzzles are a fixed table.
/// </summary>
public sealed class Lesson5(Main main) : LessonBase(main)
{
    internal static readonly string[] numberPictures =
    [
        "Lesson_1_res/image_number1",
        "Lesson_1_res/image_number2",
        "Lesson_1_res/image_number3",
        "Lesson_1_res/image_number4",
    ];

    /// <summary>
    /// The puzzles: the grid's digits row by row from the top, and the answer mask (cell 0 first).
    /// The comment names the snake's cells in the order 1, 2, 3, 4. No grid may hold a second snake:
    /// Check would judge a child who found it wrong.
    /// </summary>
    internal static readonly (string grid, string mask)[] snakes =
    [
        ("123 324 143", "111001000"), // 0: 0, 1, 2, 5
        ("123 331 442", "110010010"), // 1: 0, 1, 4, 7
        ("123 241 342", "100100110"), // 2: 0, 3, 6, 7
        ("112 232 244", "100110010"), // 3: 0, 3, 4, 7
        ("131 234 412", "100111000"), // 4: 0, 3, 4, 5
        ("112 233 424", "011001001"), // 5: 1, 2, 5, 8
        ("212 313 442", "110100100"), // 6: 1, 0, 3, 6
        ("313 422 431", "010010110"), // 7: 1, 4, 7, 6
        ("212 324 134", "010010011"), // 8: 1, 4, 7, 8
        ("312 323 421", "010110100"), // 9: 1, 4, 3, 6
        ("113 323 244", "010011001"), // 10: 1, 4, 5, 8
        ("321 423 341", "111100000"), // 11: 2, 1, 0, 3
        ("321 133 244", "011010010"), // 12: 2, 1, 4, 7
        ("321 142 243", "001001011"), // 13: 2, 5, 8, 7
        ("211 232 442", "001011010"), // 14: 2, 5, 4, 7
        ("131 432 214", "001111000"), // 15: 2, 5, 4, 3
        ("234 134 231", "111100000"), // 16: 3, 0, 1, 2
        ("231 134 234", "000100111"), // 17: 3, 6, 7, 8
        ("344 123 321", "001111000"), // 18: 3, 4, 5, 2
        ("231 123 224", "000111001"), // 19: 3, 4, 5, 8
        ("134 122 341", "011110000"), // 20: 3, 4, 1, 2
        ("341 122 134", "000110011"), // 21: 3, 4, 7, 8
        ("432 431 132", "111001000"), // 22: 5, 2, 1, 0
        ("142 331 432", "000001111"), // 23: 5, 8, 7, 6
        ("123 321 443", "000111100"), // 24: 5, 4, 3, 6
        ("443 321 132", "100111000"), // 25: 5, 4, 3, 0
        ("433 421 132", "110011000"), // 26: 5, 4, 1, 0
        ("132 421 433", "000011110"), // 27: 5, 4, 7, 6
        ("143 324 123", "000001111"), // 28: 6, 7, 8, 5
        ("342 242 131", "110100100"), // 29: 6, 3, 0, 1
        ("244 132 123", "010010110"), // 30: 6, 7, 4, 1
        ("213 334 122", "000011110"), // 31: 6, 7, 4, 5
        ("442 231 132", "010110100"), // 32: 6, 3, 4, 1
        ("314 234 132", "000111100"), // 33: 6, 3, 4, 5
        ("124 413 212", "001001011"), // 34: 7, 8, 5, 2
    ];

    /// <summary>The question line in English, its catalogues' key.</summary>
    internal const string questionText = "Build a snake 1 2 3 4";

    /// <summary>The question line as the voice says it, counting aloud (spoken only).</summary>
    internal const string spokenText = "Build a snake: one, two, three, four.";

    /// <summary>The one clip, without the language ending.</summary>
    internal const string clipPath = "Lesson_5_res/voice_lesson5_0-0";

    public static IEnumerable<string> questionLines(Catalogue language) => [language.Text(questionText)];

    public static IEnumerable<SpokenLine> voices(Catalogue language) =>
        [new SpokenLine(clipPath, language.Text(questionText), IsQuestionLine: true, language.Text(spokenText, "spoken"))];

    public override void startLesson()
    {
        bindScreen();
        var rand = engine.Random();
        var numbers = numberPictures.Select(engine.LoadSprite).ToArray();

        var randomAnswer = rand.Range(snakes.Length);
        main.playgroundAnswer = snakes[randomAnswer].mask.Select(c => c == '1').ToArray();

        setTextQuestion(randomAnswer, numbers);

        setQuestion(main.text(questionText), clipPath);
        speak(audioFile);
    }

    /// <summary>Shows the grid of one puzzle: cell k gets the picture of its digit.</summary>
    private void setTextQuestion(int randomAnswer, Sprite?[] numbers)
    {
        if (randomAnswer < 0 || randomAnswer >= snakes.Length)
        {
            return;
        }

        var digits = snakes[randomAnswer].grid.Replace(" ", "", StringComparison.Ordinal);
        for (var k = 0; k < 9; k++)
        {
            setCell(k, numbers[digits[k] - '1']);
        }
    }
}
