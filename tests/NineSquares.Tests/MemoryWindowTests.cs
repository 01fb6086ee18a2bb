/*
 * Drives the real game in a display session and checks it from outside: resident memory read from
 * /proc, the lines it prints, its threads and its exit code. Each test starts the program through
 * WindowSession and polls with WaitFor for the state it needs. Status gives memory in kB, so the
 * limits it is compared with are in kB too.
 */
using System.Diagnostics;
using System.Globalization;
using NineSquares.Platform.Hosting;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>Memory the real game gives back: after a huge window, and with the sound device playing.</summary>
[Trait("Category", "Window")]
public sealed class MemoryWindowTests
{
    /// <summary>Room above the start view's resident size that the window's own buffers and the heaps' slack may take.</summary>
    private const long ReturnWithinKb = 50 * 1024;

    [Fact]
    public void A_window_made_huge_and_small_again_gives_back_what_the_huge_one_took()
    {
        using var session = WindowSession.StartDisplay();
        session.StartGame();
        var game = session.Game!;
        // Read before the resize, as the 300 MB rise and the 50 MB return limit are both counted
        // from it. The rise is looked for in VmHWM, the peak, which still shows it if resident
        // memory falls between two polls.
        var start = Status(game, "VmRSS");

        session.Run("xdotool", "search", "--name", "Nine Squares", "windowsize", "10000", "10000");
        // The huge frame has been drawn once its buffers and pictures are in memory.
        WindowSession.WaitFor(() => Status(game, "VmHWM") > start + (300 * 1024), TimeSpan.FromSeconds(60), "the 10000x10000 frame");
        session.Run("xdotool", "search", "--name", "Nine Squares", "windowsize", "1280", "800");
        WindowSession.WaitFor(() => session.WindowSize() == (1280, 800), TimeSpan.FromSeconds(10), "the window back at 1280x800");
        session.WaitForStill("the start view at 1280x800");

        // Set inside the polled condition, so that a timeout can report the last reading.
        var back = 0L;
        try
        {
            WindowSession.WaitFor(() => (back = Status(game, "VmRSS")) < start + ReturnWithinKb, TimeSpan.FromSeconds(15), "the memory to return");
        }
        catch (TimeoutException)
        {
            Assert.Fail($"resident {back / 1024} MB after the huge window, {start / 1024} MB before it");
        }

        Assert.Equal(0, session.StopGame());
    }

    [Fact]
    public void After_a_round_of_every_lesson_the_pictures_held_keep_within_the_texture_budget()
    {
        using var session = WindowSession.StartDisplay();
        session.StartProgram("dotnet", null, WindowSession.DevHostDll, "--bench", "rotation");
        string? line = null;
        WindowSession.WaitFor(() => (line = session.Output.FirstOrDefault(l => l.StartsWith("bench textures ", StringComparison.Ordinal))) != null, TimeSpan.FromSeconds(120), "the round of every lesson");
        // The fourth and sixth words are the kB held and the kB drawn; the budget is in bytes,
        // hence the division by 1024 below.
        var words = line!.Split(' ');
        var heldKb = long.Parse(words[3], CultureInfo.InvariantCulture);
        var drawnKb = long.Parse(words[5], CultureInfo.InvariantCulture);

        // Past the budget only what the last two frames drew may stay; the round itself showed far more.
        Assert.True(heldKb <= Math.Max(MemoryPolicy.TextureBudgetBytes / 1024, drawnKb), line);
        Assert.Equal(0, session.StopGame());
    }

    [Fact]
    public void With_a_sound_device_the_game_plays_says_nothing_of_sound_and_still_ends_at_once()
    {
        // An ALSA null device: the real sound path runs without a sound card.
        var home = Directory.CreateTempSubdirectory("ns-alsa-").FullName;
        try
        {
            // Must be written before the start: the game gets this folder as HOME, where ALSA
            // looks for the user's configuration.
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            using var session = WindowSession.StartDisplay();
            session.StartProgram("dotnet", new Dictionary<string, string?> { ["HOME"] = home }, WindowSession.GameDll);
            var game = session.Game!;
            session.ClickOn("buttonStart");
            session.WaitForStill("the first puzzle");
            // Without this wait the signal could arrive before sound runs, and a quick end would
            // prove nothing about it.
            WindowSession.WaitFor(() => ProcessThreads.Names(game).Contains("sound"), TimeSpan.FromSeconds(10), "the sound thread");

            var clock = Stopwatch.StartNew();
            // Signal 15 is SIGTERM; exit code 0 shows that the game handled it and was not simply
            // killed. The ten-second wait lets a slow end fail with its measured time.
            Assert.Equal(0, LibC.Kill(game.Id, 15));
            Assert.True(game.WaitForExit(10_000), "the game ended");
            Assert.Equal(0, game.ExitCode);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"the game took {clock.Elapsed.TotalMilliseconds:0} ms to end");
            Assert.DoesNotContain(session.Errors, l => l.Contains("sound", StringComparison.Ordinal));
        }
        finally
        {
            // The session is scoped to the try block, so it is disposed before its home folder
            // goes.
            Directory.Delete(home, true);
        }
    }

    /// <summary>
    /// Reads one field of the process's status file. A line such as "VmRSS:  412340 kB" splits on
    /// spaces into key, number and unit, so item 1 is the number; a missing key gives 0.
    /// </summary>
    private static long Status(Process process, string key)
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
        }

        return 0;
    }
}
