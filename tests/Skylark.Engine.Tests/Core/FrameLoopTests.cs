/*
 * Drives a Runtime frame by frame with chosen frame times and compares a shared journal of calls
 * with the expected order. Recorder writes for systems, while Probe, Opener and Chain write for
 * behaviours, and routines add their own tags. Most tests run some setup, clear the journal, then
 * step frames, so the position of the Clear decides which hooks the expected list must hold.
 * Objects are made without being handed the Runtime, so it has to be created before them.
 */
using System.Collections;
using Skylark.Engine.Core;
using Skylark.Engine.Input;

namespace Skylark.Engine.Tests.Core;

/// <summary>The frame loop's contract with systems and behaviours: what runs, in which order, and what a paused frame keeps doing.</summary>
public class FrameLoopTests
{
    /// <summary>Writes every call it gets, with whether Space counts as pressed in this frame.</summary>
    private sealed class Recorder(string name, int order, List<string> journal, Runtime rt) : IEngineSystem
    {
        public int Order => order;
        /// <summary>
        /// Read at the moment of the call, so the journal shows whether the press was still live at
        /// that stage.
        /// </summary>
        private string Pressed => rt.Input.WasPressed(Key.Space) ? " pressed" : "";
        public void FrameStarted() => journal.Add($"{name}:Started{Pressed}");
        public void PhysicsStep(float dt) => journal.Add($"{name}:Step");
        public void FrameEnded() => journal.Add($"{name}:Ended{Pressed}");
        public void PausedFrame() => journal.Add($"{name}:Paused{Pressed}");
        public void SceneUnloaded() => journal.Add($"{name}:Unloaded");
    }

    /// <summary>
    /// Logs the tag after a wait has ended, not when it starts. The factory is asked again on each
    /// round, so a timed wait starts afresh, and the loop has no end of its own.
    /// </summary>
    private static IEnumerator Every(List<string> journal, string tag, Func<Wait?> wait)
    {
        while (true)
        {
            yield return wait();
            journal.Add(tag);
        }
    }

    [Fact]
    public void OneFrame_RunsEveryStage_InItsPlace()
    {
        var journal = new List<string>();
        using var rt = new Runtime();
        // Registered out of order: the loop goes by Order.
        rt.AddSystem(new Recorder("late", 5, journal, rt));
        rt.AddSystem(new Recorder("early", -5, journal, rt));
        rt.Scenes.Register(1, "next", _ => journal.Add("built"));

        var kept = new SceneObject("Kept");
        kept.KeepAcrossLoads();
        // Kept survives the scene load, so its hooks and routine show the stages of the frame
        // without being torn down by it.
        var b = kept.AddComponent(new Probe { Id = "b", Journal = journal });
        var doomed = new SceneObject("Doomed");
        doomed.KeepAcrossLoads();
        doomed.AddComponent(new Probe { Id = "d", Journal = journal });
        b.StartRoutine(Every(journal, "routine", () => Wait.NextFrame));
        b.CallLater(() => journal.Add("call"), 0f);
        // Drops what was logged while the objects were set up, leaving just the frame itself.
        journal.Clear();

        // The destruction and the load are both asked for before the frame but carried out late in
        // it, after the After hooks. Doomed is also kept across loads, so its teardown comes from
        // Destroy and not from the load.
        doomed.Destroy();
        rt.Scenes.Load(1);
        rt.Input.SetKey(Key.Space, true);
        // 0.02 seconds is one physics step, so each Step entry appears once.
        rt.Frame(0.02f);
        Assert.Equal(
        [
            "early:Started pressed", "late:Started pressed", "b:First", "b:Step", "early:Step", "late:Step", "b:Frame", "routine", "call",
            "b:After", "d:Deactivate", "d:Destroying", "early:Unloaded", "late:Unloaded", "built", "early:Ended pressed", "late:Ended pressed",
        ], journal);

        // Input ended its frame after the systems did: the press is over by the next one.
        journal.Clear();
        rt.Frame(0.02f);
        Assert.Equal("early:Started", journal[0]);
    }

    [Fact]
    public void APausedFrame_RunsRealTimeWaitsOnly_AndStillEndsTheInputFrame()
    {
        var journal = new List<string>();
        using var rt = new Runtime();
        rt.AddSystem(new Recorder("sys", 0, journal, rt));
        var p = new SceneObject("O").AddComponent(new Probe { Id = "p", Journal = journal });
        // Gets the first activation out of the way and puts 0.02 on both clocks.
        rt.Frame(0.02f);
        p.StartRoutine(Every(journal, "real", () => Wait.RealSeconds(0.1f)));
        p.StartRoutine(Every(journal, "scaled", () => Wait.Seconds(0.1f)));
        p.StartRoutine(Every(journal, "next", () => Wait.NextFrame));
        var go = false;
        IEnumerator UntilGo()
        {
            yield return Wait.Until(() => go);
            journal.Add("until");
        }
        p.StartRoutine(UntilGo());
        // The condition holds from here on, yet "until" must not appear while paused: the
        // condition is not acted on before the game resumes.
        go = true;
        p.CallLater(() => journal.Add("call"), 0.05f);

        // Paused twice (an ad, and the consent form over it), resumed once: still paused.
        rt.PauseGame();
        rt.PauseGame();
        rt.ResumeGame();
        // Pauses are counted: two pauses and one resume leave one outstanding.
        Assert.True(rt.IsPaused);
        var time = rt.Clock.Time;
        journal.Clear();
        rt.Input.SetKey(Key.Space, true);
        rt.Frame(0.1f);
        rt.Input.SetKey(Key.Space, false);
        rt.Frame(0.1f);
        // Each paused frame gives the system its PausedFrame call, then the 0.1 second real-time
        // wait ends. The second frame shows no press, because the first one closed the input
        // frame.
        Assert.Equal(["sys:Paused pressed", "real", "sys:Paused", "real"], journal);
        Assert.Equal(time, rt.Clock.Time);
        // 0.02 from the frame before the pause plus two paused frames of 0.1.
        Assert.Equal(0.22f, rt.Clock.RealTime, 4);

        // The second resume matches the second pause. One frame of 0.1 then covers the scaled wait
        // of 0.1 and the call due after 0.05.
        rt.ResumeGame();
        journal.Clear();
        rt.Frame(0.1f);
        Assert.Contains("p:Frame", journal);
        Assert.Contains("scaled", journal);
        Assert.Contains("next", journal);
        Assert.Contains("until", journal);
        Assert.Contains("call", journal);
    }

    [Fact]
    public void Quit_TellsEachCreatedBehaviourOnce()
    {
        var journal = new List<string>();
        using var rt = new Runtime();
        new SceneObject("Active").AddComponent(new Probe { Id = "active", Journal = journal });
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent(new Probe { Id = "hidden", Journal = journal });
        // Hidden was active when its behaviour was added, so it has been created already;
        // deactivating it does not undo that.
        hidden.SetActive(false);
        var child = new SceneObject("Child", hidden);
        child.AddComponent(new Probe { Id = "child", Journal = journal });
        var never = new SceneObject("Never");
        // Deactivated before the behaviour is added, so creation never happens, unlike for Hidden.
        never.SetActive(false);
        never.AddComponent(new Probe { Id = "never", Journal = journal });
        rt.Frame(0.02f);
        journal.Clear();

        rt.Quit();
        // A repeated Quit must not send the hook again.
        rt.Quit();
        Assert.True(rt.QuitRequested);
        // Created once, then hidden: told. Never created (the child joined a hidden parent): not told.
        Assert.Equal(["active:Quitting", "hidden:Quitting"], journal);
    }

    [Fact]
    public void ARoutineOnAnInactiveObject_IsRefusedWithAnErrorLine()
    {
        using var rt = new Runtime();
        var o = new SceneObject("Panel");
        var host = o.AddComponent<Host>();
        rt.Frame(0.02f);
        o.SetActive(false);
        var ran = 0;
        IEnumerator Body()
        {
            ran++;
            yield return null;
            ran++;
        }
        // Refused before the body's first statement, so ran stays 0. Activating the object later
        // does not revive the routine, which the three frames below confirm.
        var r = host.Run(Body());
        Assert.Equal(RoutineState.Stopped, r.State);
        o.SetActive(true);
        for (var i = 0; i < 3; i++) rt.Frame(0.02f);
        Assert.Equal(0, ran);
        var error = Assert.Single(rt.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("'Panel'", error.Text, StringComparison.Ordinal);
        Assert.Contains("inactive", error.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// In frame 2 Parent starts Child, then Setter raises the flag in the same pass. Child runs to
    /// its first yield at once, but its condition is first looked at in frame 3. If the running
    /// pass picked up new routines, the log would say "child resumes 2".
    /// </summary>
    [Fact]
    public void ARoutineStartedWhileRoutinesRun_WaitsForTheNextPass()
    {
        using var rt = new Runtime();
        var host = new SceneObject("O").AddComponent<Host>();
        rt.Frame(0.02f);
        var journal = new List<string>();
        var flag = false;
        IEnumerator Child()
        {
            journal.Add($"child starts {rt.Clock.FrameCount}");
            yield return Wait.Until(() => flag);
            journal.Add($"child resumes {rt.Clock.FrameCount}");
        }
        IEnumerator Parent()
        {
            yield return null;
            host.Run(Child());
        }
        IEnumerator Setter()
        {
            yield return null;
            flag = true;
        }
        host.Run(Parent());
        host.Run(Setter());
        rt.Frame(0.02f);
        rt.Frame(0.02f);
        Assert.Equal(["child starts 2", "child resumes 3"], journal);
    }

    [Fact]
    public void WaitsStartedInAFrameHook_EndNoSoonerThanTheNextFrame_AndAFinishedRoutineIsNoWait()
    {
        using var rt = new Runtime();
        var journal = new List<string>();
        // An empty body ends inside Run, so the routine is finished before any frame.
        var finished = new SceneObject("F").AddComponent<Host>().Run(Enumerable.Empty<object>().GetEnumerator());
        Assert.Equal(RoutineState.Finished, finished.State);
        IEnumerator Waiting(Wait? wait, string tag)
        {
            yield return wait;
            journal.Add($"{tag} {rt.Clock.FrameCount}");
        }
        IEnumerator AwaitFinished()
        {
            yield return finished;
            journal.Add($"after finished {rt.Clock.FrameCount}");
        }
        var started = false;
        new SceneObject("O").AddComponent(new Probe
        {
            EachFrame = p =>
            {
                // The hook runs in each frame; the flag makes it start the routines just once.
                if (started) return;
                started = true;
                p.StartRoutine(Waiting(Wait.NextFrame, "next"));
                p.StartRoutine(Waiting(Wait.Seconds(0f), "zero"));
                p.StartRoutine(AwaitFinished());
            },
        });
        rt.Frame(0.02f);
        // The hook comes before the routine pass of the same frame, yet neither the next-frame
        // wait nor the zero-second wait may end in that pass. Waiting on a finished routine does
        // not suspend at all, so it logs in frame 1.
        Assert.Equal(["after finished 1"], journal);
        rt.Frame(0.02f);
        Assert.Equal(["after finished 1", "next 2", "zero 2"], journal);
        // Between frames too: nothing to wait for, so the routine goes on at once.
        new SceneObject("G").AddComponent<Host>().Run(AwaitFinished());
        Assert.Equal("after finished 2", journal[^1]);
    }

    [Fact]
    public void DelayedCalls_CountScaledTime()
    {
        using var rt = new Runtime();
        var host = new SceneObject("O").AddComponent<Host>();
        var calls = 0;
        rt.Clock.Scale = 0f;
        // Real time runs ahead of scaled time first.
        for (var i = 0; i < 10; i++) rt.Frame(0.1f);
        // Real time stands at 1 second here and scaled time at 0. A due time taken from the real
        // clock would be 1.1, which the final frame, bringing scaled time to 0.1, would not reach.
        host.CallLater(() => calls++, 0.1f);
        for (var i = 0; i < 30; i++) rt.Frame(0.1f);
        Assert.Equal(0, calls);
        rt.Clock.Scale = 1f;
        rt.Frame(0.1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AFirstActivationThatActivatesMore_FinishesThemAllBeforeTheSteps()
    {
        var journal = new List<string>();
        using var rt = new Runtime();
        var later = new SceneObject("Later");
        later.SetActive(false);
        later.AddComponent(new Probe { Id = "later", Journal = journal });
        // Opener wakes Later from its own first activation. Later must still get OnFirstActivate
        // before the steps begin, so that pass has to go on until no new behaviour is waiting.
        new SceneObject("First").AddComponent(new Opener { Target = later, Journal = journal });
        rt.Frame(0.02f);
        Assert.Equal(["opener:First", "later:Create", "later:Activate", "later:First", "later:Step", "later:Frame", "later:After"], journal);
    }

    [Fact]
    public void ABehaviourActivatedMidFrame_GetsNoHooksBeforeItsFirstActivation()
    {
        var journal = new List<string>();
        using var rt = new Runtime();
        var armed = false;
        // Declared ahead of Switch because its lambda captures the variable; armed keeps the
        // lambda from using it during the first frame.
        SceneObject? late = null;
        // Earlier in the hook lists than the behaviour it wakes, so the rest of this frame's pass reaches it.
        new SceneObject("Switch").AddComponent(new Probe { Id = "switch", EachFrame = _ => { if (armed) late!.SetActive(true); } });
        late = new SceneObject("Late");
        late.AddComponent(new Probe { Id = "late", Journal = journal });
        // Late is switched off before a frame has run, so it has been activated once but has not
        // had its first activation hook.
        late.SetActive(false);
        rt.Frame(0.02f);
        journal.Clear();
        armed = true;
        rt.Frame(0.02f);
        rt.Frame(0.02f);
        // The second frame yields just Activate, as Late may not join the frame and after passes
        // already under way. The third begins with First and then runs the usual hooks.
        Assert.Equal(["late:Activate", "late:First", "late:Step", "late:Frame", "late:After"], journal);
    }

    [Fact]
    public void ADestructionThatDestroysMore_TearsThemDownInTheSameFrame()
    {
        var journal = new List<string>();
        using var rt = new Runtime();
        var second = new SceneObject("Second");
        second.AddComponent(new Probe { Id = "second", Journal = journal });
        var first = new SceneObject("First");
        first.AddComponent(new Chain { Next = second, Journal = journal });
        rt.Frame(0.02f);
        journal.Clear();
        first.Destroy();
        rt.Frame(0.02f);
        // Second is alive until First is torn down, so it still gets its ordinary hooks in this
        // frame. The filter drops Step, First, Frame, Activate and After, leaving the teardown
        // order.
        Assert.Equal(["first:Destroying", "second:Deactivate", "second:Destroying"], journal.Where(j => !j.StartsWith("second:S") && !j.StartsWith("second:F") && !j.StartsWith("second:A")));
        Assert.Null(rt.Find("Second"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.NegativeInfinity)]
    public void ABadFrameTime_CountsAsNoTime_RunningOrPaused(float bad)
    {
        using var rt = new Runtime();
        var journal = new List<string>();
        new SceneObject("O").AddComponent(new Probe { Journal = journal });
        rt.Frame(0.1f);
        // Adding NaN would leave a clock at NaN for good, and a negative time would turn it back.
        // Both clocks must stay at 0.1 and the delta must read 0.
        rt.Frame(bad);
        Assert.Equal(0.1f, rt.Clock.Time, 5);
        Assert.Equal(0.1f, rt.Clock.RealTime, 5);
        Assert.Equal(0f, rt.Clock.FrameDelta);
        rt.PauseGame();
        rt.Frame(bad);
        Assert.Equal(0.1f, rt.Clock.RealTime, 5);
        Assert.Equal(0f, rt.Clock.RealFrameDelta);
        rt.ResumeGame();
        rt.Frame(0.1f);
        Assert.Equal(0.2f, rt.Clock.Time, 5);
        // Two good frames of 0.1 give five steps of 0.02 each; the bad ones add none.
        Assert.Equal(10, journal.Count(j => j == "p:Step"));
    }

    [Fact]
    public void AStall_IsCutToTheLongestFrame_AndAFastClockToAFewSteps()
    {
        using var rt = new Runtime();
        var journal = new List<string>();
        new SceneObject("O").AddComponent(new Probe { Journal = journal });
        rt.Frame(5f);
        Assert.Equal(Clock.MaxFrameDelta, rt.Clock.RealTime, 5);
        rt.PauseGame();
        // The cut applies to a paused frame too, so real time grows by one longest frame and not
        // by 5 seconds.
        rt.Frame(5f);
        Assert.Equal(2 * Clock.MaxFrameDelta, rt.Clock.RealTime, 5);
        rt.ResumeGame();

        // A third of a second at a hundred times speed owes well over a thousand steps: the frame
        // runs at most 32 and forgets the rest, so the next frame is an ordinary one.
        rt.Clock.Scale = 100f;
        journal.Clear();
        rt.Frame(Clock.MaxFrameDelta);
        Assert.Equal(32, journal.Count(j => j == "p:Step"));
        rt.Clock.Scale = 1f;
        journal.Clear();
        rt.Frame(0.02f);
        Assert.Equal(1, journal.Count(j => j == "p:Step"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.5f)]
    public void ATimeScaleThatIsNotANumberOrBelowZero_IsRefused(float scale)
    {
        using var rt = new Runtime();
        // Comparisons with NaN are false, so a plain test for below zero would let it through. The
        // refused value must also leave the old scale in place.
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Clock.Scale = scale);
        Assert.Equal(1f, rt.Clock.Scale);
    }

    /// <summary>
    /// Activates Target from inside its own first activation. It logs before doing so, because
    /// SetActive runs Target's Create and Activate hooks before it returns.
    /// </summary>
    private sealed class Opener : Behaviour
    {
        public SceneObject? Target;
        public List<string> Journal = new();

        protected internal override void OnFirstActivate()
        {
            Journal.Add("opener:First");
            Target!.SetActive(true);
        }
    }

    /// <summary>
    /// Asks for another destruction while its own teardown is running, so the request arrives in
    /// the middle of that work. Next must be set before this object is destroyed.
    /// </summary>
    private sealed class Chain : Behaviour
    {
        public SceneObject? Next;
        public List<string> Journal = new();

        protected internal override void OnDestroying()
        {
            Journal.Add("first:Destroying");
            Next!.Destroy();
        }
    }
}
