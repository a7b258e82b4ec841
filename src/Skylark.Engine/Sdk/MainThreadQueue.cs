using Skylark.Engine.Core;

namespace Skylark.Engine.Sdk;

/// <summary>
/// Callbacks of the stand-in SDKs, held until the frame loop runs them on the main thread.
/// A callback never runs inside the call that posted it, only in a later drain, and callbacks
/// posted while draining wait for the next one.
/// </summary>
internal sealed class MainThreadQueue
{
    private sealed class Entry(double due, int drainsLeft, long sequence, Action action, string what)
    {
        public readonly double Due = due;
        public readonly long Sequence = sequence;
        public readonly Action Action = action;
        public readonly string What = what;
        public int DrainsLeft = drainsLeft;
    }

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
        _due.Clear();
        // Due entries move out in one pass; those posted by the callbacks below come after it.
        var kept = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.DrainsLeft > 0) e.DrainsLeft--;
            else if (e.Due <= now)
            {
                _due.Add(e);
                continue;
            }
            _entries[kept++] = e;
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
        if (_due.Count == 0) return;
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
