using SkiaSharp;
using static AssetGen.Art;

namespace AssetGen;

/// <summary>
/// Ten little scenes for "find the difference". Variant 0 is the scene; variants 1–3 each change exactly one
/// salient element of it: the element is gone, has another shape or place, or changes to a colour of quite another
/// lightness, so the change shows for every kind of colour vision. The generator checks each odd picture
/// against its base.
/// </summary>
internal static class AbstractSets
{
    private const int S = 256;

    private static readonly Action<SKCanvas, int>[] Sets = [House, Face, Flower, Lights, NightSky, Tree, Boat, Trio, Car, Fish];

    // Light and dark partners: a colour change swaps one for another of very different lightness.
    private static readonly SKColor Red = C(0xD0302A);
    private static readonly SKColor DarkBlue = C(0x2A4BD0);
    private static readonly SKColor Sun = C(0xFFC61A);
    private static readonly SKColor PaleYellow = C(0xFFE98A);
    private static readonly SKColor Leaf = C(0x35B84A);

    public static IEnumerable<Picture> All()
    {
        for (int s = 0; s < Sets.Length; s++)
        {
            for (int v = 0; v < 4; v++)
            {
                var draw = Sets[s];
                int variant = v;
                yield return new(PictureChecks.AbstractPicture(s, v), S, S, c => draw(c, variant), $"abstract_{s}");
            }
        }
    }

    // 1: pale roof, 2: no door, 3: sun on the other side.
    private static void House(SKCanvas c, int v)
    {
        float sunX = v == 3 ? 58 : 198;
        Circle(c, sunX, 58, 32, Sun, 7);
        RoundRect(c, new SKRect(56, 124, 200, 230), 6, PaleYellow, 8);
        Poly(c, v == 1 ? C(0xFFF6D0) : Red, 8, new(34, 130), new(128, 50), new(222, 130));
        if (v != 2)
        {
            RoundRect(c, new SKRect(100, 156, 148, 230), 8, DarkBlue, 7);
        }
        RoundRect(c, new SKRect(160, 148, 188, 176), 4, C(0xBFE6FF), 6);
    }

    // 1: no hair, 2: the smile becomes a round open mouth, 3: orange face.
    private static void Face(SKCanvas c, int v)
    {
        Circle(c, 128, 136, 94, v == 3 ? C(0xF07A1A) : C(0xFFD23A), 8);
        if (v != 1)
        {
            // A bowl cut: the top of a slightly larger circle, with a wavy fringe.
            using var hair = new SKPath();
            hair.MoveTo(30, 112);
            hair.ArcTo(new SKRect(28, 34, 228, 234), 180, 180, false);
            hair.LineTo(226, 112);
            for (int i = 0; i < 6; i++)
            {
                float x0 = 226 - (i * 32.7f);
                hair.QuadTo(x0 - 16, 70, x0 - 32.7f, 88 + (i == 5 ? 24 : 0));
            }
            hair.Close();
            Shape(c, hair, C(0x6B3A1E), 7);
        }
        foreach (float x in new[] { 92f, 164f })
        {
            Circle(c, x, 116, 20, SKColors.White, 6);
            Circle(c, x + 3, 118, 10, Ink, 0);
        }
        Circle(c, 128, 148, 12, C(0xE0443A), 5);
        if (v == 2)
        {
            Oval(c, 128, 192, 26, 22, C(0x8A1C28), 7);
        }
        else
        {
            using var mouth = new SKPath();
            mouth.MoveTo(84, 176);
            mouth.QuadTo(128, 222, 172, 176);
            using var p = Stroke(Ink, 11);
            c.DrawPath(mouth, p);
        }
    }

    // 1: no leaves, 2: dark centre, 3: deep purple petals.
    private static void Flower(SKCanvas c, int v)
    {
        using (var stem = Stroke(Ink, 18))
        using (var stemFill = Stroke(Leaf, 9))
        {
            c.DrawLine(128, 120, 128, 234, stem);
            c.DrawLine(128, 120, 128, 234, stemFill);
        }
        if (v != 1)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                c.Save();
                c.Translate(128 + (side * 44), 200);
                c.RotateDegrees(side * -28);
                Oval(c, 0, 0, 42, 19, Leaf, 7);
                c.Restore();
            }
        }
        for (int i = 0; i < 6; i++)
        {
            double a = (i * Math.PI / 3) - (Math.PI / 2);
            Circle(c, 128 + (46 * (float)Math.Cos(a)), 96 + (46 * (float)Math.Sin(a)), 30, v == 3 ? C(0x6A2A8A) : C(0xFF7EB9), 7);
        }
        Circle(c, 128, 96, 30, v == 2 ? C(0x3A2A6A) : Sun, 7);
    }

    // 1: dark middle lamp, 2: bottom lamp out, 3: pale housing.
    private static void Lights(SKCanvas c, int v)
    {
        RoundRect(c, new SKRect(82, 20, 174, 236), 28, v == 3 ? C(0xE4E8EE) : C(0x4A5568), 8);
        Circle(c, 128, 60, 33, Red, 7);
        Circle(c, 128, 128, 33, v == 1 ? C(0x23305A) : Sun, 7);
        Circle(c, 128, 196, 33, v == 2 ? C(0x2D3442) : C(0x8EE07A), 7);
    }

    // 1: red star, 2: no moon, 3: the star becomes a round ball.
    private static void NightSky(SKCanvas c, int v)
    {
        if (v == 3)
        {
            Circle(c, 88, 90, 52, Sun, 8);
        }
        else
        {
            using var star = Star(88, 90, 66, 30, 5);
            Shape(c, star, v == 1 ? C(0xB0201E) : Sun, 8);
        }
        if (v != 2)
        {
            using var moon = new SKPath();
            moon.AddCircle(176, 156, 58);
            using var bite = new SKPath();
            bite.AddCircle(206, 134, 48);
            using var crescent = moon.Op(bite, SKPathOp.Difference);
            Shape(c, crescent, PaleYellow, 8);
        }
        Circle(c, 66, 196, 26, C(0x5CB8FF), 7);
    }

    // 1: pale autumn crown, 2: no apples, 3: one apple fallen to the grass.
    private static void Tree(SKCanvas c, int v)
    {
        RoundRect(c, new SKRect(108, 146, 148, 232), 6, C(0x8A4A1A), 8);
        Circle(c, 128, 104, 80, v == 1 ? C(0xFFE070) : C(0x2E9E40), 8);
        if (v == 2)
        {
            return;
        }
        Circle(c, 92, 80, 22, Red, 6);
        Circle(c, 124, 136, 22, Red, 6);
        if (v == 3)
        {
            Circle(c, 196, 212, 22, Red, 6);
        }
        else
        {
            Circle(c, 166, 90, 22, Red, 6);
        }
    }

    // 1: dark red sail, 2: no front sail, 3: pale hull.
    private static void Boat(SKCanvas c, int v)
    {
        using (var sea = new SKPath())
        {
            sea.MoveTo(22, 214);
            for (int i = 0; i < 4; i++)
            {
                sea.QuadTo(42 + (i * 53), 200, 75 + (i * 53), 214);
            }
            sea.LineTo(234, 228);
            sea.QuadTo(234, 236, 226, 236);
            sea.LineTo(30, 236);
            sea.QuadTo(22, 236, 22, 228);
            sea.Close();
            Shape(c, sea, C(0x5CB8FF), 7);
        }
        using (var mast = Stroke(Ink, 9))
        {
            c.DrawLine(126, 40, 126, 170, mast);
        }
        Poly(c, v == 1 ? C(0xA01C1C) : SKColors.White, 8, new(138, 50), new(138, 160), new(220, 160));
        if (v != 2)
        {
            Poly(c, C(0xFFD84A), 7, new(114, 66), new(114, 160), new(46, 160));
        }
        Poly(c, Red, 6, new(122, 36), new(122, 62), new(90, 49));
        Poly(c, v == 3 ? C(0xFFE9A8) : C(0x8A4A1A), 8, new(30, 170), new(226, 170), new(196, 214), new(60, 214));
    }

    // 1: yellow circle, 2: no square, 3: triangle upside down.
    private static void Trio(SKCanvas c, int v)
    {
        Circle(c, 128, 74, 50, v == 1 ? C(0xFFD23A) : C(0x6A3FC8), 8);
        if (v == 3)
        {
            Poly(c, C(0xFF8A1F), 8, new(28, 142), new(120, 142), new(74, 230));
        }
        else
        {
            Poly(c, C(0xFF8A1F), 8, new(74, 142), new(120, 230), new(28, 230));
        }
        if (v != 2)
        {
            RoundRect(c, new SKRect(144, 146, 226, 228), 4, C(0x35B84A), 8);
        }
    }

    // 1: pale yellow body, 2: back wheel gone, 3: dark windows.
    private static void Car(SKCanvas c, int v)
    {
        var body = v == 1 ? C(0xFFE070) : Red;
        Poly(c, body, 8, new(36, 136), new(60, 62), new(142, 62), new(172, 136));
        Poly(c, v == 3 ? C(0x23283A) : C(0xBFE6FF), 6, new(54, 130), new(70, 78), new(132, 78), new(154, 130));
        RoundRect(c, new SKRect(26, 128, 230, 190), 22, body, 8);
        Circle(c, 212, 150, 11, C(0xFFF3A0), 5);
        if (v != 2)
        {
            Circle(c, 72, 192, 30, Ink, 0);
            Circle(c, 72, 192, 12, C(0xC9D1DA), 0);
        }
        Circle(c, 184, 192, 30, Ink, 0);
        Circle(c, 184, 192, 12, C(0xC9D1DA), 0);
    }

    // 1: dark blue body, 2: no tail, 3: fish turned round (bubbles stay).
    private static void Fish(SKCanvas c, int v)
    {
        c.Save();
        if (v == 3)
        {
            c.Scale(-1, 1, 128, 0);
        }
        var body = v == 1 ? DarkBlue : C(0xFF9A2A);
        if (v != 2)
        {
            Poly(c, C(0xF2C200), 8, new(80, 140), new(22, 84), new(22, 196));
        }
        Oval(c, 136, 140, 82, 56, body, 8);
        Poly(c, C(0xF2C200), 6, new(118, 90), new(148, 64), new(158, 94));
        Circle(c, 180, 126, 16, SKColors.White, 5);
        Circle(c, 184, 126, 8, Ink, 0);
        using (var smile = Stroke(Ink, 5))
        using (var mouth = new SKPath())
        {
            mouth.MoveTo(198, 158);
            mouth.QuadTo(206, 166, 212, 156);
            c.DrawPath(mouth, smile);
        }
        c.Restore();
        Circle(c, 206, 52, 14, C(0xBFE6FF), 5);
        Circle(c, 224, 30, 8, C(0xBFE6FF), 4);
    }
}
