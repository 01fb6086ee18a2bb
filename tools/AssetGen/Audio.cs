using System.Globalization;
using System.Text;

namespace AssetGen;

internal abstract record Clip(string Path, double MinSeconds, double MaxSeconds);

/// <summary>A sentence read by espeak-ng in the given voice.</summary>
internal sealed record VoiceClip(string Path, string Voice, string Text) : Clip(Path, 0.4, 8.0);

/// <summary>An interface sound synthesised by sox into the given WAV file.</summary>
internal sealed record SoundClip(string Path, double MinSeconds, double MaxSeconds, int PeakDb, Action<string, string> Synth)
    : Clip(Path, MinSeconds, MaxSeconds);

internal static class Audio
{
    // Slow and a little higher than default: clearer for small children.
    public const int Speed = 130;
    public const int Pitch = 60;
    public const int WordGap = 2;
    public const int Rate = 22050;
    public const int Quality = 2;

    /// <summary>Makes one clip and returns its decoded length and RMS amplitude.</summary>
    public static (double Seconds, double Rms) Make(Clip clip, string outDir, string work)
    {
        string stem = Path.Combine(work, clip.Path.Replace('/', '_'));
        string raw = stem + ".raw.wav";
        string clean = stem + ".wav";
        string ogg = Path.Combine(outDir, clip.Path + ".ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(ogg)!);
        switch (clip)
        {
            case VoiceClip v:
                Tools.Run("espeak-ng", "-v", v.Voice, "-s", Speed.ToString(CultureInfo.InvariantCulture),
                    "-p", Pitch.ToString(CultureInfo.InvariantCulture), "-g", WordGap.ToString(CultureInfo.InvariantCulture),
                    "-w", raw, v.Text);
                // Trim silence at both ends, keep a short pad so playback never clips the first sound,
                // and bring every clip to the same peak level. -R/-D keep sox free of random dither.
                Tools.Run("sox", "-R", "-D", raw, "-r", Rate.ToString(CultureInfo.InvariantCulture), "-c", "1", "-b", "16", clean,
                    "highpass", "60",
                    "silence", "1", "0.02", "0.3%", "reverse", "silence", "1", "0.02", "0.3%", "reverse",
                    "gain", "-n", "-2", "pad", "0.1", "0.1");
                break;
            case SoundClip s:
                s.Synth(raw, stem);
                Tools.Run("sox", "-R", "-D", raw, "-r", Rate.ToString(CultureInfo.InvariantCulture), "-c", "1", "-b", "16", clean,
                    "gain", "-n", s.PeakDb.ToString(CultureInfo.InvariantCulture));
                break;
        }
        Tools.Run("oggenc", "-Q", "-q", Quality.ToString(CultureInfo.InvariantCulture),
            "--serial", Serial(clip.Path).ToString(CultureInfo.InvariantCulture), "-o", ogg, clean);
        File.Delete(raw);
        File.Delete(clean);
        return Measure(ogg);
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
