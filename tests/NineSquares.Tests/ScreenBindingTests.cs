/*
 * Checks from two sides how screen objects reach the controller and the lessons. The first tests
 * boot the game, read the fields of Main or LessonBase by reflection and compare their names with
 * the slots of the matching screenBindings() table; Of picks the type, the instance and the table
 * for a class name. The later tests edit the screen file, or hand ScreenBinder.Bind small tables
 * named "Fixture" with callbacks that record what was stored or called. They pin the error text,
 * that a failed bind stores nothing and that a fitting one wires the buttons.
 */
using System.Reflection;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Audio;
using NineSquares.Platform.ScreenData;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// The controller and the lessons take their screen objects from tables written beside their fields
/// rather than by reflection. A field left out of its table would stay null until a child's tap found
/// it, so the tables are held against the fields here; and a bind that does not fit fails at once,
/// naming the member, and changes nothing.
/// </summary>
public sealed class ScreenBindingTests
{
    // Clips and arrays are also play state (the current voice, the cells in order), so only the
    // single screen objects are taken as screen references by their type; clips are held against the
    // screen data's "clips" below.
    private static bool IsScreenObject(Type t) => typeof(UiObject).IsAssignableFrom(t) || t == typeof(AudioSource) || t == typeof(ParticleEffect);

    /// <summary>
    /// An array of buttons is not itself a UiObject, so families drop out here, as do readonly
    /// fields and, through DeclaredOnly, inherited ones. The ordinal sort matches the one in
    /// Members, so the two lists can be compared element by element.
    /// </summary>
    private static string[] ScreenFields(Type type) =>
        [.. type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsInitOnly && IsScreenObject(f.FieldType))
            .Select(f => f.Name)
            .Order(StringComparer.Ordinal)];

    /// <summary>
    /// Names are not made distinct: a member with two matching entries appears twice, and the
    /// comparison with the fields then fails.
    /// </summary>
    private static string[] Members(ScreenBindings bindings, Func<ScreenBindings.Slot, bool> which) =>
        [.. bindings.Slots.Where(which).Select(s => s.Member).Order(StringComparer.Ordinal)];

    private static string[] ClassNames => [nameof(Main), .. Lessons.Table.Select(row => row.Class.Name)];

    public static TheoryData<string> Classes => [.. ClassNames];

    /// <summary>A class's fields (for a lesson, what every lesson shares) and its table, from the game's objects of one run.</summary>
    private static (Type Fields, object Owner, ScreenBindings Table) Of(TestGame game, string name)
    {
        if (name == nameof(Main))
        {
            return (typeof(Main), game.Main, game.Main.screenBindings());
        }

        var lesson = game.Main.lessons.Single(l => l.GetType().Name == name);
        // The shared references are declared in LessonBase, and a DeclaredOnly search of the
        // lesson's own class would miss them. The base type is therefore paired with the lesson as
        // the instance to read from.
        return (typeof(LessonBase), lesson, lesson.screenBindings());
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void Every_screen_reference_of_the_class_has_one_entry_in_its_table(string name)
    {
        var (fields, _, table) = Of(TestGame.Boot(), name);
        // Families and sounds are filtered out because ScreenFields returns neither arrays nor
        // clips; the next test covers them.
        Assert.Equal(ScreenFields(fields), Members(table, s => s.FamilyCount == null && s.Kind != "sound"));
        Assert.Equal(name, table.Owner);
    }

    [Fact]
    public void Every_clip_of_the_screen_data_is_bound_to_the_controller_and_every_family_to_an_array()
    {
        var game = TestGame.Boot();
        var table = game.Main.screenBindings();
        // A clip's key in the screen data is also the member's name, so an unbound clip and a
        // sound entry without a clip both fail here.
        Assert.Equal(game.Screen.Clips.Keys.Order(StringComparer.Ordinal), Members(table, s => s.Kind == "sound"));
        foreach (var member in Members(table, s => s.FamilyCount != null))
        {
            // GetField with a name alone finds only public fields; a family naming any other
            // member ends the test with a null reference.
            Assert.True(typeof(Main).GetField(member)!.FieldType.IsArray, member);
        }
    }

    [Fact]
    public void After_a_boot_and_a_round_of_every_lesson_no_entry_the_class_needs_is_left_null()
    {
        var game = TestGame.Boot(seed: 3);
        game.Press("buttonStart");
        for (var k = 0; k < Lessons.Count; k++)
        {
            game.AnswerRight();
            game.Press("buttonNext");
        }

        foreach (var name in ClassNames)
        {
            var (fields, owner, table) = Of(game, name);
            // An empty array counts as missing too, since a family that matched nothing would
            // leave its field non-null but without members.
            var empty = table.Slots
                .Where(s => !s.Optional)
                .Select(s => fields.GetField(s.Member, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!)
                .Where(f => f.GetValue(owner) is null or Array { Length: 0 })
                .Select(f => f.Name);
            Assert.Empty(empty);
        }

        // The optional ones are there too on the real screen.
        Assert.NotNull(game.Main.panel);
        Assert.NotNull(game.Main.buttonVoice);
        Assert.NotNull(game.Main.confettiEffect);
        Assert.NotNull(game.Main.soundWin);
    }

    [Fact]
    public void A_lesson_whose_screen_object_is_missing_fails_at_its_first_puzzle_naming_the_member()
    {
        Exception? fault = null;
        // The rename gets through the boot, because a lesson's references are needed only at its
        // first puzzle. The second callback presses Start and keeps the exception, so the boot's
        // own result and the later fault can be told apart.
        var booted = ScreenFile.BootEdited(
            json => ScreenFile.Objects(json).Single(o => (string?)o["name"] == "Image3")["name"] = "Image3_renamed",
            game => fault = Record.Exception(() => game.Press("buttonStart")));

        Assert.Null(booted);
        var e = Assert.IsType<ScreenDataException>(fault);
        Assert.Equal("The screen does not fit the game: Lesson0.image3 needs a screen picture named \"Image3\".", e.Message);
    }

    [Fact]
    public void A_bind_that_does_not_fit_stores_nothing_and_names_every_problem()
    {
        var game = TestGame.Boot();
        var stored = new List<string>();
        // Three of the six entries are wrong: "buttonCheck" asked for as a label, a source that
        // does not exist and a family counted by an unknown name. The missing "noSign" is optional
        // and must not be reported.
        var table = new ScreenBindings("Fixture")
            .Required<Button>("check", _ => stored.Add("check"), "buttonCheck")
            .Required<Label>("check", _ => stored.Add("label"), "buttonCheck")
            .Source("voice", _ => stored.Add("voice"), "No Source")
            .Optional<Picture>("sign", _ => stored.Add("sign"), "noSign")
            .Family<Button>("switches", "buttonLesson{0}", NineSquaresGame.LessonCount, _ => stored.Add("switches"))
            .Family<Button>("levels", "level{0}", "levels", _ => stored.Add("levels"));

        var e = Assert.Throws<ScreenDataException>(() => ScreenBinder.Bind(table, game.Screen, game.Engine.Binding, handlers: false));

        // Even "check" and "switches", which fit, were not stored: the whole table is checked
        // before the first callback runs.
        Assert.Empty(stored);
        Assert.Equal(
            "The screen does not fit the game: Fixture.check needs a screen label named \"buttonCheck\"; "
            + "Fixture.voice needs a screen audio source named \"No Source\"; "
            + "Fixture.levels has as many members as there are \"levels\", which the game does not count.",
            e.Message);
    }

    [Fact]
    public void Many_problems_name_the_first_five_and_count_the_rest_in_one_line()
    {
        // One damage can leave a dozen names unmet (the fuzz found a line of 700 characters).
        var game = TestGame.Boot();
        var table = new ScreenBindings("Fixture");
        // Of the eight unmet labels, 0 to 4 are named and 5, 6 and 7 become "and 3 more".
        for (var i = 0; i < 8; i++)
        {
            table = table.Required<Label>($"missing{i}", _ => { }, $"noSuchLabel{i}");
        }

        var e = Assert.Throws<ScreenDataException>(() => ScreenBinder.Bind(table, game.Screen, game.Engine.Binding, handlers: false));

        Assert.StartsWith("The screen does not fit the game: Fixture.missing0 needs a screen label named \"noSuchLabel0\"; ", e.Message);
        Assert.Contains("Fixture.missing4 needs a screen label named \"noSuchLabel4\"; and 3 more.", e.Message);
        Assert.DoesNotContain("noSuchLabel5", e.Message);
    }

    [Fact]
    public void A_bind_that_fits_stores_every_entry_and_wires_the_handlers_with_their_numbers()
    {
        var game = TestGame.Boot();
        Button? check = null;
        var signs = new List<Picture?>();
        Button[] switches = [];
        var calls = new List<string>();
        var table = new ScreenBindings("Fixture")
            .Required<Button>("check", o => check = o, "buttonCheck")
            .Optional<Picture>("sign", signs.Add, "noSign")
            .Family<Button>("switches", "buttonLesson{0}", NineSquaresGame.LessonCount, o => switches = o)
            .Handler(nameof(game.Main.btnCheckClick), () => calls.Add("check"))
            .Handler(nameof(game.Main.lessonClick), n => calls.Add($"lesson {n}"));
        // The bind below also wires handlers, so the screen's remaining handler names get a
        // recorder each. Names starting with '@' are built-in actions and need none; "lessonClick
        // " and "languageClick " carry a number and are registered once by their bare name with a
        // callback that takes it.
        foreach (var handler in game.Screen.DrawOrder.OfType<Button>().Select(b => b.HandlerName).Where(h => h is { Length: > 0 } && !h.StartsWith('@') && h != "btnCheckClick" && !h.StartsWith("lessonClick ", StringComparison.Ordinal) && !h.StartsWith("languageClick ", StringComparison.Ordinal)).Distinct())
        {
            table.Handler(handler!, () => calls.Add(handler!));
        }

        table.Handler(nameof(game.Main.languageClick), n => calls.Add($"language {n}"));

        ScreenBinder.Bind(table, game.Screen, game.Engine.Binding);

        Assert.Same(game.Find<Button>("buttonCheck"), check);
        // A missing optional object still calls its callback, once, with null.
        Assert.Equal([null], signs);
        Assert.Equal(Enumerable.Range(0, Lessons.Count).Select(k => game.Find<Button>($"buttonLesson{k}")), switches);
        // The views are switched directly rather than through buttons, so that no other handler
        // adds to the recorded calls.
        game.Find<View>("startView").Hide();
        game.Press("buttonCheck");
        game.Find<View>("settingsView").Show();
        game.Press("buttonLesson7");
        Assert.Equal(["check", "lesson 7"], calls);
    }
}
