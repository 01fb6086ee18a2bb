using System.Diagnostics;
using System.Globalization;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Raylib.Sound;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Platform;

// Plays puzzles headless through the screen's buttons: each answered right, then Next. After a
// warm-up (a thousand puzzles and a pause for the JIT) it samples resident memory, the managed heap and the resource cache, and times startLesson.
// Usage: Soak [puzzles] [--sound]   With --sound every clip goes to the game's own sound device
// (no window is needed for it); on a machine without a card bench/run's paced ALSA sink makes it open.
var puzzles = args.Length > 0 && args[0] != "--sound" ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5000;
var withSound = args.Contains("--sound");
const int warmUp = 1000;
var log = new QuietLog();
using var audio = withSound ? RaylibSoundOutput.Device() : null;
var context = Main.launch(new EngineOptions
{
    AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "Assets"),
    Log = log,
    Audio = audio,
});
var screen = context.Screen;
var main = Main.of(context);
if (audio != null)
{
    audio.Keep(screen.Clips.Values);
    audio.Open(log);
}

// A press as a child makes it: a button just shown where the last press landed waits out its double-tap guard.
void Press(string name)
{
    var button = screen.Find<Button>(name);
    Tick(screen.Guard.Remaining(button));
    if (!button.Press())
    {
        throw new InvalidOperationException($"{name} could not be pressed");
    }
}

void Tick(double seconds)
{
    for (var t = 0.0; t < seconds - 1e-9; t += 1.0 / 60)
    {
        context.Tick(1.0 / 60);
    }
}

long Rss()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
        {
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
    }

    return 0;
}

Press("buttonStart");
var samples = new List<(int Puzzle, long RssKb, long HeapKb, int Cached)>();
var lessonsSeen = new HashSet<int>();
for (var p = 1; p <= puzzles; p++)
{
    lessonsSeen.Add(main.playgroundLessonsCount);
    var answer = main.playgroundAnswer ?? throw new InvalidOperationException("no puzzle");
    for (var k = 0; k < 9; k++)
    {
        if (answer[k] != main.isSelected(k))
        {
            Press($"button{k}");
        }
    }

    Press("buttonCheck");
    Press("buttonNext");
    if (p == warmUp)
    {
        // Let tiered compilation finish its background work, so later samples see the steady state.
        Thread.Sleep(1500);
    }

    if (p >= warmUp && p % 250 == 0)
    {
        // An aggressive collection hands every free page back at once (a plain one returns them over
        // time), so each sample is what the game holds, not how far the collector has got in giving back.
        // With sound, the sound thread is first let finish the clip it is decoding (a few ms), so a
        // sample does not catch the decoder's working memory at one moment and miss it at the next.
        if (audio != null)
        {
            Thread.Sleep(100);
        }

        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        samples.Add((p, Rss(), GC.GetTotalMemory(false) / 1024, context.Resources.CachedCount));
    }
}

// One startLesson after warm-up: every menu position in turn, timed one call at a time.
var times = new List<double>();
for (var i = 0; i < 2000; i++)
{
    var position = i % main.allLessons;
    var sw = Stopwatch.StartNew();
    main.menuLessons[position]();
    sw.Stop();
    times.Add(sw.Elapsed.TotalMicroseconds);
}

times.Sort();
var first = samples[0];
var rssValues = samples.Select(s => s.RssKb).ToArray();
var spread = (rssValues.Max() - rssValues.Min()) * 100.0 / first.RssKb;
var inv = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(inv, $"soak puzzles {puzzles} lessons-visited {lessonsSeen.Count} samples {samples.Count} sound {(withSound ? (log.NoSound ? "no-device" : "on") : "off")} instructions-played {screen.FindAudioSource("Audio Source").PlayCount}"));
foreach (var s in samples)
{
    Console.WriteLine(string.Create(inv, $"soak sample puzzle {s.Puzzle} rss-kb {s.RssKb} heap-kb {s.HeapKb} cached {s.Cached}"));
}

Console.WriteLine(string.Create(inv, $"soak rss-spread-percent {spread:0.00} cached-first {first.Cached} cached-last {samples[^1].Cached} gen0 {GC.CollectionCount(0)} gen2 {GC.CollectionCount(2)}"));
Console.WriteLine(string.Create(inv, $"soak startLesson-us mean {times.Average():0.0} median {times[times.Count / 2]:0.0} p95 {times[(int)(times.Count * 0.95)]:0.0}"));
return 0;

/// <summary>The soak does not care for the game's messages, but for whether the sound device opened.</summary>
internal sealed class QuietLog : ILog
{
    public bool NoSound { get; private set; }

    public void Warning(string message)
    {
    }

    public void Info(string message) => NoSound |= message.Contains("no sound device", StringComparison.Ordinal);
}
