using System.Runtime.CompilerServices;
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Rasterises TrueType glyphs on the CPU, in plain managed code, so that fonts can be prepared on
/// worker threads without calling into Raylib. It lays glyphs out as Raylib's own font loader does
/// (a font of size s is s pixels from the top to the bottom of its line box; each glyph's bitmap spans its outline's
/// box, offset from the top of the line), so the drawn text is the same. Coverage is the exact area
/// of each pixel inside the outline, with the curves flattened to a fraction of a pixel.
/// </summary>
internal sealed class GlyphRasteriser
{
    private const float Flatness = 0.35f;

    [ThreadStatic]
    private static Scratch? _scratch;

    private readonly byte[] _font;
    private readonly Dictionary<int, int> _glyphs = [];
    private readonly FontMetrics.Header _header;
    private readonly int _glyf;
    private readonly int _loca;
    private readonly int _glyphCount;
    private readonly int _ascent;
    private readonly int _descent;

    /// <param name="fontsOwnLineBox">
    /// Sizes from the font's own ascender and descender, as Raylib's loader takes them, instead of the line
    /// box the layout uses (<see cref="FontMetrics.Header.LineAscent"/>); the two differ only for a font with an outsize box.
    /// </param>
    public GlyphRasteriser(byte[] font, bool fontsOwnLineBox = false)
    {
        _font = font;
        _header = FontMetrics.Header.Read(font);
        _glyf = _header.Table("glyf");
        _loca = _header.Table("loca");
        _glyphCount = _header.GlyphCount;
        (_ascent, _descent) = fontsOwnLineBox ? (_header.Ascent, _header.Descent) : (_header.LineAscent, _header.LineDescent);
        foreach (var (codepoint, glyph) in FontMetrics.CharacterMap(font, _header.Cmap))
        {
            _glyphs.TryAdd(codepoint, glyph);
        }
    }

    /// <summary>
    /// One glyph: its coverage bitmap (one byte a pixel, <see cref="Width"/> × <see cref="Height"/>; the
    /// array may be longer, as it is rented from the shared pool), where it sits and how far it advances.
    /// </summary>
    public readonly record struct Glyph(int Codepoint, int Width, int Height, int OffsetX, int OffsetY, int AdvanceX, byte[] Coverage);

    /// <summary>The glyph of a character at a font size in pixels; a character the font lacks gets its empty glyph.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Glyph Rasterise(int codepoint, int size)
    {
        var scale = (float)size / (_ascent - _descent);
        var glyph = _glyphs.GetValueOrDefault(codepoint);
        var advance = (int)(_header.Advance(_font, glyph) * scale);
        var top = (int)(_ascent * scale);
        if (codepoint == ' ')
        {
            var blank = ArrayPool<byte>.Shared.Rent(advance * size);
            Array.Clear(blank, 0, advance * size);
            return new Glyph(codepoint, advance, size, 0, 0, advance, blank);
        }

        // Lists reused glyph after glyph on each thread: a font's worth of glyphs leaves little garbage.
        var scratch = _scratch ??= new Scratch();
        scratch.Used = 0;
        Outline(glyph, Matrix3x2.Identity, scratch, 0);
        var (at, end) = Bounds(glyph);
        if (scratch.Used == 0 || at == end)
        {
            return new Glyph(codepoint, 0, 0, 0, top, advance, []);
        }

        // The bitmap box of the outline's box, as stb_truetype computes it.
        var x0 = (int)MathF.Floor(I16(at + 2) * scale);
        var y0 = (int)MathF.Floor(-I16(at + 8) * scale);
        var x1 = (int)MathF.Ceiling(I16(at + 6) * scale);
        var y1 = (int)MathF.Ceiling(-I16(at + 4) * scale);
        var (w, h) = (x1 - x0, y1 - y0);
        if (w <= 0 || h <= 0)
        {
            return new Glyph(codepoint, 0, 0, 0, top, advance, []);
        }

        var cells = (w * h) + w + 2;
        var area = ArrayPool<float>.Shared.Rent(cells);
        try
        {
            Array.Clear(area, 0, cells);
            var place = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(-x0, -y0);
            for (var c = 0; c < scratch.Used; c++)
            {
                Fill(area, w, h, Flatten(scratch.Contours[c], scale, place, scratch.Line));
            }

            // Rented: an atlas copies the glyphs in and hands the arrays back, so a font's worth of
            // bitmaps is not left behind as garbage each time a size is rasterised.
            var coverage = ArrayPool<byte>.Shared.Rent(w * h);
            var sum = 0f;
            for (var i = 0; i < w * h; i++)
            {
                sum += area[i];
                coverage[i] = (byte)Math.Clamp((int)((MathF.Abs(sum) * 255) + 0.5f), 0, 255);
            }

            return new Glyph(codepoint, w, h, x0, y0 + top, advance, coverage);
        }
        finally
        {
            ArrayPool<float>.Shared.Return(area);
        }
    }

    private (int At, int End) Bounds(int glyph)
    {
        if (glyph <= 0 || glyph >= _glyphCount)
        {
            return (0, 0);
        }

        return (_glyf + _header.GlyphOffset(_font, _loca, glyph), _glyf + _header.GlyphOffset(_font, _loca, glyph + 1));
    }

    /// <summary>Adds a glyph's contours, as points in font units with the implied on-curve points made explicit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Outline(int glyph, Matrix3x2 transform, Scratch contours, int depth)
    {
        var (at, end) = Bounds(glyph);
        if (at == end || depth > 8)
        {
            return;
        }

        var count = I16(at);
        if (count < 0)
        {
            Composite(at + 10, transform, contours, depth);
            return;
        }

        // The glyph's arrays are rented: rasterising a font's worth of glyphs leaves no garbage behind.
        var ends = ArrayPool<int>.Shared.Rent(count);
        for (var c = 0; c < count; c++)
        {
            ends[c] = U16(at + 10 + (2 * c));
        }

        var points = count == 0 ? 0 : ends[count - 1] + 1;
        var p = at + 10 + (2 * count);
        p += 2 + U16(p);
        var flags = ArrayPool<byte>.Shared.Rent(points);
        var xs = ArrayPool<int>.Shared.Rent(points);
        var ys = ArrayPool<int>.Shared.Rent(points);
        try
        {
            Contours(ref p, count, points, ends, flags, xs, ys, transform, contours);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(ends);
            ArrayPool<byte>.Shared.Return(flags);
            ArrayPool<int>.Shared.Return(xs);
            ArrayPool<int>.Shared.Return(ys);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Contours(ref int p, int count, int points, int[] ends, byte[] flags, int[] xs, int[] ys, Matrix3x2 transform, Scratch contours)
    {
        for (var i = 0; i < points;)
        {
            var f = _font[p++];
            flags[i++] = f;
            if ((f & 0x08) != 0)
            {
                for (int repeat = _font[p++]; repeat > 0 && i < points; repeat--)
                {
                    flags[i++] = f;
                }
            }
        }

        Coordinates(ref p, flags, points, 0x02, 0x10, xs);
        Coordinates(ref p, flags, points, 0x04, 0x20, ys);
        var start = 0;
        foreach (var last in ends.AsSpan(0, count))
        {
            var contour = contours.Next();
            var n = last - start + 1;
            for (var k = 0; k < n; k++)
            {
                var i = start + k;
                var next = start + ((k + 1) % n);
                var on = (flags[i] & 1) != 0;
                contour.Add((Place(xs[i], ys[i], transform), on));

                // Two control points in a row imply the on-curve point between them (in whole font units, as
                // stb_truetype takes it, so the curves are cut where Raylib's loader cuts them).
                if (!on && (flags[next] & 1) == 0)
                {
                    contour.Add((Place((xs[i] + xs[next]) >> 1, (ys[i] + ys[next]) >> 1, transform), true));
                }
            }

            if (contour.Count == 0)
            {
                contours.Used--;
            }

            start = last + 1;
        }
    }

    private static Vector2 Place(int x, int y, Matrix3x2 transform)
    {
        var p = Vector2.Transform(new Vector2(x, y), transform);
        return new Vector2(MathF.Truncate(p.X), MathF.Truncate(p.Y));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Coordinates(ref int p, byte[] flags, int points, int shortFlag, int sameOrPositive, int[] values)
    {
        var v = 0;
        for (var i = 0; i < points; i++)
        {
            var f = flags[i];
            if ((f & shortFlag) != 0)
            {
                var d = _font[p++];
                v += (f & sameOrPositive) != 0 ? d : -d;
            }
            else if ((f & sameOrPositive) == 0)
            {
                v += I16(p);
                p += 2;
            }

            values[i] = v;
        }
    }

    private void Composite(int p, Matrix3x2 transform, Scratch contours, int depth)
    {
        const int words = 0x01, xyValues = 0x02, scale = 0x08, more = 0x20, xyScale = 0x40, twoByTwo = 0x80;
        int flags;
        do
        {
            flags = U16(p);
            var glyph = U16(p + 2);
            p += 4;
            float dx, dy;
            if ((flags & words) != 0)
            {
                (dx, dy) = (I16(p), I16(p + 2));
                p += 4;
            }
            else
            {
                (dx, dy) = ((sbyte)_font[p], (sbyte)_font[p + 1]);
                p += 2;
            }

            if ((flags & xyValues) == 0)
            {
                // Components placed by matching points: not used by the fonts we draw with.
                (dx, dy) = (0, 0);
            }

            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & scale) != 0)
            {
                a = d = F2Dot14(p);
                p += 2;
            }
            else if ((flags & xyScale) != 0)
            {
                (a, d) = (F2Dot14(p), F2Dot14(p + 2));
                p += 4;
            }
            else if ((flags & twoByTwo) != 0)
            {
                (a, b, c, d) = (F2Dot14(p), F2Dot14(p + 2), F2Dot14(p + 4), F2Dot14(p + 6));
                p += 8;
            }

            Outline(glyph, new Matrix3x2(a, b, c, d, dx, dy) * transform, contours, depth + 1);
        }
        while ((flags & more) != 0);
    }

    /// <summary>
    /// A closed contour as a polyline in bitmap pixels. Curves are halved until each piece is within
    /// <see cref="Flatness"/> pixels of its chord, as stb_truetype does, so the pixels match Raylib's.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<Vector2> Flatten(List<(Vector2 P, bool On)> contour, float scale, Matrix3x2 place, List<Vector2> line)
    {
        line.Clear();
        var n = contour.Count;
        var first = contour.FindIndex(v => v.On);
        if (first < 0)
        {
            return line;
        }

        var flatness = Flatness / scale;
        var current = contour[first].P;
        line.Add(Vector2.Transform(current, place));
        for (var k = 1; k <= n; k++)
        {
            var (point, on) = contour[(first + k) % n];
            if (!on)
            {
                var to = contour[(first + k + 1) % n].P;
                Curve(line, current, point, to, flatness * flatness, place, 0);
                current = to;
                k++;
                continue;
            }

            current = point;
            line.Add(Vector2.Transform(current, place));
        }

        return line;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Curve(List<Vector2> line, Vector2 from, Vector2 control, Vector2 to, float flatnessSquared, Matrix3x2 place, int depth)
    {
        var middle = (from + (2 * control) + to) / 4;
        var off = ((from + to) / 2) - middle;
        if (depth <= 16 && off.LengthSquared() > flatnessSquared)
        {
            Curve(line, from, (from + control) / 2, middle, flatnessSquared, place, depth + 1);
            Curve(line, middle, (control + to) / 2, to, flatnessSquared, place, depth + 1);
            return;
        }

        line.Add(Vector2.Transform(to, place));
    }

    /// <summary>Adds each segment's signed area to the cells it crosses; a running sum then gives the coverage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fill(float[] area, int w, int h, List<Vector2> points)
    {
        for (var i = 0; i + 1 < points.Count; i++)
        {
            Line(area, w, h, points[i], points[i + 1]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Line(float[] area, int w, int h, Vector2 p0, Vector2 p1)
    {
        if (p0.Y == p1.Y)
        {
            return;
        }

        var dir = 1f;
        if (p0.Y > p1.Y)
        {
            (p0, p1) = (p1, p0);
            dir = -1f;
        }

        p0.X = Math.Clamp(p0.X, 0, w);
        p1.X = Math.Clamp(p1.X, 0, w);
        var dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        var x = p0.X;
        var y0 = p0.Y;
        if (y0 < 0)
        {
            x -= y0 * dxdy;
            y0 = 0;
        }

        var yEnd = Math.Min(h, (int)MathF.Ceiling(p1.Y));
        for (var y = (int)y0; y < yEnd; y++)
        {
            var row = y * w;
            var dy = Math.Min(y + 1, p1.Y) - Math.Max(y, y0);
            var xNext = Math.Clamp(x + (dxdy * dy), 0, w);
            var d = dy * dir;
            var (left, right) = x < xNext ? (x, xNext) : (xNext, x);
            var leftFloor = MathF.Floor(left);
            var li = (int)leftFloor;
            var ri = (int)MathF.Ceiling(right);
            if (ri <= li + 1)
            {
                var middle = (0.5f * (x + xNext)) - leftFloor;
                area[row + li] += d - (d * middle);
                area[row + li + 1] += d * middle;
            }
            else
            {
                var s = 1 / (right - left);
                var lf = left - leftFloor;
                var a0 = 0.5f * s * (1 - lf) * (1 - lf);
                var rf = right - ri + 1;
                var am = 0.5f * s * rf * rf;
                area[row + li] += d * a0;
                if (ri == li + 2)
                {
                    area[row + li + 1] += d * (1 - a0 - am);
                }
                else
                {
                    var a1 = s * (1.5f - lf);
                    area[row + li + 1] += d * (a1 - a0);
                    for (var xi = li + 2; xi < ri - 1; xi++)
                    {
                        area[row + xi] += d * s;
                    }

                    var a2 = a1 + ((ri - li - 3) * s);
                    area[row + ri - 1] += d * (1 - a2 - am);
                }

                area[row + ri] += d * am;
            }

            x = xNext;
        }
    }

    private float F2Dot14(int at) => I16(at) / 16384f;

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_font.AsSpan(at));

    private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(_font.AsSpan(at));

    /// <summary>A thread's lists for the glyph being rasterised: its contours and the polyline of one.</summary>
    private sealed class Scratch
    {
        public List<List<(Vector2 P, bool On)>> Contours { get; } = [];

        public int Used { get; set; }

        public List<Vector2> Line { get; } = [];

        public List<(Vector2 P, bool On)> Next()
        {
            if (Used == Contours.Count)
            {
                Contours.Add([]);
            }

            var contour = Contours[Used++];
            contour.Clear();
            return contour;
        }
    }
}
