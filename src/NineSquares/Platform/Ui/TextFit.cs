namespace NineSquares.Platform.Ui;

/// <summary>
/// Fits a text into a box: the largest size (from the preferred one down) at which it fits on one
/// line or, if wrapping is allowed, on several; below the minimum it keeps shrinking rather than clip.
/// A text first gives up a little size to stay on one line, and when it wraps the lines are balanced:
/// no word is left alone on the last line, no line ends on a short word that belongs to the next, and
/// breaks come after punctuation or before a conjunction where they can.
/// </summary>
public static class TextFit
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.18f;

    /// <summary>A text that would fit on one line at this share of its preferred size stays on one line.</summary>
    public const float OneLineShrink = 0.86f;

    /// <summary>The chosen size and the lines to draw.</summary>
    public readonly record struct Result(float Size, string[] Lines, bool Fits);

    /// <param name="measure">Width of a text at size 1 (widths scale linearly with the size).</param>
    public static Result Fit(string text, float width, float height, float maxSize, float minSize, bool wrap, Func<string, float> measure, LineBreaks breaks)
    {
        if (text.Length == 0 || width <= 0 || height <= 0)
        {
            return new Result(maxSize, [], true);
        }

        var single = measure(text);
        var floor = Math.Min(minSize, 6f);
        if (wrap)
        {
            // Some room on the one line first: a slightly smaller line reads better than a wrapped one.
            for (var size = maxSize; size >= Math.Max(maxSize * OneLineShrink, minSize); size -= Step(size))
            {
                if (single * size <= width && size * LineSpacing <= height * 1.02f)
                {
                    return new Result(size, [text], true);
                }
            }
        }

        // Well broken lines first, down to the smallest size wanted; then any lines that fit.
        for (var size = maxSize; size >= minSize; size -= Step(size))
        {
            if (At(text, width, height, size, wrap, measure, breaks, strict: true) is { } lines)
            {
                return new Result(size, lines, true);
            }
        }

        for (var size = maxSize; size >= floor; size -= Step(size))
        {
            if (At(text, width, height, size, wrap || size < minSize, measure, breaks) is { } lines)
            {
                return new Result(size, lines, true);
            }
        }

        return new Result(floor, Break(Words(text), width / floor, measure, breaks), false);
    }

    /// <summary>
    /// The one size for a family of texts shown in turn in the same box (a lesson's question lines):
    /// the largest size at which every one of them fits.
    /// </summary>
    public static float CommonSize(IEnumerable<string> texts, float width, float height, float maxSize, float minSize, bool wrap, Func<string, float> measure, LineBreaks breaks)
    {
        var size = maxSize;
        foreach (var t in texts)
        {
            size = Math.Min(size, Fit(t, width, height, maxSize, minSize, wrap, measure, breaks).Size);
        }

        return size;
    }

    /// <summary>
    /// A text laid out at exactly one size: its lines, or null when it does not fit the box at that size
    /// (or, when strict, when its lines cannot be broken well at that size).
    /// </summary>
    public static string[]? At(string text, float width, float height, float size, bool wrap, Func<string, float> measure, LineBreaks breaks, bool strict = false)
    {
        if (measure(text) * size <= width && size * LineSpacing <= height * 1.02f)
        {
            return [text];
        }

        var words = Words(text);
        if (!wrap || words.Length < 2)
        {
            return null;
        }

        var lines = Break(words, width / size, measure, breaks);
        var fits = lines.Length * size * LineSpacing <= height * 1.02f && lines.All(l => measure(l) * size <= width);
        return fits && (!strict || IsWellBroken(lines, breaks)) ? lines : null;
    }

    /// <summary>
    /// Lines that read well: no word alone on the last line (unless the text has only two), no short word alone
    /// on any line, no line but the last ending on a short word that belongs to the next line, no break where
    /// the language forbids one (<see cref="LineBreaks"/>), and a break after every full stop inside the text.
    /// </summary>
    public static bool IsWellBroken(string[] lines, LineBreaks breaks)
    {
        if (lines.Length < 2)
        {
            return true;
        }

        var words = lines.Sum(l => l.Split(' ').Length);
        for (var k = 0; k < lines.Length; k++)
        {
            var lineWords = lines[k].Split(' ');
            if (lineWords.Length == 1 && words > 2 && (k == lines.Length - 1 || IsShortWord(lineWords[0])))
            {
                return false;
            }

            if (k < lines.Length - 1 && ((IsShortWord(lineWords[^1]) && !LineBreaks.EndsClause(lineWords[^1])) || IsForbiddenBreak(lines, k, breaks)))
            {
                return false;
            }

            // A sentence that ends inside a line, with the text broken elsewhere, hides where the next one starts.
            if (lineWords[..^1].Any(LineBreaks.EndsSentence))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when the break after line <paramref name="k"/> falls where the language forbids one.</summary>
    private static bool IsForbiddenBreak(string[] lines, int k, LineBreaks breaks)
    {
        var next = lines[k + 1].Split(' ');
        var then = next.Length > 1 ? next[1] : k + 2 < lines.Length ? lines[k + 2].Split(' ')[0] : null;
        return breaks.IsForbidden(lines[k].Split(' ')[^1], next[0], then);
    }

    private static float Step(float size) => size > 24 ? 2 : 1;

    private static string[] Words(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Greedy word wrap at a width given in size-1 units.</summary>
    public static string[] Wrap(string[] words, float unitWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        var current = "";
        foreach (var w in words)
        {
            var candidate = current.Length == 0 ? w : current + " " + w;
            if (current.Length > 0 && measure(candidate) > unitWidth)
            {
                lines.Add(current);
                current = w;
            }
            else
            {
                current = candidate;
            }
        }

        if (current.Length > 0)
        {
            lines.Add(current);
        }

        return lines.ToArray();
    }

    /// <summary>
    /// Balanced line breaks at a width given in size-1 units: as few lines as the greedy wrap needs, chosen
    /// among all breakings into that many lines by evenness and by where the breaks fall.
    /// </summary>
    public static string[] Break(string[] words, float unitWidth, Func<string, float> measure, LineBreaks breaks)
    {
        var greedy = Wrap(words, unitWidth, measure);
        if (greedy.Length < 2 || words.Length > 24)
        {
            return greedy;
        }

        // One line more when the fewest lines can only break where the language forbids it.
        var best = Best(words, greedy.Length, unitWidth, measure, breaks, out var cost);
        if (cost >= Forbidden / 2 && words.Length > greedy.Length && Best(words, greedy.Length + 1, unitWidth, measure, breaks, out var more) is { } longer && more < cost)
        {
            best = longer;
        }

        return best ?? greedy;
    }

    /// <summary>The cost added for a break the language forbids: any other breaking is better.</summary>
    private const double Forbidden = 1000;

    /// <summary>The best breaking into exactly <paramref name="n"/> lines, and its cost.</summary>
    private static string[]? Best(string[] words, int n, float unitWidth, Func<string, float> measure, LineBreaks breaks, out double bestCost)
    {
        string[]? best = null;
        var cost = double.MaxValue;
        var cuts = new int[n - 1];

        void Search(int line, int from)
        {
            if (line == n - 1)
            {
                var lines = new string[n];
                var start = 0;
                for (var k = 0; k < n; k++)
                {
                    var end = k < n - 1 ? cuts[k] : words.Length;
                    lines[k] = string.Join(' ', words, start, end - start);
                    start = end;
                }

                var c = Cost(lines, unitWidth, measure, breaks);
                if (c < cost)
                {
                    cost = c;
                    best = lines;
                }

                return;
            }

            // Leave at least one word for each line still to come.
            for (var b = from + 1; b <= words.Length - (n - 1 - line); b++)
            {
                cuts[line] = b;
                Search(line + 1, b);
            }
        }

        Search(0, 0);
        bestCost = cost;
        return best;
    }

    /// <summary>True for a word too short to stand alone at the end of a line or on a line of its own.</summary>
    public static bool IsShortWord(string word) => word.Count(char.IsLetterOrDigit) <= 3;

    /// <summary>
    /// How poorly a breaking reads: uneven lines, a line ending on a short word (an article, a preposition,
    /// a number before its noun), a word alone on a line, and above all a break the language forbids; breaks after
    /// punctuation or before a conjunction gain.
    /// </summary>
    private static double Cost(string[] lines, float unitWidth, Func<string, float> measure, LineBreaks breaks)
    {
        double cost = 0;
        for (var k = 0; k < lines.Length; k++)
        {
            var width = measure(lines[k]);
            if (width > unitWidth)
            {
                return double.MaxValue;
            }

            // Evenness: the squared share of the width each line leaves empty (the last line counts half).
            var slack = (unitWidth - width) / unitWidth;
            cost += slack * slack * (k == lines.Length - 1 ? 0.5 : 1);

            var words = lines[k].Split(' ');
            if (k < lines.Length - 1)
            {
                var last = words[^1];
                var next = lines[k + 1].Split(' ')[0];
                if (IsForbiddenBreak(lines, k, breaks))
                {
                    cost += Forbidden;
                }

                if (IsShortWord(last) && !LineBreaks.EndsClause(last))
                {
                    cost += 4;
                }

                if (LineBreaks.EndsClause(last))
                {
                    // The end of a sentence is the best break of all; a comma comes next.
                    cost -= LineBreaks.EndsSentence(last) ? 1.0 : 0.3;
                }
                else if (breaks.IsConjunction(next))
                {
                    cost -= 0.15;
                }
            }

            if (lines.Length > 1 && words[..^1].Any(LineBreaks.EndsSentence))
            {
                // A broken text breaks after its full stops first.
                cost += Forbidden;
            }

            if (words.Length == 1 && lines.Length > 1)
            {
                // A word alone on a line: never wanted, worst when it is short.
                cost += IsShortWord(words[0]) ? 8 : 3;
            }
        }

        return cost;
    }
}
