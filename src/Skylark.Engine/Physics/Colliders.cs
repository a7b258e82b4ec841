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
/// Always static: below a rigid body it still stays where its own object is. A large mesh joins
/// the world a few tiles a step, those near bodies first; rays see all of it from the start.
/// </summary>
public sealed class MeshCollider : Collider
{
    private CollisionMesh? _mesh;
    // Set from vertex arrays, the library's mesh (its edge table takes a while for tens of
    // thousands of triangles) is made on a worker, so attaching it does not wait for it.
    private Task<CollisionMesh>? _later;

    /// <summary>Replaces the mesh. Indices come in threes, each within the vertex array.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        var later = CollisionMesh.Later(vertices, indices);
        ReleaseMesh();
        _later = later;
        ShapeChanged();
    }

    /// <summary>Replaces the mesh with one made ready ahead (<see cref="CollisionMesh.Build(Vector3[], int[])"/>).</summary>
    public void SetMesh(CollisionMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ReleaseMesh();
        _mesh = mesh;
        ShapeChanged();
    }

    private void ReleaseMesh()
    {
        _mesh?.Release(this);
        _mesh = null;
        _later = null;
    }

    /// <summary>The mesh as set (waiting for it if it is still being made on its worker).</summary>
    internal CollisionMesh? Mesh
    {
        get
        {
            if (_later != null)
            {
                _mesh = _later.GetAwaiter().GetResult();
                _later = null;
            }
            return _mesh;
        }
    }

    public int TriangleCount => Mesh?.TriangleCount ?? 0;

    internal override bool AlwaysStatic => true;

    /// <summary>True while the mesh is still being made on its worker.</summary>
    internal bool IsBeingMade => _later is { IsCompleted: false };

    /// <summary>The mesh to attach, with <see cref="Collider.Centre"/> applied (remade for a centre it was not made with).</summary>
    internal CollisionMesh? MeshForAttach()
    {
        var mesh = Mesh;
        if (mesh == null || mesh.ShapeCount == 0 || mesh.Offset == Centre) return mesh;
        var moved = CollisionMesh.Build(mesh.Vertices, mesh.Indices, Centre);
        mesh.Release(this);
        _mesh = moved;
        return moved;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation) =>
        throw new NotSupportedException("Mesh colliders join the world tile by tile.");

    protected internal override void Detached()
    {
        base.Detached();
        _mesh?.Release(this);
    }
}
