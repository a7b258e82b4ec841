using Skylark.Engine.Core;

namespace Skylark.Engine.Sdk;

/// <summary>
/// Callbacks of the stand-in SDKs, held until the frame loop runs them on the main thread.
/// A callback never runs inside the call that posted it, only in a later drain, and callbacks
/// posted while draining wait for the next one.
/// </summary>
internal sealed class MainThreadQueue
{
    private sealed record Entry(double Due, int DrainsLeft, long Sequence, Action Action, string What);

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private readonly Runtime _runtime;
    private long _sequence;

    public MainThreadQueue(Runtime runtime) => _runtime = runtime;

    public int Count => _entries.Count;

    /// <summary>Runs <paramref name="action"/> in the first drain at least <paramref name="delay"/> real seconds from now.</summary>
    public void Post(Action action, float delay, string what) =>
        _entries.Add(new Entry(_runtime.Clock.PreciseRealTime + Math.Max(0f, delay), 0, _sequence++, action, what));

    /// <summary>Runs <paramref name="action"/> after <paramref name="drains"/> more drains (frames).</summary>
    public void PostAfterFrames(Action action, int drains, string what) =>
        _entries.Add(new Entry(double.NegativeInfinity, Math.Max(0, drains), _sequence++, action, what));

    public void Clear() => _entries.Clear();

    public void Drain()
    {
        if (_entries.Count == 0) return;
        var now = _runtime.Clock.PreciseRealTime;
        var limit = _sequence;
        _due.Clear();
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Sequence >= limit) continue;
            if (e.DrainsLeft > 0)
            {
                _entries[i] = e with { DrainsLeft = e.DrainsLeft - 1 };
                continue;
            }
            if (e.Due <= now) _due.Add(e);
        }
        if (_due.Count == 0) return;
        foreach (var e in _due) _entries.Remove(e);
        // Earlier due first; equal times keep posting order.
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var e in _due)
        {
            try { e.Action(); }
            catch (Exception ex) { _runtime.Log.Error($"{e.What} callback failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
        _due.Clear();
    }
}
