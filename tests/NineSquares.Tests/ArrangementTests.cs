/*
 * Tests one set of screen objects under several arrangements, each with its own canvas size and
 * its own rectangle per object. Some tests load the screen file alone through Load, with any
 * number of lessons and languages, and inspect each arrangement by index through ScreenRectIn
 * without switching to it. Others boot a game, call ArrangeFor with a window size in the middle of
 * play, and compare state from before and after the switch. Edited screen data checks that bad
 * arrangements are refused at load with a message naming the problem.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Input;
using NineSquares.Platform.ScreenData;
using NineSquares.Platform.Timing;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// The screen's arrangements of the same objects (wide, tall, and square for 4:3): which one a window's shape gets,
/// that neither places a drawn object over another for any table the grids have room for, and that
/// turning the window mid-game changes where things are drawn and nothing else.
/// </summary>
public sealed class ArrangementTests
{
    /// <summary>
    /// The grid's buttons in index order, which is also the order in which Tab is expected to visit
    /// them.
    /// </summary>
    private static readonly string[] Cells = Enumerable.Range(0, 9).Select(k => $"button{k}").ToArray();

    /// <summary>
    /// The two counts set how many lesson and language objects the screen data is expanded into, so
    /// a test can try tables the game doesn't ship. With languages left null, the number of built
    /// catalogues is used.
    /// </summary>
    private static Screen Load(int lessons, int? languages = null) => ScreenLoader.Load(
        Path.Combine(TestGame.BuiltAssets, "Screen", "screen.json"),
        new Resources(Path.Combine(TestGame.BuiltAssets, "Resources")),
        new ManualClock(),
        new SilentAudioDevice(),
        new Dictionary<string, int> { [NineSquaresGame.LessonCount] = lessons, [NineSquaresGame.LanguageCount] = languages ?? Languages.All.Count });

    public static TheoryData<int, int, string> Shapes => new()
    {
        { 1280, 800, "wide" },
        { 1920, 1080, "wide" },
        { 2560, 1080, "wide" },
        { 1440, 900, "wide" },
        { 1024, 768, "square" },
        { 1280, 1024, "square" },
        { 2256, 1504, "square" },
        { 800, 1280, "tall" },
        { 768, 1024, "tall" },
        { 720, 1280, "tall" },
        { 1080, 1920, "tall" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_window_gets_the_arrangement_that_draws_the_grid_largest(int width, int height, string expected)
    {
        var screen = TestGame.Boot().Screen;
        Assert.Equal(expected, screen.Arrangements[screen.ArrangementFor(width, height)].Name);

        // The choice is the larger grid, whichever arrangement that is.
        var drawn = screen.Arrangements.Select((a, i) => Math.Min(width / a.Width, height / a.Height) * screen.Find<Panel>("panel").ScreenRectIn(i).Width).ToArray();
        // A canvas is drawn at the smaller of its two window ratios so that it fits whole:
        // 1280×800 in a 1920×1080 window gives min(1.5, 1.35) = 1.35. That scale times the panel's
        // width in the arrangement is the size compared.
        Assert.Equal(drawn.Max(), drawn[screen.ArrangementFor(width, height)]);
    }

    [Theory]
    [InlineData(1, null)]
    [InlineData(10, null)]
    [InlineData(11, null)]
    [InlineData(12, null)]
    [InlineData(10, 1)]
    [InlineData(10, 6)]
    [InlineData(10, 9)]
    [InlineData(10, 12)]
    public void No_drawn_object_lies_over_another_in_either_arrangement(int lessons, int? languages)
    {
        var screen = Load(lessons, languages);
        // Makes sure the load really produced the requested switches; otherwise the overlap search
        // could pass on an emptier screen. The type test leaves out other objects that share the
        // name prefix.
        Assert.Equal(lessons, screen.DrawOrder.Count(o => o.Name.StartsWith("buttonLesson", StringComparison.Ordinal) && o is Button));
        for (var i = 0; i < screen.Arrangements.Count; i++)
        {
            var overlaps = ScreenOverlaps.Find(screen, i).Select(p => $"{p.First.Name} / {p.Second.Name}");
            Assert.True(!overlaps.Any(), $"{screen.Arrangements[i].Name}, {lessons} lessons, {languages} languages: {string.Join(", ", overlaps)}");

            // Every switch and its title lies on the settings card, above the card's own text.
            var card = screen.Find<View>("settingsCard").ScreenRectIn(i);
            var text = screen.Find<Label>("settingsText2").ScreenRectIn(i);
            // No Button filter here, so the titles with the same name prefix are held to the
            // card's edges too.
            foreach (var o in screen.DrawOrder.Where(o => o.Name.StartsWith("buttonLesson", StringComparison.Ordinal)))
            {
                var r = o.ScreenRectIn(i);
                Assert.True(r.X >= card.X && r.X + r.Width <= card.X + card.Width && r.Y + r.Height <= text.Y, $"{o.Name} at {r} in {screen.Arrangements[i].Name}");
            }
        }
    }

    [Fact]
    public void The_overlap_check_finds_a_switch_moved_onto_the_text_below()
    {
        var screen = Load(12);
        var tall = screen.Arrangements.Select(a => a.Name).ToList().IndexOf("tall");
        var last = screen.Find<Button>("buttonLesson11");
        var text = screen.Find<Label>("settingsText2");
        // Only the tall entry of Places is rewritten, which is why the search in arrangement 0,
        // the wide one, still has to come back empty.
        last.Places[tall] = last.Places[tall] with { Y = text.Places[tall].Y + 4 };

        var found = ScreenOverlaps.Find(screen, tall).Select(p => (p.First.Name, p.Second.Name)).ToArray();
        Assert.Equal([("buttonLesson11", "settingsText2")], found);
        Assert.Empty(ScreenOverlaps.Find(screen, 0));
    }

    [Fact]
    public void A_table_longer_than_every_grid_is_named_at_load()
    {
        // Thirteen is one more than the longest table that the overlap test loads successfully.
        var e = Assert.Throws<ScreenDataException>(() => Load(13));
        Assert.Contains("has no grid with room for 13 lessons (in the wide arrangement)", e.Message);
    }

    /// <summary>
    /// The cases are a name used twice, a name that is already a key of the screen objects, and a
    /// canvas side outside 320 to 8192.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": \"tall\", \"canvas\": [690, 950]}", "\"tall\" cannot name an arrangement: it is taken (by another arrangement)")]
    [InlineData("{\"name\": \"rect\", \"canvas\": [690, 950]}", "\"rect\" cannot name an arrangement: it is taken (by a key of the screen objects)")]
    [InlineData("{\"name\": \"narrow\", \"canvas\": [690, 9]}", "each from 320 to 8192")]
    public void A_wrong_arrangement_is_named_at_load(string arrangement, string message)
    {
        // BootEdited hands back the exception of the failed start; IsType also fails if there was
        // none.
        var e = ScreenFile.BootEdited(json => json["arrangements"]!.AsArray().Add(JsonNode.Parse(arrangement)));
        Assert.Contains(message, Assert.IsType<ScreenDataException>(e).Message);
    }

    [Fact]
    public void Turning_the_window_keeps_the_puzzle_selection_focus_hold_and_confetti()
    {
        var game = TestGame.Boot(seed: 3);
        var screen = game.Screen;
        // Remembers each rectangle by name for the comparison at the end. ToDictionary throws on a
        // repeated key, so this also needs object names to be unique.
        var wide = screen.DrawOrder.ToDictionary(o => o.Name, o => o.Rect);
        var nav = new KeyboardNavigator(screen);
        game.Press("buttonStart");
        var question = game.Find<Label>("Text_Question").Text;
        var answer = game.Main.playgroundAnswer;
        game.Press("button4");
        nav.TabTo("button7");
        game.Main.playConfetti();
        // Lets the confetti get under way, so the turn happens with particles in the air.
        game.Advance(0.3);
        var flying = game.Main.confettiEffect!.AliveCount;

        Assert.True(screen.ArrangeFor(800, 1280));
        Assert.Equal("tall", screen.Arrangements[screen.ArrangementIndex].Name);
        var tall = screen.Arrangements[screen.ArrangementIndex];
        Assert.Equal((tall.Width, tall.Height), (screen.Width, screen.Height));
        Assert.Equal(question, game.Find<Label>("Text_Question").Text);
        // Same rather than Equal: a newly dealt puzzle with an equal mask would bring another
        // array and fail here.
        Assert.Same(answer, game.Main.playgroundAnswer);
        Assert.Equal("000010000", game.Selection());
        Assert.Equal("button7", nav.Focused?.Name);
        Assert.Equal(flying, game.Main.confettiEffect.AliveCount);
        Assert.Equal(new LayoutRect(0, 0, tall.Width, tall.Height), game.Main.confettiEffect.Area);
        Assert.All(game.Main.confettiEffect.Particles.ToArray(), p => Assert.InRange(p.X, -200, tall.Width + 200));
        // The resting place that the game remembers must move along with the panel, or later
        // movements would start from and return to the wide position.
        Assert.Equal(screen.Find<Panel>("panel").Home, game.Main.initialPosition);

        // Keys now walk the tall arrangement: the grid, then the row under it, left to right.
        nav.Handle(NavKey.Down);
        Assert.Equal("buttonVoice", nav.Focused?.Name);
        Assert.Equal([.. Cells, "buttonSettings", "buttonLanguage", "buttonVoice", "buttonCheck"], nav.Reachable().Select(b => b.Name));

        // A hold begun in one shape ends in the other.
        game.Press("buttonSettings");
        screen.ArrangeFor(1280, 800);
        var gear = game.Find<Button>("buttonOpenSettings");
        // The hold runs for 1 second in the wide arrangement and 1.05 seconds in the tall one,
        // with a turn between them that must not cancel it.
        Assert.True(screen.Holds.Begin(gear, HoldSource.Mouse));
        game.Advance(1);
        screen.ArrangeFor(768, 1024);
        game.Advance(1.05);
        Assert.True(game.Find<View>("settingsView").IsShown);

        // Back to wide: every object where it was, the settings still open.
        screen.ArrangeFor(1920, 1080);
        // Rectangles are in layout units, so 1920×1080 must give the same values as the 1280×800
        // start, both being wide.
        Assert.All(screen.DrawOrder, o => Assert.Equal(wide[o.Name], o.Rect));
        Assert.True(game.Find<View>("settingsView").IsShown);
        Assert.Equal(question, game.Find<Label>("Text_Question").Text);
    }

    [Fact]
    public void A_shake_under_way_when_the_window_turns_ends_at_the_new_resting_place()
    {
        var game = TestGame.Boot(seed: 7);
        game.Press("buttonStart");
        var panel = game.Find<Panel>("panel");
        game.Press("button0"); // the snail's cell is never the answer
        game.Press("buttonCheck");
        var wideRest = game.Main.initialPosition;
        // Check with a wrong cell selected starts the shake at once, 15 units to the right of
        // rest.
        Assert.Equal(wideRest + new Vector2(15, 0), panel.Position);

        game.Screen.ArrangeFor(720, 1280);
        var tallRest = game.Main.initialPosition;
        // If both arrangements had the same resting place, the assertions below could not tell a
        // moved base from an old one.
        Assert.NotEqual(wideRest, tallRest);
        // The turn swaps the base under the shake and keeps its current offset; only after the
        // time advanced below is the offset gone.
        Assert.Equal(tallRest + new Vector2(15, 0), panel.Position);
        game.Advance(0.2);
        Assert.Equal(tallRest, panel.Position);
    }

    [Fact]
    public void Tab_walks_the_tall_settings_in_one_column_top_to_bottom()
    {
        var game = TestGame.Boot();
        game.Screen.ArrangeFor(800, 1280);
        game.Press("buttonOpenSettings");
        var nav = new KeyboardNavigator(game.Screen);
        // The whole sequence is compared, so a button of the game behind the open settings would
        // fail the test as surely as a wrong order.
        Assert.Equal(
            ["closeSettings", .. Enumerable.Range(0, game.Main.allLessons).Select(k => $"buttonLesson{k}")],
            nav.Reachable().Select(b => b.Name));
    }
}
