using RL = Raylib_cs.Raylib;

namespace NineSquares.Tests.Support;

/// <summary>Measures a decoded voice clip: loudness, silent ends and the movement of its pitch.</summary>
public static class Speech
{
    /// <summary>Decodes an audio file with the game's own decoder into mono samples in −1…1.</summary>
    public static unsafe (float[] Samples, int Rate) Decode(string file)
    {
        var wave = RL.LoadWave(file);
        try
        {
            RL.WaveFormat(ref wave, (int)wave.SampleRate, 32, 1);
            var samples = new float[wave.SampleCount];
            new ReadOnlySpan<float>(wave.Data, samples.Length).CopyTo(samples);
            return (samples, (int)wave.SampleRate);
        }
        finally
        {
            RL.UnloadWave(wave);
        }
    }

    /// <summary>Integrated loudness in LUFS (ITU-R BS.1770: K-weighting, 400 ms blocks, both gates).</summary>
    public static double IntegratedLoudness(float[] x, int rate)
    {
        // The K-weighting filter's two stages, designed for this sample rate from their analogue prototypes.
        var shelf = Biquad.HighShelf(rate, 1681.974450955533, 0.7071752369554196, 3.999843853973347);
        var highPass = Biquad.HighPass(rate, 38.13547087602444, 0.5003270373238773);
        var k = new double[x.Length];
        for (var i = 0; i < x.Length; i++)
        {
            k[i] = highPass.Next(shelf.Next(x[i]));
        }

        int block = (int)(0.4 * rate), step = (int)(0.1 * rate);
        var powers = new List<double>();
        for (var start = 0; start + block <= k.Length; start += step)
        {
            double sum = 0;
            for (var i = start; i < start + block; i++)
            {
                sum += k[i] * k[i];
            }
            powers.Add(sum / block);
        }

        static double Lufs(double power) => -0.691 + 10 * Math.Log10(power);
        var loud = powers.Where(p => Lufs(p) > -70).ToList();
        if (loud.Count == 0)
        {
            return double.NegativeInfinity;
        }
        var relative = Lufs(loud.Average()) - 10;
        return Lufs(loud.Where(p => Lufs(p) > relative).Average());
    }

    /// <summary>Seconds of silence (40 dB or more below the clip's peak) before the first and after the last sound.</summary>
    public static (double Lead, double Tail) SilentEnds(float[] x, int rate)
    {
        var threshold = x.Max(Math.Abs) / 100;
        var first = Array.FindIndex(x, s => Math.Abs(s) > threshold);
        var last = Array.FindLastIndex(x, s => Math.Abs(s) > threshold);
        return (first / (double)rate, (x.Length - 1 - last) / (double)rate);
    }

    /// <summary>
    /// The fundamental frequency (Hz) of every clearly voiced 30 ms frame, 20 ms apart, by normalised
    /// autocorrelation between 70 and 500 Hz on the signal halved in rate.
    /// </summary>
    public static List<double> Pitch(float[] x, int rate)
    {
        var half = new float[x.Length / 2];
        for (var i = 0; i < half.Length; i++)
        {
            half[i] = (x[2 * i] + x[2 * i + 1]) / 2;
        }
        double r = rate / 2.0;
        int frame = (int)(0.03 * r), hop = (int)(0.02 * r);
        int minLag = (int)(r / 500), maxLag = (int)(r / 70);
        var f0 = new List<double>();
        var score = new double[maxLag + 1];
        for (var start = 0; start + frame + maxLag < half.Length; start += hop)
        {
            double energy = 0;
            for (var i = start; i < start + frame; i++)
            {
                energy += half[i] * half[i];
            }
            // Only frames within about 30 dB of a speech level count.
            if (energy / frame < 1e-4)
            {
                continue;
            }

            var best = 0.0;
            for (var lag = minLag; lag <= maxLag; lag++)
            {
                double xy = 0, yy = 0;
                for (var i = start; i < start + frame; i++)
                {
                    xy += half[i] * half[i + lag];
                    yy += half[i + lag] * half[i + lag];
                }
                score[lag] = xy / Math.Sqrt(energy * yy + 1e-12);
                best = Math.Max(best, score[lag]);
            }
            if (best < 0.75)
            {
                continue;
            }

            // The shortest lag close to the best one: a multiple of the period scores as well as the period.
            for (var lag = minLag + 1; lag < maxLag; lag++)
            {
                if (score[lag] >= 0.9 * best && score[lag] >= score[lag - 1] && score[lag] >= score[lag + 1])
                {
                    var denominator = score[lag - 1] - 2 * score[lag] + score[lag + 1];
                    var shift = denominator == 0 ? 0 : 0.5 * (score[lag - 1] - score[lag + 1]) / denominator;
                    f0.Add(r / (lag + shift));
                    break;
                }
            }
        }
        return f0;
    }

    /// <summary>The spread in semitones between the 10th and 90th percentile of a pitch track.</summary>
    public static double PitchRange(List<double> f0) =>
        f0.Count < 5 ? 0 : 12 * Math.Log2(Percentile(f0, 0.9) / Percentile(f0, 0.1));

    public static double Percentile(IEnumerable<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[(int)Math.Round(q * (sorted.Length - 1))];
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double Next(double x)
        {
            var y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            return y;
        }

        // The K-weighting stages as libebur128 designs them for any sample rate (bilinear transform with
        // prewarping at the stage's frequency); the stage's numbers are BS.1770's 48 kHz filter.
        public static Biquad HighShelf(int rate, double f, double q, double gainDb)
        {
            var k = Math.Tan(Math.PI * f / rate);
            var vh = Math.Pow(10, gainDb / 20);
            var vb = Math.Pow(vh, 0.4996667741545416);
            var a0 = 1 + k / q + k * k;
            return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        public static Biquad HighPass(int rate, double f, double q)
        {
            var k = Math.Tan(Math.PI * f / rate);
            var a0 = 1 + k / q + k * k;
            return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }
    }
}
