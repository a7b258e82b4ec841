/*
 * Plays one scripted physics scene twice per test and demands the same result to the last bit. Run
 * builds wavy ground, six balls, a crate driven by Pusher and a wheeled vehicle, steps them 300
 * times and returns their poses and velocities as raw bits. The two runs in a test differ at most
 * in things that must not matter, such as a busy thread beside them or room reserved ahead.
 * Nothing in Run may therefore depend on the clock, on random numbers or on state left by an
 * earlier run.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;

namespace Skylark.Engine.Tests.Physics;

public class DeterminismTests
{
    private sealed class Pusher : Behaviour
    {
        /// <summary>
        /// Must be set before the first physics step, as the hook uses it without a null check.
        /// </summary>
        public RigidBody? Body;
        private int _step;

        protected internal override void OnPhysicsStep()
        {
            // The forces follow a count of steps and not time, so each run applies the same
            // sequence.
            _step++;
            Body!.AddForce(new Vector3(MathF.Sin(_step * 0.1f) * 30f, 0f, 20f));
            Body.AddTorque(new Vector3(0f, MathF.Cos(_step * 0.07f) * 5f, 0f));
        }
    }

    private static int[] Run(int cells = 24, Action<Runtime>? before = null)
    {
        using var rt = new Runtime();
        // Runs before any ground or body exists, so a test can prepare the world without changing
        // the script that follows.
        before?.Invoke(rt);
        // The cell size is 72 / cells, so the ground spans 72 m at any resolution: 24 cells of 3
        // m, or 96 of 0.75 m. Runs are comparable only with equal cells.
        PhysicsFixture.GroundMesh(cells: cells, cell: 72f / cells, height: (x, z) => MathF.Sin(x * 0.3f) * 0.8f + MathF.Cos(z * 0.25f) * 0.6f);
        var bodies = new List<RigidBody>();
        for (var i = 0; i < 6; i++)
        {
            var ball = PhysicsFixture.Ball(new Vector3(i * 0.9f - 2.5f, 4f + i * 1.3f, i * 0.4f), radius: 0.4f + i * 0.05f, name: "Ball" + i);
            bodies.Add(ball);
        }
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0.2f, 9f, -0.3f);
        crate.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.6f, 1.4f);
        var crateBody = crate.AddComponent<RigidBody>();
        crateBody.Drag = 0.1f;
        crate.AddComponent<Pusher>().Body = crateBody;
        bodies.Add(crateBody);
        var (trike, wheels) = WheelTests.Trike(new Vector3(6f, 3f, -6f));
        foreach (var w in wheels) w.MotorTorque = 40f;
        wheels[2].SteerAngle = 10f;
        bodies.Add(trike);

        rt.Steps(300);

        // Ten values for each body. As bits, even 0 and -0 differ, which a comparison of floats
        // would take as equal.
        var bits = new List<int>();
        foreach (var rb in bodies)
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            var v = rb.Velocity;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z })
                bits.Add(BitConverter.SingleToInt32Bits(f));
        }
        return bits.ToArray();
    }

    [Fact]
    public void SameScriptedRun_Twice_GivesIdenticalPoses()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first, second);
    }

    [Fact]
    public void GroundJoiningOverFrames_WithTheLibraryWarmedBeside_IsIdenticalToo()
    {
        // 18,432 triangles join over five frames, while another thread makes and steps worlds of its own.
        var first = Run(cells: 96);
        using var stop = new CancellationTokenSource();
        var warming = new Thread(() =>
        {
            while (!stop.IsCancellationRequested) PhysicsWorld.WarmUp();
        });
        warming.Start();
        int[] second;
        // The thread must be stopped and joined even if Run throws: it is a foreground thread, and
        // left looping it would keep the process alive.
        try { second = Run(cells: 96); }
        finally
        {
            stop.Cancel();
            warming.Join();
        }
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RoomReservedInTheTree_FliesTheSameRun(bool stillPlacing)
    {
        // Placeholders in and out of the tree ahead of the ground (or still going when it comes) must
        // change neither contacts nor the solver's order.
        const int cells = 96;
        var plain = Run(cells);
        var reserved = Run(cells, rt =>
        {
            var world = PhysicsWorld.Of(rt);
            world.ReserveShapes(cells * cells * 2);
            // Four frames are meant to leave the reservation unfinished. 200 is only an upper
            // limit, since the loop ends as soon as IsReserving turns false.
            var frames = stillPlacing ? 4 : 200;
            for (var i = 0; i < frames && world.IsReserving; i++) rt.Steps(1);
            // Confirms that the intended case was really set up; otherwise both rows could test
            // the same thing unnoticed.
            Assert.Equal(stillPlacing, world.IsReserving);
        });
        Assert.Equal(plain, reserved);
    }
}
