using System.Text.Json;
using Skylark.Engine.Core;

namespace Skylark.Engine.Sdk.Analytics;

/// <summary>One named value of an analytics line: text, a whole number, a number or a flag.</summary>
public readonly record struct AnalyticsParameter(string Name, object? Value)
{
    public static AnalyticsParameter Text(string name, string? value) => new(name, value ?? string.Empty);
}

/// <summary>
/// The file both analytics stand-ins write: analytics/events.jsonl in the data folder, one JSON
/// object per line (time in real seconds, sdk, kind, name, parameters). When a line would take
/// the file past <see cref="Cap"/> bytes, the file becomes events.1.jsonl (replacing the older
/// one) and a fresh file is begun.
/// </summary>
public sealed class AnalyticsLog : IEngineSystem
{
    public const long DefaultCap = 1024 * 1024;

    private readonly Runtime _runtime;
    private readonly MemoryStream _line = new();
    private bool _failureReported;

    private AnalyticsLog(Runtime runtime)
    {
        _runtime = runtime;
        var folder = Path.Combine(runtime.Device.DataFolder, "analytics");
        FilePath = Path.Combine(folder, "events.jsonl");
        RotatedPath = Path.Combine(folder, "events.1.jsonl");
    }

    public static AnalyticsLog Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(r => new AnalyticsLog(r));
    }

    public string FilePath { get; }

    public string RotatedPath { get; }

    /// <summary>Largest size of the current file in bytes; one line longer than this still gets a file of its own.</summary>
    public long Cap { get; set; } = DefaultCap;

    public int LinesWritten { get; private set; }

    public void Append(string sdk, string kind, string name, IReadOnlyList<AnalyticsParameter>? parameters = null)
    {
        _line.SetLength(0);
        using (var w = new Utf8JsonWriter(_line))
        {
            w.WriteStartObject();
            w.WriteNumber("time", Math.Round(_runtime.Clock.PreciseRealTime, 3));
            w.WriteString("sdk", sdk);
            w.WriteString("kind", kind);
            w.WriteString("name", name ?? string.Empty);
            w.WriteStartObject("parameters");
            if (parameters != null)
                foreach (var p in parameters) WriteValue(w, p.Name ?? string.Empty, p.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        _line.WriteByte((byte)'\n');

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > 0 && info.Length + _line.Length > Cap)
                File.Move(FilePath, RotatedPath, overwrite: true);
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            _line.WriteTo(file);
            LinesWritten++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk must not stop the game; say so once.
            if (_failureReported) return;
            _failureReported = true;
            _runtime.Log.Error($"Analytics events cannot be written to '{FilePath}': {ex.Message}");
        }
    }

    private static void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(name); break;
            case string s: w.WriteString(name, s); break;
            case bool b: w.WriteBoolean(name, b); break;
            case int i: w.WriteNumber(name, i); break;
            case long l: w.WriteNumber(name, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(name, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(name, d); break;
            default: w.WriteString(name, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}
