/*
 * Checks three lessons in two ways. The statistical tests boot the game once with a fixed seed,
 * start the same lesson tens of thousands of times, check cells, answer mask, question and voice
 * clip on each start, and tally the outcomes for Frequencies to compare with the expected shares.
 * The draw-order tests put a DrawRecorder on a freshly booted game before a single start and
 * compare the sequence of random ranges, so a changed order of draws fails there even when the
 * odds stay equal. AwayFromListPlace and ShuffleDraws state the shuffle's expected odds and draws
 * for both kinds.
 */
using System.Text.RegularExpressions;
using NineSquares.Assets.Scenes;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// Left or Right, Find the Differences, Shapes and Colors: the lessons that shuffle (picture, flag)
/// pairs onto the grid.
/// </summary>
public sealed partial class PictureListLessonTests
{
    /// <summary>
    /// The order is the lesson's list order, which AwayFromListPlace relies on: index 0 to 3 look
    /// right, 4 to 7 left, and 8 is the face.
    /// </summary>
    private static readonly string[] Birds =
    [
        "Lesson_6_res/image_bird_right_0", "Lesson_6_res/image_bird_right_1", "Lesson_6_res/image_bird_right_2",
        "Lesson_6_res/image_bird_right_3", "Lesson_6_res/image_bird_left_0", "Lesson_6_res/image_bird_left_1",
        "Lesson_6_res/image_bird_left_2", "Lesson_6_res/image_bird_left_3", "Lesson_6_res/image_bird_face",
    ];

    /// <summary>
    /// Index in this array is the list place the shuffle must move each shape away from, so
    /// reordering it breaks the placement odds.
    /// </summary>
    private static readonly string[] Shapes =
    [
        "Lesson_9_res/image_square_red", "Lesson_9_res/image_square_blue", "Lesson_9_res/image_square_green",
        "Lesson_9_res/image_circle_red", "Lesson_9_res/image_circle_blue", "Lesson_9_res/image_circle_green",
        "Lesson_9_res/image_triangle_red", "Lesson_9_res/image_triangle_blue", "Lesson_9_res/image_triangle_green",
    ];

    // ---- Left or Right ---------------------------------------------------------------------

    [Fact]
    public void Birds_answer_is_the_four_looking_the_asked_way_and_no_bird_sits_at_its_list_place()
    {
        // Each bird is expected in each of its eight cells 20,000 / 8 = 2,500 times.
        const int trials = 20_000;
        var game = TestGame.Boot(seed: 41, assets: FixtureAssets.Complete);
        var directions = new Dictionary<string, int>();
        var placed = new Dictionary<(string Bird, int Cell), int>();
        for (var i = 0; i < trials; i++)
        {
            game.Main.lesson<Lesson6>().startLesson();
            var cells = game.Cells();
            // Sorting both sides ignores placement and proves that each of the nine pictures is on
            // the grid exactly once.
            Assert.Equal(Birds.Order(), cells.Order());

            var way = game.Question() switch
            {
                "Which birds look to the right?" => "right",
                "Which birds look to the left?" => "left",
                var q => throw new InvalidOperationException(q),
            };
            directions.Add(way);
            Assert.Equal(way == "right" ? "Lesson_6_res/voice_lesson6_0-0_en" : "Lesson_6_res/voice_lesson6_1-0_en", game.Voice.LastPlayed);

            // The expected cells come from the picture names on the grid, independently of the
            // answer mask, so a flag that strayed from its picture in the shuffle shows up here.
            var showing = Enumerable.Range(0, 9).Where(k => cells[k]!.StartsWith($"Lesson_6_res/image_bird_{way}_", StringComparison.Ordinal));
            Assert.Equal(showing, Masks.Cells(game.Main.playgroundAnswer!));
            // The face looks neither way, so its cell must stay out of the answer whichever way is
            // asked.
            Assert.False(game.Main.playgroundAnswer![Array.IndexOf(cells, "Lesson_6_res/image_bird_face")]);
            // These masks are the unshuffled answers. The check is stricter than moving each bird:
            // the four could trade places among cells 0 to 3, each away from its own, and still
            // give 111100000.
            Assert.NotEqual(way == "right" ? "111100000" : "000011110", Masks.Format(game.Main.playgroundAnswer));

            for (var k = 0; k < 9; k++)
            {
                placed.Add((cells[k]!, k));
            }
        }

        Frequencies.AssertNear(directions, new Dictionary<string, double> { ["right"] = 0.5, ["left"] = 0.5 }, trials);
        Frequencies.AssertNear(placed, AwayFromListPlace(Birds), trials);
    }

    [Fact]
    public void Birds_shuffle_both_lists_before_drawing_the_direction()
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        using var draws = new DrawRecorder(game, seed: 3);
        game.Main.lesson<Lesson6>().startLesson();
        Assert.Equal(3, draws.SourcesCreated);
        // Each entry reads source:bound. The two shuffles draw from sources 1 and 2, and only then
        // does source 0 pick one of the two directions.
        Assert.Equal($"{ShuffleDraws(1)} {ShuffleDraws(2)} 0:2", draws.Ranges);
    }

    // ---- Find the Differences ---------------------------------------------------------------

    [Fact]
    public void Differences_one_odd_picture_of_the_same_set_never_in_cell_0()
    {
        const int trials = 30_000;
        var game = TestGame.Boot(seed: 42, assets: FixtureAssets.Complete);
        var sets = new Dictionary<int, int>();
        var variants = new Dictionary<int, int>();
        var oddCells = new Dictionary<int, int>();
        for (var i = 0; i < trials; i++)
        {
            game.Main.lesson<Lesson7>().startLesson();
            var cells = game.Cells();
            // Assert.Single both demands exactly one answer cell and returns its index.
            var odd = Assert.Single(Masks.Cells(game.Main.playgroundAnswer!));
            var m = AbstractPicture().Match(cells[odd]!);
            Assert.True(m.Success, cells[odd]);
            // The pattern captures one digit each, so image_abstract_7_2 gives set 7 and variant
            // 2.
            var set = m.Groups[1].Value[0] - '0';
            var variant = m.Groups[2].Value[0] - '0';
            Assert.InRange(variant, 1, 3);
            // The other eight cells hold variant 0 of the same set, the base picture.
            Assert.All(cells.Where((_, k) => k != odd), c => Assert.Equal($"Lesson_7_res/image_abstract_{set}_0", c));

            sets.Add(set);
            variants.Add(variant);
            oddCells.Add(odd);
            Assert.Equal("Find the difference", game.Question());
            Assert.Equal("Lesson_7_res/voice_lesson7_0-0_en", game.Voice.LastPlayed);
        }

        Frequencies.AssertNear(sets, Frequencies.Uniform(Enumerable.Range(0, 10)), trials);
        Frequencies.AssertNear(variants, Frequencies.Uniform(Enumerable.Range(1, 3)), trials);
        // The odd picture follows the rule of AwayFromListPlace for entry 0: cells 1 to 8 at 1/8
        // each, about 3,750 of the 30,000 trials.
        Frequencies.AssertNear(oddCells, Frequencies.Uniform(Enumerable.Range(1, 8)), trials);
    }

    [Fact]
    public void Differences_draw_set_then_variant_then_shuffle()
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        // After the seed 3 come the results forced on the first draws: 9 picks set 9, and 2 of the
        // range 0 to 2 picks variant 3, hence image_abstract_9_3 below.
        using var draws = new DrawRecorder(game, 3, 9, 2);
        game.Main.lesson<Lesson7>().startLesson();
        Assert.Equal($"0:10 0:3 {ShuffleDraws(1)}", draws.Ranges);
        Assert.Contains("Lesson_7_res/image_abstract_9_3", game.Cells());
    }

    // ---- Shapes and Colors ------------------------------------------------------------------

    [Fact]
    public void Shapes_answer_is_what_the_instruction_names_and_no_shape_sits_at_its_list_place()
    {
        const int trials = 30_000;
        var game = TestGame.Boot(seed: 43, assets: FixtureAssets.Complete);
        var rows = new Dictionary<string, int>();
        var placed = new Dictionary<(string Shape, int Cell), int>();
        for (var i = 0; i < trials; i++)
        {
            game.Main.lesson<Lesson9>().startLesson();
            var cells = game.Cells();
            Assert.Equal(Shapes.Order(), cells.Order());

            var question = game.Question();
            rows.Add(question);
            // The expected cells are read from the question's own words and the pictures on the
            // grid, so wording and flags have to agree.
            var named = ShapeWording.Named("EN", question, cells);
            Assert.Equal(named, Masks.Cells(game.Main.playgroundAnswer!));
            Assert.Matches(@"^Lesson_9_res/voice_lesson9_\d{1,2}-0_en$", game.Voice.LastPlayed);

            for (var k = 0; k < 9; k++)
            {
                placed.Add((cells[k]!, k));
            }
        }

        // Rows are tallied by their text, so the uniform share holds only while no two
        // instructions have the same wording.
        Frequencies.AssertNear(rows, Frequencies.Uniform(Lesson9.instructions.Select(r => r.text)), trials);
        Frequencies.AssertNear(placed, AwayFromListPlace(Shapes), trials);
    }

    /// <summary>
    /// The cases are the first and last row of each run with the same answer count: 2 for rows 0
    /// and 8, 1 for 9 and 11, 3 for 12 and 14.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(8, 2)]
    [InlineData(9, 1)]
    [InlineData(11, 1)]
    [InlineData(12, 3)]
    [InlineData(14, 3)]
    public void Shapes_draw_the_row_first_and_speak_its_clip(int row, int answers)
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        // Forces the first draw to the wanted row, which works only because the lesson draws the
        // row before it shuffles.
        using var draws = new DrawRecorder(game, 3, row);
        game.Main.appLang = "PT";
        game.Main.lesson<Lesson9>().startLesson();
        Assert.Equal($"0:15 {ShuffleDraws(1)}", draws.Ranges);
        Assert.Equal(answers, Masks.Cells(game.Main.playgroundAnswer!).Length);
        Assert.Equal($"Lesson_9_res/voice_lesson9_{row}-0_pt", game.Voice.LastPlayed);
    }

    /// <summary>Entry k of a list lands in each cell but k with probability 1/8.</summary>
    private static Dictionary<(string, int), double> AwayFromListPlace(string[] list)
    {
        var expected = new Dictionary<(string, int), double>();
        for (var i = 0; i < list.Length; i++)
        {
            for (var k = 0; k < 9; k++)
            {
                // An entry's own place gets no key at all, not a zero: image_bird_right_0 has keys
                // for cells 1 to 8 only.
                if (k != i)
                {
                    expected[(list[i], k)] = 1.0 / 8;
                }
            }
        }

        return expected;
    }

    /// <summary>
    /// A shuffle of nine makes nine draws from one source with bounds rising from 0 to 8, so source
    /// 1 gives "1:0 1:1" and so on up to "1:8".
    /// </summary>
    private static string ShuffleDraws(int source) => string.Join(" ", Enumerable.Range(0, 9).Select(m => $"{source}:{m}"));

    [GeneratedRegex(@"^Lesson_7_res/image_abstract_(\d)_(\d)$")]
    private static partial Regex AbstractPicture();
}
