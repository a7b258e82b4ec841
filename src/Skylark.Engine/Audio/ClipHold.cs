namespace Skylark.Engine.Audio;

/// <summary>
/// The clips one owner needs now or soon (a music player: the track that plays and the one about to).
/// Holding a clip starts making it on a worker at once, so it is ready when it is played; an
/// on-demand clip lets go of its samples when no hold needs it any more (a voice still playing it
/// keeps its own). Holds of several owners add up. Main thread only; allocates nothing once its
/// list has grown to the most clips it held.
/// </summary>
public sealed class ClipHold
{
    private readonly List<AudioClip> _held = new(4);

    public IReadOnlyList<AudioClip> Held => _held;

    /// <summary>Holds exactly these clips (nulls skipped) and lets go of any other it held.</summary>
    public void Set(params ReadOnlySpan<AudioClip?> clips)
    {
        // The new ones first, so a clip in both the old and the new set is never let go in between.
        foreach (var clip in clips)
        {
            if (clip == null || _held.Contains(clip)) continue;
            clip.Hold();
            _held.Add(clip);
        }
        for (var i = _held.Count - 1; i >= 0; i--)
        {
            if (Among(clips, _held[i])) continue;
            _held[i].LetGo();
            _held.RemoveAt(i);
        }
    }

    /// <summary>Holds one clip more, keeping the others.</summary>
    public void Add(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_held.Contains(clip)) return;
        clip.Hold();
        _held.Add(clip);
    }

    private static bool Among(ReadOnlySpan<AudioClip?> clips, AudioClip clip)
    {
        foreach (var c in clips)
            if (ReferenceEquals(c, clip)) return true;
        return false;
    }

    /// <summary>Lets go of every clip it holds.</summary>
    public void Clear() => Set();
}
