using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Skylark.Desktop;

/// <summary>
/// GPU copies of engine objects (meshes, render targets, pictures), kept by reference and marked
/// with the frame they were last drawn in. Now and then the ones nobody drew for
/// <see cref="IdleFrames"/> frames are released, so what a scene load left behind does not stay
/// on the GPU for the rest of the run.
/// </summary>
internal sealed class IdleCache<TKey, TEntry> where TKey : class where TEntry : class
{
    /// <summary>Frames without a draw after which an entry is released.</summary>
    public const int IdleFrames = 600;

    /// <summary>How often, in frames, idle entries are looked for.</summary>
    public const int SweepFrames = 120;

    private struct Slot
    {
        public TEntry Entry;
        public int LastUsed;
    }

    private readonly Dictionary<TKey, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<TKey> _idle = new();
    private readonly Action<TEntry> _release;
    private int _frame;

    public IdleCache(Action<TEntry> release) => _release = release;

    public int Count => _slots.Count;

    /// <summary>The entry of <paramref name="key"/>, marked as drawn this frame.</summary>
    public bool TryGet(TKey key, [NotNullWhen(true)] out TEntry? entry)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(_slots, key);
        if (Unsafe.IsNullRef(ref slot))
        {
            entry = null;
            return false;
        }
        slot.LastUsed = _frame;
        entry = slot.Entry;
        return true;
    }

    /// <summary>Keeps a new entry, drawn this frame.</summary>
    public void Add(TKey key, TEntry entry) => _slots.Add(key, new Slot { Entry = entry, LastUsed = _frame });

    /// <summary>Call once a frame, after drawing; releases idle entries every <see cref="SweepFrames"/> frames.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepFrames != 0) return;
        foreach (var (key, slot) in _slots)
            if (_frame - slot.LastUsed > IdleFrames) _idle.Add(key);
        foreach (var key in _idle)
        {
            _release(_slots[key].Entry);
            _slots.Remove(key);
        }
        _idle.Clear();
    }

    /// <summary>Releases every entry.</summary>
    public void Clear()
    {
        foreach (var slot in _slots.Values) _release(slot.Entry);
        _slots.Clear();
    }
}
