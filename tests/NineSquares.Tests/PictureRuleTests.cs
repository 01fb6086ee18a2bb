using AssetGen;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// The committed pictures keep the generator's rules: every cell picture clear of the cell edge, every
/// odd-one-out picture visibly different from its base and the shape colours and the selected cell
/// distinct for normal vision and for simulated protanopia, deuteranopia and tritanopia.
/// </summary>
public sealed class PictureRuleTests
{
    private static string Root => Path.Combine(TestGame.BuiltAssets, "Resources");

    private static Pixmap Load(string path) => Pixmap.Load(Path.Combine(Root, path + ".png"));

    public static TheoryData<string> CellPictures()
    {
        var data = new TheoryData<string>();
        foreach (var path in PictureChecks.PicturePaths(Root).Where(p => p.StartsWith("Lesson_", StringComparison.Ordinal)))
        {
            data.Add(path);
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
        foreach (var (set, v) in PictureChecks.OddPictures())
        {
            data.Add(set, v);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(OddPictures))]
    public void An_odd_picture_differs_from_its_base_for_every_colour_vision(int set, int variant)
    {
        var base0 = Load(PictureChecks.AbstractPicture(set, 0));
        var odd = Load(PictureChecks.AbstractPicture(set, variant));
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
        foreach (var (name, from, to) in PictureChecks.ShapeColours)
        {
            var fills = PictureChecks.Shapes.Select(s => Fill(Load(PictureChecks.ShapePicture(s, name)))).Distinct().ToList();
            Assert.Single(fills);
            Assert.InRange(PictureChecks.ShapeHue(fills[0], from), from, to);
            colours.Add((name, fills[0]));
        }

        var (deltaE, where) = PictureChecks.SmallestPairDeltaE(colours);
        Assert.True(deltaE >= PictureChecks.MeaningDeltaE, $"only ΔE {deltaE:0.0}: {where}");
    }

    private static Rgb Fill(Pixmap p)
    {
        Assert.Equal(255, p.Rgba[PictureChecks.FillOffset(p) + 3]);
        return PictureChecks.ShapeColour(p);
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
