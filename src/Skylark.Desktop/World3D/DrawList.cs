using System.Numerics;
using Skylark.Engine.Rendering;

namespace Skylark.Desktop.World3D;

/// <summary>One renderer a camera will draw, with its squared distance from the eye.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public float DistanceSquared;
}

/// <summary>
/// What one camera draws this frame: the renderers it sees, opaque ones in scene order and
/// transparent ones farthest first. Buffers grow with the scene and are reused, so a steady
/// scene sorts and collects without allocating.
/// </summary>
internal sealed class DrawList
{
    private DrawItem[] _opaque = new DrawItem[64];
    private DrawItem[] _transparent = new DrawItem[16];
    private int _opaqueCount;
    private int _transparentCount;

    public ReadOnlySpan<DrawItem> Opaque => new(_opaque, 0, _opaqueCount);
    public ReadOnlySpan<DrawItem> Transparent => new(_transparent, 0, _transparentCount);

    /// <summary>Renderers left out by the camera's view, layers or distances.</summary>
    public int Culled { get; private set; }

    public void Collect(Camera camera, ReadOnlySpan<MeshRenderer> renderers)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var oldOpaque = _opaqueCount;
        var oldTransparent = _transparentCount;
        _opaqueCount = 0;
        _transparentCount = 0;
        Culled = 0;
        var eye = camera.Transform.Position;
        foreach (var r in renderers)
        {
            if (!r.ShouldDraw) continue;
            var bounds = r.WorldBounds;
            if (!camera.IsVisible(bounds, r.Owner.Layer))
            {
                Culled++;
                continue;
            }
            var item = new DrawItem { Renderer = r, DistanceSquared = Vector3.DistanceSquared(eye, bounds.Centre) };
            if (r.Material is { Transparent: true }) Append(ref _transparent, ref _transparentCount, item);
            else Append(ref _opaque, ref _opaqueCount, item);
        }
        SortFarthestFirst(_transparent.AsSpan(0, _transparentCount));
        // Let go of renderers no longer drawn.
        if (oldOpaque > _opaqueCount) Array.Clear(_opaque, _opaqueCount, oldOpaque - _opaqueCount);
        if (oldTransparent > _transparentCount) Array.Clear(_transparent, _transparentCount, oldTransparent - _transparentCount);
    }

    public void Clear()
    {
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
        _opaqueCount = _transparentCount = 0;
    }

    private static void Append(ref DrawItem[] items, ref int count, DrawItem item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    /// <summary>
    /// Stable insertion sort, farthest first: frame to frame the order barely changes, so this is
    /// near linear, and equal distances keep scene order instead of flickering.
    /// </summary>
    internal static void SortFarthestFirst(Span<DrawItem> items)
    {
        for (var i = 1; i < items.Length; i++)
        {
            var x = items[i];
            var j = i - 1;
            while (j >= 0 && items[j].DistanceSquared < x.DistanceSquared)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }
}
