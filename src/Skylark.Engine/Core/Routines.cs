/*
 * Runs behaviour code that spreads over several frames, and single calls after a delay.
 * RoutineScheduler.Start runs a body at once through Advance, which stores the yielded wait in the
 * Routine's fields; each later Update asks IsDue about those fields and advances the routine
 * again. Delayed calls are checked after the routines in the same Update. Stopping or cancelling
 * just changes a state, and the lists are cleaned at the end of a pass, so positions stay valid
 * while a pass walks them.
 */
using System.Collections;

namespace Skylark.Engine.Core;

/// <summary>What a routine yields to wait. Yielding null waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Resume in the next frame.</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume after seconds of scaled time; stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, real: false);

    /// <summary>Resume after seconds of unscaled time.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, real: true);

    /// <summary>Resume in the first frame in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class NextFrameWait : Wait;

    internal sealed class SecondsWait(float seconds, bool real) : Wait
    {
        public float Duration { get; } = seconds;
        public bool Real { get; } = real;
    }

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}

public enum RoutineState
{
    /// <summary>
    /// The zero value, so a new Routine is running without any assignment.
    /// </summary>
    Running,
    Finished,
    Stopped,
}

/// <summary>A timed routine started by a behaviour.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost iterator is on top. Yielding an IEnumerator pushes it, and when it ends the
    /// one below carries on.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    public RoutineState State { get; internal set; }

    public bool IsRunning => State == RoutineState.Running;

    // What the routine waits for.
    internal int ResumeFrame;
    /// <summary>
    /// Negative infinity means no time condition, which leaves ResumeFrame alone to decide.
    /// </summary>
    internal double ResumeTime = double.NegativeInfinity;
    internal bool ResumeReal;
    internal Func<bool>? Until;
    internal Routine? Awaited;

    internal Stack<IEnumerator> Stack => _stack;

    /// <summary>
    /// A body that stops its own routine still runs to its next yield; Advance sees the changed
    /// state when MoveNext returns.
    /// </summary>
    public void Stop()
    {
        if (State == RoutineState.Running) State = RoutineState.Stopped;
    }
}

/// <summary>A call due after a delay of scaled time.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Behaviour owner, Action action, double due)
    {
        Owner = owner;
        Action = action;
        Due = due;
    }

    public Behaviour Owner { get; }
    internal Action Action { get; }
    internal double Due { get; }
    public bool IsPending { get; internal set; } = true;

    public void Cancel() => IsPending = false;
}

/// <summary>Runs routines and delayed calls once per frame, after the frame hooks.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();
    /// <summary>
    /// Depth of Update passes in progress. Ended routines are removed only at depth zero, because
    /// an outer pass still relies on its indices.
    /// </summary>
    private int _updating;

    public RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            // As with a deactivated object, nothing runs.
            r.State = RoutineState.Stopped;
            _runtime.Log.Error($"Routine of {owner.GetType().Name} on '{owner.Owner.Path}' not started: the object is inactive.");
            return r;
        }
        // Listed before its first part runs, so a StopAll from inside the body finds it.
        _routines.Add(r);
        Advance(r);
        return r;
    }

    public DelayedCall CallLater(Behaviour owner, Action action, float seconds)
    {
        // A negative delay counts as zero. Even then the action waits for RunCalls: asked for in a
        // frame hook it runs later in that frame, asked for in an after-frame hook it runs in the
        // next.
        var call = new DelayedCall(owner, action, _runtime.Clock.PreciseTime + Math.Max(0f, seconds));
        _calls.Add(call);
        return call;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    public void StopAllOnObject(SceneObject o)
    {
        foreach (var r in _routines)
            if (r.Owner.IsAttached && r.Owner.Owner == o) r.Stop();
    }

    public void CancelCalls(Behaviour owner)
    {
        foreach (var c in _calls)
            if (c.Owner == owner) c.IsPending = false;
    }

    /// <summary>Resumes every routine whose wait is over, then runs due calls.</summary>
    public void Update()
    {
        _updating++;
        // Routines started during the pass are appended beyond this count. Start has already run
        // their first part, so they wait for the next pass.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.State != RoutineState.Running) continue;
            // A behaviour destroyed earlier in the frame asks its wait nothing more.
            if (r.Owner.IsDestroyed) r.State = RoutineState.Stopped;
            else if (IsDue(r)) Advance(r);
        }
        _updating--;
        RunCalls();
        // A routine that awaits a removed one still holds the reference and can read its final
        // State.
        if (_updating == 0) _routines.RemoveAll(static r => r.State != RoutineState.Running);
    }

    /// <summary>While the game is paused only real-time waits may end.</summary>
    public void UpdateRealTimeOnly()
    {
        // A paused frame does not raise FrameCount, so ResumeFrame cannot be used here and real
        // time alone decides. A routine that then yields null has ResumeReal false and waits for
        // an unpaused frame.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.State == RoutineState.Running && r.ResumeReal && r.Until == null && r.Awaited == null
                && _runtime.Clock.PreciseRealTime >= r.ResumeTime) Advance(r);
        }
    }

    private void RunCalls()
    {
        if (_calls.Count == 0) return;
        var now = _runtime.Clock.PreciseTime;
        // Calls added by a running action lie beyond this count and wait for the next pass, even
        // with a delay of zero, so a call that reschedules itself cannot loop here.
        var count = _calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (!c.IsPending || c.Due > now + 1e-9) continue;
            // Cleared before the action runs, so the action sees its own call as done and a
            // failure does not repeat it.
            c.IsPending = false;
            if (c.Owner.IsDestroyed) continue;
            _runtime.Invoke(c.Owner, "delayed call", c.Action);
        }
        _calls.RemoveAll(static c => !c.IsPending);
    }

    private bool IsDue(Routine r)
    {
        var clock = _runtime.Clock;
        // Stopped releases the waiter just as Finished does. A waiter listed before the awaited
        // routine notices the end one frame later, one listed after it in the same pass.
        if (r.Awaited != null) return r.Awaited.State != RoutineState.Running;
        if (r.Until != null)
        {
            try { return r.Until(); }
            catch (Exception ex)
            {
                _runtime.ReportHookFailure(r.Owner, "routine wait condition", ex);
                r.State = RoutineState.Stopped;
                return false;
            }
        }
        // Keeps a wait of zero seconds from ending in the frame it began. For example,
        // Seconds(0.05) yielded in frame 10 at time 1.00, with frames of 0.02, is due at 1.05 and
        // resumes in frame 13 at 1.06.
        if (clock.FrameCount < r.ResumeFrame) return false;
        var now = r.ResumeReal ? clock.PreciseRealTime : clock.PreciseTime;
        // A little slack absorbs the rounding of many summed frame times.
        return now + 1e-6 >= r.ResumeTime;
    }

    /// <summary>
    /// Runs the body until it yields something to wait for, ends, fails or is stopped. The old wait
    /// is cleared first, since IsDue would otherwise test a leftover condition before the new time.
    /// </summary>
    private void Advance(Routine r)
    {
        var clock = _runtime.Clock;
        r.Until = null;
        r.Awaited = null;
        r.ResumeTime = double.NegativeInfinity;
        r.ResumeReal = false;
        while (r.State == RoutineState.Running)
        {
            if (r.Owner.IsDestroyed) { r.State = RoutineState.Stopped; return; }
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                _runtime.ReportHookFailure(r.Owner, "routine", ex);
                r.State = RoutineState.Stopped;
                return;
            }
            if (r.State != RoutineState.Running) return;
            if (!more)
            {
                // The outer iterator resumes at once, so the end of a nested one costs no extra
                // frame.
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.State = RoutineState.Finished; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                case Wait.NextFrameWait:
                    r.ResumeFrame = clock.FrameCount + 1;
                    return;
                case Wait.SecondsWait s:
                    r.ResumeFrame = clock.FrameCount + 1;
                    r.ResumeReal = s.Real;
                    r.ResumeTime = (s.Real ? clock.PreciseRealTime : clock.PreciseTime) + s.Duration;
                    return;
                case Wait.UntilWait u:
                    r.ResumeFrame = clock.FrameCount + 1;
                    // A condition that already holds costs no frame. If it throws, SafeCondition
                    // stops the routine and returns false, so the wait stored below is never
                    // tested.
                    if (SafeCondition(r, u.Condition)) continue;
                    r.Until = u.Condition;
                    return;
                case Routine other:
                    if (other.State != RoutineState.Running) continue;
                    r.Awaited = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                // Any other yielded value, such as a number, waits one frame like null.
                default:
                    r.ResumeFrame = clock.FrameCount + 1;
                    return;
            }
        }
    }

    private bool SafeCondition(Routine r, Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception ex)
        {
            _runtime.ReportHookFailure(r.Owner, "routine wait condition", ex);
            r.State = RoutineState.Stopped;
            return false;
        }
    }
}
