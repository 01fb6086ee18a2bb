namespace NineSquares.Assets.Scenes;

/// <summary>
/// Every question line one lesson can write in one language: the family of texts that share one font
/// size on the question line, so the size stays put from one puzzle of a lesson to the next.
/// </summary>
internal static class QuestionLines
{
    private static readonly Dictionary<(Type Lesson, int Language), string[]> Cache = [];

    public static IReadOnlyList<string> Of(Type lesson, int language)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((lesson, language), out var lines))
            {
                lines = Lessons.Of(lesson).QuestionLines(language).Distinct().ToArray();
                Cache[(lesson, language)] = lines;
            }

            return lines;
        }
    }
}
