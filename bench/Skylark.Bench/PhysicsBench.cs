/*
 * Times one runtime step of a fixed physics scene. Run builds the terrain, rocks, gates, plane and
 * cart, and the local function OneStep pushes the plane, casts a ray and advances the runtime;
 * Steady.Time repeats it for the warm-up and the rounds. The same bodies fly on through all of
 * them, so OneStep also has to keep the plane over the terrain.
 */
using System.Diagnostics;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;

namespace Skylark.Bench;

/// <summary>
/// One physics step of a level-sized scene: a never-sleeping aircraft-sized body flying low over a
/// 128 x 128 terrain mesh, 200 static boxes, 55 trigger volumes, a wheeled body and ray casts.
/// Reports time and managed bytes allocated per step, the latter should be 0.
/// </summary>
public static class PhysicsBench
{
    public static void Run(TextWriter output, int steps = 2000)
    {
        using var rt = new Runtime();
        var world = PhysicsWorld.Of(rt);
        Terrain(128, 4f);
        // The fixed seed puts the rocks in the same places on every run, so results can be
        // compared.
        var rng = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var o = new SceneObject("Rock" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * 400f - 200f, 2f, rng.NextSingle() * 400f - 200f);
            o.AddComponent<BoxCollider>().Size = new Vector3(3f, 4f, 3f);
        }
        for (var i = 0; i < 55; i++)
        {
            var o = new SceneObject("Gate" + i);
            // The gates stand at z -250 to 290 on the plane's own line (x 0, y 20), so it keeps
            // entering and leaving triggers.
            o.Transform.Position = new Vector3(0f, 20f, i * 10f - 250f);
            o.AddComponent<BoxCollider>().IsTrigger = true;
            o.GetComponent<BoxCollider>()!.Size = new Vector3(20f, 20f, 4f);
        }
        var plane = new SceneObject("Plane");
        plane.Transform.Position = new Vector3(0f, 20f, -250f);
        plane.AddComponent<BoxCollider>().Size = new Vector3(8f, 1.5f, 6f);
        var body = plane.AddComponent<RigidBody>();
        body.Mass = 1000f;
        // A sleeping body would drop out of the simulation and make the step look cheaper.
        body.CanSleep = false;
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, 40f);

        var cart = new SceneObject("Cart");
        cart.Transform.Position = new Vector3(30f, 3f, 0f);
        cart.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.4f, 2.4f);
        var cartBody = cart.AddComponent<RigidBody>();
        cartBody.Mass = 100f;
        cartBody.CanSleep = false;
        // Two wheels at one end and one at the other, placed relative to the cart because they are
        // its children.
        foreach (var spot in new[] { new Vector3(-0.7f, -0.2f, -1f), new Vector3(0.7f, -0.2f, -1f), new Vector3(0f, -0.2f, 1f) })
        {
            var w = new SceneObject("Wheel", cart);
            w.Transform.LocalPosition = spot;
            w.AddComponent<WheelCollider>().MotorTorque = 20f;
        }

        void OneStep()
        {
            body.AddForce(new Vector3(0f, 0f, 100f));
            body.AddTorque(new Vector3(0f, 1f, 0f));
            // The hit is discarded; the cast is here for its cost.
            world.RayCast(body.Transform.Position, -Vector3.UnitY, float.PositiveInfinity, out _);
            // Takes the plane back to its start after 500 units, which at 40 a second is about
            // 12.5 s or 625 steps. Without this, a long run would leave the gates and the terrain
            // behind.
            if (body.Transform.Position.Z > 250f) body.Position = new Vector3(0f, 20f, -250f);
            rt.Frame(0.02f);
        }

        var (median, best, bytes) = Steady.Time(
            () => { for (var i = 0; i < 1000; i++) OneStep(); },
            steps,
            () => { for (var i = 0; i < steps; i++) OneStep(); });
        output.WriteLine($"physics: {median:F1} us/step (best round {best:F1}), {bytes:F1} B/step allocated, {steps} steps a round");
    }

    /// <summary>
    /// Builds a square height field centred on the origin. 128 cells of 4 units span -256 to 256,
    /// with 129 x 129 vertices and 32768 triangles.
    /// </summary>
    private static void Terrain(int cells, float cell)
    {
        var n = cells + 1;
        var verts = new Vector3[n * n];
        var half = cells * cell / 2f;
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
            {
                float x = i * cell - half, z = j * cell - half;
                // The two waves add up to between -4 and 4, so the ground stays between -8 and 0,
                // below the plane's height of 20.
                verts[i * n + j] = new Vector3(x, MathF.Sin(x * 0.05f) * 2f + MathF.Cos(z * 0.04f) * 2f - 4f, z);
            }
        var idx = new int[cells * cells * 6];
        var k = 0;
        for (var i = 0; i < cells; i++)
            for (var j = 0; j < cells; j++)
            {
                // The corners of one cell: b is one step along z from a, c one step along x, and d
                // both. The two triangles share the edge from b to c and wind the same way, with
                // their normals pointing up.
                int a = i * n + j, b = i * n + j + 1, c = (i + 1) * n + j, d = (i + 1) * n + j + 1;
                idx[k++] = a; idx[k++] = b; idx[k++] = c;
                idx[k++] = c; idx[k++] = b; idx[k++] = d;
            }
        new SceneObject("Terrain").AddComponent<MeshCollider>().SetMesh(verts, idx);
    }
}
