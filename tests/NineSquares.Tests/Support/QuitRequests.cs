using System.Diagnostics;
using NineSquares.Platform.Services;

namespace NineSquares.Tests.Support;

/// <summary>
/// The ways an adult, a logout or a terminal asks the game to end, tried on a program started in a
/// window session (the build the tests run, or the installed package): a language is chosen with a
/// real click, and at once the game is asked to end on the start view, where the loop sleeps waiting
/// for input. It must end within half a second with exit 0, the language kept.
/// </summary>
public static class QuitRequests
{
    public static readonly TimeSpan Within = TimeSpan.FromSeconds(0.5);

    /// <summary>How the game is asked to end, and whether a window manager runs (the close button needs one).</summary>
    public static TheoryData<string, bool> Ways => new()
    {
        { "SIGTERM", false },
        { "SIGINT", false },
        { "SIGHUP", false },
        { "SIGQUIT", false },
        { "SIGTERM", true },
        { "SIGINT", true },
        { "SIGHUP", true },
        { "SIGQUIT", true },
        { "close button", true },
    };

    /// <summary>
    /// Starts the program (its signals at their defaults: tests started in the background hand SIGHUP,
    /// SIGINT and SIGQUIT on as ignored, and an ignored signal never reaches the game), chooses French,
    /// asks it to end and checks how it ended.
    /// </summary>
    public static void AskAndCheck(WindowSession session, string how, string program, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(session);
        session.StartProgram("env", environment, ["--default-signal=HUP,INT,QUIT", program, .. args]);
        var game = session.Game!;
        session.ClickOn(Languages.Button("fr"));

        var clock = Stopwatch.StartNew();
        if (how == "close button")
        {
            // What the title bar's close button does: the window manager asks the window to close.
            session.CloseGameWindow();
        }
        else
        {
            Assert.Equal(0, LibC.Kill(game.Id, how switch { "SIGTERM" => 15, "SIGINT" => 2, "SIGHUP" => 1, "SIGQUIT" => 3, _ => throw new ArgumentException(how) }));
        }

        Assert.True(game.WaitForExit(10_000), "the game ended");
        var took = clock.Elapsed;
        Assert.Equal(0, game.ExitCode);
        Assert.True(took < Within, $"the game took {took.TotalMilliseconds:0} ms to end");
        Assert.DoesNotContain(session.Errors, l => l.StartsWith("warning:", StringComparison.Ordinal));

        // The choice made just before is in the file, whole: the game's own reader finds it without complaint.
        var log = new MemoryLog();
        Assert.Equal("FR", new FilePreferences(session.ConfigDir, log).GetString("appLang"));
        Assert.Empty(log.Lines);
    }
}
