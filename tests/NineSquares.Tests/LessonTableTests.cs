using NineSquares.Assets.Scenes;
using NineSquares.Platform.Ui;
using NineSquares.Platform;
using NineSquares.Platform.Services;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// Adding a lesson is its class, its resources and one row of the lesson table: a fixture lesson
/// registered in the table is played through the same paths as the real ones (rotation, switch,
/// title, question-line size, the fonts' text set), with nothing else changed.
/// </summary>
public sealed class LessonTableTests
{
    /// <summary>A lesson of its own: the middle cell is the answer, the question line says so.</summary>
    private sealed class MiddleLesson(Main main) : LessonBase(main)
    {
        public const string QuestionText = "Pick the middle";

        public override void startLesson()
        {
            bindScreen();
            var empty = engine.LoadSprite("icon_cell_background");
            for (var k = 0; k < 9; k++)
            {
                setCell(k, empty);
            }

            main.playgroundAnswer = [false, false, false, false, true, false, false, false, false];
            setQuestion(main.text(QuestionText), "Lesson_7_res/voice_lesson7_0-0");
            speak(audioFile);
        }
    }

    private static readonly LessonRow Middle = LessonRow.Of(
        main => new MiddleLesson(main),
        resourceFolder: null,
        "The Middle",
        language => [language.Text(MiddleLesson.QuestionText)],
        language => [new SpokenLine("Lesson_7_res/voice_lesson7_0-0", language.Text(MiddleLesson.QuestionText), IsQuestionLine: true)]);

    /// <summary>The built game's assets with the fixture lesson's texts added to the French catalogue, as its translator would.</summary>
    private static readonly Lazy<string> Assets = new(() =>
    {
        var assets = TestRun.TempFolder("ns-lesson-table-");
        foreach (var folder in new[] { "Resources", "Screen", "Fonts" })
        {
            Directory.CreateSymbolicLink(Path.Combine(assets, folder), Path.Combine(TestGame.BuiltAssets, folder));
        }

        FixtureAssets.CopyLanguages(assets);
        File.AppendAllText(Path.Combine(assets, "Languages", "fr.po"), "\nmsgid \"The Middle\"\nmsgstr \"Le milieu\"\n\nmsgid \"Pick the middle\"\nmsgstr \"Choisis le milieu\"\n");
        return assets;
    });

    private static Catalogues Languages => Catalogues.Load(Path.Combine(Assets.Value, "Languages"), new MemoryLog());

    [Fact]
    public void A_lesson_added_to_the_table_gets_a_position_a_switch_a_title_and_is_played()
    {
        var lessons = Lessons.Table.With(Middle);
        var game = TestGame.Boot(seed: 5, lessons: lessons, assets: Assets.Value);
        var position = Lessons.Count;
        Assert.Equal(Lessons.Count + 1, game.Main.allLessons);
        Assert.Equal(position, lessons.PositionOf(Middle));

        // The settings view has its switch and its title, written in the chosen language.
        var title = game.Find<Label>($"buttonLesson{position}Text");
        Assert.Equal("The Middle", title.Text);
        game.Press($"buttonLanguage{Languages.IndexOf("fr")}");
        Assert.Equal("Le milieu", title.Text);

        // Every other lesson off through the switches: Start goes straight to the new one.
        game.Press("buttonOpenSettings");
        for (var p = 0; p < position; p++)
        {
            game.Press($"buttonLesson{p}");
        }

        Assert.Equal(position, game.Main.closeLessonsCount);
        game.Press("closeSettings");
        game.Press("buttonStart");
        Assert.Equal("Choisis le milieu", game.Find<Label>("Text_Question").Text);
        Assert.Equal(Middle.DistinctLines(game.Main.language), game.Find<Label>("Text_Question").SizeGroup);
        Assert.Contains("Choisis le milieu", NineSquaresGame.EveryText(lessons, Languages));

        game.AnswerRight();
        Assert.True(game.Find<Button>("buttonNext").IsShown);

        // Its own switch off too: every position is off, and Start offers the switches again.
        game.Press("buttonSettings");
        game.Press("buttonOpenSettings");
        game.Press($"buttonLesson{position}");
        Assert.Equal(game.Main.allLessons, game.Main.closeLessonsCount);
        game.Press("closeSettings");
        game.Press("buttonStart");
        Assert.True(game.Find<View>("settingsView").IsShown);
    }

    [Fact]
    public void A_lesson_added_to_one_game_is_in_no_other_game()
    {
        var withFixture = TestGame.Boot(lessons: Lessons.Table.With(Middle));
        var plain = TestGame.Boot();

        Assert.Equal(Lessons.Count + 1, withFixture.Main.allLessons);
        Assert.Equal(Lessons.Count, plain.Main.allLessons);
        Assert.Null(plain.Screen.TryFind<Button>($"buttonLesson{Lessons.Count}"));
        Assert.DoesNotContain("Choisis le milieu", NineSquaresGame.EveryText(Languages));
        Assert.Equal(-1, Lessons.Table.PositionOf(Middle));
    }

    public static TheoryData<string, string> BindingFaults => new()
    {
        // A switch missing from the screen data: named, with the family it belongs to.
        { "{\"type\": \"button\", \"name\": \"buttonLesson{i}\", \"rect\": [0, 0, 10, 10], \"onClick\": \"lessonClick {i}\"}", $"Main.lessonTitles needs one screen label for each of the {Lessons.Count} lessons: \"buttonLesson0Text\"" },
        { "{\"type\": \"button\", \"name\": \"buttonLesson{i}\", \"rect\": [0, 0, 10, 10], \"onClick\": \"lessonClick first\"}", "button \"buttonLesson0\" calls \"lessonClick first\", but only a whole number may follow a handler's name" },
        { "{\"type\": \"button\", \"name\": \"buttonLesson{i}\", \"rect\": [0, 0, 10, 10], \"onClick\": \"switchClick {i}\"}", "button \"buttonLesson0\" calls Main.switchClick(0), which does not exist" },
        // A width past what a float holds: no rectangle (it once ended the game).
        { "{\"type\": \"button\", \"name\": \"buttonLesson{i}\", \"rect\": [0, 0, 1e300, 10], \"onClick\": \"lessonClick {i}\"}", "rect moved to member 0 lies past any screen" },
    };

    [Theory]
    [MemberData(nameof(BindingFaults))]
    public void A_repeated_object_that_does_not_fit_the_game_names_what_is_wrong(string template, string message)
    {
        var e = ScreenFile.BootEdited(json =>
        {
            var repeat = ScreenFile.Objects(json).Single(o => (string?)o["type"] == "repeat" && (string?)o["count"] == NineSquaresGame.LessonCount);
            repeat["objects"] = new System.Text.Json.Nodes.JsonArray(System.Text.Json.Nodes.JsonNode.Parse(template));

            // A grid's own places are for the objects the template replaced: whichever grid the table's
            // length picks, the template's own rectangle is read.
            foreach (var grid in repeat["grids"]!.AsArray())
            {
                grid!.AsObject().Remove("rects");
            }
        });
        var fault = Assert.IsType<ScreenDataException>(e);
        Assert.Contains(message, fault.Message);
        Assert.DoesNotContain('\n', fault.Message);
    }

    [Fact]
    public void A_step_that_takes_a_member_past_any_number_is_named()
    {
        // The largest step a float holds, taken twice, is no number at all (it once ended the game).
        var e = ScreenFile.BootEdited(json =>
        {
            // Every grid of the wide arrangement: which one the table's length picks does not matter.
            foreach (var grid in ScreenFile.Objects(json).Single(o => (string?)o["type"] == "repeat" && (string?)o["count"] == NineSquaresGame.LessonCount)["grids"]!.AsArray())
            {
                grid!["step"] = new System.Text.Json.Nodes.JsonArray(0, 3e38);
            }
        });
        var fault = Assert.IsType<ScreenDataException>(e);
        Assert.Contains("rect moved to member 2 lies past any screen", fault.Message);
        Assert.DoesNotContain('\n', fault.Message);
    }

    [Fact]
    public void A_repeat_of_a_count_the_game_does_not_have_is_named()
    {
        var e = ScreenFile.BootEdited(json => ScreenFile.Objects(json).Single(o => (string?)o["type"] == "repeat" && (string?)o["count"] == NineSquaresGame.LessonCount)["count"] = "levels");
        var fault = Assert.IsType<ScreenDataException>(e);
        Assert.EndsWith("count names \"levels\", which the game does not count (it counts \"lessons\", \"languages\")", fault.Message);
    }
}
