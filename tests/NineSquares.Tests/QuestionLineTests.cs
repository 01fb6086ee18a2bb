/*
 * Lays out question and settings labels without a window and checks their size, line breaks,
 * arrows and measured widths. The tests that use a label boot a game, find the label, and hand its
 * text to LabelLayout with the bold font's metrics. For the question line the order matters:
 * SizeGroup is set first, GroupSize then settles one size for the group, and Fit lays out each
 * text at that size. The break-rule tests skip the game and call TextFit or Languages.Breaks
 * directly, with widths counted in characters. The shared statics, a lazily loaded font and a
 * phrase table, are only read.
 */
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Raylib.Fonts;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;
using RL = Raylib_cs.Raylib;

namespace NineSquares.Tests;

/// <summary>
/// The question line, laid out headless with the font files' own metrics exactly as the window lays it
/// out: one size per lesson and language, balanced breaks, and bold arrows for Follow the Arrows.
/// </summary>
public sealed class QuestionLineTests
{
    /// <summary>
    /// Loaded by the first test that measures. A missing font therefore fails the tests that
    /// measure, with this message, while those that count characters still run; Lazy keeps the
    /// exception and throws it again at each later use.
    /// </summary>
    private static readonly Lazy<FontMetrics> Bold = new(() => FontMetrics.Load(FontLocator.Find(null, DataFolder.Current)?.Bold ?? throw new InvalidOperationException("the game's bold font not found")));

    /// <summary>
    /// Width at font size 1, so callers multiply by the size: a text 12.5 units wide takes 500 at
    /// size 40.
    /// </summary>
    private static float Measure(string text) => Bold.Value.UnitWidth(text);

    /// <summary>
    /// Crosses each lesson index with each language code. Tests turn the pair back into objects
    /// through Lessons.Table and Languages.Of; plain values let the runner show each pair as its
    /// own case.
    /// </summary>
    public static TheoryData<int, string> LessonsAndLanguages()
    {
        var data = new TheoryData<int, string>();
        for (var lesson = 0; lesson < Lessons.Count; lesson++)
        {
            foreach (var language in Languages.All)
            {
                data.Add(lesson, language.Code);
            }
        }

        return data;
    }

    /// <summary>
    /// Fits each line of the group at the group's one size, then checks that this size is not
    /// needlessly small. If the group gets 40 and the label allows 48, at least one text must fail
    /// to lay out at 42; a size already at the label's FontSize needs no such proof.
    /// </summary>
    [Theory]
    [MemberData(nameof(LessonsAndLanguages))]
    public void Every_question_line_of_a_lesson_fits_at_the_lessons_one_size_with_balanced_breaks(int lesson, string language)
    {
        var game = TestGame.Boot(seed: 1);
        var label = game.Screen.Find<Label>("Text_Question");
        // Must come before GroupSize, which receives only the label and so can learn of the other
        // lines only from it.
        label.SizeGroup = Lessons.Table[lesson].DistinctLines(Languages.Of(language));
        var size = LabelLayout.GroupSize(label, Measure, Languages.Breaks);
        Assert.InRange(size, label.MinFontSize, label.FontSize);

        var wider = 0f;
        foreach (var text in label.SizeGroup)
        {
            label.Text = text;
            var fit = LabelLayout.Fit(label, Measure, Languages.Breaks, size);
            // Fit may not shrink a single text below the size it was given, or questions of one
            // lesson would differ in size.
            Assert.Equal(size, fit.Size);
            // Allows 2% over the box: a label 100 high accepts lines adding up to 102.
            Assert.True(fit.Lines.Length * size * TextFit.LineSpacing <= label.Rect.Height * 1.02f, $"\"{text}\" is too tall");
            foreach (var line in fit.Lines)
            {
                Assert.True(Measure(line) * size <= label.Rect.Width * LabelLayout.WidthSlack, $"\"{line}\" is too wide");
            }

            // Comparing the words in order shows that a break only replaces a space: no word is
            // lost, repeated, moved or cut in two.
            Assert.Equal(text.Split(' ', StringSplitOptions.RemoveEmptyEntries), fit.Lines.SelectMany(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
            if (fit.Lines.Length > 1)
            {
                Assert.True(fit.Lines[^1].Split(' ').Length > 1, $"\"{text}\": a word alone on the last line: {string.Join(" / ", fit.Lines)}");
                // The last line is left out because it ends with the text itself, where a short
                // word is no bad break.
                foreach (var line in fit.Lines[..^1])
                {
                    var last = line.Split(' ')[^1];
                    // Punctuation after the short word excuses it, since the line then ends where
                    // the sentence pauses.
                    Assert.False(TextFit.IsShortWord(last) && !char.IsPunctuation(last[^1]), $"\"{text}\": a line ends on the short word \"{last}\": {string.Join(" / ", fit.Lines)}");
                }
            }

            wider = Math.Max(wider, fit.Lines.Max(l => Measure(l) * size));
        }

        // The size is the largest possible: one step up, some line no longer fits.
        Assert.True(size >= label.FontSize || label.SizeGroup.Any(t => TextFit.At(t, label.Rect.Width * LabelLayout.WidthSlack, label.Rect.Height, size + 2, true, Measure, Languages.Breaks, strict: true) is null));
        // Guards the width checks above: a measure that gave 0 for everything would pass them all.
        Assert.True(wider > 0);
    }

    [Fact]
    public void Every_lesson_gives_its_question_line_the_group_of_every_line_it_writes()
    {
        var game = TestGame.Boot(seed: 11);
        var label = game.Screen.Find<Label>("Text_Question");
        // appLang takes the language's Label, as in the "FR" of the settings test, not the
        // lower-case code used by the theories over lessons.
        foreach (var code in Languages.All.Select(c => c.Label))
        {
            game.Main.appLang = code;
            for (var position = 0; position < Lessons.Count; position++)
            {
                // One call leaves one line on the label, so the lesson is started many times to
                // see more of the lines it can write.
                for (var i = 0; i < 200; i++)
                {
                    game.Main.menuLessons[position]();
                    Assert.NotNull(label.SizeGroup);
                    // A line outside its group would be shown at a size worked out without it, and
                    // might not fit.
                    Assert.Contains(label.Text, label.SizeGroup!);
                }
            }
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2.4f)]
    public void The_arrows_are_bold_large_and_evenly_spaced_at_every_window_scale(float scale)
    {
        var game = TestGame.Boot(seed: 3);
        var label = game.Screen.Find<Label>("Text_Question");
        // Looked up by type, so the test keeps its lesson if the table is reordered.
        label.SizeGroup = Lessons.Table.Of(typeof(Lesson0)).DistinctLines(Languages.English);
        var size = LabelLayout.GroupSize(label, Measure, Languages.Breaks);
        // Label units to window pixels: size 40 becomes 20 px at scale 0.5 and 96 px at 2.4.
        var px = size * scale;
        var cap = Bold.Value.CapHeight * px;
        foreach (var text in label.SizeGroup)
        {
            label.Text = text;
            var fit = LabelLayout.Fit(label, Measure, Languages.Breaks, size);
            var line = Assert.Single(fit.Lines);
            var arrows = ArrowGlyphs.Layout(line, px, Bold.Value).ToList();
            Assert.Equal(6, arrows.Count);
            foreach (var a in arrows)
            {
                // As tall as a capital letter at least, whatever its direction; its shaft at least an eighth of its size.
                var outline = ArrowGlyphs.Outline(a);
                // Height comes from the outline's own points, so it is that of the arrow as it is
                // turned.
                var tall = outline.Max(p => p.Y) - outline.Min(p => p.Y);
                Assert.True(tall >= cap, $"{text}: arrow {tall:0.0} px high, cap height {cap:0.0} px");
                Assert.True(a.Length >= cap);
                Assert.True(a.Stroke >= a.Length / 8, $"stroke {a.Stroke:0.0} for an arrow of {a.Length:0.0}");
                // Keeps the shapes inside the width measured for the line, which is what the
                // layout reserved for them.
                Assert.All(outline, p => Assert.InRange(p.X, 0, Measure(line) * px));
            }

            // Pairs each arrow with the next, so six arrows give five gaps between centres.
            var gaps = arrows.Zip(arrows.Skip(1), (a, b) => b.CenterX - a.CenterX).ToList();
            Assert.True(gaps.Max() - gaps.Min() < 0.01f * px, $"uneven arrow spacing in \"{text}\"");
            // Gaps run from centre to centre: arrows 30 px long need more than 36 px, which leaves
            // a clear space between neighbours.
            Assert.True(gaps.Min() > arrows.Max(a => a.Length) * 1.2f, "arrows run into each other");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cpu_font_metrics_agree_with_the_glyph_advances_the_window_draws_with(bool bold)
    {
        var files = FontLocator.Find(null, DataFolder.Current) ?? throw new InvalidOperationException("the game's font not found");
        var file = bold ? files.Bold : files.Regular;
        var metrics = FontMetrics.Load(file);
        var texts = NineSquaresGame.EveryText(Languages.All).ToList();
        const int size = 64;
        var rasteriser = new GlyphRasteriser(metrics);
        // Each code point is rasterised once. ToDictionary throws on a duplicate key, so
        // Codepoints must yield distinct values.
        var advances = FontCache.Codepoints(texts).ToDictionary(c => c, c => rasteriser.Rasterise(c, size).AdvanceX);

        // Arrows are drawn as shapes, each in the widest arrow's advance (the spacing test covers them); the rest as glyphs.
        foreach (var text in texts.Select(t => string.Concat(t.Where(c => !ArrowGlyphs.IsArrow(c)))))
        {
            // Summed by rune, to match the code point keys; a character missing from Codepoints
            // throws here.
            var drawn = text.EnumerateRunes().Sum(r => advances[r.Value]);
            var measured = metrics.UnitWidth(text) * size;
            // The window rounds each advance down to whole pixels; nothing else may differ.
            Assert.InRange(measured - drawn, 0, text.Length);
        }
    }

    // Widths by character count, so the breaks themselves are under test.
    private static float Chars(string s) => s.Length;

    /// <summary>
    /// Widths are character counts. In the serpent row "Construis un serpent 1" is exactly 22 long,
    /// yet the break falls before the 1, because numbers in a row stay together.
    /// </summary>
    [Theory]
    [InlineData("¿Qué aves miran hacia la derecha?", 24, "¿Qué aves miran / hacia la derecha?")]
    [InlineData("Colorie tous les carrés sauf le central", 30, "Colorie tous les carrés / sauf le central")]
    [InlineData("Trouve la forme rouge. Mais pas un cercle et pas un triangle", 40, "Trouve la forme rouge. / Mais pas un cercle et pas un triangle")]
    [InlineData("Quels oiseaux regardent à droite ?", 28, "Quels oiseaux regardent / à droite ?")]
    [InlineData("Construis un serpent 1 2 3 4", 22, "Construis un serpent / 1 2 3 4")]
    [InlineData("Select all red shapes except the square", 30, "Select all red shapes / except the square")]
    public void Lines_break_in_balance_at_punctuation_or_before_a_conjunction(string text, float width, string expected) =>
        Assert.Equal(expected, string.Join(" / ", TextFit.Break(text.Split(' '), width, Chars, Languages.Breaks)));

    /// <summary>
    /// Phrases a teacher never splits, per language: an adjective with its noun, a preposition with what
    /// follows, a negation with its word. Written out by hand, apart from the rules that place the breaks
    /// and the catalogues' word lists, by someone who knows the language; a language without its row
    /// here is still held to the rules above and to its own word lists.
    /// </summary>
    private static readonly Dictionary<string, string[]> Unbroken = new()
    {
        ["en"] = ["bottom row", "left column", "right column", "central column", "red shapes", "blue shapes", "green shapes", "the square", "both diagonals", "the corners", "to the right", "not a"],
        ["ru"] = ["нижнем ряду", "левом столбце", "правом столбце", "центральном столбце", "красные фигуры", "синие фигуры", "зелёные фигуры", "верхний квадрат", "нижний квадрат", "обеих диагоналях", "в углах", "не круг", "не квадрат"],
        ["fr"] = ["formes rouges", "formes bleues", "formes vertes", "Mais pas", "pas un", "rangée du bas", "colonne de gauche", "colonne de droite", "colonne centrale", "à droite", "à gauche", "deux diagonales"],
        ["de"] = ["unteren Reihe", "linken Spalte", "rechten Spalte", "mittleren Spalte", "roten Formen", "blauen Formen", "grünen Formen", "kein Quadrat", "keinen Kreis", "beiden Diagonalen", "nach rechts", "in den Ecken"],
        ["es"] = ["figuras rojas", "figuras azules", "figuras verdes", "hacia la derecha", "hacia la izquierda", "fila inferior", "columna izquierda", "columna derecha", "superior izquierdo", "e inferior", "inferior derecho", "cuadrado superior", "no un", "las dos diagonales"],
        ["pt"] = ["linha inferior", "coluna esquerda", "coluna direita", "figuras vermelhas", "figuras azuis", "quadrado superior", "superior esquerdo", "inferior direito", "para a direita", "não um", "duas diagonais"],
    };

    /// <summary>
    /// Holds the real layout to two sources: the handwritten phrases, and the break rules
    /// themselves at each place where a line ended.
    /// </summary>
    [Theory]
    [MemberData(nameof(LessonsAndLanguages))]
    public void No_question_line_breaks_inside_a_phrase_and_a_broken_one_breaks_after_its_full_stop(int lesson, string language)
    {
        var game = TestGame.Boot(seed: 1);
        var label = game.Screen.Find<Label>("Text_Question");
        label.SizeGroup = Lessons.Table[lesson].DistinctLines(Languages.Of(language));
        var size = LabelLayout.GroupSize(label, Measure, Languages.Breaks);
        foreach (var text in label.SizeGroup)
        {
            label.Text = text;
            var lines = LabelLayout.Fit(label, Measure, Languages.Breaks, size).Lines;
            var shown = string.Join(" / ", lines);
            // Only phrases present in this text count, matched with their case; a language without
            // a row gives an empty list.
            foreach (var phrase in Unbroken.GetValueOrDefault(language, []).Where(p => text.Contains(p, StringComparison.Ordinal)))
            {
                // A break inside a phrase leaves its words on two lines, so no single line
                // contains it.
                Assert.True(lines.Any(l => l.Contains(phrase, StringComparison.Ordinal)), $"\"{phrase}\" is split: {shown}");
            }

            for (var k = 0; k < lines.Length - 1; k++)
            {
                var next = lines[k + 1].Split(' ');
                // Passes the words on both sides of the break and the one after, or null if the
                // next line has one word: "rangée" / "du bas" asks about "rangée", "du", "bas".
                Assert.False(Languages.Breaks.IsForbidden(lines[k].Split(' ')[^1], next[0], next.ElementAtOrDefault(1)), $"a forbidden break: {shown}");
            }

            if (lines.Length > 1)
            {
                // A full stop inside the text ends a line.
                Assert.All(lines, l => Assert.DoesNotContain(". ", l, StringComparison.Ordinal));
            }
        }
    }

    /// <summary>
    /// The third word can decide the case: "rangée du" may not break before "bas" but may before
    /// "jardin".
    /// </summary>
    [Theory]
    [InlineData("bottom", "row", null, true)] // an adjective before its noun
    [InlineData("нижнем", "ряду", null, true)]
    [InlineData("unteren", "Reihe", null, true)]
    [InlineData("figuras", "azules", null, true)] // an adjective after its noun
    [InlineData("linha", "inferior", null, true)]
    [InlineData("formes", "rouges", null, true)]
    [InlineData("rangée", "du", "bas", true)] // a French place standing for an adjective
    [InlineData("rangée", "du", "jardin", false)]
    [InlineData("hacia", "la", null, true)] // a preposition, an article, a conjunction, a negation, a number
    [InlineData("la", "derecha?", null, true)]
    [InlineData("Mais", "pas", null, true)]
    [InlineData("kein", "Quadrat", null, true)]
    [InlineData("3", "4", null, true)]
    [InlineData("left", "and", null, false)] // a list of adjectives breaks before its conjunction
    [InlineData("верхний", "левый", null, true)]
    [InlineData("squares", "in", null, false)]
    [InlineData("shape.", "But", null, false)]
    [InlineData("фигуры,", "кроме", null, false)]
    [InlineData("droite", "?", null, true)] // a lone mark never starts a line
    [InlineData("kinds", "of", null, false)]
    public void A_break_is_forbidden_where_the_language_keeps_words_together(string before, string after, string? then, bool forbidden) =>
        Assert.Equal(forbidden, Languages.Breaks.IsForbidden(before, after, then));

    [Fact]
    public void A_label_gives_up_a_little_size_to_stay_on_one_line_but_wraps_rather_than_shrink_far()
    {
        // The text has 24 characters, so one line at the full size 22 needs 528. The width is 480,
        // which 20 fills exactly, and that small loss is accepted.
        var one = TextFit.Fit("Soustraction des nombres", 24 * 20, 100, 22, 10, true, Chars, Languages.Breaks);
        Assert.Single(one.Lines);
        Assert.Equal(20, one.Size);

        // With 288 one line would need size 12, too far below 22, so the text wraps.
        var two = TextFit.Fit("Soustraction des nombres", 24 * 12, 100, 22, 10, true, Chars, Languages.Breaks);
        Assert.Equal(["Soustraction", "des nombres"], two.Lines);
    }

    [Theory]
    [InlineData("FR")]
    [InlineData("PT")]
    [InlineData("DE")]
    public void Settings_labels_wrap_only_what_cannot_stay_on_one_line(string code)
    {
        var game = TestGame.Boot(seed: 1);
        game.Main.appLang = code;
        // Called after the change of language and before the labels are read, so that they carry
        // the new language's texts.
        game.Main.setAppLang();
        for (var i = 0; i < Lessons.Count; i++)
        {
            var label = game.Screen.Find<Label>($"buttonLesson{i}Text");
            // No size is passed here, unlike for the question line: each label finds its own.
            var fit = LabelLayout.Fit(label, Measure, Languages.Breaks);
            Assert.True(fit.Fits);
            // The largest size at which the whole text stays on one line: 300 usable units and a
            // text 15 units wide give 20.
            var oneLineSize = label.Rect.Width * LabelLayout.WidthSlack / Measure(label.Text);
            if (fit.Lines.Length > 1)
            {
                // Wrapping is justified only when one line would shrink the text below the
                // OneLineShrink share of its full size.
                Assert.True(oneLineSize < label.FontSize * TextFit.OneLineShrink, $"\"{label.Text}\" wraps though it fits on one line at {oneLineSize:0.0}");
            }
        }
    }
}
