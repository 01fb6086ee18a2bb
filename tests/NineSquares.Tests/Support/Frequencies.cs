namespace NineSquares.Tests.Support;

/// <summary>Checks observed frequencies against stated probabilities.</summary>
public static class Frequencies
{
    /// <summary>
    /// Fails when a count is further than <paramref name="sigmas"/> standard deviations from its
    /// expectation. Keys absent from <paramref name="counts"/> count as 0, extra keys as unexpected.
    /// </summary>
    public static void AssertNear<TKey>(
        IReadOnlyDictionary<TKey, int> counts, IReadOnlyDictionary<TKey, double> probabilities, int trials, double sigmas = 4.5)
        where TKey : notnull
    {
        var unexpected = counts.Keys.Where(k => !probabilities.ContainsKey(k)).ToList();
        Assert.True(unexpected.Count == 0, $"unexpected outcomes: {string.Join(", ", unexpected)}");
        foreach (var (key, p) in probabilities)
        {
            var expected = trials * p;
            var sd = Math.Sqrt(trials * p * (1 - p));
            var seen = counts.GetValueOrDefault(key);
            Assert.True(
                Math.Abs(seen - expected) <= sigmas * sd,
                $"{key}: seen {seen} times in {trials}, expected {expected:F0} ± {sigmas * sd:F0}");
        }
    }

    public static Dictionary<TKey, double> Uniform<TKey>(IEnumerable<TKey> keys)
        where TKey : notnull
    {
        var list = keys.ToList();
        return list.ToDictionary(k => k, _ => 1.0 / list.Count);
    }

    public static void Add<TKey>(this Dictionary<TKey, int> counts, TKey key)
        where TKey : notnull => counts[key] = counts.GetValueOrDefault(key) + 1;
}
