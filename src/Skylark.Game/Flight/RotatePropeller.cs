using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Game.Flight;

/// <summary>Spins a decorative propeller about the world forward axis through <see cref="center"/>.</summary>
public sealed class RotatePropeller : Behaviour
{
    /// <summary>A fixed turn per frame; at this size it reads as a blur rather than a rotation.</summary>
    private const float DegreesPerFrame = 1500f;

    public SceneObject? center;

    protected override void OnFrame()
    {
        if (center == null) return;
        RotateAround(Transform, center.Transform.Position, Vector3.UnitZ, DegreesPerFrame);
    }

    internal static void RotateAround(Transform t, Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * FlightMath.Deg2Rad);
        t.Position = point + Vector3.Transform(t.Position - point, q);
        t.Rotation = q * t.Rotation;
    }
}
