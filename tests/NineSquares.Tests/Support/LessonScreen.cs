using NineSquares.Assets.Scenes;
using NineSquares.Platform.Ui;

namespace NineSquares.Tests.Support;

/// <summary>What a puzzle put on the play screen, read back the way the player would see and hear it.</summary>
public static class LessonScreen
{
    /// <summary>The ten lessons by class name.</summary>
    public static readonly IReadOnlyDictionary<string, Action> Lessons = new Dictionary<string, Action>
    {
        ["Lesson0"] = Lesson0.startLesson,
        ["Lesson1"] = Lesson1.startLesson,
        ["Lesson2"] = Lesson2.startLesson,
        ["Lesson3"] = Lesson3.startLesson,
        ["Lesson4"] = Lesson4.startLesson,
        ["Lesson5"] = Lesson5.startLesson,
        ["Lesson6"] = Lesson6.startLesson,
        ["Lesson7"] = Lesson7.startLesson,
        ["Lesson8"] = Lesson8.startLesson,
        ["Lesson9"] = Lesson9.startLesson,
    };

    public static TheoryData<string> LessonNames => new(Lessons.Keys);

    public static void Start(string lesson) => Lessons[lesson]();

    /// <summary>The resource path of each cell's picture, cell 0 first (null for an empty cell).</summary>
    public static string?[] Cells(this TestGame game) =>
        Enumerable.Range(0, 9).Select(k => game.Find<Picture>($"Image{k}").Image?.Path).ToArray();

    public static string Question(this TestGame game) => game.Find<Label>("Text_Question").Text;

    /// <summary>Everything a puzzle leaves on the screen and in the play state, for comparing puzzles.</summary>
    public static string Snapshot(this TestGame game) =>
        $"{Masks.Format(Main.playgroundAnswer)} | {game.Question()} | {string.Join(",", game.Cells())} | " +
        $"{Main.playgroundVoice?.Path} | {game.Voice.Clip?.Path}";

    /// <summary>Which lesson made the puzzle on the screen, told from its clip and its cell pictures.</summary>
    public static string Identify(this TestGame game)
    {
        var voice = Main.playgroundVoice?.Path ?? "";
        var dots = game.Cells().All(c => c != null && c.StartsWith("Lesson_2_res/image_dot", StringComparison.Ordinal));
        var digits = game.Cells().All(c => c != null && c.StartsWith("Lesson_1_res/image_number", StringComparison.Ordinal));
        return voice switch
        {
            _ when voice.StartsWith("Lesson_0_res/voice_lesson0_", StringComparison.Ordinal) => "Lesson0",
            _ when voice.StartsWith("Lesson_1_res/voice_lesson1_", StringComparison.Ordinal) && digits => "Lesson1",
            _ when voice.StartsWith("Lesson_1_res/voice_lesson1_", StringComparison.Ordinal) && dots => "Lesson2",
            _ when voice.StartsWith("Lesson_3_res/voice_lesson3_", StringComparison.Ordinal) && digits => "Lesson3",
            _ when voice.StartsWith("Lesson_3_res/voice_lesson3_", StringComparison.Ordinal) && dots => "Lesson4",
            _ when voice.StartsWith("Lesson_5_res/voice_lesson5_", StringComparison.Ordinal) => "Lesson5",
            _ when voice.StartsWith("Lesson_6_res/voice_lesson6_", StringComparison.Ordinal) => "Lesson6",
            _ when voice.StartsWith("Lesson_7_res/voice_lesson7_", StringComparison.Ordinal) => "Lesson7",
            _ when voice.StartsWith("Lesson_8_res/voice_lesson8_", StringComparison.Ordinal) => "Lesson8",
            _ when voice.StartsWith("Lesson_9_res/voice_lesson9_", StringComparison.Ordinal) => "Lesson9",
            _ => $"unknown ({voice})",
        };
    }
}
