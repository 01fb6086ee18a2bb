using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// The shipped program as an adult meets it at a terminal: it ends at once when asked, however it is
/// asked, and says only what is worth saying. This machine has no sound card, as many do not.
/// </summary>
[Trait("Category", "Window")]
public sealed class QuitAndConsoleWindowTests
{
    /// <summary>The same requests on the installed package: <see cref="PackageTests"/>.</summary>
    [Theory]
    [MemberData(nameof(QuitRequests.Ways), MemberType = typeof(QuitRequests))]
    public void Asked_to_end_on_the_idle_start_view_the_game_ends_within_half_a_second_with_exit_0(string how, bool windowManager)
    {
        using var session = WindowSession.StartDisplay();
        using var wm = windowManager ? session.StartWindowManager() : null;
        QuitRequests.AskAndCheck(session, how, "dotnet", null, WindowSession.GameDll);
    }

    [Fact]
    public void A_first_run_without_a_sound_card_says_two_lines_of_information_and_nothing_else()
    {
        using var session = WindowSession.StartDisplay();

        // The benchmark switch of old must do nothing in the shipped program: no report, no early exit.
        session.StartProgram("dotnet", new Dictionary<string, string?> { ["NINE_SQUARES_BENCH"] = "first-frame" }, WindowSession.GameDll);
        session.WaitForStill("the start view, after the first frame");
        Assert.False(session.Game!.HasExited, "the game stays open");
        Assert.Equal(0, session.StopGame());

        var errors = session.Errors.Where(l => l.Length > 0).ToArray();
        Assert.All(errors, l => Assert.StartsWith("info: ", l));
        Assert.Contains(errors, l => l.Contains("No preferences file", StringComparison.Ordinal));
        Assert.True(errors.Count(l => l.Contains("sound", StringComparison.Ordinal)) <= 1, string.Join('\n', errors));
        Assert.True(errors.Length <= 2, string.Join('\n', errors));
        Assert.DoesNotContain(session.Output, l => l.Length > 0);
    }

    [Fact]
    public void The_developer_host_runs_the_benchmark_probe_on_the_same_game()
    {
        using var session = WindowSession.StartDisplay();
        var (code, output) = session.Run("dotnet", WindowSession.DevHostDll, "--bench", "first-frame");
        Assert.True(code == 0, output);
        Assert.Contains("bench first-frame-unix-ns ", output, StringComparison.Ordinal);

        var unknown = session.Run("dotnet", WindowSession.DevHostDll, "--bench", "everything");
        Assert.Equal(2, unknown.ExitCode);
        Assert.Contains("unknown bench mode \"everything\"", unknown.Output, StringComparison.Ordinal);
    }
}
