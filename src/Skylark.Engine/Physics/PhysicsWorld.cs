using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skylark.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skylark.Engine.Physics;

/// <summary>
/// The rigid-body world of one runtime. The loop's fixed step drives it: transforms moved from
/// outside are pulled in, forces and wheels applied, the world stepped, poses pushed back to the
/// transforms, then trigger entries and new collisions are told to the behaviours of both objects.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem, IDisposable
{
    public const int LayerCount = 32;
    public const int AllLayers = -1;

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<Arbiter> _arbiterScratch = new();
    private readonly List<IDynamicTreeProxy> _wakeHits = new();
    private readonly uint[] _layerMasks = new uint[LayerCount];
    private bool _dirty;
    private int _nextColliderId = 1;
    private bool _disposed;

    public PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        _world.BroadPhaseFilter = new PairFilter(this);
        Array.Fill(_layerMasks, uint.MaxValue);
        _rayPre = RayPreFilter;
    }

    /// <summary>The physics world of that runtime, made on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime) => runtime.GetOrAddSystem(static r => new PhysicsWorld(r));

    public Vector3 Gravity
    {
        get => _world.Gravity.ToN();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Number of steps taken so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => _bodies.Count;

    public int ColliderCount => _colliders.Count;

    // ---- Layers ----------------------------------------------------------------------------

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> meet (both ways).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerMasks[a] & (1u << b)) != 0;
    }

    private bool LayersMeet(int a, int b) =>
        (uint)a >= LayerCount || (uint)b >= LayerCount || (_layerMasks[a] & (1u << b)) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Layers run from 0 to {LayerCount - 1}.");
    }

    // ---- Registration ----------------------------------------------------------------------

    internal void MarkDirty() => _dirty = true;

    internal void Register(Collider c)
    {
        c.World = this;
        c.Registered = true;
        c.ShapesDirty = true;
        _colliders.Add(c);
        _dirty = true;
    }

    internal void Unregister(Collider c)
    {
        Detach(c);
        c.Registered = false;
        _colliders.Remove(c);
    }

    internal void AddBody(RigidBody rb)
    {
        rb.World = this;
        var body = _world.CreateRigidBody();
        var rot = rb.Transform.Rotation;
        body.Position = (rb.Transform.Position + Vector3.Transform(rb.CentreOfMass, rot)).ToJ();
        body.Orientation = rot.ToJ();
        rb.Configure(body);
        rb.LastPosition = rb.Transform.Position;
        rb.LastRotation = rb.Transform.Rotation;
        rb.MassDirty = true;
        _bodies.Add(rb);
        // Colliders below it may have been static until now.
        _dirty = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        var body = rb.Body!;
        foreach (var c in _colliders)
        {
            if (c.AttachedBody != rb) continue;
            ForgetShapes(c);
            c.AttachedBody = null;
            c.ShapesDirty = true;
        }
        rb.Release();
        _world.Remove(body);
        _bodies.Remove(rb);
        _dirty = true;
    }

    internal void Register(WheelCollider w)
    {
        w.World = this;
        w.Registered = true;
        _wheels.Add(w);
        _dirty = true;
    }

    internal void Unregister(WheelCollider w)
    {
        w.Registered = false;
        w.Body?.Wheels.Remove(w);
        w.Body = null;
        _wheels.Remove(w);
    }

    internal void CentreOfMassChanged(RigidBody rb)
    {
        if (rb.Body == null) return;
        Teleport(rb);
        foreach (var c in _colliders)
            if (c.AttachedBody == rb) c.ShapesDirty = true;
        _dirty = true;
    }

    /// <summary>Moves the body to where its transform now is.</summary>
    internal void Teleport(RigidBody rb)
    {
        if (rb.Body == null) return;
        var pos = rb.Transform.Position;
        var rot = rb.Transform.Rotation;
        rb.Body.Position = (pos + Vector3.Transform(rb.CentreOfMass, rot)).ToJ();
        rb.Body.Orientation = rot.ToJ();
        rb.LastPosition = pos;
        rb.LastRotation = rot;
        // A body put somewhere new must look at its new surroundings, even if it was asleep.
        if (!rb.IsKinematic) rb.Body.SetActivationState(true);
    }

    /// <summary>A collider that stops being a trigger starts pushing at once; one that becomes a trigger drops its contacts.</summary>
    internal void TriggerChanged(Collider c)
    {
        if (!c.Registered) return;
        var body = c.StaticBody ?? (c.Shapes.Count > 0 ? c.Shapes[0].RigidBody : null);
        if (body == null) return;
        if (!c.IsTrigger)
        {
            WakeOverlapping(c);
            return;
        }
        _arbiterScratch.Clear();
        foreach (var arbiter in body.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            if (OwnerOf(data.Key.Key1, arbiter) == c || OwnerOf(data.Key.Key2, arbiter) == c) _arbiterScratch.Add(arbiter);
        }
        foreach (var arbiter in _arbiterScratch) _world.Remove(arbiter);
        _arbiterScratch.Clear();
    }

    /// <summary>Sleeping bodies inside a collider that turned solid would otherwise stay stuck in it.</summary>
    private void WakeOverlapping(Collider c)
    {
        for (var s = 0; s < c.Shapes.Count; s++)
        {
            _wakeHits.Clear();
            _world.DynamicTree.Query(_wakeHits, c.Shapes[s].WorldBoundingBox);
            for (var h = 0; h < _wakeHits.Count; h++)
                if (_wakeHits[h] is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic, IsActive: false } other } && other != c.Shapes[s].RigidBody)
                    other.SetActivationState(true);
        }
        _wakeHits.Clear();
    }

    // A static body belongs to one collider, its tag; only shapes of rigid bodies, which may gather
    // several colliders, are looked up by id (so a terrain's many triangles need no entry each).
    internal Collider? OwnerOf(RigidBodyShape shape) =>
        shape.RigidBody?.Tag as Collider ?? (_shapeOwners.TryGetValue(shape.ShapeId, out var c) ? c : null);

    internal Collider? OwnerOf(IDynamicTreeProxy proxy) => proxy is RigidBodyShape s ? OwnerOf(s) : null;

    /// <summary>The collider of one side of a contact: a rigid body's shape by its id, else the static body of the pair.</summary>
    internal Collider? OwnerOf(ulong shapeId, Arbiter arbiter) =>
        _shapeOwners.TryGetValue(shapeId, out var c) ? c
        : arbiter.Body1.Tag as Collider ?? arbiter.Body2.Tag as Collider;

    private static JBody? BodyOf(Collider c) => c.StaticBody ?? c.AttachedBody?.Body;

    // ---- Building the library's bodies ------------------------------------------------------

    /// <summary>Brings shapes and bodies in line with the components; cheap when nothing changed.</summary>
    internal void Sync()
    {
        if (!_dirty) return;
        _dirty = false;
        // The library numbers shapes as they are made; meshes still being made on their worker are
        // finished first, so no shape made here takes a number among theirs.
        for (var i = 0; i < _colliders.Count; i++)
            if (_colliders[i] is MeshCollider { IsBeingMade: true } m) _ = m.Mesh;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var host = c.AlwaysStatic ? null : HostOf(c.Owner);
            if (host == c.AttachedBody && !c.ShapesDirty && (c.Shapes.Count > 0 || c.StaticBody != null)) continue;
            Detach(c);
            Attach(c, host);
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.MassDirty) continue;
            rb.MassDirty = false;
            rb.Body!.SetMassInertia(rb.Mass);
            rb.ApplyConstraints();
        }
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].Wheels.Clear();
        for (var i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            w.Body = HostOf(w.Owner);
            w.Body?.Wheels.Add(w);
        }
    }

    private static RigidBody? HostOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var rb = p.GetComponent<RigidBody>();
            if (rb is { Body: not null }) return rb;
        }
        return null;
    }

    private void Attach(Collider c, RigidBody? host)
    {
        c.ShapesDirty = false;
        c.Id = _nextColliderId++;
        _shapeScratch.Clear();
        if (host == null)
        {
            var mesh = c is MeshCollider m ? m.MeshForAttach() : null;
            if (mesh == null && c is not MeshCollider) c.BuildShapes(_shapeScratch, Vector3.Zero, Quaternion.Identity);
            var body = _world.CreateRigidBody();
            body.Tag = c;
            c.StaticPosition = c.Transform.Position;
            c.StaticRotation = c.Transform.Rotation;
            body.Position = c.StaticPosition.ToJ();
            body.Orientation = c.StaticRotation.ToJ();
            if (_shapeScratch.Count > 0) body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            c.StaticBody = body;
            if (mesh is { ShapeCount: > 0 }) _surfaces.Add(new Surface((MeshCollider)c, body, mesh));
        }
        else
        {
            // The collider's pose in the body's frame, whose origin is the centre of mass.
            var invRot = Quaternion.Inverse(host.Transform.Rotation);
            var relRot = Quaternion.Normalize(invRot * c.Transform.Rotation);
            var relPos = Vector3.Transform(c.Transform.Position - host.Transform.Position, invRot) - host.CentreOfMass;
            if (c.Owner == host.Owner)
            {
                relRot = Quaternion.Identity;
                relPos = -host.CentreOfMass;
            }
            c.BuildShapes(_shapeScratch, relPos, relRot);
            if (_shapeScratch.Count > 0) host.Body!.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
            host.MassDirty = true;
        }
        c.AttachedBody = host;
        c.Shapes.AddRange(_shapeScratch);
        if (host != null)
            foreach (var s in _shapeScratch) _shapeOwners[s.ShapeId] = c;
        _shapeScratch.Clear();
    }

    private void Detach(Collider c)
    {
        if (c.StaticBody != null)
        {
            ForgetSurface(c);
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        else if (c.AttachedBody?.Body is { } body && c.Shapes.Count > 0)
        {
            body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            c.AttachedBody.MassDirty = true;
            _dirty = true;
        }
        ForgetShapes(c);
        c.AttachedBody = null;
    }

    private void ForgetShapes(Collider c)
    {
        if (c.StaticBody == null)
            foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    // ---- The step --------------------------------------------------------------------------

    void IEngineSystem.FrameStarted()
    {
        _surfaceBudget = SurfaceTrianglesPerFrame;
        if (_reserving) Reserve();
    }

    void IEngineSystem.PhysicsStep(float dt) => Step(dt, inFrame: true);

    /// <summary>One fixed step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt) => Step(dt, inFrame: false);

    private void Step(float dt, bool inFrame)
    {
        if (_disposed || !(dt > 0f)) return;
        Sync();
        PullMovedTransforms();
        // The loop's steps share one frame's budget for joining meshes; a step called on its own has a whole one.
        if (!inFrame) _surfaceBudget = SurfaceTrianglesPerFrame;
        JoinSurfaces(dt);
        ApplyForces(dt);
        StepWheels(dt);
        _world.Step(dt, false);
        StepCount++;
        PushPoses();
        FindTriggerEntries();
        FindNewCollisions();
        Report();
    }

    private void PullMovedTransforms()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Transform.Position != rb.LastPosition || rb.Transform.Rotation != rb.LastRotation) Teleport(rb);
        }
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var body = c.StaticBody;
            if (body == null) continue;
            var pos = c.Transform.Position;
            var rot = c.Transform.Rotation;
            if (pos == c.StaticPosition && rot == c.StaticRotation) continue;
            c.StaticPosition = pos;
            c.StaticRotation = rot;
            body.Position = pos.ToJ();
            body.Orientation = rot.ToJ();
        }
    }

    private void ApplyForces(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic)
            {
                if (rb.HasPending) rb.ClearPending();
                continue;
            }
            if (rb.HasPending)
            {
                var mass = rb.Mass;
                var impulse = rb.PendingForce * dt + rb.PendingImpulse + mass * (rb.PendingAcceleration * dt + rb.PendingVelocityChange);
                if (impulse != Vector3.Zero) body.ApplyImpulse(impulse.ToJ());
                var angularImpulse = (rb.PendingTorque * dt + rb.PendingAngularImpulse).ToJ();
                var dw = JVector.Transform(angularImpulse, body.Data.InverseInertiaWorld).ToN()
                    + rb.PendingAngularAcceleration * dt + rb.PendingAngularVelocityChange;
                if (dw != Vector3.Zero) body.AngularVelocity = (body.AngularVelocity.ToN() + FreeAngular(rb, dw)).ToJ();
                rb.ClearPending();
            }
            if (!body.IsActive) continue;
            if (rb.Drag > 0f)
            {
                var v = body.Velocity;
                if (v.X != 0f || v.Y != 0f || v.Z != 0f) body.Velocity = v * (1f / (1f + rb.Drag * dt));
            }
            if (rb.AngularDrag > 0f)
            {
                var w = body.AngularVelocity;
                if (w.X != 0f || w.Y != 0f || w.Z != 0f) body.AngularVelocity = w * (1f / (1f + rb.AngularDrag * dt));
            }
        }
    }

    /// <summary>Drops the parts of an angular change about frozen world axes.</summary>
    private static Vector3 FreeAngular(RigidBody rb, Vector3 dw)
    {
        var c = rb.Constraints;
        if ((c & BodyConstraints.FreezeRotationX) != 0) dw.X = 0f;
        if ((c & BodyConstraints.FreezeRotationY) != 0) dw.Y = 0f;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) dw.Z = 0f;
        return dw;
    }

    private void PushPoses()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (!body.IsActive) continue;
            var rot = Quaternion.Normalize(body.Orientation.ToN());
            var pos = body.Position.ToN() - Vector3.Transform(rb.CentreOfMass, rot);
            var t = rb.Transform;
            t.Position = pos;
            t.Rotation = rot;
            // Read back what the transform holds, so rounding is not taken for a move next step.
            rb.LastPosition = t.Position;
            rb.LastRotation = t.Rotation;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EndReservation();
        _world.Dispose();
    }

    /// <summary>The one broad-phase filter: triggers never make contacts, and layers decide the rest.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public PairFilter(PhysicsWorld owner) => _owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = _owner.OwnerOf(proxyA);
            var b = _owner.OwnerOf(proxyB);
            if (a == null || b == null) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            return _owner.LayersMeet(a.Owner.Layer, b.Owner.Layer);
        }
    }
}
