/*
 * Gives the tests two small behaviours. One writes a line to a list for each hook called on it, so
 * that a test can compare which hooks ran and in what order; the other only makes StartRoutine
 * public, so that a test can start a routine from outside.
 */
using System.Collections;
using Skylark.Engine.Core;

namespace Skylark.Engine.Tests.Core;

/// <summary>Records every hook it gets, as "name:Hook", into a shared journal.</summary>
internal class Probe : Behaviour
{
    public List<string> Journal = new();
    public string Id = "p";
    /// <summary>
    /// Runs after "Frame" is noted and receives the probe itself, so a callback can clear this
    /// field to act in one frame only.
    /// </summary>
    public Action<Probe>? EachFrame;

    private void Note(string hook) => Journal.Add($"{Id}:{hook}");

    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnActivate() => Note("Activate");
    protected internal override void OnFirstActivate() => Note("First");
    protected internal override void OnPhysicsStep() => Note("Step");
    protected internal override void OnFrame()
    {
        Note("Frame");
        EachFrame?.Invoke(this);
    }
    protected internal override void OnAfterFrame() => Note("After");
    protected internal override void OnDeactivate() => Note("Deactivate");
    protected internal override void OnDestroying() => Note("Destroying");
    protected internal override void OnQuitting() => Note("Quitting");
}

/// <summary>A behaviour with no per-frame hooks, for routines.</summary>
internal sealed class Host : Behaviour
{
    public Routine Run(IEnumerator body) => StartRoutine(body);
}
