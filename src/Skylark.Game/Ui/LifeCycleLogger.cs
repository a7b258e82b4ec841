/*
 * Each override logs a fixed line when the engine calls it, so the order of lines in the log is
 * the order of the callbacks. The leading number belongs to the text and restarts between groups,
 * so it is no running count.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Ui;

/// <summary>Writes a log line at each moment of its life, to see when the engine calls what.</summary>
public sealed class LifeCycleLogger : Behaviour
{
    /// <summary>
    /// These three flags are read at the moment of the call, so a change takes effect from the next
    /// callback; they silence only the log line, and the callback still runs.
    /// </summary>
    public bool isFixedUpdate = true;
    public bool isUpdate = true;
    public bool isLateUpdate = true;

    protected override void OnCreate() => Log.Line("1 OnCreate");

    protected override void OnActivate() => Log.Line("2 OnActivate");

    protected override void OnFirstActivate() => Log.Line("3 OnFirstActivate");

    protected override void OnPhysicsStep()
    {
        if (isFixedUpdate) Log.Line("1 OnPhysicsStep");
    }

    protected override void OnFrame()
    {
        if (isUpdate) Log.Line("1 OnFrame");
    }

    protected override void OnAfterFrame()
    {
        if (isLateUpdate) Log.Line("1 OnAfterFrame");
    }

    protected override void OnTriggerEntered(Skylark.Engine.Physics.Collider other) => Log.Line("1 OnTriggerEntered");

    protected override void OnCollided(Skylark.Engine.Physics.Collision collision) => Log.Line("2 OnCollided");

    protected override void OnQuitting() => Log.Line("1 OnQuitting");

    protected override void OnDeactivate() => Log.Line("1 OnDeactivate");

    protected override void OnDestroying() => Log.Line("1 OnDestroying");

    protected override void OnImmediateGui(ImmediateGui gui) => Log.Line("OnImmediateGui");
}
