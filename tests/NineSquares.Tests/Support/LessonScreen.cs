using NineSquares.Assets.Scenes;
using NineSquares.Platform.Ui;

namespace NineSquares.Tests.Support;

/// <summary>What a puzzle put on the play screen, read back the way the player would see and hear it.</summary>
public static class LessonScreen
{
    /// <summary>The lessons of the table by class name, in menu order.</summary>
    public static TheoryData<string> LessonNames => new(Lessons.Table.Select(row => row.Class.Name));

    /// <summary>A new puzzle of the game's lesson of that class name.</summary>
    public static void Start(this TestGame game, string lesson) =>
        game.Main.lessons.Single(l => l.GetType().Name == lesson).startLesson();

    /// <summary>The resource path of each cell's picture, cell 0 first (null for an empty cell).</summary>
    public static string?[] Cells(this TestGame game) =>
        Enumerable.Range(0, 9).Select(k => game.Find<Picture>($"Image{k}").Image?.Path).ToArray();

    public static string Question(this TestGame game) => game.Find<Label>("Text_Question").Text;

    /// <summary>Everything a puzzle leaves on the screen and in the play state, for comparing puzzles.</summary>
    public static string Snapshot(this TestGame game) =>
        $"{Masks.Format(game.Main.playgroundAnswer)} | {game.Question()} | {string.Join(",", game.Cells())} | " +
        $"{game.Main.playgroundVoice?.Path} | {game.Voice.Clip?.Path}";

    /// <summary>Which lesson made the puzzle on the screen, told from its clip and its cell pictures.</summary>
    public static string Identify(this TestGame game)
    {
        var voice = game.Main.playgroundVoice?.Path ?? "";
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
