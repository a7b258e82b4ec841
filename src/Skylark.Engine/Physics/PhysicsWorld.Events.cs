using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Skylark.Engine.Core;

namespace Skylark.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum EventKind { Trigger, Collision }

    private struct ContactEvent
    {
        public EventKind Kind;
        public Collider A;
        public Collider B;
        public Vector3 Point;
        public Vector3 Normal;
    }

    private HashSet<long> _overlapsNow = new();
    private HashSet<long> _overlapsLast = new();
    private HashSet<long> _contactsNow = new();
    private HashSet<long> _contactsLast = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _queryHits = new();
    private readonly List<Behaviour> _listeners = new();

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>
    /// Triggers never make contacts, so their overlaps are found here: every collider that moves with a
    /// body is tested against what its bounds touch, and a pair that overlaps now but did not in the
    /// last step is an entry.
    /// </summary>
    private void FindTriggerEntries()
    {
        (_overlapsLast, _overlapsNow) = (_overlapsNow, _overlapsLast);
        _overlapsNow.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.AttachedBody == null) continue;
            for (var s = 0; s < c.Shapes.Count; s++)
            {
                var shape = c.Shapes[s];
                var body = shape.RigidBody;
                if (body == null) continue;
                _queryHits.Clear();
                _world.DynamicTree.Query(_queryHits, shape.WorldBoundingBox);
                for (var h = 0; h < _queryHits.Count; h++)
                {
                    if (_queryHits[h] is not RigidBodyShape other) continue;
                    var otherBody = other.RigidBody;
                    if (otherBody == null || otherBody == body) continue;
                    var oc = OwnerOf(other);
                    if (oc == null || !(c.IsTrigger || oc.IsTrigger)) continue;
                    // Two moving colliders would meet twice; the lower id takes the pair.
                    if (oc.AttachedBody != null && oc.Id < c.Id) continue;
                    if (!LayersMeet(c.Owner.Layer, oc.Owner.Layer)) continue;
                    var key = PairKey(c, oc);
                    if (_overlapsNow.Contains(key)) continue;
                    var q1 = body.Orientation;
                    var q2 = otherBody.Orientation;
                    var p1 = body.Position;
                    var p2 = otherBody.Position;
                    if (!NarrowPhase.Overlap(shape, other, q1, q2, p1, p2)) continue;
                    _overlapsNow.Add(key);
                    if (!_overlapsLast.Contains(key))
                        _events.Add(new ContactEvent { Kind = EventKind.Trigger, A = c, B = oc });
                }
            }
        }
        _queryHits.Clear();
    }

    /// <summary>Contacts the library keeps between solid shapes; a pair new since the last step is a collision.</summary>
    private void FindNewCollisions()
    {
        (_contactsLast, _contactsNow) = (_contactsNow, _contactsLast);
        _contactsNow.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i].Body!;
            foreach (var arbiter in body.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                // Low bits: contacts valid now; high bits: contacts the solver used in this step. A
                // fast hit can stop the body and break its contact within one step, leaving only the
                // high bit: that is still a collision, told with that contact, never an unused slot.
                var slots = (data.UsageMask | (data.UsageMask >> 4)) & ContactData.MaskContactAll;
                if (slots == 0) continue;
                var a = OwnerOf(data.Key.Key1, arbiter);
                var b = OwnerOf(data.Key.Key2, arbiter);
                if (a == null || b == null) continue;
                var key = PairKey(a, b);
                if (!_contactsNow.Add(key) || _contactsLast.Contains(key)) continue;
                var contact = (slots & ContactData.MaskContact0) != 0 ? data.Contact0
                    : (slots & ContactData.MaskContact1) != 0 ? data.Contact1
                    : (slots & ContactData.MaskContact2) != 0 ? data.Contact2
                    : data.Contact3;
                var point = (arbiter.Body1.Position + contact.RelativePosition1).ToN();
                // The library's normal points from the first body toward the second; ours points toward the one told.
                var normal = -contact.Normal.ToN();
                var first = BodyOf(a) == arbiter.Body1 ? a : b;
                var second = first == a ? b : a;
                _events.Add(new ContactEvent { Kind = EventKind.Collision, A = first, B = second, Point = point, Normal = normal });
            }
        }
    }

    private void Report()
    {
        if (_events.Count == 0) return;
        // Hooks may change the world; they see every event of this step, in order, and only live colliders are told.
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!IsLive(e.A) || !IsLive(e.B)) continue;
            if (e.Kind == EventKind.Trigger)
            {
                TellTrigger(e.A, e.B);
                if (IsLive(e.A) && IsLive(e.B)) TellTrigger(e.B, e.A);
            }
            else
            {
                TellCollision(e.A, new Collision(e.A, e.B, e.Point, e.Normal));
                if (IsLive(e.A) && IsLive(e.B)) TellCollision(e.B, new Collision(e.B, e.A, e.Point, -e.Normal));
            }
        }
        _events.Clear();
    }

    private static bool IsLive(Collider c) => c.Registered && !c.IsDestroyed;

    private void TellTrigger(Collider self, Collider other)
    {
        GatherListeners(self);
        for (var i = 0; i < _listeners.Count; i++)
        {
            var b = _listeners[i];
            if (!b.IsActiveAndEnabled) continue;
            try { b.OnTriggerEntered(other); }
            catch (Exception ex) { _runtime.ReportHookFailure(b, nameof(Behaviour.OnTriggerEntered), ex); }
        }
        _listeners.Clear();
    }

    private void TellCollision(Collider self, Collision collision)
    {
        GatherListeners(self);
        for (var i = 0; i < _listeners.Count; i++)
        {
            var b = _listeners[i];
            if (!b.IsActiveAndEnabled) continue;
            try { b.OnCollided(collision); }
            catch (Exception ex) { _runtime.ReportHookFailure(b, nameof(Behaviour.OnCollided), ex); }
        }
        _listeners.Clear();
    }

    /// <summary>The behaviours of the collider's object, and of its body's object when that is another one.</summary>
    private void GatherListeners(Collider c)
    {
        _listeners.Clear();
        AddListeners(c.Owner);
        var body = c.AttachedBody;
        if (body != null && body.IsAttached && body.Owner != c.Owner) AddListeners(body.Owner);
    }

    private void AddListeners(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b.Hooks & HookSet.Contacts) != 0 && b.IsActiveAndEnabled) _listeners.Add(b);
    }

    // ---- Ray casts -------------------------------------------------------------------------

    private readonly Jitter2.Collision.DynamicTree.RayCastFilterPre _rayPre;
    private int _rayMask;
    private Jitter2.Dynamics.RigidBody? _rayIgnore;

    /// <summary>
    /// The nearest solid collider along a ray, up to <paramref name="maxDistance"/> (infinity for no
    /// limit). Triggers are skipped, and so is the body <paramref name="ignore"/>, if given.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, int layerMask = AllLayers, RigidBody? ignore = null)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0f)) return false;
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(direction.X + direction.Y + direction.Z)) return false;
        var len = direction.Length();
        if (len < 1e-12f) return false;
        var dir = direction / len;
        Sync();
        _rayMask = layerMask;
        _rayIgnore = ignore?.Body;
        IDynamicTreeProxy? proxy;
        Jitter2.LinearMath.JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, null, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        var collider = found ? OwnerOf(proxy!) : null;
        var best = collider != null ? lambda : maxDistance;
        var n = normal.ToN();
        // Triangles still waiting to join the tree are met all the same.
        if (_surfaces.Count > 0 && RayCastWaiting(origin, dir, ref best, out var waiting, out var waitingNormal))
        {
            collider = waiting;
            n = waitingNormal;
        }
        _rayIgnore = null;
        if (collider == null) return false;
        hit.Collider = collider;
        hit.Distance = best;
        hit.Point = origin + dir * best;
        hit.Normal = n;
        return true;
    }

    public bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, int layerMask = AllLayers) =>
        RayCast(origin, direction, float.PositiveInfinity, out hit, layerMask);

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape) return false;
        if (_rayIgnore != null && shape.RigidBody == _rayIgnore) return false;
        var c = OwnerOf(shape);
        if (c == null || c.IsTrigger) return false;
        var layer = c.Owner.Layer;
        return (uint)layer >= LayerCount || (_rayMask & (1 << layer)) != 0;
    }
}
