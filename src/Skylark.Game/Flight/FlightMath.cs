using System.Numerics;

namespace Skylark.Game.Flight;

/// <summary>The flight scripts' small vector and number rules, kept pure so they can be checked on plain values.</summary>
internal static class FlightMath
{
    public const float Deg2Rad = 0.017453292f;

    /// <summary>Unit vector, or zero when the vector is too short to have a direction.</summary>
    public static Vector3 Normalize0(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>Where v lies between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;

    /// <summary>Throttle after one step: closes a fixed fraction of the gap, whatever the step time.</summary>
    public static float ThrottleStep(float throttle, float input, float changeSpeed) =>
        throttle + (input - throttle) * Clamp01(changeSpeed);

    /// <summary>Lift falls linearly from full at rest to none at the zero-lift speed; never any with a zero-lift speed of 0.</summary>
    public static float LiftPower(int forwardSpeed, float lift, float zeroLiftSpeed, float aeroFactor)
    {
        var zeroLiftFactor = InverseLerp(zeroLiftSpeed, 0f, forwardSpeed);
        return forwardSpeed * forwardSpeed * lift * zeroLiftFactor * aeroFactor;
    }

    /// <summary>Target angle from a control deflection, sent on as the remaining gap in radians.</summary>
    public static float AttitudeInput(float deflection, float maxAngleDegrees, float currentAngle) =>
        Math.Clamp(deflection * maxAngleDegrees * Deg2Rad - currentAngle, -1f, 1f);
}
