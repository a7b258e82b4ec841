/*
 * Checks when routines start, resume and stop, by stepping a Runtime by hand and reading the log
 * or counter that the routine's body writes. Each test takes from Fixture a runtime that has
 * already run one frame and a Host to start routines on. Time moves only through rt.Frame, so a
 * wait is measured in exact frames and not by the wall clock. The runtime returned by Fixture
 * belongs to the test, which must dispose it.
 */
using System.Collections;
using Skylark.Engine.Core;

namespace Skylark.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// The part before the yield runs as soon as the routine starts, so log[0] is the start line,
    /// and log[1] exists only once the wait has ended.
    /// </summary>
    private static IEnumerator Mark(List<string> log, Runtime rt, Wait wait, string tag)
    {
        log.Add($"start {tag}");
        yield return wait;
        log.Add($"{tag} at frame {rt.Clock.FrameCount}");
    }

    /// <summary>
    /// The runtime is made first because SceneObject takes none as an argument. One frame has
    /// already run on return, so tests compare with a captured FrameCount and not with a fixed
    /// number.
    /// </summary>
    private static (Runtime rt, Host host) Fixture()
    {
        var rt = new Runtime();
        var host = new SceneObject("Host").AddComponent<Host>();
        rt.Frame(0.1f);
        return (rt, host);
    }

    [Theory]
    // scale, wait kind, frames of 0.1 s needed for a 1 s wait
    [InlineData(1f, false, 10)]
    [InlineData(0.5f, false, 20)]
    [InlineData(0.5f, true, 10)]
    [InlineData(0f, true, 10)]
    public void Waits_CountScaledOrRealTime(float scale, bool real, int framesNeeded)
    {
        var (rt, host) = Fixture();
        using var _ = rt;
        rt.Clock.Scale = scale;
        var log = new List<string>();
        var startFrame = rt.Clock.FrameCount;
        // At scale 0.5 a 0.1 s frame adds 0.05 s of scaled time, so a scaled wait of 1 s takes 20
        // frames. A real wait ignores the scale and takes 10, even at scale 0.
        host.Run(Mark(log, rt, real ? Wait.RealSeconds(1f) : Wait.Seconds(1f), "w"));
        // Twice the longest expected wait, so a routine that resumes late shows up as a wrong
        // frame number and not as a missing log entry.
        for (var i = 0; i < 40; i++) rt.Frame(0.1f);
        Assert.Equal($"w at frame {startFrame + framesNeeded}", log[1]);
    }

    [Fact]
    public void ScaledWait_StandsStillAtTimeScaleZero()
    {
        var (rt, host) = Fixture();
        using var _ = rt;
        rt.Clock.Scale = 0f;
        var log = new List<string>();
        var r = host.Run(Mark(log, rt, Wait.Seconds(0.1f), "w"));
        // These frames add up to 10 s of real time but no scaled time, so the 0.1 s wait is still
        // whole when the scale returns to 1, and one frame then ends it.
        for (var i = 0; i < 100; i++) rt.Frame(0.1f);
        Assert.True(r.IsRunning);
        rt.Clock.Scale = 1f;
        rt.Frame(0.1f);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void FirstPartRunsAtStart_AndNextFrameResumesOneFrameLater()
    {
        var (rt, host) = Fixture();
        using var _ = rt;
        var log = new List<string>();
        var frame = rt.Clock.FrameCount;
        host.Run(Mark(log, rt, Wait.NextFrame, "n"));
        Assert.Equal(new[] { "start n" }, log);
        rt.Frame(0.1f);
        Assert.Equal($"n at frame {frame + 1}", log[1]);
    }

    [Fact]
    public void DeactivatingTheObject_StopsItsRoutines_ButDisablingTheBehaviourDoesNot()
    {
        var (rt, host) = Fixture();
        using var _ = rt;
        var ticks = 0;
        IEnumerator Tick()
        {
            while (true) { ticks++; yield return null; }
        }
        var r = host.Run(Tick());
        host.Enabled = false;
        rt.Frame(0.1f);
        // One tick came from Run itself, which goes as far as the first yield, and one from the
        // frame, although the behaviour was disabled by then.
        Assert.Equal(2, ticks);

        host.Owner.SetActive(false);
        rt.Frame(0.1f);
        host.Owner.SetActive(true);
        rt.Frame(0.1f);
        Assert.Equal(RoutineState.Stopped, r.State);
        // Still 2: neither the frame spent inactive nor the one after reactivation resumed the
        // routine. Being active again does not revive it.
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void NestedRoutinesAndStop()
    {
        var (rt, host) = Fixture();
        using var _ = rt;
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return Wait.Seconds(0.2f);
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            // A yielded IEnumerator runs as a nested routine. The outer one goes on in the same
            // frame in which the inner one ends, so both "done" lines come from the second 0.1 s
            // frame.
            yield return Inner();
            log.Add("outer done");
        }
        host.Run(Outer());
        rt.Frame(0.1f);
        Assert.Equal(new[] { "inner" }, log);
        rt.Frame(0.1f);
        Assert.Equal(new[] { "inner", "inner done", "outer done" }, log);

        var stopped = host.Run(Mark(log, rt, Wait.Seconds(0.1f), "s"));
        host.StopRoutine(stopped);
        // Five times the wait, so a routine that outlived StopRoutine would have logged its second
        // line. "start s" is in the log either way, hence the check for "s at".
        rt.Frame(0.5f);
        Assert.DoesNotContain(log, l => l.StartsWith("s at"));
    }

    [Fact]
    public void ThrowingRoutine_IsLoggedAndStopped()
    {
        var (rt, host) = Fixture();
        using var _ = rt;
        IEnumerator Bad()
        {
            // Moves the throw out of Run and into a later rt.Frame, which must catch it: an
            // exception escaping from Frame would fail the test there.
            yield return null;
            throw new InvalidOperationException("bad routine");
        }
        var r = host.Run(Bad());
        rt.Frame(0.1f);
        rt.Frame(0.1f);
        Assert.Equal(RoutineState.Stopped, r.State);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("bad routine") && e.Text.Contains("'Host'"));
    }

    [Fact]
    public void CallLater_RunsOnceOnScaledTime_AndIsCancelledWithItsOwner()
    {
        var (rt, host) = Fixture();
        using var _ = rt;
        var calls = 0;
        // The delay ends between two checks: nothing may have run after 0.2 s, and exactly one
        // call must have been made by 0.4 s.
        host.CallLater(() => calls++, 0.25f);
        rt.Frame(0.1f);
        rt.Frame(0.1f);
        Assert.Equal(0, calls);
        rt.Frame(0.1f);
        rt.Frame(0.1f);
        Assert.Equal(1, calls);

        host.CallLater(() => calls++, 0.1f);
        host.Owner.Destroy();
        rt.Frame(0.1f);
        rt.Frame(0.1f);
        Assert.Equal(1, calls);
    }
    [Fact]
    public void WaitCondition_IsNotAskedOnceItsBehaviourIsDestroyed()
    {
        var (rt, host) = Fixture();
        using var _ = rt;
        var asked = 0;
        var routine = host.Run(Until());
        IEnumerator Until()
        {
            // Throwing once the host is destroyed makes a forbidden extra poll visible twice, as a
            // higher count and as an error line in the log.
            yield return Wait.Until(() => { asked++; return host.IsDestroyed ? throw new ObjectDisposedException("host") : false; });
        }
        rt.Frame(0.1f);
        var before = asked;
        // Destroyed by a frame hook, before routines resume in the same frame.
        new SceneObject("Killer").AddComponent(new Probe { EachFrame = p => { host.Owner.Destroy(); p.EachFrame = null; } });
        rt.Frame(0.1f);
        rt.Frame(0.1f);
        rt.Frame(0.1f);
        // No poll at all in three frames, including the one in which the host was destroyed.
        Assert.Equal(before, asked);
        Assert.False(routine.IsRunning);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
