/*
 * Drives a three-wheeled rigid body through the physics runtime and checks how suspension, motor,
 * brakes and steering act on it. Trike builds the body and hands back its wheels; each test then
 * sets torques, angles or velocities, and Steps advances the simulation before the assertions read
 * the result. The Runtime is created before any scene object and disposed when the test ends.
 * Tests on the ground first let the body drop from y = 1 and settle, because wheels can only push,
 * brake or steer through contact.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;

namespace Skylark.Engine.Tests.Physics;

public class WheelTests
{
    internal static (RigidBody body, WheelCollider[] wheels) Trike(Vector3 at)
    {
        var o = new SceneObject("Trike");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.4f, 2.4f);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 100f;
        rb.AngularDrag = 0.5f;
        // Two wheels sit behind and one in front, so wheels[2] is the one to steer. The mounts lie
        // 0.2 below the body's origin, which is the 0.2 in the height checks.
        var spots = new[] { new Vector3(-0.7f, -0.2f, -1f), new Vector3(0.7f, -0.2f, -1f), new Vector3(0f, -0.2f, 1f) };
        var wheels = new WheelCollider[spots.Length];
        for (var i = 0; i < spots.Length; i++)
        {
            var w = new SceneObject("Wheel" + i, o);
            w.Transform.LocalPosition = spots[i];
            wheels[i] = w.AddComponent<WheelCollider>();
        }
        return (rb, wheels);
    }

    /// <summary>
    /// The sine of the pitch is the Y of the unit forward vector. Rounding can carry it just past
    /// 1, where Asin gives NaN, hence the clamp.
    /// </summary>
    private static float PitchDegrees(RigidBody rb) => MathF.Asin(Math.Clamp(rb.Transform.Forward.Y, -1f, 1f)) * 180f / MathF.PI;

    private static float RollDegrees(RigidBody rb) => MathF.Asin(Math.Clamp(rb.Transform.Right.Y, -1f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void ThreeWheels_RestLevelOnMesh_ThenRollForwardUnderMotorTorque()
    {
        using var rt = new Runtime();
        PhysicsFixture.GroundMesh(cells: 20, cell: 4f);
        var (rb, wheels) = Trike(new Vector3(0.5f, 1f, 0.5f));

        rt.Steps(200);

        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        Assert.InRange(MathF.Abs(PitchDegrees(rb)), 0f, 1f);
        Assert.InRange(MathF.Abs(RollDegrees(rb)), 0f, 0.1f);
        Assert.InRange(rb.Velocity.Length(), 0f, 0.02f);
        // Held up by the springs, not resting on the box: 0.2 + rest length + radius, minus the squeeze.
        Assert.InRange(rb.Transform.Position.Y, 0.74f, 0.8f);
        wheels[0].GetWorldPose(out var pose, out _);
        Assert.Equal(0.3f, pose.Y, 2);
        // At rest the springs together carry the whole weight, 100 * 9.81 = 981, compared after
        // rounding to whole units.
        Assert.Equal(100f * 9.81f, wheels.Sum(w => w.SuspensionForce), 0);

        var startZ = rb.Transform.Position.Z;
        foreach (var w in wheels) w.MotorTorque = 50f;
        rt.Steps(100);

        Assert.True(rb.Transform.Position.Z - startZ > 5f, $"moved {rb.Transform.Position.Z - startZ}");
        Assert.InRange(rb.Transform.Position.X, 0f, 1f);
        Assert.InRange(MathF.Abs(RollDegrees(rb)), 0f, 0.5f);
        Assert.All(wheels, w => Assert.True(w.Rpm > 0f));
        Assert.NotEqual(0f, wheels[0].RotationAngle);
    }

    [Fact]
    public void Brakes_StopARollingBody_AndSideGripHoldsItsLine()
    {
        using var rt = new Runtime();
        PhysicsFixture.GroundBox(200f);
        var (rb, wheels) = Trike(new Vector3(0f, 1f, 0f));
        rt.Steps(100);
        rb.Velocity = new Vector3(0f, 0f, 8f);
        rt.Steps(25);
        Assert.True(rb.Velocity.Z > 6f);

        foreach (var w in wheels) w.BrakeTorque = 500f;
        rt.Steps(100);
        Assert.InRange(rb.Velocity.Length(), 0f, 0.05f);

        // A sideways shove is soaked up by the tyres rather than sliding on.
        foreach (var w in wheels) w.BrakeTorque = 0f;
        // The brakes are released by now, so sideways grip alone has to take out this speed.
        rb.Velocity = new Vector3(2f, 0f, 0f);
        rt.Steps(50);
        Assert.InRange(MathF.Abs(rb.Velocity.X), 0f, 0.1f);
    }

    [Fact]
    public void Steering_TurnsTheBody()
    {
        using var rt = new Runtime();
        PhysicsFixture.GroundBox(400f);
        var (rb, wheels) = Trike(new Vector3(0f, 1f, 0f));
        rt.Steps(100);
        foreach (var w in wheels) w.MotorTorque = 30f;
        wheels[2].SteerAngle = 20f;

        rt.Steps(150);

        // Positive steer turns right: the heading swings toward +x.
        Assert.True(rb.Transform.Forward.X > 0.2f, $"forward {rb.Transform.Forward}");
    }

    [Fact]
    public void Wheel_InTheAir_IsNotGrounded_AndHangsAtRestLength()
    {
        using var rt = new Runtime();
        var (rb, wheels) = Trike(new Vector3(0f, 50f, 0f));
        // Without gravity the body stays at y = 50, so the hub hangs at 50 - 0.2 - 0.3 = 49.5,
        // where 0.3 is the rest length.
        rb.UseGravity = false;
        rt.Steps(2);

        Assert.All(wheels, w => Assert.False(w.IsGrounded));
        wheels[0].GetWorldPose(out var pose, out _);
        Assert.Equal(50f - 0.2f - 0.3f, pose.Y, 3);
    }
}
