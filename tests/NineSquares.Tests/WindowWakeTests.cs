using NineSquares.Platform.Raylib.X11;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// The window loop's sleep on X11 and the wake a quit signal sends it, on a socket pair standing for
/// the X connection: the sleep ends when the connection has something to read, when events wait in
/// Xlib's queue already, or when any thread sends a wake, and a wake sent while the loop is awake
/// ends its next sleep at once.
/// </summary>
public sealed unsafe class WindowWakeTests : IDisposable
{
    private const int Unix = 1;
    private const int Stream = 1;
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(10);

    /// <summary>Long enough for a sleep that would end by mistake to have ended.</summary>
    private static readonly TimeSpan Asleep = TimeSpan.FromMilliseconds(300);

    private readonly int _connection;
    private readonly int _server;
    private bool _queued;

    public WindowWakeTests()
    {
        var ends = stackalloc int[2];
        Assert.Equal(0, LibC.SocketPair(Unix, Stream, 0, ends));
        (_connection, _server) = (ends[0], ends[1]);
    }

    public void Dispose()
    {
        _ = LibC.Close(_connection);
        _ = LibC.Close(_server);
    }

    [Fact]
    public void A_sleep_lasts_until_the_connection_has_something_to_read()
    {
        using var wake = Open();
        var sleep = Sleeper.Start(wake);
        Assert.False(sleep.Ended(Asleep), "the sleep ended with nothing to read");

        var one = (byte)1;
        Assert.Equal(1, LibC.Write(_server, &one, 1));
        Assert.True(sleep.Ended(Answer), "the event ended the sleep");
        Assert.False(sleep.Result, "it was the connection, not a wake");
    }

    [Fact]
    public void A_wake_from_another_thread_ends_the_sleep_and_is_used_up()
    {
        using var wake = Open();
        var sleep = Sleeper.Start(wake);
        Assert.False(sleep.Ended(Asleep), "the sleep ended before the wake");

        var sender = new Thread(() => wake.Send());
        sender.Start();
        Assert.True(sender.Join(Answer));
        Assert.True(sleep.Ended(Answer), "the wake ended the sleep");
        Assert.True(sleep.Result);

        // One wake, one sleep ended: the next sleeps again.
        var next = Sleeper.Start(wake);
        Assert.False(next.Ended(Asleep), "a used wake ended the next sleep too");
        wake.Send();
        Assert.True(next.Ended(Answer));
    }

    [Fact]
    public void Wakes_sent_while_the_loop_is_awake_end_the_next_sleep_at_once()
    {
        using var wake = Open();

        // More wakes than the pipe holds: each Send still says the wake is there.
        for (var i = 0; i < 100_000; i++)
        {
            Assert.True(wake.Send(), $"wake {i} was left for the loop");
        }

        Assert.True(wake.Sleep());
        var next = Sleeper.Start(wake);
        Assert.False(next.Ended(Asleep), "the wakes were not all used up by one sleep");
        wake.Send();
        Assert.True(next.Ended(Answer));
    }

    [Fact]
    public void Events_already_in_the_queue_end_the_sleep_at_once_though_the_socket_is_empty()
    {
        _queued = true;
        using var wake = Open();
        Assert.False(wake.Sleep(), "the queued events, not a wake, ended it");
    }

    [Fact]
    public void A_connection_that_hangs_up_ends_the_sleep()
    {
        using var wake = Open();
        var sleep = Sleeper.Start(wake);
        _ = LibC.Close(_server);
        Assert.True(sleep.Ended(Answer), "the hang-up ended the sleep");
    }

    [Fact]
    public void A_wake_after_the_window_closed_is_refused_not_written_anywhere()
    {
        var wake = Open();
        wake.Dispose();
        Assert.False(wake.Send());
        wake.Dispose();
    }

#pragma warning disable CA1001 // lives as long as its thread, which may outlive the test
    /// <summary>A sleep on a thread of its own, as the window's thread sleeps.</summary>
    private sealed class Sleeper
    {
        private readonly CountdownEvent _ended = new(1);
        private bool _result;

        public bool Result => _ended.IsSet ? _result : throw new InvalidOperationException("still asleep");

        public static Sleeper Start(WindowWake wake)
        {
            var s = new Sleeper();
            new Thread(() =>
            {
                s._result = wake.Sleep();
                s._ended.Signal();
            })
            { IsBackground = true }.Start();
            return s;
        }

        public bool Ended(TimeSpan within) => _ended.Wait(within);
    }
#pragma warning restore CA1001

    private WindowWake Open() => WindowWake.Open(_connection, () => _queued) ?? throw new InvalidOperationException("no pipe");
}
