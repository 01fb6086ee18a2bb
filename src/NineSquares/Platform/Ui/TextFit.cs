namespace NineSquares.Platform.Ui;

/// <summary>
/// Fits a text into a box: the largest size (from the preferred one down) at which it fits on one
/// line or, if wrapping is allowed, on several; below the minimum it keeps shrinking rather than clip.
/// </summary>
public static class TextFit
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.18f;

    /// <summary>The chosen size and the lines to draw.</summary>
    public readonly record struct Result(float Size, string[] Lines, bool Fits);

    /// <param name="measure">Width of a text at size 1 (widths scale linearly with the size).</param>
    public static Result Fit(string text, float width, float height, float maxSize, float minSize, bool wrap, Func<string, float> measure)
    {
        if (text.Length == 0 || width <= 0 || height <= 0)
        {
            return new Result(maxSize, [], true);
        }

        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var single = measure(text);
        var floor = Math.Min(minSize, 6f);
        for (var size = maxSize; size >= floor; size -= size > 24 ? 2 : 1)
        {
            if (single * size <= width && size * LineSpacing <= height * 1.02f)
            {
                return new Result(size, [text], true);
            }

            if ((wrap || size < minSize) && words.Length > 1)
            {
                var lines = Wrap(words, width / size, measure);
                if (lines.Length * size * LineSpacing <= height * 1.02f && lines.All(l => measure(l) * size <= width))
                {
                    return new Result(size, lines, true);
                }
            }
        }

        return new Result(floor, Wrap(words, width / floor, measure), false);
    }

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
}
