using NineSquares.Platform.Services;

namespace NineSquares.Assets.Scenes;

/// <summary>
/// The lessons, one row each, in menu order: a row's place is its menu position, which decides the
/// rotation order, the switch in the settings view and the title shown beside it. This table is the
/// only place where a lesson is counted or named; the controller, the screen's switches, the fonts'
/// text set, the layout check and the generator all read it.
/// </summary>
/// <remarks>
/// Class numbers, menu positions and resource folders do not line up, and need not: Lesson7 sits at
/// position 2, Lesson5 takes its digits from "Lesson_1_res", and there is no "Lesson_4_res" because
/// Dot Subtraction speaks the recordings of Subtraction of Numbers. The row says each of these.
/// Adding a lesson is its class file, its pictures and clips, and one row here.
/// </remarks>
public static class Lessons
{
    /// <summary>The rows in menu order.</summary>
    public static LessonTable Table { get; } = new(
    [
        // 0
        LessonRow.Of(main => new Lesson0(main), "Lesson_0_res",
            "Follow the Arrows",
            Lesson0.questionLines, Lesson0.voices),
        // 1
        LessonRow.Of(main => new Lesson1(main), "Lesson_1_res",
            "Addition of Numbers",
            Lesson1.questionLines, Lesson1.voices),
        // 2
        LessonRow.Of(main => new Lesson7(main), "Lesson_7_res",
            "Find the Differences",
            Lesson7.questionLines, Lesson7.voices),
        // 3: no folder of its own: its dot pictures are Dot Addition's, its clips Subtraction of Numbers'.
        LessonRow.Of(main => new Lesson4(main), null,
            "Dot Subtraction",
            Lesson4.questionLines, Lesson4.voices),
        // 4
        LessonRow.Of(main => new Lesson6(main), "Lesson_6_res",
            "Left or Right",
            Lesson6.questionLines, Lesson6.voices),
        // 5: its digit pictures are Addition of Numbers'.
        LessonRow.Of(main => new Lesson3(main), "Lesson_3_res",
            "Subtraction of Numbers",
            Lesson3.questionLines, Lesson3.voices),
        // 6
        LessonRow.Of(main => new Lesson8(main), "Lesson_8_res",
            "Color by Instructions",
            Lesson8.questionLines, Lesson8.voices),
        // 7: its clips are Addition of Numbers'.
        LessonRow.Of(main => new Lesson2(main), "Lesson_2_res",
            "Dot Addition",
            Lesson2.questionLines, Lesson2.voices),
        // 8
        LessonRow.Of(main => new Lesson9(main), "Lesson_9_res",
            "Shapes and Colors",
            Lesson9.questionLines, Lesson9.voices),
        // 9: its digit pictures are Addition of Numbers'.
        LessonRow.Of(main => new Lesson5(main), "Lesson_5_res",
            "Digital Snake",
            Lesson5.questionLines, Lesson5.voices),
    ]);

    /// <summary>How many lessons (menu positions) there are.</summary>
    public static int Count => Table.Count;
}

/// <summary>
/// A game's lessons in menu order: a row's place is its menu position. The game's table is
/// <see cref="Lessons.Table"/>; a test makes one with a fixture lesson more (<see cref="With"/>) for a
/// game of its own, which no other game sees.
/// </summary>
public sealed class LessonTable(IReadOnlyList<LessonRow> rows) : IReadOnlyList<LessonRow>
{
    private readonly LessonRow[] rows = [.. rows];

    public int Count => rows.Length;

    public LessonRow this[int position] => rows[position];

    /// <summary>The menu position of a row, or -1 when the row is not in this table.</summary>
    public int PositionOf(LessonRow row) => Array.IndexOf(rows, row);

    /// <summary>The row of a lesson class.</summary>
    public LessonRow Of(Type lessonClass) =>
        Array.Find(rows, r => r.Class == lessonClass) ?? throw new ArgumentOutOfRangeException(nameof(lessonClass), lessonClass, "not a lesson of the table");

    /// <summary>This table with one row more at the end: a new menu position.</summary>
    public LessonTable With(LessonRow row) => new([.. rows, row]);

    public IEnumerator<LessonRow> GetEnumerator() => ((IEnumerable<LessonRow>)rows).GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => rows.GetEnumerator();
}

/// <summary>
/// One lesson: its class and how a run's controller makes it, the resource folder it owns (none for
/// a lesson that only borrows), its menu title in English (the key of its catalogue entries), every
/// question line it can write in a language, and every instruction it speaks in a language.
/// </summary>
public sealed record LessonRow(
    Type Class,
    Func<Main, LessonBase> Create,
    string? ResourceFolder,
    string Title,
    Func<Catalogue, IEnumerable<string>> QuestionLines,
    Func<Catalogue, IEnumerable<SpokenLine>> Voices)
{
    /// <summary>The row of a lesson class, made by <paramref name="create"/> for each run.</summary>
    public static LessonRow Of<TLesson>(
        Func<Main, TLesson> create,
        string? resourceFolder,
        string title,
        Func<Catalogue, IEnumerable<string>> questionLines,
        Func<Catalogue, IEnumerable<SpokenLine>> voices)
        where TLesson : LessonBase =>
        new(typeof(TLesson), create, resourceFolder, title, questionLines, voices);

    /// <summary>
    /// Every question line the lesson can write in one language, each once: the family of texts that
    /// share one font size on the question line, so the size stays put from one puzzle to the next.
    /// </summary>
    public string[] DistinctLines(Catalogue language) => QuestionLines(language).Distinct().ToArray();
}

/// <summary>
/// One recorded instruction: its clip path without the language ending, and what it says. A question
/// line is said as the child reads it (digits as number words); any other line as it is written;
/// <paramref name="Said"/>, when the catalogue gives it, is what the voice says instead.
/// </summary>
public sealed record SpokenLine(string Clip, string Text, bool IsQuestionLine, string? Said = null);
