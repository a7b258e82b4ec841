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
    private const float MinTurningSpeed = 1f;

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

    // Handling terms beyond the basic model; each is off at its default of 0.

    /// <summary>Below this forward speed the wing gives up and the nose drops by itself.</summary>
    public float m_StallSpeed;

    /// <summary>Nose-down pitch input once the speed is a tenth under the stall speed, from none at the stall speed.</summary>
    public float m_StallPitch;

    /// <summary>
    /// Pitch inertia that the turn term works with: in a banked turn the nose is carried round the
    /// horizon (pitched toward the inside of the turn) instead of sliding below it.
    /// </summary>
    public float m_TurnCoordination;

    /// <summary>Height over which the air, and with it the propeller's thrust, thins by a factor of e.</summary>
    public float m_ThrustLapseHeight;

    /// <summary>Height of the aircraft's origin above the ground when it stands on its wheels.</summary>
    public float m_StandingHeight;

    /// <summary>Brake torque on every wheel while the air brakes are on, so a landing roll comes to a stop.</summary>
    public float m_WheelBrakeTorque;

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
    private float _forwardSpeed;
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
        _wheels.Clear();
        foreach (var child in Owner.Children) child.GetComponentsInChildren(_wheels);
        foreach (var wheel in _wheels) wheel.MotorTorque = 0.18f;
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
        Stall();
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

    private void Stall()
    {
        // A wing stalls in the air; rolling on the wheels, the gear holds the nose.
        if (m_StallSpeed <= 0f || ForwardSpeed >= m_StallSpeed || OnWheels()) return;
        PitchInput += m_StallPitch * MathF.Min(1f, (1f - ForwardSpeed / m_StallSpeed) * 10f);
    }

    /// <summary>Whether any of the aircraft's wheels touches the ground.</summary>
    public bool OnWheels()
    {
        foreach (var wheel in _wheels)
            if (wheel.IsGrounded) return true;
        return false;
    }

    /// <summary>Air density relative to the ground's, by the world height.</summary>
    internal float AirDensity => m_ThrustLapseHeight > 0f ? MathF.Exp(-MathF.Max(0f, Transform.Position.Y) / m_ThrustLapseHeight) : 1f;

    private void CalculateForwardSpeed(RigidBody body, float dt)
    {
        var v = Transform.InverseTransformDirection(body.Velocity).Z;
        _forwardSpeed = MathF.Max(0f, v);
        ForwardSpeed = (int)_forwardSpeed;
        Ui.ReadoutText.Write(SpeedText, ForwardSpeed);
        Ui.ReadoutText.Write(SpeedTextDash, ForwardSpeed);

        // Flown distance, forwards or backwards: it never shrinks, and fuel never comes back.
        var flown = MathF.Abs(v);
        traveledDistance += (int)flown * dt;
        Ui.ReadoutText.Write(GroundText, traveledDistance, "F0");

        var rate = Preferences.GetInt("modenum", 0) == 0 ? 0.002f : 0.001f;
        fuel -= flown * rate * dt;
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
        if (m_WheelBrakeTorque > 0f)
            foreach (var wheel in _wheels) wheel.BrakeTorque = AirBrakes ? m_WheelBrakeTorque : 0f;
    }

    private void CaluclateAerodynamicEffect(RigidBody body, float dt)
    {
        var velocity = body.Velocity;
        if (!(velocity.Length() > 0f)) return;
        var forward = Transform.Forward;
        var along = Vector3.Dot(forward, FlightMath.Normalize0(velocity));
        m_AeroFactor = along * along;

        // Toward the unrounded forward speed: the whole-unit readout would shave up to one unit off
        // the speed at every step, a brake that grows with the effect and has nothing to do with the air.
        var newVelocity = Vector3.Lerp(velocity, forward * _forwardSpeed,
            FlightMath.Clamp01(m_AeroFactor * ForwardSpeed * m_AerodynamicEffect * dt));
        body.Velocity = newVelocity;

        // A creep of under a unit a second (the gear settling) has no direction worth turning the
        // nose toward: at rest it would swing the heading before the take-off roll begins.
        if (newVelocity.LengthSquared() < MinTurningSpeed * MinTurningSpeed) return;
        var target = Transform.LookRotation(newVelocity, Transform.Up);
        body.Rotation = Quaternion.Slerp(body.Rotation, target, FlightMath.Clamp01(m_AerodynamicEffect * dt));
    }

    private void CalculateLinearForces(RigidBody body)
    {
        var forward = Transform.Forward;
        var velocity = body.Velocity;
        var force = EnginePower * AirDensity * forward;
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
        torque += TurnCoordination(body);
        LastTorque = torque;
        body.AddTorque(torque);
    }

    /// <summary>
    /// The yaw a bank brings turns the aircraft about its own up axis, which in a bank points the
    /// nose below the horizon; a level turn also needs a pitch rate toward the inside. This holds
    /// the pitch rate at what a level turn at the present yaw rate needs, against the angular drag.
    /// </summary>
    private Vector3 TurnCoordination(RigidBody body)
    {
        if (m_TurnCoordination <= 0f) return Vector3.Zero;
        var up = Transform.Up;
        var right = Transform.Right;
        // Past about 75 degrees of bank the level turn's pitch rate runs away; hold it there.
        var upright = MathF.Max(Vector3.Dot(WorldUp, up), 0.26f);
        var yawRate = Vector3.Dot(body.AngularVelocity, up);
        var pitchRate = yawRate * Vector3.Dot(WorldUp, right) / upright;
        return m_TurnCoordination * body.AngularDrag * m_AeroFactor * pitchRate * right;
    }

    /// <summary>
    /// Distance straight down to the ground, past the aircraft's own colliders. A ray exactly along a
    /// terrain triangle's edge can slip between its two triangles, so a miss is tried once more a
    /// hair to the side.
    /// </summary>
    private bool GroundBelow(Vector3 position, out float distance)
    {
        distance = 0f;
        if (m_Body == null) return false;
        var physics = PhysicsWorld.Of(Runtime);
        if (!physics.RayCast(position, -WorldUp, float.PositiveInfinity, out var hit, ignore: m_Body)
            && !physics.RayCast(position + EdgeNudge, -WorldUp, float.PositiveInfinity, out hit, ignore: m_Body))
            return false;
        distance = hit.Distance;
        return true;
    }

    private static readonly Vector3 EdgeNudge = new(0.013f, 0f, 0.007f);

    private void CalculateAltitude()
    {
        // From the aircraft itself, past its own colliders, so the ray never starts inside the ground.
        var position = Transform.Position;
        var h = GroundBelow(position, out var distance) ? MathF.Max(0f, distance - m_StandingHeight) : position.Y;
        // Rounded, not truncated: a whole-number readout then never strays more than half a unit.
        Altitude = MathF.Round(h, MidpointRounding.AwayFromZero);
        Ui.ReadoutText.Write(AltitudeText, h, "G7");
        Ui.ReadoutText.Write(AltitudeTextDash, (int)Altitude);
        var gm = GameManager.instance;
        if (gm != null && gm.AltitideSlider != null) gm.AltitideSlider.Value = h / 1000f;
    }
}
