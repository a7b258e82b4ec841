namespace Skylark.Engine.Core;

/// <summary>
/// Pure data that a scene's build needs (meshes, collision meshes), made on a worker ahead of the
/// load: whoever knows a load is coming calls <see cref="Start"/> (a loading panel), and the build
/// calls <see cref="Take"/>. Take hands over what was made ahead, waiting for it if it is not done,
/// or makes it on the spot when nobody started it. Each result goes to one taker, who owns it from
/// then on; the next Take makes (or takes) a new one. The maker runs on the thread pool, so it must
/// not touch scene objects or a runtime. Start and Take belong to the main thread.
/// </summary>
public sealed class Preparation<T> where T : class
{
    private readonly Func<T> _make;
    private Task<T>? _ahead;

    public Preparation(Func<T> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        _make = make;
    }

    /// <summary>True once a result made ahead is waiting (or being made).</summary>
    public bool IsStarted => _ahead != null;

    /// <summary>Starts making a result on a worker, unless one is made or being made already.</summary>
    public void Start() => _ahead ??= WorkAhead.Run(_make);

    /// <summary>The result made ahead, or a new one made now; a failure of the maker is thrown here.</summary>
    public T Take()
    {
        var ahead = _ahead;
        _ahead = null;
        return ahead != null ? ahead.GetAwaiter().GetResult() : _make();
    }
}
