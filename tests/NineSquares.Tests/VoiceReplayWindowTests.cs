using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// What the game sends to its sound device, heard in the real window: ALSA's file plugin takes the
/// mixed stream and pipes it to a reader that takes it at a sound card's pace, so time in the stream
/// is time as a child hears it.
/// </summary>
[Trait("Category", "Window")]
public sealed class VoiceReplayWindowTests
{
    // 48 kHz, two channels of four bytes: the stream the sound thread opens the default device with.
    private const double BytesPerSecond = 48000 * 8;
    private const double Window = 0.05;

    // Pauses between the words of one instruction are shorter than this.
    private const double Pause = 0.4;

    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_replayed_instruction_is_heard_to_its_end_while_cells_are_tapped()
    {
        if (Tools.Find("python3") is not { } python)
        {
            return;
        }

        var dir = Directory.CreateTempSubdirectory("ns-heard-").FullName;
        try
        {
            var stream = Path.Combine(dir, "heard.raw");
            var pace = Path.Combine(dir, "pace.py");
            File.WriteAllText(pace, $$"""
                import sys, time
                out = open(sys.argv[1], 'wb', buffering=0)
                start, total = time.monotonic(), 0
                while True:
                    b = sys.stdin.buffer.read(4096)
                    if not b:
                        break
                    out.write(b)
                    total += len(b)
                    ahead = total / {{BytesPerSecond}} - (time.monotonic() - start)
                    if ahead > 0:
                        time.sleep(ahead)
                """);
            var home = Path.Combine(dir, "home");
            Directory.CreateDirectory(home);
            File.WriteAllText(
                Path.Combine(home, ".asoundrc"),
                $"pcm.!default {{ type file slave.pcm {{ type null }} file \"| {python} {pace} {stream}\" format \"raw\" }}\nctl.!default {{ type hw card 0 }}\n");

            using var session = WindowSession.StartDisplay();
            session.StartProgram("dotnet", new Dictionary<string, string?> { ["HOME"] = home }, WindowSession.GameDll);
            WindowSession.WaitFor(() => File.Exists(stream), Answer, "the sound stream");

            // Start speaks the instruction once; it is heard whole.
            session.ClickOn("buttonStart");
            WindowSession.WaitFor(() => Heard(stream) is { Count: 1 } s && Ended(stream, s[0]), Answer, "the instruction to be heard and end");
            var first = Heard(stream)[0];

            // The voice button says it again; the child taps three cells while it speaks.
            session.ClickOn("buttonVoice");
            WindowSession.WaitFor(() => Heard(stream).Count == 2, Answer, "the replay to be heard");
            var tapped = new FileInfo(stream).Length / BytesPerSecond;
            foreach (var cell in new[] { 4, 0, 8 })
            {
                var (x, y) = session.CentreOf($"button{cell}");
                session.Run("xdotool", "mousemove", x.ToString(), y.ToString(), "click", "1");
            }

            WindowSession.WaitFor(() => Heard(stream) is { Count: 2 } s && Ended(stream, s[1]), Answer, "the replay to end");
            var replay = Heard(stream)[1];
            Assert.True(tapped - replay.Start < 1.5, $"the taps ({tapped:0.00} s) came early in the replay (from {replay.Start:0.00} s)");
            Assert.True(
                replay.End - replay.Start > first.End - first.Start - 0.3,
                $"the replay lasted {replay.End - replay.Start:0.00} s, the instruction {first.End - first.Start:0.00} s");
            Assert.Equal(0, session.StopGame());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A stretch heard has ended when a pause longer than those between words has followed it.</summary>
    private static bool Ended(string stream, (double Start, double End) heard) =>
        new FileInfo(stream).Length / BytesPerSecond > heard.End + Pause + 0.1;

    /// <summary>
    /// The stretches of sound in the stream so far, in seconds from its start: windows with any sample
    /// not zero (the mixer writes exact zeros while nothing plays), word pauses bridged.
    /// </summary>
    private static List<(double Start, double End)> Heard(string stream)
    {
        byte[] data;
        using (var f = new FileStream(stream, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            data = new byte[f.Length];
            f.ReadExactly(data);
        }

        var windowBytes = (int)(BytesPerSecond * Window);
        var stretches = new List<(double Start, double End)>();
        for (var w = 0; (w + 1) * windowBytes <= data.Length; w++)
        {
            var span = data.AsSpan(w * windowBytes, windowBytes);
            if (span.IndexOfAnyExcept((byte)0) < 0)
            {
                continue;
            }

            var (start, end) = (w * Window, (w + 1) * Window);
            if (stretches.Count > 0 && start - stretches[^1].End < Pause)
            {
                stretches[^1] = (stretches[^1].Start, end);
            }
            else
            {
                stretches.Add((start, end));
            }
        }

        return stretches;
    }
}
