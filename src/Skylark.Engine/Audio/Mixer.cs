using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Engine.Audio;

/// <summary>
/// The software mixer: sums every sounding channel into interleaved stereo at 44100 Hz, with
/// volume, pitch, distance roll-off, panning and Doppler relative to the listener, then soft
/// clipping. Runs on the main thread and allocates nothing while mixing.
/// </summary>
public sealed class Mixer : IEngineSystem
{
    public const int SampleRate = 44100;
    public const int OutputChannels = 2;
    public const float SpeedOfSound = 343f;

    // Gain changes are spread over this many frames (about 6 ms) so they never click.
    private const int RampFrames = 256;
    // Output below this level passes untouched; above it, it bends smoothly towards 1.
    private const float ClipKnee = 0.7f;
    private const float MinDopplerFactor = 0.25f;
    private const float MaxDopplerFactor = 4f;

    private readonly Runtime _runtime;
    private readonly List<SoundChannel> _channels = new();
    private readonly List<SoundListener> _listeners = new();
    private float _listenerVolume = 1f;

    public Mixer(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
    }

    /// <summary>The mixer of a runtime, made on first use.</summary>
    public static Mixer Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static r => new Mixer(r));
    }

    /// <summary>The global listener volume, 0..1, applied to every sound.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public IReadOnlyList<SoundChannel> Channels => _channels;

    /// <summary>The listener in use: the first one registered whose object is active.</summary>
    public SoundListener? Listener
    {
        get
        {
            for (var i = 0; i < _listeners.Count; i++)
                if (_listeners[i].IsHearing) return _listeners[i];
            return null;
        }
    }

    internal void Add(SoundChannel c) => _channels.Add(c);
    internal void Remove(SoundChannel c) => _channels.Remove(c);
    internal void Add(SoundListener l) => _listeners.Add(l);
    internal void Remove(SoundListener l) => _listeners.Remove(l);

    // Velocities for Doppler come from how far things moved during the frame.
    void IEngineSystem.FrameEnded()
    {
        var dt = _runtime.Clock.FrameDelta;
        for (var i = 0; i < _channels.Count; i++)
        {
            var c = _channels[i];
            if (!c.IsAttached || c.IsDestroyed || !c.Owner.ActiveInHierarchy) continue;
            var p = c.Transform.Position;
            c.Velocity = Measure(c.HasLastPosition, c.LastPosition, p, dt);
            c.LastPosition = p;
            c.HasLastPosition = true;
        }
        for (var i = 0; i < _listeners.Count; i++)
        {
            var l = _listeners[i];
            if (!l.IsHearing) continue;
            var p = l.Transform.Position;
            l.Velocity = Measure(l.HasLastPosition, l.LastPosition, p, dt);
            l.LastPosition = p;
            l.HasLastPosition = true;
        }
    }

    // Faster than sound is not flight but a jump (a respawn, a camera cut): no Doppler chirp for it.
    private static Vector3 Measure(bool hasLast, Vector3 last, Vector3 now, float dt)
    {
        if (!hasLast || dt <= 0f) return Vector3.Zero;
        var v = (now - last) / dt;
        return v.LengthSquared() > SpeedOfSound * SpeedOfSound ? Vector3.Zero : v;
    }

    /// <summary>Fills an interleaved stereo buffer (left, right, left, ...) and advances every channel.</summary>
    public void Mix(Span<float> interleavedStereo)
    {
        if ((interleavedStereo.Length & 1) != 0)
            throw new ArgumentException("An interleaved stereo buffer needs an even number of samples.", nameof(interleavedStereo));
        interleavedStereo.Clear();
        var frames = interleavedStereo.Length / 2;
        if (frames == 0) return;

        var listener = Listener;
        for (var i = 0; i < _channels.Count; i++)
        {
            var c = _channels[i];
            if (!c.IsHeard) continue;
            MixChannel(c, listener, interleavedStereo, frames);
        }

        for (var i = 0; i < interleavedStereo.Length; i++) interleavedStereo[i] = SoftClip(interleavedStereo[i]);
    }

    /// <summary>Mixes the next <paramref name="seconds"/> of sound into a new interleaved stereo array.</summary>
    public float[] Render(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Seconds must be a finite number of 0 or more.");
        var frames = (int)MathF.Round(seconds * SampleRate);
        var buffer = new float[frames * OutputChannels];
        Mix(buffer);
        return buffer;
    }

    /// <summary>
    /// Moves every sounding channel on by <paramref name="seconds"/> as if it had been mixed, without
    /// making samples: where no sound output pulls the mixer, clips still end, loops wrap and
    /// one-shots finish on the game's clock. A host that mixes must not also call this.
    /// </summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds)) return;
        var samples = (double)seconds * SampleRate;
        var listener = Listener;
        for (var i = 0; i < _channels.Count; i++)
        {
            var c = _channels[i];
            if (!c.IsHeard) continue;
            var step = samples * PlaybackRate(c, listener);
            if (c.Main.Active && Arrived(ref c.Main)) AdvanceVoice(ref c.Main, c.Loop, step);
            var shots = c.OneShots;
            for (var k = 0; k < shots.Length; k++)
                if (shots[k].Active && Arrived(ref shots[k])) AdvanceVoice(ref shots[k], false, step);
        }
    }

    /// <summary>
    /// True once the voice has its samples: a voice started while its clip was being made picks them
    /// up here and starts from where it was asked to; until then it waits, silent, where it is.
    /// </summary>
    private static bool Arrived(ref SoundChannel.Voice v)
    {
        if (v.Samples != null) return true;
        var samples = v.Clip!.TakeIfReady();
        if (samples == null) return false;
        if (samples.Steps.Length == 0)
        {
            v = default;
            return false;
        }
        v.Samples = samples;
        v.Position = Math.Clamp(v.Position, 0d, samples.Steps.Length - 1);
        return true;
    }

    private static void AdvanceVoice(ref SoundChannel.Voice v, bool loop, double samples)
    {
        var length = v.Samples!.Steps.Length;
        var pos = v.Position + samples;
        if (pos < length) v.Position = pos;
        else if (loop) v.Position = pos % length;
        else v = default;
    }

    /// <summary>The channel's pitch, times the Doppler shift heard by the listener for a placed sound.</summary>
    private static double PlaybackRate(SoundChannel c, SoundListener? listener)
    {
        if (!c.Spatial || listener == null || c.DopplerLevel <= 0f) return c.Pitch;
        var toSource = c.Transform.Position - listener.Transform.Position;
        var distance = toSource.Length();
        return PlaybackRate(c, listener, distance > 1e-4f ? toSource / distance : Vector3.Zero, distance);
    }

    /// <summary>As above, for a placed sound whose direction and distance from the listener are known.</summary>
    private static double PlaybackRate(SoundChannel c, SoundListener listener, Vector3 direction, float distance)
    {
        double rate = c.Pitch;
        if (c.DopplerLevel <= 0f || distance <= 1e-4f) return rate;
        return rate * DopplerFactor(direction, c.Velocity * c.DopplerLevel, listener.Velocity * c.DopplerLevel);
    }

    private void MixChannel(SoundChannel c, SoundListener? listener, Span<float> output, int frames)
    {
        float left, right;
        double rate = c.Pitch;
        var gain = c.Volume * _listenerVolume;

        if (c.Spatial && listener != null)
        {
            var lt = listener.Transform;
            var toSource = c.Transform.Position - lt.Position;
            var distance = toSource.Length();
            gain *= RollOff(distance, c.MinDistance, c.MaxDistance);
            var direction = distance > 1e-4f ? toSource / distance : Vector3.Zero;
            rate = PlaybackRate(c, listener, direction, distance);

            // Equal power: the two sides' power always sums to what a centred sound has.
            var pan = Math.Clamp(Vector3.Dot(direction, lt.Right), -1f, 1f);
            left = gain * MathF.Sqrt(1f - pan);
            right = gain * MathF.Sqrt(1f + pan);
        }
        else
        {
            left = gain;
            right = gain;
        }

        if (!c.HasCurrentGains)
        {
            c.CurrentLeft = left;
            c.CurrentRight = right;
            c.HasCurrentGains = true;
        }
        var ramp = new GainRamp(c.CurrentLeft, c.CurrentRight, left, right, Math.Min(RampFrames, frames));
        c.CurrentLeft = frames >= RampFrames ? left : c.CurrentLeft + (left - c.CurrentLeft) * frames / RampFrames;
        c.CurrentRight = frames >= RampFrames ? right : c.CurrentRight + (right - c.CurrentRight) * frames / RampFrames;

        if (c.Main.Active && Arrived(ref c.Main)) RenderVoice(ref c.Main, c.Loop, rate, 1f, ramp, output, frames);
        var shots = c.OneShots;
        for (var i = 0; i < shots.Length; i++)
            if (shots[i].Active && Arrived(ref shots[i])) RenderVoice(ref shots[i], false, rate, shots[i].VolumeScale, ramp, output, frames);
    }

    /// <summary>Full volume within the minimum distance, falling as 1/d beyond it and reaching 0 at the maximum.</summary>
    internal static float RollOff(float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return maxDistance > minDistance ? 1f : (distance < maxDistance ? 1f : 0f);
        if (distance >= maxDistance) return 0f;
        // 1/d, lowered so it meets 0 at the maximum distance instead of jumping there.
        var inverse = minDistance / distance;
        var floor = minDistance / maxDistance;
        return (inverse - floor) / (1f - floor);
    }

    /// <summary>Playback-rate factor for a source seen in <paramref name="direction"/> (listener to source).</summary>
    internal static double DopplerFactor(Vector3 direction, Vector3 sourceVelocity, Vector3 listenerVelocity)
    {
        const float limit = SpeedOfSound * 0.95f;
        var listenerTowards = Math.Clamp(Vector3.Dot(listenerVelocity, direction), -limit, limit);
        var sourceTowards = Math.Clamp(-Vector3.Dot(sourceVelocity, direction), -limit, limit);
        var factor = (SpeedOfSound + listenerTowards) / (SpeedOfSound - sourceTowards);
        return Math.Clamp(factor, MinDopplerFactor, MaxDopplerFactor);
    }

    internal static float SoftClip(float x)
    {
        var a = MathF.Abs(x);
        if (a <= ClipKnee) return x;
        const float room = 1f - ClipKnee;
        var bent = ClipKnee + room * MathF.Tanh((a - ClipKnee) / room);
        return x < 0f ? -bent : bent;
    }

    private readonly struct GainRamp
    {
        public readonly float StartLeft, StartRight, StepLeft, StepRight, EndLeft, EndRight;
        public readonly int Frames;

        public GainRamp(float fromLeft, float fromRight, float toLeft, float toRight, int frames)
        {
            StartLeft = fromLeft;
            StartRight = fromRight;
            EndLeft = toLeft;
            EndRight = toRight;
            Frames = frames;
            StepLeft = (toLeft - fromLeft) / RampFrames;
            StepRight = (toRight - fromRight) / RampFrames;
        }
    }

    private static void RenderVoice(ref SoundChannel.Voice v, bool loop, double rate, float scale, in GainRamp ramp, Span<float> output, int frames)
    {
        var pcm = v.Samples!;
        var data = pcm.Steps;
        var length = data.Length;
        scale *= pcm.Scale;
        var pos = v.Position;
        var gl = ramp.StartLeft;
        var gr = ramp.StartRight;
        for (var i = 0; i < frames; i++)
        {
            if (i < ramp.Frames) { gl += ramp.StepLeft; gr += ramp.StepRight; }
            else if (i == ramp.Frames) { gl = ramp.EndLeft; gr = ramp.EndRight; }

            if (pos >= length)
            {
                if (!loop) { v = default; return; }
                pos %= length;
            }
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var a = data[i0];
            float b = i0 + 1 < length ? data[i0 + 1] : (loop ? data[0] : (short)0);
            var s = (a + (b - a) * frac) * scale;
            output[2 * i] += s * gl;
            output[2 * i + 1] += s * gr;
            pos += rate;
        }
        if (!loop && pos >= length) { v = default; return; }
        v.Position = loop && pos >= length ? pos % length : pos;
    }
}
