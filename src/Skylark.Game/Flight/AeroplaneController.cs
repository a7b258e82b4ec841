using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Ui;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Flight;

/// <summary>
/// Turns the control inputs of one physics step into thrust, lift, drag and torque on the
/// aircraft's rigid body, and keeps the flight readouts of the HUD.
/// </summary>
public sealed class AeroplaneController : Behaviour
{
    private static readonly Vector3 WorldUp = Vector3.UnitY;

    public static AeroplaneController? _instances;

    // Tuning, set per aircraft.
    public float m_MaxEnginePower = 40f;
    public float m_Lift = 0.002f;
    public float m_ZeroLiftSpeed = 300f;
    public float m_RollEffect = 1f;
    public float m_PitchEffect = 1f;
    public float m_YawEffect = 0.2f;
    public float m_BankedTurnEffect = 0.5f;
    public float m_AerodynamicEffect = 0.02f;
    public float m_AutoTurnPitch = 0.5f;
    public float m_AutoRollLevel = 0.2f;
    public float m_AutoPitchLevel = 0.2f;
    public float m_AirBrakesEffect = 3f;
    public float m_ThrottleChangeSpeed = 0.3f;
    public float m_DragIncreaseFactor = 0.001f;

    public float fuel = 100f;
    public float traveledDistance;

    // HUD labels, set per scene.
    public Label? SpeedText;
    public Label? SpeedTextDash;
    public Label? GroundText;
    public Label? FuelText;
    public Label? AltitudeText;
    public Label? AltitudeTextDash;

    private RigidBody? m_Body;
    private float m_OriginalDrag;
    private float m_OriginalAngularDrag;
    private float m_AeroFactor;
    private float m_BankedTurnAmount;
    private bool m_Immobilized;
    private readonly List<WheelCollider> _wheels = new();

    public float RollInput { get; private set; }
    public float PitchInput { get; private set; }
    public float YawInput { get; private set; }
    public float ThrottleInput { get; private set; }
    public bool AirBrakes { get; private set; }
    public float RollAngle { get; private set; }
    public float PitchAngle { get; private set; }
    public int ForwardSpeed { get; private set; }
    public float Throttle { get; private set; }
    public float EnginePower { get; private set; }
    public float MaxEnginePower => m_MaxEnginePower;
    public float Altitude { get; private set; }

    /// <summary>How well the nose points along the velocity, 0 to 1.</summary>
    internal float AeroFactor => m_AeroFactor;

    /// <summary>The world force and torque handed to the body in the last step.</summary>
    internal Vector3 LastForce { get; private set; }
    internal Vector3 LastTorque { get; private set; }

    protected override void OnCreate() => _instances = this;

    protected override void OnFirstActivate()
    {
        m_Body = GetComponent<RigidBody>();
        if (m_Body != null)
        {
            m_OriginalDrag = m_Body.Drag;
            m_OriginalAngularDrag = m_Body.AngularDrag;
        }
        foreach (var child in Owner.Children)
        {
            _wheels.Clear();
            child.GetComponentsInChildren(_wheels);
            foreach (var wheel in _wheels) wheel.MotorTorque = 0.18f;
        }
    }

    public void Immobilize() => m_Immobilized = true;

    public void Reset() => m_Immobilized = false;

    /// <summary>One simulation step; the active control component calls it once per physics step.</summary>
    public void Move(float rollInput, float pitchInput, float yawInput, float throttleInput, bool airBrakes)
    {
        var body = m_Body ?? throw new InvalidOperationException($"{Owner.Path} has no rigid body for its flight model.");
        var dt = Clock.StepDelta;

        RollInput = rollInput;
        PitchInput = pitchInput;
        YawInput = yawInput;
        ThrottleInput = throttleInput;
        AirBrakes = airBrakes;

        ClampInputs();
        CalculateRollAndPitchAngles();
        AutoLevel();
        CalculateForwardSpeed(body, dt);
        ControlThrottle();
        CalculateDrag(body);
        CaluclateAerodynamicEffect(body, dt);
        CalculateLinearForces(body);
        CalculateTorque(body);
        CalculateAltitude();
    }

    private void ClampInputs()
    {
        RollInput = Math.Clamp(RollInput, -1f, 1f);
        PitchInput = Math.Clamp(PitchInput, -1f, 1f);
        YawInput = Math.Clamp(YawInput, -1f, 1f);
        ThrottleInput = Math.Clamp(ThrottleInput, -1f, 1f);
    }

    private void CalculateRollAndPitchAngles()
    {
        var flatForward = Transform.Forward;
        flatForward.Y = 0f;
        // Nose straight up or down: no horizon to measure against, keep the last angles. Rounding
        // leaves a vertical nose a few millionths off, so "too short to normalise" counts as vertical.
        flatForward = FlightMath.Normalize0(flatForward);
        if (flatForward == Vector3.Zero) return;
        var localFlatForward = Transform.InverseTransformDirection(flatForward);
        PitchAngle = MathF.Atan2(localFlatForward.Y, localFlatForward.Z);
        var flatRight = Vector3.Cross(WorldUp, flatForward);
        var localFlatRight = Transform.InverseTransformDirection(flatRight);
        RollAngle = MathF.Atan2(localFlatRight.Y, localFlatRight.X);
    }

    private void AutoLevel()
    {
        m_BankedTurnAmount = MathF.Sin(RollAngle);
        if (RollInput == 0f) RollInput = -RollAngle * m_AutoRollLevel;
        if (PitchInput == 0f)
            PitchInput = -PitchAngle * m_AutoPitchLevel - MathF.Abs(m_BankedTurnAmount * m_BankedTurnAmount * m_AutoTurnPitch);
    }

    private void CalculateForwardSpeed(RigidBody body, float dt)
    {
        var v = Transform.InverseTransformDirection(body.Velocity).Z;
        ForwardSpeed = (int)MathF.Max(0f, v);
        Ui.ReadoutText.Write(SpeedText, ForwardSpeed);
        Ui.ReadoutText.Write(SpeedTextDash, ForwardSpeed);

        traveledDistance += (int)v * dt;
        Ui.ReadoutText.Write(GroundText, traveledDistance, "F0");

        var rate = Preferences.GetInt("modenum", 0) == 0 ? 0.002f : 0.001f;
        fuel -= v * rate * dt;
        Ui.ReadoutText.Write(FuelText, fuel, "F0", "%");

        // Out of fuel: the level starts again with a fresh aircraft.
        if (fuel < 1f) Scenes.Load(2);
    }

    private void ControlThrottle()
    {
        if (m_Immobilized) ThrottleInput = -0.5f;
        Throttle = FlightMath.ThrottleStep(Throttle, ThrottleInput, m_ThrottleChangeSpeed);
        EnginePower = Throttle * m_MaxEnginePower;
    }

    private void CalculateDrag(RigidBody body)
    {
        var extraDrag = body.Velocity.Length() * m_DragIncreaseFactor;
        body.Drag = AirBrakes ? (m_OriginalDrag + extraDrag) * m_AirBrakesEffect : m_OriginalDrag + extraDrag;
        body.AngularDrag = m_OriginalAngularDrag * ForwardSpeed;
    }

    private void CaluclateAerodynamicEffect(RigidBody body, float dt)
    {
        var velocity = body.Velocity;
        if (!(velocity.Length() > 0f)) return;
        var forward = Transform.Forward;
        var along = Vector3.Dot(forward, FlightMath.Normalize0(velocity));
        m_AeroFactor = along * along;

        var newVelocity = Vector3.Lerp(velocity, forward * ForwardSpeed,
            FlightMath.Clamp01(m_AeroFactor * ForwardSpeed * m_AerodynamicEffect * dt));
        body.Velocity = newVelocity;

        // A zero velocity has no direction to turn toward.
        if (newVelocity.LengthSquared() < 1e-12f) return;
        var target = Transform.LookRotation(newVelocity, Transform.Up);
        body.Rotation = Quaternion.Slerp(body.Rotation, target, FlightMath.Clamp01(m_AerodynamicEffect * dt));
    }

    private void CalculateLinearForces(RigidBody body)
    {
        var forward = Transform.Forward;
        var velocity = body.Velocity;
        var force = EnginePower * forward;
        var liftDirection = FlightMath.Normalize0(Vector3.Cross(velocity, Transform.Right));
        var liftPower = FlightMath.LiftPower(ForwardSpeed, m_Lift, m_ZeroLiftSpeed, m_AeroFactor);
        force += liftPower * liftDirection;
        LastForce = force;
        body.AddForce(force);
    }

    private void CalculateTorque(RigidBody body)
    {
        var torque = Vector3.Zero;
        torque += PitchInput * m_PitchEffect * Transform.Right;
        torque += YawInput * m_YawEffect * Transform.Up;
        torque += -RollInput * m_RollEffect * Transform.Forward;
        torque += m_BankedTurnAmount * m_BankedTurnEffect * Transform.Up;
        torque *= ForwardSpeed * m_AeroFactor;
        LastTorque = torque;
        body.AddTorque(torque);
    }

    private void CalculateAltitude()
    {
        var origin = Transform.Position - 10f * WorldUp;
        var h = PhysicsWorld.Of(Runtime).RayCast(origin, -WorldUp, float.PositiveInfinity, out var hit)
            ? hit.Distance + 10f
            : Transform.Position.Y;
        Altitude = MathF.Truncate(h);
        Ui.ReadoutText.Write(AltitudeText, h, "G7");
        Ui.ReadoutText.Write(AltitudeTextDash, (int)h);
        var gm = GameManager.instance;
        if (gm != null && gm.AltitideSlider != null) gm.AltitideSlider.Value = h / 1000f;
    }
}
