using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NineSquares.Platform.Native;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Raylib.Fonts;

/// <summary>
/// Turns glyph outlines, as HarfBuzz draws them, into coverage bitmaps on the CPU, so that fonts can be
/// prepared on worker threads without calling into Raylib. Glyphs are laid out as Raylib's own font loader
/// lays them (a font of size s is s pixels from the top to the bottom of its line box; each bitmap spans its
/// glyph's box, offset from the top of the line), so the drawn text is the same. Coverage is the exact area
/// of each pixel inside the outline, with the curves flattened to a fraction of a pixel.
/// </summary>
/// <param name="fontsOwnLineBox">
/// Sizes from the font's own ascender and descender, as Raylib's loader takes them, instead of the line
/// box the layout uses (<see cref="FontMetrics.MaxLineBoxEm"/>); the two differ only for a font with an outsize box.
/// </param>
internal sealed unsafe class GlyphRasteriser(FontMetrics metrics, bool fontsOwnLineBox = false)
{
    private readonly int _ascender = fontsOwnLineBox ? metrics.FontAscender : metrics.Ascender;
    private readonly int _descender = fontsOwnLineBox ? metrics.FontDescender : metrics.Descender;

    /// <summary>
    /// The widest and tallest a glyph's bitmap may be, in multiples of the font size. A real glyph stays
    /// within about 1.3 of it (Andika's widest and tallest); a damaged font can give glyphs of a hundred:
    /// drawn as nothing, so they neither take memory out of all proportion nor outgrow the atlas Raylib's
    /// packer sizes from the font size (it would write past it).
    /// </summary>
    private const int MaxGlyphEms = 4;

    /// <summary>How far, in pixels, a flattened curve may stray from the true one (as stb_truetype allows).</summary>
    private const float Flatness = 0.35f;

    private static readonly nint Funcs = HarfBuzz.DrawFuncs(&MoveTo, &LineTo, &QuadraticTo, &CubicTo, &ClosePath);

    [ThreadStatic]
    private static Pen? _pen;

    /// <summary>
    /// One glyph: its coverage bitmap (one byte a pixel, <see cref="Width"/> × <see cref="Height"/>; the
    /// array may be longer, as it is rented from the shared pool), where it sits and how far it advances.
    /// </summary>
    public readonly record struct Glyph(int Codepoint, int Width, int Height, int OffsetX, int OffsetY, int AdvanceX, byte[] Coverage);

    /// <summary>The glyph of a character at a font size in pixels; a character the font lacks gets the font's missing-glyph shape.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Glyph Rasterise(int codepoint, int size)
    {
        var font = metrics.Font;
        var scale = (float)size / (_ascender - _descender);
        var glyph = font.Glyph(codepoint) ?? 0;
        var advance = (int)(font.Advance(glyph) * scale);
        var top = (int)(_ascender * scale);
        if (codepoint == ' ')
        {
            var blank = ArrayPool<byte>.Shared.Rent(advance * size);
            Array.Clear(blank, 0, advance * size);
            return new Glyph(codepoint, advance, size, 0, 0, advance, blank);
        }

        if (font.Box(glyph) is not { } box)
        {
            return new Glyph(codepoint, 0, 0, 0, top, advance, []);
        }

        // The bitmap box of the outline's box, as stb_truetype computes it.
        var x0 = (int)MathF.Floor(box.Left * scale);
        var y0 = (int)MathF.Floor(-box.Top * scale);
        var x1 = (int)MathF.Ceiling(box.Right * scale);
        var y1 = (int)MathF.Ceiling(-box.Bottom * scale);
        var (w, h) = (x1 - x0, y1 - y0);
        if (w <= 0 || h <= 0 || w > (MaxGlyphEms * size) + 4 || h > (MaxGlyphEms * size) + 4)
        {
            return new Glyph(codepoint, 0, 0, 0, top, advance, []);
        }

        var cells = (w * h) + w + 2;
        var area = ArrayPool<float>.Shared.Rent(cells);
        var pen = _pen ??= new Pen();
        var self = GCHandle.Alloc(pen);
        try
        {
            Array.Clear(area, 0, cells);
            pen.Start(area, w, h, Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(-x0, -y0), Flatness);
            font.Draw(glyph, Funcs, GCHandle.ToIntPtr(self));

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
            self.Free();
            pen.Start([], 0, 0, Matrix3x2.Identity, Flatness);
            ArrayPool<float>.Shared.Return(area);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void MoveTo(nint funcs, nint pen, HarfBuzz.DrawState* state, float x, float y, nint user) => Of(pen).MoveTo(Units(x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LineTo(nint funcs, nint pen, HarfBuzz.DrawState* state, float x, float y, nint user) => Of(pen).LineTo(Units(x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void QuadraticTo(nint funcs, nint pen, HarfBuzz.DrawState* state, float cx, float cy, float x, float y, nint user) =>
        Of(pen).QuadraticTo(Units(cx, cy), Units(x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CubicTo(nint funcs, nint pen, HarfBuzz.DrawState* state, float c1x, float c1y, float c2x, float c2y, float x, float y, nint user) =>
        Of(pen).CubicTo(new Vector2(c1x, c1y), new Vector2(c2x, c2y), new Vector2(x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ClosePath(nint funcs, nint pen, HarfBuzz.DrawState* state, nint user) => Of(pen).Close();

    private static Pen Of(nint pen) => (Pen)GCHandle.FromIntPtr(pen).Target!;

    /// <summary>
    /// A point in whole font units, as stb_truetype takes the on-curve point it implies between two
    /// control points (rounded down), so curves are cut where Raylib's loader cuts them.
    /// </summary>
    private static Vector2 Units(float x, float y) => new(MathF.Floor(x), MathF.Floor(y));

    /// <summary>
    /// Follows an outline in bitmap pixels, adding each segment's signed area to the cells it crosses (a
    /// running sum then gives the coverage). Curves are halved until each piece is within the flatness of
    /// its chord. One a thread, reused glyph after glyph.
    /// </summary>
    private sealed class Pen
    {
        private float[] _area = [];
        private int _w;
        private int _h;
        private Matrix3x2 _place;
        private float _flatnessSquared;
        private Vector2 _start;
        private Vector2 _current;

        public void Start(float[] area, int w, int h, Matrix3x2 place, float flatness)
        {
            (_area, _w, _h, _place) = (area, w, h, place);
            _flatnessSquared = flatness * flatness;
            _start = _current = Vector2.Zero;
        }

        public void MoveTo(Vector2 to)
        {
            Close();
            _start = _current = Vector2.Transform(to, _place);
        }

        public void LineTo(Vector2 to) => Segment(Vector2.Transform(to, _place));

        public void QuadraticTo(Vector2 control, Vector2 to) => Quadratic(_current, Vector2.Transform(control, _place), Vector2.Transform(to, _place), 0);

        public void CubicTo(Vector2 c1, Vector2 c2, Vector2 to) =>
            Cubic(_current, Vector2.Transform(c1, _place), Vector2.Transform(c2, _place), Vector2.Transform(to, _place), 0);

        public void Close()
        {
            if (_current != _start)
            {
                Segment(_start);
            }
        }

        private void Segment(Vector2 to)
        {
            Line(_area, _w, _h, _current, to);
            _current = to;
        }

        private void Quadratic(Vector2 from, Vector2 control, Vector2 to, int depth)
        {
            var middle = (from + (2 * control) + to) / 4;
            var off = ((from + to) / 2) - middle;
            if (depth <= 16 && off.LengthSquared() > _flatnessSquared)
            {
                Quadratic(from, (from + control) / 2, middle, depth + 1);
                Quadratic(middle, (control + to) / 2, to, depth + 1);
                return;
            }

            Segment(to);
        }

        private void Cubic(Vector2 from, Vector2 c1, Vector2 c2, Vector2 to, int depth)
        {
            // Flat enough when both control points are within the flatness of the chord's ends' mean line.
            var d1 = (from + to - (2 * c1)).LengthSquared();
            var d2 = (from + to - (2 * c2)).LengthSquared();
            if (depth <= 16 && Math.Max(d1, d2) > 4 * _flatnessSquared)
            {
                var a = (from + c1) / 2;
                var b = (c1 + c2) / 2;
                var c = (c2 + to) / 2;
                var ab = (a + b) / 2;
                var bc = (b + c) / 2;
                var middle = (ab + bc) / 2;
                Cubic(from, a, ab, middle, depth + 1);
                Cubic(middle, bc, c, to, depth + 1);
                return;
            }

            Segment(to);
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
}
