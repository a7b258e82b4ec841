using System.Numerics;
using Skylark.Engine.Core;

using static Skylark.Engine.Physics.Checks;

namespace Skylark.Engine.Physics;

/// <summary>
/// A wheel as a ray-cast suspension on the rigid body above it. Its object marks the top of the
/// suspension; the ray runs down the body's down axis for <see cref="SuspensionDistance"/> plus
/// <see cref="Radius"/>. Forward is the object's forward turned by <see cref="SteerAngle"/>.
/// </summary>
public sealed class WheelCollider : Component
{
    private float _radius = 0.3f;
    private float _suspension = 0.3f;
    private float _spring = 20000f;
    private float _damper = 2000f;
    private float _sideFriction = 1f;
    private float _rollingResistance = 0.015f;
    private float _motorTorque;
    private float _brakeTorque;
    private float _steerAngle;

    internal PhysicsWorld? World;
    internal bool Registered;
    internal RigidBody? Body;

    // Worked out in the step, then applied together with the body's other wheels.
    internal Vector3 StepForce;
    internal Vector3 StepPoint;
    internal float SpinSpeed;

    public float Radius { get => _radius; set => _radius = Positive(value, nameof(Radius)); }

    /// <summary>Rest length of the suspension, from the wheel's object to the wheel's centre.</summary>
    public float SuspensionDistance { get => _suspension; set => _suspension = NonNegative(value, nameof(SuspensionDistance)); }

    /// <summary>Spring rate in N/m.</summary>
    public float Spring { get => _spring; set => _spring = NonNegative(value, nameof(Spring)); }

    /// <summary>Damping in N·s/m.</summary>
    public float Damper { get => _damper; set => _damper = NonNegative(value, nameof(Damper)); }

    /// <summary>Sideways grip as a share of the load on the wheel.</summary>
    public float SideFriction { get => _sideFriction; set => _sideFriction = NonNegative(value, nameof(SideFriction)); }

    /// <summary>Rolling resistance as a share of the load on the wheel.</summary>
    public float RollingResistance { get => _rollingResistance; set => _rollingResistance = NonNegative(value, nameof(RollingResistance)); }

    /// <summary>Driving torque in N·m; negative drives backwards.</summary>
    public float MotorTorque { get => _motorTorque; set => _motorTorque = Finite(value, nameof(MotorTorque)); }

    public float BrakeTorque { get => _brakeTorque; set => _brakeTorque = NonNegative(value, nameof(BrakeTorque)); }

    /// <summary>Steering in degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle { get => _steerAngle; set => _steerAngle = Finite(value, nameof(SteerAngle)); }

    /// <summary>Which layers the suspension ray meets.</summary>
    public int LayerMask { get; set; } = PhysicsWorld.AllLayers;

    public bool IsGrounded { get; internal set; }

    /// <summary>The ground under the wheel in the last step, when grounded.</summary>
    public RayHit GroundHit { get; internal set; }

    /// <summary>How far the spring is pressed in, metres.</summary>
    public float Compression { get; internal set; }

    /// <summary>Load on the wheel in the last step, newtons.</summary>
    public float SuspensionForce { get; internal set; }

    /// <summary>Distance from the wheel's object to the wheel's centre in the last step.</summary>
    public float SuspensionLength { get; internal set; }

    /// <summary>Spin in revolutions per minute; positive rolls forward.</summary>
    public float Rpm => SpinSpeed * 60f / (2f * MathF.PI);

    /// <summary>Spin angle in degrees, 0 to 360.</summary>
    public float RotationAngle { get; internal set; }

    /// <summary>The rigid body this wheel holds up, if any.</summary>
    public RigidBody? AttachedBody => Body;

    /// <summary>Where to draw the wheel: its centre and rotation, steering and spin included.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var up = Body != null ? Body.Transform.Up : Transform.Up;
        var length = Registered ? SuspensionLength : _suspension;
        position = Transform.Position - up * length;
        rotation = Transform.Rotation
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, RotationAngle * MathF.PI / 180f);
    }

    protected internal override void ActiveChanged(bool active) => RefreshRegistration();

    protected internal override void Detached()
    {
        if (Registered) World!.Unregister(this);
    }

    private void RefreshRegistration()
    {
        var want = !IsDestroyed && Owner.ActiveInHierarchy;
        if (want == Registered) return;
        if (want)
        {
            SuspensionLength = _suspension;
            PhysicsWorld.Of(Runtime).Register(this);
        }
        else
        {
            World!.Unregister(this);
            IsGrounded = false;
        }
    }
}
