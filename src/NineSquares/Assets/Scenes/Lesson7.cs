using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;

namespace NineSquares.Assets.Scenes;

/// <summary>
/// Find the Differences: eight cells show a set's base picture, one shows one of its three odd
/// variants; the child selects the odd one.
/// </summary>
public sealed class Lesson7(Main main) : LessonBase(main)
{
    /// <summary>The question line in English, its catalogues' key; the same for every picture set.</summary>
    internal const string questionText = "Find the difference";

    /// <summary>The one clip, without the language ending.</summary>
    internal const string clipPath = "Lesson_7_res/voice_lesson7_0-0";

    public static IEnumerable<string> questionLines(Catalogue language) => [language.Text(questionText)];

    public static IEnumerable<SpokenLine> voices(Catalogue language) => [new SpokenLine(clipPath, language.Text(questionText), IsQuestionLine: true)];

    public override void startLesson()
    {
        bindScreen();
        var rand = engine.Random();

        var set = rand.Range(10);
        var odd = rand.Range(3) + 1;

        var list = new List<(Sprite? picture, bool correct)> { (engine.LoadSprite(picturePath(set, odd)), true) };
        for (var i = 0; i < 8; i++)
        {
            list.Add((engine.LoadSprite(picturePath(set, 0)), false));
        }

        var shuffled = main.Shuffle(list).ToArray();

        showPictureList(shuffled);

        setQuestion(main.text(questionText), clipPath);
        speak(audioFile);
    }

    /// <summary>Variant 0 is a set's base picture, variants 1 … 3 its odd pictures.</summary>
    internal static string picturePath(int set, int variant) => $"Lesson_7_res/image_abstract_{set}_{variant}";
}
