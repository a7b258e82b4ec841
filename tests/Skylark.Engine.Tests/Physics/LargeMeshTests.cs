using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;

namespace Skylark.Engine.Tests.Physics;

/// <summary>A mesh too large to join the world in one frame joins it over a few, unseen by bodies and rays.</summary>
public class LargeMeshTests
{
    // 128 x 128 cells of 2 m: 32,768 triangles over z from -128 to 128, eight frames' worth.
    private const int Cells = 128;
    private const int Triangles = Cells * Cells * 2;

    // Inside a cell, off its diagonal: a ray exactly along an edge may slip between two triangles.
    private static readonly Vector3 Above = new(100.3f, 10f, 110.6f);

    [Fact]
    public void BodiesAndRays_MeetTheWholeMesh_WhileItJoins()
    {
        using var rt = new Runtime();
        var mesh = PhysicsFixture.GroundMesh(Cells, 2f);
        var world = PhysicsWorld.Of(rt);
        // Far along z, where the tiles that join by the budget come last; falling onto the ground.
        var ball = PhysicsFixture.Ball(new Vector3(-100f, 0.55f, 120f));
        ball.Velocity = new Vector3(0f, -6f, 0f);

        // A ray before the first step already meets the mesh, none of which has joined yet.
        Assert.True(world.RayCast(Above, -Vector3.UnitY, 50f, out var early));
        Assert.Same(mesh, early.Collider);
        Assert.Equal(Triangles, world.WaitingTriangles);

        rt.Steps(3);
        var waiting = world.WaitingTriangles;
        Assert.InRange(waiting, 1, Triangles - 3 * PhysicsWorld.SurfaceTrianglesPerFrame);
        Assert.True(ball.Transform.Position.Y > 0.4f, $"the ball sank to {ball.Transform.Position.Y}");

        // A waiting part: hit from above at the right place and facing; from below it passes, as joined triangles do.
        Assert.True(world.RayCast(Above, -Vector3.UnitY, 50f, out var hit));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Equal(Above with { Y = 0f }, hit.Point);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.False(world.RayCast(Above with { Y = -10f }, Vector3.UnitY, 50f, out _));
        Assert.False(world.RayCast(Above, -Vector3.UnitY, 9f, out _));
        Assert.False(world.RayCast(Above, -Vector3.UnitY, 50f, out _, layerMask: ~1));
        mesh.IsTrigger = true;
        Assert.False(world.RayCast(Above, -Vector3.UnitY, 50f, out _));
        mesh.IsTrigger = false;
        // A nearer joined shape still wins over a waiting triangle behind it.
        var roof = PhysicsFixture.StaticBox(Above with { Y = 5f }, new Vector3(2f, 0.2f, 2f));
        Assert.True(world.RayCast(Above, -Vector3.UnitY, 50f, out var blocked));
        Assert.Same(roof, blocked.Collider);

        rt.Steps(10);
        Assert.Equal(0, world.WaitingTriangles);
        rt.Steps(60);
        // Resting on it (the library lets a ball on a vertex sink a few centimetres), not through it.
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.55f);
        Assert.True(world.RayCast(new Vector3(0.3f, 10f, 0.6f), -Vector3.UnitY, 50f, out var late));
        Assert.Same(mesh, late.Collider);
    }

    [Fact]
    public void StepsAndRays_WhileTilesWait_AllocateNothingOnceWarm()
    {
        using var rt = new Runtime();
        var mesh = PhysicsFixture.GroundMesh(Cells, 2f);
        var world = PhysicsWorld.Of(rt);
        var ball = PhysicsFixture.Ball(new Vector3(-100f, 0.5f, 120f));
        ball.CanSleep = false;
        // One frame spends its joining budget; the frame's later steps only look for tiles near bodies,
        // as the loop's second and later steps of a long frame do.
        rt.Steps(1);
        var system = (IEngineSystem)world;
        var x = 0.5f;
        void Batch()
        {
            for (var i = 0; i < 40; i++)
            {
                ball.Velocity = new Vector3(x = -x, 0f, 0f);
                system.PhysicsStep(PhysicsFixture.Step);
                world.RayCast(Above, -Vector3.UnitY, 50f, out _);
                world.RayCast(new Vector3(-100.3f, 5f, 120.6f), -Vector3.UnitY, 50f, out _);
                world.RayCast(Above with { Y = -10f }, Vector3.UnitY, 50f, out _);
                world.RayCast(new Vector3(0f, 30f, 0f), new Vector3(1f, -0.2f, 0.5f), out _);
            }
        }
        Batch();
        var waiting = world.WaitingTriangles;
        Assert.InRange(waiting, Triangles / 2, Triangles - PhysicsWorld.SurfaceTrianglesPerFrame);
        Assert.True(world.RayCast(Above, -Vector3.UnitY, 50f, out var hit));
        Assert.Same(mesh, hit.Collider);

        Assert.Equal(0, SteadyAllocations.LeastOf(5, Batch));
        Assert.Equal(waiting, world.WaitingTriangles);
    }

    [Fact]
    public void RoomReservedAhead_IsTakenByTheMesh_AndLeavesNothingBehind()
    {
        // The same mesh joining a world of its own, without room made ahead.
        long plainBytes;
        int plainNodes;
        using (var plain = new Runtime())
        {
            PhysicsFixture.GroundMesh(Cells, 2f);
            plain.Steps(1);
            var before = GC.GetAllocatedBytesForCurrentThread();
            plain.Steps(12);
            plainBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            plainNodes = PhysicsWorld.Of(plain).TreeNodes;
        }

        using var rt = new Runtime();
        var world = PhysicsWorld.Of(rt);
        var ball = PhysicsFixture.Ball(new Vector3(0.3f, 3f, 0.6f));
        var finished = WorkAhead.Finished;
        world.ReserveShapes(Triangles);
        Assert.True(world.IsReserving);
        var frames = 0;
        while (world.IsReserving && frames < 200)
        {
            rt.Steps(1);
            frames++;
            // Bodies and rays meet nothing of it meanwhile.
            Assert.False(world.RayCast(new Vector3(5.3f, 10f, 0.6f), -Vector3.UnitY, out _));
        }
        Assert.False(world.IsReserving);
        Assert.True(WorkAhead.Finished > finished);
        Assert.True(ball.Velocity.Y < -1f, "the ball falls freely");
        var reserved = world.TreeNodes;

        var mesh = PhysicsFixture.GroundMesh(Cells, 2f);
        rt.Steps(1);
        var start = GC.GetAllocatedBytesForCurrentThread();
        rt.Steps(12);
        var joinBytes = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.Equal(0, world.WaitingTriangles);
        Assert.Equal(reserved, world.TreeNodes);
        // It takes the nodes made for it (the tree grows no further), so joining allocates a small
        // part of what it does without the room made ahead: the tree's arrays, outgrown one by one.
        Assert.Equal(plainNodes + 2, reserved);
        Assert.True(joinBytes < plainBytes / 4, $"joining allocated {joinBytes} B after the reservation, {plainBytes} B without");
        Assert.True(world.RayCast(new Vector3(5.3f, 10f, 0.6f), -Vector3.UnitY, out var hit));
        Assert.Same(mesh, hit.Collider);

        // Once the mesh has gone, its nodes are free for the next one: nothing to reserve.
        mesh.Owner.Destroy();
        rt.Steps(1);
        world.ReserveShapes(Triangles);
        Assert.False(world.IsReserving);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadBeforeTheReservationEnds_AbandonsIt(bool placing)
    {
        using var rt = new Runtime();
        rt.Scenes.Register(0, "menu", _ => { });
        rt.Scenes.Register(1, "flight", _ => PhysicsFixture.GroundMesh(Cells, 2f));
        rt.Scenes.LoadNow(0);
        var world = PhysicsWorld.Of(rt);
        var running = WorkAhead.Running;
        var count = new TaskCompletionSource<int>();
        if (placing) count.SetResult(Triangles);
        world.ReserveShapes(count.Task);
        var start = world.TreeNodes;
        for (var i = 0; i < 200 && placing && world.TreeNodes == start; i++) rt.Steps(1);
        Assert.True(world.IsReserving);

        rt.Scenes.LoadNow(1);
        count.TrySetResult(Triangles);
        Assert.False(world.IsReserving);
        Assert.Equal(running, WorkAhead.Running);
        // The flight's frames neither place nor take out placeholders: the tree is the ground's alone.
        rt.Steps(14);
        Assert.Equal(0, world.WaitingTriangles);
        var nodes = world.TreeNodes;
        rt.Steps(20);
        Assert.Equal(nodes, world.TreeNodes);
        Assert.False(world.RayCast(new Vector3(1e7f, 1e7f + 10f, 1e7f), -Vector3.UnitY, 50f, out _));
    }

    [Fact]
    public void MeshMadeAhead_OnAnotherThread_ServesTwoColliders()
    {
        using var rt = new Runtime();
        var source = PhysicsFixture.GroundMesh(4, 2f);
        var template = source.Mesh!;
        source.Owner.Destroy();
        CollisionMesh? ready = null;
        var worker = new Thread(() => ready = CollisionMesh.Build(template.Vertices, template.Indices));
        worker.Start();
        worker.Join();
        Assert.NotNull(ready);
        Assert.Equal(32, ready.TriangleCount);

        var a = new SceneObject("A").AddComponent<MeshCollider>();
        var b = new SceneObject("B").AddComponent<MeshCollider>();
        b.Transform.Position = new Vector3(0f, 0f, 50f);
        a.SetMesh(ready);
        b.SetMesh(ready);
        var world = PhysicsWorld.Of(rt);
        rt.Steps(1);

        Assert.True(world.RayCast(new Vector3(0.3f, 5f, 0.6f), -Vector3.UnitY, 10f, out var hitA));
        Assert.Same(a, hitA.Collider);
        Assert.True(world.RayCast(new Vector3(0.3f, 5f, 50.6f), -Vector3.UnitY, 10f, out var hitB));
        Assert.Same(b, hitB.Collider);

        // Leaving and coming back, or moving its centre, keeps the mesh solid.
        a.Owner.SetActive(false);
        rt.Steps(1);
        a.Owner.SetActive(true);
        b.Centre = new Vector3(0f, 2f, 0f);
        rt.Steps(1);
        Assert.True(world.RayCast(new Vector3(0.3f, 5f, 0.6f), -Vector3.UnitY, 10f, out var back));
        Assert.Same(a, back.Collider);
        Assert.True(world.RayCast(new Vector3(0.3f, 5f, 50.6f), -Vector3.UnitY, 10f, out var raised));
        Assert.Equal(2f, raised.Point.Y, 3);
    }
}
