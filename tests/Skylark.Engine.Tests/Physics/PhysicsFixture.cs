/*
 * Builds the ground, boxes and balls that the physics tests simulate, advances time for them, and
 * records the trigger and collision callbacks an object receives. The builders take no Runtime;
 * the tests create theirs first and then call them. A test next runs Steps and reads the
 * transforms, the bodies or the lists of a ContactRecorder it added.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;

namespace Skylark.Engine.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// Seconds per frame: 50 steps make one second, and expected values in the tests are worked out
    /// from that.
    /// </summary>
    public const float Step = 0.02f;

    /// <summary>Runs whole frames of one physics step each.</summary>
    public static void Steps(this Runtime rt, int count)
    {
        for (var i = 0; i < count; i++) rt.Frame(Step);
    }

    public static BoxCollider GroundBox(float size = 40f)
    {
        var o = new SceneObject("Ground");
        // Half the box's height of 1 below zero, which puts its top face at y = 0, level with the
        // flat grid.
        o.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    /// <summary>A flat grid at height 0 with upward-facing triangles, centred on the origin.</summary>
    public static MeshCollider GroundMesh(int cells = 16, float cell = 2f, Func<float, float, float>? height = null)
    {
        var n = cells + 1;
        var verts = new Vector3[n * n];
        var half = cells * cell / 2f;
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
            {
                float x = i * cell - half, z = j * cell - half;
                verts[i * n + j] = new Vector3(x, height?.Invoke(x, z) ?? 0f, z);
            }
        var idx = new List<int>();
        for (var i = 0; i < cells; i++)
            for (var j = 0; j < cells; j++)
            {
                int a = i * n + j, b = i * n + j + 1, c = (i + 1) * n + j, d = (i + 1) * n + j + 1;
                // Both triangles face up: for the first, (b - a) x (c - a) runs z x x = +y.
                // Swapping two indices would make the ground solid only from below.
                idx.AddRange([a, b, c, c, b, d]);
            }
        var o = new SceneObject("Terrain");
        var mesh = o.AddComponent<MeshCollider>();
        mesh.SetMesh(verts, idx.ToArray());
        return mesh;
    }

    public static RigidBody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, string name = "Ball")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        // Tests of torque compare exact spin rates, so no damping may eat into them.
        rb.AngularDrag = 0f;
        return rb;
    }

    public static BoxCollider StaticBox(Vector3 position, Vector3 size, bool trigger = false, string name = "Box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }
}

/// <summary>Counts what the physics world tells its object.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<Collider> TriggerEntries = new();
    public readonly List<Collision> Collisions = new();
    public Action<Collider>? OnEntry;

    protected internal override void OnTriggerEntered(Collider other)
    {
        // Recorded before the callback runs, so the entry is counted even if OnEntry throws or
        // changes the collider.
        TriggerEntries.Add(other);
        OnEntry?.Invoke(other);
    }

    protected internal override void OnCollided(Collision collision) => Collisions.Add(collision);
}
