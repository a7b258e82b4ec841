using Skylark.Engine.Core;

namespace Skylark.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's pose, while the object is active.</summary>
public sealed class MeshRenderer : Component, IListedInScene
{
    private RenderScene? _scene;

    public MeshRenderer() { }

    public MeshRenderer(Mesh? mesh, Material? material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh? Mesh { get; set; }

    /// <summary>No material draws plain white.</summary>
    public Material? Material { get; set; }

    /// <summary>Kept for scene data; the host draws no shadows.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Hidden renderers stay in the scene's list but are not drawn.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>True when the host should draw it (before camera culling).</summary>
    public bool ShouldDraw => Visible && Mesh != null && Mesh.VertexCount > 0 && !IsDestroyed && IsAttached && Owner.ActiveInHierarchy;

    /// <summary>The mesh's box carried into world space by the object's pose.</summary>
    public BoxBounds WorldBounds => Mesh == null
        ? new BoxBounds(Transform.Position, default)
        : Mesh.Bounds.Transformed(Transform.WorldMatrix);

    int IListedInScene.SceneSlot { get; set; } = -1;

    protected internal override void ActiveChanged(bool active)
    {
        _scene ??= RenderScene.Of(Runtime);
        if (active && !IsDestroyed) _scene.Add(this);
        else _scene.Remove(this);
    }

    protected internal override void Detached() => _scene?.Remove(this);
}
