namespace NineSquares.Platform.Services;

/// <summary>A source of uniform integers in a half-open range.</summary>
public interface IRandom
{
    /// <summary>A uniform integer in [0, n); 0 when n is 0 or less.</summary>
    int Range(int n);
}

/// <summary>Hands out fresh, independently seeded random sources; tests may replace the factory.</summary>
public static class RandomSource
{
    private static Func<IRandom> _factory = () => new SystemRandom(new Random());

    public static IRandom Create() => _factory();

    /// <summary>Replaces how sources are made (e.g. seeded, for a repeatable test); null restores the default.</summary>
    public static void SetFactory(Func<IRandom>? factory) =>
        _factory = factory ?? (() => new SystemRandom(new Random()));

    /// <summary>
    /// The variable that makes a run of the program repeat its puzzles: a whole number there seeds every
    /// source (see <see cref="Seeded"/>). A test that plays the program as shipped, with real clicks,
    /// learns the answers by playing the same seed headless beside it; so can a parent's bug report.
    /// </summary>
    public const string SeedVariable = "NINE_SQUARES_SEED";

    /// <summary>Seeds the run from <see cref="SeedVariable"/>'s value when it is a whole number; anything else leaves the sources unseeded.</summary>
    public static void SeedFrom(string? value)
    {
        if (int.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var seed))
        {
            SetFactory(Seeded(seed));
        }
    }

    /// <summary>A factory whose sources are seeded from one master seed, so a whole run repeats.</summary>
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
