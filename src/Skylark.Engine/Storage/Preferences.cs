using System.Globalization;
using Skylark.Engine.Core;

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

    // Keys whose bad value has been reported; reported again only after a new value is set.
    private readonly HashSet<string> _reportedBadValues = new(StringComparer.Ordinal);

    /// <summary>
    /// A float the game needs within [min, max]. Absent, it is the default. Stored as another
    /// type or as NaN, it is the default; infinite or out of range, it is clamped; either way one
    /// error line says so, and the stored value is left as it is.
    /// </summary>
    public float GetFloat(string key, float defaultValue, float min, float max, Log log)
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        // The message is only made for a bad value: a good read costs no text.
        if (e.Type != PreferenceType.Float) return Bad(key, $"holds {Describe(e)}, not {Range()}", defaultValue, log);
        var v = (float)e.Value;
        if (float.IsNaN(v)) return Bad(key, $"holds NaN, not {Range()}", defaultValue, log);
        if (v < min || v > max) return Bad(key, $"holds {Text(v)}, not {Range()}", Math.Clamp(v, min, max), log);
        return v;

        string Range() => $"a number from {Text(min)} to {Text(max)}";
    }

    /// <summary>An int the game needs within [min, max]: as the float read, a bad value is clamped or defaulted with one error line.</summary>
    public int GetInt(string key, int defaultValue, int min, int max, Log log)
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Type != PreferenceType.Int) return Bad(key, $"holds {Describe(e)}, not {Range()}", defaultValue, log);
        var v = (int)e.Value;
        if (v < min || v > max) return Bad(key, $"holds {v.ToString(CultureInfo.InvariantCulture)}, not {Range()}", Math.Clamp(v, min, max), log);
        return v;

        string Range() => $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// One of <paramref name="count"/> choices, 0 to count - 1, such as a mode: no neighbour
    /// stands in for an unknown one, so anything else is the default, with one error line.
    /// </summary>
    public int GetChoice(string key, int defaultValue, int count, Log log)
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Type != PreferenceType.Int) return Bad(key, $"holds {Describe(e)}, not {Range()}", defaultValue, log);
        var v = (int)e.Value;
        return v >= 0 && v < count ? v : Bad(key, $"holds {v.ToString(CultureInfo.InvariantCulture)}, not {Range()}", defaultValue, log);

        string Range() => $"one of 0 to {(count - 1).ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// One of the listed <paramref name="values"/>, such as a frame rate offered in steps: as
    /// with a choice, anything else is the default, with one error line.
    /// </summary>
    public int GetOneOf(string key, int defaultValue, ReadOnlySpan<int> values, Log log)
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Type == PreferenceType.Int && values.Contains((int)e.Value)) return (int)e.Value;
        var held = e.Type == PreferenceType.Int ? ((int)e.Value).ToString(CultureInfo.InvariantCulture) : Describe(e);
        var listed = new System.Text.StringBuilder("one of ");
        for (var i = 0; i < values.Length; i++)
            listed.Append(i == 0 ? "" : ", ").Append(values[i].ToString(CultureInfo.InvariantCulture));
        return Bad(key, $"holds {held}, not {listed}", defaultValue, log);
    }

    private T Bad<T>(string key, string problem, T used, Log log)
        where T : IFormattable
    {
        if (_reportedBadValues.Add(key))
            log.Error($"Preferences: \"{key}\" {problem}; using {used.ToString(null, CultureInfo.InvariantCulture)}.");
        return used;
    }

    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Describe(PreferenceEntry e) => e.Type switch
    {
        PreferenceType.Int => "the int " + ((int)e.Value).ToString(CultureInfo.InvariantCulture),
        PreferenceType.Float => "the float " + Text((float)e.Value),
        _ => "a string",
    };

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
        _reportedBadValues.Remove(key);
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
