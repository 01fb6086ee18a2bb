using SkiaSharp;
using static AssetGen.Art;

namespace AssetGen;

/// <summary>
/// Ten little scenes for "find the difference". Variant 0 is the scene; variants 1–3 each change exactly one
/// part of it (its colour, its presence, or its place/orientation), big enough to spot at cell size.
/// </summary>
internal static class AbstractSets
{
    private const int S = 256;

    private static readonly Action<SKCanvas, int>[] Sets = [House, Face, Flower, Lights, NightSky, Tree, Boat, Trio, Car, Fish];

    public static IEnumerable<Picture> All()
    {
        for (int s = 0; s < Sets.Length; s++)
        {
            for (int v = 0; v < 4; v++)
            {
                var draw = Sets[s];
                int variant = v;
                yield return new($"Lesson_7_res/image_abstract_{s}_{v}", S, S, c => draw(c, variant));
            }
        }
    }

    // 1: roof colour, 2: no door, 3: sun on the other side.
    private static void House(SKCanvas c, int v)
    {
        float sunX = v == 3 ? 48 : 208;
        Circle(c, sunX, 50, 32, C(0xFFC61A), 7);
        RoundRect(c, new SKRect(50, 122, 190, 234), 6, C(0xFFE08A), 8);
        Poly(c, v == 1 ? C(0x33B24A) : C(0xE8403A), 8, new(30, 128), new(120, 50), new(210, 128));
        if (v != 2)
        {
            RoundRect(c, new SKRect(100, 164, 142, 234), 8, C(0x2D7FF0), 7);
        }
        RoundRect(c, new SKRect(150, 146, 178, 174), 4, C(0xBFE6FF), 6);
    }

    // 1: one eye gone, 2: nose colour, 3: the smile turns into a frown.
    private static void Face(SKCanvas c, int v)
    {
        Circle(c, 128, 128, 104, C(0xFFD23A), 8);
        Circle(c, 88, 100, 18, Ink, 0);
        if (v != 1)
        {
            Circle(c, 168, 100, 18, Ink, 0);
        }
        Circle(c, 128, 140, 16, v == 2 ? C(0x2D7FF0) : C(0xF03A3A), 6);
        using var mouth = new SKPath();
        if (v == 3)
        {
            mouth.MoveTo(84, 200);
            mouth.QuadTo(128, 160, 172, 200);
        }
        else
        {
            mouth.MoveTo(80, 172);
            mouth.QuadTo(128, 218, 176, 172);
        }
        using var p = Stroke(Ink, 10);
        c.DrawPath(mouth, p);
    }

    // 1: no leaf, 2: centre colour, 3: leaf on the other side of the stem.
    private static void Flower(SKCanvas c, int v)
    {
        using (var stem = Stroke(Ink, 18))
        using (var stemFill = Stroke(C(0x35B84A), 9))
        {
            c.DrawLine(128, 120, 128, 244, stem);
            c.DrawLine(128, 120, 128, 244, stemFill);
        }
        if (v != 1)
        {
            float side = v == 3 ? -1 : 1;
            c.Save();
            c.Translate(128 + side * 38, 196);
            c.RotateDegrees(side * -30);
            Oval(c, 0, 0, 38, 18, C(0x35B84A), 7);
            c.Restore();
        }
        for (int i = 0; i < 6; i++)
        {
            double a = i * Math.PI / 3 - Math.PI / 2;
            Circle(c, 128 + 46 * (float)Math.Cos(a), 92 + 46 * (float)Math.Sin(a), 30, C(0xFF7EB9), 7);
        }
        Circle(c, 128, 92, 28, v == 2 ? C(0x2D7FF0) : C(0xFFC61A), 7);
    }

    // 1: middle lamp colour, 2: bottom lamp gone, 3: top and bottom lamps swapped.
    private static void Lights(SKCanvas c, int v)
    {
        RoundRect(c, new SKRect(76, 10, 180, 246), 28, C(0x4A5568), 8);
        var top = v == 3 ? C(0x35B84A) : C(0xF03A3A);
        var bottom = v == 3 ? C(0xF03A3A) : C(0x35B84A);
        Circle(c, 128, 56, 32, top, 7);
        Circle(c, 128, 128, 32, v == 1 ? C(0x2D7FF0) : C(0xFFC61A), 7);
        if (v != 2)
        {
            Circle(c, 128, 200, 32, bottom, 7);
        }
        else
        {
            Circle(c, 128, 200, 32, C(0x2D3442), 7);
        }
    }

    // 1: star colour, 2: no moon, 3: moon turned the other way.
    private static void NightSky(SKCanvas c, int v)
    {
        using (var star = Star(84, 88, 66, 30, 5))
        {
            Shape(c, star, v == 1 ? C(0xF03A3A) : C(0xFFC61A), 8);
        }
        if (v != 2)
        {
            c.Save();
            if (v == 3)
            {
                c.Scale(-1, 1, 180, 0);
            }
            using var moon = new SKPath();
            moon.AddCircle(180, 156, 62);
            using var bite = new SKPath();
            bite.AddCircle(212, 132, 52);
            using var crescent = moon.Op(bite, SKPathOp.Difference);
            Shape(c, crescent, C(0xFFE98A), 8);
            c.Restore();
        }
        Circle(c, 58, 204, 26, C(0x2D7FF0), 7);
    }

    // 1: autumn crown, 2: one apple gone, 3: one apple fallen to the grass.
    private static void Tree(SKCanvas c, int v)
    {
        RoundRect(c, new SKRect(108, 140, 148, 240), 6, C(0xA0521A), 8);
        Circle(c, 128, 100, 86, v == 1 ? C(0xFF9A1F) : C(0x35B84A), 8);
        var apple = C(0xF03A3A);
        Circle(c, 88, 80, 20, apple, 6);
        if (v != 2)
        {
            if (v == 3)
            {
                Circle(c, 206, 222, 20, apple, 6);
            }
            else
            {
                Circle(c, 168, 88, 20, apple, 6);
            }
        }
        Circle(c, 124, 138, 20, apple, 6);
    }

    // 1: sail colour, 2: no flag, 3: sail on the other side of the mast.
    private static void Boat(SKCanvas c, int v)
    {
        using (var sea = new SKPath())
        {
            sea.MoveTo(0, 222);
            for (int i = 0; i < 4; i++)
            {
                sea.QuadTo(32 + i * 64, 204, 64 + i * 64, 222);
            }
            sea.LineTo(256, 256);
            sea.LineTo(0, 256);
            sea.Close();
            Shape(c, sea, C(0x5CB8FF), 7);
        }
        using (var mast = Stroke(Ink, 9))
        {
            c.DrawLine(124, 34, 124, 172, mast);
        }
        c.Save();
        if (v == 3)
        {
            c.Scale(-1, 1, 124, 0);
        }
        Poly(c, v == 1 ? C(0xFFC61A) : SKColors.White, 8, new(136, 44), new(136, 158), new(224, 158));
        c.Restore();
        if (v != 2)
        {
            Poly(c, C(0xF03A3A), 6, new(120, 30), new(120, 66), new(72, 48));
        }
        Poly(c, C(0xB5651D), 8, new(24, 170), new(232, 170), new(200, 222), new(56, 222));
    }

    // 1: circle colour, 2: no square, 3: triangle upside down.
    private static void Trio(SKCanvas c, int v)
    {
        Circle(c, 128, 70, 52, v == 1 ? C(0xF03A3A) : C(0x8B57E8), 8);
        if (v == 3)
        {
            Poly(c, C(0xFF8A1F), 8, new(18, 140), new(118, 140), new(68, 236));
        }
        else
        {
            Poly(c, C(0xFF8A1F), 8, new(68, 140), new(118, 236), new(18, 236));
        }
        if (v != 2)
        {
            RoundRect(c, new SKRect(146, 146, 232, 232), 4, C(0x35B84A), 8);
        }
    }

    // 1: body colour, 2: back wheel gone, 3: cabin moved to the front.
    private static void Car(SKCanvas c, int v)
    {
        var body = v == 1 ? C(0x35B84A) : C(0xF03A3A);
        c.Save();
        if (v == 3)
        {
            c.Scale(-1, 1, 128, 0);
        }
        // The cabin sits well back, so moving it to the front is an obvious change.
        Poly(c, body, 8, new(26, 136), new(50, 72), new(126, 72), new(156, 136));
        Poly(c, C(0xBFE6FF), 6, new(48, 130), new(62, 88), new(118, 88), new(138, 130));
        c.Restore();
        RoundRect(c, new SKRect(16, 128, 240, 196), 22, body, 8);
        Circle(c, 222, 152, 11, C(0xFFE14A), 5);
        if (v != 2)
        {
            Circle(c, 66, 196, 30, Ink, 0);
            Circle(c, 66, 196, 12, C(0xC9D1DA), 0);
        }
        Circle(c, 190, 196, 30, Ink, 0);
        Circle(c, 190, 196, 12, C(0xC9D1DA), 0);
    }

    // 1: body colour, 2: no tail, 3: fish turned round (bubbles stay).
    private static void Fish(SKCanvas c, int v)
    {
        c.Save();
        if (v == 3)
        {
            c.Scale(-1, 1, 128, 0);
        }
        var body = v == 1 ? C(0x8B57E8) : C(0xFF8A1F);
        if (v != 2)
        {
            Poly(c, C(0xF2C200), 8, new(70, 140), new(16, 90), new(16, 190));
        }
        Oval(c, 136, 140, 88, 58, body, 8);
        Poly(c, C(0xF2C200), 6, new(118, 86), new(150, 60), new(160, 90));
        Circle(c, 186, 126, 16, SKColors.White, 5);
        Circle(c, 190, 126, 8, Ink, 0);
        using (var smile = Stroke(Ink, 5))
        using (var mouth = new SKPath())
        {
            mouth.MoveTo(206, 158);
            mouth.QuadTo(214, 166, 222, 156);
            c.DrawPath(mouth, smile);
        }
        c.Restore();
        Circle(c, 214, 46, 14, C(0xBFE6FF), 5);
        Circle(c, 238, 20, 9, C(0xBFE6FF), 4);
    }
}
