using AssetGen;
using NineSquares.Tests.Support;
using SkiaSharp;

namespace NineSquares.Tests;

/// <summary>
/// The committed pictures keep the generator's rules: every cell picture clear of the cell edge, every
/// odd-one-out picture visibly different from its base and the shape colours and the selected cell
/// distinct for normal vision and for simulated protanopia, deuteranopia and tritanopia.
/// </summary>
public sealed class PictureRuleTests
{
    private static string Root => Path.Combine(TestGame.BuiltAssets, "Resources");

    private static Pixmap Load(string path)
    {
        var file = Path.Combine(Root, path + ".png");
        var bounds = SKBitmap.DecodeBounds(file);
        var plain = new SKImageInfo(bounds.Width, bounds.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = SKBitmap.Decode(file, plain) ?? throw new InvalidDataException(file);
        return new Pixmap(bitmap.Width, bitmap.Height, bitmap.Bytes);
    }

    public static TheoryData<string> CellPictures()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Root, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var path = Path.GetRelativePath(Root, f)[..^4].Replace('\\', '/');
            if (path.StartsWith("Lesson_", StringComparison.Ordinal))
            {
                data.Add(path);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CellPictures))]
    public void A_cell_picture_draws_nothing_near_the_cell_edge(string path)
    {
        var p = Load(path);
        Assert.Equal(256, p.Width);
        Assert.Equal(0, PictureChecks.OutsideSafeArea(p));
    }

    public static TheoryData<int, int> OddPictures()
    {
        var data = new TheoryData<int, int>();
        for (var set = 0; set < 10; set++)
        {
            for (var v = 1; v <= 3; v++)
            {
                data.Add(set, v);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(OddPictures))]
    public void An_odd_picture_differs_from_its_base_for_every_colour_vision(int set, int variant)
    {
        var base0 = Load($"Lesson_7_res/image_abstract_{set}_0");
        var odd = Load($"Lesson_7_res/image_abstract_{set}_{variant}");
        foreach (var vision in ColourVision.Kinds)
        {
            var share = PictureChecks.DifferingShare(base0, odd, vision);
            Assert.True(share >= PictureChecks.OddShareGoal, $"{vision}: differs in only {share:P1} of the picture");
        }
    }

    [Fact]
    public void The_shape_colours_stay_apart_and_keep_their_hue_for_every_colour_vision()
    {
        var colours = new List<(string, Rgb)>();
        string[] shapes = ["square", "circle", "triangle"];
        foreach (var (name, from, to) in new[] { ("red", -20.0, 50.0), ("green", 110.0, 165.0), ("blue", 250.0, 310.0) })
        {
            var fills = shapes.Select(s => Fill(Load($"Lesson_9_res/image_{s}_{name}"))).Distinct().ToList();
            Assert.Single(fills);
            var hue = ColourVision.Hue(fills[0]);
            hue = from < 0 && hue > 180 ? hue - 360 : hue;
            Assert.InRange(hue, from, to);
            colours.Add((name, fills[0]));
        }

        var (deltaE, where) = PictureChecks.SmallestPairDeltaE(colours);
        Assert.True(deltaE >= PictureChecks.MeaningDeltaE, $"only ΔE {deltaE:0.0}: {where}");
    }

    private static Rgb Fill(Pixmap p)
    {
        var i = (((p.Height * 150 / 256) * p.Width) + (p.Width / 2)) * 4;
        Assert.Equal(255, p.Rgba[i + 3]);
        return new Rgb(p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]);
    }

    [Fact]
    public void A_selected_cell_stands_out_from_an_unselected_one_for_every_colour_vision()
    {
        var selected = Load("icon_cell_selected");
        var unselected = Load("icon_cell_background");
        foreach (var vision in ColourVision.Kinds)
        {
            var share = PictureChecks.SelectedShare(selected, unselected, vision);
            Assert.True(share >= PictureChecks.SelectedShareGoal, $"{vision}: only {share:P0} of the face stands out");
        }
    }

    [Theory]
    [InlineData(0xE8403Au, 0x33B24Au, (int)Vision.Deuteranopia, 0.0, 12.0)] // red against green: nearly one colour without green cones
    [InlineData(0xE8403Au, 0x33B24Au, (int)Vision.Normal, 110.0, 130.0)]
    [InlineData(0x1F6FE0u, 0x2DB34Au, (int)Vision.Tritanopia, 20.0, 34.0)] // blue against green without blue cones
    [InlineData(0x1F6FE0u, 0x2DB34Au, (int)Vision.Deuteranopia, 100.0, 115.0)]
    [InlineData(0xFFFFFFu, 0x000000u, (int)Vision.Protanopia, 99.9, 100.1)] // white and black stay themselves
    public void The_simulation_merges_the_colours_each_vision_confuses(uint a, uint b, int vision, double low, double high) =>
        Assert.InRange(ColourVision.DeltaE((Vision)vision, Rgb.Of(a), Rgb.Of(b)), low, high);

    [Theory]
    [InlineData(128.0, 128.0, true)]
    [InlineData(16.0, 128.0, true)]
    [InlineData(15.0, 128.0, false)]
    [InlineData(128.0, 241.0, false)]
    [InlineData(20.0, 20.0, false)] // inside the square inset but outside the rounded corner
    [InlineData(30.0, 30.0, true)]
    public void The_safe_area_follows_the_rounded_cell(double x, double y, bool inside) =>
        Assert.Equal(inside, PictureChecks.InSafeArea(256, 256, x, y));
}
