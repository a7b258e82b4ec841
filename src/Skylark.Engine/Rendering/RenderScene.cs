using Skylark.Engine.Core;

namespace Skylark.Engine.Rendering;

/// <summary>What the host needs to draw a camera into its render target at once.</summary>
public interface IRenderHost
{
    /// <summary>Draws <paramref name="camera"/> into its target and copies the pixels into the target's picture.</summary>
    bool RenderNow(Camera camera);
}

/// <summary>A thing the render scene keeps in one of its lists.</summary>
internal interface IListedInScene
{
    int SceneSlot { get; set; }
}

/// <summary>
/// An array the host walks without allocating. Removal moves the last item into the gap,
/// unless the list keeps its order.
/// </summary>
internal sealed class LiveList<T> where T : class, IListedInScene
{
    private T[] _items = new T[16];
    private readonly bool _keepOrder;

    public LiveList(bool keepOrder) => _keepOrder = keepOrder;

    public int Count { get; private set; }

    public ReadOnlySpan<T> Span => new(_items, 0, Count);

    internal T[] Items => _items;

    public void Add(T item)
    {
        if (item.SceneSlot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.SceneSlot = Count;
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        var i = item.SceneSlot;
        if (i < 0 || i >= Count || _items[i] != item) return;
        item.SceneSlot = -1;
        Count--;
        if (_keepOrder)
        {
            for (var k = i; k < Count; k++)
            {
                _items[k] = _items[k + 1];
                _items[k].SceneSlot = k;
            }
        }
        else if (i < Count)
        {
            _items[i] = _items[Count];
            _items[i].SceneSlot = i;
        }
        _items[Count] = null!;
    }

    public void Reslot()
    {
        for (var k = 0; k < Count; k++) _items[k].SceneSlot = k;
    }
}

/// <summary>
/// Everything the host draws in a frame: live mesh renderers, cameras in drawing order, lights,
/// particle effects, and the fog and sky settings. Components join while their object is active
/// (and, for cameras, lights and effects, while enabled) and leave when it is not or when destroyed.
/// </summary>
public sealed class RenderScene : IEngineSystem
{
    private readonly LiveList<MeshRenderer> _renderers = new(keepOrder: false);
    private readonly LiveList<Camera> _cameras = new(keepOrder: true);
    private readonly LiveList<DirectionalLight> _lights = new(keepOrder: true);
    private readonly LiveList<ParticleEffect> _effects = new(keepOrder: false);
    private bool _camerasUnsorted;

    public RenderScene(Runtime runtime) => Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));

    /// <summary>The render scene of a runtime, made on first use.</summary>
    public static RenderScene Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static r => new RenderScene(r));
    }

    // Late, so particles move after every other system has had its frame.
    public int Order => 1000;

    public Runtime Runtime { get; }

    /// <summary>Fog, sky and fallback ambient light; back to defaults when a scene is unloaded.</summary>
    public RenderSettings Settings { get; } = new();

    /// <summary>Set by a windowed host, for cameras asked to draw at once.</summary>
    public IRenderHost? Host { get; set; }

    public ReadOnlySpan<MeshRenderer> Renderers => _renderers.Span;

    /// <summary>Enabled cameras, lowest <see cref="Camera.Depth"/> first (drawn first); equal depths keep the order they came in.</summary>
    public ReadOnlySpan<Camera> Cameras
    {
        get
        {
            if (_camerasUnsorted) SortCameras();
            return _cameras.Span;
        }
    }

    public ReadOnlySpan<DirectionalLight> Lights => _lights.Span;

    public ReadOnlySpan<ParticleEffect> ParticleEffects => _effects.Span;

    /// <summary>Of the enabled cameras whose object is tagged "MainCamera", the one enabled first.</summary>
    public Camera? MainCamera
    {
        get
        {
            // The list is in drawing order; "first" means the one enabled earliest.
            Camera? best = null;
            foreach (var c in _cameras.Span)
                if (c.Owner.Tag == Camera.MainCameraTag && (best == null || c.EnabledOrder < best.EnabledOrder)) best = c;
            return best;
        }
    }

    /// <summary>The light the host shades with: the first enabled one.</summary>
    public DirectionalLight? MainLight => _lights.Count > 0 ? _lights.Span[0] : null;

    private long _enableCounter;

    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);

    internal void Add(Camera c)
    {
        if (((IListedInScene)c).SceneSlot >= 0) return;
        c.EnabledOrder = ++_enableCounter;
        _cameras.Add(c);
        _camerasUnsorted = true;
    }

    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void CameraDepthChanged() => _camerasUnsorted = true;
    internal void Add(DirectionalLight l) => _lights.Add(l);
    internal void Remove(DirectionalLight l) => _lights.Remove(l);
    internal void Add(ParticleEffect e) => _effects.Add(e);
    internal void Remove(ParticleEffect e) => _effects.Remove(e);

    private void SortCameras()
    {
        // Insertion sort: stable, in place, and the list is short and nearly sorted.
        var items = _cameras.Items;
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = items[i];
            var j = i - 1;
            while (j >= 0 && Later(items[j], c))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = c;
        }
        _cameras.Reslot();
        _camerasUnsorted = false;

        static bool Later(Camera a, Camera b) => a.Depth > b.Depth || (a.Depth == b.Depth && a.EnabledOrder > b.EnabledOrder);
    }

    void IEngineSystem.FrameEnded()
    {
        var dt = Runtime.Clock.FrameDelta;
        // An effect may stop or destroy others while advancing; walk a count taken up front.
        var span = _effects.Span;
        for (var i = span.Length - 1; i >= 0; i--)
        {
            if (i >= _effects.Count) continue;
            var e = _effects.Items[i];
            try { e.Advance(dt); }
            catch (Exception ex) { Runtime.Log.Error($"ParticleEffect on '{e.Owner.Path}' failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    void IEngineSystem.SceneUnloaded() => Settings.Reset();
}
