/*
 * Pins down the flight model of the aeroplane controller one step at a time. Most tests set a pose
 * and speed on the fixture, call Move once or twice and compare the throttle, force, torque, drag,
 * fuel or readouts with values worked out by hand. The lift formula is also tested alone, without
 * a fixture. The last test instead lets the physics loop run, with a small behaviour that sends
 * the controls on each physics step.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Ui;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Tests.Flight;

[Collection(GameSingletons.Name)]
public class AeroplaneControllerTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// The wheel sits two levels below the aircraft, so this also shows that the controller reaches
    /// wheels deeper than its direct children. The wheel is added before activation so that it
    /// exists when the controller sets the torque.
    /// </summary>
    [Fact]
    public void Creation_PublishesTheLatestControllerAndSetsWheelMotorTorque()
    {
        WheelCollider? wheel = null;
        using var f = new FlightFixture(beforeActivation: a =>
        {
            var gear = new SceneObject("Gear", a);
            wheel = new SceneObject("Wheel", gear).AddComponent<WheelCollider>();
        });
        Assert.Same(f.Plane, AeroplaneController._instances);
        Assert.Equal(0.18f, wheel!.MotorTorque, 5);
    }

    /// <summary>
    /// From 0 toward 1 the throttle goes to 0.3, then to 0.3 + 0.7 × 0.3 = 0.51. Power is the
    /// throttle times the maximum of 40, so 12 and then 20.4.
    /// </summary>
    [Fact]
    public void Throttle_ClosesThreeTenthsOfTheGapPerStep_AndSetsEnginePower()
    {
        using var f = new FlightFixture();
        f.Move(throttle: 1f);
        Assert.Equal(0.3f, f.Plane.Throttle, 5);
        Assert.Equal(12f, f.Plane.EnginePower, 4);
        f.Move(throttle: 1f);
        Assert.Equal(0.51f, f.Plane.Throttle, 5);
        Assert.Equal(0.51f * 40f, f.Plane.EnginePower, 4);
        // Inputs are clamped before they are used.
        f.Move(throttle: 7f);
        Assert.Equal(1f, f.Plane.ThrottleInput);
    }

    /// <summary>
    /// One step at full throttle gives 0.3 × 40 = 12 units of thrust along the nose. Lift, torque
    /// and angular drag depend on forward speed, so they stay zero even with the stick fully
    /// deflected.
    /// </summary>
    [Fact]
    public void AtRest_ThrustStillPushes_ButNoLiftNoTorqueNoAngularDrag()
    {
        using var f = new FlightFixture();
        f.Move(roll: 1f, pitch: 1f, yaw: 1f, throttle: 1f);
        Assert.Equal(0, f.Plane.ForwardSpeed);
        Assert.Equal(0f, f.Body.AngularDrag);
        Assert.Equal(Vector3.Zero, f.Plane.LastTorque);
        AssertNear(new Vector3(0f, 0f, 12f), f.Plane.LastForce);
    }

    /// <summary>
    /// Lift is speed² × 0.002 × (1 − speed / zero-lift speed) × alignment, and nothing once the
    /// speed reaches the limit. The last row gives 20 × 2/3 × 0.25 ≈ 3.33. The row with a limit of
    /// 0 guards the division.
    /// </summary>
    [Theory]
    [InlineData(0, 300f, 1f, 0f)]          // at rest
    [InlineData(300, 300f, 1f, 0f)]        // at the zero-lift speed
    [InlineData(350, 300f, 1f, 0f)]        // beyond it
    [InlineData(150, 0f, 1f, 0f)]          // a zero-lift speed of 0 never lifts
    [InlineData(150, 300f, 1f, 22.5f)]     // 150² × 0.002 × 0.5
    [InlineData(100, 300f, 0.25f, 100f * 100f * 0.002f * (2f / 3f) * 0.25f)]
    public void LiftPower_FallsLinearlyToTheZeroLiftSpeed(int forwardSpeed, float zeroLiftSpeed, float aeroFactor, float expected)
    {
        Assert.Equal(expected, FlightMath.LiftPower(forwardSpeed, 0.002f, zeroLiftSpeed, aeroFactor), 3);
    }

    /// <summary>
    /// With no throttle the whole force is lift: 20 × 2/3 ≈ 13.33 straight up. Half roll input at
    /// speed 100 gives a torque of −50 about the nose axis.
    /// </summary>
    [Fact]
    public void LevelFlight_LiftsStraightUp_AndSteersWithSpeedTimesAlignment()
    {
        using var f = new FlightFixture();
        f.Fly(Vector3.Zero, 100f);
        f.Move(roll: 0.5f);
        Assert.Equal(100, f.Plane.ForwardSpeed);
        Assert.Equal(1f, f.Plane.AeroFactor, 4);
        AssertNear(new Vector3(0f, 100f * 100f * 0.002f * (2f / 3f), 0f), f.Plane.LastForce);
        // −roll × effect × forward, scaled by forward speed × alignment.
        AssertNear(new Vector3(0f, 0f, -0.5f * 100f), f.Plane.LastTorque);
        Assert.Equal(0.05f * 100f, f.Body.AngularDrag, 3);
    }

    /// <summary>
    /// The maximum power is zeroed before the first move, so full throttle still yields no power.
    /// Lift of about 13.3 and a steering torque must remain, since they come from speed alone.
    /// </summary>
    [Fact]
    public void ZeroEnginePower_NoThrust_ButLiftAndTorqueKeepActing()
    {
        using var f = new FlightFixture();
        f.Plane.m_MaxEnginePower = 0f;
        f.Fly(Vector3.Zero, 100f);
        f.Move(pitch: 0.2f, throttle: 1f);
        Assert.Equal(0f, f.Plane.EnginePower);
        Assert.Equal(0f, f.Plane.LastForce.Z, 3);
        Assert.True(f.Plane.LastForce.Y > 13f);
        Assert.True(f.Plane.LastTorque.Length() > 1f);
    }

    /// <summary>
    /// At speed 50 the drag is 0.1 + 0.05 = 0.15, and the brakes raise it to 0.45.
    /// </summary>
    [Fact]
    public void Drag_GrowsWithSpeed_AirBrakesMultiplyIt()
    {
        using var f = new FlightFixture();
        f.Fly(Vector3.Zero, 50f);
        f.Move();
        Assert.Equal(0.1f + 50f * 0.001f, f.Body.Drag, 4);
        f.Move(airBrakes: true);
        Assert.True(f.Plane.AirBrakes);
        Assert.Equal((0.1f + 50f * 0.001f) * 3f, f.Body.Drag, 3);
    }

    /// <summary>
    /// The order of the poses matters. With the nose vertical there is no flat forward direction to
    /// measure against, so the controller must keep the angles of the pose before it: bank 20°,
    /// pitch 0.
    /// </summary>
    [Fact]
    public void Angles_ReadBankAndPitch_AndAreKeptWithTheNoseStraightUp()
    {
        using var f = new FlightFixture();
        // Nose 30° up: the flat forward lies below the nose, so the pitch angle is negative.
        f.Fly(new Vector3(-30f, 0f, 0f), 0f);
        f.Move();
        Assert.Equal(-30f * FlightMath.Deg2Rad, f.Plane.PitchAngle, 3);
        Assert.Equal(0f, f.Plane.RollAngle, 3);

        f.Fly(new Vector3(0f, 0f, -20f), 0f); // right wing down
        f.Move();
        Assert.Equal(20f * FlightMath.Deg2Rad, f.Plane.RollAngle, 3);

        f.Fly(new Vector3(-90f, 0f, 0f), 0f);
        f.Move();
        Assert.Equal(20f * FlightMath.Deg2Rad, f.Plane.RollAngle, 3);
        Assert.Equal(0f, f.Plane.PitchAngle, 3);
    }

    /// <summary>
    /// A bank of 30° is 0.524 rad, so the automatic roll is about −0.105. The automatic pitch is
    /// −(0.5² × 0.5) = −0.125, where a negative value raises the nose.
    /// </summary>
    [Fact]
    public void NoRollOrPitchInput_BankedAircraftLevelsAndPullsTheNoseUp()
    {
        using var f = new FlightFixture();
        f.Fly(new Vector3(0f, 0f, -30f), 0f);
        f.Move();
        var bank = 30f * FlightMath.Deg2Rad;
        Assert.Equal(-bank * 0.2f, f.Plane.RollInput, 4);
        var sin = MathF.Sin(bank);
        Assert.Equal(-MathF.Abs(sin * sin * 0.5f), f.Plane.PitchInput, 4);
        // A non-zero input is left alone.
        f.Move(roll: 0.4f, pitch: -0.1f);
        Assert.Equal(0.4f, f.Plane.RollInput, 5);
        Assert.Equal(-0.1f, f.Plane.PitchInput, 5);
    }

    /// <summary>
    /// Speed is cut to a whole number, 60.9 to 60, and the distance grows by that whole speed: 41.7
    /// + 1.2 = 42.9, shown rounded as 43. Fuel burns by the exact speed, so the two sums use
    /// different figures.
    /// </summary>
    [Fact]
    public void Readouts_ShowSpeedDistanceAndFuel()
    {
        using var f = new FlightFixture();
        f.Plane.fuel = 87.2f;
        f.Plane.traveledDistance = 41.7f;
        f.Fly(Vector3.Zero, 60.9f);
        f.Move();
        Assert.Equal("60", f.Speed.Text);
        Assert.Equal("60", f.SpeedDash.Text);
        Assert.Equal(41.7f + 60f * 0.02f, f.Plane.traveledDistance, 4);
        Assert.Equal("43", f.Ground.Text);
        Assert.Equal(87.2f - 60.9f * 0.002f * 0.02f, f.Plane.fuel, 4);
        Assert.Equal("87%", f.Fuel.Text);
    }

    [Fact]
    public void FreeFlight_BurnsHalfAsMuchFuel()
    {
        using var f = new FlightFixture();
        // Mode number 1 selects free flight, where the burn rate is 0.001 per unit of distance in
        // place of 0.002.
        f.Rt.Preferences.SetInt("modenum", 1);
        f.Fly(Vector3.Zero, 100f);
        f.Move();
        Assert.Equal(100f - 100f * 0.001f * 0.02f, f.Plane.fuel, 4);
    }

    /// <summary>
    /// Forward speed is clamped at zero, while distance and fuel use the length of the velocity.
    /// Flying back at 20.5 adds 20 × 0.02 = 0.4, and forward at 30.5 adds another 0.6.
    /// </summary>
    [Fact]
    public void MovingBackwards_SpeedStaysZero_ButDistanceStillGrowsAndFuelStillBurns()
    {
        using var f = new FlightFixture();
        f.Body.Velocity = new Vector3(0f, 0f, -20.5f);
        f.Move();
        Assert.Equal(0, f.Plane.ForwardSpeed);
        Assert.Equal(20f * 0.02f, f.Plane.traveledDistance, 4);
        Assert.Equal(100f - 20.5f * 0.002f * 0.02f, f.Plane.fuel, 4);
        f.Body.Velocity = new Vector3(0f, 0f, 30.5f);
        f.Move();
        Assert.Equal((20f + 30f) * 0.02f, f.Plane.traveledDistance, 4);
    }

    /// <summary>
    /// Each step burns 0.0016, so the first leaves 1.0004 and the second 0.9988, which crosses the
    /// limit. The load is only requested during the step; the next frame carries it out, which is
    /// why the build count is read after it.
    /// </summary>
    [Fact]
    public void FuelBelowOne_ReloadsTheGameplayScene()
    {
        using var f = new FlightFixture();
        var builds = 0;
        f.Rt.Scenes.Register(2, "Gameplay", _ => builds++);
        f.Plane.fuel = 1.002f;
        f.Fly(Vector3.Zero, 40f);
        f.Move();
        Assert.False(f.Rt.Scenes.IsLoadPending); // 1.002 − 40 × 0.002 × 0.02 = 1.0004
        f.Move();
        Assert.True(f.Plane.fuel < 1f);
        Assert.True(f.Rt.Scenes.IsLoadPending);
        // The rest of the step still ran.
        Assert.Equal("1%", f.Fuel.Text);
        f.Rt.Frame(0f);
        Assert.Equal(1, builds);
        Assert.Equal(2, f.Rt.Scenes.ActiveBuildIndex);
    }

    /// <summary>
    /// Immobilizing overrides the full throttle asked for on each step. The throttle closes 30% of
    /// its gap per step, so after 60 steps it has settled at −0.5, and power at −0.5 × 40 = −20
    /// pushes backwards.
    /// </summary>
    [Fact]
    public void Immobilize_DrivesThrottleToReverseHalf_ResetFreesIt()
    {
        using var f = new FlightFixture();
        f.Plane.Immobilize();
        for (var i = 0; i < 60; i++) f.Move(throttle: 1f);
        Assert.Equal(-0.5f, f.Plane.ThrottleInput);
        Assert.Equal(-0.5f, f.Plane.Throttle, 4);
        Assert.Equal(-20f, f.Plane.EnginePower, 3);
        Assert.Equal(-20f, f.Plane.LastForce.Z, 3);
        f.Plane.Reset();
        f.Move(throttle: 1f);
        Assert.Equal(1f, f.Plane.ThrottleInput);
    }

    /// <summary>
    /// Without ground below, the world height −3.7 is shown as it is and rounded to −4. Over a box
    /// whose top is at 10, a height of 60.25 reads 50.25, and the gauge takes a thousandth of that.
    /// Separate using blocks dispose the first fixture before the second one is built.
    /// </summary>
    [Fact]
    public void Altitude_FromTheGroundBelow_OrTheWorldHeightWhenTheRayMisses()
    {
        using (var f = new FlightFixture(position: new Vector3(0f, -3.7f, 0f)))
        {
            f.Move();
            Assert.Equal(-4f, f.Plane.Altitude); // rounded, like every readout
            Assert.Equal("-3.7", f.Altitude.Text);
            Assert.Equal("-4", f.AltitudeDash.Text);
        }

        using (var f = new FlightFixture(position: new Vector3(0f, 60.25f, 0f)))
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0f, 5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 10f, 100f); // top at y 10
            var gm = new SceneObject("GameManager").AddComponent<GameManager>();
            gm.AltitideSlider = new SceneObject("Altitude gauge").AddComponent<Slider>();
            f.Move();
            Assert.Equal(50f, f.Plane.Altitude);
            Assert.Equal("50.25", f.Altitude.Text);
            Assert.Equal("50", f.AltitudeDash.Text);
            Assert.Equal(0.05025f, gm.AltitideSlider.Value, 4);
        }
    }

    /// <summary>
    /// Runs 100 frames with gravity from level flight at 120, with full throttle and centred
    /// controls. The sideways limit of 1 unit catches a drift in heading that a height check alone
    /// would miss.
    /// </summary>
    [Fact]
    public void AlignedFlight_KeepsItsHeading_AndClimbsWithFullThrottle()
    {
        using var f = new FlightFixture(gravity: true);
        f.Fly(Vector3.Zero, 120f);
        var control = f.Aircraft.AddComponent<Steady>();
        f.Frames(100);
        Assert.True(control.Plane!.ForwardSpeed > 100);
        Assert.True(f.Aircraft.Transform.Position.Y > 100f, $"height {f.Aircraft.Transform.Position.Y}");
        Assert.True(MathF.Abs(f.Aircraft.Transform.Position.X) < 1f);
    }

    /// <summary>
    /// Sends the controls from inside the physics step, as a control scheme does in play. It looks
    /// the controller up on its own object when created, so it must be added to an aircraft that
    /// has one.
    /// </summary>
    private sealed class Steady : Behaviour
    {
        public AeroplaneController? Plane;
        protected override void OnCreate() => Plane = GetComponent<AeroplaneController>();
        protected override void OnPhysicsStep() => Plane!.Move(0f, 0f, 0f, 1f, false);
    }

    /// <summary>
    /// Compares by distance, so the errors of the three axes count together against one tolerance
    /// of 0.01.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
    }
}
