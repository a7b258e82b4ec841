/*
 * Checks when behaviour hooks run as objects are built, activated, disabled and destroyed, and how
 * messages travel through the hierarchy. SceneOf builds a scene and loads it at once, so creation
 * hooks are already in the journal before the first Frame call. The tests then step frames and
 * compare the journal that their Probe behaviours fill. Listener does the same for messages sent
 * by method name.
 */
using Skylark.Engine.Core;

namespace Skylark.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// LoadNow runs the build before returning, so variables that the build assigns can be used
    /// straight after. The caller owns the Runtime and disposes it.
    /// </summary>
    private static Runtime SceneOf(Action<Runtime> build, int index = 0)
    {
        var rt = new Runtime();
        rt.Scenes.Register(index, "test", build);
        rt.Scenes.LoadNow(index);
        return rt;
    }

    [Fact]
    public void SceneBuild_ConstructsEverythingBeforeAnyHook_ThenCreatesInHierarchyOrder()
    {
        var journal = new List<string>();
        var constructedBeforeHooks = false;
        using var rt = SceneOf(r =>
        {
            var a = new SceneObject("A");
            a.AddComponent(new Probe { Id = "a", Journal = journal });
            var b = new SceneObject("B", a);
            b.AddComponent(new Probe { Id = "b", Journal = journal });
            new SceneObject("C").AddComponent(new Probe { Id = "c", Journal = journal });
            // Read inside the build, where the hooks are still held back; they run once the build
            // has returned.
            constructedBeforeHooks = journal.Count == 0;
        });

        Assert.True(constructedBeforeHooks);
        Assert.Equal(new[] { "a:Create", "a:Activate", "b:Create", "b:Activate", "c:Create", "c:Activate" }, journal);

        rt.Frame(0.02f);
        // A stage goes through all three behaviours before the next stage starts. Skip(6) passes
        // over the Create and Activate entries checked above.
        Assert.Equal(new[] { "a:First", "b:First", "c:First", "a:Step", "b:Step", "c:Step", "a:Frame", "b:Frame", "c:Frame", "a:After", "b:After", "c:After" }, journal.Skip(6));
    }

    [Fact]
    public void InactiveObject_IsNotCreatedUntilActivated_AndSetActiveRunsBothHooksAtOnce()
    {
        var journal = new List<string>();
        SceneObject? panel = null;
        using var rt = SceneOf(r =>
        {
            panel = new SceneObject("Panel");
            panel.AddComponent(new Probe { Id = "panel", Journal = journal });
            panel.SetActive(false);
        });
        rt.Frame(1 / 60f);
        Assert.Empty(journal);

        panel!.SetActive(true);
        Assert.Equal(new[] { "panel:Create", "panel:Activate" }, journal);

        rt.Frame(1 / 60f);
        // Entries 0 and 1 are Create and Activate, which SetActive ran at once; First waits for
        // the frame.
        Assert.Equal("panel:First", journal[2]);

        panel.SetActive(false);
        panel.SetActive(true);
        rt.Frame(1 / 60f);
        // Create and First happen once in a behaviour's life, while Activate comes with each
        // activation, here twice.
        Assert.Single(journal, "panel:First");
        Assert.Single(journal, "panel:Create");
        Assert.Equal(2, journal.Count(j => j == "panel:Activate"));
    }

    [Fact]
    public void DisabledBehaviour_GetsNoFrameHooks_AndEnablingRunsActivate()
    {
        var journal = new List<string>();
        Probe? p = null;
        // The object is active but the behaviour is not enabled, so it is created without being
        // activated.
        using var rt = SceneOf(r => p = new SceneObject("O").AddComponent(new Probe { Journal = journal, Enabled = false }));
        rt.Frame(0.02f);
        Assert.Equal(new[] { "p:Create" }, journal);

        p!.Enabled = true;
        rt.Frame(0.02f);
        Assert.Equal(new[] { "p:Create", "p:Activate", "p:First", "p:Step", "p:Frame", "p:After" }, journal);
    }

    [Fact]
    public void ThrowingHook_IsLoggedWithBehaviourAndObject_AndTheFrameGoesOn()
    {
        var journal = new List<string>();
        using var rt = SceneOf(r =>
        {
            // Broken is made before Fine, so its exception comes first and would cut off Fine's
            // hooks if it escaped.
            new SceneObject("Broken").AddComponent(new Probe { Id = "bad", Journal = journal, EachFrame = _ => throw new InvalidOperationException("boom") });
            new SceneObject("Fine").AddComponent(new Probe { Id = "ok", Journal = journal });
        });
        rt.Frame(0.02f);
        rt.Frame(0.02f);

        Assert.Equal(2, journal.Count(j => j == "ok:Frame"));
        Assert.Equal(2, journal.Count(j => j == "ok:After"));
        // Take(1) keeps the first error alone, so the check asks for at least one and does not
        // depend on how many follow.
        var error = Assert.Single(rt.Log.Entries.Where(e => e.Level == LogLevel.Error).Take(1));
        Assert.Contains("Probe.OnFrame", error.Text);
        Assert.Contains("'Broken'", error.Text);
        Assert.Contains("boom", error.Text);
    }

    [Fact]
    public void PhysicsSteps_FollowScaledTime_AndStopAtScaleZero()
    {
        var journal = new List<string>();
        using var rt = SceneOf(r => new SceneObject("O").AddComponent(new Probe { Journal = journal }));
        int Steps() => journal.Count(j => j == "p:Step");

        for (var i = 0; i < 50; i++) rt.Frame(0.02f);
        Assert.Equal(50, Steps());

        rt.Clock.Scale = 0.5f;
        for (var i = 0; i < 50; i++) rt.Frame(0.02f);
        // 50 frames of 0.02 at half speed make 0.5 seconds, or 25 steps on top of the first 50.
        Assert.Equal(75, Steps());

        rt.Clock.Scale = 0f;
        for (var i = 0; i < 50; i++) rt.Frame(0.02f);
        Assert.Equal(75, Steps());
        // Scaled time is 1 + 0.5 + 0 seconds, while real time counts all 150 frames.
        Assert.Equal(1.5f, rt.Clock.Time, 3);
        Assert.Equal(3f, rt.Clock.RealTime, 3);
    }

    [Fact]
    public void Destroy_StopsHooksAtOnce_AndTearsDownAtTheEndOfTheFrame()
    {
        var journal = new List<string>();
        Probe? victim = null;
        using var rt = SceneOf(r =>
        {
            victim = new SceneObject("Victim").AddComponent(new Probe { Id = "v", Journal = journal });
            // Victim comes before Killer, so it has had its own Frame hook when it is destroyed,
            // but its After hook in the same frame must not come.
            new SceneObject("Killer").AddComponent(new Probe { Id = "k", Journal = journal, EachFrame = _ => victim!.Owner.Destroy() });
        });
        rt.Frame(0.02f);

        Assert.Equal(new[] { "v:Deactivate", "v:Destroying" }, journal.Where(j => j.StartsWith("v:")).TakeLast(2));
        Assert.DoesNotContain("v:After", journal); // no hooks once destruction is asked for
        Assert.Null(rt.Find("Victim"));
        journal.Clear();
        rt.Frame(0.02f);
        Assert.DoesNotContain(journal, j => j.StartsWith("v:"));
    }

    [Fact]
    public void Messages_ReachSelfUpwardOrDownward()
    {
        using var rt = new Runtime();
        var top = new SceneObject("Top");
        var mid = new SceneObject("Mid", top);
        var leaf = new SceneObject("Leaf", mid);
        var heard = new List<string>();
        foreach (var o in new[] { top, mid, leaf }) o.AddComponent(new Listener { Heard = heard, Name = o.Name });

        // The result is the number of behaviours reached, the sender's own included: Mid alone,
        // then Mid and Top, then Mid and Leaf. An unknown method name gives 0 and does not throw.
        Assert.Equal(1, mid.SendToBehaviours("Ping"));
        Assert.Equal(2, mid.SendToBehaviours("Ping", MessageReach.Upward));
        Assert.Equal(2, mid.SendToBehaviours("Ping", MessageReach.Downward));
        Assert.Equal(3, top.SendToBehaviours("Shout", MessageReach.Downward, "hi"));
        Assert.Equal(0, leaf.SendToBehaviours("NoSuchMethod"));
        Assert.Equal(new[] { "Mid", "Mid", "Top", "Mid", "Leaf", "Top:hi", "Mid:hi", "Leaf:hi" }, heard);
    }

    private sealed class Listener : Behaviour
    {
        public List<string> Heard = new();
        public string Name = "";
        /// <summary>
        /// Reached by its name in a string, even though it is private, so renaming it would break
        /// the test without a compile error.
        /// </summary>
        private void Ping() => Heard.Add(Name);
        public void Shout(string text) => Heard.Add(Name + ":" + text);
    }
}
