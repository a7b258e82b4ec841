/*
 * Checks PhysicsWorld.RayCast against colliders whose hit distance, point and normal can be worked
 * out by hand. The tests create a Runtime, then a scene, and cast straight up or down; where a
 * transform was changed, a step runs first so that the world takes up the new pose. Triggers,
 * layer masks, an ignored body, ray length, one-sided mesh triangles and the index checks of
 * SetMesh are covered.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;

namespace Skylark.Engine.Tests.Physics;

public class RayCastTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void DownwardRay_HitsGround_ThroughATrigger(string ground)
    {
        using var rt = new Runtime();
        Collider floor = ground == "box" ? PhysicsFixture.GroundBox() : PhysicsFixture.GroundMesh();
        // The gate spans y 4 to 6, so a ray that stopped at triggers would report distance 4
        // instead of 10. At x = z = 0.5 the ray also stays inside one mesh triangle, clear of the
        // grid lines at even coordinates.
        PhysicsFixture.StaticBox(new Vector3(0.5f, 5f, 0.5f), new Vector3(4f, 2f, 4f), trigger: true, name: "Gate");
        var world = PhysicsWorld.Of(rt);

        Assert.True(world.RayCast(new Vector3(0.5f, 10f, 0.5f), -Vector3.UnitY, float.PositiveInfinity, out var hit));

        Assert.Same(floor, hit.Collider);
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
    }

    [Fact]
    public void Ray_Misses_WhenShort_Masked_OrAimedAway()
    {
        using var rt = new Runtime();
        var ground = PhysicsFixture.GroundBox();
        ground.Owner.Layer = 2;
        var world = PhysicsWorld.Of(rt);
        var origin = new Vector3(0f, 10f, 0f);

        Assert.False(world.RayCast(origin, -Vector3.UnitY, 9.5f, out _));
        // The direction is three units long, yet the distance must come back in world units: 10,
        // not 10 / 3.
        Assert.True(world.RayCast(origin, -Vector3.UnitY * 3f, 10.5f, out var hit));
        Assert.Equal(10f, hit.Distance, 3);
        // The mask has each bit set except bit 2, the ground's layer.
        Assert.False(world.RayCast(origin, -Vector3.UnitY, 100f, out _, layerMask: ~(1 << 2)));
        Assert.False(world.RayCast(origin, Vector3.UnitY, 100f, out _));
        // A direction of zero length has no heading, and the call answers with a miss rather than
        // an exception.
        Assert.False(world.RayCast(origin, Vector3.Zero, 100f, out _));
        Assert.False(world.RayCast(origin, -Vector3.UnitY, 0f, out _));
    }

    [Fact]
    public void Ray_CanIgnoreTheCastersOwnBody()
    {
        using var rt = new Runtime();
        var ground = PhysicsFixture.GroundBox();
        var ball = PhysicsFixture.Ball(new Vector3(0f, 5f, 0f));
        var world = PhysicsWorld.Of(rt);

        // The ray starts at the ball's centre, so the ball's own collider is met before the ground
        // unless it is ignored.
        Assert.True(world.RayCast(ball.Transform.Position, -Vector3.UnitY, 100f, out var own));
        Assert.Same(ball, own.Body);
        Assert.True(world.RayCast(ball.Transform.Position, -Vector3.UnitY, 100f, out var past, ignore: ball));
        Assert.Same(ground, past.Collider);
    }

    [Fact]
    public void Ray_SeesColliderAddedThisFrame_AndNotOneJustRemoved()
    {
        using var rt = new Runtime();
        var world = PhysicsWorld.Of(rt);
        var box = PhysicsFixture.StaticBox(Vector3.Zero, Vector3.One);
        // No step runs in this test, so the query itself has to reflect both the new box and its
        // deactivation below.
        Assert.True(world.RayCast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out _));
        box.Owner.SetActive(false);
        Assert.False(world.RayCast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out _));
    }

    [Fact]
    public void RotatedAndMovedCollider_IsWhereItsTransformSays()
    {
        using var rt = new Runtime();
        var world = PhysicsWorld.Of(rt);
        // A thin slab tilted 30° about z: its top face rises along x by tan 30°.
        var slab = PhysicsFixture.StaticBox(Vector3.Zero, new Vector3(20f, 0.1f, 20f));
        slab.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6f);
        rt.Steps(1);

        Assert.True(world.RayCast(new Vector3(2f, 10f, 0f), -Vector3.UnitY, 100f, out var hit));
        // Half the thickness measured vertically is 0.05 / cos 30° = 0.058, and at x = 2 the slope
        // adds 2 tan 30° = 1.155, about 1.212 in all.
        var expected = 0.05f / MathF.Cos(MathF.PI / 6f) + 2f * MathF.Tan(MathF.PI / 6f);
        Assert.Equal(expected, hit.Point.Y, 3);
        Assert.Equal(Vector3.Transform(Vector3.UnitY, slab.Transform.Rotation).X, hit.Normal.X, 3);

        // Moving a static collider's object moves it in the next step.
        slab.Transform.Position = new Vector3(0f, -3f, 0f);
        rt.Steps(1);
        Assert.True(world.RayCast(new Vector3(2f, 10f, 0f), -Vector3.UnitY, 100f, out var moved));
        Assert.Equal(expected - 3f, moved.Point.Y, 3);
    }

    [Fact]
    public void MeshWoundTheOtherWay_IsOnlySolidFromBelow()
    {
        using var rt = new Runtime();
        var mesh = PhysicsFixture.GroundMesh();
        var verts = new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, -5) };
        // Replaces the grid with one triangle. In the order 0, 2, 1 its normal is x x z = -y, so
        // only a ray coming from below meets its front. The point (-2, -2) lies inside it.
        mesh.SetMesh(verts, [0, 2, 1]);
        var world = PhysicsWorld.Of(rt);

        Assert.False(world.RayCast(new Vector3(-2f, 5f, -2f), -Vector3.UnitY, 10f, out _));
        Assert.True(world.RayCast(new Vector3(-2f, -5f, -2f), Vector3.UnitY, 10f, out _));
    }

    [Fact]
    public void MeshCollider_RejectsBadIndices()
    {
        using var rt = new Runtime();
        var mesh = new SceneObject("m").AddComponent<MeshCollider>();
        var verts = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        // Two indices make no whole triangle; below, 3 is one past the last of three vertices and
        // -1 lies before the first.
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(verts, [0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(verts, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(verts, [0, -1, 2]));
    }
}
