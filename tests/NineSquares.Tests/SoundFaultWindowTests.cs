using NineSquares.Platform.Audio;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// The sound device of the real game as a family may meet it: one that breaks while it plays (an ALSA
/// file sink whose reader goes away), and none at all when the game is started muted.
/// </summary>
[Trait("Category", "Window")]
public sealed class SoundFaultWindowTests
{
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_sound_output_that_breaks_while_playing_is_closed_with_two_lines_and_the_game_plays_on()
    {
        // The reader takes a second of sound at once and leaves; each write after that fails.
        var home = Home(_ => """
            pcm.!default { type file slave.pcm { type null } file "| head -c 384000 >/dev/null" format "raw" }
            """);
        try
        {
            using var session = WindowSession.StartDisplay();
            session.StartProgram("dotnet", new Dictionary<string, string?> { ["HOME"] = home }, WindowSession.GameDll);
            var game = session.Game!;
            WindowSession.WaitFor(() => session.Errors.Any(l => l.Contains("it is closed", StringComparison.Ordinal)), Answer, "the broken output to be given up");
            WindowSession.WaitFor(() => !ProcessThreads.Names(game).Contains("sound"), Answer, "the sound threads to end");

            session.ClickOn("buttonStart");
            session.WaitForScreen("the first puzzle", shot => ScreenLayout.ConfirmFace(shot, Colours.IsGreen) > 0.5);
            session.ClickOn("buttonVoice");
            session.WaitForStill("the puzzle after the voice button");

            var errors = session.Errors;
            Assert.DoesNotContain(errors, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
            Assert.InRange(errors.Count(l => l.Contains("ALSA:", StringComparison.Ordinal)), 1, 2);
            Assert.Single(errors, $"warning: the sound output failed {OutputFaults.Limit} times in a row; it is closed and the game plays on without sound.");
            Assert.False(ProcessThreads.Names(game).Contains("sound"), "the voice button opened the device again");
            Assert.Equal(0, session.StopGame());
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    [Fact]
    public void Started_muted_the_game_opens_no_sound_device_and_runs_no_sound_thread()
    {
        var home = Home(h => $$"""
            pcm.!default { type file slave.pcm { type null } file "{{h}}/heard.raw" format "raw" }
            """);
        try
        {
            using var session = WindowSession.StartDisplay();
            session.StartProgram("dotnet", new Dictionary<string, string?> { ["HOME"] = home }, WindowSession.GameDll, "--mute");
            var game = session.Game!;
            session.ClickOn("buttonStart");
            session.WaitForScreen("the first puzzle", shot => ScreenLayout.ConfirmFace(shot, Colours.IsGreen) > 0.5);
            session.ClickOn("buttonVoice");
            session.WaitForStill("the puzzle after the voice button");

            Assert.False(File.Exists(Path.Combine(home, "heard.raw")), "the sound device was opened");
            Assert.DoesNotContain("sound", ProcessThreads.Names(game));
            Assert.False(ProcessThreads.Loaded(game, "libasound"), "ALSA was loaded");
            Assert.Equal(0, session.StopGame());
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    /// <summary>A private home folder whose .asoundrc makes the given device (written for that folder) ALSA's default.</summary>
    private static string Home(Func<string, string> pcm)
    {
        var home = Directory.CreateTempSubdirectory("ns-sound-").FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), pcm(home) + "\nctl.!default { type hw card 0 }\n");
        return home;
    }
}
