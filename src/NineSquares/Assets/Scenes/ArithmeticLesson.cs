using NineSquares.Platform.Services;

namespace NineSquares.Assets.Scenes;

/// <summary>
/// What the four arithmetic lessons share: the cells show 1 … 9 in order (digits or dots), one answer
/// cell is drawn, then one of its questions (a sum or a difference, a row per answer cell), which is
/// written on the question line and spoken from its own clip.
/// </summary>
public abstract class ArithmeticLesson : LessonBase
{
    private readonly IReadOnlyList<string> cellPictures;
    private readonly string[][] questions;
    private readonly Func<int, int, string> clipPath;

    /// <param name="main">The run's controller.</param>
    /// <param name="cellPictures">The pictures of 1 … 9, in order.</param>
    /// <param name="questions">The questions by answer cell (result = cell + 1); a question's place in its row is its variant index.</param>
    /// <param name="clipPath">The clip of a question (answer cell, variant), without the language ending.</param>
    protected ArithmeticLesson(Main main, IReadOnlyList<string> cellPictures, string[][] questions, Func<int, int, string> clipPath)
        : base(main)
    {
        this.cellPictures = cellPictures;
        this.questions = questions;
        this.clipPath = clipPath;
    }

    /// <summary>Every question of a table, in every language alike (digits and signs).</summary>
    internal static IEnumerable<string> linesOf(string[][] questions) => questions.SelectMany(row => row);

    /// <summary>Every question of a table with its clip.</summary>
    internal static IEnumerable<SpokenLine> voicesOf(string[][] questions, Func<int, int, string> clipPath) =>
        questions.SelectMany((row, cell) => row.Select((q, j) => new SpokenLine(clipPath(cell, j), q, IsQuestionLine: true)));

    /// <summary>The answer cell is drawn first, then the question from the same source.</summary>
    public override void startLesson()
    {
        bindScreen();
        var rand = engine.Random();
        var pictures = cellPictures.Select(engine.LoadSprite).ToList();

        var randomAnswer = rand.Range(9);
        var answer = new bool[9];
        answer[randomAnswer] = true;
        main.playgroundAnswer = answer;

        setTextQuestion(randomAnswer, rand);

        for (var k = 0; k < 9; k++)
        {
            setCell(k, pictures[k]);
        }

        speak(audioFile);
    }

    /// <summary>The variant of the question for the answer cell, drawn from the puzzle's source.</summary>
    protected abstract int drawVariant(int randomAnswer, IRandom rand);

    /// <summary>Draws the variant of the question for the answer cell, writes it and loads its clip.</summary>
    protected void setTextQuestion(int randomAnswer, IRandom rand)
    {
        var j = drawVariant(randomAnswer, rand);
        setQuestion(questions[randomAnswer][j], clipPath(randomAnswer, j));
    }
}
