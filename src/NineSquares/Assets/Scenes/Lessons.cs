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
    private static readonly List<LessonRow> Rows =
    [
        // 0
        new(typeof(Lesson0), Lesson0.startLesson, "Lesson_0_res",
            ["Follow the Arrows", "Путь по стрелкам", "Suivez les flèches", "Folge den Pfeilen", "Sigue las flechas", "Siga as setas"],
            Lesson0.questionLines, Lesson0.voices),
        // 1
        new(typeof(Lesson1), Lesson1.startLesson, "Lesson_1_res",
            ["Addition of Numbers", "Сложение чисел", "Addition des nombres", "Addition von Zahlen", "Suma de números", "Adição de números"],
            Lesson1.questionLines, Lesson1.voices),
        // 2
        new(typeof(Lesson7), Lesson7.startLesson, "Lesson_7_res",
            ["Find the Differences", "Отличия", "Trouver les différences", "Finde die Unterschiede", "Encuentra las diferencias", "Encontre as diferenças"],
            Lesson7.questionLines, Lesson7.voices),
        // 3: no folder of its own: its dot pictures are Dot Addition's, its clips Subtraction of Numbers'.
        new(typeof(Lesson4), Lesson4.startLesson, null,
            ["Dot Subtraction", "Вычитание точек", "Soustraction de points", "Punktesubtraktion", "Sustracción de puntos", "Subtração de pontos"],
            Lesson4.questionLines, Lesson4.voices),
        // 4
        new(typeof(Lesson6), Lesson6.startLesson, "Lesson_6_res",
            ["Left or Right", "Лево или право", "Gauche ou droite", "Links oder rechts", "Izquierda o derecha", "Esquerda ou direita"],
            Lesson6.questionLines, Lesson6.voices),
        // 5: its digit pictures are Addition of Numbers'.
        new(typeof(Lesson3), Lesson3.startLesson, "Lesson_3_res",
            ["Subtraction of Numbers", "Вычитание чисел", "Soustraction des nombres", "Subtraktion von Zahlen", "Sustracción de números", "Subtração de números"],
            Lesson3.questionLines, Lesson3.voices),
        // 6
        new(typeof(Lesson8), Lesson8.startLesson, "Lesson_8_res",
            ["Color by Instructions", "Закрась по инструкции", "Colorier selon les instructions", "Nach Anweisung ausmalen", "Colorea según las instrucciones", "Pintar conforme as instruções"],
            Lesson8.questionLines, Lesson8.voices),
        // 7: its clips are Addition of Numbers'.
        new(typeof(Lesson2), Lesson2.startLesson, "Lesson_2_res",
            ["Dot Addition", "Сложение точек", "Addition de points", "Punkteaddition", "Suma de puntos", "Adição de pontos"],
            Lesson2.questionLines, Lesson2.voices),
        // 8
        new(typeof(Lesson9), Lesson9.startLesson, "Lesson_9_res",
            ["Shapes and Colors", "Фигуры и цвет", "Formes et couleurs", "Formen und Farben", "Formas y colores", "Formas e cores"],
            Lesson9.questionLines, Lesson9.voices),
        // 9: its digit pictures are Addition of Numbers'.
        new(typeof(Lesson5), Lesson5.startLesson, "Lesson_5_res",
            ["Digital Snake", "Цифровая змейка", "Serpent numérique", "Digitale Schlange", "Serpiente digital", "Cobra digital"],
            Lesson5.questionLines, Lesson5.voices),
    ];

    /// <summary>The rows in menu order.</summary>
    public static IReadOnlyList<LessonRow> Table => Rows;

    /// <summary>How many lessons (menu positions) there are.</summary>
    public static int Count => Rows.Count;

    internal static int PositionOf(LessonRow row) => Rows.IndexOf(row);

    /// <summary>The row of a lesson class.</summary>
    public static LessonRow Of(Type lessonClass) =>
        Rows.Find(r => r.Class == lessonClass) ?? throw new ArgumentOutOfRangeException(nameof(lessonClass), lessonClass, "not a lesson of the table");

    /// <summary>
    /// Adds a row at the end for as long as the result is not disposed; the next run of the screen
    /// then has one more menu position. For tests that show what adding a lesson takes.
    /// </summary>
    internal static IDisposable Add(LessonRow row)
    {
        Rows.Add(row);
        return new Removal(row);
    }

    private sealed class Removal(LessonRow row) : IDisposable
    {
        public void Dispose() => Rows.Remove(row);
    }
}

/// <summary>
/// One lesson: its class and <c>startLesson</c>, the resource folder it owns (none for a lesson that
/// only borrows), its menu title per
/// language (EN … PT), every question line it can write in a language (index 0 … 5), and every
/// instruction it speaks in a language.
/// </summary>
public sealed record LessonRow(
    Type Class,
    Action Start,
    string? ResourceFolder,
    string[] Titles,
    Func<int, IEnumerable<string>> QuestionLines,
    Func<int, IEnumerable<SpokenLine>> Voices)
{
    /// <summary>The menu position: the row's place in the table.</summary>
    public int Position => Lessons.PositionOf(this);
}

/// <summary>
/// One recorded instruction: its clip path without the language ending, and what it says. A question
/// line is said as the child reads it (digits as number words); any other line as it is written.
/// </summary>
public sealed record SpokenLine(string Clip, string Text, bool IsQuestionLine);
