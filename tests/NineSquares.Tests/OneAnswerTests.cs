/*
 * Plays puzzles through a booted TestGame, works out each answer from the question and the cell
 * pictures, and compares it with the mask in playgroundAnswer. A test hands EveryRow its rows;
 * except in Left or Right, a DrawRecorder created before startLesson makes the lesson draw the
 * wanted row. The check then reads Question and Cells, solves the puzzle and calls AssertAnswer.
 * Lines or pictures collected on the way are compared with the full set at the end, so a row never
 * reached also fails. All rows of a run share one game, so a check sees the lesson started last.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using NineSquares.Assets.Scenes;
using NineSquares.Tests.Support;
using Xunit.Sdk;

namespace NineSquares.Tests;

/// <summary>
/// Every puzzle of every lesson, in every language, has exactly the answer it asks for. The answer is
/// worked out from what the child is shown (each picture by what it shows) and told (the question
/// line, read word by word), never from the lesson's own answer, and it must be the mask Check judges
/// by: a puzzle with a second right answer, or with none, fails here. Each test plays every row of its
/// lesson's table and reports every row that fails, not only the first.
/// </summary>
public sealed partial class OneAnswerTests
{
    private const string Snail = "Lesson_0_res/image_snail";

    // What each word of a Left or Right question means: the side the birds must look to.
    private static readonly Dictionary<string, Dictionary<string, string>> BirdWords = new()
    {
        ["EN"] = Wording.Words("which birds look to the", "right", "left"),
        ["RU"] = Wording.Words("какие птицы смотрят", "направо = right", "налево = left"),
        ["FR"] = Wording.Words("quels oiseaux regardent à", "droite = right", "gauche = left"),
        ["DE"] = Wording.Words("welche vögel schauen nach", "rechts = right", "links = left"),
        ["ES"] = Wording.Words("qué aves miran hacia la", "derecha = right", "izquierda = left"),
        ["PT"] = Wording.Words("quais pássaros olham para a", "direita = right", "esquerda = left"),
        ["IT"] = Wording.Words("quali uccellini guardano a", "destra = right", "sinistra = left"),
    };

    public static TheoryData<string> LanguageLabels => new(Support.Languages.All.Select(c => c.Label));

    public static TheoryData<string, string> ArithmeticLessons()
    {
        var data = new TheoryData<string, string>();
        foreach (var lesson in new[] { "Lesson1", "Lesson2", "Lesson3", "Lesson4" })
        {
            foreach (var language in Support.Languages.All.Select(c => c.Label))
            {
                data.Add(lesson, language);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LanguageLabels))]
    public void Follow_the_Arrows_the_arrows_lead_from_the_snail_to_the_answer(string language)
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        game.Main.appLang = language;
        var seen = new HashSet<string>();
        // Flattens the jagged table into index pairs: a is the outer index, named as cell a + 1 in
        // a failure, and t the variant within it.
        var paths = Lesson0.paths.SelectMany((row, a) => row.Select((_, t) => (a, t)));
        EveryRow(paths, p => $"path {p.t} to cell {p.a + 1}", p =>
        {
            // The numbers after the seed are the draws the lesson is to make, in order: the outer
            // index, then the variant. The recorder has to exist before startLesson, which does
            // the drawing.
            using var draws = new DrawRecorder(game, 1, p.a, p.t);
            game.Main.lesson<Lesson0>().startLesson();
            seen.Add(game.Question());

            var cells = game.Cells();
            // Fails unless exactly one cell shows the snail, so the walk has one possible start.
            var start = Assert.Single(Enumerable.Range(0, 9), k => cells[k] == Snail);
            var end = ArrowWalk.Cells(start, game.Question())[^1];
            AssertAnswer(game, [end], $"the arrows \"{game.Question().Replace(" ", "", StringComparison.Ordinal)}\" from the snail in cell {start}");
        });
        AssertEveryLineShown(game, typeof(Lesson0), seen);
    }

    [Theory]
    [MemberData(nameof(ArithmeticLessons))]
    public void Sums_and_differences_the_one_cell_that_shows_the_result_is_the_answer(string lesson, string language)
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        game.Main.appLang = language;
        var seen = new HashSet<string>();
        var row = Lessons.Table.Single(r => r.Class.Name == lesson);
        var table = lesson switch
        {
            "Lesson1" or "Lesson2" => AdditionLesson.questions,
            _ => SubtractionLesson.questions,
        };
        var questions = table.SelectMany((row, cell) => row.Select((_, j) => (cell, j)));
        EveryRow(questions, q => $"answer cell {q.cell}, variant {q.j}", q =>
        {
            using var draws = new DrawRecorder(game, 1, q.cell, q.j);
            game.Start(lesson);
            var question = game.Question();
            seen.Add(question);

            var sum = ArithmeticQuestion().Match(question);
            Assert.True(sum.Success, $"\"{question}\" is not a sum or a difference of two digits");
            // Subtracting '0' turns a digit character into its value: "7 - 3" gives a = 7 and b =
            // 3, and as the sign is not + the result is 4.
            var (a, b) = (sum.Groups[1].Value[0] - '0', sum.Groups[3].Value[0] - '0');
            var result = sum.Groups[2].Value == "+" ? a + b : a - b;

            var values = game.Cells().Select(NumberShown).ToArray();
            // Indexes of the cells that show the result: if only cell 5 shows it, this is [5]. Two
            // such cells, or none, mean the puzzle has no single answer.
            var showing = Enumerable.Range(0, 9).Where(k => values[k] == result).ToArray();
            Assert.True(showing.Length == 1, $"\"{question}\" = {result}, shown in {showing.Length} cells");
            AssertAnswer(game, showing, $"\"{question}\"");
        });
        AssertEveryLineShown(game, row.Class, seen);
    }

    [Theory]
    [MemberData(nameof(LanguageLabels))]
    public void Digital_Snake_the_only_walk_of_the_counted_numbers_through_side_neighbours_is_the_answer(string language)
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        game.Main.appLang = language;
        var grids = new HashSet<string>();
        EveryRow(Enumerable.Range(0, Lesson5.snakes.Length), row => $"row {row}", row =>
        {
            using var draws = new DrawRecorder(game, 1, row);
            game.Main.lesson<Lesson5>().startLesson();

            // The question counts the snake out ("1 2 3 4"); the cells show the numbers to walk through.
            var counted = Regex.Matches(game.Question(), @"\d").Select(m => m.Value[0] - '0').ToArray();
            // Walks would answer an empty count with one empty walk, which would pass as a single
            // snake, so the count is checked first.
            Assert.True(counted.Length >= 2, $"\"{game.Question()}\" counts no snake");
            var digits = game.Cells().Select(NumberShown).ToArray();
            var grid = string.Join(" ", digits.Chunk(3).Select(r => string.Concat(r)));
            grids.Add(grid);

            var snakes = Walks(digits, counted);
            Assert.True(
                snakes.Count == 1,
                $"grid {grid} holds {snakes.Count} snakes {string.Join("-", counted)}: " +
                string.Join("; ", snakes.Select(s => "cells " + string.Join(", ", s))));
            // A walk lists cells in the order walked, say 4, 1, 0, while AssertAnswer compares
            // position by position, so they are sorted to 0, 1, 4.
            AssertAnswer(game, snakes[0].Order().ToArray(), $"grid {grid}");
        });
        // Falls short if two rows show the same grid, as when a row never came up.
        Assert.Equal(Lesson5.snakes.Length, grids.Count);
    }

    [Theory]
    [MemberData(nameof(LanguageLabels))]
    public void Left_or_Right_the_birds_that_look_to_the_asked_side_are_the_answer(string language)
    {
        // No draws are forced here: the fixed seed keeps the 40 puzzles the same on every run, and
        // between them they must show every question line for the last check to pass.
        var game = TestGame.Boot(seed: 17, assets: FixtureAssets.Complete);
        game.Main.appLang = language;
        var seen = new HashSet<string>();
        EveryRow(Enumerable.Range(0, 40), i => $"puzzle {i}", _ =>
        {
            game.Main.lesson<Lesson6>().startLesson();
            var question = game.Question();
            seen.Add(question);
            CheckSpanishAnd(language, question);

            // The filler words carry no side, so exactly one right or left has to come out of the
            // question.
            var side = Assert.Single(Wording.Read(Wording.Of(BirdWords, language), question));
            var looks = game.Cells().Select(Looks).ToArray();
            var answer = Enumerable.Range(0, 9).Where(k => looks[k] == side).ToArray();
            // An empty answer would equal an empty mask, so a puzzle without a matching bird has
            // to fail by itself.
            Assert.True(answer.Length > 0, $"\"{question}\": no bird looks to the {side}");
            AssertAnswer(game, answer, $"\"{question}\"");
        });
        AssertEveryLineShown(game, typeof(Lesson6), seen);
    }

    [Theory]
    [MemberData(nameof(LanguageLabels))]
    public void Find_the_Differences_the_one_picture_unlike_the_other_eight_is_the_answer(string language)
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        game.Main.appLang = language;
        var odd = new HashSet<string>();
        // Ten picture sets, each a base picture and three odd ones.
        var sets = Enumerable.Range(0, 10).SelectMany(set => Enumerable.Range(0, 3).Select(r => (set, r)));
        EveryRow(sets, s => $"set {s.set}, odd picture {s.r + 1}", s =>
        {
            using var draws = new DrawRecorder(game, s.set + 1, s.set, s.r);
            game.Main.lesson<Lesson7>().startLesson();

            var cells = game.Cells();
            // Rarest picture first, so the groups should be one cell and then eight. The pattern
            // below also turns down a third picture and an empty cell, whose key would be null.
            var pictures = cells.GroupBy(c => c).OrderBy(g => g.Count()).ToArray();
            Assert.True(
                pictures is [{ Key: not null } one, { Key: not null } rest] && one.Count() == 1 && rest.Count() == 8,
                $"the cells show {string.Join(", ", pictures.Select(g => $"{g.Count()}× {g.Key}"))}");
            odd.Add(pictures[0].Key!);
            AssertAnswer(game, [Array.IndexOf(cells, pictures[0].Key)], $"the odd picture {pictures[0].Key}");
        });
        // Ten sets of three odd pictures give 30 only if no odd picture serves twice.
        Assert.Equal(30, odd.Count);
    }

    [Theory]
    [MemberData(nameof(LanguageLabels))]
    public void Color_by_Instructions_the_squares_the_line_names_are_the_answer_and_say_what_the_English_says(string language)
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        var seen = new HashSet<string>();
        EveryRow(Enumerable.Range(0, Lesson8.instructions.Length), n => $"row {n}", n =>
        {
            // English goes first: each Show starts the lesson anew, and AssertAnswer must judge
            // the board of the language under test, which the second call leaves in place.
            var english = Show(game, "EN", n);
            var line = Show(game, language, n);
            seen.Add(line);
            CheckSpanishAnd(language, line);

            var parts = PlaceWording.Parts(language, line);
            AssertAnswer(game, PlaceWording.Cells(parts), $"\"{line}\"");
            // Sorting the names lets a language name the squares in another order than English,
            // while a missing, extra or repeated one still shows.
            Assert.True(
                Names(parts).SequenceEqual(Names(PlaceWording.Parts("EN", english))),
                $"\"{line}\" names {string.Join(" and ", Names(parts))}; \"{english}\" names {string.Join(" and ", Names(PlaceWording.Parts("EN", english)))}");
        });
        // Show switches the language for each line, and a row that fails in English would leave EN
        // set, so the tested language is put back before its lines are compared.
        game.Main.appLang = language;
        AssertEveryLineShown(game, typeof(Lesson8), seen);

        static string Show(TestGame game, string language, int n)
        {
            game.Main.appLang = language;
            using var draws = new DrawRecorder(game, 1, n);
            game.Main.lesson<Lesson8>().startLesson();
            return game.Question();
        }

        static IEnumerable<string> Names(IEnumerable<PlaceWording.Part> parts) => parts.Select(p => p.Name).Order(StringComparer.Ordinal);
    }

    [Theory]
    [MemberData(nameof(LanguageLabels))]
    public void Shapes_and_Colors_the_shapes_of_the_asked_colour_and_kind_are_the_answer(string language)
    {
        var game = TestGame.Boot(assets: FixtureAssets.Complete);
        game.Main.appLang = language;
        var seen = new HashSet<string>();
        // Three arrangements of each row, as the shuffle puts the shapes elsewhere every time.
        var rows = Enumerable.Range(0, Lesson9.instructions.Length).SelectMany(n => Enumerable.Range(1, 3).Select(seed => (n, seed)));
        EveryRow(rows, r => $"row {r.n}, arrangement {r.seed}", r =>
        {
            // The draw n picks the row, while the seed, 1 to 3, varies what is drawn after it.
            using var draws = new DrawRecorder(game, r.seed, r.n);
            game.Main.lesson<Lesson9>().startLesson();
            var line = game.Question();
            seen.Add(line);
            CheckSpanishAnd(language, line);

            AssertAnswer(game, ShapeWording.Named(language, line, game.Cells()), $"\"{line}\"");
        });
        AssertEveryLineShown(game, typeof(Lesson9), seen);
    }

    /// <summary>Runs the check of every row and fails once, naming every row that failed and why.</summary>
    private static void EveryRow<TRow>(IEnumerable<TRow> rows, Func<TRow, string> name, Action<TRow> check)
    {
        var faults = new List<string>();
        foreach (var row in rows)
        {
            // Only xUnit's own failures are gathered; another exception, such as an index out of
            // range, ends the test at the row that threw it.
            try
            {
                check(row);
            }
            catch (XunitException e)
            {
                faults.Add($"{name(row)}: {e.Message.ReplaceLineEndings(" ")}");
            }
        }

        Assert.True(faults.Count == 0, $"{faults.Count} puzzles do not have the one answer they ask for:{Environment.NewLine}{string.Join(Environment.NewLine, faults)}");
    }

    /// <summary>The cells the puzzle asks for are the cells Check accepts.</summary>
    private static void AssertAnswer(TestGame game, int[] asked, string what)
    {
        // Both sides are cell numbers counted from 0 and are compared in order, so asked must come
        // in the order Masks.Cells lists them.
        var accepted = Masks.Cells(game.Main.playgroundAnswer!);
        Assert.True(asked.SequenceEqual(accepted), $"{what} asks for cells {string.Join(", ", asked)}; Check accepts cells {string.Join(", ", accepted)}");
    }

    /// <summary>The rows played are every row there is: every line the lesson can write in this language was on the screen.</summary>
    private static void AssertEveryLineShown(TestGame game, Type lesson, IReadOnlySet<string> seen) =>
        Assert.Equal(Lessons.Table.Of(lesson).QuestionLines(game.Main.language).Distinct().Order(StringComparer.Ordinal), seen.Order(StringComparer.Ordinal));

    /// <summary>Every walk through side neighbours whose cells show the counted numbers in order.</summary>
    private static List<int[]> Walks(int[] digits, int[] counted)
    {
        // Depth-first search that lengthens one shared walk a cell at a time. With 1 2 1 in the
        // top row, no other 1 or 2 in the grid and the count 1 2, it finds 0-1 and 2-1: two
        // snakes, so that puzzle fails.
        var walks = new List<int[]>();
        void Extend(List<int> walk)
        {
            if (walk.Count == counted.Length)
            {
                // Copied, as the search goes on changing walk.
                walks.Add([.. walk]);
                return;
            }

            for (var k = 0; k < 9; k++)
            {
                var last = walk.Count == 0 ? -1 : walk[^1];
                // An empty walk may start anywhere. Otherwise the row and column distances must
                // add up to 1: cells 4 and 7 give 1 + 0, but 2 and 3, though next in number, give
                // 1 + 2.
                var side = last < 0 || Math.Abs((k / 3) - (last / 3)) + Math.Abs((k % 3) - (last % 3)) == 1;
                // The Contains test keeps a count like 1 2 1 from stepping back onto its own first
                // cell.
                if (side && digits[k] == counted[walk.Count] && !walk.Contains(k))
                {
                    walk.Add(k);
                    Extend(walk);
                    walk.RemoveAt(walk.Count - 1);
                }
            }
        }

        Extend([]);
        return walks;
    }

    /// <summary>The number a digit or dot picture shows.</summary>
    private static int NumberShown(string? picture)
    {
        // An empty cell is matched as "" and so fails the assertion below.
        // "Lesson_2_res/image_dot7" gives 7.
        var m = NumberPicture().Match(picture ?? "");
        Assert.True(m.Success, $"cell picture \"{picture}\" shows no number");
        return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Where a bird picture looks: right, left, or straight out of the picture.</summary>
    private static string Looks(string? picture)
    {
        var m = BirdPicture().Match(picture ?? "");
        Assert.True(m.Success, $"cell picture \"{picture}\" is not a bird");
        // Group 1 takes part only for a sideways bird: a path ending in image_bird_left_2 gives
        // left, while image_bird_face leaves it unset and gives forward, which matches neither
        // side.
        return m.Groups[1].Success ? m.Groups[1].Value : "forward";
    }

    /// <summary>
    /// Spanish "and" is "e" before a word that begins with the sound /i/ (i-, hi- but not hie-, hia-),
    /// "y" everywhere else.
    /// </summary>
    private static void CheckSpanishAnd(string language, string line)
    {
        if (language != "ES")
        {
            return;
        }

        var words = line.ToLower(CultureInfo.InvariantCulture).Split(' ');
        for (var i = 0; i + 1 < words.Length; i++)
        {
            if (words[i] is "y" or "e")
            {
                var next = words[i + 1];
                // "izquierda" and "hijo" call for e, "derecha" for y, and so does "hielo", which
                // the hie exception takes out.
                var soundsI = next.StartsWith('i') || (next.StartsWith("hi", StringComparison.Ordinal) && !next.StartsWith("hie", StringComparison.Ordinal) && !next.StartsWith("hia", StringComparison.Ordinal));
                Assert.True(words[i] == (soundsI ? "e" : "y"), $"\"{line}\": \"{words[i]} {next}\" should be \"{(soundsI ? "e" : "y")} {next}\"");
            }
        }
    }

    /// <summary>
    /// Anchored to the whole line with single digits, so "12 + 3" or added text does not match;
    /// group 2 is the sign.
    /// </summary>
    [GeneratedRegex(@"^(\d) ([+-]) (\d)$")]
    private static partial Regex ArithmeticQuestion();

    [GeneratedRegex(@"^Lesson_(?:1_res/image_number|2_res/image_dot)(\d)$")]
    private static partial Regex NumberPicture();

    [GeneratedRegex(@"^Lesson_6_res/image_bird_(?:(right|left)_\d|face)$")]
    private static partial Regex BirdPicture();
}
