/*
 * Checks the timing of the loading screens frame by frame, along with the components that keep
 * objects or load scenes. Splash runs in the real registered game, while the other loaders run in
 * a small three-scene runtime from LoaderFixture, where only the active scene index, the label and
 * the icon matter. TestKit advances the clock in fixed steps, so the expected frame numbers follow
 * from the frame rate. The last tests cover the percent text that the loading labels show.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Ui;
using Skylark.Game.Core;

namespace Skylark.Game.Tests;

public class SceneFlowTests
{
    /// <summary>
    /// The line lies at 4.92 s. At 60 fps frame 296 starts at 295/60 = 4.917 s, still short of it,
    /// and frame 297 starts at 4.933 s and loads. The figure after frame 296 is 20 x 4.933 = 98.7,
    /// shown as 99%.
    /// </summary>
    [Theory]
    // 50 fps: 246 frames of 0.02 s sum to a hair under 4.92, so one more frame counts.
    [InlineData(50, "99%", 248)]
    [InlineData(60, "99%", 297)]
    public void Splash_LoadsMenuOnFirstFrameStartingPastTheLine(int fps, string lastFigure, int loadFrame)
    {
        using var rt = new Runtime();
        GameSetup.Register(rt);
        rt.Scenes.LoadNow(0);
        var label = TestKit.Find(rt, "loadingNumber").GetComponent<Label>()!;
        var dt = 1f / fps;
        var shown = new List<string>();
        var loadedAt = TestKit.RunUntil(rt, dt, 400, () =>
        {
            // Records the label after each frame, including the one that loads the menu, so the
            // last entry is the loading frame and the one before it the last ordinary figure.
            shown.Add(label.Text);
            return rt.Scenes.ActiveBuildIndex == 1;
        });

        Assert.Equal("", TestKit.Errors(rt));
        Assert.Equal(loadFrame, loadedAt);
        Assert.Equal("100%", shown[^1]);
        Assert.Equal(lastFigure, shown[^2]);
        // The first frame already advances the figure.
        Assert.Equal("0%", shown[0]);
        Assert.DoesNotContain("100%", shown.Take(shown.Count - 1));
        // The direct load of scene 0 counts as one, so this leaves exactly one load made by the
        // splash.
        Assert.Equal(1, rt.Scenes.LoadCount - 1);
    }

    /// <summary>
    /// One second in 50 steps: the figure gains 20 and the icon turns 110 degrees, compared to one
    /// decimal because the steps add up rounding.
    /// </summary>
    [Fact]
    public void Splash_FigureRisesTwentyPerSecondAndIconTurns()
    {
        using var rt = new Runtime();
        GameSetup.Register(rt);
        rt.Scenes.LoadNow(0);
        var path = TestKit.Find(rt, "path");
        var label = TestKit.Find(rt, "loadingNumber").GetComponent<Label>()!;
        TestKit.RunSeconds(rt, 1f, 1f / 50f);
        Assert.Equal("20%", label.Text);
        // 110 degrees per second about the icon's own forward axis.
        Assert.Equal(110f, path.Transform.LocalEulerAngles.Z, 1);
        Assert.Equal(0, rt.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void Splash_RunsItsAfterFirstFrameWork_OnceTheFirstFrameIsDone_AndOnlyOnce()
    {
        var calls = 0;
        var framesAtCall = -1;
        // The callback needs the runtime, but a lambda cannot read rt inside rt's own initialiser.
        // This second variable is filled before any frame runs, so it is set by the time the
        // callback reads it.
        Runtime? runtime = null;
        using var rt = runtime = LoaderFixture(out _, out _, (p, l) => new Splash
        {
            path = p,
            loadingNumber = l,
            AfterFirstFrame = () => { calls++; framesAtCall = runtime!.Clock.FrameCount; },
        });
        rt.Frame(1f / 60f);
        Assert.Equal(0, calls);
        rt.Frame(1f / 60f);
        // The work runs during the second frame, not at the end of the first, hence one call with
        // a frame count of 2.
        Assert.Equal((1, 2), (calls, framesAtCall));
        TestKit.RunSeconds(rt, 1f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Builds scene 0 with a panel holding the icon, the label and the loader under test, plus
    /// marker scenes 1 and 2 as load targets. The caller disposes the returned runtime.
    /// </summary>
    private static Runtime LoaderFixture(out Label label, out SceneObject path, Func<SceneObject, Label, Behaviour> make, bool inactive = false)
    {
        var rt = new Runtime();
        // Locals stand between the scene builder and the out parameters, because a lambda may not
        // capture an out parameter. LoadNow runs the builder before it returns, so both are set
        // when they are copied out.
        Label? l = null;
        SceneObject? p = null;
        rt.Scenes.Register(0, "Start", _ =>
        {
            var panel = new SceneObject("Panel");
            p = new SceneObject("path", panel);
            l = new SceneObject("loadingNumber", panel).AddComponent<Label>();
            panel.AddComponent(make(p, l));
            // Switched off only after the loader is attached, so the loader does not start until a
            // test activates the panel.
            if (inactive) panel.SetActive(false);
        });
        rt.Scenes.Register(1, "Menu", _ => new SceneObject("MenuMarker"));
        rt.Scenes.Register(2, "Gameplay", _ => new SceneObject("GameplayMarker"));
        rt.Scenes.LoadNow(0);
        label = l!;
        path = p!;
        return rt;
    }

    /// <summary>
    /// The hold lasts 0.2 s, which is 10 frames at 50 fps and 12 at 60 fps, counted from the frame
    /// that first shows 100%.
    /// </summary>
    [Theory]
    [InlineData(50, 248, 10)]
    [InlineData(60, 297, 12)]
    public void GPloading_Holds100PercentForAFifthOfASecondThenLoadsGameplay(int fps, int hundredFrame, int holdFrames)
    {
        using var rt = LoaderFixture(out var label, out _, (p, l) => new GPloading { path = p, loadingNumber = l });
        var dt = 1f / fps;
        var reached = TestKit.RunUntil(rt, dt, 400, () => label.Text == "100%");
        Assert.Equal(hundredFrame, reached);
        var reachedAt = rt.Clock.Time;

        var loaded = TestKit.RunUntil(rt, dt, 100, () => rt.Scenes.ActiveBuildIndex != 0);
        Assert.Equal(hundredFrame + holdFrames, loaded);
        Assert.Equal(2, rt.Scenes.ActiveBuildIndex);
        // The hold may run over by up to one frame; the small allowance below 0.2 s covers
        // rounding in the summed clock.
        Assert.InRange(rt.Clock.Time - reachedAt, 0.2f - 1e-4f, 0.2f + dt);
    }

    /// <summary>
    /// Ten seconds would be ample to finish the count and load, so an unchanged figure shows that
    /// the loader goes by scaled time.
    /// </summary>
    [Fact]
    public void GPloading_StandsStillWhileTimeIsStopped()
    {
        using var rt = LoaderFixture(out var label, out _, (p, l) => new GPloading { path = p, loadingNumber = l });
        TestKit.RunSeconds(rt, 1f);
        var figure = label.Text;
        rt.Clock.Scale = 0f;
        TestKit.RunSeconds(rt, 10f);
        Assert.Equal(figure, label.Text);
        Assert.Equal(0, rt.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void LoadingPanel_StopsAt100PercentAfterThreeAndAHalfSecondsAndLoadsNothing()
    {
        using var rt = LoaderFixture(out var label, out var path, (p, l) => new LoadingPanel { path = p, loadingNumber = l }, inactive: true);
        Assert.Equal(20f, new LoadingPanel().RotSpeed);
        // A frame with the panel inactive comes first, so the count has to begin at activation and
        // not when the scene loads.
        rt.Frame(1f / 60f);
        TestKit.Find(rt, "Panel").SetActive(true);
        rt.Frame(1f / 60f);
        Assert.Equal("0%", label.Text);

        // This run ends at about 0.87 s, before the icon stops at 0.95 s, and the next 0.2 s
        // carries it past that point.
        TestKit.RunSeconds(rt, 0.85f);
        var turningAngle = path.Transform.LocalEulerAngles.Z;
        TestKit.RunSeconds(rt, 0.2f);
        var settledAngle = path.Transform.LocalEulerAngles.Z;
        Assert.True(settledAngle > turningAngle, "the icon turns during the first 0.95 s");
        // 20 degrees a second for 0.95 s, give or take one frame.
        Assert.InRange(settledAngle, 19f - 0.34f, 19f + 0.34f);

        // Brings the total to about 3.42 s, just short of the end at 3.5 s; the following 0.2 s
        // crosses it.
        TestKit.RunSeconds(rt, 2.35f);
        Assert.NotEqual("100%", label.Text);
        TestKit.RunSeconds(rt, 0.2f);
        Assert.Equal("100%", label.Text);
        TestKit.RunSeconds(rt, 3f);
        Assert.Equal("100%", label.Text);
        Assert.Equal(settledAngle, path.Transform.LocalEulerAngles.Z);
        Assert.Equal(0, rt.Scenes.ActiveBuildIndex);
        Assert.Equal(1, rt.Scenes.LoadCount);
    }

    /// <summary>
    /// Deactivating the panel ends the count for good: five more seconds after reactivation leave
    /// the figure where it stood.
    /// </summary>
    [Fact]
    public void LoadingPanel_ReactivatedPanelDoesNotRestartItsCount()
    {
        using var rt = LoaderFixture(out var label, out _, (p, l) => new LoadingPanel { path = p, loadingNumber = l });
        TestKit.RunSeconds(rt, 1f);
        var panel = TestKit.Find(rt, "Panel");
        panel.SetActive(false);
        var figure = label.Text;
        panel.SetActive(true);
        TestKit.RunSeconds(rt, 5f);
        Assert.Equal(figure, label.Text);
    }

    /// <summary>
    /// The keeper must stay a root object with its child through three loads, the last a return to
    /// scene 1, while an object without KeepAlive is destroyed.
    /// </summary>
    [Fact]
    public void KeepAlive_ObjectSurvivesEveryLaterLoad()
    {
        using var rt = new Runtime();
        rt.Scenes.Register(0, "Start", _ =>
        {
            var keeper = new SceneObject("Keeper");
            new SceneObject("Child", keeper);
            keeper.AddComponent<KeepAlive>();
            new SceneObject("Ordinary");
        });
        rt.Scenes.Register(1, "Menu", _ => new SceneObject("MenuMarker"));
        rt.Scenes.Register(2, "Gameplay", _ => new SceneObject("GameplayMarker"));
        rt.Scenes.LoadNow(0);
        var kept = TestKit.Find(rt, "Keeper");
        var ordinary = TestKit.Find(rt, "Ordinary");
        rt.Frame(1f / 60f);

        foreach (var index in new[] { 1, 2, 1 })
        {
            rt.Scenes.Load(index);
            rt.Frame(1f / 60f);
            Assert.False(kept.IsDestroyed);
            Assert.Contains(kept, rt.Roots);
            Assert.NotNull(kept.Find("Child"));
        }
        Assert.True(ordinary.IsDestroyed);
    }

    /// <summary>
    /// The loader needs no input or waiting time: a single frame after scene 0 loads, the menu is
    /// active.
    /// </summary>
    [Fact]
    public void SceneLoad_LoadsMenuOnFirstActivation()
    {
        using var rt = new Runtime();
        rt.Scenes.Register(0, "Start", _ => new SceneObject("Loader").AddComponent<SceneLoad>());
        rt.Scenes.Register(1, "Menu", _ => new SceneObject("MenuMarker"));
        rt.Scenes.LoadNow(0);
        rt.Frame(1f / 60f);
        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        Assert.NotNull(rt.Find("MenuMarker"));
    }
    [Theory]
    // Whole numbers, ordinary fractions, a hair either side of a half, and figures past the ends.
    [InlineData(0f)] [InlineData(0.3f)] [InlineData(0.49999997f)] [InlineData(0.5f)] [InlineData(1.4999999f)]
    [InlineData(4.4999995f)] [InlineData(42.51f)] [InlineData(99.49f)] [InlineData(99.5f)] [InlineData(100f)]
    [InlineData(100.4f)] [InlineData(103.2f)] [InlineData(-0.3f)] [InlineData(-2f)]
    public void Percent_ReadsAsTheFigureFormattedWithoutDecimals(float figure)
    {
        // The expected text comes from the framework's own formatter, so PercentText must match
        // its rounding and its handling of negative figures exactly.
        Assert.Equal(figure.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "%", PercentText.Of(figure));
    }

    [Fact]
    public void Percent_OrdinaryFiguresAllocateNothing()
    {
        // A first call outside the measurement keeps one-time set-up out of the count.
        PercentText.Of(1f);
        Assert.Equal(0, TestKit.LeastAllocated(5, () =>
        {
            // Covers 0.013 to 100.013 in steps of a tenth, so each whole percentage from 0 to 100
            // comes up.
            for (var i = 0; i <= 1000; i++) PercentText.Of(i / 10f + 0.013f);
        }));
    }
}
