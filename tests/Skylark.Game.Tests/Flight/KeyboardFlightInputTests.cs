/*
 * Checks how keys, gamepad sticks and triggers reach the joystick, the throttle slider and the
 * engine button, and through them the aircraft. Each test builds a Rig, sets input state on the
 * runtime, lets Seconds run frames of 0.02 s and then reads the controls or the flight model.
 * Input stays as set until the test changes it, so a key counts as held over all the frames in
 * between.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Physics;
using Skylark.Engine.Ui;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Tests.Flight;

[Collection(GameSingletons.Name)]
public class KeyboardFlightInputTests
{
    private sealed class Rig : IDisposable
    {
        public readonly FlightFixture F;
        public readonly Joystick Stick;
        public readonly Slider Throttle;
        public readonly GameManager Gm;
        public readonly PropellerManager Prop;

        public Rig(bool gravity = false)
        {
            // A local is needed because the callback runs inside the FlightFixture constructor,
            // and a lambda may not assign a readonly field.
            PropellerManager? prop = null;
            F = new FlightFixture(gravity: gravity, beforeActivation: a =>
            {
                a.AddComponent<AeroplaneUserControl4Axis>();
                prop = a.AddComponent<PropellerManager>();
                // Wingspan-sized, so the body has an aircraft's inertia and does not tumble.
                a.GetComponent<BoxCollider>()!.Size = new Vector3(10f, 1f, 8f);
            });
            Prop = prop!;
            var manager = new SceneObject("Controls").AddComponent<JoystickManager>();
            Stick = new SceneObject("Stick").AddComponent<Joystick>();
            Throttle = new SceneObject("Throttle").AddComponent<Slider>();
            manager.variableJoyStick = Stick;
            manager.throttleSlider = Throttle;
            manager.Owner.AddComponent<KeyboardFlightInput>();
            Gm = new SceneObject("GameManager").AddComponent<GameManager>();
            Gm.EngineBtn = new SceneObject("Engine button");
            Gm.activeJet = F.Aircraft;
            // The fixture's own first frame ran before these control objects existed, so they get
            // a zero-length frame for their first activation.
            F.Rt.Frame(0f);
        }

        public InputState Input => F.Rt.Input;

        public void Seconds(float s)
        {
            // Rounding guards against a quotient just below a whole number, which a plain cast
            // would cut by one frame. For example, 0.3 s gives 15 frames.
            for (var i = 0; i < (int)MathF.Round(s / FlightFixture.Step); i++) F.Rt.Frame(FlightFixture.Step);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Keys_EaseTheStickInAndOut()
    {
        using var r = new Rig();
        r.Input.SetKey(Key.Right, true);
        r.Input.SetKey(Key.W, true);
        r.Seconds(0.1f);
        Assert.InRange(r.Stick.Horizontal, 0.1f, 0.2f); // leaning in, not snapped
        r.Seconds(1f);
        Assert.Equal(0.5f, r.Stick.Horizontal, 4);
        Assert.Equal(0.4f, r.Stick.Vertical, 4);  // W: stick forward, nose down

        r.Input.SetKey(Key.Right, false);
        r.Input.SetKey(Key.W, false);
        // Fifteen frames have to bring both axes back to exactly zero, not just near it.
        r.Seconds(0.3f);
        Assert.Equal(Vector2.Zero, r.Stick.Direction);

        // The other key pair with the signs reversed: both key sets drive the same axes, up to the
        // same limits of 0.5 and 0.4.
        r.Input.SetKey(Key.A, true);
        r.Input.SetKey(Key.Down, true);
        r.Seconds(1f);
        Assert.Equal(-0.5f, r.Stick.Horizontal, 4);
        Assert.Equal(-0.4f, r.Stick.Vertical, 4);
    }

    [Fact]
    public void GamepadStick_TakesOverFromTheKeys()
    {
        using var r = new Rig();
        r.Input.SetKey(Key.Right, true);
        r.Input.SetSticks(new Vector2(-0.8f, 0.3f), Vector2.Zero, 0f, 0f);
        r.Seconds(0.1f);
        // The Right key is still held, yet the gamepad values arrive unchanged after five frames:
        // neither eased nor held to the 0.5 and 0.4 that keys reach.
        Assert.Equal(new Vector2(-0.8f, 0.3f), r.Stick.Direction);
    }

    [Fact]
    public void ShiftAndControlOrTriggers_MoveTheThrottleSlider()
    {
        using var r = new Rig();
        r.Input.SetKey(Key.LeftShift, true);
        r.Seconds(1f);
        // The slider moves by 0.5 a second. Two more seconds would give 1.5, so the next check
        // also shows the stop at 1.
        Assert.Equal(0.5f, r.Throttle.Value, 3);
        r.Seconds(2f);
        Assert.Equal(1f, r.Throttle.Value);
        r.Input.SetKey(Key.LeftShift, false);
        r.Input.SetKey(Key.LeftControl, true);
        r.Seconds(0.5f);
        Assert.Equal(0.75f, r.Throttle.Value, 3);
        r.Input.SetKey(Key.LeftControl, false);
        r.Input.SetSticks(Vector2.Zero, Vector2.Zero, 1f, 0f);
        r.Seconds(1f);
        // A full trigger lowers the slider at the same rate as Control: 0.75 - 0.5 = 0.25.
        Assert.Equal(0.25f, r.Throttle.Value, 3);
    }

    [Fact]
    public void SpaceHoldsTheEngineStartButton_OnlyWhileItIsShown()
    {
        using var r = new Rig();
        r.Input.SetKey(Key.Space, true);
        // Ten frames, within which the propeller must spin up far enough to start the engine. The
        // single frame after the release then lets the button hide.
        r.Seconds(0.2f);
        Assert.True(r.Gm.engineStrted);
        r.Input.SetKey(Key.Space, false);
        r.Seconds(0.02f);
        Assert.False(r.Gm.EngineBtn!.ActiveSelf);
        Assert.True(r.Gm.canvasPlane == null || r.Gm.canvasPlane.ActiveSelf);

        // Hidden button: E does nothing, so the running engine is not switched off.
        r.Input.SetKey(Key.E, true);
        r.Seconds(0.2f);
        Assert.True(r.Gm.engineStrted);
        Assert.False(r.Prop.endRotation);
    }

    [Fact]
    public void ByKeyboard_TheAircraftTurnsAndLevelsWithoutFightingBack()
    {
        using var r = new Rig(gravity: true);
        // Setting the flag directly skips the propeller spin-up, so the flight begins at speed
        // with power on.
        r.Gm.engineStrted = true;
        r.Throttle.Value = 0.8f;
        r.F.Fly(Vector3.Zero, 80f);

        r.Input.SetKey(Key.D, true);
        r.Seconds(2f);
        Assert.InRange(r.F.Plane.RollAngle, 0.2f, 0.9f); // banked right, not rolled over
        r.Input.SetKey(Key.D, false);
        r.Seconds(4f);

        var forward = r.F.Aircraft.Transform.Forward;
        // For level flight, X is the sine of the heading, so 0.5 asks for a turn of more than 30
        // degrees.
        Assert.True(forward.X > 0.5f, $"heading {forward}"); // turned right
        Assert.InRange(r.F.Plane.RollAngle, -0.1f, 0.1f);
        Assert.InRange(r.F.Plane.PitchAngle, -0.2f, 0.2f);
        Assert.True(r.F.Plane.ForwardSpeed > 40);
    }
}
