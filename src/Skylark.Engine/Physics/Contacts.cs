using Skylark.Engine.Core;

namespace Skylark.Engine.Physics;

/// <summary>A shape attached to a scene object that takes part in collisions and trigger volumes.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports entries and never pushes.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>A collision reported to both objects' behaviours.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider other)
    {
        Collider = collider;
        Other = other;
    }

    /// <summary>The collider of the object being told.</summary>
    public Collider Collider { get; }

    /// <summary>The collider it hit.</summary>
    public Collider Other { get; }

    public SceneObject OtherObject => Other.Owner;
}
