using SkiaSharp;
using static AssetGen.Art;

namespace AssetGen;

/// <summary>
/// One picture to draw. A cell picture names its family: every member is shrunk about its centre by the
/// family's one scale until all of them keep clear of the cell's edge (the same size for all digits, and
/// an odd-one-out picture exactly over its base).
/// </summary>
internal sealed record Picture(string Path, int Width, int Height, Action<SKCanvas> Draw, string? Family = null);

/// <summary>Cell pictures of the lessons: transparent, 256×256, bold flat shapes with dark outlines.</summary>
internal static class LessonPictures
{
    private const int S = 256;

    // One colour per number, shared by digits and dots so the two lessons feel related.
    private static readonly SKColor[] NumberColors =
    [
        C(0xF03A3A), C(0xFF8A1F), C(0xF2C200), C(0x35B84A), C(0x12B5B0),
        C(0x2D7FF0), C(0x8B57E8), C(0xF0509A), C(0xB5651D),
    ];

    // The shape colours stay apart for every kind of colour vision (at least ΔE 30 under simulated protanopia,
    // deuteranopia and tritanopia): a deep red, a light green and a mid blue differ in lightness as well as hue.
    private static readonly SKColor ShapeRed = C(0xC81E1E);
    private static readonly SKColor ShapeGreen = C(0x8EE07A);
    private static readonly SKColor ShapeBlue = C(0x2A4BD0);

    public static IEnumerable<Picture> All()
    {
        yield return new("Lesson_0_res/image_snail", S, S, Snail, "snail");
        for (int n = 1; n <= 9; n++)
        {
            int k = n;
            yield return new($"Lesson_1_res/image_number{k}", S, S, c => Digit(c, k), "number");
            yield return new($"Lesson_2_res/image_dot{k}", S, S, c => Dots(c, k), "dots");
        }
        for (int b = 0; b < 4; b++)
        {
            var bird = Birds[b];
            yield return new($"Lesson_6_res/image_bird_right_{b}", S, S, c => SideBird(c, bird), "bird");
            yield return new($"Lesson_6_res/image_bird_left_{b}", S, S, c =>
            {
                c.Scale(-1, 1, S / 2f, 0);
                SideBird(c, bird);
            }, "bird");
        }
        yield return new("Lesson_6_res/image_bird_face", S, S, FrontBird, "bird");
        foreach (var p in AbstractSets.All())
        {
            yield return p;
        }
        foreach (var (shape, sname) in new[] { (0, "square"), (1, "circle"), (2, "triangle") })
        {
            foreach (var (color, cname) in new[] { (ShapeRed, "red"), (ShapeBlue, "blue"), (ShapeGreen, "green") })
            {
                int sh = shape;
                var col = color;
                yield return new($"Lesson_9_res/image_{sname}_{cname}", S, S, c => PlainShape(c, sh, col), "shape");
            }
        }
    }

    private static void Snail(SKCanvas c)
    {
        var body = C(0xB7E36B);
        // Foot: a long soft slug along the bottom, head raised on the right.
        using (var foot = new SKPath())
        {
            foot.MoveTo(22, 200);
            foot.CubicTo(22, 184, 60, 178, 120, 178);
            foot.LineTo(176, 178);
            foot.CubicTo(184, 150, 182, 118, 196, 100);
            foot.CubicTo(212, 80, 246, 88, 244, 124);
            foot.CubicTo(242, 160, 228, 180, 226, 196);
            foot.CubicTo(224, 212, 200, 216, 176, 216);
            foot.LineTo(50, 216);
            foot.CubicTo(30, 216, 22, 210, 22, 200);
            foot.Close();
            Shape(c, foot, body, 8);
        }
        // Eye stalks.
        using (var stalk = Stroke(Ink, 14))
        using (var stalkFill = Stroke(body, 6))
        {
            foreach (var (x0, y0, x1, y1) in new[] { (210f, 96f, 200f, 52f), (228f, 98f, 240f, 56f) })
            {
                c.DrawLine(x0, y0, x1, y1, stalk);
                c.DrawLine(x0, y0, x1, y1, stalkFill);
            }
        }
        foreach (var (x, y) in new[] { (200f, 48f), (240f, 52f) })
        {
            Circle(c, x, y, 12, SKColors.White, 5);
            Circle(c, x + 2, y + 1, 5.5f, Ink, 0);
        }
        // Smile and cheek.
        using (var smile = new SKPath())
        {
            smile.MoveTo(212, 128);
            smile.QuadTo(224, 142, 236, 128);
            using var s = Stroke(Ink, 5);
            c.DrawPath(smile, s);
        }
        Circle(c, 214, 116, 4.5f, Ink, 0);
        Circle(c, 234, 116, 4.5f, Ink, 0);
        Oval(c, 206, 138, 8, 5, C(0xFF9AA8, 200), 0);
        // Shell with a spiral, sitting on the back.
        Circle(c, 104, 124, 72, C(0xF5A533), 8);
        using (var spiral = new SKPath())
        {
            const int steps = 200;
            for (int i = 0; i <= steps; i++)
            {
                double t = i / (double)steps;
                double a = t * 2.6 * 2 * Math.PI;
                double r = 6 + 54 * t;
                float x = 104 + (float)(r * Math.Cos(a));
                float y = 124 + (float)(r * Math.Sin(a));
                if (i == 0)
                {
                    spiral.MoveTo(x, y);
                }
                else
                {
                    spiral.LineTo(x, y);
                }
            }
            using var s = Stroke(C(0xA0521A), 8);
            c.DrawPath(spiral, s);
        }
        using var shine = Stroke(new SKColor(255, 255, 255, 150), 7);
        using var arc = new SKPath();
        arc.AddArc(new SKRect(52, 72, 156, 176), 200, 50);
        c.DrawPath(arc, shine);
    }

    private static void Digit(SKCanvas c, int n)
    {
        using var path = TextPath(n.ToString(), 236, S / 2f, S / 2f);
        DropShadow(c, path, 5, 7, 45);
        using var rim = Stroke(C(0x1F2233), 22);
        c.DrawPath(path, rim);
        using var fill = Fill(NumberColors[n - 1]);
        c.DrawPath(path, fill);
        using var hi = Stroke(new SKColor(255, 255, 255, 70), 4);
        c.Save();
        c.Translate(-3, -3);
        c.ClipPath(path, antialias: true);
        c.DrawPath(path, hi);
        c.Restore();
    }

    // Dice faces on a 3×3 lattice (index = row*3+col); 7, 8 and 9 extend the six-face naturally.
    private static readonly int[][] DotLayouts =
    [
        [4], [2, 6], [2, 4, 6], [0, 2, 6, 8], [0, 2, 4, 6, 8], [0, 3, 6, 2, 5, 8],
        [0, 3, 6, 2, 5, 8, 4], [0, 1, 2, 3, 5, 6, 7, 8], [0, 1, 2, 3, 4, 5, 6, 7, 8],
    ];

    private static void Dots(SKCanvas c, int n)
    {
        float r = n == 1 ? 46 : n <= 5 ? 36 : n == 6 ? 33 : 30;
        const float step = 76;
        foreach (int cell in DotLayouts[n - 1])
        {
            float x = S / 2f + (cell % 3 - 1) * step;
            float y = S / 2f + (cell / 3 - 1) * step;
            Circle(c, x + 3, y + 5, r, new SKColor(0, 0, 0, 45), 0);
            Circle(c, x, y, r, NumberColors[n - 1], 7);
            Circle(c, x - r * 0.32f, y - r * 0.32f, r * 0.28f, new SKColor(255, 255, 255, 150), 0);
        }
    }

    internal sealed record BirdLook(SKColor Body, SKColor Belly, SKColor Wing, SKColor Beak, int Crest, int Tail, float Chubby);

    private static readonly BirdLook[] Birds =
    [
        new(C(0x3A8DF0), C(0xBFE3FF), C(0x2466C0), C(0xFFB020), 0, 0, 1.0f),
        new(C(0xE8403A), C(0xFFD0B8), C(0xB02A26), C(0xFFC21A), 1, 1, 0.92f),
        new(C(0xFFD23A), C(0xFFF2B0), C(0xF29A1A), C(0xFF7A1A), 2, 2, 1.08f),
        new(C(0x3EC46A), C(0xD3F5C4), C(0x24894A), C(0xFF9F1A), 3, 0, 0.96f),
    ];

    /// <summary>A bird in profile looking right: one eye and the beak on the right side of the head.</summary>
    private static void SideBird(SKCanvas c, BirdLook b)
    {
        float bx = 112, by = 150, rx = 76 * b.Chubby, ry = 58 * b.Chubby;
        // Legs.
        using (var leg = Stroke(C(0xE07A10), 7))
        {
            c.DrawLine(100, by + ry - 8, 96, 238, leg);
            c.DrawLine(128, by + ry - 8, 128, 238, leg);
            c.DrawLine(84, 238, 108, 238, leg);
            c.DrawLine(116, 238, 140, 238, leg);
        }
        // Tail, on the left so the bird points right.
        switch (b.Tail)
        {
            case 1:
                Poly(c, b.Wing, 7, new(bx - rx + 14, by - 6), new(12, by - 50), new(30, by - 8), new(8, by + 10), new(bx - rx + 14, by + 16));
                break;
            case 2:
                Poly(c, b.Wing, 7, new(bx - rx + 16, by - 4), new(14, by - 26), new(14, by + 30), new(bx - rx + 16, by + 18));
                break;
            default:
                Poly(c, b.Wing, 7, new(bx - rx + 16, by - 10), new(10, by - 40), new(22, by + 4), new(bx - rx + 16, by + 14));
                break;
        }
        Oval(c, bx, by, rx, ry, b.Body, 8);
        using (var belly = new SKPath())
        {
            belly.AddOval(new SKRect(bx - rx * 0.4f, by - ry * 0.1f, bx + rx * 0.95f, by + ry * 0.92f));
            c.Save();
            using (var clip = new SKPath())
            {
                clip.AddOval(new SKRect(bx - rx + 4, by - ry + 4, bx + rx - 4, by + ry - 4));
                c.ClipPath(clip, antialias: true);
            }
            Shape(c, belly, b.Belly, 0);
            c.Restore();
        }
        // Wing folded on the side, tip pointing back (left).
        using (var wing = new SKPath())
        {
            wing.MoveTo(bx + 30, by - 18);
            wing.CubicTo(bx + 20, by + 40, bx - 40, by + 44, bx - 70, by + 10);
            wing.CubicTo(bx - 40, by + 2, bx - 10, by - 30, bx + 30, by - 18);
            wing.Close();
            Shape(c, wing, b.Wing, 7);
        }
        // Head on the right, a little higher than the body.
        float hx = 178, hy = 86, hr = 46;
        if (b.Crest == 1)
        {
            Poly(c, b.Body, 7, new(hx - 20, hy - 36), new(hx - 30, hy - 76), new(hx - 4, hy - 44), new(hx + 2, hy - 84), new(hx + 14, hy - 40));
        }
        else if (b.Crest == 3)
        {
            using var tuft = Stroke(Ink, 6);
            c.DrawLine(hx - 4, hy - 44, hx - 14, hy - 70, tuft);
            c.DrawLine(hx + 6, hy - 44, hx + 8, hy - 74, tuft);
        }
        Circle(c, hx, hy, hr, b.Body, 8);
        if (b.Crest == 2)
        {
            Circle(c, hx - 6, hy - hr - 4, 12, b.Wing, 6);
        }
        // Beak pointing right.
        Poly(c, b.Beak, 6, new(hx + hr - 10, hy - 16), new(hx + hr + 36, hy + 2), new(hx + hr - 10, hy + 20));
        using (var mouth = Stroke(Ink, 4))
        {
            c.DrawLine(hx + hr - 6, hy + 3, hx + hr + 24, hy + 3, mouth);
        }
        // Eye towards the front, pupil looking right.
        Circle(c, hx + 14, hy - 10, 15, SKColors.White, 5);
        Circle(c, hx + 20, hy - 9, 8, Ink, 0);
        Circle(c, hx + 23, hy - 12, 3, SKColors.White, 0);
        Oval(c, hx + 4, hy + 18, 9, 6, C(0xFF8FA0, 170), 0);
    }

    /// <summary>A round chick looking straight out: mirror-symmetric, two eyes, beak in the middle.</summary>
    private static void FrontBird(SKCanvas c)
    {
        var body = C(0xFF9A3C);
        var wing = C(0xE0701A);
        using (var leg = Stroke(C(0xE07A10), 7))
        {
            foreach (float x in new[] { 104f, 152f })
            {
                c.DrawLine(x, 206, x, 240, leg);
                c.DrawLine(x - 12, 240, x + 12, 240, leg);
            }
        }
        // Wings on both sides.
        foreach (int side in new[] { -1, 1 })
        {
            using var w = new SKPath();
            w.MoveTo(128 + side * 70, 110);
            w.CubicTo(128 + side * 118, 128, 128 + side * 116, 176, 128 + side * 84, 196);
            w.CubicTo(128 + side * 78, 170, 128 + side * 70, 140, 128 + side * 70, 110);
            w.Close();
            Shape(c, w, wing, 7);
        }
        // Crest feathers.
        Poly(c, wing, 6, new(118, 40), new(110, 12), new(128, 30), new(146, 12), new(138, 40));
        Oval(c, 128, 134, 84, 92, body, 8);
        Oval(c, 128, 170, 50, 48, C(0xFFE0B0), 0);
        foreach (int side in new[] { -1, 1 })
        {
            Circle(c, 128 + side * 32, 104, 20, SKColors.White, 5);
            Circle(c, 128 + side * 32, 106, 10, Ink, 0);
            Circle(c, 128 + side * 32 + 3, 102, 3.5f, SKColors.White, 0);
            Oval(c, 128 + side * 52, 136, 11, 7, C(0xFF6F8A, 160), 0);
        }
        // Beak in the middle, pointing at the viewer (a diamond: upper and lower half).
        Poly(c, C(0xFFD21A), 6, new(108, 130), new(128, 118), new(148, 130), new(128, 158));
        using var split = Stroke(Ink, 4);
        c.DrawLine(110, 131, 146, 131, split);
    }

    private static void PlainShape(SKCanvas c, int shape, SKColor color)
    {
        using var path = new SKPath();
        switch (shape)
        {
            case 0:
                path.AddRect(new SKRect(38, 38, 218, 218));
                break;
            case 1:
                path.AddCircle(128, 128, 94);
                break;
            default:
                path.AddPoly([new(128, 28), new(234, 212), new(22, 212)], true);
                break;
        }
        DropShadow(c, path, 4, 7, 45);
        using (var fill = Fill(color))
        {
            c.DrawPath(path, fill);
        }
        using var rim = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 9,
            Color = C(0x1F2233),
            StrokeJoin = SKStrokeJoin.Miter,
        };
        c.DrawPath(path, rim);
    }
}
