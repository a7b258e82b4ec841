/*
 * Keeps callbacks in the order they were added and runs them in that order, on the caller's
 * thread, when the event is invoked; the generic class does the same but hands each callback the
 * value.
 */
using Skylark.Engine.Core;

namespace Skylark.Engine.Ui;

/// <summary>Listeners of a widget event. A listener that throws is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void Add(Action listener) => _listeners.Add(listener);

    /// <summary>
    /// Takes out the first equal delegate only, so a listener added twice still runs once after one
    /// removal; an unknown one is ignored.
    /// </summary>
    public void Remove(Action listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    public void Invoke()
    {
        // Iterates a copy because a listener may add or remove listeners while running, which
        // would otherwise break the enumeration; such changes take effect from the next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Runtime.Current?.Log.Error($"Interface event listener failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }
}

/// <summary>Listeners of a widget event that carries a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int Count => _listeners.Count;

    public void Add(Action<T> listener) => _listeners.Add(listener);

    public void Remove(Action<T> listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Runtime.Current?.Log.Error($"Interface event listener failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }
}
