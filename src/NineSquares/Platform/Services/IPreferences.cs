namespace NineSquares.Platform.Services;

/// <summary>A persistent key → text store.</summary>
public interface IPreferences
{
    /// <summary>The stored text, or null when the key has no value.</summary>
    string? GetString(string key);

    void SetString(string key, string value);

    /// <summary>Writes the store out now.</summary>
    void Save();
}

/// <summary>A store that lives only in memory (a run that must not touch the player's file, a headless run).</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Values => _values;

    public string? GetString(string key) => _values.GetValueOrDefault(key);

    public void SetString(string key, string value) => _values[key] = value;

    public void Save()
    {
    }
}
