using System.Numerics;
using Skylark.Engine.Audio;
using Skylark.Engine.Core;

namespace Skylark.Engine.Animation;

/// <summary>One keyed pose of a pose track: where the object is and which way it faces at a time.</summary>
public readonly record struct PoseKey(float Time, Vector3 Position, Quaternion Rotation);

/// <summary>Moves an object through its keys, easing position and rotation between neighbours.</summary>
public sealed class PoseTrack
{
    public PoseTrack(Transform target, IReadOnlyList<PoseKey> keys)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0) throw new ArgumentException("A pose track needs at least one key.", nameof(keys));
        for (var i = 1; i < keys.Count; i++)
            if (!(keys[i].Time >= keys[i - 1].Time)) throw new ArgumentException("Pose keys must come in time order.", nameof(keys));
        Target = target;
        Keys = keys.ToArray();
    }

    public Transform Target { get; }
    public IReadOnlyList<PoseKey> Keys { get; }

    /// <summary>The pose at <paramref name="time"/>: the first or last key outside them, a smooth blend between.</summary>
    public (Vector3 Position, Quaternion Rotation) Sample(float time)
    {
        var keys = Keys;
        if (time <= keys[0].Time) return (keys[0].Position, keys[0].Rotation);
        var last = keys[^1];
        if (time >= last.Time) return (last.Position, last.Rotation);
        var i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        var t = span > 0f ? (time - a.Time) / span : 1f;
        // Neighbouring keys also shape the path, so a camera sweeps through its keys instead of turning at them.
        var p0 = i >= 2 ? keys[i - 2].Position : a.Position;
        var p3 = i + 1 < keys.Count ? keys[i + 1].Position : b.Position;
        var position = CatmullRom(p0, a.Position, b.Position, p3, t);
        var eased = t * t * (3f - 2f * t);
        return (position, Quaternion.Slerp(a.Rotation, b.Rotation, eased));
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    internal void Apply(float time)
    {
        var (position, rotation) = Sample(time);
        Target.Position = position;
        Target.Rotation = rotation;
    }
}

/// <summary>Keeps an object active from <see cref="Start"/> until <see cref="End"/> and inactive outside.</summary>
public sealed record ActivationTrack(SceneObject Target, float Start, float End)
{
    public bool ActiveAt(float time) => time >= Start && time < End;
}

/// <summary>A named moment of a timeline; the player tells its listeners when playback passes it.</summary>
public readonly record struct TimelineSignal(float Time, string Name);

/// <summary>A clip played on a channel when playback passes its time.</summary>
public sealed record SoundCue(float Time, SoundChannel Channel, AudioClip Clip, float Volume = 1f);

/// <summary>What a timeline holds: its length and its tracks. Built once, played by a <see cref="TimelinePlayer"/>.</summary>
public sealed class Timeline
{
    public Timeline(float duration)
    {
        if (!(duration > 0f) || !float.IsFinite(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A timeline lasts more than 0 seconds.");
        Duration = duration;
    }

    public float Duration { get; }
    public List<PoseTrack> Poses { get; } = new();
    public List<ActivationTrack> Activations { get; } = new();
    public List<TimelineSignal> Signals { get; } = new();
    public List<SoundCue> Sounds { get; } = new();
}
