/*
 * Checks what the two control schemes, stick with slider and arrow keys, send to the aeroplane
 * controller. The rig puts one scheme on the aircraft before activation, then adds the joystick
 * manager, its widgets and a game manager. Tests set widgets or keys, run frames and read the
 * inputs the controller received. The formula that turns stick deflection into roll or pitch input
 * is also tested directly.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Ui;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Tests.Flight;

[Collection(GameSingletons.Name)]
public class FlightControlsTests
{
    private const float MaxBank = 80f * FlightMath.Deg2Rad;

    private sealed class Rig : IDisposable
    {
        public readonly FlightFixture F;
        public readonly Joystick Stick;
        public readonly Slider Throttle;
        public readonly GameManager Gm;
        public readonly AeroplaneUserControl4Axis? Joystick;
        public readonly AeroplaneUserControl2Axis? Arrows;

        /// <summary>
        /// Only the chosen scheme's field is set; the other stays null, so a test must read the one
        /// it asked for. The closing zero-length frame runs the scene once with the widgets in
        /// place.
        /// </summary>
        public Rig(bool arrows)
        {
            AeroplaneUserControl4Axis? four = null;
            AeroplaneUserControl2Axis? two = null;
            F = new FlightFixture(beforeActivation: a =>
            {
                if (arrows) two = a.AddComponent<AeroplaneUserControl2Axis>();
                else four = a.AddComponent<AeroplaneUserControl4Axis>();
            });
            Joystick = four;
            Arrows = two;
            var manager = new SceneObject("Controls").AddComponent<JoystickManager>();
            Stick = new SceneObject("Stick").AddComponent<Joystick>();
            Throttle = new SceneObject("Throttle").AddComponent<Slider>();
            manager.variableJoyStick = Stick;
            manager.throttleSlider = Throttle;
            Gm = new SceneObject("GameManager").AddComponent<GameManager>();
            F.Rt.Frame(0f);
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// With the slider fully open, a throttle input of 0 shows that the engine flag gates the
    /// throttle and not the steering.
    /// </summary>
    [Fact]
    public void JoystickScheme_EngineOff_SendsNoThrottle_ButSteers()
    {
        using var r = new Rig(arrows: false);
        Assert.Same(r.Stick, JoystickManager.instance!.variableJoyStick);
        r.Throttle.Value = 1f;
        r.Stick.External = new Vector2(1f, 0f);
        r.F.Frames(1);
        var plane = r.F.Plane;
        Assert.Equal(0f, plane.ThrottleInput);
        Assert.Equal(1f, plane.YawInput);     // raw deflection
        Assert.Equal(1f, plane.RollInput);    // 1.396 rad wanted, clamped to 1
        Assert.Equal(1f, r.Joystick!.m_Yaw);
    }

    /// <summary>
    /// The throttle closes 30% of its gap per step: 0.8 × 0.3 = 0.24, then 0.24 + 0.56 × 0.3 =
    /// 0.408.
    /// </summary>
    [Fact]
    public void JoystickScheme_EngineRunning_ThrottleFollowsTheSliderGeometrically()
    {
        using var r = new Rig(arrows: false);
        r.Gm.engineStrted = true;
        r.Throttle.Value = 0.8f;
        r.F.Frames(1);
        Assert.Equal(0.8f, r.F.Plane.ThrottleInput, 5);
        Assert.Equal(0.24f, r.F.Plane.Throttle, 4);
        r.F.Frames(1);
        Assert.Equal(0.24f + 0.56f * 0.3f, r.F.Plane.Throttle, 4);
    }

    /// <summary>
    /// A centred stick asks for a bank of zero, so the input is the negated bank, about −0.436 for
    /// 25°. The extra move is needed because the scheme works from the angle the controller last
    /// measured.
    /// </summary>
    [Fact]
    public void JoystickScheme_CentredStickOnABankedAircraft_RollsBackTowardLevel()
    {
        using var r = new Rig(arrows: false);
        r.F.Fly(new Vector3(0f, 0f, -25f), 0f);
        r.F.Move(); // measure the bank
        var bank = r.F.Plane.RollAngle;
        Assert.Equal(25f * FlightMath.Deg2Rad, bank, 3);
        r.F.Frames(1);
        Assert.Equal(-bank, r.F.Plane.RollInput, 3);
    }

    /// <summary>
    /// The input is deflection × 80° in radians, less the current angle, clamped to ±1. Half
    /// deflection wants 0.698, which at an angle of 0.3 leaves 0.398; the last row gives −1.396 −
    /// 0.3 = −1.696, cut to −1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.5f, 0f, 0.5f * MaxBank)]
    [InlineData(0.5f, 0.3f, 0.5f * MaxBank - 0.3f)]
    [InlineData(-1f, 0.3f, -1f)]
    public void AttitudeAdjustment_CommandsATargetAngle(float deflection, float current, float expected)
    {
        Assert.Equal(expected, FlightMath.AttitudeInput(deflection, 80f, current), 4);
    }

    /// <summary>
    /// The input jumps to its target at once, while the throttle itself closes in over many steps,
    /// hence the 80 further frames before each throttle check.
    /// </summary>
    [Fact]
    public void ArrowScheme_ThrottleRunsToFull_AndToNoneWithTheAirBrakes()
    {
        using var r = new Rig(arrows: true);
        r.F.Frames(1);
        Assert.Equal(1f, r.F.Plane.ThrottleInput, 5);
        Assert.Equal(0f, r.F.Plane.YawInput);
        r.F.Frames(80);
        // Full power: at half it could not leave the runway.
        Assert.Equal(1f, r.F.Plane.Throttle, 3);

        r.F.Rt.Input.SetKey(Key.B, true); // "Fire1"
        r.F.Frames(1);
        Assert.True(r.F.Plane.AirBrakes);
        Assert.Equal(0f, r.F.Plane.ThrottleInput, 4);
        r.F.Frames(80);
        Assert.Equal(0f, r.F.Plane.Throttle, 3);
    }

    [Fact]
    public void ArrowScheme_ReadsTheNamedAxes()
    {
        using var r = new Rig(arrows: true);
        r.F.Rt.Input.SetKey(Key.Up, true);
        r.F.Rt.Input.SetKey(Key.D, true);
        r.F.Frames(1);
        Assert.Equal(1f, r.F.Plane.RollInput);
        Assert.Equal(1f, r.F.Plane.PitchInput); // stick forward: nose down
    }
}
