using NineSquares.Platform.Services;

namespace NineSquares.Tests.Support;

/// <summary>A store in memory that counts how often it was written out.</summary>
public sealed class CountingPreferences : IPreferences
{
    private readonly MemoryPreferences _values = new();

    public int SaveCount { get; private set; }

    public IReadOnlyDictionary<string, string> Values => _values.Values;

    public string? GetString(string key) => _values.GetString(key);

    public void SetString(string key, string value) => _values.SetString(key, value);

    public void Save() => SaveCount++;
}
