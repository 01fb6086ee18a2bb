using System.Collections.Concurrent;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Raylib.Sound;
using NineSquares.Platform.Services;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// A sound output that fails while it plays: its messages reach the log at most a line a second, and
/// a run of failures closes it for the rest of the run while the game plays on silent.
/// </summary>
public sealed class SoundFaultTests
{
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(10);

    public static TheoryData<long[], string[]> Bursts => new()
    {
        // One message a second or slower: every one is written.
        { [0, 1000, 2500], ["m0", "m1000", "m2500"] },
        // A burst: the first line, then the first a second later says how many were left out.
        { [0, 1, 2, 999, 1000, 1001, 2200], ["m0", "m1000 (3 more messages in between not shown)", "m2200 (1 more messages in between not shown)"] },
        // A burst that stops: what it left out is told with the next line, however late.
        { [5, 6, 7, 60_000], ["m5", "m60000 (2 more messages in between not shown)"] },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void The_log_of_a_flood_writes_a_line_a_second_and_counts_the_rest(long[] times, string[] written)
    {
        var log = new MemoryLog();
        var now = 0L;
        var limited = new RateLimitedLog(log, () => now);
        foreach (var t in times)
        {
            now = t;
            limited.Warning($"m{t}");
        }

        Assert.Equal(written, log.Lines);
    }

    [Fact]
    public void Warnings_and_information_share_the_one_line_a_second()
    {
        var log = new MemoryLog();
        var now = 0L;
        var limited = new RateLimitedLog(log, () => now);
        limited.Info("first");
        limited.Warning("dropped");
        now = 1000;
        limited.Warning("second");

        Assert.Equal(["first"], log.Infos);
        Assert.Equal(["second (1 more messages in between not shown)"], log.Lines);
    }

    public static TheoryData<long[], bool> Runs => new()
    {
        // Twenty failures each within a second of the one before: the output is broken.
        { Enumerable.Range(0, OutputFaults.Limit).Select(i => i * 10L).ToArray(), true },
        { Enumerable.Range(0, OutputFaults.Limit).Select(i => i * OutputFaults.GapMs).ToArray(), true },
        // One short of the limit, or a pause longer than the gap inside the run: stray messages, not a broken device.
        { Enumerable.Range(0, OutputFaults.Limit - 1).Select(i => (long)i).ToArray(), false },
        { Enumerable.Range(0, OutputFaults.Limit).Select(i => i < 10 ? i : i + OutputFaults.GapMs + 1).ToArray(), false },
        // Slower than a failure a second, however many: a device that hiccups now and then plays on.
        { Enumerable.Range(0, 5 * OutputFaults.Limit).Select(i => i * (OutputFaults.GapMs + 1)).ToArray(), false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Only_a_run_of_failures_gives_the_output_up(long[] times, bool givenUp)
    {
        var now = 0L;
        var gaveUp = 0;
        var faults = new OutputFaults(new MemoryLog(), () => now, () => gaveUp++);
        foreach (var t in times)
        {
            now = t;
            faults.Report("write failed");
        }

        Assert.Equal(givenUp, faults.GivenUp);
        Assert.Equal(givenUp ? 1 : 0, gaveUp);
    }

    [Fact]
    public void Failures_reported_from_many_threads_at_once_give_the_output_up_once()
    {
        var log = new ConcurrentLog();
        var gaveUp = 0;
        var faults = new OutputFaults(log, () => 0, () => Interlocked.Increment(ref gaveUp));
        Parallel.For(0, 10_000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ => faults.Report("write failed"));

        Assert.Equal(1, gaveUp);
        Assert.Equal(["write failed"], log.Warnings);
    }

    [Fact]
    public void An_output_that_keeps_failing_is_closed_once_said_once_and_the_game_plays_on_silent()
    {
        var log = new ConcurrentLog();
        var output = new FakeOutput();
        var sound = new SoundThread(output);
        var voice = new AudioSource("voice", sound);
        var click = new AudioClip("ui/click", "click.ogg");
        sound.Keep([click]);
        sound.Open(log);
        voice.Clip = new AudioClip("voice/hello", "hello.ogg");
        voice.Play();
        WindowSession.WaitFor(() => output.Started.Length == 1, Answer, "the clip to start");

        // The device fails on its own thread, as ALSA's does, faster than anyone could read.
        var device = new Thread(() =>
        {
            for (var i = 0; i < 100_000; i++)
            {
                output.Faults!.Report("ALSA: write failed: Broken pipe");
            }
        });
        device.Start();
        device.Join();
        WindowSession.WaitFor(() => sound.Ended, Answer, "the sound thread to end");

        Assert.Equal(1, output.Closes);
        Assert.All(output.Feeds, f => Assert.True(f.Disposed));
        Assert.Equal(["click.ogg"], output.Kept);
        Assert.Equal(
            ["ALSA: write failed: Broken pipe", $"the sound output failed {OutputFaults.Limit} times in a row; it is closed and the game plays on without sound."],
            log.Warnings);

        // The game goes on asking for sounds; nothing reaches the closed device, which is not opened again.
        voice.Play();
        voice.Stop();
        Assert.Single(output.Started);
        Assert.Equal(1, output.Opens);
        sound.Dispose();
        Assert.Equal(1, output.Closes);
    }

    [Fact]
    public void Stray_failures_leave_the_output_playing()
    {
        var output = new FakeOutput();
        using var sound = new SoundThread(output);
        var voice = new AudioSource("voice", sound) { Clip = new AudioClip("voice/hello", "hello.ogg") };
        sound.Open(new ConcurrentLog());
        WindowSession.WaitFor(() => output.Faults != null, Answer, "the device to open");
        for (var i = 0; i < OutputFaults.Limit - 1; i++)
        {
            output.Faults!.Report("ALSA: underrun");
        }

        voice.Play();
        WindowSession.WaitFor(() => output.Started.Length == 1, Answer, "the clip to start");
        Assert.Equal(0, output.Closes);
        Assert.False(sound.Ended);
    }

    [Fact]
    public void Opened_when_played_there_is_no_device_and_no_thread_until_a_clip_plays()
    {
        var output = new FakeOutput();
        using var sound = new SoundThread(output);
        var voice = new AudioSource("voice", sound) { Clip = new AudioClip("voice/hello", "hello.ogg") };
        sound.OpenWhenPlayed(new ConcurrentLog());

        // A muted game stops its sources all the time (a new puzzle, a lesson left); none of that opens anything.
        voice.Stop();
        voice.Clip = new AudioClip("voice/other", "other.ogg");
        Assert.False(sound.HasThread);
        Assert.Equal(0, output.Opens);

        voice.Play();
        WindowSession.WaitFor(() => output.Started.Length == 1, Answer, "the clip to start");
        Assert.Equal(1, output.Opens);
        Assert.Equal(["other.ogg"], output.Started);
    }

    public static TheoryData<string, int, string> AlsaMessages => new()
    {
        // The file plugin's message for a reader gone: the format's conversion cannot be filled in from the handler.
        { "%s write failed, file data may be corrupt", 32, "ALSA: snd_pcm_file_write_bytes (pcm_file.c:443): … write failed, file data may be corrupt: Broken pipe" },
        { "cannot open %-3.2ld of %lu (100%% busy)\n", 0, "ALSA: snd_pcm_file_write_bytes (pcm_file.c:443): cannot open … of … (100% busy)" },
        { "stray percent at the end %", -5, "ALSA: snd_pcm_file_write_bytes (pcm_file.c:443): stray percent at the end …: Input/output error" },
    };

    [Theory]
    [MemberData(nameof(AlsaMessages))]
    public void An_ALSA_message_reads_as_one_line_naming_where_and_why(string format, int error, string line) =>
        Assert.Equal(line, SoundDevice.AlsaMessage("../../src/pcm/pcm_file.c", 443, "snd_pcm_file_write_bytes", error, format));

    /// <summary>A log written from several threads at once, as the sound thread and the device's write it.</summary>
    private sealed class ConcurrentLog : ILog
    {
        private readonly ConcurrentQueue<string> _warnings = new();

        public string[] Warnings => [.. _warnings];

        public void Warning(string message) => _warnings.Enqueue(message);

        public void Info(string message)
        {
        }
    }

    /// <summary>A sound device that plays nothing and records what it is asked; its clips play until stopped.</summary>
    private sealed class FakeOutput : ISoundOutput
    {
        private readonly ConcurrentQueue<string> _started = new();
        private readonly ConcurrentQueue<FakeFeed> _feeds = new();
        private readonly ConcurrentQueue<string> _kept = new();
        private int _opens;
        private int _closes;

        public OutputFaults? Faults { get; private set; }

        public string[] Started => [.. _started];

        public FakeFeed[] Feeds => [.. _feeds];

        public string[] Kept => [.. _kept];

        public int Opens => Volatile.Read(ref _opens);

        public int Closes => Volatile.Read(ref _closes);

        public bool Open(ILog log, OutputFaults faults)
        {
            Interlocked.Increment(ref _opens);
            Faults = faults;
            return true;
        }

        public void Keep(string file) => _kept.Enqueue(file);

        public ISoundFeed? Start(string file)
        {
            var feed = new FakeFeed();
            _feeds.Enqueue(feed);
            _started.Enqueue(file);
            return feed;
        }

        public void Close() => Interlocked.Increment(ref _closes);
    }

    private sealed class FakeFeed : ISoundFeed
    {
        private volatile bool _disposed;

        public bool Disposed => _disposed;

        public bool TopUp() => true;

        public void Dispose() => _disposed = true;
    }
}
