using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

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
        if (Interlocked.Exchange(ref _warmUpStarted, 1) == 0) Task.Run(WarmUp);
    }

    /// <summary>
    /// Runs the library through a throwaway world on the calling thread: a box dropped onto a few
    /// triangles, stepped, and a ray. The first world and the first steps of a process cost tens of
    /// milliseconds (the library's types and code made ready); after this they cost what they do.
    /// It touches no runtime, so any thread may run it beside the main thread.
    /// </summary>
    public static void WarmUp()
    {
        using var world = new World { SolveMode = SolveMode.Deterministic, Gravity = new JVector(0f, -9.81f, 0f) };
        var vertices = new JVector[] { new(-5f, 0f, -5f), new(-5f, 0f, 5f), new(5f, 0f, -5f), new(5f, 0f, 5f) };
        var ground = world.CreateRigidBody();
        foreach (var triangle in TriangleShape.CreateAllShapes(new TriangleMesh(vertices, [0, 1, 2, 2, 1, 3], true)))
            ground.AddShape(triangle, MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        var box = world.CreateRigidBody();
        box.AddShape(new TransformedShape(new BoxShape(1f), new JVector(0f, 0.1f, 0f), JMatrix.Identity), MassInertiaUpdateMode.Preserve);
        box.AddShape(new SphereShape(0.5f), MassInertiaUpdateMode.Preserve);
        box.SetMassInertia(1f);
        box.Position = new JVector(0.3f, 0.6f, 0.2f);
        for (var i = 0; i < 10; i++) world.Step(0.02f, false);
        world.DynamicTree.RayCast(new JVector(0.3f, 5f, 0.2f), new JVector(0f, -1f, 0f), null, null, out _, out _, out _);
    }
}
