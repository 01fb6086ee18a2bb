/*
 * Covers the path from a PO file's bytes to the texts, line breaks and buttons on the screen. The
 * set of texts the game needs is found by running its lookups against an empty catalogue and
 * reading the log, and each real catalogue is compared with that set. Damage is tested by booting
 * a game on a temporary assets folder whose French file was rewritten, and by giving PoFile small
 * texts directly. The last tests load the screen with different language counts and measure the
 * row of buttons.
 */
using System.Text;
using System.Text.RegularExpressions;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Audio;
using NineSquares.Platform.ScreenData;
using NineSquares.Platform.Services;
using NineSquares.Platform.Timing;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// The language catalogues: every one is a PO file that gettext's own checker accepts and that holds
/// exactly the texts the game asks for; a text the catalogue lacks or spoils shows in English with one
/// line naming it; a catalogue that cannot be read is one line and English; the language row has a
/// button per catalogue, inside its span.
/// </summary>
public sealed class CatalogueTests
{
    /// <summary>The spoken-only entries the generator asks for (it is no part of the game): numbers and the two sums.</summary>
    private static readonly string[] SpokenKeys =
        ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "How much is {0} plus {1}?", "How much is {0} minus {1}?"];

    /// <summary>Every (context, English text) the game asks a catalogue for: what a catalogue of no entries logs as missing.</summary>
    private static readonly Lazy<HashSet<(string?, string)>> Asked = new(() =>
    {
        // A catalogue with only a header lacks every text, so each lookup below leaves a line in
        // the log. Those lines, read back with a regex, are the result; a lookup added to the game
        // therefore joins the set without a list to maintain here.
        var folder = TestRun.TempFolder("ns-asked-");
        File.WriteAllText(Path.Combine(folder, "xx.po"), Header("xx"));
        var log = new MemoryLog();
        var empty = Catalogue.Read(Path.Combine(folder, "xx.po"), log);
        var languages = new Catalogues([empty, Catalogue.Empty(Catalogue.SourceCode, log)]);
        // ToList forces the enumeration. Only the lookups' log lines matter, so the texts
        // themselves are discarded.
        _ = NineSquaresGame.EveryText(languages).ToList();
        _ = Lessons.Table.SelectMany(row => row.Voices(empty)).ToList();
        foreach (var spoken in SpokenKeys)
        {
            empty.Text(spoken, "spoken");
        }

        // The desktop entry's English lines, which packaging/languages looks up to write each language's.
        var desktop = File.ReadAllLines(Path.Combine(PackageBuilds.Repo, "packaging", "linux", "org.ninesquares.NineSquares.desktop"));
        // The '=' in each prefix restricts the match to the untranslated lines; a key such as
        // "Comment[de]=" does not start that way.
        foreach (var english in desktop.Where(l => l.StartsWith("GenericName=", StringComparison.Ordinal) || l.StartsWith("Comment=", StringComparison.Ordinal)))
        {
            empty.Text(english[(english.IndexOf('=', StringComparison.Ordinal) + 1)..], "desktop entry");
        }

        // The context is the optional first group: an entry written as spoken "one" becomes
        // ("spoken", "one"), and one without it gets a null context. The greedy second group keeps
        // quotation marks inside a text. A line of any other form would come out as a null context
        // with an empty text.
        var line = new Regex("^The xx catalogue's entry (?:(spoken|desktop entry) )?\"(.*)\" is missing; it shows in English$");
        return [.. log.Lines.Select(l => line.Match(l)).Select(m => (m.Groups[1].Success ? m.Groups[1].Value : null, m.Groups[2].Value))];
    });

    /// <summary>
    /// A minimal header entry. Whatever is passed as extra continues the same msgstr, so it must
    /// consist of quoted PO lines, each ended by a line feed; the blank line after it closes the
    /// entry.
    /// </summary>
    private static string Header(string code, string extra = "") =>
        $"msgid \"\"\nmsgstr \"\"\n\"Language: {code}\\n\"\n\"Content-Type: text/plain; charset=UTF-8\\n\"\n{extra}\n";

    [Theory]
    [MemberData(nameof(Languages.Codes), MemberType = typeof(Languages))]
    public void Every_catalogue_is_one_that_msgfmt_accepts_without_a_warning(string code)
    {
        // On a machine without msgfmt the test ends here and counts as passed.
        if (Tools.Find("msgfmt") is not { } msgfmt)
        {
            return;
        }

        var file = Path.Combine(Languages.SourceFolder, code + ".po");
        var (exit, _, errors) = ProgramRun.Run(msgfmt, ["--check", "--check-format", "-o", "/dev/null", file]);
        // Both conditions are needed, because msgfmt reports a warning on stderr and can still
        // exit with 0.
        Assert.True(exit == 0 && errors.Length == 0, $"msgfmt --check {code}.po: {errors}");
    }

    [Theory]
    [MemberData(nameof(Languages.Codes), MemberType = typeof(Languages))]
    public void Every_catalogue_holds_exactly_the_texts_the_game_asks_for_each_translated(string code)
    {
        var language = Languages.Of(code);
        Assert.Null(language.Problem);
        Assert.Empty(language.Damaged);
        // Comparing the two sorted sequences catches both directions: a text the catalogue lacks
        // and an entry nobody asks for.
        Assert.Equal(Asked.Value.Order(), language.Keys.Order());

        // English is the msgids' own language; every other catalogue translates every entry.
        var log = new MemoryLog();
        // Reading the file again with its own log ties any complaint found below to the lookups of
        // this loop.
        var fresh = Catalogue.Read(Path.Combine(Languages.Folder, code + ".po"), log);
        foreach (var (context, id) in Asked.Value)
        {
            var text = fresh.Text(id, context);
            Assert.False(string.IsNullOrWhiteSpace(text));
        }

        Assert.Empty(log.Lines);
        // A Row of int.MaxValue counts as no place given in the header.
        Assert.True(language.Row < int.MaxValue, $"{code}.po gives its place in the row (X-Language-Row)");
        Assert.NotEmpty(language.Words(LineBreaks.Fields.BindNext));
    }

    [Fact]
    public void The_rows_of_the_catalogues_are_distinct_and_english_is_among_them()
    {
        Assert.Equal(Languages.All.Count, Languages.All.Select(c => c.Row).Distinct().Count());
        Assert.Contains(Languages.English, Languages.All);
        Assert.True(Languages.All.Count >= 6);
    }

    /// <summary>A fresh languages folder: the built catalogues, with one of them rewritten.</summary>
    private static string Folder(string code, Func<string, string>? edit = null, byte[]? bytes = null)
    {
        // Builds an assets folder that a test may damage: the other folders are linked to the
        // built ones, while the languages are copied so that a rewrite stays in the temporary
        // folder. Given bytes replace the file and take precedence over edit; with neither, the
        // copy stays as built.
        var assets = TestRun.TempFolder("ns-catalogue-");
        foreach (var folder in new[] { "Resources", "Screen", "Fonts" })
        {
            Directory.CreateSymbolicLink(Path.Combine(assets, folder), Path.Combine(TestGame.BuiltAssets, folder));
        }

        FixtureAssets.CopyLanguages(assets);
        var file = Path.Combine(assets, "Languages", code + ".po");
        if (bytes != null)
        {
            File.WriteAllBytes(file, bytes);
        }
        else if (edit != null)
        {
            File.WriteAllText(file, edit(File.ReadAllText(file)));
        }

        return assets;
    }

    /// <summary>The French entry of Check rewritten: (what a translator's slip did, the catalogue's text, why the line says it is English).</summary>
    public static TheoryData<string, string, string> SpoiltEntries => new()
    {
        { "removed", "", "is missing" },
        { "left empty", "msgid \"Check\"\nmsgstr \"\"\n", "has an empty msgstr" },
        { "marked fuzzy", "#, fuzzy\nmsgid \"Check\"\nmsgstr \"Vérifier\"\n", "is marked fuzzy" },
        { "with a bad escape", "msgid \"Check\"\nmsgstr \"V\\érifier\"\n", "cannot be read" },
        { "with an unescaped quote", "msgid \"Check\"\nmsgstr \"Vé\"rifier\"\n", "cannot be read" },
        { "with plural forms", "msgid \"Check\"\nmsgid_plural \"Checks\"\nmsgstr[0] \"Vérifier\"\n", "cannot be read" },
        { "given twice", "msgid \"Check\"\nmsgstr \"Vérifier\"\n\nmsgid \"Check\"\nmsgstr \"Vérifie\"\n", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(SpoiltEntries))]
    public void A_spoilt_entry_shows_english_for_that_text_alone_and_logs_one_line_naming_it(string what, string entry, string why)
    {
        _ = what;
        // The entry serves as a regex replacement, where a backslash is literal but a dollar sign
        // would be read as a substitution. If the pattern found nothing, French would stay intact
        // and the assertions on the log would fail.
        var assets = Folder("fr", po => Regex.Replace(po, "msgid \"Check\"\nmsgstr \"[^\"]*\"\n", entry));
        var game = TestGame.Boot(assets: assets);
        var log = game.Log;
        game.Press($"buttonLanguage{game.Main.languages.IndexOf("fr")}");

        // True for the duplicated entry alone, since in the others an r follows "Vérifie". There
        // the first translation stays in use, so the label is French, and the log says "given
        // twice" instead of the reason in the table.
        var given = entry.Contains("Vérifie\"", StringComparison.Ordinal);
        Assert.Equal(given ? "Vérifier" : "Check", game.Find<Label>("buttonCheckText").Text);
        // A neighbouring text must still be French, which shows that the damage stays within its
        // entry.
        Assert.Equal(Languages.Of("fr").Text("Next"), game.Find<Label>("buttonNextText").Text);
        var line = Assert.Single(log.Lines, l => l.Contains("fr", StringComparison.Ordinal));
        Assert.Contains("\"Check\"", line);
        Assert.Contains(given ? "given twice" : why, line);
        Assert.DoesNotContain('\n', line);

        // Shown again, and in a puzzle: no second line.
        game.Press($"buttonLanguage{game.Main.languages.IndexOf("en")}");
        game.Press($"buttonLanguage{game.Main.languages.IndexOf("fr")}");
        game.Press("buttonStart");
        Assert.Single(log.Lines, l => l.Contains("fr", StringComparison.Ordinal));
    }

    /// <summary>
    /// Latin-1 stores é as the single byte E9, which is not valid UTF-8 before a plain letter. The
    /// last case is one byte more than 1 MiB (1,048,577).
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedCatalogues => new()
    {
        { "not UTF-8", Encoding.Latin1.GetBytes(Header("fr") + "msgid \"Check\"\nmsgstr \"Vérifier\"\n"), "is not UTF-8" },
        { "in another charset", Encoding.UTF8.GetBytes(Header("fr").Replace("UTF-8", "ISO-8859-1", StringComparison.Ordinal)), "UTF-8 catalogues only" },
        { "without a header", Encoding.UTF8.GetBytes("msgid \"Check\"\nmsgstr \"Vérifier\"\n"), "no header entry" },
        { "empty", [], "no header entry" },
        { "a picture", TinyPng.HugeClaim(), "is not UTF-8" },
        { "too large", new byte[(1 << 20) + 1], "" },
    };

    [Theory]
    [MemberData(nameof(DamagedCatalogues))]
    public void A_catalogue_that_cannot_be_read_is_one_line_and_english_and_keeps_its_button(string what, byte[] bytes, string why)
    {
        _ = what;
        var game = TestGame.Boot(assets: Folder("fr", bytes: bytes));
        var log = game.Log;
        var french = game.Main.languages.IndexOf("fr");
        Assert.Equal(Languages.All.Count, game.Main.languageButtons.Length);
        game.Press($"buttonLanguage{french}");
        game.Press("buttonStart");

        // Only the written texts fall back to English: the language stays FR and the voice clips
        // are still the French ones.
        Assert.Equal("FR", game.Main.appLang);
        Assert.Equal("Check", game.Find<Label>("buttonCheckText").Text);
        Assert.EndsWith("_fr", game.Main.playgroundVoice!.Path);
        // Many texts have been looked up by now, yet the unreadable file may be reported only
        // once, not once per text.
        var line = Assert.Single(log.Lines);
        Assert.Contains("fr.po", line);
        Assert.Contains(why, line);
        Assert.EndsWith("FR shows English", line);
    }

    [Fact]
    public void Without_a_languages_folder_the_game_is_english_alone_in_one_line()
    {
        var assets = Folder("fr");
        // Folder copied the languages, so this deletes the temporary copy and leaves the built
        // catalogues alone.
        Directory.Delete(Path.Combine(assets, "Languages"), recursive: true);
        var game = TestGame.Boot(assets: assets);
        var log = game.Log;
        Assert.Equal("Check", game.Find<Label>("buttonCheckText").Text);
        Assert.Single(game.Main.languageButtons);
        Assert.Contains("English only", Assert.Single(log.Lines));
    }

    [Fact]
    public void The_reader_takes_what_translators_tools_write()
    {
        // One text mixes the forms to be accepted: CRLF and LF endings, comments of several kinds,
        // strings continued over lines, escapes, an obsolete "#~" entry to skip, and a last line
        // without a line feed. The continued header value "zz " and "yy" must join as "zz yy", and
        // "u" and "n" as "un".
        const string po = "# a translator's comment\r\n"
            + "msgid \"\"\r\nmsgstr \"\"\r\n\"Language: xx\\n\"\r\n\"X-Line-Break-Bind-Next: zz \"\r\n\"yy\\n\"\r\n\r\n"
            + "#. an extracted comment\n#: Main.cs:12\n#, c-format\nmsgctxt \"spoken\"\nmsgid \"one\"\nmsgstr \"\"\n\"u\"\n\"n\"\n"
            + "msgid \"Two\\tlines\\n\"\nmsgstr \"Deux\\tlignes\\n \\\"« »\\\" \\\\\"\n"
            + "#~ msgid \"Gone\"\n#~ msgstr \"Parti\"\n\n"
            + "#| msgid \"Old\"\nmsgid \"New\"\nmsgstr \"Nouveau\"";
        // The byte order mark in front must not hide the first keyword.
        var file = PoFile.Parse(Encoding.UTF8.GetBytes("\uFEFF" + po));
        Assert.Equal("xx", file.Header["Language"]);
        Assert.Equal("zz yy", file.Header["X-Line-Break-Bind-Next"]);
        Assert.Equal("un", file.Entries[("spoken", "one")].Text);
        Assert.Equal("Deux\tlignes\n \"« »\" \\", file.Entries[(null, "Two\tlines\n")].Text);
        Assert.Equal("Nouveau", file.Entries[(null, "New")].Text);
        Assert.False(file.Entries.ContainsKey((null, "Gone")));
        Assert.Empty(file.Damaged);
    }

    [Fact]
    public void A_damaged_entry_costs_that_entry_only()
    {
        // B lacks its closing quote and "what is this" has no keyword, which makes two damaged
        // places; A before them and C after them must survive.
        var file = PoFile.Parse(Header("xx") + "\nmsgid \"A\"\nmsgstr \"a\"\n\nmsgid \"B\nmsgstr \"b\"\n\nwhat is this\n\nmsgid \"C\"\nmsgstr \"c\"\n");
        Assert.Equal(["A", "C"], file.Entries.Keys.Select(k => k.Id).Order());
        Assert.Equal(2, file.Damaged.Count);
        Assert.Equal("B", file.Damaged[0].Id is null ? "B" : file.Damaged[0].Id);
        Assert.Contains("no keyword", file.Damaged[1].Reason);
    }

    [Fact]
    public void The_line_break_words_are_each_catalogues_own_data()
    {
        var folder = TestRun.TempFolder("ns-breaks-");
        // Three kinds of rule in invented words: one that binds to the next word, an adjective
        // that follows its noun, and a stem whose endings are listed apart, so that "bl" with
        // "aue" covers "blaue".
        File.WriteAllText(Path.Combine(folder, "xx.po"), Header("xx", "\"X-Line-Break-Bind-Next: zorp\\n\"\n\"X-Line-Break-Adjectives-After: grun\\n\"\n\"X-Line-Break-Adjective-Stems: bl\\n\"\n\"X-Line-Break-Adjective-Stem-Endings: au aue\\n\"\n"));
        var log = new MemoryLog();
        var with = new LineBreaks([Catalogue.Read(Path.Combine(folder, "xx.po"), log)]);
        Assert.Empty(log.Lines);
        Assert.True(with.IsForbidden("zorp", "word"));
        // Only "grun" is listed, so this also shows that the form with an added s is recognised.
        Assert.True(with.IsForbidden("word", "gruns"));
        Assert.True(with.IsForbidden("blaue", "word"));
        // The binding has a direction: "zorp" holds on to the word after it, not to the one
        // before.
        Assert.False(with.IsForbidden("word", "zorp"));
        Assert.False(LineBreaks.None.IsForbidden("zorp", "word"));
        // A number stays with the word after it even when no catalogue supplies any rule.
        Assert.True(LineBreaks.None.IsForbidden("3", "word"));
    }

    [Fact]
    public void A_narrowed_row_whose_child_no_float_holds_is_named_not_a_crash()
    {
        // Seven languages narrow the wide row, and every child of a member narrows with it.
        var e = ScreenFile.BootEdited(json =>
        {
            var repeat = ScreenFile.Objects(json).Single(o => (string?)o["type"] == "repeat" && (string?)o["count"] == NineSquaresGame.LanguageCount);
            repeat["objects"]![0]!["children"]![0]!["rect"] = new System.Text.Json.Nodes.JsonArray(0, 0, 1e300, 84);
        });
        // The width 1e300 is far beyond a float's range of about 3.4e38. The load may succeed or
        // report a screen data error; any other exception fails the test.
        Assert.True(e is null or ScreenDataException, e?.ToString());
    }

    /// <summary>Loads the real screen with a number of languages, and returns the language row's buttons.</summary>
    private static Button[] Row(int languages)
    {
        // The lesson count is the real one, so only the language row varies between calls.
        var counts = new Dictionary<string, int> { [NineSquaresGame.LessonCount] = Lessons.Count, [NineSquaresGame.LanguageCount] = languages };
        var screen = ScreenLoader.Load(Path.Combine(TestGame.BuiltAssets, "Screen", "screen.json"), new Resources(Path.Combine(TestGame.BuiltAssets, "Resources")), new ManualClock(), new SilentAudioDevice(), counts);
        return [.. Enumerable.Range(0, languages).Select(i => screen.Find<Button>($"buttonLanguage{i}"))];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(12)]
    public void The_language_row_has_a_button_per_catalogue_inside_its_span_none_overlapping(int languages)
    {
        var row = Row(languages);
        // Six buttons at their own size fill the row exactly, 6 × 170 − 20 = 1000 units with gaps
        // of 20, so their outer edges serve as the span for the other counts.
        var six = Row(6);
        var (left, right) = (six[0].ScreenRect.X, six[^1].ScreenRect.X + six[^1].ScreenRect.Width);
        for (var i = 0; i < row.Length; i++)
        {
            var r = row[i].ScreenRect;
            Assert.InRange(r.X, left - 0.01f, right);
            Assert.InRange(r.X + r.Width, left, right + 0.01f);
            // The strict comparison demands a gap: neighbours that merely touch fail too.
            Assert.True(i == 0 || row[i - 1].ScreenRect.X + row[i - 1].ScreenRect.Width < r.X, $"button {i} overlaps the one before");
            // The label inside must narrow with its button, or its text would be laid out wider
            // than the button.
            Assert.Equal(r.Width, ((Label)row[i].Children[0]).ScreenRect.Width, 3);
        }

        // As many as fit at their own size keep it and stand centred; more narrow alike.
        var width = row[0].ScreenRect.Width;
        // Seven buttons would need 7 × 170 − 20 = 1170 units, so each shrinks to 1000 / 1170 ×
        // 150, about 128.2; twelve need 2020 and shrink to about 74.3.
        Assert.Equal(languages <= 6 ? 150 : 1000f / ((languages * 170) - 20) * 150, width, 3);
        // The middle between the first button's left edge and the last one's right edge must be
        // the middle of the span, which matters most for rows of one or three that do not fill it.
        Assert.Equal((left + right) / 2, (row[0].ScreenRect.X + row[^1].ScreenRect.X + width) / 2, 3);
    }
}
