/*
 * Flies complete aircraft through handling trials and whole keyboard flights, and holds the
 * measured figures to set ranges. Goals that depend on an aircraft's size are shares of its own
 * cruise speed, which is measured once per aircraft and cached. The trials do the flying and
 * return figures; the tests only judge them. The second class drives the flight by key presses
 * alone, so it also covers the engine start and both control schemes.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Rendering;
using Skylark.Game.Content.Aircraft;
using Skylark.Game.Flight;
using Skylark.Game.Tests.Content;

namespace Skylark.Game.Tests.Flight;

/// <summary>
/// How every aircraft feels to a new player, measured by flying the handling trials on the
/// aircraft fixture. Each failure message carries the measured figures.
/// </summary>
[Collection(GameSingletons.Name)]
public class FlightFeelTests
{
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test case; an instance
    /// field would measure the cruise again every time.
    /// </summary>
    private static readonly ConcurrentDictionary<int, float> Cruises = new();

    /// <summary>Level speed at full throttle: the yardstick of the goals below.</summary>
    private static float Cruise(int index) => Cruises.GetOrAdd(index, i =>
    {
        // This fixture is disposed before the method returns. Tests therefore ask for the cruise
        // before they build their own fixture, so that the two never exist together.
        using var f = new AircraftFixture(i);
        return FlightTrials.Cruise(f.Rig);
    });

    private static string Name(int index) => AircraftCatalog.Designs[index].Name;

    /// <summary>
    /// Pairs each aircraft in the catalogue with each input kind, so a new design or input is
    /// covered without a change here.
    /// </summary>
    public static TheoryData<int, FlightInput> EveryAircraftAndInput()
    {
        var data = new TheoryData<int, FlightInput>();
        for (var i = 0; i < AircraftCatalog.Count; i++)
            foreach (var input in Enum.GetValues<FlightInput>())
                data.Add(i, input);
        return data;
    }

    /// <summary>
    /// The speed limits are shares of cruise: for a cruise of 100 the glide must settle between 45
    /// and 70 and not fall below 30 while above height 20. At the end the readout may be 0 or 1,
    /// but the speed must be exactly 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(AircraftFixture.EveryAircraft), MemberType = typeof(AircraftFixture))]
    public void IdleGlide_SettlesAtSixToTwelveToOne_AndEndsStoppedOnTheGround(int index)
    {
        var cruise = Cruise(index);
        using var f = new AircraftFixture(index);
        var g = FlightTrials.Glide(f.Rig, cruise);
        var figures = $"{Name(index)}: glide {g.Ratio:F1}:1 at {g.SpeedShare:P0} of cruise {cruise:F0}, slowest above 20 {g.SlowestShareAbove20:P0}, " +
                      $"landed {g.Landed}, altitude readout '{g.AltitudeReadout}', final speed {g.FinalSpeed}";
        Assert.True(g.Ratio is >= 6f and <= 12f, figures);
        Assert.True(g.SpeedShare is >= 0.45f and <= 0.70f, figures);
        Assert.True(g.SlowestShareAbove20 >= 0.30f, figures);
        Assert.True(g.Landed && g.AltitudeReadout is "0" or "1" && g.FinalSpeed == 0, figures);
    }

    /// <summary>
    /// A stall speed of 0 would satisfy the upper limit of 0.7 of cruise, so the first check also
    /// demands a positive one. Recovery must meet both the time and the height limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(AircraftFixture.EveryAircraft), MemberType = typeof(AircraftFixture))]
    public void Stall_NoseDropsBySelf_AndLettingGoRecoversWithinFourSecondsAnd150(int index)
    {
        var cruise = Cruise(index);
        using var f = new AircraftFixture(index);
        var s = FlightTrials.Stall(f.Rig, cruise);
        var figures = $"{Name(index)}: nose dropped {s.NoseDrop:F0} degrees at {s.StallSpeed:F0} ({s.StallSpeed / cruise:P0} of cruise), " +
                      $"recovered in {s.RecoveryTime:F1} s losing {s.RecoveryHeightLoss:F0}";
        Assert.True(s.NoseDrop >= 10f && s.StallSpeed > 0f, figures);
        Assert.True(s.StallSpeed < 0.7f * cruise, figures);
        Assert.True(s.RecoveryTime <= 4f && s.RecoveryHeightLoss <= 150f, figures);
    }

    /// <summary>
    /// The rate must be positive as well as the angle limited, since an aircraft that hardly climbs
    /// would pass the angle check alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(AircraftFixture.EveryAircraft), MemberType = typeof(AircraftFixture))]
    public void FullClimb_AtMost25Degrees_KeepsSixtyPercentOfCruise_AndTopsOutBetween2500And4000(int index)
    {
        var cruise = Cruise(index);
        using var f = new AircraftFixture(index);
        var c = FlightTrials.Climb(f.Rig, cruise);
        var figures = $"{Name(index)}: climb {c.Rate:F1}/s at {c.Angle:F1} degrees and {c.SpeedShare:P0} of cruise {cruise:F0}, ceiling {c.Ceiling:F0}";
        Assert.True(c.Rate > 5f && c.Angle <= 25f, figures);
        Assert.True(c.SpeedShare >= 0.60f, figures);
        Assert.True(c.Ceiling is >= 2500f and <= 4000f, figures);
    }

    /// <summary>
    /// The bank angle is only reported in the message; the turn is judged by its time and height
    /// swing.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryAircraftAndInput))]
    public void FullBankTurn_SixToTwelveSeconds_WithinThirtyOfItsHeight(int index, FlightInput input)
    {
        var cruise = Cruise(index);
        using var f = new AircraftFixture(index);
        var t = FlightTrials.Turn(f.Rig, cruise, input);
        var figures = $"{Name(index)} by {input}: 360 degrees in {t.Time:F1} s, height swing {t.HeightSwing:F1}, bank {t.Bank:F0} degrees";
        Assert.True(t.Time is >= 6f and <= 12f, figures);
        Assert.True(t.HeightSwing <= 30f, figures);
    }

    /// <summary>
    /// Judges the take-off and its on-screen hint together: the hint must show at rotation speed
    /// and be gone once airborne.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryAircraftAndInput))]
    public void TakeOff_HoldsTheCentreLine_HintAsksForThePull_WhichLiftsOffWithinThreeSeconds(int index, FlightInput pull)
    {
        using var f = new AircraftFixture(index);
        var hint = new SceneObject("TakeOffHint").AddComponent(new TakeOffHint { Hint = new SceneObject("Hint") });
        // The hint starts hidden, so finding it shown at rotation speed proves that the component
        // switched it on.
        hint.Hint!.SetActive(false);
        var t = FlightTrials.TakeOff(f.Rig, pull, hint);
        var figures = $"{Name(index)} pulled by {pull}: off the centre line by {t.OffCentre:F2}, hint at rotation speed {t.RotationSpeed:F0}: {t.HintAtRotation}, " +
                      $"lift-off {t.LiftOffTime:F1} s after the pull, run {t.Run:F0}, hint gone once airborne: {t.HintGoneAirborne}";
        Assert.True(t.OffCentre <= 5f, figures);
        Assert.True(t.HintAtRotation && t.HintGoneAirborne, figures);
        Assert.True(t.LiftOffTime <= 3f, figures);
        // The free-flight runway has 960 units ahead of the start point.
        Assert.True(t.Run <= 900f, figures);
    }

    /// <summary>
    /// The chase camera gets the offsets stored on the aircraft, so each design is judged with its
    /// own framing. The probe watches the whole take-off, and the lift-off time is checked first
    /// because a run that stays on the ground would prove nothing about the view.
    /// </summary>
    [Theory]
    [MemberData(nameof(AircraftFixture.EveryAircraft), MemberType = typeof(AircraftFixture))]
    public void ChaseCamera_StaysBehindAndLooksDownGently_ThroughAFullPullLiftOff(int index)
    {
        using var f = new AircraftFixture(index);
        var main = new SceneObject("Main camera") { Tag = "MainCamera" };
        main.AddComponent<Camera>();
        var values = f.Plane.GetComponent<CameraValues>()!;
        var chase = new SceneObject("Chase").AddComponent(new OrbitCam
        {
            TargetAeroplane = f.Plane, CameraZOffset = values.camZOffset, CameraYOffset = values.camYOffset,
        });
        var probe = new SceneObject("Probe").AddComponent(new CameraProbe { Camera = main, Plane = f.Plane });
        var t = FlightTrials.TakeOff(f.Rig, FlightInput.Stick);
        Assert.True(t.LiftOffTime < 3f, $"{Name(index)} did not lift off: {t}");
        // At rest the view looks down about 18 degrees; it must not tip over to the ground.
        Assert.True(probe.SteepestLookDown < 25f && probe.AlwaysBehind,
            $"{Name(index)}: the chase view looked down up to {probe.SteepestLookDown:F1} degrees, always behind the aircraft: {probe.AlwaysBehind}");
        _ = chase;
    }

    /// <summary>Records how steeply the main camera looks down, after the chase camera has placed it.</summary>
    private sealed class CameraProbe : Behaviour
    {
        public SceneObject? Camera;
        public SceneObject? Plane;
        public float SteepestLookDown;
        public bool AlwaysBehind = true;

        /// <summary>
        /// Keeps the steepest angle seen, in degrees: a view direction with Y of −0.309 looks down
        /// 18°. The angle starts at 0, so looking up never counts.
        /// </summary>
        protected override void OnAfterFrame()
        {
            var camera = Camera!.Transform;
            SteepestLookDown = MathF.Max(SteepestLookDown, MathF.Asin(-camera.Forward.Y) * 180f / MathF.PI);
            // Dropping the vertical part means a steep climb does not upset the test. A camera 10
            // units behind gives a negative product, and a single frame at or ahead of the
            // aircraft leaves the flag false for good.
            var flatForward = Plane!.Transform.Forward with { Y = 0f };
            AlwaysBehind &= Vector3.Dot(camera.Position - Plane.Transform.Position, flatForward) < 0f;
        }
    }

    /// <summary>
    /// The gain is a fraction of speed: from a cruise of 100, the boost must add at least 20.
    /// </summary>
    [Theory]
    [MemberData(nameof(AircraftFixture.EveryAircraft), MemberType = typeof(AircraftFixture))]
    public void Boost_OfFiftyEnginePower_GainsTwentyPercentWithinThreeSeconds(int index)
    {
        var cruise = Cruise(index);
        using var f = new AircraftFixture(index);
        var gain = FlightTrials.Boost(f.Rig, cruise);
        Assert.True(gain >= 0.20f, $"{Name(index)}: a boost from cruise {cruise:F0} gains {gain:P0} in 3 s");
    }
}

/// <summary>Either control scheme flies a whole flight from the keyboard: engine start, take-off, a turn, a landing to a stop.</summary>
[Collection(GameSingletons.Name)]
public class WholeFlightTests
{
    public static TheoryData<int, bool> EveryAircraftBothSchemes()
    {
        var data = new TheoryData<int, bool>();
        for (var i = 0; i < AircraftCatalog.Count; i++)
        {
            data.Add(i, false);
            data.Add(i, true);
        }
        return data;
    }

    /// <summary>
    /// One continuous flight in which each stage starts from the state the last one left, so the
    /// order of key presses cannot be changed. The messages name the scheme, as both share the same
    /// code path.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryAircraftBothSchemes))]
    public void BothSchemes_StartTakeOffTurnAndLand(int index, bool arrows)
    {
        using var f = new AircraftFixture(index);
        var input = f.Rt.Input;
        f.Rig.Keys.Enabled = true;
        if (arrows) f.Gm.ArrowController();
        var scheme = arrows ? "arrows" : "joystick";

        // Space is held for 1.5 seconds to start the engine, and the check waits a little longer
        // after its release. Take-off depends on this, since the joystick scheme sends no throttle
        // while the engine is off.
        input.SetKey(Key.Space, true);
        f.Seconds(1.5f);
        input.SetKey(Key.Space, false);
        f.Seconds(0.2f);
        Assert.True(f.Gm.engineStrted, $"{scheme}: the engine did not start");
        // The joystick scheme's throttle is the slider (Shift opens it); the arrows run it up themselves.
        if (!arrows) input.SetKey(Key.LeftShift, true);
        // Allows up to 3600 frames, one minute of flight, to reach rotation speed. The result is
        // not read here; an aircraft that stays too slow is caught by the height check after the
        // pull.
        TestKit.RunUntil(f.Rt, 1f / 60f, 60 * 60, () => f.Flight.ForwardSpeed >= TakeOffHint.RotationSpeed(f.Flight));
        input.SetKey(Key.LeftShift, false);
        input.SetKey(Key.Down, true);
        f.Seconds(5f);
        input.SetKey(Key.Down, false);
        var climbed = f.Flight.Altitude;
        Assert.True(climbed > 40f, $"{scheme}: only {climbed} up after the pull");

        var heading = f.Rig.Heading;
        input.SetKey(Key.Right, true);
        f.Seconds(3f);
        input.SetKey(Key.Right, false);
        f.Seconds(3f);
        var turned = f.Rig.Heading - heading;
        // Undoes the wrap at 360: from heading 350 to 80 the difference is −270, which becomes a
        // turn of 90. The upper limit of 300 rejects a small turn the wrong way, which would read
        // as nearly 360.
        if (turned < 0f) turned += 360f;
        Assert.True(turned is > 60f and < 300f, $"{scheme}: turned {turned:F0} degrees");

        // Down again: throttle closed (Control) or the air brakes held, then the brakes to a stop.
        input.SetKey(arrows ? Key.B : Key.LeftControl, true);
        var landed = TestKit.RunUntil(f.Rt, 1f / 60f, 90 * 60, () => f.Rig.OnWheels());
        Assert.True(landed > 0, $"{scheme}: never came down, at {f.Flight.Altitude}");
        // The joystick scheme came down on a closed throttle and brakes only now; for the arrows
        // the key is already held.
        input.SetKey(Key.B, true);
        // The forward speed readout is a whole number and is 0 when rolling backwards, so the
        // length of the velocity is checked too.
        var stopped = TestKit.RunUntil(f.Rt, 1f / 60f, 60 * 60, () => f.Flight.ForwardSpeed == 0 && f.Body.Velocity.Length() < 0.5f);
        Assert.True(stopped > 0, $"{scheme}: still rolling at {f.Flight.ForwardSpeed}");
        Assert.True(f.Flight.Altitude is 0f or 1f, $"{scheme}: altitude reads {f.Flight.Altitude} at a stop");
        // Read last, so that an error logged at any stage of the flight fails the test even if the
        // flying went well.
        Assert.Equal("", TestKit.Errors(f.Rt));
    }
}
