using System.Collections;

namespace Skylark.Engine.Core;

/// <summary>
/// A component with hooks that the loop calls at fixed moments. Game classes derive from it.
/// Only overridden hooks cost anything: the loop keeps a list per hook.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Created;
    internal bool FirstActivated;
    internal bool FirstActivateQueued;
    internal bool ActivatedState;
    internal HookSet Hooks;

    /// <summary>A disabled behaviour gets no step or frame hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) Runtime.BehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && Owner.ActiveInHierarchy && !IsDestroyed;

    // Shortcuts to the services of the running game.
    protected Clock Clock => Runtime.Clock;
    protected Log Log => Runtime.Log;
    protected Scenes Scenes => Runtime.Scenes;
    protected Storage.Preferences Preferences => Runtime.Preferences;
    protected Input.InputState Input => Runtime.Input;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnActivate() { }
    protected internal virtual void OnFirstActivate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnDeactivate() { }
    protected internal virtual void OnDestroying() { }
    protected internal virtual void OnTriggerEntered(Physics.Collider other) { }
    protected internal virtual void OnCollided(Physics.Collision collision) { }
    protected internal virtual void OnImmediateGui(Ui.ImmediateGui gui) { }
    protected internal virtual void OnQuitting() { }

    /// <summary>Starts a timed routine; its first part runs now, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => Runtime.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls an action after a number of seconds of scaled time.</summary>
    public DelayedCall CallLater(Action action, float seconds) => Runtime.Routines.CallLater(this, action, seconds);

    public void CancelCalls() => Runtime.Routines.CancelCalls(this);
}

[Flags]
internal enum HookSet
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    AfterFrame = 4,
    ImmediateGui = 8,
    Contacts = 16,
}
