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

    /// <summary>
    /// Which lesson made the puzzle on the screen: the row of the table whose instructions name its clip.
    /// A digit lesson and its dot lesson speak the same clips; their cell pictures tell them apart.
    /// </summary>
    public static string Identify(this TestGame game)
    {
        var voice = game.Main.playgroundVoice?.Path ?? "";
        var clip = voice.Contains('_', StringComparison.Ordinal) ? voice[..voice.LastIndexOf('_')] : voice;
        var rows = Lessons.Table.Where(row => row.Voices(Languages.English).Any(v => v.Clip == clip)).Select(row => row.Class.Name).ToArray();
        var dots = game.Cells().All(c => c != null && c.StartsWith("Lesson_2_res/image_dot", StringComparison.Ordinal));
        var digits = game.Cells().All(c => c != null && c.StartsWith("Lesson_1_res/image_number", StringComparison.Ordinal));
        return rows switch
        {
            [var only] => only,
            [_, _] when dots => rows.Single(DotLessons.Contains),
            [_, _] when digits => rows.Single(name => !DotLessons.Contains(name)),
            _ => $"unknown ({voice})",
        };
    }

    private static readonly string[] DotLessons = ["Lesson2", "Lesson4"];
}
