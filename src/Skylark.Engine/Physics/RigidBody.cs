using System.Numerics;
using Jitter2.Dynamics;
using Skylark.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

using static Skylark.Engine.Physics.Checks;

namespace Skylark.Engine.Physics;

/// <summary>How a force added to a body is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons (or newton-metres), acting over the coming step.</summary>
    Force,
    /// <summary>Newton-seconds, all at once.</summary>
    Impulse,
    /// <summary>A change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration over the coming step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>Axes of the world along or about which a body may not move.</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 0,
    FreezePositionY = 1 << 1,
    FreezePositionZ = 1 << 2,
    FreezeRotationX = 1 << 3,
    FreezeRotationY = 1 << 4,
    FreezeRotationZ = 1 << 5,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object move under forces, gravity and collisions. Its shapes are the colliders on its
/// object and on children that have no rigid body of their own. The object's transform follows the
/// body after every step; moving the transform from outside teleports the body.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _canSleep = true;
    private BodyConstraints _constraints;
    private Vector3 _centreOfMass;
    private float _friction = 0.5f;
    private float _restitution;
    private bool _continuous;

    // Kept while the body is out of the world, and handed over when it joins.
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // Contributions for the coming step.
    internal Vector3 PendingForce;
    internal Vector3 PendingImpulse;
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingVelocityChange;
    internal Vector3 PendingTorque;
    internal Vector3 PendingAngularImpulse;
    internal Vector3 PendingAngularAcceleration;
    internal Vector3 PendingAngularVelocityChange;
    internal bool HasPending;

    internal PhysicsWorld? World;
    internal JBody? Body;
    internal bool MassDirty;
    internal Vector3 LastPosition;
    internal Quaternion LastRotation;
    internal readonly List<WheelCollider> Wheels = new();

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a finite number above 0.");
            _mass = value;
            MassDirty = true;
            World?.MarkDirty();
        }
    }

    /// <summary>Linear drag: every step the velocity is multiplied by 1 / (1 + Drag × step).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = NonNegative(value, nameof(Drag));
    }

    /// <summary>Angular drag, by the same formula as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = NonNegative(value, nameof(AngularDrag));
    }

    /// <summary>A kinematic body moves only where its transform or velocity takes it, and pushes others.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body == null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                Body.Velocity = default;
                Body.AngularVelocity = default;
            }
            MassDirty = true;
            World?.MarkDirty();
            ClearPending();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>False keeps the body awake for ever (the player's aircraft).</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            if (Body != null) Body.DeactivationTime = value ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
            if (!value) WakeUp();
        }
    }

    /// <summary>World axes along or about which the body may not move.</summary>
    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if ((value & ~BodyConstraints.FreezeAll) != 0) throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown constraint flags.");
            _constraints = value;
            ApplyConstraints();
        }
    }

    /// <summary>Where the body turns about, in its object's frame. Moving it moves the shapes' balance point.</summary>
    public Vector3 CentreOfMass
    {
        get => _centreOfMass;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) throw new ArgumentOutOfRangeException(nameof(value), value, "Centre of mass must be finite.");
            _centreOfMass = value;
            World?.CentreOfMassChanged(this);
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = NonNegative(value, nameof(Friction));
            if (Body != null) Body.Friction = value;
        }
    }

    /// <summary>Bounciness, 0 to 1.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Restitution must be between 0 and 1.");
            _restitution = value;
            if (Body != null) Body.Restitution = value;
        }
    }

    /// <summary>Sweeps fast motion so that a small fast body does not pass through thin walls.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body != null) Body.EnableCcd = value;
        }
    }

    /// <summary>World velocity in m/s.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToN() : _velocity;
        set
        {
            Finite(value, nameof(Velocity));
            if (Body != null) Body.Velocity = value.ToJ();
            else _velocity = value;
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToN() : _angularVelocity;
        set
        {
            Finite(value, nameof(AngularVelocity));
            if (Body != null) Body.AngularVelocity = value.ToJ();
            else _angularVelocity = value;
        }
    }

    /// <summary>World position of the object; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Finite(value, nameof(Position));
            Transform.Position = value;
            World?.Teleport(this);
        }
    }

    /// <summary>World rotation of the object; setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            World?.Teleport(this);
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCentreOfMass => Transform.Position + Vector3.Transform(_centreOfMass, Transform.Rotation);

    public bool IsSleeping => Body != null && !Body.IsActive;

    /// <summary>True while the body is in a physics world (its object active).</summary>
    public bool IsSimulated => Body != null;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Adds a world-space force for the coming step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Finite(force, nameof(force));
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        HasPending = true;
    }

    /// <summary>Adds a force given along the object's own axes.</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Transform.Rotation), mode);

    /// <summary>Adds a world-space torque for the coming step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        Finite(torque, nameof(torque));
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.VelocityChange: PendingAngularVelocityChange += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        HasPending = true;
    }

    /// <summary>Adds a torque given about the object's own axes.</summary>
    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(localTorque, Transform.Rotation), mode);

    /// <summary>A world force at a world point: the force, plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - WorldCentreOfMass, force), mode);
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCentreOfMass);

    internal void ClearPending()
    {
        PendingForce = PendingImpulse = PendingAcceleration = PendingVelocityChange = default;
        PendingTorque = PendingAngularImpulse = PendingAngularAcceleration = PendingAngularVelocityChange = default;
        HasPending = false;
    }

    /// <summary>Copies every setting onto a freshly made library body.</summary>
    internal void Configure(JBody body)
    {
        Body = body;
        body.Tag = this;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = _useGravity;
        body.Friction = _friction;
        body.Restitution = _restitution;
        body.EnableCcd = _continuous;
        body.DeactivationTime = _canSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.SetMassInertia(_mass);
        ApplyConstraints();
        body.Velocity = _velocity.ToJ();
        body.AngularVelocity = _angularVelocity.ToJ();
    }

    /// <summary>Keeps the motion when the body leaves the world, for when it comes back.</summary>
    internal void Release()
    {
        if (Body != null)
        {
            _velocity = Body.Velocity.ToN();
            _angularVelocity = Body.AngularVelocity.ToN();
        }
        Body = null;
        Wheels.Clear();
        ClearPending();
    }

    internal void ApplyConstraints()
    {
        if (Body == null) return;
        var axes = MotionAxes.All;
        if ((_constraints & BodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((_constraints & BodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((_constraints & BodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((_constraints & BodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((_constraints & BodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((_constraints & BodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        Body.AllowedMotion = _constraints == BodyConstraints.FreezeAll ? MotionAxes.None : axes;
    }

    protected internal override void ActiveChanged(bool active) => RefreshRegistration();

    protected internal override void Detached()
    {
        if (Body != null) World!.RemoveBody(this);
    }

    private void RefreshRegistration()
    {
        var want = !IsDestroyed && Owner.ActiveInHierarchy;
        if (want == (Body != null)) return;
        if (want) PhysicsWorld.Of(Runtime).AddBody(this);
        else World!.RemoveBody(this);
    }
}
