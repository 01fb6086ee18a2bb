namespace NineSquares.Platform.Services;

/// <summary>A source of uniform integers in a half-open range.</summary>
public interface IRandom
{
    /// <summary>A uniform integer in [0, n); 0 when n is 0 or less.</summary>
    int Range(int n);
}

/// <summary>
/// The ways a run makes its random sources: each run holds its own factory (see the engine's
/// options), so runs side by side never draw from, or reseed, each other's sources.
/// </summary>
public static class RandomSource
{
    /// <summary>Fresh, independently seeded sources.</summary>
    public static IRandom Unseeded() => new SystemRandom(new Random());

    /// <summary>
    /// The variable that makes a run of the program repeat its puzzles: a whole number there seeds every
    /// source (see <see cref="Seeded"/>). A test that plays the program as shipped, with real clicks,
    /// learns the answers by playing the same seed headless beside it; so can a parent's bug report.
    /// </summary>
    public const string SeedVariable = "NINE_SQUARES_SEED";

    /// <summary>The factory of a run seeded by <see cref="SeedVariable"/>'s value when it is a whole number; null (unseeded) for anything else.</summary>
    public static Func<IRandom>? FromSeed(string? value) =>
        int.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var seed)
            ? Seeded(seed)
            : null;

    /// <summary>
    /// A factory whose sources are seeded from one master seed, so a whole run repeats. One run draws
    /// on one thread at a time; the master is not shared between runs.
    /// </summary>
    public static Func<IRandom> Seeded(int seed)
    {
        var master = new Random(seed);
        return () => new SystemRandom(new Random(master.Next()));
    }
}

/// <summary>A source backed by <see cref="Random"/>, whose bounded draws are unbiased.</summary>
public sealed class SystemRandom(Random random) : IRandom
{
    public int Range(int n) => n <= 0 ? 0 : random.Next(n);
}
