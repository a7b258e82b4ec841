namespace Skylark.Engine.Core;

/// <summary>Scenes by build index. Each is a builder that makes its objects in code.</summary>
public sealed class Scenes
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, (string Name, Action<Runtime> Build)> _builders = new();
    private int? _pending;

    internal Scenes(Runtime runtime) => _runtime = runtime;

    /// <summary>Build index of the scene on screen; -1 before the first load.</summary>
    public int ActiveBuildIndex { get; private set; } = -1;

    public string ActiveName => _builders.TryGetValue(ActiveBuildIndex, out var s) ? s.Name : string.Empty;

    /// <summary>Number of scene loads done so far.</summary>
    public int LoadCount { get; private set; }

    public bool IsLoadPending => _pending.HasValue;

    public void Register(int buildIndex, string name, Action<Runtime> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "Build indexes start at 0.");
        _builders[buildIndex] = (name, build);
    }

    public bool IsRegistered(int buildIndex) => _builders.ContainsKey(buildIndex);

    /// <summary>Replaces the scene at the end of this frame; the last request of a frame wins.</summary>
    public void Load(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex))
        {
            _runtime.Log.Error($"No scene has build index {buildIndex}.");
            return;
        }
        _pending = buildIndex;
    }

    /// <summary>Loads a scene at once; for hosts starting the game and for tests.</summary>
    public void LoadNow(int buildIndex)
    {
        Load(buildIndex);
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is not int index) return;
        _pending = null;
        var (name, build) = _builders[index];
        LoadTrace.SceneLoading(name);
        _runtime.UnloadScene();
        LoadTrace.Mark("old scene unloaded");
        ActiveBuildIndex = index;
        LoadCount++;
        _runtime.BuildScene(build, name);
    }
}
