using System.Collections.Concurrent;
using SkiaSharp;

namespace AssetGen;

/// <summary>Draws every picture, fits the cell pictures into their safe area, checks them all and writes them.</summary>
internal static class PictureRun
{
    /// <summary>The three shape colours as the shapes lesson names them, with the hue range each must keep.</summary>
    private static readonly (string Name, double HueFrom, double HueTo)[] ShapeColours =
        [("red", -20, 50), ("green", 110, 165), ("blue", 250, 310)];

    private static readonly string[] Shapes = ["square", "circle", "triangle"];

    public static void Make(IReadOnlyList<Picture> pictures, string outDir, ParallelOptions options, ConcurrentBag<string> failures)
    {
        // First pass: how far each family must shrink so every member keeps clear of the edge.
        var needed = new ConcurrentDictionary<string, double>();
        Parallel.ForEach(pictures.Where(p => p.Family is not null), options, p =>
        {
            var (_, pixels) = Art.Render(p.Width, p.Height, p.Draw);
            double s = PictureChecks.FittingScale(pixels, 1.0);
            // Anti-aliased edges do not shrink exactly with the shape: confirm, and step down if need be.
            while (s > 0.5 && PictureChecks.OutsideSafeArea(Render(p, s).Pixels) > 0)
            {
                s -= 0.005;
            }

            needed.AddOrUpdate(p.Family!, s, (_, old) => Math.Min(old, s));
        });

        var made = new ConcurrentDictionary<string, Pixmap>();
        Parallel.ForEach(pictures, options, p =>
        {
            var (png, pixels) = Render(p, p.Family is null ? 1 : needed[p.Family]);
            string file = Path.Combine(outDir, p.Path + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, png);
            made[p.Path] = pixels;
        });

        foreach (var (family, s) in needed.OrderBy(kv => kv.Key, StringComparer.Ordinal).Where(kv => kv.Value < 1))
        {
            Console.WriteLine($"  {family}: drawn at {s:0.000} to stay inside the cell");
        }

        foreach (var f in Check(path => made[path], pictures.Where(p => p.Family is not null).Select(p => p.Path)))
        {
            failures.Add(f);
        }
    }

    private static (byte[] Png, Pixmap Pixels) Render(Picture p, double scale) =>
        Art.Render(p.Width, p.Height, c =>
        {
            if (scale < 1)
            {
                c.Scale((float)scale, (float)scale, p.Width / 2f, p.Height / 2f);
            }

            p.Draw(c);
        });

    /// <summary>Runs the checks over the pictures already in the resource folder, without drawing anything.</summary>
    public static IReadOnlyList<string> CheckFolder(string outDir)
    {
        var cells = Directory.EnumerateFiles(outDir, "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(outDir, f)[..^4].Replace('\\', '/'))
            .Where(p => p.StartsWith("Lesson_", StringComparison.Ordinal))
            .OrderBy(p => p, StringComparer.Ordinal);
        var cache = new ConcurrentDictionary<string, Pixmap>();
        return Check(path => cache.GetOrAdd(path, q => Art.Load(Path.Combine(outDir, q + ".png"))), cells);
    }

    /// <summary>
    /// Writes each cell picture of the Find the Differences and Shapes and Colors lessons as seen with each kind
    /// of colour vision, laid on the cell ("vision-N-path.png"), to look at the simulation itself.
    /// </summary>
    public static void WriteSimulations(string outDir, string target)
    {
        Directory.CreateDirectory(target);
        var paths = Directory.EnumerateFiles(outDir, "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(outDir, f)[..^4].Replace('\\', '/'))
            .Where(p => p.StartsWith("Lesson_7_res/", StringComparison.Ordinal) || p.StartsWith("Lesson_9_res/", StringComparison.Ordinal))
            .OrderBy(p => p, StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var p = Art.Load(Path.Combine(outDir, path + ".png"));
            foreach (var vision in ColourVision.Kinds)
            {
                using var bitmap = new SKBitmap(new SKImageInfo(p.Width, p.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                for (int y = 0; y < p.Height; y++)
                {
                    for (int x = 0; x < p.Width; x++)
                    {
                        var c = ColourVision.Simulate(vision, p.Over(x, y, PictureChecks.CellGround));
                        bitmap.SetPixel(x, y, new SKColor(c.R, c.G, c.B));
                    }
                }

                using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(Path.Combine(target, $"{(int)vision}-{vision}-{path.Replace('/', '-')}.png"), data.ToArray());
            }
        }
    }

    /// <summary>Every rule the pictures keep; prints the figures and returns one line per fault.</summary>
    public static IReadOnlyList<string> Check(Func<string, Pixmap> picture, IEnumerable<string> cellPictures)
    {
        var faults = new List<string>();

        // Nothing within the cell's safe inset.
        foreach (var path in cellPictures)
        {
            int outside = PictureChecks.OutsideSafeArea(picture(path));
            if (outside > 0)
            {
                faults.Add($"{path}: {outside} drawn pixels within {PictureChecks.SafeInset:P0} of the cell edge");
            }
        }

        // Every odd-one-out picture differs visibly from its base for every kind of vision.
        var smallest = (Share: double.MaxValue, Where: "");
        for (int set = 0; set < 10; set++)
        {
            var base0 = picture($"Lesson_7_res/image_abstract_{set}_0");
            for (int v = 1; v <= 3; v++)
            {
                var odd = picture($"Lesson_7_res/image_abstract_{set}_{v}");
                foreach (var vision in ColourVision.Kinds)
                {
                    double share = PictureChecks.DifferingShare(base0, odd, vision);
                    if (share < smallest.Share)
                    {
                        smallest = (share, $"image_abstract_{set}_{v} ({vision})");
                    }

                    if (share < PictureChecks.OddShareGoal)
                    {
                        faults.Add($"Lesson_7_res/image_abstract_{set}_{v}: differs from its base in only {share:P1} of its area ({vision})");
                    }
                }
            }
        }

        Console.WriteLine($"  smallest odd-one-out difference: {smallest.Share:P1} of the picture, {smallest.Where}");

        // The three shape colours: one colour per name on every shape, far apart for every vision, still plainly that hue.
        var colours = new List<(string Name, Rgb Colour)>();
        foreach (var (name, from, to) in ShapeColours)
        {
            var seen = Shapes.Select(s => ShapeColour(picture($"Lesson_9_res/image_{s}_{name}"))).Distinct().ToList();
            if (seen.Count != 1)
            {
                faults.Add($"Lesson_9_res: the {name} shapes are filled with {seen.Count} different colours ({string.Join(", ", seen)})");
            }

            double hue = ColourVision.Hue(seen[0]);
            if (from < 0 && hue > 180)
            {
                hue -= 360;
            }

            if (hue < from || hue > to)
            {
                faults.Add($"Lesson_9_res: {name} {seen[0]} has hue {hue:0}°, outside {from}…{to}°");
            }

            colours.Add((name, seen[0]));
        }

        var (deltaE, where) = PictureChecks.SmallestPairDeltaE(colours);
        Console.WriteLine($"  smallest ΔE between shape colours: {deltaE:0.0}, {where}");
        if (deltaE < PictureChecks.MeaningDeltaE)
        {
            faults.Add($"Lesson_9_res: shape colours only ΔE {deltaE:0.0} apart, {where}");
        }

        // The selected cell stands apart from an unselected one for every kind of vision.
        var selected = picture("icon_cell_selected");
        var unselected = picture("icon_cell_background");
        foreach (var vision in ColourVision.Kinds)
        {
            double share = PictureChecks.SelectedShare(selected, unselected, vision);
            if (vision == Vision.Tritanopia || share < PictureChecks.SelectedShareGoal)
            {
                Console.WriteLine($"  selected face apart from an unselected one: {share:P0} of it ({vision})");
            }

            if (share < PictureChecks.SelectedShareGoal)
            {
                faults.Add($"icon_cell_selected: only {share:P0} of the face stands apart from an unselected cell ({vision})");
            }
        }

        return faults;
    }

    /// <summary>The fill colour of a shape picture: the pixel at a point inside all three shapes.</summary>
    public static Rgb ShapeColour(Pixmap p)
    {
        int i = (((p.Height * 150 / 256) * p.Width) + (p.Width / 2)) * 4;
        return new Rgb(p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]);
    }
}
