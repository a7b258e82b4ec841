using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Game.Flight;

/// <summary>Something a pool can make copies of: a builder with an identity key of its own.</summary>
public sealed class ObjectTemplate
{
    private static int _nextKey;

    public ObjectTemplate(string name, Func<SceneObject> build)
    {
        Name = name;
        Build = build ?? throw new ArgumentNullException(nameof(build));
        Key = Interlocked.Increment(ref _nextKey);
    }

    public string Name { get; }

    /// <summary>Makes one fresh copy in the current runtime.</summary>
    public Func<SceneObject> Build { get; }

    /// <summary>Unique among all templates of the process.</summary>
    public int Key { get; }
}

/// <summary>Pools of inactive clones handed out in turn; clones left far behind the camera are put away.</summary>
public sealed class PoolManager : Behaviour
{
    /// <summary>How far behind the camera a clone may fall before it is switched off.</summary>
    private const float BehindCamera = 25f;

    public static PoolManager? Instance;

    public readonly Dictionary<int, Queue<SceneObject>> pool = new();

    private SceneObject? _mainCamera;

    protected override void OnCreate() => Instance = this;

    protected override void OnFirstActivate() => _mainCamera = Runtime.FindWithTag("MainCamera");

    public void CreatePool(ObjectTemplate template, int numberOfObj)
    {
        if (pool.ContainsKey(template.Key)) return;
        var queue = new Queue<SceneObject>();
        pool[template.Key] = queue;
        for (var i = 0; i < numberOfObj; i++)
        {
            var clone = template.Build();
            clone.SetActive(false);
            queue.Enqueue(clone);
        }
    }

    public SceneObject? Reuse(int gameObjKey, Vector3 position, Quaternion orientation)
    {
        var clone = Reuse(gameObjKey);
        if (clone == null) return null;
        clone.Transform.Position = position;
        clone.Transform.Rotation = orientation;
        return clone;
    }

    public SceneObject? Reuse(int gameObjKey)
    {
        if (!pool.TryGetValue(gameObjKey, out var queue) || queue.Count == 0)
        {
            Log.Error($"No pool has the key {gameObjKey}.");
            return null;
        }
        var clone = queue.Dequeue();
        clone.SetActive(true);
        queue.Enqueue(clone);
        return clone;
    }

    protected override void OnFrame()
    {
        if (_mainCamera == null) return;
        var cameraZ = _mainCamera.Transform.Position.Z;
        foreach (var queue in pool.Values)
            foreach (var clone in queue)
                if (clone.ActiveSelf && cameraZ > clone.Transform.Position.Z + BehindCamera) clone.SetActive(false);
    }
}
