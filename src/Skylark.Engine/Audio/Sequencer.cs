using System.Runtime.CompilerServices;
using System.Globalization;

namespace Skylark.Engine.Audio;

/// <summary>A note of a melody or bass line: when (in beats), how long it is held, its pitch and loudness.</summary>
public readonly record struct SequencedNote(double Beat, double Beats, double Frequency, float Velocity = 1f);

/// <summary>How a line of notes sounds.</summary>
public sealed record Instrument(Wave Wave, Adsr Envelope, float Volume)
{
    /// <summary>Cents between two detuned copies of the oscillator; 0 for a single one.</summary>
    public double DetuneCents { get; init; }

    /// <summary>Cut-off of a low-pass that follows the oscillator, in Hz; 0 for none.</summary>
    public double LowPassHz { get; init; }

    /// <summary>Depth (in cents) and rate (Hz) of a gentle vibrato.</summary>
    public double VibratoCents { get; init; }
    public double VibratoHz { get; init; } = 5;

    /// <summary>Octave shift of a second oscillator an octave up, mixed at this level; 0 for none.</summary>
    public float OctaveLayer { get; init; }
}

public enum DrumSound
{
    Kick,
    Snare,
    HiHat,
    Shaker,
}

/// <summary>
/// Renders note lists and drum patterns into a buffer. With wrapping, tails that run past the end
/// continue at the start, so a piece the length of its bars loops without a seam.
/// </summary>
public static class Sequencer
{
    public static double SecondsPerBeat(double bpm) => bpm > 0 ? 60.0 / bpm : throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "Tempo must be above 0.");

    public static int SamplesForBeats(double beats, double bpm) => Synth.SamplesFor(beats * SecondsPerBeat(bpm));

    /// <summary>
    /// Reads a note list: tokens separated by spaces, each a note ("C4", "F#3"), a chord of notes joined
    /// by '+' ("C4+E4+G4") or a rest ("-"), optionally followed by ":beats" ("G4:2", "-:0.5").
    /// A token without a length lasts <paramref name="defaultBeats"/>.
    /// </summary>
    public static List<SequencedNote> Parse(string notes, double defaultBeats = 1, double startBeat = 0, float velocity = 1f)
    {
        ArgumentNullException.ThrowIfNull(notes);
        var list = new List<SequencedNote>();
        var beat = startBeat;
        foreach (var token in notes.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var beats = defaultBeats;
            var pitch = token;
            var colon = token.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0)
            {
                pitch = token[..colon];
                if (!double.TryParse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats > 0))
                    throw new FormatException($"'{token}' has no positive length after ':'.");
            }
            if (pitch != "-")
                foreach (var name in pitch.Split('+'))
                    list.Add(new SequencedNote(beat, beats, Synth.NoteFrequency(name), velocity));
            beat += beats;
        }
        return list;
    }

    /// <summary>Total length of a note list in beats (where its last note or rest ends).</summary>
    public static double LengthInBeats(IReadOnlyList<SequencedNote> notes)
    {
        var end = 0.0;
        foreach (var n in notes) end = Math.Max(end, n.Beat + n.Beats);
        return end;
    }

    /// <summary>Plays <paramref name="notes"/> on <paramref name="instrument"/> into the buffer.</summary>
    /// <param name="legato">Fraction of each note's length that it is held before its release starts.</param>
    public static void Render(Span<float> into, double bpm, IReadOnlyList<SequencedNote> notes, Instrument instrument, bool wrap = true, double legato = 0.9)
    {
        ArgumentNullException.ThrowIfNull(notes);
        ArgumentNullException.ThrowIfNull(instrument);
        var spb = SecondsPerBeat(bpm);
        uint seed = 1;
        foreach (var n in notes)
            RenderNote(into, Synth.SamplesFor(n.Beat * spb), n.Frequency, n.Beats * spb * legato, n.Velocity, instrument, wrap, seed++);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderNote(Span<float> into, int start, double frequency, double held, float velocity, Instrument inst, bool wrap, uint seed)
    {
        if (into.Length == 0) return;
        // Envelope and vibrato change slowly: work them out every few samples and glide in between.
        const int block = 16;
        var noise = new NoiseSource(seed);
        var env = inst.Envelope;
        var total = Synth.SamplesFor(held + env.Release);
        var detuned = inst.DetuneCents != 0;
        var detune = Math.Pow(2, inst.DetuneCents / 1200.0);
        var layer = inst.OctaveLayer;
        var filtered = inst.LowPassHz > 0;
        var filter = new LowPass(filtered ? inst.LowPassHz : Synth.SampleRate / 2.0);
        var vibratoDepth = inst.VibratoCents / 1200.0;
        var wave = inst.Wave;
        double p1 = 0, p2 = 0.25, p3 = 0.5;
        var gain = inst.Volume * velocity * (detuned ? 0.5f : 1f);
        var next = env.Level(0, held);
        for (var b = 0; b < total; b += block)
        {
            var t = b / (double)Synth.SampleRate;
            var level = next;
            next = env.Level((b + block) / (double)Synth.SampleRate, held);
            var slope = (next - level) / block;
            var f = frequency;
            if (vibratoDepth > 0) f *= Math.Pow(2, vibratoDepth * Math.Sin(Math.Tau * inst.VibratoHz * t) * Math.Min(1, t * 2));
            var step = f / Synth.SampleRate;
            var end = Math.Min(total, b + block);
            for (var i = b; i < end; i++, level += slope)
            {
                var s = Synth.Oscillator(wave, p1, step, ref noise);
                if (detuned) s += Synth.Oscillator(wave, p2, step * detune, ref noise);
                if (layer > 0) s += layer * Synth.Oscillator(wave, p3, step * 2, ref noise);
                p1 += step;
                p2 += step * detune;
                p3 += step * 2;
                if (p1 >= 1) p1 -= 1;
                if (p2 >= 1) p2 -= 1;
                if (p3 >= 1) p3 -= 1;
                if (filtered) s = filter.Process(s);

                var index = start + i;
                if (index >= into.Length)
                {
                    if (!wrap) return;
                    index %= into.Length;
                }
                into[index] += s * level * gain;
            }
        }
    }

    /// <summary>
    /// Plays a drum pattern repeated over the whole buffer: one character per step, 'x' a hit, 'o' a soft
    /// hit, anything else a rest; <paramref name="stepsPerBeat"/> steps make one beat.
    /// </summary>
    public static void RenderPattern(Span<float> into, double bpm, string pattern, DrumSound sound, float volume, int stepsPerBeat = 4, bool wrap = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        if (stepsPerBeat <= 0) throw new ArgumentOutOfRangeException(nameof(stepsPerBeat), stepsPerBeat, "Steps per beat must be above 0.");
        var stepSeconds = SecondsPerBeat(bpm) / stepsPerBeat;
        var steps = (int)Math.Floor(into.Length / (stepSeconds * Synth.SampleRate) + 1e-6);
        for (var s = 0; s < steps; s++)
        {
            var c = pattern[s % pattern.Length];
            if (c != 'x' && c != 'o') continue;
            Hit(into, Synth.SamplesFor(s * stepSeconds), sound, c == 'x' ? volume : volume * 0.5f, wrap, (uint)(s + 7));
        }
    }

    /// <summary>One drum hit at <paramref name="start"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Hit(Span<float> into, int start, DrumSound sound, float volume, bool wrap = true, uint seed = 7)
    {
        if (into.Length == 0) return;
        var noise = new NoiseSource(seed);
        var length = Synth.SamplesFor(sound switch { DrumSound.Kick => 0.35, DrumSound.Snare => 0.2, DrumSound.HiHat => 0.05, _ => 0.08 });
        var hp = Biquad.HighPass(sound == DrumSound.Snare ? 1500 : 6000);
        var phase = 0.0;
        // Exponential decays run as one multiply per sample: Decay(r) is exp(-r t) stepped on.
        static double Decay(double rate) => Math.Exp(-rate / Synth.SampleRate);
        double d9 = 1, d18 = 1, d30 = 1, d50 = 1, d70 = 1;
        double k9 = Decay(9), k18 = Decay(18), k30 = Decay(30), k50 = Decay(50), k70 = Decay(70);
        var shakerRise = Synth.SamplesFor(0.02);
        for (var i = 0; i < length; i++)
        {
            float s;
            switch (sound)
            {
                case DrumSound.Kick:
                    // A sine that drops quickly from a knock to a low thump.
                    phase += (50 + 110 * d30) / Synth.SampleRate;
                    s = Synth.Sine(phase) * (float)d9 * Math.Min(1f, i / 40f);
                    break;
                case DrumSound.Snare:
                    phase += 190.0 / Synth.SampleRate;
                    s = (0.45f * Synth.Sine(phase) * (float)d30 + 0.6f * hp.Process(noise.Next()) * (float)d18) * Math.Min(1f, i / 20f);
                    break;
                case DrumSound.HiHat:
                    s = hp.Process(noise.Next()) * (float)d70 * Math.Min(1f, i / 10f);
                    break;
                default:
                    s = hp.Process(noise.Next()) * (i < shakerRise ? (float)i / shakerRise : (float)d50) * 0.6f;
                    if (i >= shakerRise) d50 *= k50;
                    break;
            }
            d9 *= k9; d18 *= k18; d30 *= k30; d70 *= k70;
            // Let the tail fade to exactly nothing.
            s *= 1f - (float)i / length;
            var index = start + i;
            if (index >= into.Length)
            {
                if (!wrap) break;
                index %= into.Length;
            }
            into[index] += s * volume;
        }
    }
}
