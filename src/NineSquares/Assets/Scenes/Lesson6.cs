using NineSquares.Platform.Services;


namespace NineSquares.Assets.Scenes;

/// <summary>
/// Left or Right: nine birds, four looking right, four left and one straight out; the child selects
/// the four that look the asked way.
/// </summary>
public sealed class Lesson6(Main main) : LessonBase(main)
{
    /// <summary>The birds in the order of the picture lists, with the direction each one looks.</summary>
    internal static readonly (string picture, bool right, bool left)[] birds =
    [
        ("Lesson_6_res/image_bird_right_0", true, false),
        ("Lesson_6_res/image_bird_right_1", true, false),
        ("Lesson_6_res/image_bird_right_2", true, false),
        ("Lesson_6_res/image_bird_right_3", true, false),
        ("Lesson_6_res/image_bird_left_0", false, true),
        ("Lesson_6_res/image_bird_left_1", false, true),
        ("Lesson_6_res/image_bird_left_2", false, true),
        ("Lesson_6_res/image_bird_left_3", false, true),
        ("Lesson_6_res/image_bird_face", false, false),
    ];

    /// <summary>The question in English, its catalogues' key: direction 0 (right), then 1 (left).</summary>
    internal static readonly string[] questionTexts = ["Which birds look to the right?", "Which birds look to the left?"];

    /// <summary>The clip of direction 0 (right) or 1 (left), without the language ending.</summary>
    internal static string clipPath(int direction) => $"Lesson_6_res/voice_lesson6_{direction}-0";

    public static IEnumerable<string> questionLines(Catalogue language) => questionTexts.Select(t => language.Text(t));

    public static IEnumerable<SpokenLine> voices(Catalogue language) =>
        questionTexts.Select((text, direction) => new SpokenLine(clipPath(direction), language.Text(text), IsQuestionLine: true));

    public override void startLesson()
    {
        bindScreen();
        var rand = engine.Random();
        var pictures = birds.Select(b => engine.LoadSprite(b.picture)).ToArray();

        var rightList = birds.Select((b, i) => (picture: pictures[i], correct: b.right));
        var leftList = birds.Select((b, i) => (picture: pictures[i], correct: b.left));

        // Both lists are shuffled before the direction is drawn, so every puzzle makes the same draws.
        var rightShuffled = main.Shuffle(rightList).ToArray();
        var leftShuffled = main.Shuffle(leftList).ToArray();

        var direction = rand.Range(2);
        setQuestion(main.text(questionTexts[direction]), clipPath(direction));

        var shown = direction == 0 ? rightShuffled : leftShuffled;
        showPictureList(shown);
        speak(audioFile);
    }
}
