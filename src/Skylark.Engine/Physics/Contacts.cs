using System.Numerics;
using Jitter2.Collision.Shapes;
using Skylark.Engine.Core;

namespace Skylark.Engine.Physics;

/// <summary>
/// A shape attached to a scene object that takes part in collisions and trigger volumes. On an object
/// with a <see cref="RigidBody"/> (or below one) it moves with that body; otherwise it is static and
/// follows its object's transform.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _enabled = true;
    private Vector3 _centre;

    /// <summary>A trigger reports entries and never pushes. Can change at any time.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.TriggerChanged(this);
        }
    }

    /// <summary>A disabled collider leaves the world until enabled again.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshRegistration();
        }
    }

    /// <summary>Offset of the shape from its object's origin, in the object's frame.</summary>
    public Vector3 Centre
    {
        get => _centre;
        set { _centre = value; ShapeChanged(); }
    }

    /// <summary>The collision layer, which is its object's layer.</summary>
    public int Layer => Owner.Layer;

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public RigidBody? AttachedBody { get; internal set; }

    // World bookkeeping, owned by PhysicsWorld.
    internal PhysicsWorld? World;
    internal bool Registered;
    internal bool ShapesDirty = true;
    internal int Id;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal Vector3 StaticPosition;
    internal Quaternion StaticRotation;

    /// <summary>Mesh colliders stay static even below a rigid body.</summary>
    internal virtual bool AlwaysStatic => false;

    /// <summary>Adds this collider's shapes, placed at <paramref name="offset"/> and turned by <paramref name="rotation"/> in the host body's frame.</summary>
    internal virtual void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation)
    {
        var inner = CreateShape(out var innerOffset);
        var translation = offset + Vector3.Transform(_centre + innerOffset, rotation);
        if (translation == Vector3.Zero && JitterMath.IsIdentity(rotation)) into.Add(inner);
        else into.Add(new TransformedShape(inner, translation.ToJ(), rotation.ToJMatrix()));
    }

    /// <summary>The convex shape centred on its own origin, and where that origin sits in the collider's frame.</summary>
    internal virtual RigidBodyShape CreateShape(out Vector3 innerOffset) => throw new NotSupportedException();

    protected void ShapeChanged()
    {
        ShapesDirty = true;
        World?.MarkDirty();
    }

    protected internal override void ActiveChanged(bool active) => RefreshRegistration();

    protected internal override void Detached()
    {
        if (Registered) World!.Unregister(this);
    }

    private void RefreshRegistration()
    {
        if (!IsAttached) return;
        var want = _enabled && !IsDestroyed && Owner.ActiveInHierarchy;
        if (want == Registered) return;
        if (want) PhysicsWorld.Of(Runtime).Register(this);
        else World!.Unregister(this);
    }
}

/// <summary>A collision reported to both objects' behaviours.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider other)
    {
        Collider = collider;
        Other = other;
    }

    public Collision(Collider collider, Collider other, Vector3 point, Vector3 normal)
        : this(collider, other)
    {
        Point = point;
        Normal = normal;
    }

    /// <summary>The collider of the object being told.</summary>
    public Collider Collider { get; }

    /// <summary>The collider it hit.</summary>
    public Collider Other { get; }

    public SceneObject OtherObject => Other.Owner;

    /// <summary>A world point of the first contact.</summary>
    public Vector3 Point { get; }

    /// <summary>The contact normal, pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }
}
