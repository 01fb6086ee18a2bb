/*
 * Boots the game without a window through `TestGame`, presses its buttons by name and checks what
 * a player would notice: label texts, button pictures, click sounds, the open view and what
 * reaches the preferences. Language tests end in `AssertLanguage`, which compares the whole
 * interface with one language's catalogue. Restarts are played by booting a second game on a new
 * `FilePreferences` over the same temporary directory, while `CountingPreferences` shows how often
 * a save happened. The remaining tests cover lesson switches, reading the settings file, and
 * `SystemBrowser`, which decides whether a privacy address may be opened.
 */
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>Every language, the settings view, the lesson switches and the privacy link, headless.</summary>
public sealed class LanguageAndSettingsTests : IDisposable
{
    /// <summary>
    /// A position in this array is the language number used throughout the class: the same index
    /// picks the catalogue in `Languages.All`, the button `buttonLanguage{i}` and the expected
    /// value in `StoredValues`.
    /// </summary>
    private static readonly string[] Codes = Languages.Labels;

    /// <summary>
    /// Parallel to `English`: the label at position i must show the translation of the key at
    /// position i. A label added here needs its key at the same place there, or `AssertLanguage`
    /// compares the wrong pairs or runs out of range.
    /// </summary>
    private static readonly string[] Labels =
    [
        "buttonStartText", "buttonCheckText", "buttonNextText", "settingsText1", "settingsText2", "settingsText3",
    ];

    // The English keys written out again here, not taken from the game, and each language's text read from
    // its catalogue: a key mistyped in the game shows English where the catalogue's text is expected.
    private static readonly string[] English =
    [
        "Start Lesson", "Check", "Next", "You can enable or disable any task", "We regularly add new tasks. Stay tuned for app updates",
        "Grown-ups open this page by holding the gear for two seconds",
    ];

    /// <summary>
    /// The English titles of the lessons written out again, by class. A lesson that is not here yet (one
    /// just added) is held to its own row's title, so its switch is still checked in every language.
    /// </summary>
    private static readonly Dictionary<Type, string> Titles = new()
    {
        [typeof(Lesson0)] = "Follow the Arrows",
        [typeof(Lesson1)] = "Addition of Numbers",
        [typeof(Lesson7)] = "Find the Differences",
        [typeof(Lesson4)] = "Dot Subtraction",
        [typeof(Lesson6)] = "Left or Right",
        [typeof(Lesson3)] = "Subtraction of Numbers",
        [typeof(Lesson8)] = "Color by Instructions",
        [typeof(Lesson2)] = "Dot Addition",
        [typeof(Lesson9)] = "Shapes and Colors",
        [typeof(Lesson5)] = "Digital Snake",
    };

    /// <summary>
    /// Uses the English sentence as the catalogue key, so `Text(1, 1)` looks up "Check" in the
    /// Russian catalogue.
    /// </summary>
    private static string Text(int label, int lang) => Languages.All[lang].Text(English[label]);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case, theory rows
    /// included, starts with its own empty directory. The first-run test depends on that emptiness.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ns-lang-");

    /// <summary>
    /// Runs after each test case; the delete has to be recursive because tests leave preferences,
    /// settings or pages inside.
    /// </summary>
    public void Dispose() => _dir.Delete(recursive: true);

    // ---- Languages ------------------------------------------------------------------------

    [Fact]
    public void First_run_shows_english_marks_en_and_writes_nothing_until_a_language_is_chosen()
    {
        var store = new FilePreferences(_dir.FullName, new MemoryLog());
        var game = TestGame.Boot(store);
        AssertLanguage(game, 0);

        // Playing, switching and moving between views never touch the store.
        game.Press("buttonStart");
        game.AnswerRight();
        game.Press("buttonNext");
        game.Press("buttonSettings");
        game.Press("buttonOpenSettings");
        game.Press("buttonLesson3");
        game.Press("closeSettings");
        // Checks the whole directory, so a file of any name written before a language is chosen
        // fails the test.
        Assert.Empty(_dir.GetFileSystemInfos());

        game.Press(Languages.Button("en"));

        // The exact list also rules out a temporary or backup file left beside the preferences.
        Assert.Equal(["preferences.json"], _dir.GetFileSystemInfos().Select(f => f.Name));
        // Read through a second store, so the value must have come from the disk and not from the
        // first store's memory. English is written too when it is chosen, although it is already
        // the language shown.
        Assert.Equal("EN", new FilePreferences(_dir.FullName, new MemoryLog()).GetString("appLang"));
    }

    [Fact]
    public void Russian_chosen_once_is_there_at_the_next_start()
    {
        var game = TestGame.Boot(new FilePreferences(_dir.FullName, new MemoryLog()));
        // Counts are compared with a value taken just before the press, so sounds played earlier
        // do not matter.
        var plays = game.Ui.PlayCount;
        game.Press(Languages.Button("ru"));
        Assert.Equal(plays + 1, game.Ui.PlayCount);
        Assert.Equal("Sounds/click", game.Ui.LastPlayed);
        Assert.Equal("RU", game.Main.appLang);
        AssertLanguage(game, 1);

        // The second start gets its own log: if it stays empty, the stored file was read without a
        // complaint.
        var log = new MemoryLog();
        var again = TestGame.Boot(new FilePreferences(_dir.FullName, log));
        Assert.Empty(log.Lines);
        Assert.Equal("RU", again.Main.appLang);
        AssertLanguage(again, 1);
    }

    [Fact]
    public void Pressing_the_chosen_language_again_clicks_writes_again_and_keeps_the_labels()
    {
        var store = new CountingPreferences();
        var game = TestGame.Boot(store);
        game.Press(Languages.Button("ru"));
        var plays = game.Ui.PlayCount;

        game.Press(Languages.Button("ru"));

        Assert.Equal(plays + 1, game.Ui.PlayCount);
        Assert.Equal("Sounds/click", game.Ui.LastPlayed);
        // One save per press, even though the second press leaves the value as it was.
        Assert.Equal(2, store.SaveCount);
        Assert.Equal("RU", store.Values["appLang"]);
        AssertLanguage(game, 1);
    }

    /// <summary>
    /// Each row is a stored text and the number of the language it must select. The last five rows
    /// differ from a code by case, emptiness, a leading space, an extra letter or by being the
    /// language's name, and all of them lead to number 0, English.
    /// </summary>
    public static TheoryData<string, int> StoredValues => new()
    {
        { "EN", 0 }, { "RU", 1 }, { "FR", 2 }, { "DE", 3 }, { "ES", 4 }, { "PT", 5 },
        { "ru", 0 },   // compared exactly: lower case is not a code
        { "", 0 },
        { " RU", 0 },
        { "RUS", 0 },
        { "Русский", 0 },
    };

    /// <summary>Every label in every language exactly as written above; anything else is English with EN marked.</summary>
    [Theory]
    [MemberData(nameof(StoredValues))]
    public void A_stored_value_selects_its_language_and_anything_else_english(string stored, int expected)
    {
        var store = new CountingPreferences();
        store.SetString("appLang", stored);
        var game = TestGame.Boot(store);

        // An unknown value stays in `appLang` as it was stored; only the display falls back to
        // English.
        Assert.Equal(stored, game.Main.appLang);
        AssertLanguage(game, expected);
        // Setting the value above does not count as a save, so zero means that starting the game
        // neither saves nor corrects the stored text.
        Assert.Equal(0, store.SaveCount);
    }

    [Fact]
    public void Each_language_button_stores_its_own_code()
    {
        var store = new CountingPreferences();
        var game = TestGame.Boot(store);
        // Runs from the last language to the first because the game starts in English, number 0:
        // this way every press changes the language, with English pressed last. Going upwards, the
        // first press would choose what is already shown.
        for (var i = Codes.Length - 1; i >= 0; i--)
        {
            game.Press($"buttonLanguage{i}");
            Assert.Equal(Codes[i], store.Values["appLang"]);
            AssertLanguage(game, i);
        }

        Assert.Equal(Codes.Length, store.SaveCount);
    }

    [Fact]
    public void A_new_language_reaches_the_voice_with_the_next_puzzle_not_the_current_one()
    {
        var game = TestGame.Boot(seed: 5);
        game.Press("buttonStart");
        Assert.EndsWith("_en", game.Main.playgroundVoice!.Path);

        // Goes back to the start view, where the language buttons are; the puzzle and its clip
        // stay in place.
        game.Press("buttonLanguage");
        game.Press(Languages.Button("fr"));
        game.Press("buttonVoice");
        // The replay still uses the clip picked when the puzzle was made, so the question is not
        // spoken in a different language halfway through.
        Assert.EndsWith("_en", game.Voice.LastPlayed);

        game.Press("buttonStart");
        Assert.EndsWith("_fr", game.Main.playgroundVoice!.Path);
        Assert.Equal(Languages.Of("fr").Text("Check"), game.Find<Label>("buttonCheckText").Text);
    }

    // ---- Settings view and switches ---------------------------------------------------------

    [Fact]
    public void The_gear_opens_the_settings_view_on_top_and_the_view_buttons_move_between_views()
    {
        var game = TestGame.Boot();
        // The last root lies on top of the others, which the hit tests below confirm from the
        // outside.
        Assert.Same(game.Find<View>("settingsView"), game.Screen.Roots[^1]);

        var plays = game.Ui.PlayCount;
        game.Press("buttonOpenSettings");
        Assert.True(game.Find<View>("settingsView").IsShown);

        // Above the start view: a press on a switch reaches the switch, one beside the card nothing below.
        var sw = game.Find<Button>("buttonLesson0").ScreenRect;
        Assert.Same(game.Find<Button>("buttonLesson0"), game.Screen.HitTest(sw.X + (sw.Width / 2), sw.Y + (sw.Height / 2)));
        var gear = game.Find<Button>("buttonOpenSettings").ScreenRect;
        // The same point belonged to the gear before the view opened; now the settings view must
        // take the press, or controls underneath it would still react.
        Assert.NotSame(game.Find<Button>("buttonOpenSettings"), game.Screen.HitTest(gear.X + (gear.Width / 2), gear.Y + (gear.Height / 2)));
        game.Press("closeSettings");
        Assert.False(game.Find<View>("settingsView").IsShown);
        // One click sound for the gear and one for closing.
        Assert.Equal(plays + 2, game.Ui.PlayCount);

        game.Press("buttonStart");
        Assert.False(game.Find<View>("startView").IsShown);
        foreach (var back in new[] { "buttonSettings", "buttonLanguage" })
        {
            // The previous round left the start view open, so without hiding it the check after
            // the press would pass even if the button did nothing.
            game.Find<View>("startView").Hide();
            plays = game.Ui.PlayCount;
            game.Press(back);
            Assert.True(game.Find<View>("startView").IsShown, back);
            Assert.False(game.Find<View>("settingsView").IsShown, back);
            Assert.Equal(plays + 1, game.Ui.PlayCount);
            Assert.Equal("Sounds/click", game.Ui.LastPlayed);
        }
    }

    /// <summary>
    /// One case per row of the lesson table, so a lesson added there is tested without a change
    /// here. The number is the row's position, not the number in the lesson's class name.
    /// </summary>
    public static TheoryData<int> Positions => [.. Enumerable.Range(0, Lessons.Count)];

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_switch_pressed_twice_clicks_each_time_and_restores_flag_picture_and_count(int k)
    {
        var game = OpenSettings();
        var sw = game.Find<Button>($"buttonLesson{k}");

        var plays = game.Ui.PlayCount;
        game.Press(sw.Name);
        Assert.Equal(plays + 1, game.Ui.PlayCount);
        Assert.Equal("Sounds/click", game.Ui.LastPlayed);
        Assert.False(game.Main.isLessonOpen(k));
        Assert.Equal("btn_lesson_off", sw.Image?.Path);
        Assert.Equal(1, game.Main.closeLessonsCount);
        // Guards against a switch that also turns off a neighbour, which the count alone might not
        // reveal.
        Assert.All(Enumerable.Range(0, Lessons.Count).Where(i => i != k), i => Assert.True(game.Main.isLessonOpen(i)));

        game.Press(sw.Name);
        Assert.Equal(plays + 2, game.Ui.PlayCount);
        Assert.True(game.Main.isLessonOpen(k));
        Assert.Equal("btn_lesson_on", sw.Image?.Path);
        Assert.Equal(0, game.Main.closeLessonsCount);
    }

    [Fact]
    public void A_position_outside_the_lessons_changes_nothing()
    {
        var game = TestGame.Boot();
        // The two nearest invalid positions, one below 0 and one past the last row. They are
        // passed to the method directly because no button carries them.
        game.Main.buttonLessonCustomization(-1);
        game.Main.buttonLessonCustomization(Lessons.Count);
        Assert.Equal(0, game.Main.closeLessonsCount);
        Assert.All(Enumerable.Range(0, Lessons.Count), i => Assert.True(game.Main.isLessonOpen(i)));
    }

    /// <summary>
    /// Position and class number differ: row 4 holds lesson 6 and row 9 holds lesson 5. The voice
    /// prefix therefore shows which lesson really started, not just which position was counted.
    /// </summary>
    public static TheoryData<int, string> OneBackOn => new()
    {
        { 0, "Lesson_0_res/voice_lesson0_" },
        { 4, "Lesson_6_res/voice_lesson6_" },
        { 9, "Lesson_5_res/voice_lesson5_" },
    };

    [Theory]
    [MemberData(nameof(OneBackOn))]
    public void All_off_count_them_all_and_next_shows_the_switches_one_back_on_and_next_starts_it(int k, string voice)
    {
        var game = TestGame.Boot(seed: 11);
        game.Press("buttonStart");
        game.AnswerRight();
        game.Press("buttonSettings");
        game.Press("buttonOpenSettings");
        for (var i = 0; i < Lessons.Count; i++)
        {
            game.Press($"buttonLesson{i}");
        }

        Assert.Equal(Lessons.Count, game.Main.closeLessonsCount);
        game.Press("closeSettings");
        // Hidden directly because pressing `buttonStart` with everything off opens the settings
        // view itself, as the next test shows; here only `buttonNext` may do so.
        game.Find<View>("startView").Hide();

        var answer = game.Main.playgroundAnswer;
        game.Press("buttonNext");
        Assert.True(game.Find<View>("settingsView").IsShown);
        // The same object, not merely an equal one: with no lesson to move to, the current puzzle
        // stays untouched.
        Assert.Same(answer, game.Main.playgroundAnswer);

        game.Press($"buttonLesson{k}");
        Assert.Equal(Lessons.Count - 1, game.Main.closeLessonsCount);
        game.Press("closeSettings");
        game.Press("buttonNext");

        Assert.False(game.Find<View>("settingsView").IsShown);
        // With a single position on, the search has to pass over all the others, wherever it
        // begins, and stop at k.
        Assert.Equal(k, game.Main.playgroundLessonsCount);
        Assert.NotSame(answer, game.Main.playgroundAnswer);
        Assert.StartsWith(voice, game.Main.playgroundVoice?.Path);
        Assert.True(game.Find<Button>("buttonCheck").Visible);
    }

    [Fact]
    public void Start_with_every_position_off_shows_the_switches_instead_of_hanging()
    {
        var game = OpenSettings();
        for (var i = 0; i < Lessons.Count; i++)
        {
            game.Press($"buttonLesson{i}");
        }

        game.Press("closeSettings");
        game.Press("buttonStart");

        Assert.True(game.Find<View>("settingsView").IsShown);
        // No puzzle had been made before the press, so the answer stays null and no voice is
        // played.
        Assert.Null(game.Main.playgroundAnswer);
        Assert.Equal(0, game.Voice.PlayCount);

        // A restart brings every position back.
        var again = TestGame.Boot();
        Assert.Equal(0, again.Main.closeLessonsCount);
        Assert.All(Enumerable.Range(0, Lessons.Count), i => Assert.Equal("btn_lesson_on", again.Find<Button>($"buttonLesson{i}").Image?.Path));
    }

    // ---- Privacy policy ---------------------------------------------------------------------------

    [Fact]
    public void An_empty_privacy_address_is_only_logged()
    {
        var game = TestGame.Boot(settings: new AppSettings { PrivacyPolicyUrl = "" });
        var plays = game.Ui.PlayCount;

        game.Press("privacyPolicyButton");

        Assert.Equal(["URL не указан или пустой."], game.Log.Lines);
        Assert.Empty(game.Browser.Opened);
        // Unlike the view buttons and switches, this press makes no click sound when there is no
        // address.
        Assert.Equal(plays, game.Ui.PlayCount);
    }

    [Fact]
    public void The_shipped_setting_points_at_the_shipped_page_which_names_the_real_store()
    {
        var log = new MemoryLog();
        // Reads the settings file from the test's output directory, so the build has to place both
        // it and `privacy.html` there.
        var settings = AppSettings.Load(AppContext.BaseDirectory, log);
        Assert.Empty(log.Lines);
        Assert.Equal("privacy.html", settings.PrivacyPolicyUrl);

        var game = TestGame.Boot(settings: settings);
        game.Press("privacyPolicyButton");
        Assert.Equal(["privacy.html"], game.Browser.Opened);

        var page = Path.Combine(AppContext.BaseDirectory, "privacy.html");
        Assert.Equal(new Uri(page).AbsoluteUri, SystemBrowser.Resolve(settings.PrivacyPolicyUrl, page));
        var html = File.ReadAllText(page);
        // Ties the page's wording to the code: renaming the preferences file means editing the
        // page as well.
        Assert.Contains(FilePreferences.FileName, html);
        Assert.Contains("never connects to the internet", html);
    }

    /// <summary>Settings saved by an editor that marks its encoding are read, not set aside for the built-in ones.</summary>
    [Theory]
    [MemberData(nameof(EditorText.Kinds), MemberType = typeof(EditorText))]
    public void Settings_saved_with_a_byte_order_mark_are_read(string encoding)
    {
        // The Cyrillic font name matters: the address is plain ASCII and could survive a wrong
        // decoding that would garble the font name.
        File.WriteAllBytes(Path.Combine(_dir.FullName, AppSettings.FileName), EditorText.Encode(encoding, """{"privacyPolicyUrl": "https://ok.example/privacy", "fontFile": "/fonts/Жирный.ttf"}"""));
        var log = new MemoryLog();

        var settings = AppSettings.Load(_dir.FullName, log);

        // A file that could not be read would leave a line here.
        Assert.Empty(log.Lines);
        Assert.Equal("https://ok.example/privacy", settings.PrivacyPolicyUrl);
        Assert.Equal("/fonts/Жирный.ttf", settings.FontFile);
    }

    /// <summary>
    /// A null means the address is refused. Spaces around an address are trimmed, but a line break
    /// inside it is not accepted, nor is a web scheme without a host. `other.html` really exists
    /// beside the page, so its refusal is not due to a missing file.
    /// </summary>
    public static TheoryData<string, string?> Addresses => new()
    {
        { "https://ok.example/privacy", "https://ok.example/privacy" },
        { "http://ok.example/p?a=1&b=2", "http://ok.example/p?a=1&b=2" },
        { "  https://ok.example/privacy  ", "https://ok.example/privacy" },
        { "javascript:alert(1)", null },
        { "file:///etc/passwd", null },
        { "/etc/passwd", null },
        { "; rm -rf ~", null },
        { "$(touch /tmp/ns-owned)", null },
        { "https://ok.example/a\nb", null },
        { "http://", null },
        { "https://", null },
        { "ftp://ok.example/privacy", null },
        { "mailto:someone@ok.example", null },
        { "other.html", null },
        { "../privacy.html", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_web_addresses_and_the_own_page_are_opened(string address, string? expected)
    {
        var (page, _) = OwnPage();
        Assert.Equal(expected, SystemBrowser.Resolve(address, page));
    }

    [Fact]
    public void The_own_page_is_found_by_relative_path_absolute_path_and_file_uri_and_nowhere_else()
    {
        // Both files lie in the same directory, so being next to the page is not enough to be
        // opened.
        var (page, other) = OwnPage();
        var uri = new Uri(page).AbsoluteUri;
        Assert.Equal(uri, SystemBrowser.Resolve("privacy.html", page));
        Assert.Equal(uri, SystemBrowser.Resolve("./privacy.html", page));
        Assert.Equal(uri, SystemBrowser.Resolve(page, page));
        Assert.Equal(uri, SystemBrowser.Resolve(uri, page));
        Assert.Null(SystemBrowser.Resolve(other, page));
        Assert.Null(SystemBrowser.Resolve(new Uri(other).AbsoluteUri, page));

        // Without the page on disk even its own name is refused.
        File.Delete(page);
        Assert.Null(SystemBrowser.Resolve("privacy.html", page));
    }

    [Fact]
    public void A_refused_address_is_logged_and_nothing_is_started()
    {
        var log = new MemoryLog();
        // This file would appear only if the address below were run as a shell command.
        var marker = Path.Combine(_dir.FullName, "owned");
        new SystemBrowser(log, OwnPage().Page).Open($"; touch {marker}");
        new SystemBrowser(log, OwnPage().Page).Open("javascript:alert(1)");

        // One log line per refused address, and neither call throws.
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.StartsWith("Refused to open", l));
        Assert.False(File.Exists(marker));
    }

    // ---- Helpers -------------------------------------------------------------------------------

    private (string Page, string Other) OwnPage()
    {
        var page = Path.Combine(_dir.FullName, "privacy.html");
        var other = Path.Combine(_dir.FullName, "other.html");
        File.WriteAllText(page, "<p>privacy</p>");
        File.WriteAllText(other, "<p>other</p>");
        return (page, other);
    }

    private static TestGame OpenSettings()
    {
        var game = TestGame.Boot();
        game.Press("buttonOpenSettings");
        return game;
    }

    /// <summary>
    /// Expects `lang` to be an index into `Languages.All`. It checks labels, lesson titles and
    /// language buttons together, so a language change that reaches only part of the interface
    /// fails.
    /// </summary>
    private static void AssertLanguage(TestGame game, int lang)
    {
        for (var i = 0; i < Labels.Length; i++)
        {
            Assert.Equal(Text(i, lang), game.Find<Label>(Labels[i]).Text);
        }

        for (var k = 0; k < Lessons.Count; k++)
        {
            var row = Lessons.Table[k];
            // Looks the title up by the row's class, so reordering the table needs no change here:
            // position 4 holds `Lesson6`, whose key is "Left or Right". A class missing from
            // `Titles` gives null, and the row's own title becomes the key.
            Assert.Equal(Languages.All[lang].Text(Titles.GetValueOrDefault(row.Class) ?? row.Title), game.Find<Label>($"buttonLesson{k}Text").Text);
        }

        for (var i = 0; i < Codes.Length; i++)
        {
            // Checks every button, so exactly one may be marked. The code beneath stays the same
            // whichever language is shown.
            Assert.Equal(i == lang ? "btn_lang_on" : "btn_lang_off", game.Find<Button>(Languages.Button(Languages.All[i].Code)).Image?.Path);
            Assert.Equal(Codes[i], game.Find<Label>(Languages.Button(Languages.All[i].Code) + "Code").Text);
        }
    }
}
