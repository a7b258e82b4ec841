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

    private static void RenderNote(Span<float> into, int start, double frequency, double held, float velocity, Instrument inst, bool wrap, uint seed)
    {
        if (into.Length == 0) return;
        var noise = new NoiseSource(seed);
        var env = inst.Envelope;
        var total = Synth.SamplesFor(held + env.Release);
        var detune = Math.Pow(2, inst.DetuneCents / 1200.0);
        var filter = new LowPass(inst.LowPassHz > 0 ? inst.LowPassHz : Synth.SampleRate / 2.0);
        double p1 = 0, p2 = 0.25, p3 = 0.5;
        var gain = inst.Volume * velocity * (inst.DetuneCents != 0 ? 0.5f : 1f);
        for (var i = 0; i < total; i++)
        {
            var t = i / (double)Synth.SampleRate;
            var level = env.Level(t, held);
            var f = frequency;
            if (inst.VibratoCents > 0) f *= Math.Pow(2, inst.VibratoCents / 1200.0 * Math.Sin(Math.Tau * inst.VibratoHz * t) * Math.Min(1, t * 2));
            var step = f / Synth.SampleRate;
            var s = Synth.Oscillator(inst.Wave, p1, step, ref noise);
            if (inst.DetuneCents != 0) s += Synth.Oscillator(inst.Wave, p2, step * detune, ref noise);
            if (inst.OctaveLayer > 0) s += inst.OctaveLayer * Synth.Oscillator(inst.Wave, p3, step * 2, ref noise);
            p1 += step;
            p2 += step * detune;
            p3 += step * 2;
            if (inst.LowPassHz > 0) s = filter.Process(s);

            var index = start + i;
            if (index >= into.Length)
            {
                if (!wrap) break;
                index %= into.Length;
            }
            into[index] += s * level * gain;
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
    public static void Hit(Span<float> into, int start, DrumSound sound, float volume, bool wrap = true, uint seed = 7)
    {
        if (into.Length == 0) return;
        var noise = new NoiseSource(seed);
        var length = Synth.SamplesFor(sound switch { DrumSound.Kick => 0.35, DrumSound.Snare => 0.2, DrumSound.HiHat => 0.05, _ => 0.08 });
        var hp = Biquad.HighPass(sound == DrumSound.Snare ? 1500 : 6000);
        var phase = 0.0;
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)Synth.SampleRate;
            float s;
            switch (sound)
            {
                case DrumSound.Kick:
                    // A sine that drops quickly from a knock to a low thump.
                    phase += (50 + 110 * Math.Exp(-t * 30)) / Synth.SampleRate;
                    s = Synth.Sine(phase) * (float)Math.Exp(-t * 9) * Math.Min(1f, i / 40f);
                    break;
                case DrumSound.Snare:
                    phase += 190.0 / Synth.SampleRate;
                    s = (0.45f * Synth.Sine(phase) * (float)Math.Exp(-t * 30) + 0.6f * hp.Process(noise.Next()) * (float)Math.Exp(-t * 18)) * Math.Min(1f, i / 20f);
                    break;
                case DrumSound.HiHat:
                    s = hp.Process(noise.Next()) * (float)Math.Exp(-t * 70) * Math.Min(1f, i / 10f);
                    break;
                default:
                    var rise = Math.Min(1.0, t / 0.02);
                    s = hp.Process(noise.Next()) * (float)(rise * Math.Exp(-Math.Max(0, t - 0.02) * 50)) * 0.6f;
                    break;
            }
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
