namespace Skylark.Engine.Storage;

public enum PreferenceType
{
    Int,
    Float,
    String,
}

public readonly record struct PreferenceEntry(string Key, PreferenceType Type, object Value);

/// <summary>
/// The player's preferences: int, float and string values by case-sensitive key. Reads come
/// from memory; a store opened on a file writes every change through to it.
/// </summary>
public sealed partial class Preferences : IDisposable
{
    private readonly Dictionary<string, PreferenceEntry> _values = new(StringComparer.Ordinal);

    private Preferences()
    {
    }

    /// <summary>A store that lives only as long as the process; for tests and tools.</summary>
    public static Preferences InMemory() => new();

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Type == PreferenceType.Int ? (int)e.Value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Type == PreferenceType.Float ? (float)e.Value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Type == PreferenceType.String ? (string)e.Value : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, PreferenceType.Int, value);

    public void SetFloat(string key, float value) => Set(key, PreferenceType.Float, value);

    public void SetString(string key, string value) => Set(key, PreferenceType.String, value ?? string.Empty);

    /// <summary>Every stored value, sorted by key.</summary>
    public IReadOnlyList<PreferenceEntry> Entries()
    {
        var list = _values.Values.ToList();
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    private void Set(string key, PreferenceType type, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = new PreferenceEntry(key, type, value);
        WriteThrough(key, type, value);
        Written?.Invoke(key);
    }

    /// <summary>Told the key of every write, in order; tools and tests follow the game's writes with it.</summary>
    public event Action<string>? Written;

    partial void WriteThrough(string key, PreferenceType type, object value);

    /// <summary>Makes everything written so far durable.</summary>
    public void Save() => Flush();

    partial void Flush();

    partial void Close();

    public void Dispose() => Close();
}
