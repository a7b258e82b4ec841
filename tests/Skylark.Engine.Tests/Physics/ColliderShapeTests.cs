/*
 * Lets bodies settle, or pushes and probes them, to check that a collider's size, its offset and
 * the body's centre of mass act where their properties say. PhysicsFixture supplies the ground,
 * balls and static boxes, and rt.Steps advances the simulation by a fixed number of steps. Resting
 * heights are compared with a tolerance, since contacts settle only approximately, while positions
 * that nothing should move are compared exactly.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;

namespace Skylark.Engine.Tests.Physics;

public class ColliderShapeTests
{
    /// <summary>
    /// restingY is the height of the object's origin over ground whose top is at y = 0, which is
    /// half the shape's height: 1.5 / 2 = 0.75 for the cylinder.
    /// </summary>
    [Theory]
    [InlineData("box", 0.5f)]          // 1 m cube
    [InlineData("sphere", 0.5f)]       // radius 0.5
    [InlineData("capsule", 1f)]        // height 2, caps included
    [InlineData("cylinder", 0.75f)]    // height 1.5
    [InlineData("cone", 0.5f)]         // height 1, base down, centred
    public void EachShape_RestsWhereItsSizeSays(string kind, float restingY)
    {
        using var rt = new Runtime();
        PhysicsFixture.GroundBox();
        var o = new SceneObject(kind);
        o.Transform.Position = new Vector3(0f, 3f, 0f);
        switch (kind)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "capsule": o.AddComponent<CapsuleCollider>(); break;
            case "cylinder": o.AddComponent<CylinderCollider>().Height = 1.5f; break;
            default: o.AddComponent<ConeCollider>(); break;
        }
        var rb = o.AddComponent<RigidBody>();
        // Upright shapes only: keep them from toppling while they settle.
        rb.Constraints = BodyConstraints.FreezeRotation;

        rt.Steps(150);

        Assert.InRange(rb.Transform.Position.Y, restingY - 0.03f, restingY + 0.03f);
        // Shows that the body has come to rest, and was not just passing through the right height.
        Assert.InRange(rb.Velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void BoxCentre_OffsetsTheShape()
    {
        using var rt = new Runtime();
        PhysicsFixture.GroundBox();
        var o = new SceneObject("Offset");
        o.Transform.Position = new Vector3(0f, 4f, 0f);
        o.AddComponent<BoxCollider>().Centre = new Vector3(0f, -1f, 0f);
        var rb = o.AddComponent<RigidBody>();
        rb.Constraints = BodyConstraints.FreezeRotation;

        rt.Steps(150);

        // The cube's middle is 1 m below the origin and its half height is 0.5, so the origin
        // rests at 1 + 0.5 = 1.5.
        Assert.Equal(1.5f, rb.Transform.Position.Y, 1);
    }

    [Fact]
    public void CentreOfMass_IsWhereTheBodyTurns()
    {
        using var rt = new Runtime();
        var ball = PhysicsFixture.Ball(new Vector3(1f, 2f, 3f));
        ball.UseGravity = false;
        ball.CentreOfMass = new Vector3(0f, -1f, 0f);
        rt.Steps(5);
        // Moving the centre of mass must not move the object: the origin stays exactly where it
        // was, and only the mass centre lies 1 m lower.
        Assert.Equal(new Vector3(1f, 2f, 3f), ball.Transform.Position);
        Assert.Equal(new Vector3(1f, 1f, 3f), ball.WorldCentreOfMass);

        // A push through the centre of mass moves without turning; one through the origin turns too.
        ball.AddForceAtPosition(new Vector3(0f, 0f, 1f), ball.WorldCentreOfMass, ForceMode.VelocityChange);
        rt.Steps(1);
        Assert.Equal(0f, ball.AngularVelocity.Length(), 5);
        ball.AddForceAtPosition(new Vector3(0f, 0f, 1f), ball.Transform.Position, ForceMode.Impulse);
        rt.Steps(1);
        // The origin lies 1 m above the mass centre, so a push along +z there has the torque (0,
        // 1, 0) x (0, 0, 1) = (1, 0, 0), a spin about +x.
        Assert.True(ball.AngularVelocity.X > 0.1f, $"spin {ball.AngularVelocity}");
    }

    [Fact]
    public void SizeChange_AtRunTime_ReshapesTheCollider()
    {
        using var rt = new Runtime();
        var box = PhysicsFixture.StaticBox(Vector3.Zero, Vector3.One);
        var world = PhysicsWorld.Of(rt);
        Assert.True(world.RayCast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var before));
        box.Size = new Vector3(1f, 4f, 1f);
        // No step runs in between, so the new size must reach rays at once. From y = 5 the top of
        // the cube at 0.5 is 4.5 away; with a height of 4 the top is at 2, so 3 away.
        Assert.True(world.RayCast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var after));
        Assert.Equal(4.5f, before.Distance, 3);
        Assert.Equal(3f, after.Distance, 3);
    }

    [Fact]
    public void RemovingTheBody_LeavesItsCollidersStatic()
    {
        using var rt = new Runtime();
        var ball = PhysicsFixture.Ball(new Vector3(0f, 5f, 0f));
        // Destroys only the RigidBody component; the object and its SphereCollider stay.
        ball.Destroy();
        rt.Steps(1); // destruction lands at the end of the frame
        var y = ball.Transform.Position.Y;
        rt.Steps(10);

        Assert.Equal(y, ball.Transform.Position.Y);
        Assert.True(PhysicsWorld.Of(rt).RayCast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(ball.Owner.GetComponent<SphereCollider>(), hit.Collider);
        Assert.Null(hit.Body);
    }
}
