using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

using static Skylark.Engine.Physics.Checks;

namespace Skylark.Engine.Physics;

/// <summary>A box of full extents <see cref="Size"/>, centred on <see cref="Collider.Centre"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Every side of a box must be above 0.");
            _size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(out Vector3 innerOffset)
    {
        innerOffset = Vector3.Zero;
        return new BoxShape(_size.ToJ());
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = Positive(value, nameof(Radius)); ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(out Vector3 innerOffset)
    {
        innerOffset = Vector3.Zero;
        return new SphereShape(_radius);
    }
}

/// <summary>A round shape along the object's y axis: a radius and a full height.</summary>
public abstract class RoundCollider : Collider
{
    private float _radius = 0.5f;
    private float _height;

    private protected RoundCollider(float height) => _height = height;

    public float Radius
    {
        get => _radius;
        set { _radius = Positive(value, nameof(Radius)); ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = Positive(value, nameof(Height)); ShapeChanged(); }
    }
}

/// <summary>A capsule along the object's y axis; <see cref="Height"/> is the full length, caps included.</summary>
public sealed class CapsuleCollider : RoundCollider
{
    public CapsuleCollider() : base(2f) { }

    internal override RigidBodyShape CreateShape(out Vector3 innerOffset)
    {
        innerOffset = Vector3.Zero;
        // A height below two radii is a sphere; the library takes the straight part only.
        return new CapsuleShape(Radius, MathF.Max(0f, Height - 2f * Radius));
    }
}

/// <summary>A cylinder along the object's y axis, centred.</summary>
public sealed class CylinderCollider : RoundCollider
{
    public CylinderCollider() : base(1f) { }

    internal override RigidBodyShape CreateShape(out Vector3 innerOffset)
    {
        innerOffset = Vector3.Zero;
        return new CylinderShape(Height, Radius);
    }
}

/// <summary>A cone along the object's y axis: base at -Height/2, apex at +Height/2 (around <see cref="Collider.Centre"/>).</summary>
public sealed class ConeCollider : RoundCollider
{
    public ConeCollider() : base(1f) { }

    internal override RigidBodyShape CreateShape(out Vector3 innerOffset)
    {
        // The library's cone sits on its centre of mass (apex at +3h/4); move it so the box of the cone is centred.
        innerOffset = new Vector3(0f, -Height / 4f, 0f);
        return new ConeShape(Radius, Height);
    }
}

/// <summary>
/// A static triangle mesh (terrain, large props), in its object's frame. A triangle (a, b, c) faces
/// the side that cross(b - a, c - a) points to; on a grid with x = i and z = j the order
/// (i,j), (i,j+1), (i+1,j) faces up. Rays and bodies coming from the back side pass through.
/// Always static: below a rigid body it still stays where its own object is.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    // The library's mesh (its edge table takes a while for tens of thousands of triangles) is made
    // on a worker as soon as the mesh is set, so attaching it only has to make the triangles.
    private Task<TriangleMesh>? _prepared;
    private Vector3 _preparedCentre;

    /// <summary>Replaces the mesh. Indices come in threes, each within the vertex array.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException($"Index count {indices.Length} is not a multiple of 3.", nameof(indices));
        for (var i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Index {indices[i]} at {i} is outside the {vertices.Length} vertices.", nameof(indices));
        for (var i = 0; i < vertices.Length; i++)
            if (!float.IsFinite(vertices[i].X + vertices[i].Y + vertices[i].Z))
                throw new ArgumentException($"Vertex {i} is not finite.", nameof(vertices));
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        Prepare();
        ShapeChanged();
    }

    private void Prepare()
    {
        var (v, ix, centre) = (_vertices, _indices, Centre);
        _preparedCentre = centre;
        _prepared = ix.Length == 0 ? null : Task.Run(() => MakeMesh(v, ix, Vector3.Zero, Quaternion.Identity, centre));
    }

    private static TriangleMesh MakeMesh(Vector3[] vertices, int[] indices, Vector3 offset, Quaternion rotation, Vector3 centre)
    {
        var verts = new JVector[vertices.Length];
        for (var i = 0; i < verts.Length; i++)
            verts[i] = (offset + Vector3.Transform(vertices[i] + centre, rotation)).ToJ();
        // Degenerate triangles have no normal; leave them out rather than fail the whole mesh.
        return new TriangleMesh(verts, indices, true);
    }

    public int TriangleCount => _indices.Length / 3;

    internal override bool AlwaysStatic => true;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation)
    {
        if (_indices.Length == 0) return;
        var mesh = _prepared != null && offset == Vector3.Zero && rotation == Quaternion.Identity && _preparedCentre == Centre
            ? _prepared.GetAwaiter().GetResult()
            : MakeMesh(_vertices, _indices, offset, rotation, Centre);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
