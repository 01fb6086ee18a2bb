using System.Globalization;

namespace AssetGen;

/// <summary>The three interface sounds, synthesised so that they are soft rather than beepy.</summary>
internal static class Sounds
{
    // Peak levels differ on purpose: the click is heard often and stays quiet, the win jingle may shine.
    public static IEnumerable<Clip> All()
    {
        yield return new SoundClip("Sounds/click", 0.04, 0.15, -10, Click);
        yield return new SoundClip("Sounds/error", 0.4, 0.8, -5, Error);
        yield return new SoundClip("Sounds/win", 0.8, 1.6, -3, Win);
    }

    private static string F(double x) => x.ToString("0.###", CultureInfo.InvariantCulture);

    private static void Tone(string file, double seconds, string wave, double freq, double attack, double release, params string[] extra)
    {
        var args = new List<string> { "-R", "-D", "-n", "-r", "44100", "-c", "1", "-b", "16", file,
            "synth", F(seconds), wave, F(freq) };
        args.AddRange(extra);
        args.AddRange(["fade", "h", F(attack), F(seconds), F(release)]);
        Tools.Run("sox", [.. args]);
    }

    // A short wooden "tock": a falling sine with a very quick decay, low-passed to take off the edge.
    private static void Click(string output, string stem)
    {
        Tools.Run("sox", "-R", "-D", "-n", "-r", "44100", "-c", "1", "-b", "16", output,
            "synth", "0.07", "sine", "1100-500", "fade", "q", "0.002", "0.07", "0.06", "lowpass", "2500", "pad", "0", "0.01");
    }

    // Two soft descending notes (G4 then E4), rounded triangle waves: "try again", not "wrong!".
    private static void Error(string output, string stem)
    {
        string a = stem + ".e1.wav", b = stem + ".e2.wav";
        Tone(a, 0.22, "triangle", 392.0, 0.015, 0.1, "lowpass", "1200");
        Tone(b, 0.34, "triangle", 329.63, 0.015, 0.22, "lowpass", "1200");
        Tools.Run("sox", "-R", "-D", a, b, output, "pad", "0", "0.03");
        File.Delete(a);
        File.Delete(b);
    }

    // A rising C-major arpeggio of plucked notes ending on a held high C, with a little room reverb.
    private static void Win(string output, string stem)
    {
        double[] notes = [523.25, 659.26, 783.99, 1046.5];
        var pieces = new List<string>();
        for (int i = 0; i < notes.Length; i++)
        {
            string piece = $"{stem}.w{i}.wav";
            bool last = i == notes.Length - 1;
            Tone(piece, last ? 0.55 : 0.14, "pluck", notes[i], 0.005, last ? 0.4 : 0.04);
            pieces.Add(piece);
        }
        var args = new List<string> { "-R", "-D" };
        args.AddRange(pieces);
        args.AddRange([output, "pad", "0", "0.25", "reverb", "25", "50", "40"]);
        Tools.Run("sox", [.. args]);
        pieces.ForEach(File.Delete);
    }
}
