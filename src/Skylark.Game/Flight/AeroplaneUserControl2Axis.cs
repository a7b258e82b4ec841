using Skylark.Engine.Core;

namespace Skylark.Game.Flight;

/// <summary>Arrow scheme: the named axes steer and the throttle runs by itself to full, and to none with the air brakes.</summary>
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

        var plane = m_Aeroplane!;
        var roll = FlightMath.AttitudeInput(x, maxRollAngle, plane.RollAngle);
        var pitch = FlightMath.AttitudeInput(y, maxPitchAngle, plane.PitchAngle);
        // Full power, or none with the air brakes. The flight model closes the gap to this itself:
        // handing it the gap instead would park the throttle at half, too little to leave the runway.
        var throttle = airBrakes ? 0f : 1f;
        plane.Move(roll, pitch, 0f, throttle, airBrakes);
    }
}
