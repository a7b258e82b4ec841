using System.Globalization;
using System.Runtime.CompilerServices;

namespace Skylark.Engine.Audio;

public enum Wave
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}

/// <summary>Small building blocks for sounds made in code: oscillators, note names, buffers, loops.</summary>
public static class Synth
{
    public const int SampleRate = Mixer.SampleRate;

    public static int SamplesFor(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>One sample of a periodic wave; <paramref name="phase"/> in cycles, <paramref name="step"/> cycles per sample.</summary>
    /// <remarks>Square and saw are smoothed at their jumps, so high notes do not alias into a harsh fizz.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Oscillator(Wave wave, double phase, double step, ref NoiseSource noise) => wave switch
    {
        Wave.Sine => Sine(phase),
        Wave.Square => Square(phase, step),
        Wave.Saw => Saw(phase, step),
        Wave.Triangle => Triangle(phase),
        _ => noise.Next(),
    };

    /// <summary>A fast sine (error about 0.001, far below hearing in music); phase in cycles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(double phase)
    {
        // Parabola through the sine's zeros and peaks, then one refinement step.
        var x = (float)(Frac(phase + 0.5) * 2 - 1); // -1..1 stands for -pi..pi
        var y = 4f * x * (1f - MathF.Abs(x));
        y = 0.225f * (y * MathF.Abs(y) - y) + y;
        return y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(double phase)
    {
        var p = (float)Frac(phase);
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(double phase, double step = 0)
    {
        var p = Frac(phase);
        return (float)(2 * p - 1 - Blep(p, step));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Square(double phase, double step = 0, double duty = 0.5)
    {
        var p = Frac(phase);
        var v = p < duty ? 1.0 : -1.0;
        v += Blep(p, step) - Blep(Frac(p - duty + 1), step);
        return (float)v;
    }

    // Polynomial correction around a jump of a naive wave, one sample either side.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Blep(double p, double step)
    {
        if (step <= 0) return 0;
        if (p < step) { var t = p / step; return t + t - t * t - 1; }
        if (p > 1 - step) { var t = (p - 1) / step; return t * t + t + t + 1; }
        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Frac(double x) => x - Math.Floor(x);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double MidiFrequency(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>MIDI number of a note name such as "A4", "C#5" or "Bb3".</summary>
    public static int MidiNumber(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var s = name.Trim();
        var semitone = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"'{name}' is not a note name (C, D, E, F, G, A or B, an optional # or b, then an octave)."),
        };
        var i = 1;
        for (; i < s.Length && (s[i] == '#' || s[i] == 'b'); i++) semitone += s[i] == '#' ? 1 : -1;
        if (!int.TryParse(s.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave is < -1 or > 9)
            throw new FormatException($"'{name}' has no octave from -1 to 9.");
        return (octave + 1) * 12 + semitone;
    }

    public static double NoteFrequency(string name) => MidiFrequency(MidiNumber(name));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples) peak = Math.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Scales the samples so the loudest one is at <paramref name="peak"/> (silence stays silent).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(Span<float> samples, float peak)
    {
        var current = Peak(samples);
        if (current <= 0f) return;
        var k = peak / current;
        for (var i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>Ramps the first and last samples from and to silence, so a one-off sound never clicks.</summary>
    public static void FadeEdges(Span<float> samples, int fadeInSamples, int fadeOutSamples)
    {
        fadeInSamples = Math.Min(fadeInSamples, samples.Length);
        fadeOutSamples = Math.Min(fadeOutSamples, samples.Length);
        for (var i = 0; i < fadeInSamples; i++) samples[i] *= (float)i / fadeInSamples;
        for (var i = 0; i < fadeOutSamples; i++) samples[samples.Length - 1 - i] *= (float)i / fadeOutSamples;
    }

    /// <summary>
    /// Turns <paramref name="source"/> (at least loop length + crossfade long) into a seamless loop of
    /// <paramref name="loopSamples"/>: the material past the loop end is faded into its start, so the
    /// sample after the last one is the one that naturally followed it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] MakeLoop(ReadOnlySpan<float> source, int loopSamples, int crossfadeSamples)
    {
        if (loopSamples <= 0) throw new ArgumentOutOfRangeException(nameof(loopSamples), loopSamples, "A loop needs at least one sample.");
        if (crossfadeSamples < 0 || crossfadeSamples > loopSamples)
            throw new ArgumentOutOfRangeException(nameof(crossfadeSamples), crossfadeSamples, "The crossfade must fit inside the loop.");
        if (source.Length < loopSamples + crossfadeSamples)
            throw new ArgumentException($"A loop of {loopSamples} with a {crossfadeSamples} crossfade needs {loopSamples + crossfadeSamples} samples, not {source.Length}.", nameof(source));
        var loop = source[..loopSamples].ToArray();
        for (var i = 0; i < crossfadeSamples; i++)
        {
            // Equal power, since the two ends are not in phase with each other.
            var t = (i + 0.5) / crossfadeSamples;
            var fadeIn = (float)Math.Sin(t * Math.PI / 2);
            var fadeOut = (float)Math.Cos(t * Math.PI / 2);
            loop[i] = source[i] * fadeIn + source[loopSamples + i] * fadeOut;
        }
        return loop;
    }

    /// <summary>Adds a tone with an envelope at <paramref name="start"/>; indices past the end wrap when <paramref name="wrap"/> is set.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddTone(Span<float> into, int start, Wave wave, double frequency, double heldSeconds, Adsr envelope, float volume, bool wrap = false, uint seed = 1)
    {
        var noise = new NoiseSource(seed);
        var total = SamplesFor(heldSeconds + envelope.Release);
        var step = frequency / SampleRate;
        var phase = 0.0;
        for (var i = 0; i < total; i++)
        {
            var index = start + i;
            if (index >= into.Length)
            {
                if (!wrap || into.Length == 0) break;
                index %= into.Length;
            }
            var level = envelope.Level(i / (double)SampleRate, heldSeconds);
            into[index] += Oscillator(wave, phase, step, ref noise) * level * volume;
            phase += step;
        }
    }
}

/// <summary>Deterministic white noise in -1..1 (xorshift), so synthesised clips are the same on every run.</summary>
public struct NoiseSource
{
    private uint _state;

    public NoiseSource(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}

/// <summary>Attack, decay, sustain, release envelope; times in seconds, sustain as a level 0..1.</summary>
public readonly record struct Adsr(double Attack, double Decay, float Sustain, double Release)
{
    public static readonly Adsr Pluck = new(0.005, 0.25, 0.2f, 0.15);
    public static readonly Adsr Pad = new(0.35, 0.4, 0.75f, 0.6);
    public static readonly Adsr Soft = new(0.02, 0.1, 0.7f, 0.12);

    /// <summary>Level at <paramref name="t"/> seconds after the note began, for a note held <paramref name="held"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Level(double t, double held)
    {
        if (t < 0) return 0f;
        var atRelease = HeldLevel(Math.Min(t, held));
        if (t <= held) return atRelease;
        if (Release <= 0) return 0f;
        var r = (t - held) / Release;
        return r >= 1 ? 0f : (float)(atRelease * (1 - r) * (1 - r));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float HeldLevel(double t)
    {
        if (t < Attack) return (float)(t / Attack);
        t -= Attack;
        if (t < Decay) return (float)(1 - (1 - Sustain) * (t / Decay));
        return Sustain;
    }
}

/// <summary>One-pole low-pass: cheap, gentle (6 dB per octave), good for softening.</summary>
public struct LowPass
{
    private float _a;
    private float _y;

    public LowPass(double cutoffHz) : this() => Cutoff = cutoffHz;

    public double Cutoff
    {
        set => _a = (float)(1 - Math.Exp(-Math.Tau * Math.Clamp(value, 1, Synth.SampleRate / 2.0) / Synth.SampleRate));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x) => _y += _a * (x - _y);
}

/// <summary>Second-order filter (low-pass, high-pass or band-pass) for sharper shaping: formants, radio bands.</summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public static Biquad LowPass(double hz, double q = 0.7071) { var f = new Biquad(); f.SetLowPass(hz, q); return f; }

    public static Biquad HighPass(double hz, double q = 0.7071) { var f = new Biquad(); f.SetHighPass(hz, q); return f; }

    public static Biquad BandPass(double hz, double q) { var f = new Biquad(); f.SetBandPass(hz, q); return f; }

    public void SetLowPass(double hz, double q)
    {
        var (w, alpha) = Prepare(hz, q);
        var cos = Math.Cos(w);
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetHighPass(double hz, double q)
    {
        var (w, alpha) = Prepare(hz, q);
        var cos = Math.Cos(w);
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with a peak gain of 1 at the centre.</summary>
    public void SetBandPass(double hz, double q)
    {
        var (w, alpha) = Prepare(hz, q);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * Math.Cos(w), 1 - alpha);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }

    private static (double W, double Alpha) Prepare(double hz, double q)
    {
        var w = Math.Tau * Math.Clamp(hz, 1, Synth.SampleRate * 0.49) / Synth.SampleRate;
        return (w, Math.Sin(w) / (2 * Math.Max(q, 0.05)));
    }

    private void Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = (float)(b0 / a0); _b1 = (float)(b1 / a0); _b2 = (float)(b2 / a0);
        _a1 = (float)(a1 / a0); _a2 = (float)(a2 / a0);
    }
}
