using System.Numerics;

namespace Skylark.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RayHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly RigidBody? Body => Collider?.AttachedBody;
}
