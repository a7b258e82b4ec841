using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Engine.Audio;

/// <summary>The ears of the game: spatial channels are heard from this object's position and facing.</summary>
public sealed class SoundListener : Component
{
    private Mixer? _mixer;

    internal Vector3 LastPosition;
    internal bool HasLastPosition;

    /// <summary>World velocity measured from the object's movement over the last frame.</summary>
    public Vector3 Velocity { get; internal set; }

    internal bool IsHearing => IsAttached && !IsDestroyed && Owner.ActiveInHierarchy;

    protected internal override void Attached()
    {
        _mixer = Mixer.Of(Runtime);
        _mixer.Add(this);
    }

    protected internal override void Detached()
    {
        _mixer?.Remove(this);
        _mixer = null;
    }

    protected internal override void ActiveChanged(bool active)
    {
        if (!active) HasLastPosition = false;
    }
}
