using Skylark.Engine.Core;

namespace Skylark.Game.Flight;

/// <summary>Arrow scheme: the named axes steer and the throttle runs by itself, held back by the air brakes.</summary>
public sealed class AeroplaneUserControl2Axis : Behaviour
{
    public float maxRollAngle = 80f;
    public float maxPitchAngle = 80f;

    public AeroplaneController? m_Aeroplane;

    protected override void OnCreate() => m_Aeroplane = GetComponent<AeroplaneController>();

    protected override void OnPhysicsStep()
    {
        var x = Input.GetAxis("Horizontal");
        var y = Input.GetAxis("Vertical");
        var airBrakes = Input.GetButton("Fire1");
        var throttle = airBrakes ? -1f : 1f;

        var plane = m_Aeroplane!;
        var roll = FlightMath.AttitudeInput(x, maxRollAngle, plane.RollAngle);
        var pitch = FlightMath.AttitudeInput(y, maxPitchAngle, plane.PitchAngle);
        // The gap between the wanted throttle (1, or 0 with air brakes) and the current one.
        throttle = Math.Clamp(throttle * 0.5f + 0.5f - plane.Throttle, -1f, 1f);
        plane.Move(roll, pitch, 0f, throttle, airBrakes);
    }
}
