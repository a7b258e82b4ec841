using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skylark.Engine.Physics;

/// <summary>
/// Large static meshes join the library's tree a few tiles at a time: inserting tens of thousands of
/// triangles takes tens of milliseconds, more than a frame may spend. Before every step each tile
/// that any body could touch in that step joins at once, whatever it costs; the rest join under a
/// budget per frame. Ray casts test the tiles still waiting by hand, so no ray misses them.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>How many triangles of waiting meshes join the tree in one frame, beyond those near bodies.</summary>
    public const int SurfaceTrianglesPerFrame = 4096;

    private readonly List<Surface> _surfaces = new();
    private readonly List<JBoundingBox> _reach = new();
    private int _surfaceBudget = SurfaceTrianglesPerFrame;

    /// <summary>Triangles of mesh colliders not yet in the tree (rays still meet them).</summary>
    public int WaitingTriangles
    {
        get
        {
            var n = 0;
            foreach (var s in _surfaces) n += s.Remaining;
            return n;
        }
    }

    private sealed class Surface
    {
        public readonly MeshCollider Collider;
        public readonly JBody Body;
        public readonly TriangleShape[] Shapes;
        public readonly CollisionMesh.Tile[] Tiles;
        public readonly bool[] Joined;
        public readonly JBoundingBox[] WorldBounds;
        public int Next;
        public int Remaining;
        private JVector _position;
        private JQuaternion _orientation;

        public Surface(MeshCollider collider, JBody body, CollisionMesh mesh)
        {
            Collider = collider;
            Body = body;
            Shapes = mesh.TakeShapes(collider);
            collider.Shapes.EnsureCapacity(collider.Shapes.Count + Shapes.Length);
            Tiles = mesh.Tiles;
            Joined = new bool[Tiles.Length];
            WorldBounds = new JBoundingBox[Tiles.Length];
            Remaining = Shapes.Length;
            PlaceBounds();
        }

        /// <summary>Tile bounds follow the body, should its object move while tiles still wait.</summary>
        public void PlaceBounds()
        {
            _position = Body.Position;
            _orientation = Body.Orientation;
            var turn = JMatrix.CreateFromQuaternion(_orientation);
            for (var t = 0; t < Tiles.Length; t++)
            {
                var box = JBoundingBox.CreateTransformed(Tiles[t].Bounds, turn);
                WorldBounds[t] = new JBoundingBox(box.Min + _position, box.Max + _position);
            }
        }

        public bool Moved => Body.Position != _position || Body.Orientation != _orientation;
    }

    private void JoinSurfaces(float dt)
    {
        if (_surfaces.Count == 0) return;
        GatherReach(dt);
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var s = _surfaces[i];
            if (s.Moved) s.PlaceBounds();
            for (var t = 0; t < s.Tiles.Length; t++)
                if (!s.Joined[t] && Touches(s.WorldBounds[t])) Join(s, t);
        }
        for (var i = 0; i < _surfaces.Count && _surfaceBudget > 0; i++)
        {
            var s = _surfaces[i];
            while (_surfaceBudget > 0 && s.Remaining > 0)
            {
                while (s.Joined[s.Next]) s.Next++;
                Join(s, s.Next);
            }
        }
        _surfaces.RemoveAll(static s => s.Remaining == 0);
        _reach.Clear();
    }

    /// <summary>For every body with shapes, the box it could sweep in this step, with room to spare.</summary>
    private void GatherReach(float dt)
    {
        _reach.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i].Body;
            if (body == null || body.Shapes.Count == 0) continue;
            var box = CollisionMesh.EmptyBox;
            var position = body.Position;
            var orientation = body.Orientation;
            foreach (var shape in body.Shapes)
            {
                shape.CalculateBoundingBox(orientation, position, out var b);
                box = JBoundingBox.CreateMerged(box, b);
            }
            var halfSize = (box.Max - box.Min).Length() * 0.5f;
            var sweep = (body.Velocity.Length() + body.AngularVelocity.Length() * halfSize) * dt;
            var margin = new JVector(2f + 3f * sweep);
            _reach.Add(new JBoundingBox(box.Min - margin, box.Max + margin));
        }
    }

    private bool Touches(in JBoundingBox tile)
    {
        for (var i = 0; i < _reach.Count; i++)
            if (!JBoundingBox.Disjoint(_reach[i], tile)) return true;
        return false;
    }

    private void Join(Surface s, int tile)
    {
        var (first, count, _) = s.Tiles[tile];
        for (var k = first; k < first + count; k++)
        {
            s.Body.AddShape(s.Shapes[k], MassInertiaUpdateMode.Preserve);
            s.Collider.Shapes.Add(s.Shapes[k]);
        }
        s.Joined[tile] = true;
        s.Remaining -= count;
        _surfaceBudget -= count;
    }

    private void ForgetSurface(Collider c)
    {
        for (var i = 0; i < _surfaces.Count; i++)
            if (_surfaces[i].Collider == c)
            {
                _surfaces.RemoveAt(i);
                return;
            }
    }

    /// <summary>The nearest waiting triangle along a ray, nearer than <paramref name="best"/>.</summary>
    private bool RayCastWaiting(Vector3 origin, Vector3 dir, ref float best, out Collider? collider, out Vector3 normal)
    {
        collider = null;
        normal = default;
        var o = origin.ToJ();
        var d = dir.ToJ();
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var s = _surfaces[i];
            var c = s.Collider;
            if (c.IsTrigger || s.Body == _rayIgnore) continue;
            var layer = c.Owner.Layer;
            if ((uint)layer < LayerCount && (_rayMask & (1 << layer)) == 0) continue;
            if (s.Moved) s.PlaceBounds();
            // The tile's bounds and the triangles are tested in the body's frame.
            var inverse = JQuaternion.Conjugate(s.Body.Orientation);
            var localOrigin = JVector.Transform(o - s.Body.Position, inverse);
            var localDir = JVector.Transform(d, inverse);
            for (var t = 0; t < s.Tiles.Length; t++)
            {
                if (s.Joined[t] || !s.WorldBounds[t].RayIntersect(o, d, out var enter) || enter > best) continue;
                var (first, count, _) = s.Tiles[t];
                for (var k = first; k < first + count; k++)
                {
                    if (!s.Shapes[k].LocalRayCast(localOrigin, localDir, out var n, out var lambda) || lambda > best) continue;
                    best = lambda;
                    collider = c;
                    normal = JVector.Transform(n, s.Body.Orientation).ToN();
                }
            }
        }
        return collider != null;
    }
}
