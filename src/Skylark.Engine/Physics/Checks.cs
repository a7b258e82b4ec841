/*
 * Guards that physics setters run before storing a value: the float checks return what they were
 * given, so check and assignment fit one expression, and a throw leaves the old value in place.
 * NaN and infinities fail them all.
 */
using System.Numerics;

namespace Skylark.Engine.Physics;

/// <summary>The argument checks of the physics components' settings.</summary>
internal static class Checks
{
    public static float Positive(float value, string name) =>
        float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(name, value, "Must be a finite number above 0.");

    public static float NonNegative(float value, string name) =>
        float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(name, value, "Must be a finite number, 0 or more.");

    public static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "Must be finite.");

    public static void Finite(Vector3 v, string name)
    {
        // Tests each component by itself, since a sum of large finite ones could overflow to
        // infinity.
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, "Must be finite.");
    }
}
