using NineSquares.Assets.Scenes;
using SkiaSharp;

namespace AssetGen;

/// <summary>An opaque colour in sRGB, 8 bits a channel.</summary>
internal readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb Of(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}";
}

/// <summary>A picture as unpremultiplied RGBA bytes, row by row from the top.</summary>
internal sealed record Pixmap(int Width, int Height, byte[] Rgba)
{
    /// <summary>Reads a PNG file's pixels, unpremultiplied.</summary>
    public static Pixmap Load(string file)
    {
        var info = SKBitmap.DecodeBounds(file);
        var plain = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = SKBitmap.Decode(file, plain) ?? throw new InvalidDataException($"{file}: not a picture");
        return new Pixmap(bitmap.Width, bitmap.Height, bitmap.Bytes);
    }

    public byte Alpha(int x, int y) => Rgba[((y * Width) + x) * 4 + 3];

    /// <summary>The pixel laid over an opaque ground, blended in sRGB as the window blends it.</summary>
    public Rgb Over(int x, int y, Rgb ground)
    {
        int i = ((y * Width) + x) * 4;
        int a = Rgba[i + 3];
        byte Mix(byte c, byte g) => (byte)(((c * a) + (g * (255 - a)) + 127) / 255);
        return new Rgb(Mix(Rgba[i], ground.R), Mix(Rgba[i + 1], ground.G), Mix(Rgba[i + 2], ground.B));
    }
}

internal enum Vision
{
    Normal,
    Protanopia,
    Deuteranopia,
    Tritanopia,
}

/// <summary>
/// How a colour looks to a child with each kind of dichromacy: the simulation of Machado, Oliveira and
/// Fernandes (2009) at severity 1, a 3×3 matrix applied to linear RGB. Colours are compared by the CIE76
/// difference ΔE*ab in CIELAB (D65 white).
/// </summary>
internal static class ColourVision
{
    public static readonly Vision[] Kinds = [Vision.Normal, Vision.Protanopia, Vision.Deuteranopia, Vision.Tritanopia];

    private static readonly double[][] Matrices =
    [
        [1, 0, 0, 0, 1, 0, 0, 0, 1],
        [0.152286, 1.052583, -0.204868, 0.114503, 0.786281, 0.099216, -0.003882, -0.048116, 1.051998],
        [0.367322, 0.860646, -0.227968, 0.280085, 0.672501, 0.047413, -0.011820, 0.042940, 0.968881],
        [1.255528, -0.076749, -0.178779, -0.078411, 0.930809, 0.147602, 0.004733, 0.691367, 0.303900],
    ];

    private static readonly double[] Linear = Enumerable.Range(0, 256).Select(c =>
    {
        double v = c / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }).ToArray();

    /// <summary>A colour as this kind of vision sees it, in linear RGB (0 … 1).</summary>
    private static (double R, double G, double B) Seen(Vision vision, Rgb c)
    {
        var m = Matrices[(int)vision];
        double r0 = Linear[c.R], g0 = Linear[c.G], b0 = Linear[c.B];
        return (
            Clamp((m[0] * r0) + (m[1] * g0) + (m[2] * b0)),
            Clamp((m[3] * r0) + (m[4] * g0) + (m[5] * b0)),
            Clamp((m[6] * r0) + (m[7] * g0) + (m[8] * b0)));
    }

    public static (double L, double A, double B) Lab(Vision vision, Rgb c)
    {
        var (r, g, b) = Seen(vision, c);
        double x = ((0.4124564 * r) + (0.3575761 * g) + (0.1804375 * b)) / 0.95047;
        double y = (0.2126729 * r) + (0.7151522 * g) + (0.0721750 * b);
        double z = ((0.0193339 * r) + (0.1191920 * g) + (0.9503041 * b)) / 1.08883;
        double fx = F(x), fy = F(y), fz = F(z);
        return ((116 * fy) - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static double DeltaE(Vision vision, Rgb a, Rgb b) => DeltaE(Lab(vision, a), Lab(vision, b));

    /// <summary>The CIE76 difference between two CIELAB colours.</summary>
    public static double DeltaE((double L, double A, double B) p, (double L, double A, double B) q) =>
        Math.Sqrt(Sq(p.L - q.L) + Sq(p.A - q.A) + Sq(p.B - q.B));

    /// <summary>A colour as a child with this kind of vision sees it, back in sRGB (for looking at the simulation).</summary>
    public static Rgb Simulate(Vision vision, Rgb c)
    {
        static byte Encode(double v)
        {
            double e = v <= 0.0031308 ? 12.92 * v : (1.055 * Math.Pow(v, 1 / 2.4)) - 0.055;
            return (byte)Math.Round(e * 255);
        }

        var (r, g, b) = Seen(vision, c);
        return new Rgb(Encode(r), Encode(g), Encode(b));
    }

    /// <summary>The hue angle in degrees (0 … 360) of a colour under normal vision.</summary>
    public static double Hue(Rgb c)
    {
        var (_, a, b) = Lab(Vision.Normal, c);
        return (Math.Atan2(b, a) * 180 / Math.PI + 360) % 360;
    }

    private static double Clamp(double v) => Math.Min(1, Math.Max(0, v));

    private static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : ((24389.0 / 27 * t) + 16) / 116;

    private static double Sq(double v) => v * v;
}

/// <summary>
/// The rules every cell picture keeps: it stays inside the cell's safe area, the colours that carry meaning
/// stay apart for every kind of colour vision, and an odd-one-out picture differs visibly from its base.
/// </summary>
internal static class PictureChecks
{
    /// <summary>Nothing is drawn within this fraction of the edge of a cell picture.</summary>
    public const double SafeInset = 0.06;

    /// <summary>Corner radius of the safe area (a fraction of the side), following the rounded cell frame.</summary>
    public const double SafeCorner = 0.14;

    /// <summary>A pixel with more opacity than this counts as drawn.</summary>
    public const byte InkAlpha = 8;

    /// <summary>Two pixels this far apart (ΔE) look different to a child comparing two cells (10 is visible side by side; cells are apart).</summary>
    public const double VisibleDeltaE = 15;

    /// <summary>The least share of its area in which an odd-one-out picture differs from its base.</summary>
    public const double OddShareGoal = 0.03;

    /// <summary>The least ΔE between any two colours that carry meaning.</summary>
    public const double MeaningDeltaE = 30;

    /// <summary>The least share of the selected cell face that stands apart (by <see cref="MeaningDeltaE"/>) from an unselected one.</summary>
    public const double SelectedShareGoal = 0.9;

    /// <summary>What a cell looks like behind its picture: the board seen through the unselected cell face.</summary>
    public static readonly Rgb CellGround = new(0xFA, 0xF7, 0xF0);

    /// <summary>The board colour under the cell faces.</summary>
    public static readonly Rgb BoardGround = new(0xF9, 0xF4, 0xE9);

    /// <summary>How many picture sets Find the Differences picks from; each has a base and three odd variants.</summary>
    public const int AbstractSets = 10;

    /// <summary>The odd variants of each set, numbered after the base (variant 0).</summary>
    public const int OddVariants = 3;

    /// <summary>The three shape colours as the shapes lesson names them, with the hue range (degrees) each must keep.</summary>
    public static readonly (string Name, double HueFrom, double HueTo)[] ShapeColours =
        [("red", -20, 50), ("green", 110, 165), ("blue", 250, 310)];

    /// <summary>The shapes of the shapes lesson; each is drawn in every shape colour.</summary>
    public static readonly string[] Shapes = ["square", "circle", "triangle"];

    /// <summary>Every odd-one-out picture as (set, variant); each is compared with its set's variant 0.</summary>
    public static IEnumerable<(int Set, int Variant)> OddPictures()
    {
        for (int set = 0; set < AbstractSets; set++)
        {
            for (int v = 1; v <= OddVariants; v++)
            {
                yield return (set, v);
            }
        }
    }

    /// <summary>The resource path of a shape picture.</summary>
    public static string ShapePicture(string shape, string colour) => $"Lesson_9_res/image_{shape}_{colour}";

    /// <summary>The resource path of a Find the Differences picture.</summary>
    public static string AbstractPicture(int set, int variant) => Lesson7.picturePath(set, variant);

    /// <summary>Where in its RGBA bytes a shape picture is sampled for its fill: a point inside all three shapes.</summary>
    public static int FillOffset(Pixmap p) => (((p.Height * 150 / 256) * p.Width) + (p.Width / 2)) * 4;

    /// <summary>The fill colour of a shape picture, sampled at <see cref="FillOffset"/>.</summary>
    public static Rgb ShapeColour(Pixmap p)
    {
        int i = FillOffset(p);
        return new Rgb(p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]);
    }

    /// <summary>The hue of a shape colour, taken below 0 when its range starts below 0 (red wraps round).</summary>
    public static double ShapeHue(Rgb c, double hueFrom)
    {
        double hue = ColourVision.Hue(c);
        return hueFrom < 0 && hue > 180 ? hue - 360 : hue;
    }

    /// <summary>Every PNG under a resource folder as its resource path (relative, "/"-separated, without ".png"), in ordinal order.</summary>
    public static IEnumerable<string> PicturePaths(string root) =>
        Directory.EnumerateFiles(root, "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f)[..^4].Replace('\\', '/'))
            .OrderBy(p => p, StringComparer.Ordinal);

    /// <summary>Whether a point (in pixels, from the top left) lies inside the safe area of a w × h picture.</summary>
    public static bool InSafeArea(int w, int h, double x, double y, double margin = 0)
    {
        double side = Math.Min(w, h);
        double inset = (side * SafeInset) + margin;
        double radius = Math.Max(0, (side * SafeCorner) - margin);
        double left = inset, top = inset, right = w - inset, bottom = h - inset;
        if (x < left || x > right || y < top || y > bottom)
        {
            return false;
        }

        double cx = Math.Clamp(x, left + radius, right - radius);
        double cy = Math.Clamp(y, top + radius, bottom - radius);
        return ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= radius * radius;
    }

    /// <summary>How many drawn pixels lie outside the safe area (judged at the pixel centres).</summary>
    public static int OutsideSafeArea(Pixmap p)
    {
        int count = 0;
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                if (p.Alpha(x, y) > InkAlpha && !InSafeArea(p.Width, p.Height, x + 0.5, y + 0.5))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// The largest scale (at most 1, in steps of 0.005) about the picture's centre at which every drawn pixel
    /// lies inside the safe area with a margin.
    /// </summary>
    public static double FittingScale(Pixmap p, double margin)
    {
        var drawn = new List<(double X, double Y)>();
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                if (p.Alpha(x, y) > InkAlpha)
                {
                    drawn.Add((x + 0.5, y + 0.5));
                }
            }
        }

        double cx = p.Width / 2.0, cy = p.Height / 2.0;
        for (double s = 1; s > 0.3; s -= 0.005)
        {
            // Each pixel covers a square of side s after scaling: test its far corner, as it were.
            double reach = (s / 2) + margin;
            if (drawn.All(d =>
            {
                double x = cx + ((d.X - cx) * s), y = cy + ((d.Y - cy) * s);
                return InSafeArea(p.Width, p.Height, x + (Math.Sign(x - cx) * reach), y + (Math.Sign(y - cy) * reach));
            }))
            {
                return s;
            }
        }

        return 0.3;
    }

    /// <summary>The share of the area in which two pictures, laid over the cell, differ visibly for one kind of vision.</summary>
    public static double DifferingShare(Pixmap a, Pixmap b, Vision vision)
    {
        if (a.Width != b.Width || a.Height != b.Height)
        {
            return 1;
        }

        var labs = new Dictionary<Rgb, (double L, double A, double B)>();
        (double L, double A, double B) Lab(Rgb c)
        {
            if (!labs.TryGetValue(c, out var v))
            {
                v = ColourVision.Lab(vision, c);
                labs[c] = v;
            }

            return v;
        }

        int differ = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                var p = Lab(a.Over(x, y, CellGround));
                var q = Lab(b.Over(x, y, CellGround));
                if (ColourVision.DeltaE(p, q) > VisibleDeltaE)
                {
                    differ++;
                }
            }
        }

        return differ / (double)(a.Width * a.Height);
    }

    /// <summary>The smallest ΔE between any two of the colours, over every kind of vision, and where it occurs.</summary>
    public static (double DeltaE, string Where) SmallestPairDeltaE(IReadOnlyList<(string Name, Rgb Colour)> colours)
    {
        var best = (DeltaE: double.MaxValue, Where: "");
        foreach (var v in ColourVision.Kinds)
        {
            for (int i = 0; i < colours.Count; i++)
            {
                for (int j = i + 1; j < colours.Count; j++)
                {
                    double d = ColourVision.DeltaE(v, colours[i].Colour, colours[j].Colour);
                    if (d < best.DeltaE)
                    {
                        best = (d, $"{colours[i].Name}/{colours[j].Name} ({v})");
                    }
                }
            }
        }

        return best;
    }

    /// <summary>
    /// The share of the selected cell face that stands clearly apart from the unselected face, both laid on the
    /// board, for one kind of vision; counted inside the face's own drawn area.
    /// </summary>
    public static double SelectedShare(Pixmap selected, Pixmap unselected, Vision vision)
    {
        int inside = 0, apart = 0;
        for (int y = 0; y < selected.Height; y++)
        {
            for (int x = 0; x < selected.Width; x++)
            {
                if (selected.Alpha(x, y) < 250)
                {
                    continue;
                }

                inside++;
                var s = selected.Over(x, y, BoardGround);
                var u = unselected.Over(x, y, BoardGround);
                if (ColourVision.DeltaE(vision, s, u) >= MeaningDeltaE)
                {
                    apart++;
                }
            }
        }

        return inside == 0 ? 0 : apart / (double)inside;
    }
}
