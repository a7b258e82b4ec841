/*
 * Builds small object trees in a fresh Runtime and checks what comes back from them: pose and
 * activity after a change of parent, lookups, messages by name, and which objects outlive a scene
 * load. Objects are given no runtime when they are made, so each test creates its Runtime before
 * them. Destroying an object and queuing a load both finish only when a frame ends. Whether a
 * check comes straight after the call or after rt.Frame is therefore part of what it tests.
 */
using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Engine.Tests.Core;

/// <summary>The object tree as callers meet it: parents, finding things, messages, and scene loads.</summary>
public class SceneObjectTests
{
    [Fact]
    public void AnObjectCannotBecomeAChildOfItsOwnDescendant()
    {
        using var rt = new Runtime();
        var top = new SceneObject("Top");
        var leaf = new SceneObject("Leaf", new SceneObject("Mid", top));
        Assert.Throws<InvalidOperationException>(() => top.SetParent(leaf));
        Assert.Throws<InvalidOperationException>(() => top.SetParent(top));
        // The refused calls must leave the tree as it was, so the parent and the path are checked
        // after both throws.
        Assert.Null(top.Parent);
        Assert.Equal("Top/Mid/Leaf", leaf.Path);
    }

    [Fact]
    public void AMovedChild_TakesItsNewParentsPose_AndItsActivity()
    {
        using var rt = new Runtime();
        var a = new SceneObject("A");
        a.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        var b = new SceneObject("B");
        b.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
        b.SetActive(false);
        var child = new SceneObject("Child", a);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        Assert.Equal(new Vector3(11f, 0f, 0f), child.Transform.Position);
        Assert.True(child.ActiveInHierarchy);

        // The local position (1, 0, 0) is kept and the world position follows the new parent: 10 +
        // 1 on x under A, then (0, 5, 0) + (1, 0, 0) = (1, 5, 0) under B.
        child.SetParent(b);
        Assert.Equal(new Vector3(1f, 5f, 0f), child.Transform.Position);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void Lookups_PassOverWhatIsDestroyedOrInactive()
    {
        using var rt = new Runtime();
        var hidden = new SceneObject("Hidden");
        var inner = new SceneObject("Inner", hidden);
        inner.AddComponent<Host>();
        inner.Tag = "Player";
        hidden.SetActive(false);
        // Active itself, but under an inactive parent.
        Assert.True(inner.ActiveSelf);
        // The search starts at the very object that holds the component and still finds nothing,
        // because the activity of its parents counts as well.
        Assert.Null(inner.GetComponentInChildren<Host>());
        Assert.NotNull(inner.GetComponentInChildren<Host>(includeInactive: true));
        Assert.Null(rt.FindWithTag("Player"));

        var live = new SceneObject("Live");
        var host = live.AddComponent<Host>();
        host.Destroy();
        // Gone for lookups at once, torn down at the end of the frame.
        Assert.Null(live.GetComponent<Host>());

        live.Destroy();
        live.SetActive(false);
        // The object is only marked as destroyed at this point, and switching it on again before
        // the frame ends must not bring it back.
        live.SetActive(true);
        Assert.False(live.ActiveInHierarchy);
    }

    [Fact]
    public void Messages_SkipDisabledBehaviours()
    {
        using var rt = new Runtime();
        var o = new SceneObject("O");
        var heard = new List<string>();
        o.AddComponent(new Listener { Heard = heard, Name = "on" });
        o.AddComponent(new Listener { Heard = heard, Name = "off", Enabled = false });
        // The result counts the behaviours that received the message, so the disabled listener
        // leaves it at 1.
        Assert.Equal(1, o.SendToBehaviours("Ping"));
        Assert.Equal(["on"], heard);
    }

    [Fact]
    public void KeepingAChild_KeepsItsWholeTree()
    {
        using var rt = new Runtime();
        rt.Scenes.Register(0, "a", _ => { });
        rt.Scenes.Register(1, "b", _ => { });
        rt.Scenes.LoadNow(0);
        var root = new SceneObject("Services");
        var child = new SceneObject("Audio", root);
        // Asked of the child, but the check after the load is on its root: a child is kept
        // together with everything above it.
        child.KeepAcrossLoads();
        new SceneObject("Scenery");
        rt.Scenes.LoadNow(1);
        Assert.Same(root, rt.Find("Services"));
        Assert.False(child.IsDestroyed);
        Assert.Null(rt.Find("Scenery"));
    }

    [Fact]
    public void TheLastLoadAskedInAFrame_Wins_AndEachLoadIsCounted()
    {
        using var rt = new Runtime();
        var built = new List<string>();
        foreach (var (i, name) in new[] { (0, "boot"), (1, "menu"), (2, "game") })
            rt.Scenes.Register(i, name, _ => built.Add(name));
        rt.Scenes.LoadNow(0);
        // LoadNow builds at once, while Load only queues. The second request replaces the first
        // before the frame applies either, so the "menu" builder never runs and the count is 2,
        // not 3.
        rt.Scenes.Load(1);
        rt.Scenes.Load(2);
        rt.Frame(0.02f);
        Assert.Equal(["boot", "game"], built);
        Assert.Equal(2, rt.Scenes.LoadCount);
        Assert.Equal("game", rt.Scenes.ActiveName);

        rt.Scenes.Load(7);
        // An unknown index is refused during the call itself, so the line is in the log without
        // another frame, and nothing is left pending.
        Assert.Contains("No scene has build index 7.", rt.Log.Entries.Select(e => e.Text));
        Assert.False(rt.Scenes.IsLoadPending);
    }

    [Fact]
    public void ABuilderThatFails_IsReported_AndWhatItBuiltStillRuns()
    {
        var journal = new List<string>();
        using var rt = new Runtime();
        rt.Scenes.Register(3, "broken", _ =>
        {
            // Attached before the throw, so the journal can show that an object from a
            // half-finished build still gets its hooks.
            new SceneObject("Made").AddComponent(new Probe { Id = "made", Journal = journal });
            throw new InvalidOperationException("missing picture");
        });
        rt.Scenes.LoadNow(3);
        // Single fails on none and on more than one, so the failure must be reported exactly once.
        // It must also not escape from LoadNow above.
        var error = Assert.Single(rt.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("'broken'", error.Text, StringComparison.Ordinal);
        Assert.Contains("missing picture", error.Text, StringComparison.Ordinal);
        Assert.Equal(["made:Create", "made:Activate"], journal);
    }

    [Fact]
    public void ABehaviourNeverCreated_IsNotToldOfItsDestruction()
    {
        var journal = new List<string>();
        using var rt = new Runtime();
        var o = new SceneObject("Never");
        o.SetActive(false);
        // The object is already inactive here, which holds OnCreate back. Without a Create there
        // must be no Destroying either, even after the frame that completes the destruction.
        o.AddComponent(new Probe { Id = "never", Journal = journal });
        o.Destroy();
        rt.Frame(0.02f);
        Assert.Empty(journal);
    }

    private sealed class Listener : Behaviour
    {
        public List<string> Heard = new();
        public string Name = "";
        /// <summary>
        /// Reached only by its name as a string, private as it is. A rename would still compile,
        /// but "Ping" would then find no receiver.
        /// </summary>
        private void Ping() => Heard.Add(Name);
    }
}
