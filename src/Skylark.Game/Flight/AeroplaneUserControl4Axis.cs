/*
 * Flies the aircraft from the on-screen stick and slider on each physics step. The stick sets
 * target bank and pitch angles, and what reaches Move is the gap still left to them, so the input
 * fades as the aircraft gets there.
 */
using Skylark.Engine.Core;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Flight;

/// <summary>Joystick scheme: the on-screen stick steers, the throttle slider sets the power once the engine runs.</summary>
public sealed class AeroplaneUserControl4Axis : Behaviour
{
    public float maxRollAngle = 80f;
    public float maxPitchAngle = 80f;

    public AeroplaneController? m_Aeroplane;
    public float m_Throttle;
    public bool m_AirBrakes;
    public float m_Yaw;

    protected override void OnCreate() => m_Aeroplane = GetComponent<AeroplaneController>();

    protected override void OnPhysicsStep()
    {
        var joysticks = JoystickManager.instance;
        var stick = joysticks?.variableJoyStick;
        var x = stick?.Horizontal ?? 0f;
        var y = stick?.Vertical ?? 0f;

        m_AirBrakes = Input.GetButton("Fire1");
        m_Yaw = x;
        var gm = GameManager.instance;
        // Zero until the engine has started, and also when no slider is published.
        m_Throttle = gm != null && gm.engineStrted ? joysticks?.throttleSlider?.Value ?? 0f : 0f;

        var plane = m_Aeroplane!;
        // Half stick at 80 degrees asks for about 0.698 rad; already banked 0.2, the input is
        // 0.498.
        var roll = FlightMath.AttitudeInput(x, maxRollAngle, plane.RollAngle);
        var pitch = FlightMath.AttitudeInput(y, maxPitchAngle, plane.PitchAngle);
        plane.Move(roll, pitch, m_Yaw, m_Throttle, m_AirBrakes);
    }
}
