using System.Collections.Concurrent;
using SkiaSharp;

namespace AssetGen;

/// <summary>Draws every picture, fits the cell pictures into their safe area, checks them all and writes them.</summary>
internal static class PictureRun
{
    public static void Make(IReadOnlyList<Picture> pictures, string outDir, ParallelOptions options, ConcurrentBag<string> failures)
    {
        // First pass: how far each family must shrink so every member keeps clear of the edge.
        var needed = new ConcurrentDictionary<string, double>();
        Parallel.ForEach(pictures.Where(p => p.Family is not null), options, p =>
        {
            var whole = Render(p, 1, png: false).Pixels;
            double s = PictureChecks.FittingScale(whole, 1.0);
            // Anti-aliased edges do not shrink exactly with the shape: confirm, and step down if need be.
            // At full size the picture is the one just drawn.
            while (s > 0.5 && PictureChecks.OutsideSafeArea(s < 1 ? Render(p, s, png: false).Pixels : whole) > 0)
            {
                s -= 0.005;
            }

            needed.AddOrUpdate(p.Family!, s, (_, old) => Math.Min(old, s));
        });

        var made = new ConcurrentDictionary<string, Pixmap>();
        Parallel.ForEach(pictures, options, p =>
        {
            var (png, pixels) = Render(p, p.Family is null ? 1 : needed[p.Family], png: true);
            string file = Path.Combine(outDir, p.Path + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, png!);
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

    private static (byte[]? Png, Pixmap Pixels) Render(Picture p, double scale, bool png) =>
        Art.Render(
            p.Width,
            p.Height,
            c =>
            {
                if (scale < 1)
                {
                    c.Scale((float)scale, (float)scale, p.Width / 2f, p.Height / 2f);
                }

                p.Draw(c);
            },
            png);

    /// <summary>Runs the checks over the pictures already in the resource folder, without drawing anything.</summary>
    public static IReadOnlyList<string> CheckFolder(string outDir)
    {
        var cells = PictureChecks.PicturePaths(outDir).Where(p => p.StartsWith("Lesson_", StringComparison.Ordinal));
        var cache = new ConcurrentDictionary<string, Pixmap>();
        return Check(path => cache.GetOrAdd(path, q => Pixmap.Load(Path.Combine(outDir, q + ".png"))), cells);
    }

    /// <summary>
    /// Writes each cell picture of the Find the Differences and Shapes and Colors lessons as seen with each kind
    /// of colour vision, laid on the cell ("vision-N-path.png"), to look at the simulation itself.
    /// </summary>
    public static void WriteSimulations(string outDir, string target)
    {
        Directory.CreateDirectory(target);
        var paths = PictureChecks.PicturePaths(outDir)
            .Where(p => p.StartsWith("Lesson_7_res/", StringComparison.Ordinal) || p.StartsWith("Lesson_9_res/", StringComparison.Ordinal));
        foreach (var path in paths)
        {
            var p = Pixmap.Load(Path.Combine(outDir, path + ".png"));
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
        foreach (var (set, v) in PictureChecks.OddPictures())
        {
            var odd = PictureChecks.AbstractPicture(set, v);
            var base0 = picture(PictureChecks.AbstractPicture(set, 0));
            foreach (var vision in ColourVision.Kinds)
            {
                double share = PictureChecks.DifferingShare(base0, picture(odd), vision);
                if (share < smallest.Share)
                {
                    smallest = (share, $"{Path.GetFileName(odd)} ({vision})");
                }

                if (share < PictureChecks.OddShareGoal)
                {
                    faults.Add($"{odd}: differs from its base in only {share:P1} of its area ({vision})");
                }
            }
        }

        Console.WriteLine($"  smallest odd-one-out difference: {smallest.Share:P1} of the picture, {smallest.Where}");

        // The three shape colours: one colour per name on every shape, far apart for every vision, still plainly that hue.
        var colours = new List<(string Name, Rgb Colour)>();
        foreach (var (name, from, to) in PictureChecks.ShapeColours)
        {
            var seen = PictureChecks.Shapes.Select(s => PictureChecks.ShapeColour(picture(PictureChecks.ShapePicture(s, name)))).Distinct().ToList();
            if (seen.Count != 1)
            {
                faults.Add($"Lesson_9_res: the {name} shapes are filled with {seen.Count} different colours ({string.Join(", ", seen)})");
            }

            double hue = PictureChecks.ShapeHue(seen[0], from);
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
}
