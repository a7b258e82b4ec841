using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skylark.Engine.Core;

namespace Skylark.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private static int _warmUpStarted;

    /// <summary>
    /// Starts <see cref="WarmUp"/> on a worker, once per process: for a loading panel, so the
    /// scene after it does not pay on the main thread for the library's first use.
    /// </summary>
    public static void WarmUpAhead()
    {
        if (Interlocked.Exchange(ref _warmUpStarted, 1) == 0) WorkAhead.Run(WarmUp);
    }

    /// <summary>
    /// Runs the library through a throwaway world on the calling thread: a box dropped onto a small
    /// grid of triangles, stepped, and rays. The first world and the first steps of a process cost
    /// tens of milliseconds (the library's types made ready, its code compiled); its hot paths (tree
    /// insertion, the step, ray casts) run here often enough to be compiled fully optimised as well.
    /// It touches no runtime, so any thread may run it beside the main thread.
    /// </summary>
    public static void WarmUp()
    {
        const int cells = 24, rounds = 40;
        using var world = new World { SolveMode = SolveMode.Deterministic, Gravity = new JVector(0f, -9.81f, 0f) };
        var vertices = new JVector[(cells + 1) * (cells + 1)];
        for (var i = 0; i <= cells; i++)
            for (var j = 0; j <= cells; j++)
                vertices[i * (cells + 1) + j] = new JVector(i - cells / 2f, 0f, j - cells / 2f);
        var indices = new int[cells * cells * 6];
        var k = 0;
        for (var i = 0; i < cells; i++)
            for (var j = 0; j < cells; j++)
            {
                int a = i * (cells + 1) + j, b = a + 1, c = a + cells + 1, d = c + 1;
                (indices[k], indices[k + 1], indices[k + 2], indices[k + 3], indices[k + 4], indices[k + 5]) = (a, b, c, c, b, d);
                k += 6;
            }
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        foreach (var triangle in TriangleShape.CreateAllShapes(new TriangleMesh(vertices, indices, true)))
            ground.AddShape(triangle, MassInertiaUpdateMode.Preserve);
        var box = world.CreateRigidBody();
        box.AddShape(new TransformedShape(new BoxShape(1f), new JVector(0f, 0.1f, 0f), JMatrix.Identity), MassInertiaUpdateMode.Preserve);
        box.AddShape(new SphereShape(0.5f), MassInertiaUpdateMode.Preserve);
        box.SetMassInertia(1f);
        box.Position = new JVector(0.3f, 0.6f, 0.2f);
        for (var i = 0; i < rounds; i++)
        {
            box.Velocity = new JVector(1f, box.Velocity.Y, 0.5f);
            world.Step(0.02f, false);
            world.DynamicTree.RayCast(new JVector(0.3f + i * 0.1f, 5f, 0.2f), new JVector(0f, -1f, 0f), null, null, out _, out _, out _);
        }
    }
}
