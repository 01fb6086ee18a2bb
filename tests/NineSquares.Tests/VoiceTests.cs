using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using NineSquares.Assets.Scenes;
using NineSquares.Tests.Support;
using Xunit.Abstractions;

namespace NineSquares.Tests;

/// <summary>
/// The spoken instructions as a child hears them: every clip of every language equally loud, with short
/// silent ends and a voice whose pitch moves; every English clip understood by a speech recogniser.
/// </summary>
public sealed class VoiceTests(ITestOutputHelper output)
{
    private const double TargetLufs = -19.0;

    private static string Root => Path.Combine(TestGame.BuiltAssets, "Resources");

    private static string[] Clips(string ending) =>
        Directory.GetFiles(Root, $"voice_*_{ending}.ogg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();

    private sealed record Figures(string Clip, double Seconds, double Lufs, double PeakDb, double Lead, double Tail, double PitchHz, double RangeSemitones);

    [Theory]
    [MemberData(nameof(Languages.Codes), MemberType = typeof(Languages))]
    public void Every_clip_is_equally_loud_unclipped_framed_by_short_silence_and_not_monotone(string ending)
    {
        var clips = Clips(ending);
        // Every clip the lessons speak in this language, and no other.
        var spoken = Lessons.Table.SelectMany(row => row.Voices(Languages.Of(ending))).Select(v => $"{Path.GetFileName(v.Clip)}_{ending}.ogg").Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);
        Assert.Equal(spoken, clips.Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var figures = new ConcurrentBag<Figures>();
        Parallel.ForEach(clips, file =>
        {
            var (x, rate) = Speech.Decode(file);
            var (lead, tail) = Speech.SilentEnds(x, rate);
            var f0 = Speech.Pitch(x, rate);
            var peak = 20 * Math.Log10(x.Max(s => Math.Abs(s)));
            figures.Add(new(Path.GetFileNameWithoutExtension(file), x.Length / (double)rate, Speech.IntegratedLoudness(x, rate), peak,
                lead, tail, f0.Count == 0 ? 0 : Speech.Percentile(f0, 0.5), Speech.PitchRange(f0)));
        });

        var problems = new List<string>();
        foreach (var f in figures.OrderBy(f => f.Clip, StringComparer.Ordinal))
        {
            if (Math.Abs(f.Lufs - TargetLufs) > 1)
            {
                problems.Add($"{f.Clip}: {f.Lufs:0.0} LUFS");
            }
            // A true peak of −1 dBTP or lower implies a sample peak of −1 dBFS or lower.
            if (f.PeakDb > -1)
            {
                problems.Add($"{f.Clip}: peak {f.PeakDb:0.0} dBFS");
            }
            if (f.Lead is < 0.1 or > 0.2 || f.Tail is < 0.1 or > 0.2)
            {
                problems.Add($"{f.Clip}: silence {f.Lead:0.00} s before, {f.Tail:0.00} s after");
            }
            // Speech moves over several semitones within a sentence; a flat, robotic voice does not.
            if (f.RangeSemitones < 1.5)
            {
                problems.Add($"{f.Clip}: pitch range {f.RangeSemitones:0.0} semitones");
            }
        }
        var typicalRange = Speech.Percentile(figures.Select(f => f.RangeSemitones), 0.5);
        if (typicalRange < 3)
        {
            problems.Add($"median pitch range {typicalRange:0.0} semitones");
        }

        output.WriteLine($"_{ending}: {Range(figures.Select(f => f.Seconds), "0.00")} s, {Range(figures.Select(f => f.Lufs), "0.0")} LUFS, " +
            $"peak ≤ {figures.Max(f => f.PeakDb):0.0} dBFS, silent ends {Range(figures.SelectMany(f => new[] { f.Lead, f.Tail }), "0.00")} s, " +
            $"median pitch {Speech.Percentile(figures.Select(f => f.PitchHz), 0.5):0} Hz, pitch range {Range(figures.Select(f => f.RangeSemitones), "0.0")} " +
            $"(median {Speech.Percentile(figures.Select(f => f.RangeSemitones), 0.5):0.0}) semitones");
        Assert.Empty(problems);
    }

    /// <summary>A voiced test sound: a pitch gliding exponentially from one frequency to another, with harmonics, between silences.</summary>
    private static float[] Tone(int rate, double fromHz, double toHz, double amplitude, double seconds = 2, double silence = 0.15)
    {
        var x = new float[(int)((seconds + 2 * silence) * rate)];
        var phase = 0.0;
        for (var i = 0; i < seconds * rate; i++)
        {
            phase += 2 * Math.PI * fromHz * Math.Pow(toHz / fromHz, i / (seconds * rate)) / rate;
            x[(int)(silence * rate) + i] = (float)(amplitude * (Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase)) / 1.75);
        }
        return x;
    }

    [Theory]
    [InlineData(200, 200, 0.0)]   // a monotone voice
    [InlineData(150, 300, 9.6)]   // an octave glide: its 10th to 90th percentile span 80 % of 12 semitones
    [InlineData(300, 120, 12.7)]
    public void The_pitch_tracker_follows_a_known_glide(double fromHz, double toHz, double semitones)
    {
        var f0 = Speech.Pitch(Tone(22050, fromHz, toHz, 0.3), 22050);
        Assert.InRange(f0.Count, 90, 110);
        Assert.InRange(Speech.PitchRange(f0), semitones - 0.3, semitones + 0.3);
        Assert.InRange(Speech.Percentile(f0, 0.5), Math.Sqrt(fromHz * toHz) * 0.98, Math.Sqrt(fromHz * toHz) * 1.02);
    }

    [Fact]
    public void The_loudness_meter_and_silence_finder_read_a_known_tone()
    {
        // BS.1770: a 997 Hz sine of peak amplitude A reads 20·log10(A) − 3.01 LUFS.
        const int rate = 22050;
        var sine = new float[3 * rate];
        for (var i = 0; i < sine.Length; i++)
        {
            sine[i] = (float)(0.1 * Math.Sin(2 * Math.PI * 997 * i / rate));
        }
        Assert.InRange(Speech.IntegratedLoudness(sine, rate), -23.01 - 0.1, -23.01 + 0.1);
        var (lead, tail) = Speech.SilentEnds(Tone(rate, 200, 200, 0.3), rate);
        Assert.InRange(lead, 0.149, 0.151);
        Assert.InRange(tail, 0.149, 0.151);
    }

    private static string Range(IEnumerable<double> values, string format)
    {
        var list = values.ToList();
        return $"{list.Min().ToString(format, System.Globalization.CultureInfo.InvariantCulture)}…{list.Max().ToString(format, System.Globalization.CultureInfo.InvariantCulture)}";
    }

    // Words the recogniser cannot tell apart by ear count as the same word.
    private static readonly Dictionary<string, string> SameSound = new()
    {
        ["to"] = "two",
        ["too"] = "two",
        ["for"] = "four",
        ["won"] = "one",
        ["ate"] = "eight",
    };

    private static readonly string[] Numbers = ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"];

    private static string[] Words(string text) =>
        Regex.Matches(text.ToLowerInvariant(), @"[a-z']+|\d").Select(m => m.Value.Length == 1 && char.IsDigit(m.Value[0]) ? Numbers[m.Value[0] - '0'] : m.Value).ToArray();

    /// <summary>
    /// The words each English clip must be heard to say, from the lesson table: what the clip says,
    /// a question line as the child reads it (a sum's sign as its word).
    /// </summary>
    private static Dictionary<string, string[]> ExpectedWords()
    {
        return Lessons.Table
            .SelectMany(row => row.Voices(Languages.English))
            .DistinctBy(v => v.Clip)
            .ToDictionary(
                v => Path.GetFileName(v.Clip) + "_en",
                v => Words(v.IsQuestionLine ? v.Text.Replace(" + ", " plus ", StringComparison.Ordinal).Replace(" - ", " minus ", StringComparison.Ordinal) : v.Text));
    }

    /// <summary>Runs a program and returns its standard output; fails the test if it cannot run.</summary>
    private static string Run(string program, params string[] args)
    {
        try
        {
            var (code, stdout, stderr) = ProgramRun.Run(program, args, timeout: TimeSpan.FromMinutes(15));
            Assert.True(code == 0, $"{program} failed ({code}): {stderr}");
            return stdout;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{program} is missing: install pocketsphinx, pocketsphinx-en-us, sox and libsox-fmt-all (.ci/run does)", e);
        }
    }

    /// <summary>How many of the expected words the heard ones contain, in order (longest common subsequence).</summary>
    private static int InOrder(string[] expected, string[] heard)
    {
        var d = new int[expected.Length + 1, heard.Length + 1];
        for (var i = 1; i <= expected.Length; i++)
        {
            for (var j = 1; j <= heard.Length; j++)
            {
                d[i, j] = expected[i - 1] == heard[j - 1] ? d[i - 1, j - 1] + 1 : Math.Max(d[i - 1, j], d[i, j - 1]);
            }
        }
        return d[expected.Length, heard.Length];
    }

    [Fact]
    public void A_speech_recogniser_understands_the_English_clips()
    {
        var expected = ExpectedWords();
        var clips = Clips("en");
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), clips.Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal));

        string Same(string w) => SameSound.GetValueOrDefault(w, w);
        var work = Directory.CreateTempSubdirectory("voice-test-");
        try
        {
            // The recogniser listens for any sequence of the words the game says (and only those): a
            // clip is understood word by word, without a general language model's guesses.
            var vocabulary = expected.Values.SelectMany(w => w).Concat(["how", "much", "is"]).Distinct().Order(StringComparer.Ordinal);
            var grammar = Path.Combine(work.FullName, "words.jsgf");
            File.WriteAllText(grammar, $"#JSGF V1.0;\ngrammar words;\npublic <s> = <w>+;\n<w> = {string.Join(" | ", vocabulary)};\n");

            var scores = new ConcurrentDictionary<string, (double Score, string Heard)>();
            Parallel.ForEach(clips, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, file =>
            {
                var name = Path.GetFileNameWithoutExtension(file);
                var wav = Path.Combine(work.FullName, name + ".wav");
                Run("sox", file, "-r", "16000", "-c", "1", "-b", "16", wav);
                var heard = Run("pocketsphinx_continuous", "-infile", wav, "-jsgf", grammar, "-logfn", "/dev/null").Trim();
                var want = expected[name].Select(Same).ToArray();
                scores[name] = (InOrder(want, Words(heard).Select(Same).ToArray()) / (double)want.Length, heard);
            });

            foreach (var lesson in scores.GroupBy(s => Regex.Match(s.Key, @"lesson\d+").Value).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                var worst = lesson.MinBy(s => s.Value.Score);
                output.WriteLine($"{lesson.Key}: {lesson.Count()} clips, mean {lesson.Average(s => s.Value.Score):P0}, " +
                    $"worst {worst.Value.Score:P0} ({worst.Key}: \"{worst.Value.Heard}\")");
            }
            var mean = scores.Values.Average(s => s.Score);
            output.WriteLine($"all: mean {mean:P1}");
            var poor = scores.Where(s => s.Value.Score < 0.5).Select(s => $"{s.Key} heard as \"{s.Value.Heard}\"").Order(StringComparer.Ordinal).ToList();
            Assert.True(mean >= 0.9, $"only {mean:P1} of the words understood");
            Assert.Empty(poor);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
