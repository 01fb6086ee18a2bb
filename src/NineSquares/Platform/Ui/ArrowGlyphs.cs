using System.Buffers;

namespace NineSquares.Platform.Ui;

/// <summary>
/// The eight arrows of a text (← ↑ → ↓ ↖ ↗ ↘ ↙) are drawn as bold shapes instead of the font's thin glyphs,
/// each centred where its glyph would stand, so a path of arrows reads from across a room. This is where
/// they go and how large they are; the window only draws them.
/// </summary>
public static class ArrowGlyphs
{
    /// <summary>Length, tip to tail, of a straight arrow as a multiple of the font's cap height.</summary>
    public const float LengthOfCapHeight = 1.6f;

    /// <summary>Diagonal arrows are longer, so that their height too is more than the cap height.</summary>
    public const float DiagonalLonger = 1.15f;

    /// <summary>Shaft width as a share of a straight arrow's length.</summary>
    public const float StrokeOfLength = 0.2f;

    /// <summary>Head length and width as shares of the arrow's length.</summary>
    public const float HeadLength = 0.5f;

    public const float HeadWidth = 0.8f;

    /// <summary>The characters <see cref="Direction"/> knows.</summary>
    public const string Characters = "←↑→↓↖↗↘↙";

    private static readonly SearchValues<char> Arrows = SearchValues.Create(Characters);

    /// <summary>
    /// One arrow to draw, in the units of the line (x from the line's left edge, y from its top):
    /// its centre, its unit direction (y grows downwards), its length and its shaft width.
    /// </summary>
    public readonly record struct Arrow(float CenterX, float CenterY, float Dx, float Dy, float Length, float Stroke);

    public static bool IsArrow(char c) => Direction(c) is not null;

    public static bool HasArrows(string text) => text.AsSpan().ContainsAny(Arrows);

    /// <summary>The unit direction of an arrow character, or null for any other character.</summary>
    public static (float Dx, float Dy)? Direction(char c)
    {
        const float diagonal = 0.70710678f;
        return c switch
        {
            '←' => (-1, 0),
            '↑' => (0, -1),
            '→' => (1, 0),
            '↓' => (0, 1),
            '↖' => (-diagonal, -diagonal),
            '↗' => (diagonal, -diagonal),
            '↘' => (diagonal, diagonal),
            '↙' => (-diagonal, diagonal),
            _ => null,
        };
    }

    /// <summary>The arrows of one line drawn at a font size, placed by the font's advances.</summary>
    public static IEnumerable<Arrow> Layout(string line, float size, FontMetrics font)
    {
        var x = 0f;
        var straight = LengthOfCapHeight * font.CapHeight * size;
        var centerY = (font.Ascent - (font.CapHeight / 2)) * size;
        foreach (var c in line)
        {
            var advance = font.Advance(c) * size;
            if (Direction(c) is var (dx, dy))
            {
                var length = dx != 0 && dy != 0 ? straight * DiagonalLonger : straight;
                yield return new Arrow(x + (advance / 2), centerY, dx, dy, length, straight * StrokeOfLength);
            }

            x += advance;
        }
    }

    /// <summary>
    /// The outline of an arrow as a polygon (shaft and head, counter-clockwise on screen), in the same units.
    /// </summary>
    public static (float X, float Y)[] Outline(Arrow a)
    {
        // Along the arrow (u) and across it (v); the tip is at +length/2.
        var half = a.Length / 2;
        var headStart = half - (a.Length * HeadLength);
        var headHalf = a.Length * HeadWidth / 2;
        var shaftHalf = a.Stroke / 2;
        (float, float) P(float u, float v) => (a.CenterX + (u * a.Dx) - (v * a.Dy), a.CenterY + (u * a.Dy) + (v * a.Dx));
        return
        [
            P(half, 0),
            P(headStart, -headHalf),
            P(headStart, -shaftHalf),
            P(-half, -shaftHalf),
            P(-half, shaftHalf),
            P(headStart, shaftHalf),
            P(headStart, headHalf),
        ];
    }
}
