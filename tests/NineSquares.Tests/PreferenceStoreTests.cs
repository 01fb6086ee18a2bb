/*
 * Exercises FilePreferences on real files in a temporary folder, both directly and through a
 * booted game whose language buttons save the choice. The store reads its file and clears stale
 * temporaries when constructed, SetString changes the value in memory and Save writes it, so tests
 * plant files first and build a second store to see what reached the disk. MakeFault plants the
 * damaged files. StartStress runs the program as a separate process on the same folder, so that it
 * can be killed while saving. Dispose stops such processes and restores access rights before it
 * deletes the folder.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>The preference file as users trust it: damaged files, unwritable folders, killed writers.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The codes as stored, in upper case. Their order matters too: the stress run cycles through
    /// them, and its last save is predicted from an index into this array.
    /// </summary>
    private static readonly string[] Codes = Languages.Labels;

    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share a folder.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ns-prefs-");
    private readonly List<Process> _started = [];

    private string StoreFile => Path.Combine(_dir.FullName, FilePreferences.FileName);

    /// <summary>
    /// The order matters: writers first, since one still running could add files during the
    /// deletion, then access rights, then the folder itself.
    /// </summary>
    public void Dispose()
    {
        // A failed assertion can leave a writer running; stop it before its folder goes.
        foreach (var p in _started)
        {
            // Process raises InvalidOperationException when it has no process to act on. It is
            // swallowed so that the other writers and the folder are still cleaned up.
            try
            {
                if (!p.HasExited)
                {
                    p.Kill();
                    p.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException)
            {
            }

            p.Dispose();
        }

        // The read-only case takes write permission from the root folder, and entries cannot be
        // removed from it until that is restored. The enumeration yields only subfolders, so the
        // root is appended.
        foreach (var d in _dir.EnumerateDirectories("*", SearchOption.AllDirectories).Append(_dir))
        {
            d.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        }

        // Comes after the folders, because a file's mode can only be changed once its folder can
        // be entered.
        foreach (var f in _dir.EnumerateFiles("*", SearchOption.AllDirectories))
        {
            f.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        _dir.Delete(recursive: true);
    }

    /// <summary>
    /// Each name must have a case in MakeFault, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Faults()
    {
        var data = new TheoryData<string> { "missing", "empty", "corrupt json", "truncated", "not an object", "binary", "oversized", "folder", "named pipe", "link to /dev/zero", "bad UTF-16" };

        // root reads a file whatever its mode, so the case only means something for an ordinary user.
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            data.Add("unreadable");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_file_gives_english_one_log_line_and_a_later_choice_still_works(string fault)
    {
        // Has to come before the store is built, as the constructor is what reads the file.
        MakeFault(fault);
        var log = new MemoryLog();

        var store = new FilePreferences(_dir.FullName, log);
        var game = TestGame.Boot(store);

        // A first run has no file yet: worth a line of information, not a warning.
        var warnings = fault == "missing" ? 0 : 1;
        Assert.Equal(warnings, log.Lines.Count);
        // Single also fails when there are two messages, so this checks the count and that the
        // message names the file. Lines holds the warnings, Infos the information.
        Assert.Contains(StoreFile, (fault == "missing" ? log.Infos : log.Lines).Single());
        // English is the game's own fallback: the store still reports no value, so the default is
        // not mistaken for a choice.
        Assert.Null(store.GetString("appLang"));
        Assert.Equal("EN", game.Main.appLang);
        Assert.Equal("Start Lesson", game.Find<Label>("buttonStartText").Text);
        Assert.Equal("btn_lang_on", game.Find<Button>(Languages.Button("en")).Image?.Path);

        // Choosing a language replaces the bad file; only a folder in its place cannot be replaced.
        game.Press(Languages.Button("de"));
        Assert.Equal("DE", store.GetString("appLang"));
        Assert.Equal("Lektion starten", game.Find<Label>("buttonStartText").Text);
        // A new store has to read the disk, whereas the first would answer from memory even after
        // a failed save. Its separate log keeps its own warnings out of the count below.
        var reread = new FilePreferences(_dir.FullName, new MemoryLog()).GetString("appLang");
        Assert.Equal(fault == "folder" ? null : "DE", reread);
        // A folder in the file's place gives two warnings, one for reading and one for saving. A
        // missing file gives none and the other faults keep their single one.
        Assert.Equal(warnings + (fault == "folder" ? 1 : 0), log.Lines.Count);
    }

    /// <summary>
    /// GetBytes does not write a byte-order mark, so the preamble is put in front by hand. All rows
    /// hold the same JSON, and only the encoding differs.
    /// </summary>
    public static TheoryData<string, byte[]> Encodings() => new()
    {
        { "UTF-8 with a byte-order mark", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("{\"appLang\": \"RU\"}")] },
        { "UTF-16 little-endian (Notepad's Unicode)", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("{\"appLang\": \"RU\"}")).ToArray() },
        { "UTF-16 big-endian", Encoding.BigEndianUnicode.GetPreamble().Concat(Encoding.BigEndianUnicode.GetBytes("{\"appLang\": \"RU\"}")).ToArray() },
        { "UTF-8 without a mark", Encoding.UTF8.GetBytes("{\"appLang\": \"RU\"}") },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_file_saved_by_an_editor_with_a_byte_order_mark_keeps_its_language(string encoding, byte[] bytes)
    {
        File.WriteAllBytes(StoreFile, bytes);
        var log = new MemoryLog();

        var game = TestGame.Boot(new FilePreferences(_dir.FullName, log));

        // Used instead of Assert.Empty so that a failure names the encoding and shows what was
        // logged.
        Assert.True(log.Lines.Count == 0, $"{encoding}: {string.Join(" | ", log.Lines)}");
        Assert.Equal("RU", game.Main.appLang);
    }

    [Fact]
    public void Values_this_version_does_not_use_are_written_back_unchanged()
    {
        // One value of each JSON kind, including a nested object, a null and a number with an
        // exponent, none of which the game itself uses except appLang.
        File.WriteAllText(StoreFile, """
            {"appLang": "RU", "volume": 5, "future": {"a": 1, "b": [true, null, "x"]}, "on": false, "gone": null, "ratio": 1.5e3, "theme": "dark"}
            """);
        var log = new MemoryLog();
        var store = new FilePreferences(_dir.FullName, log);
        var game = TestGame.Boot(store);

        game.Press(Languages.Button("de"));

        Assert.Empty(log.Lines);
        using var saved = JsonDocument.Parse(File.ReadAllBytes(StoreFile));
        var root = saved.RootElement;
        Assert.Equal("DE", root.GetProperty("appLang").GetString());
        Assert.Equal("dark", root.GetProperty("theme").GetString());
        // Raw text is compared, not the value: 1.5e3 must not come back as 1500, and the nested
        // object keeps even its spacing.
        Assert.Equal("5", root.GetProperty("volume").GetRawText());
        Assert.Equal("""{"a": 1, "b": [true, null, "x"]}""", root.GetProperty("future").GetRawText());
        Assert.Equal(JsonValueKind.False, root.GetProperty("on").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("gone").ValueKind);
        Assert.Equal("1.5e3", root.GetProperty("ratio").GetRawText());
        // appLang and the six foreign keys: nothing was dropped, added or written twice.
        Assert.Equal(7, root.EnumerateObject().Count());

        // A key this version does set, found with a value of another kind, is replaced by the text.
        File.WriteAllText(StoreFile, """{"appLang": 3}""");
        // The file changed behind the first store's back, so a new one is needed to read it. A
        // number under appLang counts as no value.
        var replaced = new FilePreferences(_dir.FullName, log);
        Assert.Null(replaced.GetString("appLang"));
        replaced.SetString("appLang", "FR");
        replaced.Save();
        Assert.Equal("""{"appLang":"FR"}""", JsonSerializerCompact(StoreFile));
    }

    /// <summary>
    /// Parses the file and writes it again without indentation, so the comparison does not depend
    /// on the layout the store saves in.
    /// </summary>
    private static string JsonSerializerCompact(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            doc.WriteTo(writer);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static TheoryData<string> Unwritable()
    {
        var data = new TheoryData<string> { "under a file" };
        // Root may write to a folder whatever its mode, so the read-only case would not fail for
        // it.
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            data.Add("read-only folder");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void An_unwritable_folder_keeps_the_choice_for_the_session_and_warns(string how)
    {
        string dir;
        if (how == "under a file")
        {
            // A file where a folder of the path should be: creating the folder fails, even for root.
            var blocker = Path.Combine(_dir.FullName, "blocker");
            File.WriteAllText(blocker, "not a folder");
            // This path cannot exist, since its parent is a file; the store is given it all the
            // same.
            dir = Path.Combine(blocker, "NineSquares");
        }
        else
        {
            dir = _dir.FullName;
            // Without write permission the folder can still be entered and listed, but no file can
            // be created in it. Dispose gives the permission back.
            _dir.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserExecute;
        }

        var log = new MemoryLog();
        var store = new FilePreferences(dir, log);
        var game = TestGame.Boot(store);
        // No file yet is information; only the failed saves warn.
        Assert.Single(log.Infos);
        Assert.Empty(log.Lines);

        // This choice and the later one of Portuguese each try to save and fail, which accounts
        // for the two warnings expected below.
        game.Press(Languages.Button("ru"));
        game.Press("buttonStart");
        game.Press("buttonLanguage");
        game.Press(Languages.Button("pt"));

        // A failed save does not undo SetString: the value stays in memory for as long as the
        // store lives.
        Assert.Equal("PT", store.GetString("appLang"));
        Assert.Equal("PT", game.Main.appLang);
        Assert.Equal("Iniciar lição", game.Find<Label>("buttonStartText").Text);
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.StartsWith("Could not save preferences", l));
        // In the first case the target folder was never created, so its nearest existing ancestor
        // is searched instead.
        Assert.Empty(Directory.GetFiles(how == "under a file" ? _dir.FullName : dir, "*.tmp"));
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_files()
    {
        var store = new FilePreferences(_dir.FullName, new MemoryLog());
        foreach (var code in Codes)
        {
            store.SetString("appLang", code);
            store.Save();
            // Read back from disk after every save, so a save that only updated memory would fail
            // here.
            Assert.Equal(code, ReadStoredLanguage());
        }

        Assert.Equal([FilePreferences.FileName], _dir.GetFiles().Select(f => f.Name));
    }

    [Fact]
    public void Temporaries_left_by_a_dead_writer_are_removed_at_start_and_a_live_writers_are_kept()
    {
        // A process that exits at once supplies an id whose owner is known to be gone; the Process
        // object still reports it after the exit.
        using var dead = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        dead.WaitForExit();
        // A temporary's name carries its writer's process id, which is how the store tells a dead
        // writer's leftover from a file in use. The next one bears this test's own id, so its
        // writer counts as alive.
        var stale = Path.Combine(_dir.FullName, $".{FilePreferences.FileName}.{dead.Id}.{Guid.NewGuid():N}.tmp");
        var live = Path.Combine(_dir.FullName, $".{FilePreferences.FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        // Ends in .tmp but lacks the store's name pattern, so it belongs to someone else and must
        // stay.
        var foreign = Path.Combine(_dir.FullName, "notes.tmp");
        File.WriteAllText(stale, "{\"appLang\":");
        File.WriteAllText(live, "{\"appLang\":");
        File.WriteAllText(foreign, "mine");

        // Construction alone does the clean-up, so the instance is not kept.
        _ = new FilePreferences(_dir.FullName, new MemoryLog());

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(foreign));
    }

    /// <summary>
    /// Override, XDG folder, expected result, where ~ stands for the home folder. An override is
    /// used exactly as given, while an XDG folder gets NineSquares appended. A relative XDG path or
    /// a blank value counts as unset.
    /// </summary>
    public static TheoryData<string?, string?, string> Folders => new()
    {
        { "/tmp/ns-override", null, "/tmp/ns-override" },
        { "/tmp/ns-override", "/tmp/xdg", "/tmp/ns-override" },
        { null, "/tmp/xdg", "/tmp/xdg/NineSquares" },
        { null, "relative/xdg", "~/.config/NineSquares" },
        { null, null, "~/.config/NineSquares" },
        { "  ", "", "~/.config/NineSquares" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_store_lives_in_the_usual_place_unless_overridden(string? overrideDir, string? xdg, string expected)
    {
        // The expected paths are those of Linux, so elsewhere the test ends without checking
        // anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The variables are the test's own: setting the process's would reach every test beside it.
        var variables = new Dictionary<string, string?> { ["NINE_SQUARES_CONFIG_DIR"] = overrideDir, ["XDG_CONFIG_HOME"] = xdg };
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(expected.Replace("~", home, StringComparison.Ordinal), FilePreferences.DefaultDirectory(name => variables.GetValueOrDefault(name)));
    }

    /// <summary>
    /// The real program saving the language as fast as it can, killed with SIGKILL at random moments
    /// (some while it is still starting, most in the middle of its saves): the file is always either
    /// absent (nothing saved yet) or whole, and once there it never disappears.
    /// </summary>
    [Fact]
    public void Killing_the_game_while_it_writes_never_leaves_a_broken_file()
    {
        // The fixed seed repeats the delays, though where in a save each kill lands still depends
        // on timing.
        var random = new Random(20240611);
        // Set once the file has been observed and never cleared, so from then on an absent file is
        // a failure.
        var seen = false;
        var kills = 0;
        var reads = 0;
        for (var run = 0; run < 40; run++)
        {
            // Far more saves than fit into the short wait, so the writer is still busy when it is
            // killed.
            var game = StartStress(100_000_000);
            // Runs 0, 5, 10 and so on, 8 of the 40, are killed after 0 to 149 ms without waiting
            // for any sign of life, so the kill can land during start-up. The other 32 wait until
            // writing has begun.
            if (run % 5 == 0)
            {
                Thread.Sleep(random.Next(0, 150));
            }
            else
            {
                // While it writes, read the file as another start of the game would: it is whole every time.
                Assert.Equal("writing", game.StandardOutput.ReadLine());
                // Converts 5 to 79 ms into Stopwatch ticks: at a frequency of 1,000,000,000, 40 ms
                // become 40,000,000 ticks.
                var until = Stopwatch.GetTimestamp() + (random.Next(5, 80) * Stopwatch.Frequency / 1000);
                do
                {
                    // Once this is true the file is read without asking whether it exists, so even
                    // a brief absence during a replacement makes the read throw and fails the
                    // test.
                    seen |= File.Exists(StoreFile);
                    if (seen)
                    {
                        reads++;
                        Assert.Contains(ParseLanguage(File.ReadAllBytes(StoreFile)), Codes);
                    }
                }
                while (Stopwatch.GetTimestamp() < until);
            }

            if (!game.HasExited)
            {
                game.Kill();
                kills++;
            }

            // The folder is examined only after the writer has ended, so nothing changes it during
            // the checks.
            Assert.True(game.WaitForExit(10_000));
            if (File.Exists(StoreFile))
            {
                seen = true;
                Assert.Contains(ReadStoredLanguage(), Codes);
            }
            else
            {
                Assert.False(seen, $"run {run}: the file vanished");
            }

            // At most the temporaries of the last two killed writers: each start removes the older ones.
            Assert.InRange(_dir.GetFiles("*.tmp").Length, 0, 2);
        }

        Assert.True(seen);
        // Guards against an empty success: if most writers had ended by themselves, the run would
        // prove nothing about kills.
        Assert.InRange(kills, 35, 40);
        Assert.True(reads > 1000, $"only {reads} reads while writing");

        // A clean run afterwards reads the file, clears the leftovers and finishes with the last code of its cycle.
        var last = StartStress(8);
        // Returns once the program closes its output. Reading to the end first keeps a full pipe
        // from blocking it before it can exit.
        last.StandardOutput.ReadToEnd();
        Assert.True(last.WaitForExit(30_000));
        Assert.Equal(0, last.ExitCode);
        // The eighth save has index 7, wrapped by the number of codes: with five codes it would be
        // index 2.
        Assert.Equal(Codes[(8 - 1) % Codes.Length], ReadStoredLanguage());
        Assert.Equal([FilePreferences.FileName], _dir.GetFiles().Select(f => f.Name));
    }

    /// <summary>
    /// Starts the program saving the given number of times into this test's folder. Standard output
    /// is left for the caller, who reads the line "writing" from it or drains it.
    /// </summary>
    private Process StartStress(int times)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(WindowSession.DevHostDll);
        start.ArgumentList.Add("--stress-preferences");
        start.ArgumentList.Add(times.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.Environment["NINE_SQUARES_CONFIG_DIR"] = _dir.FullName;
        // Without DISPLAY the child has no X display to open a window on.
        start.Environment.Remove("DISPLAY");
        var p = Process.Start(start)!;
        // Registered straight after the start, so Dispose can stop it even if the test fails on
        // its next line.
        _started.Add(p);
        // Standard error is read and discarded, because a redirected pipe that nobody empties
        // would fill up and block the child.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Throws on broken JSON or a missing appLang, so a damaged file fails the calling test here.
    /// </summary>
    private static string? ParseLanguage(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        return doc.RootElement.GetProperty("appLang").GetString();
    }

    /// <summary>The stored language, failing the test unless the file is whole and the game reads it without complaint.</summary>
    private string ReadStoredLanguage()
    {
        // The language is read twice, as plain JSON and through a new store. Agreement rules out a
        // store that hides damage behind a default.
        var raw = ParseLanguage(File.ReadAllBytes(StoreFile));
        var log = new MemoryLog();
        var value = new FilePreferences(_dir.FullName, log).GetString("appLang");
        Assert.Empty(log.Lines);
        Assert.Equal(raw, value);
        return value!;
    }

    /// <summary>
    /// Puts the named fault where the store expects its file. Where a fault still contains RU, a
    /// test that expects English also shows that nothing was salvaged from it.
    /// </summary>
    private void MakeFault(string fault)
    {
        switch (fault)
        {
            case "missing":
                break;
            case "empty":
                File.WriteAllBytes(StoreFile, []);
                break;
            case "corrupt json":
                File.WriteAllText(StoreFile, "{\"appLang\": \"RU\",, }");
                break;
            case "truncated":
                // Stops inside the string value, as an interrupted write would.
                File.WriteAllText(StoreFile, "{\n  \"appLang\": \"R");
                break;
            case "not an object":
                // Valid JSON, but the root is an array, so there is no property to look up.
                File.WriteAllText(StoreFile, "[\"RU\"]");
                break;
            case "binary":
                // A fixed seed gives the same bytes in each run, and the first is then set to
                // 0xFF, which cannot occur in valid UTF-8.
                var garbage = new byte[4096];
                new Random(7).NextBytes(garbage);
                garbage[0] = 0xFF;
                File.WriteAllBytes(StoreFile, garbage);
                break;
            case "oversized":
                var big = new StringBuilder("{\"appLang\": \"RU\", \"pad\": \"");
                // The padding alone is as long as the limit, so the text around it takes the file
                // over. It is otherwise well-formed, which leaves size as the only reason to
                // reject it.
                big.Append('x', FilePreferences.MaxFileBytes);
                big.Append("\"}");
                File.WriteAllText(StoreFile, big.ToString());
                break;
            case "folder":
            case "named pipe":
            case "link to /dev/zero":
                SpecialFiles.Make(fault, StoreFile);
                break;
            case "bad UTF-16":
                // A byte-order mark, then half a character.
                File.WriteAllBytes(StoreFile, [0xFF, 0xFE, (byte)'{', 0, 0x00, 0xD8, (byte)'}']);
                break;
            case "unreadable":
                // The content is good; only the mode, which denies everyone access, keeps it from
                // being read.
                File.WriteAllText(StoreFile, "{\"appLang\": \"RU\"}");
                File.SetUnixFileMode(StoreFile, UnixFileMode.None);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault));
        }
    }
}
