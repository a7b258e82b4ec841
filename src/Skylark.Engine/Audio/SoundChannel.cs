using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Engine.Audio;

/// <summary>
/// A source of sound on a scene object: one main clip at a time, plus overlapping one-shots
/// from a fixed pool of voices. The mixer reads it; nothing here allocates after creation.
/// Nothing here waits for a clip: one still being made starts sounding, from its start, as soon
/// as its samples are there. A voice holds its clip's samples itself, so it plays on when the clip
/// lets go of them.
/// </summary>
public sealed class SoundChannel : Component
{
    /// <summary>One-shots that can overlap on one channel; a further one replaces the oldest.</summary>
    public const int OneShotVoices = 8;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private float _dopplerLevel = 1f;
    private Mixer? _mixer;

    internal Voice Main;
    internal readonly Voice[] OneShots = new Voice[OneShotVoices];
    private long _oneShotCounter;
    internal bool Paused;

    // Gains the mixer reached at the end of the last block, so changes ramp instead of clicking.
    internal float CurrentLeft, CurrentRight;
    internal bool HasCurrentGains;

    // Movement measured once per frame, for Doppler.
    internal Vector3 LastPosition;
    internal bool HasLastPosition;

    internal struct Voice
    {
        public AudioClip? Clip;
        public AudioClip.Pcm? Samples; // null until the clip is made
        public double Position;     // in samples
        public float VolumeScale;
        public bool Active;
        public long Order;          // start order, to find the oldest
    }

    /// <summary>The main clip. Changing it stops what the main clip was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Main = default;
            Paused = Paused && AnyOneShot();
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate: 2 plays twice as fast and an octave higher. Must be above 0.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Pitch must be a finite number above 0.");
            _pitch = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>Placed in the world relative to the listener (roll-off, panning, Doppler); otherwise heard centred.</summary>
    public bool Spatial { get; set; }

    /// <summary>Within this distance the sound is at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Minimum distance must be a finite number above 0.");
            _minDistance = value;
        }
    }

    /// <summary>At and beyond this distance the sound is silent.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Maximum distance must be a finite number above 0.");
            _maxDistance = value;
        }
    }

    /// <summary>0 turns Doppler off, 1 is physical, more exaggerates it.</summary>
    public float DopplerLevel
    {
        get => _dopplerLevel;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Doppler level must be a finite number of 0 or more.");
            _dopplerLevel = value;
        }
    }

    /// <summary>Starts the main clip whenever the object becomes active.</summary>
    public bool PlayOnActivate { get; set; }

    /// <summary>World velocity measured from the object's movement over the last frame.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>True while the main clip or a one-shot is sounding and the channel is not paused.</summary>
    public bool IsPlaying => !Paused && (Main.Active || AnyOneShot());

    /// <summary>True while the main clip is sounding and not paused.</summary>
    public bool IsPlayingClip => !Paused && Main.Active;

    /// <summary>Position of the main clip in seconds.</summary>
    public float Time
    {
        get => (float)(Main.Position / AudioClip.SampleRate);
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time must be a finite number.");
            var length = Main.Samples?.Steps.Length ?? _clip?.KnownSampleCount ?? 0;
            var position = value * (double)AudioClip.SampleRate;
            // A clip still being made: kept as asked, and clamped when its samples arrive.
            Main.Position = length < 0 ? Math.Max(0d, position) : Math.Clamp(position, 0d, Math.Max(0, length - 1));
        }
    }

    /// <summary>Plays the main clip from the start (one-shots go on).</summary>
    public void Play()
    {
        Paused = false;
        var samples = _clip?.TakeIfReady();
        if (_clip == null || samples is { Steps.Length: 0 } || !IsAudible())
        {
            Main = default;
            return;
        }
        Main = new Voice { Clip = _clip, Samples = samples, Position = 0, VolumeScale = 1f, Active = true };
    }

    /// <summary>Holds everything on the channel where it is.</summary>
    public void Pause()
    {
        if (Main.Active || AnyOneShot()) Paused = true;
    }

    public void Resume() => Paused = false;

    public void UnPause() => Resume();

    /// <summary>Silences the main clip and every one-shot; the next Play starts from 0.</summary>
    public void Stop()
    {
        Main = default;
        for (var i = 0; i < OneShots.Length; i++) OneShots[i] = default;
        Paused = false;
    }

    /// <summary>Plays a clip once over whatever the channel plays, at the channel's volume times the scale.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.TakeIfReady();
        if (samples is { Steps.Length: 0 } || !IsAudible()) return;
        var slot = 0;
        var oldest = long.MaxValue;
        for (var i = 0; i < OneShots.Length; i++)
        {
            if (!OneShots[i].Active) { slot = i; break; }
            if (OneShots[i].Order < oldest) { oldest = OneShots[i].Order; slot = i; }
        }
        OneShots[slot] = new Voice
        {
            Clip = clip,
            Samples = samples,
            Position = 0,
            VolumeScale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale),
            Active = true,
            Order = ++_oneShotCounter,
        };
    }

    private bool AnyOneShot()
    {
        for (var i = 0; i < OneShots.Length; i++)
            if (OneShots[i].Active) return true;
        return false;
    }

    // A channel on an inactive or destroyed object cannot start.
    private bool IsAudible() => IsAttached && !IsDestroyed && Owner.ActiveInHierarchy;

    internal bool IsHeard => IsAttached && !IsDestroyed && Owner.ActiveInHierarchy && !Paused;

    protected internal override void Attached()
    {
        _mixer = Mixer.Of(Runtime);
        _mixer.Add(this);
    }

    protected internal override void Detached()
    {
        Stop();
        _mixer?.Remove(this);
        _mixer = null;
    }

    protected internal override void ActiveChanged(bool active)
    {
        if (!active)
        {
            Stop();
            HasLastPosition = false;
            return;
        }
        if (PlayOnActivate) Play();
    }
}
