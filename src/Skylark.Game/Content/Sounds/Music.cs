using System.Runtime.CompilerServices;
using Skylark.Engine.Audio;

namespace Skylark.Game.Content.Sounds;

/// <summary>
/// Writes a looping piece from a chord progression (one chord per bar): pad, bass and arpeggio
/// follow the chords, a melody and drums are given per piece. Everything wraps, so it loops cleanly.
/// </summary>
internal sealed class Music
{
    private readonly float[] _buffer;

    public Music(double bpm, string[] chords, int beatsPerBar = 4)
    {
        Bpm = bpm;
        Chords = chords;
        BeatsPerBar = beatsPerBar;
        _buffer = new float[Sequencer.SamplesForBeats(chords.Length * beatsPerBar, bpm)];
    }

    public double Bpm { get; }
    public string[] Chords { get; }
    public int BeatsPerBar { get; }
    public int Beats => Chords.Length * BeatsPerBar;

    public Music Pad(Instrument instrument, int octave = 3)
    {
        var notes = new List<SequencedNote>();
        for (var bar = 0; bar < Chords.Length; bar++)
            foreach (var midi in Triad(Chords[bar], octave))
                notes.Add(new SequencedNote(bar * BeatsPerBar, BeatsPerBar, Synth.MidiFrequency(midi), 0.8f));
        Sequencer.Render(_buffer, Bpm, notes, instrument, legato: 0.95);
        return this;
    }

    /// <summary>Bass on the chord roots: <paramref name="rhythm"/> gives each hit's length in beats within a bar; 'f' marks the fifth.</summary>
    public Music Bass(Instrument instrument, string rhythm, int octave = 2)
    {
        var steps = rhythm.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var notes = new List<SequencedNote>();
        for (var bar = 0; bar < Chords.Length; bar++)
        {
            var root = Triad(Chords[bar], octave)[0];
            var beat = (double)bar * BeatsPerBar;
            foreach (var step in steps)
            {
                var fifth = step.EndsWith('f');
                var length = double.Parse(fifth ? step[..^1] : step, System.Globalization.CultureInfo.InvariantCulture);
                notes.Add(new SequencedNote(beat, length, Synth.MidiFrequency(root + (fifth ? 7 : 0)), fifth ? 0.8f : 1f));
                beat += length;
            }
        }
        Sequencer.Render(_buffer, Bpm, notes, instrument, legato: 0.8);
        return this;
    }

    /// <summary>Chord tones climbing in steps of <paramref name="stepBeats"/>: root, third, fifth, octave, fifth, third...</summary>
    public Music Arpeggio(Instrument instrument, double stepBeats = 0.5, int octave = 4)
    {
        int[] order = [0, 1, 2, 3, 2, 1];
        var notes = new List<SequencedNote>();
        var perBar = (int)Math.Round(BeatsPerBar / stepBeats);
        for (var bar = 0; bar < Chords.Length; bar++)
        {
            var t = Triad(Chords[bar], octave);
            int[] tones = [t[0], t[1], t[2], t[0] + 12];
            for (var s = 0; s < perBar; s++)
                notes.Add(new SequencedNote(bar * BeatsPerBar + s * stepBeats, stepBeats, Synth.MidiFrequency(tones[order[s % order.Length]]), s % 2 == 0 ? 1f : 0.7f));
        }
        Sequencer.Render(_buffer, Bpm, notes, instrument, legato: 0.6);
        return this;
    }

    public Music Melody(Instrument instrument, string notes, double legato = 0.85)
    {
        var parsed = Sequencer.Parse(notes);
        Sequencer.Render(_buffer, Bpm, parsed, instrument, legato: legato);
        return this;
    }

    public Music Drums(string pattern, DrumSound sound, float volume)
    {
        Sequencer.RenderPattern(_buffer, Bpm, pattern, sound, volume);
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Finish(float peak)
    {
        // A touch of softening at the top end keeps the mix from sounding brittle.
        var lp = new LowPass(9000);
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < _buffer.Length; i++)
            {
                var y = lp.Process(_buffer[i]);
                if (pass == 1) _buffer[i] = y; // the first pass only settles the filter on the loop's end
            }
        Synth.Normalize(_buffer, peak);
        return _buffer;
    }

    /// <summary>MIDI notes of a major or minor triad named like "C", "F#m", "Bb", in root position.</summary>
    internal static int[] Triad(string chord, int octave)
    {
        var minor = chord.EndsWith('m');
        var root = Synth.MidiNumber((minor ? chord[..^1] : chord) + octave.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return [root, root + (minor ? 3 : 4), root + 7];
    }
}
