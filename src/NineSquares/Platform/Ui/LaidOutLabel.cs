using System.Numerics;

namespace NineSquares.Platform.Ui;

/// <summary>
/// A label's text laid out for drawing: its size and lines (<see cref="Fit"/>), the layout of each line
/// that has arrows, and where each line starts in a box of a given size. The window only draws it.
/// </summary>
public sealed class LaidOutLabel
{
    private readonly float[] _unitWidths;
    private readonly TextAlign _align;
    private readonly Vector2[] _places;

    internal LaidOutLabel(TextFit.Result fit, float[] unitWidths, ArrowLine?[]? arrows, TextAlign align)
    {
        Fit = fit;
        _unitWidths = unitWidths;
        Arrows = arrows;
        _align = align;
        _places = new Vector2[fit.Lines.Length];
    }

    /// <summary>The font size (layout units) and the lines.</summary>
    public TextFit.Result Fit { get; }

    /// <summary>The layout of each line that has arrows (null for a line without); null for a text without any.</summary>
    public ArrowLine?[]? Arrows { get; }

    /// <summary>
    /// The top left of each line, on whole pixels, when the text is drawn at <paramref name="px"/> pixels
    /// in this box (window pixels): the lines centred as a block, each aligned as the label says.
    /// The span is reused by the next call.
    /// </summary>
    public ReadOnlySpan<Vector2> Place(float x, float y, float width, float height, float px)
    {
        var lineHeight = px * TextFit.LineSpacing;
        var top = y + ((height - (lineHeight * _places.Length)) / 2) + ((lineHeight - px) / 2);
        for (var n = 0; n < _places.Length; n++)
        {
            var w = _unitWidths[n] * px;
            var left = _align switch
            {
                TextAlign.Left => x,
                TextAlign.Right => x + width - w,
                _ => x + ((width - w) / 2),
            };
            _places[n] = new Vector2(MathF.Round(left), MathF.Round(top));
            top += lineHeight;
        }

        return _places;
    }
}
