/*
 * Follows the propeller from button press to running engine and back, through its speed, the blade
 * and blur objects, the engine light and the body's kinematic flag. The Rig wires a GameManager
 * and a PropellerManager to the fixture's aircraft before activation. Tests then press or release
 * the button and count frames of 0.125 s: spin-up goes by frames, spin-down by elapsed half
 * seconds.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Tests.Flight;

[Collection(GameSingletons.Name)]
public class PropellerManagerTests
{
    private const float Frame = 0.125f; // exact in binary, so half seconds add up exactly

    private sealed class Rig : IDisposable
    {
        public readonly FlightFixture F;
        public readonly GameManager Gm;
        public readonly PropellerManager Prop;
        public readonly SceneObject Blade, Blur;

        public Rig(float delay = 0f)
        {
            PropellerManager? prop = null;
            SceneObject? blade = null, blur = null;
            GameManager? gm = null;
            F = new FlightFixture(beforeActivation: a =>
            {
                // Created inside the callback so that the manager already exists when the
                // propeller is activated and looks for a place to register its aircraft.
                gm = new SceneObject("GameManager").AddComponent<GameManager>();
                gm.engImg = new SceneObject("Engine light").AddComponent<Image>();
                gm.EngineBtn = new SceneObject("Engine button");
                blade = new SceneObject("Blade", a);
                blur = new SceneObject("Blur", a);
                prop = new PropellerManager { delay = delay };
                prop.propellerNormal.Add(blade);
                prop.propellerBlur.Add(blur);
                // Starts kinematic so that a test can see the engine start release the body, and a
                // failed start leave it held.
                a.GetComponent<Skylark.Engine.Physics.RigidBody>()!.IsKinematic = true;
                a.AddComponent(prop);
            });
            Gm = gm!;
            Prop = prop!;
            Blade = blade!;
            Blur = blur!;
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) F.Rt.Frame(Frame);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Activation_HidesTheBlurUnderItsBlade_AndRegistersTheActiveJetNextFrame()
    {
        using var r = new Rig();
        // The blur was created as a child of the aircraft, so finding it under the blade shows
        // that activation moved it.
        Assert.Same(r.Blade, r.Blur.Parent);
        Assert.False(r.Blur.ActiveSelf);
        Assert.Same(r.Prop, PropellerManager._instance);
        Assert.Same(r.F.Aircraft, r.Gm.activeJet);
    }

    [Fact]
    public void HoldingTheButton_SpinsUpBy5PerFrame_AndStartsTheEngineOnTheSixthStep()
    {
        using var r = new Rig();
        r.Frames(1);
        r.Gm.OnEngineStartPointerDown();
        var seen = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            // Checked before each frame, so the engine cannot have started earlier than the sixth.
            Assert.False(r.Gm.engineStrted);
            r.Frames(1);
            seen.Add(r.Prop.speed);
        }
        // The speed rests at 1, so six steps of 5 end at 1 + 30 = 31.
        Assert.Equal(new[] { 6, 11, 16, 21, 26, 31 }, seen);
        Assert.True(r.Gm.engineStrted);
        Assert.True(r.Blur.ActiveSelf);
        Assert.False(r.Blade.ActiveSelf);
        Assert.Equal(new Vector4(0f, 1f, 0f, 1f), r.Gm.engImg!.Color);
        Assert.False(r.F.Body.IsKinematic);
        // The button is still held, but the speed stays at 31 once the engine runs.
        r.Frames(3);
        Assert.Equal(31, r.Prop.speed);

        r.Gm.OnEngineStartPointerUp();
        Assert.False(r.Gm.EngineBtn!.ActiveSelf);
        Assert.True(r.Gm.engineStrted);
    }

    [Fact]
    public void ReleasingEarly_TurnsTheLightRed_AndSlowsBy5EveryHalfSecond()
    {
        using var r = new Rig();
        r.Frames(1);
        r.Gm.OnEngineStartPointerDown();
        r.Frames(3);
        // Three steps: 1 + 15 = 16, short of the 31 at which the engine starts.
        Assert.Equal(16, r.Prop.speed);
        r.Gm.OnEngineStartPointerUp();
        Assert.False(r.Gm.engineStrted);
        Assert.True(r.Prop.endRotation);
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), r.Gm.engImg!.Color);

        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            // Three frames make 0.375 s, so nothing may change yet; the fourth completes the half
            // second.
            r.Frames(3);
            Assert.Equal(i == 0 ? 16 : seen[^1], r.Prop.speed); // not yet half a second
            r.Frames(1);
            seen.Add(r.Prop.speed);
        }
        // The last step would go from 1 to -4, but the speed stops at 0.
        Assert.Equal(new[] { 11, 6, 1, 0 }, seen);
        // One more second covers two further slowing intervals and shows that the speed does not
        // go below 0.
        r.Frames(8);
        Assert.Equal(0, r.Prop.speed);
        Assert.True(r.F.Body.IsKinematic);
    }

    [Fact]
    public void PressingWhileRunning_StopsTheEngine()
    {
        using var r = new Rig();
        r.Frames(1);
        r.Gm.OnEngineStartPointerDown();
        r.Frames(6);
        Assert.True(r.Gm.engineStrted);
        // Pressed on the propeller itself, so the stop is shown to come from its own handler.
        r.Prop.OnEngineStartPointerDown();
        Assert.False(r.Gm.engineStrted);
        Assert.False(r.Prop.startRotation);
        Assert.True(r.Prop.endRotation);
    }

    [Fact]
    public void NegativeDelay_HoldsBackTheFirstStepUntilThatLongAfterActivation()
    {
        // A delay of -1 keeps the speed at 1 until one second after activation, though the button
        // is pressed at once. The rig's zero-length frame adds no time, so the eighth frame of
        // 0.125 s is the first to step.
        using var r = new Rig(delay: -1f);
        r.Prop.OnEngineStartPointerDown();
        r.Frames(7); // 0.875 s
        Assert.Equal(1, r.Prop.speed);
        r.Frames(1); // 1 s
        Assert.Equal(6, r.Prop.speed);
        r.Frames(1);
        Assert.Equal(11, r.Prop.speed);
    }
}
