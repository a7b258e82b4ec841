namespace Skylark.Engine.Core;

/// <summary>
/// Pure data that a scene's build needs (meshes, collision meshes), made on a worker ahead of the
/// load: whoever knows a load is coming calls <see cref="Start"/> (a loading panel), and the build
/// calls <see cref="Take"/>. Take hands over what was made ahead, waiting for it if it is not done,
/// or makes it on the spot when nobody started it. Each result goes to one taker, who owns it from
/// then on; the next Take makes (or takes) a new one. The maker runs on the thread pool, so it must
/// not touch scene objects or a runtime. Start and Take belong to a runtime's main thread.
/// </summary>
public sealed class Preparation<T> where T : class
{
    private readonly Preparation<bool, T> _one;

    public Preparation(Func<T> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        _one = new Preparation<bool, T>(_ => make());
    }

    /// <summary>True once a result made ahead is waiting (or being made).</summary>
    public bool IsStarted => _one.IsStarted;

    /// <summary>The result being made ahead, for work that waits on it (not to take it); null when none is.</summary>
    public Task<T>? Ahead => _one.AheadFor(true);

    /// <summary>Starts making a result on a worker, unless one is made or being made already.</summary>
    public void Start() => _one.Start(true);

    /// <summary>The result made ahead, or a new one made now; a failure of the maker is thrown here.</summary>
    public T Take() => _one.Take(true);
}

/// <summary>
/// A <see cref="Preparation{T}"/> of one of several choices (a level of the career): the result is
/// made for the key that <see cref="Start"/> was given, and <see cref="Take"/> hands it over only
/// to a taker of the same key. One result waits at a time: starting another key drops the one
/// made for the first, and a taker of another key makes its own on the spot, dropping what was
/// made ahead, so a result never outlives the load it was made for.
/// </summary>
public sealed class Preparation<TKey, T> where T : class
{
    private sealed record Ahead(TKey Key, Task<T> Result);

    private readonly Func<TKey, T> _make;
    // Exchanged as a whole, so runtimes on other threads (tests) never share one result.
    private Ahead? _ahead;

    public Preparation(Func<TKey, T> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        _make = make;
    }

    /// <summary>True once a result made ahead is waiting (or being made).</summary>
    public bool IsStarted => Volatile.Read(ref _ahead) != null;

    /// <summary>True once a result for <paramref name="key"/> is waiting or being made.</summary>
    public bool IsStartedFor(TKey key) => Volatile.Read(ref _ahead) is { } a && Same(a.Key, key);

    /// <summary>The result being made for <paramref name="key"/>, for work that waits on it (not to take it); null when none is.</summary>
    public Task<T>? AheadFor(TKey key) => Volatile.Read(ref _ahead) is { } a && Same(a.Key, key) ? a.Result : null;

    /// <summary>True once the result for <paramref name="key"/> is made and waits for its taker.</summary>
    public bool IsReadyFor(TKey key) => Volatile.Read(ref _ahead) is { } a && Same(a.Key, key) && a.Result.IsCompleted;

    /// <summary>Starts making the result for <paramref name="key"/> on a worker, unless it is made or being made already.</summary>
    public void Start(TKey key)
    {
        if (IsStartedFor(key)) return;
        // Counted as work ahead (a host gives memory back once it is all done).
        Drop(Interlocked.Exchange(ref _ahead, new Ahead(key, WorkAhead.Run(() => _make(key)))));
    }

    /// <summary>
    /// The result made ahead for <paramref name="key"/>, or a new one made now; a failure of the
    /// maker is thrown here. A result made for another key is dropped, never handed over.
    /// </summary>
    public T Take(TKey key)
    {
        var ahead = Interlocked.Exchange(ref _ahead, null);
        if (ahead != null && Same(ahead.Key, key)) return ahead.Result.GetAwaiter().GetResult();
        Drop(ahead);
        return _make(key);
    }

    // A dropped maker may still fail; its failure belongs to nobody.
    private static void Drop(Ahead? dropped) =>
        dropped?.Result.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);

    private static bool Same(TKey a, TKey b) => EqualityComparer<TKey>.Default.Equals(a, b);
}
