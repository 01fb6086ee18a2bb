using System.Numerics;

namespace NineSquares.Platform.Ui;

/// <summary>
/// A line with arrows laid out once: its text between the arrows, each run with its left edge at font
/// size 1, and its arrows' outlines at the size last drawn (made again only when that changes, from the
/// arrows' own layout at that size, so they land on the same pixels as ever). A frame only places them.
/// </summary>
public sealed class ArrowLine
{
    /// <summary>The corners of an arrow's outline.</summary>
    public const int Corners = 7;

    private readonly string _line;
    private readonly FontMetrics _metrics;
    private Vector2[][] _outlines = [];
    private float _outlinesPx = float.NaN;

    private ArrowLine((string Text, float X)[] runs, string line, FontMetrics metrics)
    {
        Runs = runs;
        _line = line;
        _metrics = metrics;
    }

    /// <summary>The text between the arrows, each run with its left edge at font size 1.</summary>
    public (string Text, float X)[] Runs { get; }

    /// <summary>Each arrow's outline at this font size, relative to the line's top left.</summary>
    public Vector2[][] Outlines(float px)
    {
        if (px != _outlinesPx)
        {
            _outlines = ArrowGlyphs.Layout(_line, px, _metrics)
                .Select(a => ArrowGlyphs.Outline(a).Select(q => new Vector2(q.X, q.Y)).ToArray())
                .ToArray();
            _outlinesPx = px;
        }

        return _outlines;
    }

    /// <summary>The layout of a line, or null when it has no arrows.</summary>
    public static ArrowLine? Of(string line, FontMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (!ArrowGlyphs.HasArrows(line))
        {
            return null;
        }

        var runs = new List<(string, float)>();
        var start = 0;
        for (var i = 0; i <= line.Length; i++)
        {
            if (i == line.Length || ArrowGlyphs.IsArrow(line[i]))
            {
                var run = line[start..i];
                if (run.Trim().Length > 0)
                {
                    runs.Add((run, metrics.UnitWidth(line[..start])));
                }

                start = i + 1;
            }
        }

        return new ArrowLine(runs.ToArray(), line, metrics);
    }
}
