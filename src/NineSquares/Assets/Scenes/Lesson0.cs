using NineSquares.Platform.Services;


namespace NineSquares.Assets.Scenes;

/// <summary>
/// Follow the Arrows: a snail sits in cell 0; six arrows on the question line lead from it, one cell
/// per arrow, to the cell the child must select.
/// </summary>
public sealed class Lesson0(Main main) : LessonBase(main)
{
    public const string arrowDown = "  ↓  ";
    public const string arrowRightUp = "  ↗  ";
    public const string arrowRight = "  →  ";
    public const string arrowUp = "  ↑  ";
    public const string arrowLeft = "  ←  ";
    public const string arrowRightDown = "  ↘  ";
    public const string arrowLeftUp = "  ↖  ";
    public const string arrowLeftDown = "  ↙  ";

    /// <summary>
    /// The five prepared paths to each answer cell 1 … 8 (row = answer cell − 1, column = randomText).
    /// Each path is six arrows, read from the snail's cell.
    /// </summary>
    internal static readonly string[][] paths =
    [
        ["↓↓↗→↑←", "↓↘→↖↗←", "↓→↓↗↑←", "↓↓→→↖↑", "↘↙→↗↑←"],
        ["→↓↙→↗↑", "↓↗↓↘↑↑", "↘↙→→↑↑", "↓↓→→↑↑", "↓↘→↖↑→"],
        ["→→↓↓←↖", "→→↓↙←↑", "↘↗↓↙←↑", "→→↓↓↖←", "→↘↙↑↑↙"],
        ["→→↓↓←↑", "→↘↓←←↗", "→↘↙←↑→", "↓↓→→↑←", "→↙↘↗↑↙"],
        ["→→↙↓→↑", "→↓↙→→↑", "↘←↓→→↑", "↓↓→↑↑↘", "↓↘↑↑→↓"],
        ["→↘↓↖←↓", "↘↑→↓↙←", "↓↗→↙↓←", "→→↓←←↓", "↘→↑←↙↓"],
        ["↓↓↗→↓←", "↓→↗↓↓←", "→→↓↓↖↓", "→↘←←↓→", "↓↗→↙↙→"],
        ["→↙→↙→→", "↓↓↗↗↓↓", "↘↑→↓↙→", "→↓←↓→→", "↓↘↑↑↘↓"],
    ];

    /// <summary>The spoken instruction in English, its catalogues' key: the question line is arrows only, so the voice says what to do.</summary>
    internal const string instructionText = "Start at the snail and follow the arrows. Find the square where the path ends.";

    /// <summary>The one clip, without the language ending.</summary>
    internal const string clipPath = "Lesson_0_res/voice_lesson0";

    /// <summary>Every path's arrows; the same in every language.</summary>
    public static IEnumerable<string> questionLines(Catalogue language) =>
        Enumerable.Range(0, paths.Length).SelectMany(a => Enumerable.Range(0, paths[a].Length).Select(t => pathText(a, t)));

    public static IEnumerable<SpokenLine> voices(Catalogue language) => [new SpokenLine(clipPath, language.Text(instructionText), IsQuestionLine: false)];

    public override void startLesson()
    {
        bindScreen();
        var rand = engine.Random();
        var snail = engine.LoadSprite("Lesson_0_res/image_snail");
        var empty = engine.LoadSprite("icon_cell_background");

        var randomAnswer = rand.Range(8);
        var randomText = rand.Range(5);

        var answer = new bool[9];
        answer[randomAnswer + 1] = true;
        main.playgroundAnswer = answer;

        setTextQuestion(randomAnswer, randomText);

        setCell(0, snail);
        for (var k = 1; k < 9; k++)
        {
            setCell(k, empty);
        }

        speak(engine.LoadClip(clipPath + "_" + main.languageEnding()));
    }

    /// <summary>The six arrow texts of one prepared path, joined with nothing between them.</summary>
    internal static string pathText(int randomAnswer, int randomText) =>
        string.Concat(paths[randomAnswer][randomText].Select(arrowText));

    internal static string arrowText(char arrow) => arrow switch
    {
        '↓' => arrowDown,
        '↗' => arrowRightUp,
        '→' => arrowRight,
        '↑' => arrowUp,
        '←' => arrowLeft,
        '↘' => arrowRightDown,
        '↖' => arrowLeftUp,
        '↙' => arrowLeftDown,
        _ => throw new ArgumentOutOfRangeException(nameof(arrow), arrow, "not one of the eight arrows"),
    };

    private void setTextQuestion(int randomAnswer, int randomText) =>
        textQuestion.Text = pathText(randomAnswer, randomText);
}
