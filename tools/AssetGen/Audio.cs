using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace AssetGen;

internal abstract record Clip(string Path, double MinSeconds, double MaxSeconds);

/// <summary>A sentence read aloud by a speech synthesiser.</summary>
internal sealed record VoiceClip(string Path, Voice Voice, string Text) : Clip(Path, 0.4, 8.0);

/// <summary>An interface sound synthesised by sox into the given WAV file.</summary>
internal sealed record SoundClip(string Path, double MinSeconds, double MaxSeconds, int PeakDb, Action<string, string> Synth)
    : Clip(Path, MinSeconds, MaxSeconds);

/// <summary>A speech synthesiser with one voice, writing a WAV file.</summary>
internal abstract record Voice
{
    /// <summary>
    /// How quiet, against the clip's peak, the ends must be to be trimmed. Some voices end on a faint
    /// breath just above the usual level; for them the row gives the level a listener hears as silence.
    /// </summary>
    public string TrimLevel { get; init; } = "0.7%";

    public abstract void Speak(string text, string wav, string stem);
}

/// <summary>An RHVoice voice (<c>RHVoice-test</c>); <paramref name="Rate"/> is a percentage of its normal speed.</summary>
internal sealed record RhVoice(string Profile, int Rate) : Voice
{
    public override void Speak(string text, string wav, string stem)
    {
        string input = stem + ".txt";
        File.WriteAllText(input, text, new UTF8Encoding(false));
        Tools.Run("RHVoice-test", "-p", Profile, "-r", Rate.ToString(CultureInfo.InvariantCulture), "-i", input, "-o", wav);
        File.Delete(input);
    }
}

/// <summary>
/// An SVOX Pico voice (<c>pico2wave</c>); <paramref name="Speed"/> is a percentage of its normal speed. Pico
/// speaks at 40 % of its own volume: at full volume it clips some plosives inside the engine.
/// </summary>
internal sealed record PicoVoice(string Language, int Speed) : Voice
{
    public override void Speak(string text, string wav, string stem) =>
        Tools.Run("pico2wave", "-l", Language, "-w", wav,
            $"<volume level=\"40\"><speed level=\"{Speed.ToString(CultureInfo.InvariantCulture)}\">{text}</speed></volume>");
}

internal static class Audio
{
    public const int Rate = 22050;
    public const int Quality = 2;

    // Every voice clip is brought to one integrated loudness (EBU R 128, measured by ffmpeg), so no
    // instruction is louder than another, with room below full scale for the codec.
    public const double TargetLufs = -19.0;
    public const double LufsTolerance = 1.0;
    public const double MaxTruePeakDb = -1.0;
    private const double PeakHeadroomDb = 0.5;

    // Silence left at each end of a voice clip, so playback never clips the first sound.
    public const string Pad = "0.15";

    internal sealed record Result(string Path, double Seconds, double Rms, double Lufs, double TruePeakDb);

    /// <summary>Makes every clip in parallel and adds a failure for each one outside its limits.</summary>
    public static void MakeAll(IReadOnlyList<Clip> clips, string outDir, ParallelOptions options, ConcurrentBag<string> failures)
    {
        string work = Path.Combine(Path.GetTempPath(), $"assetgen-{Environment.ProcessId}");
        Directory.CreateDirectory(work);
        try
        {
            var results = new ConcurrentBag<Result>();
            Parallel.ForEach(clips, options, clip =>
            {
                try
                {
                    var r = Make(clip, outDir, work);
                    results.Add(r);
                    foreach (var f in Check(clip, r))
                    {
                        failures.Add(f);
                    }
                }
                catch (Exception e)
                {
                    failures.Add($"{clip.Path}: {e.Message}");
                }
            });
            var voice = results.Where(r => !r.Path.StartsWith("Sounds/", StringComparison.Ordinal)).ToList();
            foreach (var lang in voice.GroupBy(r => r.Path[^2..]).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                Console.WriteLine($"{lang.Count()} voice clips _{lang.Key}: {lang.Min(r => r.Seconds):0.00}–{lang.Max(r => r.Seconds):0.00} s, " +
                    $"{lang.Min(r => r.Lufs):0.0}…{lang.Max(r => r.Lufs):0.0} LUFS, true peak ≤ {lang.Max(r => r.TruePeakDb):0.0} dBTP");
            }
            foreach (var s in results.Where(r => r.Path.StartsWith("Sounds/", StringComparison.Ordinal)).OrderBy(r => r.Path, StringComparer.Ordinal))
            {
                Console.WriteLine($"{s.Path}: {s.Seconds:0.00} s, RMS {s.Rms:0.000}");
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static IEnumerable<string> Check(Clip clip, Result r)
    {
        // Every clip must be heard whole and not drag on: the voice button replays it at any time.
        if (r.Seconds < clip.MinSeconds || r.Seconds > clip.MaxSeconds)
        {
            yield return $"{clip.Path}: {r.Seconds:0.00} s is outside {clip.MinSeconds}–{clip.MaxSeconds} s";
        }
        if (r.Rms < 0.02)
        {
            yield return $"{clip.Path}: too quiet (RMS {r.Rms:0.000})";
        }
        if (clip is VoiceClip)
        {
            if (Math.Abs(r.Lufs - TargetLufs) > LufsTolerance)
            {
                yield return $"{clip.Path}: {r.Lufs:0.0} LUFS, not within {LufsTolerance} LU of {TargetLufs}";
            }
            if (r.TruePeakDb > MaxTruePeakDb)
            {
                yield return $"{clip.Path}: true peak {r.TruePeakDb:0.0} dBTP above {MaxTruePeakDb}";
            }
        }
    }

    /// <summary>Makes one clip and measures the finished file.</summary>
    public static Result Make(Clip clip, string outDir, string work)
    {
        string stem = Path.Combine(work, clip.Path.Replace('/', '_'));
        string raw = stem + ".raw.wav";
        string trimmed = stem + ".trim.wav";
        string clean = stem + ".wav";
        string ogg = Path.Combine(outDir, clip.Path + ".ogg");
        string rate = Rate.ToString(CultureInfo.InvariantCulture);
        Directory.CreateDirectory(Path.GetDirectoryName(ogg)!);
        switch (clip)
        {
            case VoiceClip v:
                v.Voice.Speak(v.Text, raw, stem);
                // Trim everything quieter than 43 dB below the clip's peak from both ends (some voices end on
                // a long, barely audible breath) and pad both ends again by a fixed amount. Floating point
                // until the gain is set, so nothing clips on the way; -R/-D keep sox free of random dither.
                Tools.Run("sox", "-R", "-D", raw, "-r", rate, "-c", "1", "-e", "floating-point", "-b", "32", trimmed,
                    "highpass", "60", "gain", "-n",
                    "silence", "1", "0.01", v.Voice.TrimLevel, "reverse", "silence", "1", "0.01", v.Voice.TrimLevel, "reverse",
                    "pad", Pad, Pad);
                // Two passes: measure, then one plain gain to the target (no compression, the voice stays natural).
                // A clip with a sharp peak is set a little lower instead, keeping headroom for the codec;
                // the check afterwards fails it if that takes it out of the loudness tolerance.
                var (speechLufs, speechPeak) = Loudness(trimmed);
                double gain = Math.Min(TargetLufs - speechLufs, MaxTruePeakDb - PeakHeadroomDb - speechPeak);
                Tools.Run("sox", "-R", "-D", trimmed, "-e", "signed-integer", "-b", "16", clean,
                    "gain", gain.ToString("0.00", CultureInfo.InvariantCulture));
                File.Delete(trimmed);
                break;
            case SoundClip s:
                s.Synth(raw, stem);
                Tools.Run("sox", "-R", "-D", raw, "-r", rate, "-c", "1", "-b", "16", clean,
                    "gain", "-n", s.PeakDb.ToString(CultureInfo.InvariantCulture));
                break;
        }
        Tools.Run("oggenc", "-Q", "-q", Quality.ToString(CultureInfo.InvariantCulture),
            "--serial", Serial(clip.Path).ToString(CultureInfo.InvariantCulture), "-o", ogg, clean);
        File.Delete(raw);
        File.Delete(clean);
        var (seconds, rms) = Measure(ogg);
        var (lufs, peak) = Loudness(ogg);
        return new Result(clip.Path, seconds, rms, lufs, peak);
    }

    /// <summary>A fixed Ogg stream serial per path (FNV-1a), so re-encoding gives identical bytes.</summary>
    private static int Serial(string path)
    {
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(path))
        {
            h = (h ^ b) * 16777619;
        }
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>Decodes the finished file with sox, as a listener would hear it.</summary>
    public static (double Seconds, double Rms) Measure(string file)
    {
        string stat = Tools.Capture("sox", file, "-n", "stat");
        return (Field(stat, "Length (seconds):"), Field(stat, "RMS     amplitude:"));
    }

    /// <summary>Integrated loudness (LUFS) and true peak (dBTP) by ffmpeg's EBU R 128 meter.</summary>
    public static (double Lufs, double TruePeakDb) Loudness(string file)
    {
        string log = Tools.Capture("ffmpeg", "-nostats", "-hide_banner", "-i", file, "-af", "ebur128=peak=true", "-f", "null", "-");
        var i = Regex.Matches(log, @"\bI:\s+(-?[\d.]+) LUFS");
        var p = Regex.Matches(log, @"\bPeak:\s+(-?[\d.]+|-inf) dBFS");
        if (i.Count == 0 || p.Count == 0)
        {
            throw new InvalidOperationException("ffmpeg ebur128 gave no summary");
        }
        static double Number(Match m) => m.Groups[1].Value == "-inf" ? double.NegativeInfinity : double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return (Number(i[^1]), Number(p[^1]));
    }

    private static double Field(string text, string label)
    {
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith(label, StringComparison.Ordinal))
            {
                return double.Parse(line[label.Length..].Trim(), CultureInfo.InvariantCulture);
            }
        }
        throw new InvalidOperationException($"sox stat gave no '{label}'");
    }
}
