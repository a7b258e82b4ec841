/*
 * Checks which objects hear about trigger entries and solid collisions, how often, and what
 * happens when a collider changes between trigger and solid. Most scenes send a ball or box at a
 * collider, with ContactRecorders on the objects involved, run enough steps for the meeting to
 * finish, and then read the recorded lists. Since those lists only grow, a count of one after many
 * steps also proves that a lasting overlap or contact is not reported again.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;

namespace Skylark.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Fails on entry, to show that an exception in one behaviour's hook is contained.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEntered(Collider other) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Sets a ball flying along x at 5 m/s towards a trigger spanning x 4 to 6, with a recorder on
    /// each. With its radius of 0.5 the ball overlaps the gate from x = 3.5 to 6.5, about steps 35
    /// to 65. Gravity is off so that it flies straight.
    /// </summary>
    private static (RigidBody ball, BoxCollider gate, ContactRecorder ballLog, ContactRecorder gateLog) Gate(Runtime rt)
    {
        var gate = PhysicsFixture.StaticBox(new Vector3(5f, 0f, 0f), new Vector3(2f, 4f, 4f), trigger: true, name: "Gate");
        var gateLog = gate.Owner.AddComponent<ContactRecorder>();
        var ball = PhysicsFixture.Ball(Vector3.Zero);
        ball.UseGravity = false;
        var ballLog = ball.Owner.AddComponent<ContactRecorder>();
        ball.Velocity = new Vector3(5f, 0f, 0f);
        return (ball, gate, ballLog, gateLog);
    }

    [Fact]
    public void Trigger_ReportsEachEntryOnce_ToBothObjects_AndDoesNotPush()
    {
        using var rt = new Runtime();
        var (ball, gate, ballLog, gateLog) = Gate(rt);
        var ballCollider = ball.Owner.GetComponent<Collider>();

        rt.Steps(150); // through the gate and out the far side
        // Comparing whole lists checks both the count and that each side is given the other's
        // collider, not its own.
        Assert.Equal([ballCollider!], gateLog.TriggerEntries);
        Assert.Equal([(Collider)gate], ballLog.TriggerEntries);
        // Exact equality: a trigger that pushed at all would change the speed.
        Assert.Equal(new Vector3(5f, 0f, 0f), ball.Velocity);
        Assert.True(ball.Transform.Position.X > 10f);
        Assert.Empty(ballLog.Collisions);

        ball.Velocity = new Vector3(-5f, 0f, 0f); // and back again: a second entry
        // Three seconds took the ball to x = 15, and three more bring it back to the start,
        // through the gate again.
        rt.Steps(150);
        Assert.Equal(2, gateLog.TriggerEntries.Count);
        Assert.Equal(2, ballLog.TriggerEntries.Count);
    }

    [Fact]
    public void Trigger_ReportsForSleepingAndKinematicBodies()
    {
        using var rt = new Runtime();
        var gate = PhysicsFixture.StaticBox(new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true, name: "Gate");
        var gateLog = gate.Owner.AddComponent<ContactRecorder>();
        var ball = PhysicsFixture.Ball(new Vector3(0f, 5f, 0f));
        // Neither side is moved by forces here, a static gate and a kinematic ball, yet the
        // overlap must still be found. At y = 5 the ball is well clear of the gate's top at 1.
        ball.IsKinematic = true;
        rt.Steps(5);
        Assert.Empty(gateLog.TriggerEntries);

        ball.Transform.Position = Vector3.Zero;
        rt.Steps(5);
        Assert.Single(gateLog.TriggerEntries);
    }

    [Fact]
    public void Trigger_HookThatThrows_IsLogged_AndOthersStillHear()
    {
        using var rt = new Runtime();
        var (ball, gate, ballLog, gateLog) = Gate(rt);
        gate.Owner.AddComponent<Thrower>();
        // Added after the Thrower, while gateLog was added before it, so recorders on both sides
        // of the failing behaviour are checked.
        var late = gate.Owner.AddComponent<ContactRecorder>();

        rt.Steps(100);

        Assert.Single(gateLog.TriggerEntries);
        Assert.Single(late.TriggerEntries);
        Assert.Single(ballLog.TriggerEntries);
        // Exactly one error entry is allowed, and it must name the behaviour, the hook and the
        // object as well as carry the exception's message.
        var error = Assert.Single(rt.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("Thrower.OnTriggerEntered on 'Gate'", error.Text);
        Assert.Contains("boom", error.Text);
    }

    [Fact]
    public void TriggerOnAMovingBody_EnteringSolidScenery_TellsTheBodysObjectToo()
    {
        using var rt = new Runtime();
        var rock = PhysicsFixture.StaticBox(new Vector3(0f, 0f, 6f), new Vector3(4f, 4f, 2f), name: "Rock");
        var rockLog = rock.Owner.AddComponent<ContactRecorder>();
        var plane = new SceneObject("Plane");
        var body = plane.AddComponent<RigidBody>();
        body.UseGravity = false;
        var planeLog = plane.AddComponent<ContactRecorder>();
        // The sensor sits on a child of the object holding the body. Its entry has to reach both
        // the hull, which owns the collider, and the plane, which owns the body.
        var hull = new SceneObject("Hull", plane);
        var sensor = hull.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        var hullLog = hull.AddComponent<ContactRecorder>();
        body.Velocity = new Vector3(0f, 0f, 5f);

        rt.Steps(100);

        Assert.Equal([(Collider)rock], hullLog.TriggerEntries);
        Assert.Equal([(Collider)rock], planeLog.TriggerEntries);
        // The rock is handed the sensor itself, the collider that touched it, and hears of it once
        // although two objects on the other side are told.
        Assert.Equal([(Collider)sensor], rockLog.TriggerEntries);
        // 2 s at 5 m/s is 10, past the rock at z 5 to 7: a trigger on a moving body is not stopped
        // by solid scenery.
        Assert.True(plane.Transform.Position.Z > 9f);
    }

    [Fact]
    public void Trigger_DisabledBehaviour_HearsNothing()
    {
        using var rt = new Runtime();
        var (_, _, _, gateLog) = Gate(rt);
        // Disabled before the first step; the ball still flies through the gate during the 100
        // steps.
        gateLog.Enabled = false;
        rt.Steps(100);
        Assert.Empty(gateLog.TriggerEntries);
    }

    [Fact]
    public void Trigger_ReactivatedWhileInside_ReportsAgain()
    {
        using var rt = new Runtime();
        var gate = PhysicsFixture.StaticBox(Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true, name: "Gate");
        var gateLog = gate.Owner.AddComponent<ContactRecorder>();
        var ball = PhysicsFixture.Ball(Vector3.Zero);
        ball.UseGravity = false;
        rt.Steps(5);
        Assert.Single(gateLog.TriggerEntries);

        // The ball rests at the gate's centre throughout, so only switching the gate off and on
        // can cause the second entry. The two steps between let the world run without the overlap.
        gate.Owner.SetActive(false);
        rt.Steps(2);
        gate.Owner.SetActive(true);
        rt.Steps(2);
        Assert.Equal(2, gateLog.TriggerEntries.Count);
    }

    [Fact]
    public void Wall_TurnedSolidOnEntry_Blocks_AndTurnedBack_LetsThrough()
    {
        using var rt = new Runtime();
        var (ball, gate, _, gateLog) = Gate(rt);
        // Turns the gate solid from inside the callback, while the entry is still being reported.
        gateLog.OnEntry = _ => gate.IsTrigger = false;

        rt.Steps(100);
        Assert.Single(gateLog.TriggerEntries);
        Assert.False(gate.IsTrigger);
        // Pushed back out of the near face rather than passing.
        Assert.InRange(ball.Transform.Position.X, 2f, 4.6f);

        // Without this the next entry would turn the gate solid again and stop the ball a second
        // time.
        gateLog.OnEntry = null;
        gate.IsTrigger = true;
        ball.Velocity = new Vector3(5f, 0f, 0f);
        rt.Steps(100);
        Assert.True(ball.Transform.Position.X > 7f);
    }

    [Fact]
    public void Wall_TurnedBackWhileBodyPressesOnIt_StopsHolding()
    {
        using var rt = new Runtime();
        PhysicsFixture.GroundBox();
        var floor = PhysicsFixture.StaticBox(new Vector3(0f, 2f, 0f), new Vector3(4f, 1f, 4f), name: "Floor");
        var ball = PhysicsFixture.Ball(new Vector3(0f, 4f, 0f));
        rt.Steps(100);
        // The floor's top at 2.5 plus the radius puts the resting centre at 3.
        Assert.InRange(ball.Transform.Position.Y, 2.9f, 3.1f);

        // After two seconds the ball rests on the floor. The change has to end that contact and
        // set the ball moving, or it would hang at 3 instead of reaching the ground at 0.5.
        floor.IsTrigger = true;
        rt.Steps(100);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Wall_TurnedSolidAroundASleepingBody_PushesItOut()
    {
        using var rt = new Runtime();
        PhysicsFixture.GroundBox();
        var ball = PhysicsFixture.Ball(new Vector3(0f, 0.5f, 0f));
        // The wall spans x 0.1 to 1.1 and the ball reaches x = 0.5, so they overlap by 0.4 from
        // the start, harmlessly while the wall is a trigger.
        var wall = PhysicsFixture.StaticBox(new Vector3(0.6f, 1f, 0f), new Vector3(1f, 2f, 2f), trigger: true, name: "Wall");
        rt.Steps(150);
        Assert.True(ball.IsSleeping);

        wall.IsTrigger = false;
        rt.Steps(50);

        // Clearing the near face at 0.1 takes the centre to about -0.4. A body left asleep would
        // stay at 0.
        Assert.True(ball.Transform.Position.X < -0.35f, $"x {ball.Transform.Position.X}");
    }

    [Fact]
    public void Solid_Collision_IsReportedOnce_ToBothObjects()
    {
        using var rt = new Runtime();
        var ground = PhysicsFixture.GroundBox();
        var groundLog = ground.Owner.AddComponent<ContactRecorder>();
        var ball = PhysicsFixture.Ball(new Vector3(0f, 2f, 0f));
        var ballLog = ball.Owner.AddComponent<ContactRecorder>();

        rt.Steps(100);

        // The ball goes on resting on the ground after landing, but the lasting contact is not
        // reported anew.
        var hit = Assert.Single(ballLog.Collisions);
        Assert.Same(ground, hit.Other);
        Assert.Same(ground.Owner, hit.OtherObject);
        // The normal points from the other object towards the one being told: up for the ball,
        // down for the ground.
        Assert.True(hit.Normal.Y > 0.9f, $"normal {hit.Normal}");
        Assert.InRange(hit.Point.Y, -0.1f, 0.1f);
        var back = Assert.Single(groundLog.Collisions);
        Assert.Same(ball.Owner, back.OtherObject);
        Assert.True(back.Normal.Y < -0.9f);
        Assert.Empty(ballLog.TriggerEntries);
    }

    // A contact that slides far within one step (a fast, shallow hit) is broken again by the end of
    // the step that made it: the collision must still carry that contact, not an unused slot's leftovers.
    [Theory]
    [InlineData(12f, 0f)]
    [InlineData(40f, 60f)]
    [InlineData(30f, 120f)]
    [InlineData(20f, 130f)]
    public void FastHitOnTheGroundMesh_IsToldWithTheContactsPointAndNormal(float down, float forward)
    {
        using var rt = new Runtime();
        // Spans -100 to 100. The fastest case covers 130 * 0.4 = 52 along z from -60, so the box
        // stays over the grid.
        var ground = PhysicsFixture.GroundMesh(cells: 40, cell: 5f);
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0.3f, 3f, -60f);
        box.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 3f);
        var body = box.AddComponent<RigidBody>();
        var log = box.AddComponent<ContactRecorder>();
        var v = new Vector3(0f, -down, forward);
        // Turns the box to face along its flight, so it strikes the ground tilted and the contact
        // is at an edge or corner rather than a flat face.
        body.Rotation = Transform.LookRotation(Vector3.Normalize(v), Vector3.UnitY);
        body.Velocity = v;

        rt.Steps(20);

        Assert.NotEmpty(log.Collisions);
        foreach (var hit in log.Collisions)
        {
            Assert.Same(ground, hit.Other);
            Assert.True(hit.Normal.Y > 0.9f && MathF.Abs(hit.Normal.Length() - 1f) < 1e-3f, $"normal {hit.Normal}");
            // The solver's contact may sit inside the ground by what the body sank in its last step.
            Assert.InRange(hit.Point.Y, -(down * 0.02f + 0.1f), 0.2f);
            // The box is 2 wide around x = 0.3, covering -0.7 to 1.3, with 0.8 to spare on each
            // side.
            Assert.InRange(hit.Point.X, -1.5f, 2.1f);
        }
    }

    [Fact]
    public void Layers_ThatDoNotMeet_PassThrough_AndRaiseNoTrigger()
    {
        using var rt = new Runtime();
        var ground = PhysicsFixture.GroundBox();
        var gate = PhysicsFixture.StaticBox(new Vector3(0f, 3f, 0f), new Vector3(2f, 1f, 2f), trigger: true, name: "Gate");
        var gateLog = gate.Owner.AddComponent<ContactRecorder>();
        var ball = PhysicsFixture.Ball(new Vector3(0f, 5f, 0f));
        ball.Owner.Layer = 3;
        ground.Owner.Layer = 4;
        var world = PhysicsWorld.Of(rt);
        world.SetLayerCollision(3, 4, false);
        // The gate keeps layer 0, so this pair covers the trigger and the one above covers the
        // solid ground.
        world.SetLayerCollision(3, 0, false);
        // Set as (3, 4) and read as (4, 3): the order of the two layers must not matter.
        Assert.False(world.GetLayerCollision(4, 3));

        rt.Steps(80);

        // 1.6 s of free fall is about 12.5, from 5 to roughly -7.5, past both gate and ground.
        Assert.True(ball.Transform.Position.Y < -2f, $"y {ball.Transform.Position.Y}");
        Assert.Empty(gateLog.TriggerEntries);
    }
}
