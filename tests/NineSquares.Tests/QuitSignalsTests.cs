using NineSquares.Platform.Raylib.Window;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// The game's answer to a signal that asks it to end, with signals sent to the test process itself:
/// the loop is asked to stop and woken once, the process lives on to close its window, and a last
/// resort ends it anyway, sooner when the loop could not be woken, and with a failure's code when the
/// game had not started yet. The last resort's exit is the test's, to see it act.
/// </summary>
[Collection(nameof(QuitSignalsTests))]
[CollectionDefinition(nameof(QuitSignalsTests), DisableParallelization = true)]
public sealed class QuitSignalsTests
{
    private const int Sighup = 1;
    private const int Sigterm = 15;
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(10);

    /// <summary>Long enough for a last resort due sooner to have acted.</summary>
    private static readonly TimeSpan Meanwhile = TimeSpan.FromMilliseconds(400);

    private readonly List<int> _exits = [];
    private int _wakes;

    public static TheoryData<int> Signals => new() { Sigterm, Sighup };

    [Theory]
    [MemberData(nameof(Signals))]
    public void A_signal_asks_the_loop_to_stop_and_wakes_it_once_and_the_process_lives_on(int signal)
    {
        using var quit = new QuitSignals(Exit, wokenDeadlineMs: 60_000, unwokenDeadlineMs: 100);
        quit.WindowOpened(Wake);
        quit.GameStarted();

        Assert.Equal(0, LibC.Kill(LibC.GetPid(), signal));
        WindowSession.WaitFor(() => quit.Requested, Answer, "the request to stop");
        WindowSession.WaitFor(() => Volatile.Read(ref _wakes) == 1, Answer, "the wake");

        // Woken, the loop closes the window itself: the last resort waits its long time.
        Thread.Sleep(Meanwhile);
        Assert.Empty(Exits());
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void When_the_loop_cannot_be_woken_the_last_resort_ends_the_process_soon(bool started, int code)
    {
        using var quit = new QuitSignals(Exit, wokenDeadlineMs: 60_000, unwokenDeadlineMs: 100);
        quit.WindowOpened(() =>
        {
            Interlocked.Increment(ref _wakes);
            return false; // a system whose wait nothing but its own events ends
        });
        if (started)
        {
            quit.GameStarted();
        }

        Assert.Equal(0, LibC.Kill(LibC.GetPid(), Sigterm));
        WindowSession.WaitFor(() => Exits().Count > 0, Answer, "the last resort");
        Assert.Equal([code], Exits());
        Assert.Equal(1, Volatile.Read(ref _wakes));
    }

    [Fact]
    public void A_signal_before_the_window_opens_wakes_nothing_and_a_second_starts_no_second_timer()
    {
        using var quit = new QuitSignals(Exit, wokenDeadlineMs: 300, unwokenDeadlineMs: 100);
        Assert.Equal(0, LibC.Kill(LibC.GetPid(), Sigterm));
        WindowSession.WaitFor(() => quit.Requested, Answer, "the request to stop");
        Assert.Equal(0, LibC.Kill(LibC.GetPid(), Sighup));
        WindowSession.WaitFor(() => Exits().Count > 0, Answer, "the last resort");
        Thread.Sleep(Meanwhile);
        Assert.Equal([1], Exits());
        Assert.Equal(0, Volatile.Read(ref _wakes));
    }

    private bool Wake()
    {
        Interlocked.Increment(ref _wakes);
        return true;
    }

    private void Exit(int code)
    {
        lock (_exits)
        {
            _exits.Add(code);
        }
    }

    private List<int> Exits()
    {
        lock (_exits)
        {
            return [.. _exits];
        }
    }
}
