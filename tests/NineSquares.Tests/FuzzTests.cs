using Xunit.Abstractions;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Raylib.Fonts;
using NineSquares.Platform.Raylib.Pictures;
using NineSquares.Platform.Raylib.Sound;
using NineSquares.Platform.Raylib;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Platform;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// A child (or a cat on the keyboard) pressing anything in any order: every screen button by name,
/// and every handler called directly even while its button is hidden, with the clock moving at random.
/// And every file the game reads, damaged at random through the code the game loads it with: each
/// gives what it holds, an empty picture, silence or one clear line, never a crash, a hang or an
/// allocation out of all proportion. Each runs a fixed seed and one drawn anew for the run (its name
/// shows it; NINE_SQUARES_FUZZ_SEED replays one), so a change to a file cannot hide a fault for good.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(ProcessWide.Name)]
public sealed class FuzzTests(ITestOutputHelper output) : IDisposable
{
    private const int Steps = 100_000;

    /// <summary>Damaged copies of each file a CI run tries.</summary>
    private const int FileCases = 400;

    private const int FileSeed = 20251224;

    /// <summary>The fixed seed, and this run's own (see <see cref="FileFuzz.RunSeed"/>).</summary>
    public static TheoryData<int> FileSeeds => [FileSeed, FileFuzz.RunSeed];

    public static TheoryData<int> PressSeeds => [20251223, 7, FileFuzz.RunSeed];

    public static TheoryData<string, int> ClipCases()
    {
        var cases = new TheoryData<string, int>();
        foreach (var damage in (string[])["plain", "re-signed", "headers re-signed"])
        {
            foreach (var seed in (int[])[FileSeed, FileFuzz.RunSeed])
            {
                cases.Add(damage, seed);
            }
        }

        return cases;
    }

    /// <summary>
    /// How far one damaged picture or font may raise the process's peak resident memory: far below what a
    /// header's claim would cost if it were believed (2^26 pixels of 16-bit RGBA is 512 MB), well above
    /// what decoding a shipped picture or preparing a font takes.
    /// </summary>
    private const long NativeLimit = 96L << 20;

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ns-fuzz-");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>The handlers, called past the screen, so hidden and covered buttons are abused too.</summary>
    private static (string Name, Action Call)[] HandlersOf(Main main) =>
    [
        ("btnStartClick", main.btnStartClick), ("btnCheckClick", main.btnCheckClick), ("btnNextClick", main.btnNextClick),
        ("btnVoiceClick", main.btnVoiceClick), ("btnSettingsClick", main.btnSettingsClick),
        ("btnLanguageClick", main.btnLanguageClick), ("btnSettingsClose", main.btnSettingsClose),
        ("btn0Click", main.btn0Click), ("btn1Click", main.btn1Click), ("btn2Click", main.btn2Click),
        ("btn3Click", main.btn3Click), ("btn4Click", main.btn4Click), ("btn5Click", main.btn5Click),
        ("btn6Click", main.btn6Click), ("btn7Click", main.btn7Click), ("btn8Click", main.btn8Click),
        ("lesson0Click", main.lesson0Click), ("lesson1Click", main.lesson1Click), ("lesson2Click", main.lesson2Click),
        ("lesson3Click", main.lesson3Click), ("lesson4Click", main.lesson4Click), ("lesson5Click", main.lesson5Click),
        ("lesson6Click", main.lesson6Click), ("lesson7Click", main.lesson7Click), ("lesson8Click", main.lesson8Click),
        ("lesson9Click", main.lesson9Click),
        .. main.lessonTable.Select((_, k) => ($"lessonClick {k}", (Action)(() => main.lessonClick(k)))),
        // One past each end of the row as well: a handler called with a position of no language.
        .. Enumerable.Range(-1, main.languages.Count + 2).Select(k => ($"languageClick {k}", (Action)(() => main.languageClick(k)))),
    ];

    [Theory]
    [MemberData(nameof(PressSeeds))]
    public void Random_presses_and_handler_calls_keep_the_play_state_sound(int seed)
    {
        var game = TestGame.Boot(seed: seed);
        var random = new Random(seed);
        var buttons = game.Screen.DrawOrder.OfType<Button>().Where(b => b.OnClick != null && b.HandlerName != "openPrivacy").ToArray();
        var panel = game.Find<Panel>("panel");
        var check = game.Find<Button>("buttonCheck");
        var next = game.Find<Button>("buttonNext");
        var handlers = HandlersOf(game.Main);

        for (var step = 0; step < Steps; step++)
        {
            string what;
            try
            {
                switch (random.Next(10))
                {
                    case < 6:
                        var b = buttons[random.Next(buttons.Length)];
                        what = "press " + b.Name;
                        b.Press();
                        break;
                    case < 8:
                        var h = handlers[random.Next(handlers.Length)];
                        what = "call " + h.Name;
                        h.Call();
                        break;
                    case 8:
                        // Right answers now and then, so Next, the confetti and the rotation get their share.
                        what = "answer right";
                        if (game.Main.playgroundAnswer is { } answer && check.IsShown)
                        {
                            game.Select(answer);
                            check.Press();
                        }

                        break;
                    default:
                        var dt = random.NextDouble() < 0.8 ? random.NextDouble() * 0.05 : random.NextDouble() * 3;
                        what = $"advance {dt:0.000} s";
                        game.Engine.Tick(dt);
                        break;
                }
            }
            catch (Exception e)
            {
                Assert.Fail($"seed {seed} ({FileFuzz.SeedVariable}={seed} replays it), step {step}: {e}");
                return;
            }

            var failure = Check(game, panel, check, next);
            if (failure != null)
            {
                Assert.Fail($"seed {seed} ({FileFuzz.SeedVariable}={seed} replays it), step {step} ({what}): {failure}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(FileSeeds))]
    public void Damaged_screen_data_gives_the_screen_or_one_line(int seed)
    {
        var assets = _dir.CreateSubdirectory("Assets").FullName;
        Directory.CreateDirectory(Path.Combine(assets, "Screen"));
        Directory.CreateSymbolicLink(Path.Combine(assets, "Resources"), Path.Combine(TestGame.BuiltAssets, "Resources"));
        Directory.CreateSymbolicLink(Path.Combine(assets, "Languages"), Languages.Folder);
        var original = File.ReadAllBytes(Path.Combine(TestGame.BuiltAssets, "Screen", "screen.json"));
        var result = FileFuzz.Run(original, Path.Combine(assets, "Screen", "screen.json"), seed, FileFuzz.Cases(FileCases), _ =>
        {
            try
            {
                var game = TestGame.Boot(assets: assets);
                return "screen";
            }
            catch (ScreenDataException e)
            {
                Assert.True(!e.Message.Contains('\n') && e.Message.Length is > 10 and < 400, e.Message);
                return "one line";
            }
        }, FileFuzz.JsonHuge);
        Report(result, "screen.json", seed);
    }

    [Theory]
    [MemberData(nameof(FileSeeds))]
    public void Damaged_settings_give_the_settings_or_the_defaults_and_one_line(int seed)
    {
        var original = """{ "privacyPolicyUrl": "https://example.org/privacy", "fontFile": "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" }"""u8.ToArray();
        var result = FileFuzz.Run(original, Path.Combine(_dir.FullName, AppSettings.FileName), seed, FileFuzz.Cases(FileCases), _ =>
        {
            var log = new MemoryLog();
            var settings = AppSettings.Load(_dir.FullName, log);
            Assert.NotNull(settings.PrivacyPolicyUrl);
            AssertShortLines(log);
            return log.Lines.Count switch
            {
                0 => "settings",
                1 => "defaults and one line",
                _ => throw new InvalidOperationException(string.Join(" | ", log.Lines)),
            };
        }, FileFuzz.JsonHuge);
        Report(result, "appsettings.json", seed);
    }

    [Theory]
    [MemberData(nameof(FileSeeds))]
    public void Damaged_preferences_give_the_values_or_the_defaults_and_one_line_and_save_whole(int seed)
    {
        var original = """
            {
              "appLang": "RU",
              "lesson3": "off",
              "volume": 5,
              "future": {"a": [1, true, null]}
            }
            """u8.ToArray();
        var result = FileFuzz.Run(original, Path.Combine(_dir.FullName, FilePreferences.FileName), seed, FileFuzz.Cases(FileCases), _ =>
        {
            var log = new MemoryLog();
            var store = new FilePreferences(_dir.FullName, log);
            var language = store.GetString("appLang");
            AssertShortLines(log);
            var outcome = log.Lines.Count switch
            {
                0 => "values",
                1 => "defaults and one line",
                _ => throw new InvalidOperationException(string.Join(" | ", log.Lines)),
            };

            // Whatever was read is saved as a whole file that reads back the same, without complaint.
            store.SetString("lesson3", "on");
            store.Save();
            var again = new FilePreferences(_dir.FullName, log);
            Assert.Equal(language, again.GetString("appLang"));
            Assert.Equal("on", again.GetString("lesson3"));
            Assert.Equal(outcome == "values" ? 0 : 1, log.Lines.Count);
            return outcome;
        }, FileFuzz.JsonHuge);
        Report(result, "preferences.json", seed);
    }

    [Theory]
    [MemberData(nameof(FileSeeds))]
    public void Damaged_pictures_give_the_picture_or_an_empty_one_and_say_why(int seed)
    {
        var original = File.ReadAllBytes(Path.Combine(TestGame.BuiltAssets, "Resources", "ui", "icon_settings.png"));
        var result = FileFuzz.Run(original, Path.Combine(_dir.FullName, "picture.png"), seed, FileFuzz.Cases(FileCases), path =>
        {
            // At an upload step below full size, as most pictures are loaded, so the shrinking runs too.
            using var picture = DecodedPicture.Load(path, 0.41f, out var problem);
            if (picture != null)
            {
                Assert.Null(problem);
                Assert.True(picture.Width > 0 && picture.Height > 0 && (long)picture.Width * picture.Height <= DecodedPicture.MaxPixels);
                Assert.Equal(picture.Width * picture.Height * 4, picture.Rgba.Length);
                return "picture";
            }

            // The problem ends the log line that names the file ("picture X is left empty: ...").
            Assert.True(problem is { Length: > 0 and < 300 } && !problem.Contains('\n'), problem);
            return "empty";
        }, FileFuzz.PngHuge, residentLimit: NativeLimit);
        Report(result, "icon_settings.png", seed);
    }

    [Theory]
    [MemberData(nameof(FileSeeds))]
    public void Damaged_fonts_give_the_font_or_one_line_naming_the_file(int seed)
    {
        var original = File.ReadAllBytes(Path.Combine(TestGame.BuiltAssets, "Fonts", "Andika-Regular.ttf"));
        const string text = "Сколько ёжиков? Où est l'oiseau ? Größe, niño, ação ← ↑ → ↓";
        var codepoints = Task.FromResult(FontCache.Codepoints([text]));
        var result = FileFuzz.Run(original, Path.Combine(_dir.FullName, "font.ttf"), seed, FileFuzz.Cases(FileCases), path =>
        {
            // As the game does: both weights' metrics first (a font it cannot use ends start-up there),
            // then atlases rasterised and packed on workers; disposing frees the atlases never uploaded.
            using var fonts = new FontCache(path, path, codepoints);

            // The last case's font is freed by its handle's finalizer: run it, so 400 copies of a font
            // do not pile up in native memory over the run.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            try
            {
                fonts.PrepareWidths();
            }
            catch (FontFileException e)
            {
                Assert.StartsWith($"the font file {path} cannot be used: ", e.Message, StringComparison.Ordinal);
                Assert.True(!e.Message.Contains('\n') && e.Message.Length < 400, e.Message);
                return "one line";
            }

            var width = fonts.UnitWidth(text, bold: false);
            Assert.True(float.IsFinite(width) && width >= 0, $"the text is {width} wide");
            fonts.Prepare([(false, 13f), (true, 48f)]);
            return "font";
        }, FileFuzz.FontHuge, residentLimit: NativeLimit);
        Report(result, "Andika-Regular.ttf", seed);
    }

    /// <summary>
    /// A shipped instruction through the game's own clip loading: the resource check at start-up, then
    /// the sound thread's decoding. Re-signed, each damaged copy has its page checksums made right
    /// again, so the damage gets past the page check to the native decoder itself: forgery rather than
    /// damage. A forged comment count once ended the test host inside stb_vorbis (free(): invalid
    /// pointer, one case in 20,000). The headers alone, damaged and re-signed before the clip's own
    /// audio pages, put every case where the decoder sizes what it allocates.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClipCases))]
    public void Damaged_clips_give_the_clip_or_silence_and_one_line(string damage, int runSeed)
    {
        var root = _dir.CreateSubdirectory("Resources").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Lesson"));
        var clip = File.ReadAllBytes(Path.Combine(TestGame.BuiltAssets, "Resources", "Lesson_0_res", "voice_lesson0_en.ogg"));
        var headers = damage == "headers re-signed" ? HeaderPagesLength(clip) : clip.Length;
        var original = clip[..headers];
        var mostGrowthKb = 0L;
        var seed = runSeed + damage switch { "plain" => 0, "re-signed" => 1, _ => 2 };
        var result = FileFuzz.Run(original, Path.Combine(root, "Lesson", "voice.ogg"), seed, FileFuzz.Cases(FileCases), path =>
        {
            if (damage != "plain")
            {
                File.WriteAllBytes(path, FileFuzz.OggResigned([.. File.ReadAllBytes(path), .. clip.AsSpan(headers)]));
            }

            // Raylib's own messages count too: a clip refused is one line in all.
            var log = new MemoryLog();
            RaylibLog.Attach(log);
            var before = ResetPeakMemory();
            var outcome = Outcome(new Resources(root, log), log);
            mostGrowthKb = Math.Max(mostGrowthKb, PeakMemoryKb() - before);
            AssertShortLines(log);
            return outcome;
        }, FileFuzz.OggHuge);
        output.WriteLine($"most resident growth in one case: {mostGrowthKb} KB");
        Assert.True(mostGrowthKb < 256 << 10, $"a case grew resident memory by {mostGrowthKb} KB");
        Report(result, "clip, " + damage, runSeed);

        static string Outcome(Resources resources, MemoryLog log)
        {
            if (resources.LoadClip("Lesson/voice") is not { } clip)
            {
                return log.Lines.Count == 1 ? "refused at loading" : throw new InvalidOperationException(string.Join(" | ", log.Lines));
            }

            if (ClipDecoder.Decode(clip.File, log) is not { } wave)
            {
                return log.Lines.Count != 1 ? throw new InvalidOperationException(string.Join(" | ", log.Lines)) :
                    log.Lines[0].Contains(" is damaged (", StringComparison.Ordinal) ? "refused by the page check" : "refused by the decoder";
            }

            try
            {
                Assert.Empty(log.Lines);
                Assert.InRange(wave.Channels, 1u, 2u);
                Assert.InRange(wave.SampleCount / (double)wave.SampleRate, 0, OggCheck.LongestSeconds);
                return "clip";
            }
            finally
            {
                Raylib_cs.Raylib.UnloadWave(wave);
            }
        }
    }

    /// <summary>The length of the pages that hold the three headers: the audio starts on a page of its own.</summary>
    private static int HeaderPagesLength(byte[] ogg)
    {
        var at = 0;
        var packets = 0;
        while (packets < 3)
        {
            var segments = ogg[at + 26];
            var body = 0;
            foreach (var lacing in ogg.AsSpan(at + 27, segments))
            {
                body += lacing;
                packets += lacing < 255 ? 1 : 0;
            }

            at += 27 + segments + body;
        }

        return at;
    }

    [Fact]
    public void Every_shipped_clip_passes_the_page_check()
    {
        var clips = Directory.GetFiles(Path.Combine(TestGame.BuiltAssets, "Resources"), "*.ogg", SearchOption.AllDirectories);
        Assert.NotEmpty(clips);
        Assert.All(clips, c => Assert.Null(OggCheck.Problem(File.ReadAllBytes(c))));
    }

    /// <summary>Resets the process's peak resident size to its present one (Linux's clear_refs) and returns that, in KB.</summary>
    private static long ResetPeakMemory()
    {
        File.WriteAllText("/proc/self/clear_refs", "5");
        return PeakMemoryKb();
    }

    private static long PeakMemoryKb() =>
        long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);

    private static void AssertShortLines(MemoryLog log) =>
        Assert.All(log.Lines, l => Assert.True(!l.Contains('\n') && l.Length < 400, l));

    /// <param name="seed">The test's seed: as this run's own (NINE_SQUARES_FUZZ_SEED) it gives the same cases again.</param>
    private void Report(FileFuzz.Result result, string target, int seed)
    {
        var replay = $"{FileFuzz.SeedVariable}={seed} replays these cases";
        output.WriteLine($"{result.Summary(target)} (seed {seed}; {replay})");
        Assert.True(result.Faults.Count == 0, replay + ":\n" + string.Join('\n', result.Faults.Take(10)));
        Assert.True(result.Outcomes.Count > 1, $"{target}: every case came out the same ({result.Summary(target)})");
    }

    private static string? Check(TestGame game, Panel panel, Button check, Button next)
    {
        var off = Enumerable.Range(0, game.Main.allLessons).Count(k => !game.Main.isLessonOpen(k));
        if (game.Main.closeLessonsCount != off)
        {
            return $"closeLessonsCount is {game.Main.closeLessonsCount} but {off} switches are off";
        }

        if (check.Visible == next.Visible)
        {
            return $"Check visible {check.Visible}, Next visible {next.Visible}: exactly one must be shown";
        }

        if (game.Main.playgroundLessonsCount < 0 || game.Main.playgroundLessonsCount > game.Main.allLessons)
        {
            return $"the cursor is {game.Main.playgroundLessonsCount}";
        }

        if (game.Engine.Scheduler.PendingCount == 0 && panel.Position != game.Main.initialPosition)
        {
            return $"no shake pending but the panel is at {panel.Position}, not {game.Main.initialPosition}";
        }

        if (game.Main.playgroundAnswer is { Length: not 9 } mask)
        {
            return $"the answer mask has {mask.Length} elements";
        }

        return null;
    }
}
