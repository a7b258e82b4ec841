/*
 * Checks how Runtime.Scenes swaps one scene for another, and how objects marked with
 * KeepAcrossLoads live through it. Most tests start from TwoScenes, whose two builders each make a
 * Service and one object of their own, so a load makes a second Service while the first may still
 * be alive. The surviving one is held in the static Service.Live, which these tests share. A
 * runtime must therefore be disposed at the end of its test, so that OnDestroying clears the field
 * for the next.
 */
using Skylark.Engine.Core;

namespace Skylark.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>A long-lived service: the first copy keeps itself, later copies remove themselves.</summary>
    private sealed class Service : Behaviour
    {
        public static Service? Live;

        protected internal override void OnCreate()
        {
            // Live is cleared only in OnDestroying, which may come later than Destroy. Asking
            // IsDestroyed too lets a copy created in between take over.
            if (Live != null && !Live.IsDestroyed)
            {
                Owner.Destroy();
                return;
            }
            Live = this;
            Owner.KeepAcrossLoads();
        }

        protected internal override void OnDestroying()
        {
            // A copy that removed itself must not clear the field, which then points at the
            // survivor.
            if (Live == this) Live = null;
        }
    }

    private static Runtime TwoScenes()
    {
        var rt = new Runtime();
        rt.Scenes.Register(0, "first", r =>
        {
            new SceneObject("Service").AddComponent<Service>();
            new SceneObject("Thing");
        });
        rt.Scenes.Register(1, "second", r =>
        {
            new SceneObject("Service").AddComponent<Service>();
            new SceneObject("Other");
        });
        return rt;
    }

    [Fact]
    public void Load_IsAppliedAtTheEndOfTheFrame_ReplacingAllButKeptObjects()
    {
        using var rt = TwoScenes();
        rt.Scenes.LoadNow(0);
        var first = Service.Live;
        Assert.NotNull(first);

        rt.Scenes.Load(1);
        Assert.Equal(0, rt.Scenes.ActiveBuildIndex);
        Assert.NotNull(rt.Find("Thing"));
        rt.Frame(0.02f);

        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        Assert.Null(rt.Find("Thing"));
        Assert.NotNull(rt.Find("Other"));
        Assert.Same(first, Service.Live);
        // One more frame gives the second Service, which destroyed itself while scene 1 was built,
        // time to leave the roots before they are counted.
        rt.Frame(0.02f);
        Assert.Single(rt.Roots, o => o.Name == "Service");
        Assert.True(first!.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void SecondCopyOfKeptService_RemovesItself_AndTakesOverOnceTheFirstIsGone()
    {
        using var rt = TwoScenes();
        rt.Scenes.LoadNow(0);
        var first = Service.Live!;
        first.Owner.Destroy();
        rt.Scenes.Load(1);
        rt.Frame(0.02f);
        Assert.NotNull(Service.Live);
        Assert.NotSame(first, Service.Live);
        Assert.Equal("second", rt.Scenes.ActiveName);
    }

    [Fact]
    public void LoadingAnUnknownIndex_IsAnErrorLine_AndNothingChanges()
    {
        using var rt = TwoScenes();
        rt.Scenes.LoadNow(0);
        rt.Scenes.Load(7);
        rt.Frame(0.02f);
        Assert.Equal(0, rt.Scenes.ActiveBuildIndex);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("7"));
    }

    [Fact]
    public void Dispose_DestroysKeptObjectsToo()
    {
        var rt = TwoScenes();
        rt.Scenes.LoadNow(0);
        // Called by hand and not through using, because the state after disposal is what the test
        // checks.
        rt.Dispose();
        Assert.Null(Service.Live);
    }
    [Fact]
    public void Find_TakesANameOrAFullPath_PreferringActiveObjects()
    {
        using var rt = new Runtime();
        var hidden = new SceneObject("Panel");
        var hiddenLabel = new SceneObject("Label", hidden);
        hidden.SetActive(false);
        var shown = new SceneObject("Menu");
        var shownLabel = new SceneObject("Label", new SceneObject("Panel", shown));
        var slashed = new SceneObject("a/b");

        Assert.Same(shownLabel, rt.Find("Label"));
        Assert.Same(shownLabel, rt.Find("Menu/Panel/Label"));
        // A path starts at a root, so this does not match Menu/Panel/Label, although that label is
        // active. The inactive match is returned unless activeOnly is set.
        Assert.Same(hiddenLabel, rt.Find("Panel/Label"));
        Assert.Null(rt.Find("Panel/Label", activeOnly: true));
        // A name that contains a slash is still found as a plain name.
        Assert.Same(slashed, rt.Find("a/b"));
        Assert.Null(rt.Find("Menu/Label"));
    }
}
