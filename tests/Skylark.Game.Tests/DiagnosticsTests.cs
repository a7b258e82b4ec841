/*
 * Exercises the frame rate label, the handler that shows and hides it, and the life cycle logger
 * without a window. Each test steps a Runtime by hand with fixed frame times, so measured rates
 * and input edges are exact. Input set between two calls to Frame is seen by the next one. Labels
 * are gathered by passing an ImmediateGui to RunImmediateGui, and the other outcomes are read from
 * ActiveSelf and the runtime's log.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Scenario;
using Skylark.Engine.Input;
using Skylark.Engine.Ui;
using Skylark.Game.Ui;

namespace Skylark.Game.Tests;

public class DiagnosticsTests
{
    /// <summary>
    /// Even at scale 0, where game time stands still, the label must read 30, so the rate has to
    /// come from unscaled time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(0f)]
    public void FPSDisplay_ConvergesOnRealFrameRateWhateverTheTimeScale(float scale)
    {
        using var rt = new Runtime();
        var display = new SceneObject("FPS").AddComponent<FPSDisplay>();
        rt.Clock.Scale = scale;
        // 300 frames of 1/30 second are ten real seconds, ample time for a smoothed figure to
        // settle.
        for (var i = 0; i < 300; i++) rt.Frame(1f / 30f);

        var gui = new ImmediateGui(1920, 1080);
        rt.RunImmediateGui(gui);
        var label = Assert.Single(gui.Labels);
        Assert.Equal("(30 fps)", label.Text);
        Assert.Equal(new ImmediateLabel(100, 0, 1920, 1080, "(30 fps)", 43, new Vector4(1, 0, 0, 1), TextAnchor.MiddleLeft), label);
        Assert.True(display.Owner.IsKeptAcrossLoads);
    }

    [Theory]
    [InlineData(false)] // built hidden, first shown by the toggle
    [InlineData(true)]  // shown from the start, drawn before any frame ran
    public void FPSDisplay_FirstPassAfterBeingShownReadsTheFrameRate(bool shownAtOnce)
    {
        using var rt = new Runtime();
        var fps = new SceneObject("FPS");
        fps.SetActive(shownAtOnce);
        fps.AddComponent<FPSDisplay>();
        // The handler sits on an object of its own, so it keeps running while the label's object
        // is inactive.
        new SceneObject("FrameRate").AddComponent(new FrameRateHandler { FPS = fps });
        if (shownAtOnce)
        {
            var before = new ImmediateGui(1920, 1080);
            rt.RunImmediateGui(before);
            Assert.Empty(before.Labels); // nothing measured yet: no figure at all
        }
        for (var i = 0; i < 10; i++) rt.Frame(1f / 60f);
        if (!shownAtOnce)
        {
            rt.Input.SetKey(Key.F3, true);
            // This single frame both shows the display and has to give it a correct rate, as the
            // gui pass follows straight after.
            rt.Frame(1f / 60f);
            Assert.True(fps.ActiveSelf);
        }

        var gui = new ImmediateGui(1920, 1080);
        rt.RunImmediateGui(gui);
        Assert.Equal("(60 fps)", Assert.Single(gui.Labels).Text);
    }

    /// <summary>
    /// The sizes match a twenty-fifth of the height, rounded down: 1080 gives 43.2 and so 43, 720
    /// gives 28.8 and so 28, and 24 gives 0.96 and so 0. The label is still emitted at size 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 43)]
    [InlineData(720, 28)]
    [InlineData(1079, 43)]
    [InlineData(24, 0)]
    public void FPSDisplay_FontSizeFollowsScreenHeight(int height, int fontSize)
    {
        using var rt = new Runtime();
        new SceneObject("FPS").AddComponent<FPSDisplay>();
        // One frame must run first, because the display emits no label before it has measured
        // anything.
        rt.Frame(1f / 60f);
        var gui = new ImmediateGui(800, height);
        rt.RunImmediateGui(gui);
        Assert.Equal(fontSize, gui.Labels[0].FontSize);
        Assert.Equal(height, gui.Labels[0].Height);
    }

    /// <summary>
    /// Starts with the label hidden and runs one frame, so the handler is already active when input
    /// arrives. The caller must dispose the runtime.
    /// </summary>
    private static (Runtime Rt, SceneObject Fps) HandlerFixture()
    {
        var rt = new Runtime();
        var fps = new SceneObject("FPS");
        fps.SetActive(false);
        new SceneObject("FrameRate").AddComponent(new FrameRateHandler { FPS = fps });
        rt.Frame(1f / 60f);
        return (rt, fps);
    }

    /// <summary>
    /// Presses pointers 0 up to fingers - 1, placed 50 apart from x = 100. They all go down before
    /// the next frame, which therefore sees them together.
    /// </summary>
    private static void Touch(Runtime rt, int fingers)
    {
        for (var i = 0; i < fingers; i++) rt.Input.PressPointer(i, new Vector2(100 + 50 * i, 500), isTouch: true);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void FrameRateHandler_FewerThanFourFingersOnlyLogTouched(int fingers)
    {
        var (rt, fps) = HandlerFixture();
        using (rt)
        {
            Touch(rt, fingers);
            rt.Frame(1f / 60f);
            rt.Input.ReleasePointer(0, new Vector2(100, 500));
            rt.Frame(1f / 60f);

            Assert.False(fps.ActiveSelf);
            Assert.True(rt.Log.Contains("touched"));
            Assert.False(rt.Log.Contains("3 Finger touched"));
        }
    }

    [Fact]
    public void FrameRateHandler_LiftingOneOfFourFingersTogglesOnce()
    {
        var (rt, fps) = HandlerFixture();
        using (rt)
        {
            Touch(rt, 4);
            rt.Frame(1f / 60f);
            // Four fingers going down only write the log line; the toggle waits until one is
            // lifted.
            Assert.False(fps.ActiveSelf);
            Assert.True(rt.Log.Contains("3 Finger touched"));

            // Finger 2 was pressed at x = 200, so it is lifted without having moved.
            rt.Input.ReleasePointer(2, new Vector2(200, 500));
            rt.Frame(1f / 60f);
            Assert.True(fps.ActiveSelf);

            // Three fingers left: no further toggle.
            rt.Input.ReleasePointer(1, new Vector2(150, 500));
            rt.Frame(1f / 60f);
            Assert.True(fps.ActiveSelf);
        }
    }

    /// <summary>
    /// Each four-finger touch toggles once: one touch leaves the label shown, two bring it back to
    /// hidden. Three seconds at 60 frames a second cover both.
    /// </summary>
    [Theory]
    [InlineData("1 touches 4 0.2", true)]
    [InlineData("1 touches 4 0.2\n2 touches 4 0.2", false)]
    public void FrameRateHandler_ScriptedFourFingerTouchTogglesOnce(string script, bool shown)
    {
        var (rt, fps) = HandlerFixture();
        using (rt)
        {
            var runner = new ScenarioRunner(rt, ScenarioScript.Parse(script, "touch.txt"), null);
            HeadlessLoop.Run(rt, runner, 60, 3f);
            Assert.Equal(shown, fps.ActiveSelf);
        }
    }

    [Fact]
    public void FrameRateHandler_F3TogglesEachPress()
    {
        var (rt, fps) = HandlerFixture();
        using (rt)
        {
            rt.Input.SetKey(Key.F3, true);
            rt.Frame(1f / 60f);
            Assert.True(fps.ActiveSelf);
            // The key is still held, and a held key must not toggle again.
            rt.Frame(1f / 60f);
            Assert.True(fps.ActiveSelf);
            rt.Input.SetKey(Key.F3, false);
            // A frame has to see the key up before the next press counts as new.
            rt.Frame(1f / 60f);
            rt.Input.SetKey(Key.F3, true);
            rt.Frame(1f / 60f);
            Assert.False(fps.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LifeCycleLogger_LogsEachMomentWithItsStep(bool perStep)
    {
        using var rt = new Runtime();
        var o = new SceneObject("Logged");
        o.AddComponent(new LifeCycleLogger { isPhysicsStep = perStep, isUpdate = perStep, isAfterFrame = perStep });
        // A frame of 0.02 seconds runs exactly one physics step, hence the single OnPhysicsStep
        // entry.
        rt.Frame(0.02f);
        o.SetActive(false);
        o.Destroy();
        // The second frame adds no per-step entries, since the object was deactivated and
        // destroyed before it.
        rt.Frame(0.02f);

        var expected = new List<string> { "1 OnCreate", "2 OnActivate", "3 OnFirstActivate" };
        // The three flags silence only the per-step entries; creation, activation and removal are
        // logged either way.
        if (perStep) expected.AddRange(["1 OnPhysicsStep", "1 OnFrame", "1 OnAfterFrame"]);
        expected.AddRange(["1 OnDeactivate", "1 OnDestroying"]);
        // The whole log is compared in order, so an extra entry from anywhere in the runtime fails
        // the test too.
        Assert.Equal(expected, rt.Log.Entries.Select(e => e.Text));
    }
}
