/*
 * Checks how a RigidBody moves and how its pose is exchanged with the object's Transform. The
 * tests build a small scene in a fresh Runtime, set velocities, forces or poses, run a known
 * number of 0.02 s steps and compare the result with hand-worked motion. Gravity is switched off
 * where exact speeds matter, and tolerances are wide only where bodies fall or touch. Forces act
 * in the next step alone, so a lasting push has to be added again before each step.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;

namespace Skylark.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void Body_FallsUnderGravity_AndRestsOnGround(string ground)
    {
        using var rt = new Runtime();
        if (ground == "box") PhysicsFixture.GroundBox();
        else PhysicsFixture.GroundMesh();
        var ball = PhysicsFixture.Ball(new Vector3(0.3f, 5f, 0.7f));

        rt.Steps(25);
        // Half a second of free fall: y = 5 - g t² / 2, give or take the library's one-step gravity lag.
        Assert.InRange(ball.Transform.Position.Y, 5f - 0.5f * 9.81f * 0.25f - 0.15f, 5f - 0.5f * 9.81f * 0.25f + 0.05f);
        // Free fall for 0.5 s gives about -4.9, so -4 leaves room for the lag.
        Assert.True(ball.Velocity.Y < -4f);

        rt.Steps(150);
        // At rest the centre sits one radius, 0.5, above the ground at y = 0.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(ball.Velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void Body_OnChildObject_WritesWorldPose()
    {
        using var rt = new Runtime();
        PhysicsFixture.GroundBox();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(3f, 2f, 0f);
        var ball = PhysicsFixture.Ball(Vector3.Zero);
        ball.Owner.SetParent(parent);
        // Set after parenting, so it counts from the parent at (3, 2, 0) and the ball starts at
        // world (3, 5, 0).
        ball.Transform.LocalPosition = new Vector3(0f, 3f, 0f);

        rt.Steps(150);

        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(ball.Transform.Position.X, 2.95f, 3.05f);
        // World height 0.5 less the parent's 2 gives -1.5. A step that wrote the world pose into
        // the local position would leave 0.5 here.
        Assert.InRange(ball.Transform.LocalPosition.Y, -1.55f, -1.45f);
    }

    [Fact]
    public void ChildCollider_MovesWithParentBody_AtItsOffset()
    {
        using var rt = new Runtime();
        PhysicsFixture.GroundBox();
        var o = new SceneObject("Cart");
        o.Transform.Position = new Vector3(0f, 4f, 0f);
        var rb = o.AddComponent<RigidBody>();
        var foot = new SceneObject("Foot", o);
        foot.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        // The collider sits on the child while the body is on the parent, which has no collider of
        // its own; only the foot can stop the cart's fall.
        foot.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 2f);

        rt.Steps(150);

        // The foot's underside touches the ground, so the body's origin rests 1.25 above it.
        Assert.InRange(rb.Transform.Position.Y, 1.2f, 1.3f);
        Assert.InRange(foot.Transform.Position.Y, 0.2f, 0.3f);
    }

    /// <summary>
    /// Each step divides the velocity by 1 + drag * 0.02. After 50 steps a drag of 1 leaves 10 /
    /// 1.02^50 = 3.715 and a drag of 5 leaves 10 / 1.1^50 = 0.085. Exponential decay would give
    /// 3.679 for the first and fail at three decimals.
    /// </summary>
    [Theory]
    [InlineData(1f, 3.7152f)]
    [InlineData(0f, 10f)]
    [InlineData(5f, 0.0852f)]
    public void Drag_SlowsByOurFormula(float drag, float expectedAfterOneSecond)
    {
        using var rt = new Runtime();
        var ball = PhysicsFixture.Ball(Vector3.Zero);
        ball.UseGravity = false;
        ball.Drag = drag;
        ball.Velocity = new Vector3(10f, 0f, 0f);

        rt.Steps(50);

        Assert.Equal(expectedAfterOneSecond, ball.Velocity.X, 3);
    }

    [Fact]
    public void AngularDrag_SlowsSpin()
    {
        using var rt = new Runtime();
        var ball = PhysicsFixture.Ball(Vector3.Zero);
        ball.UseGravity = false;
        // Replaces the zero set by the builder. The figure expected below is again 10 / 1.02^50,
        // so spin follows the same formula as linear drag.
        ball.AngularDrag = 1f;
        ball.AngularVelocity = new Vector3(0f, 10f, 0f);

        rt.Steps(50);

        Assert.Equal(3.7152f, ball.AngularVelocity.Y, 2);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.01f)]          // 2 N for 0.02 s on 4 kg
    [InlineData(ForceMode.Impulse, 0.5f)]         // 2 N·s on 4 kg
    [InlineData(ForceMode.VelocityChange, 2f)]
    [InlineData(ForceMode.Acceleration, 0.04f)]   // 2 m/s² for 0.02 s
    public void AddForce_ActsInTheComingStep(ForceMode mode, float expectedSpeed)
    {
        using var rt = new Runtime();
        var ball = PhysicsFixture.Ball(Vector3.Zero, mass: 4f);
        ball.UseGravity = false;
        // One step runs first, so the force meets a body that is already being simulated.
        rt.Steps(1);

        ball.AddForce(new Vector3(0f, 0f, 2f), mode);
        rt.Steps(1);
        Assert.Equal(expectedSpeed, ball.Velocity.Z, 5);

        // Nothing carries over to the next step.
        rt.Steps(1);
        Assert.Equal(expectedSpeed, ball.Velocity.Z, 5);
    }

    [Fact]
    public void RelativeForceAndTorque_UseTheObjectsAxes()
    {
        using var rt = new Runtime();
        var ball = PhysicsFixture.Ball(Vector3.Zero);
        ball.UseGravity = false;
        ball.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        rt.Steps(1);

        ball.AddRelativeForce(new Vector3(0f, 0f, 1f), ForceMode.VelocityChange);
        ball.AddRelativeTorque(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        rt.Steps(1);

        // Local forward turned 90° about y is world +x; local right is world -z.
        Assert.Equal(1f, ball.Velocity.X, 4);
        Assert.Equal(0f, ball.Velocity.Z, 4);
        Assert.Equal(-1f, ball.AngularVelocity.Z, 3);
    }

    [Fact]
    public void Torque_TurnsByInverseInertia()
    {
        using var rt = new Runtime();
        // Radius and mass are picked to give a round inertia of 2; the builder's defaults would
        // give 0.1.
        var ball = PhysicsFixture.Ball(Vector3.Zero, radius: 1f, mass: 5f);
        ball.UseGravity = false;
        rt.Steps(1);

        // Solid sphere: I = 2/5 m r² = 2; a torque of 10 for 0.02 s adds 0.1 rad/s.
        ball.AddTorque(new Vector3(10f, 0f, 0f));
        rt.Steps(1);

        Assert.Equal(0.1f, ball.AngularVelocity.X, 3);
    }

    [Fact]
    public void Constraints_FreezeWhatTheySay()
    {
        using var rt = new Runtime();
        var all = PhysicsFixture.Ball(new Vector3(0f, 10f, 0f), name: "All");
        all.Constraints = BodyConstraints.FreezeAll;
        var noY = PhysicsFixture.Ball(new Vector3(10f, 10f, 0f), name: "NoY");
        noY.Constraints = BodyConstraints.FreezePositionY | BodyConstraints.FreezeRotation;

        // A force lasts for one step, so both bodies are pushed anew before each of the 50 steps.
        for (var i = 0; i < 50; i++)
        {
            all.AddForce(new Vector3(5f, 0f, 0f));
            all.AddTorque(new Vector3(0f, 5f, 0f));
            noY.AddForce(new Vector3(5f, 0f, 0f));
            noY.AddTorque(new Vector3(0f, 5f, 0f));
            rt.Steps(1);
        }

        // Compared without tolerance: a frozen body may not drift even slightly under gravity,
        // force and torque.
        Assert.Equal(new Vector3(0f, 10f, 0f), all.Transform.Position);
        Assert.Equal(Quaternion.Identity, all.Transform.Rotation);
        Assert.Equal(10f, noY.Transform.Position.Y, 4);
        // 5 N on 1 kg for one second moves it about 2.5 along x, from 10 to 12.5, so the axes left
        // free still respond.
        Assert.True(noY.Transform.Position.X > 12f);
        Assert.Equal(0f, noY.AngularVelocity.Length(), 4);

        // Clearing them lets gravity in again.
        all.Constraints = BodyConstraints.None;
        rt.Steps(25);
        // Half a second of fall is about 1.2, which takes it from 10 to roughly 8.8.
        Assert.True(all.Transform.Position.Y < 9f);
    }

    [Fact]
    public void Kinematic_FollowsItsTransform_AndCarriesNoGravity()
    {
        using var rt = new Runtime();
        var lift = PhysicsFixture.StaticBox(new Vector3(0f, 1f, 0f), new Vector3(4f, 0.5f, 4f), name: "Lift");
        var rb = lift.Owner.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        // The lift's top is at 1.25, so the ball drops 0.25 and settles with its centre at 1.75.
        var rider = PhysicsFixture.Ball(new Vector3(0f, 2f, 0f), name: "Rider");
        rt.Steps(50);
        Assert.Equal(1f, lift.Transform.Position.Y, 4);

        for (var i = 0; i < 100; i++)
        {
            // 0.02 per step is a climb of 1 m/s; 100 steps raise the lift from 1 to 3. Small moves
            // let contact carry the rider, where one large jump would test something else.
            lift.Transform.Position += new Vector3(0f, 0.02f, 0f);
            rt.Steps(1);
        }

        Assert.Equal(3f, lift.Transform.Position.Y, 3);
        // The ball rode up on top of it.
        Assert.InRange(rider.Transform.Position.Y, 3.6f, 3.9f);
    }

    [Fact]
    public void Teleport_ThroughPositionAndTransform()
    {
        using var rt = new Runtime();
        var ball = PhysicsFixture.Ball(Vector3.Zero);
        ball.UseGravity = false;
        rt.Steps(1);
        ball.Position = new Vector3(5f, 6f, 7f);
        // Setting the body's Position shows in the Transform at once, before a step has run, and
        // the step after it must not put the old pose back.
        Assert.Equal(new Vector3(5f, 6f, 7f), ball.Transform.Position);
        rt.Steps(1);
        Assert.Equal(new Vector3(5f, 6f, 7f), ball.Transform.Position);

        // The other direction: a pose written to the Transform has to reach the body, or the step
        // would overwrite it with (5, 6, 7).
        ball.Transform.Position = new Vector3(-1f, 0f, 0f);
        rt.Steps(1);
        Assert.Equal(new Vector3(-1f, 0f, 0f), ball.Transform.Position);
    }

    [Fact]
    public void Deactivated_Body_LeavesTheWorld_AndKeepsItsMotionForLater()
    {
        using var rt = new Runtime();
        var ball = PhysicsFixture.Ball(Vector3.Zero);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(1f, 0f, 0f);
        rt.Steps(1);
        ball.Owner.SetActive(false);
        Assert.False(ball.IsSimulated);
        rt.Steps(10);
        // Still the 0.02 covered by the single step before deactivation; the ten inactive steps
        // add nothing.
        Assert.Equal(0.02f, ball.Transform.Position.X, 4);

        ball.Owner.SetActive(true);
        rt.Steps(10);
        // Ten more steps at the kept speed of 1 add 0.2. The velocity is not set again, so a body
        // that lost it would stay at 0.02.
        Assert.Equal(0.22f, ball.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Mass_RejectsNonPositive(float mass)
    {
        using var rt = new Runtime();
        var rb = new SceneObject("o").AddComponent<RigidBody>();
        // NaN is a case of its own because it compares false with any number, so a plain test for
        // mass <= 0 would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = mass);
    }
}
