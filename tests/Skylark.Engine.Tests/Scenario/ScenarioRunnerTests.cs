/*
 * Runs scenario scripts against a small menu and checks what the game sees of them. MenuFixture
 * builds the menu and records events. Its Run parses a script and hands a ScenarioRunner to
 * HeadlessLoop, which steps the runtime at 60 frames a second on a virtual clock, so frame counts
 * can be checked exactly. Mistakes found while a script runs are gathered in ScenarioExtensions'
 * error list and the run goes on, so tests read that list afterwards. InputRecorder and ShowAt are
 * behaviours that watch input or change the scene during the run.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Scenario;
using Skylark.Engine.Ui;

namespace Skylark.Engine.Tests.Scenario;

/// <summary>Counts what the game would see of input, frame by frame.</summary>
internal sealed class InputRecorder : Behaviour
{
    public Key Watched = Key.W;
    public int FramesDown;
    public int Presses;
    /// <summary>
    /// Negative means not seen yet; OnFrame relies on this to store only the first time.
    /// </summary>
    public float FirstDownAt = -1f;
    /// <summary>
    /// Holds one entry for each frame, zeros included, so an index is a frame number and runs of
    /// equal counts are durations.
    /// </summary>
    public List<int> TouchCounts { get; } = new();

    protected internal override void OnFrame()
    {
        if (Input.IsDown(Watched))
        {
            FramesDown++;
            // The clock already includes the current frame here, so a key that goes down in the
            // first frame is stamped 1/60.
            if (FirstDownAt < 0f) FirstDownAt = Clock.RealTime;
        }
        if (Input.WasPressed(Watched)) Presses++;
        TouchCounts.Add(Input.TouchCount);
    }
}

/// <summary>A canvas with a button, a slider, a text input, a label and a hidden button.</summary>
/// <summary>Shows its target 2 s into the run, as a panel opened by the game would.</summary>
internal sealed class ShowAt : Behaviour
{
    /// <summary>
    /// Left null, nothing is ever shown; the wait test uses that for its timeout case.
    /// </summary>
    public SceneObject? Target;

    protected internal override void OnFrame()
    {
        // Clearing the target makes this happen once, so later frames do not switch the object on
        // again.
        if (Target != null && Clock.RealTime >= 2f) { Target.SetActive(true); Target = null; }
    }
}

/// <summary>
/// A runtime with a canvas and, under its panel, a button, a slider, a text input, a label and a
/// hidden button. Handlers record clicks, slider changes and text edits in the public fields.
/// Disposing it disposes the runtime.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists when the first
    /// SceneObject is made.
    /// </summary>
    public readonly Runtime Rt = new();
    public readonly Button Play;
    public readonly Button Hidden;
    public readonly Slider Volume;
    public readonly TextInput Name;
    public readonly Label Title;
    public readonly InputRecorder Recorder;
    public int Clicks;
    public readonly List<float> VolumeChanges = new();
    public readonly List<string> NameChanges = new();
    public readonly List<string> NameEnds = new();

    public MenuFixture()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", canvas);
        panel.AddComponent<UiRect>().Stretch();

        // The centres lie 200 apart, or 500 to the side for Shop, and the widgets are 300 by 80,
        // so none overlaps another.
        Play = Widget<Button>("Play", panel, new Vector2(0, -200));
        Play.Owner.AddComponent<Image>();
        Play.OnClick.Add(() => Clicks++);
        Volume = Widget<Slider>("Volume", panel, new Vector2(0, 0));
        Volume.OnValueChanged.Add(VolumeChanges.Add);
        Name = Widget<TextInput>("NameInput", panel, new Vector2(0, 200));
        Name.OnValueChanged.Add(NameChanges.Add);
        Name.OnEndEdit.Add(NameEnds.Add);
        Title = Widget<Label>("Title", panel, new Vector2(0, -400));
        Title.Text = "SKY";
        Hidden = Widget<Button>("Shop", panel, new Vector2(500, 0));
        // Adds 100 and not 1, so a click that wrongly reaches the hidden button cannot pass for a
        // click on Play.
        Hidden.OnClick.Add(() => Clicks += 100);
        Hidden.Owner.SetActive(false);

        Recorder = new SceneObject("Recorder").AddComponent<InputRecorder>();
    }

    private static T Widget<T>(string name, SceneObject parent, Vector2 position) where T : Widget, new()
    {
        var o = new SceneObject(name, parent);
        // The rectangle is added and placed before the widget itself, centred on the panel with
        // position as the offset.
        o.AddComponent<UiRect>().Place(UiRect.Middle, position, new Vector2(300, 80));
        return o.AddComponent<T>();
    }

    /// <summary>Runs the script for that many frames at 60 fps.</summary>
    public ScenarioRunner Run(string script, float seconds, IScreenshotTaker? shots = null)
    {
        var runner = new ScenarioRunner(Rt, ScenarioScript.Parse(script, "test.txt"), shots);
        HeadlessLoop.Run(Rt, runner, 60, seconds);
        return runner;
    }

    public void Dispose() => Rt.Dispose();
}

public class ScenarioRunnerTests
{
    [Fact]
    public void Click_RaisesOnClickOnce_ByNameOrPath()
    {
        using var f = new MenuFixture();
        f.Run("0.1 click Play\n0.5 click Canvas/Panel/Play", 1f);
        Assert.Equal(2, f.Clicks);
        // A click must also let go of the button, not just raise the event.
        Assert.False(f.Play.IsPressed);
        Assert.True(f.Rt.Log.Contains("script: click Play"));
        Assert.Empty(ScenarioExtensions.Of(f.Rt).Errors);
    }

    [Theory]
    // The shop shows 2 s in: the click follows it by its own 0.5 s, then the next line keeps its spacing.
    [InlineData(5.0, 2.5, 3.5, false)]
    // It never shows in time: the wait gives up after its seconds, with an error, and the run goes on.
    [InlineData(1.0, 1.6, 2.6, true)]
    public void Wait_HoldsLaterLinesUntilTheObjectShows(double limit, double clickAt, double playAt, bool error)
    {
        // With a limit of 5, Shop appears at 2 s, so the clicks come at 2 + 0.5 = 2.5 and 2.5 + 1
        // = 3.5. With a limit of 1, the wait ends at 0.1 + 1 = 1.1, so they fall due at 1.6 and
        // 2.6.
        using var f = new MenuFixture();
        var clicks = new List<(string, double)>();
        f.Hidden.OnClick.Add(() => clicks.Add(("Shop", f.Rt.Clock.RealTime)));
        f.Play.OnClick.Add(() => clicks.Add(("Play", f.Rt.Clock.RealTime)));
        var shows = new SceneObject("Shows").AddComponent<ShowAt>();
        shows.Target = error ? null : f.Hidden.Owner;
        // The invariant culture keeps the number readable to the parser on machines that write a
        // decimal comma.
        f.Run($"0.1 wait Shop {limit.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n+0.5 click Shop\n+1 click Play", 6f);

        var errors = ScenarioExtensions.Of(f.Rt).Errors;
        if (error)
        {
            Assert.Contains(errors, e => e.Contains("wait Shop") && e.Contains("within 1 s"));
            // The click on Shop was still tried at 1.6 s but found no active widget, so only Play
            // is recorded.
            Assert.Equal("Play", Assert.Single(clicks).Item1);
            Assert.InRange(clicks[0].Item2, playAt - 0.05, playAt + 0.05);
            return;
        }
        Assert.Empty(errors);
        Assert.Equal(new[] { "Shop", "Play" }, clicks.Select(c => c.Item1));
        // The margin of 0.05 s is three frames, as actions run only at frame starts.
        Assert.InRange(clicks[0].Item2, clickAt - 0.05, clickAt + 0.05);
        Assert.InRange(clicks[1].Item2, playAt - 0.05, playAt + 0.05);
    }

    [Fact]
    public void Click_OnInactiveWidget_IsAnErrorAndTheRunGoesOn()
    {
        using var f = new MenuFixture();
        f.Run("0.1 click Shop\n0.2 click Nowhere\n0.3 click Play", 1f);
        Assert.Equal(1, f.Clicks);
        var errors = ScenarioExtensions.Of(f.Rt).Errors;
        Assert.Equal(2, errors.Count);
        Assert.Contains("no active widget named 'Shop'", errors[0]);
        Assert.Contains("test.txt line 1", errors[0]);
        Assert.Contains("test.txt line 2", errors[1]);
        // Script errors go to the runtime's log as well as to the list.
        Assert.Equal(2, f.Rt.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void PressAndRelease_HoldTheButtonBetweenThem()
    {
        using var f = new MenuFixture();
        var pressed = new List<bool>();
        var runner = new ScenarioRunner(f.Rt, ScenarioScript.Parse("0 press Play\n0.5 release Play\n0.6 hold Play 0.2\n0.7 release Volume", "t"), null);
        // Stepped by hand and not through Run, because IsPressed must be sampled after each frame.
        // BeforeFrame comes first so that its actions are in place for that frame.
        for (var i = 0; i < 60; i++)
        {
            runner.BeforeFrame();
            f.Rt.Frame(1 / 60f);
            pressed.Add(f.Play.IsPressed);
        }
        // One click comes from the release at 0.5 s and one from the end of the hold at 0.8 s.
        Assert.Equal(2, f.Clicks);
        // Pressed in frames 1..30, then again for the 0.2 s hold from 0.6 s.
        Assert.Equal(30 + 12, pressed.Count(p => p));
        // The list counts from 0, so index 29 is the 30th frame, the last before the release.
        Assert.True(pressed[29] && !pressed[30]);
        // Play is being held at 0.7 s, but releasing a different widget is still an error.
        Assert.Contains("'Volume' was not pressed", Assert.Single(ScenarioExtensions.Of(f.Rt).Errors));
    }

    [Fact]
    public void SliderAndType_RaiseChangeEvents()
    {
        using var f = new MenuFixture();
        f.Name.CharacterLimit = 8;
        f.Name.SetTextWithoutNotify("old");
        f.Run("0 slider Volume 0.25\n0.1 slider Volume 7\n0.2 type NameInput Ali Khan Niazi\n0.3 slider Play 1\n0.4 type Volume x", 1f);
        // The slider cuts 7 down to its maximum of 1 and reports no error.
        Assert.Equal(new[] { 0.25f, 1f }, f.VolumeChanges);
        // The typed text replaces "old" and is cut to the limit of 8 characters. It arrives as one
        // change, not one for each letter.
        Assert.Equal(new[] { "Ali Khan" }, f.NameChanges);
        Assert.Equal(new[] { "Ali Khan" }, f.NameEnds);
        Assert.False(f.Name.IsFocused);
        var errors = ScenarioExtensions.Of(f.Rt).Errors;
        Assert.Contains("'Play' is not a slider", errors[0]);
        Assert.Contains("'Volume' is not a text input", errors[1]);
    }

    [Fact]
    public void Slider_OnAScrollView_MovesItsContent_OnlyWithin0To1()
    {
        using var f = new MenuFixture();
        var view = new SceneObject("List", f.Play.Owner.Parent);
        var scroll = view.AddComponent<UiRect>().Place(UiRect.Middle, Vector2.Zero, new Vector2(300, 200)).Owner.AddComponent<ScrollView>();
        scroll.Content = new SceneObject("Content", view).AddComponent<UiRect>().Place(UiRect.Top, Vector2.Zero, new Vector2(300, 600));
        f.Run("0 slider List 1\n0.1 slider List 1.5", 0.5f);
        // The second line is refused, so the position stays at 1. A scroll view does not clamp as
        // a slider does.
        Assert.Equal(1f, scroll.NormalizedPosition, 4);
        // Content of 600 in a view of 200 can travel 400, and position 1 is the far end.
        Assert.Equal(-400f, scroll.Content.Position.Y, 3);
        Assert.Contains("takes a position from 0 to 1, not 1.5", Assert.Single(ScenarioExtensions.Of(f.Rt).Errors));
    }

    [Fact]
    public void Slider_NotInteractable_IsAnError()
    {
        using var f = new MenuFixture();
        f.Volume.Interactable = false;
        f.Run("0 slider Volume 0.5", 0.1f);
        Assert.Empty(f.VolumeChanges);
        Assert.Single(ScenarioExtensions.Of(f.Rt).Errors);
    }

    [Fact]
    public void Key_IsHeldForItsSeconds()
    {
        using var f = new MenuFixture();
        // The lower-case key name is deliberate: it must still match Key.W.
        f.Run("0.5 key w 0.5", 2f);
        Assert.Equal(30, f.Recorder.FramesDown);
        Assert.Equal(1, f.Recorder.Presses);
        // The first frame to start at 0.5 s is the first to see the key.
        Assert.Equal(31 / 60f, f.Recorder.FirstDownAt, 4);
        Assert.False(f.Rt.Input.IsDown(Key.W));
    }

    [Fact]
    public void Key_OverlappingHoldsKeepItDownUntilTheLast()
    {
        using var f = new MenuFixture();
        f.Run("0 key W 0.5\n0.25 key W 0.5\n1 key W 0", 2f);
        // The first two holds join into one from 0 to 0.75 s, which is 45 frames. The hold of 0
        // seconds still lasts one frame.
        Assert.Equal(45 + 1, f.Recorder.FramesDown);
        // The second hold starts while the key is down, so it is no new press; only 0 s and 1 s
        // count.
        Assert.Equal(2, f.Recorder.Presses);
    }

    [Fact]
    public void Touches_AreCountedThenLifted()
    {
        using var f = new MenuFixture();
        f.Run("0.1 touches 4 0.2", 1f);
        var counts = f.Recorder.TouchCounts;
        Assert.Equal(4, counts.Max());
        // 0.2 s down, plus the frame that sees the first one end; then one lifts a frame.
        Assert.Equal(12 + 1, counts.Count(c => c == 4));
        // Skips ahead to the first frame in which a finger has gone, then takes the next four
        // counts.
        var lifted = counts.SkipWhile(c => c < 4).SkipWhile(c => c == 4).Take(4);
        Assert.Equal(new[] { 3, 2, 1, 0 }, lifted);
        Assert.Equal(0, counts[^1]);
        // The fingers land apart and none is still down.
        Assert.Empty(f.Rt.Input.Touches);
    }

    /// <summary>
    /// Keeps the paths it is asked for and draws nothing, so the test needs no window.
    /// </summary>
    private sealed class Shots : IScreenshotTaker
    {
        public List<string> Paths { get; } = new();
        public void TakeScreenshot(string path) => Paths.Add(path);
    }

    [Fact]
    public void Screenshot_WithoutWindowIsSkipped_WithOneIsTakenInTheDataFolder()
    {
        using (var f = new MenuFixture())
        {
            f.Run("0 screenshot a.png", 0.1f);
            // A missing window is not the script's mistake, so it leaves a log entry and no error.
            Assert.Empty(ScenarioExtensions.Of(f.Rt).Errors);
            Assert.Contains(f.Rt.Log.Entries, e => e.Text.Contains("skipped", StringComparison.Ordinal));
        }
        using (var f = new MenuFixture())
        {
            var shots = new Shots();
            f.Run("0 screenshot shots/a.png", 0.1f, shots);
            // The path in the script is taken relative to the device's data folder.
            Assert.Equal(Path.Combine(f.Rt.Device.DataFolder, "shots/a.png"), Assert.Single(shots.Paths));
        }
    }

    [Fact]
    public void ExtensionActions_GoToTheirHandler_OrAreErrors()
    {
        using var f = new MenuFixture();
        var seen = new List<string>();
        ScenarioExtensions.Of(f.Rt).Register("ad watch", (rt, args) => seen.Add("watch " + string.Join(",", args)));
        ScenarioExtensions.Of(f.Rt).Register("background", (_, _) => throw new InvalidOperationException("boom"));
        // "ad close" is a name the parser accepts but nobody registered, so it fails only when it
        // runs. The handler that throws must not stop the click after it.
        f.Run("0 ad watch rewarded\n0.1 ad close\n0.2 background\n0.3 click Play", 1f);
        Assert.Equal(new[] { "watch rewarded" }, seen);
        var errors = ScenarioExtensions.Of(f.Rt).Errors;
        Assert.Equal(2, errors.Count);
        Assert.Contains("ad close", errors[0]);
        Assert.Contains("boom", errors[1]);
        Assert.Equal(1, f.Clicks);
        // Only action names known to the script format can be registered, so a misspelt name fails
        // at once.
        Assert.Throws<ArgumentException>(() => ScenarioExtensions.Of(f.Rt).Register("jump", (_, _) => { }));
    }

    [Fact]
    public void HeadlessLoop_MovesSoundsOnByTheVirtualClock()
    {
        using var f = new MenuFixture();
        var clip = new Skylark.Engine.Audio.AudioClip("one second", new float[Skylark.Engine.Audio.AudioClip.SampleRate]);
        var once = new SceneObject("once").AddComponent(new Skylark.Engine.Audio.SoundChannel { Clip = clip });
        var looped = new SceneObject("looped").AddComponent(new Skylark.Engine.Audio.SoundChannel { Clip = clip, Loop = true });
        once.Play();
        looped.Play();

        // A null script means a run without actions.
        HeadlessLoop.Run(f.Rt, new ScenarioRunner(f.Rt, null, null), 60, 2.5f);

        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        // The one-second clip has looped twice in 2.5 s and stands half a second into its third
        // pass.
        Assert.Equal(0.5f, looped.Time, 2);
    }

    [Fact]
    public void HeadlessLoop_StopsAtSecondsOrQuit()
    {
        using (var f = new MenuFixture())
        {
            var frames = HeadlessLoop.Run(f.Rt, new ScenarioRunner(f.Rt, null, null), 60, 2f);
            Assert.Equal(120, frames);
            Assert.Equal(2f, f.Rt.Clock.RealTime, 3);
        }
        using (var f = new MenuFixture())
        {
            var runner = f.Run("0.5 quit\n0.6 click Play", 10f);
            Assert.True(runner.Finished);
            Assert.True(f.Rt.QuitRequested);
            // Quit stops the loop at 0.5 s, after 30 of the 600 frames asked for, so the click at
            // 0.6 s is never reached.
            Assert.Equal(30, f.Rt.Clock.FrameCount);
            Assert.Equal(0, f.Clicks);
        }
        using (var f = new MenuFixture())
        {
            // A quit asked for before the loop starts means that not even one frame runs.
            f.Rt.Quit();
            Assert.Equal(0, HeadlessLoop.Run(f.Rt, new ScenarioRunner(f.Rt, null, null), 60, 5f));
        }
        using (var f = new MenuFixture())
        {
            Assert.Equal(30, HeadlessLoop.Run(f.Rt, new ScenarioRunner(f.Rt, null, null), 30, 1f));
            // A rate of 1 frame a second and a negative length are both refused by an exception,
            // not adjusted.
            Assert.Throws<ArgumentOutOfRangeException>(() => HeadlessLoop.Run(f.Rt, new ScenarioRunner(f.Rt, null, null), 1, 1f));
            Assert.Throws<ArgumentOutOfRangeException>(() => HeadlessLoop.Run(f.Rt, new ScenarioRunner(f.Rt, null, null), 60, -1f));
        }
    }
}
