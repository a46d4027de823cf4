namespace Graveblade.Platform.Preferences;

/// <summary>The persistent store of integers by key. An absent key reads 0.</summary>
public interface IPreferences
{
    int GetInt(string key);
    void SetInt(string key, int value);
    bool HasKey(string key);

    /// <summary>Every stored key and value, in key order.</summary>
    IReadOnlyDictionary<string, int> All { get; }
}

/// <summary>Preferences kept in memory only (tests, and the headless runner without --prefs).</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public void SetInt(string key, int value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public IReadOnlyDictionary<string, int> All => _values;
}
