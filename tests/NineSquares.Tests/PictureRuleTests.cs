/*
 * Measures the picture files pixel by pixel against the limits held in PictureChecks, with
 * ColourVision giving the colour distance (ΔE) under each kind of vision. The tests load pictures
 * by resource path through Load; those that depend on layout also boot a game to learn where a
 * picture lies on the screen. Colours of partly transparent pictures are compared only after they
 * are laid over the ground behind them. The last two theories check the measuring tools themselves
 * with known colours and points, since the other results rest on them.
 */
using AssetGen;
using NineSquares.Platform.Ui;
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

    /// <summary>
    /// Paths are relative to Root and carry no extension, as the game's own picture names do.
    /// </summary>
    private static Pixmap Load(string path) => Pixmap.Load(Path.Combine(Root, path + ".png"));

    /// <summary>
    /// Gives each lesson picture its own test case, so a failure names the picture. The prefix
    /// leaves out the interface pictures, which need not keep clear of a cell's edge.
    /// </summary>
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

    /// <summary>
    /// Each case is a set with one of its odd variants; variant 0 is the base they are compared
    /// with and not a case itself.
    /// </summary>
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
            // The goal has to be met under each vision separately, so a difference that vanishes
            // for one of them fails even if the others see it well.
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
            // One colour name must give the same fill on each shape; Distinct leaves one entry
            // only if they match exactly, and that entry then stands for the colour in the hue and
            // distance checks.
            var fills = PictureChecks.Shapes.Select(s => Fill(Load(PictureChecks.ShapePicture(s, name)))).Distinct().ToList();
            Assert.Single(fills);
            Assert.InRange(PictureChecks.ShapeHue(fills[0], from), from, to);
            colours.Add((name, fills[0]));
        }

        // Only the closest pair is checked: if it reaches the limit, the rest do too, and where
        // tells which pair to look at.
        var (deltaE, where) = PictureChecks.SmallestPairDeltaE(colours);
        Assert.True(deltaE >= PictureChecks.MeaningDeltaE, $"only ΔE {deltaE:0.0}: {where}");
    }

    private static Rgb Fill(Pixmap p)
    {
        // Pixels are four bytes with alpha last, so offset + 3 is the sample's alpha. It must be
        // fully opaque, or the colour read would depend on what lies behind it.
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

    /// <summary>
    /// The order matters: the button test pairs entries 0, 1 and 2 with buttonStart, buttonCheck
    /// and buttonNext.
    /// </summary>
    private static readonly string[] MarkPictures = ["ui/mark_start", "ui/mark_check", "ui/mark_next"];

    /// <summary>The share of the pixels drawn in either picture that only one of them draws.</summary>
    private static double OutlineDifference(Pixmap a, Pixmap b)
    {
        // The result runs from 0 for equal outlines to 1 for no shared pixel. If each picture
        // draws 60 pixels and 40 are shared, either is 80 and one is 40, giving 0.5. The loops use
        // a's size, so b must be at least as large; two blank pictures give NaN, which fails the
        // caller's comparison.
        int either = 0, one = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                // A pixel counts as drawn when it is more than about half opaque, which keeps
                // faint smoothed edges out of the outline.
                bool p = a.Alpha(x, y) > 128, q = b.Alpha(x, y) > 128;
                either += p || q ? 1 : 0;
                one += p != q ? 1 : 0;
            }
        }

        return (double)one / either;
    }

    [Fact]
    public void The_button_pictures_differ_in_outline_and_stand_out_from_their_faces_for_every_colour_vision()
    {
        var marks = MarkPictures.Select(Load).ToArray();
        for (var i = 0; i < marks.Length; i++)
        {
            for (var j = i + 1; j < marks.Length; j++)
            {
                // By outline alone, so no colour is needed to tell them apart.
                var share = OutlineDifference(marks[i], marks[j]);
                Assert.True(share >= 0.4, $"{MarkPictures[i]} and {MarkPictures[j]} share their outline but for {share:P0}");
            }
        }

        var game = TestGame.Boot();
        foreach (var (button, mark) in new[] { ("buttonStart", marks[0]), ("buttonCheck", marks[1]), ("buttonNext", marks[2]) })
        {
            // The face behind the picture's middle, where the screen lays the picture on the button.
            var b = game.Find<Button>(button);
            // Single requires the button to hold exactly one picture; a second one would make the
            // test throw.
            var at = b.Children.OfType<Picture>().Single().Rect;
            var face = Pixmap.Load(Path.Combine(Root, b.Image!.Path + ".png"));
            // Scales the picture's middle from button units to face pixels: a picture at X 20 and
            // 60 wide on a button 200 wide has its middle at 50, which is pixel 100 of a face 400
            // wide.
            var ground = face.Over((int)((at.X + (at.Width / 2)) * face.Width / b.Rect.Width), (int)((at.Y + (at.Height / 2)) * face.Height / b.Rect.Height), PictureChecks.CellGround);
            var fill = mark.Over(mark.Width / 2, mark.Height / 2, ground);
            // The rim is taken as the darkest colour, by the sum of its channels, along the mark's
            // middle row. Transparent pixels count as the ground, so a mark with no darker edge
            // ends up at the ground's colour and fails below.
            var rim = Enumerable.Range(0, mark.Width).Select(x => mark.Over(x, mark.Height / 2, ground)).MinBy(c => c.R + c.G + c.B);
            foreach (var vision in ColourVision.Kinds)
            {
                Assert.True(ColourVision.DeltaE(vision, fill, ground) >= PictureChecks.MeaningDeltaE, $"{button}: the picture's fill on its face ({vision})");
                Assert.True(ColourVision.DeltaE(vision, rim, ground) >= PictureChecks.MeaningDeltaE, $"{button}: the picture's rim on its face ({vision})");
            }
        }
    }

    [Fact]
    public void The_muted_speaker_differs_from_the_speaker_for_every_colour_vision()
    {
        var on = Load("ui/icon_voice");
        var off = Load("ui/icon_voice_off");
        foreach (var vision in ColourVision.Kinds)
        {
            var share = PictureChecks.DifferingShare(on, off, vision);
            Assert.True(share >= 0.3, $"{vision}: differs in only {share:P0} of the button");
        }
    }

    [Fact]
    public void The_wrong_answer_sign_is_a_frame_round_the_board_never_a_cells_face_or_its_colour()
    {
        var game = TestGame.Boot();
        var sign = game.Find<Picture>("tryAgainSign");
        var picture = Load("ui/try_again");
        // Equal sizes make one screen unit one picture pixel, which lets the loops below use
        // screen offsets directly as pixel coordinates.
        Assert.Equal((sign.Rect.Width, sign.Rect.Height), (picture.Width, picture.Height));

        // The cells stay clear but for a sliver of one corner under the small face.
        var covered = new List<double>();
        for (var k = 0; k < 9; k++)
        {
            var cell = game.Find<Button>($"button{k}").Rect;
            int drawn = 0, all = 0;
            // Subtracting the sign's corner turns the cell's position into the sign's pixels: a
            // cell at 300, 150 wide, under a sign starting at 250 covers pixels 50 to 199.
            for (var y = (int)(cell.Y - sign.Rect.Y); y < cell.Y + cell.Height - sign.Rect.Y; y++)
            {
                for (var x = (int)(cell.X - sign.Rect.X); x < cell.X + cell.Width - sign.Rect.X; x++)
                {
                    all++;
                    // The low limit of 40 out of 255 counts even a faint tint as covering the
                    // cell.
                    drawn += picture.Alpha(x, y) > 40 ? 1 : 0;
                }
            }

            covered.Add((double)drawn / all);
        }

        Assert.True(covered.Max() < 0.03, $"a cell is {covered.Max():P1} covered: {string.Join(", ", covered.Select(c => c.ToString("P1")))}");

        // Its frame's colour is far from the selected face's yellow-orange for every kind of vision.
        var selected = Load("icon_cell_selected");
        // The face is sampled near its top and near its bottom, and the frame must be far from
        // both colours.
        var selectedColours = new[] { selected.Over(128, 40, PictureChecks.CellGround), selected.Over(128, 200, PictureChecks.CellGround) };
        // Goes down the middle column to the first fully opaque pixel and samples two pixels
        // further in, past the smoothed edge: opaque from row 6 means row 8. First throws if the
        // column has no opaque pixel.
        var frame = picture.Over(picture.Width / 2, Enumerable.Range(0, picture.Height).First(y => picture.Alpha(picture.Width / 2, y) == 255) + 2, PictureChecks.BoardGround);
        // Takes the worst case over each vision and both face colours, so the message can name the
        // vision and the face that come closest.
        var apart = ColourVision.Kinds.SelectMany(v => selectedColours.Select(c => (Vision: v, Face: c, DeltaE: ColourVision.DeltaE(v, frame, c)))).MinBy(d => d.DeltaE);
        Assert.True(apart.DeltaE >= PictureChecks.MeaningDeltaE, $"{apart.Vision}: the frame {frame} is only ΔE {apart.DeltaE:0.0} from the selected face {apart.Face}");
    }

    /// <summary>
    /// Bounds on both sides catch a simulation that merges too little or too much: the same red and
    /// green must be within 12 for deuteranopia yet at least 110 apart for normal vision.
    /// </summary>
    [Theory]
    [InlineData(0xE8403Au, 0x33B24Au, (int)Vision.Deuteranopia, 0.0, 12.0)] // red against green: nearly one colour without green cones
    [InlineData(0xE8403Au, 0x33B24Au, (int)Vision.Normal, 110.0, 130.0)]
    [InlineData(0x1F6FE0u, 0x2DB34Au, (int)Vision.Tritanopia, 20.0, 34.0)] // blue against green without blue cones
    [InlineData(0x1F6FE0u, 0x2DB34Au, (int)Vision.Deuteranopia, 100.0, 115.0)]
    [InlineData(0xFFFFFFu, 0x000000u, (int)Vision.Protanopia, 99.9, 100.1)] // white and black stay themselves
    public void The_simulation_merges_the_colours_each_vision_confuses(uint a, uint b, int vision, double low, double high) =>
        Assert.InRange(ColourVision.DeltaE((Vision)vision, Rgb.Of(a), Rgb.Of(b)), low, high);

    /// <summary>
    /// On a 256-pixel cell the left limit lies between 15 and 16, and 241 = 256 - 15 shows the same
    /// inset at the bottom. The points on the diagonal test the corner: 20 is past the inset on
    /// both axes and still outside, 30 is inside.
    /// </summary>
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
