using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;

namespace NineSquares.Assets.Scenes;

/// <summary>
/// Shapes and Colors: a square, a circle and a triangle in red, blue and green, placed anew each
/// puzzle; the instruction selects them by colour, by shape or by the number of corners.
/// </summary>
public sealed class Lesson9(Main main) : LessonBase(main)
{
    /// <summary>The pictures in the order of the picture list; the instructions name them by this position.</summary>
    internal static readonly string[] shapePictures =
    [
        "Lesson_9_res/image_square_red",
        "Lesson_9_res/image_square_blue",
        "Lesson_9_res/image_square_green",
        "Lesson_9_res/image_circle_red",
        "Lesson_9_res/image_circle_blue",
        "Lesson_9_res/image_circle_green",
        "Lesson_9_res/image_triangle_red",
        "Lesson_9_res/image_triangle_blue",
        "Lesson_9_res/image_triangle_green",
    ];

    /// <summary>
    /// The instructions: the list positions of the correct pictures and the English text, the
    /// catalogues' key, whose entry names the answer for the translator.
    /// </summary>
    internal static readonly (int[] correct, string text)[] instructions =
    [
        ([3, 6], "Select all red shapes except the square"), // 0
        ([0, 6], "Select all red shapes except the circle"), // 1
        ([0, 3], "Select all red shapes except the triangle"), // 2
        ([4, 7], "Select all blue shapes except the square"), // 3
        ([1, 7], "Select all blue shapes except the circle"), // 4
        ([1, 4], "Select all blue shapes except the triangle"), // 5
        ([5, 8], "Select all green shapes except the square"), // 6
        ([2, 8], "Select all green shapes except the circle"), // 7
        ([2, 5], "Select all green shapes except the triangle"), // 8
        ([0], "Find the red shape. But not a circle and not a triangle"), // 9
        ([4], "Find the blue shape. But not a square and not a triangle"), // 10
        ([8], "Find the green shape. But not a circle and not a square"), // 11
        ([0, 1, 2], "Select all shapes with 4 corners"), // 12
        ([6, 7, 8], "Select all shapes with 3 corners"), // 13
        ([3, 4, 5], "Select all shapes with no corners"), // 14
    ];

    /// <summary>The clip of instruction n, without the language ending.</summary>
    internal static string clipPath(int n) => $"Lesson_9_res/voice_lesson9_{n}-0";

    private static readonly string[] texts = [.. instructions.Select(r => r.text)];

    public static IEnumerable<string> questionLines(Catalogue language) => instructionLines(texts, language);

    public static IEnumerable<SpokenLine> voices(Catalogue language) => instructionVoices(texts, clipPath, language);

    public override void startLesson()
    {
        var n = drawInstruction(texts, clipPath);

        var list = new List<(Sprite? picture, bool correct)>();
        for (var i = 0; i < shapePictures.Length; i++)
        {
            list.Add((engine.LoadSprite(shapePictures[i]), instructions[n].correct.Contains(i)));
        }

        var shuffled = main.Shuffle(list).ToArray();

        showPictureList(shuffled);
        speak(audioFile);
    }
}
