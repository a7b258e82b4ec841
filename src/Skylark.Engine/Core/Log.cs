namespace Skylark.Engine.Core;

public enum LogLevel
{
    Info,
    Error,
}

public readonly record struct LogEntry(float RealTime, LogLevel Level, string Text);

/// <summary>
/// The game's log: ordinary and error lines, kept in memory for reports and tests and copied
/// to any attached writer (the console and log.txt on a desktop).
/// </summary>
public sealed class Log
{
    /// <summary>Lines kept in memory; older ones are dropped first.</summary>
    public const int MemoryLimit = 100_000;

    private readonly List<LogEntry> _entries = new();
    private readonly List<TextWriter> _writers = new();

    /// <summary>The clock whose real time stamps each line; none before a runtime owns the log.</summary>
    public Clock? Clock { get; set; }

    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Raised after each line; tests and tools subscribe to capture.</summary>
    public event Action<LogEntry>? Written;

    public void Line(string text) => Write(LogLevel.Info, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void AttachWriter(TextWriter writer) => _writers.Add(writer);

    public void DetachWriter(TextWriter writer) => _writers.Remove(writer);

    public int Count(LogLevel level)
    {
        var n = 0;
        foreach (var e in _entries) if (e.Level == level) n++;
        return n;
    }

    public bool Contains(string text)
    {
        foreach (var e in _entries) if (e.Text == text) return true;
        return false;
    }

    private void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(Clock?.RealTime ?? 0f, level, text ?? string.Empty);
        if (_entries.Count >= MemoryLimit) _entries.RemoveRange(0, MemoryLimit / 10);
        _entries.Add(entry);
        foreach (var w in _writers)
        {
            try
            {
                w.WriteLine(level == LogLevel.Error ? "[error] " + entry.Text : entry.Text);
                w.Flush();
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the line stays in memory.
            }
        }
        Written?.Invoke(entry);
    }
}
