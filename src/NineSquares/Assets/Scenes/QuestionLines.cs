namespace NineSquares.Assets.Scenes;

/// <summary>
/// Every question line one lesson can write in one language: the family of texts that share one font
/// size on the question line, so the size stays put from one puzzle of a lesson to the next.
/// </summary>
internal static class QuestionLines
{
    private static readonly Dictionary<(Type Lesson, int Language), string[]> Cache = [];

    /// <summary>The lesson classes, in the order of their numbers.</summary>
    public static readonly Type[] Lessons =
    [
        typeof(Lesson0), typeof(Lesson1), typeof(Lesson2), typeof(Lesson3), typeof(Lesson4),
        typeof(Lesson5), typeof(Lesson6), typeof(Lesson7), typeof(Lesson8), typeof(Lesson9),
    ];

    public static IReadOnlyList<string> Of(Type lesson, int language)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((lesson, language), out var lines))
            {
                lines = Collect(lesson, language).Distinct().ToArray();
                Cache[(lesson, language)] = lines;
            }

            return lines;
        }
    }

    private static IEnumerable<string> Collect(Type lesson, int language) => lesson.Name switch
    {
        nameof(Lesson0) => Enumerable.Range(0, Lesson0.paths.Length)
            .SelectMany(a => Enumerable.Range(0, Lesson0.paths[a].Length).Select(t => Lesson0.pathText(a, t))),
        nameof(Lesson1) or nameof(Lesson2) => AdditionLesson<Lesson1>.questions.SelectMany(row => row),
        nameof(Lesson3) or nameof(Lesson4) => SubtractionLesson<Lesson3>.questions.SelectMany(row => row),
        nameof(Lesson5) => [Lesson5.questionTexts[language]],
        nameof(Lesson6) => Lesson6.questionTexts[language],
        nameof(Lesson7) => [Lesson7.questionTexts[language]],
        nameof(Lesson8) => Lesson8.instructions.Select(r => r.texts[language]),
        nameof(Lesson9) => Lesson9.instructions.Select(r => r.texts[language]),
        _ => throw new ArgumentOutOfRangeException(nameof(lesson), lesson, "not a lesson"),
    };
}
