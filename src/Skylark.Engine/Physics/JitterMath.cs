using System.Numerics;
using Jitter2.LinearMath;

namespace Skylark.Engine.Physics;

/// <summary>Conversions between our vector types and the physics library's.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    public static bool IsIdentity(Quaternion q) => q.X == 0f && q.Y == 0f && q.Z == 0f;

    /// <summary>The vector with its part along <paramref name="normal"/> removed, normalised; zero if nothing is left.</summary>
    public static Vector3 OnPlane(Vector3 v, Vector3 normal)
    {
        var p = v - Vector3.Dot(v, normal) * normal;
        var len = p.Length();
        return len > 1e-6f ? p / len : Vector3.Zero;
    }
}
