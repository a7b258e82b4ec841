/*
 * Pins down the audio building blocks by their numbers: note names to hertz, the sequence
 * notation, the envelope, looped rendering, and the oscillators and filters. Expected values are
 * worked out by hand or come from a property of the signal, such as its peak or the step across a
 * loop's seam. The noise source and filters carry state from sample to sample, so the tests make
 * fresh ones and feed them in order.
 */
using Skylark.Engine.Audio;

namespace Skylark.Engine.Tests.Audio;

public class SynthTests
{
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("A3", 220.0)]
    [InlineData("C4", 261.626)]
    [InlineData("C#5", 554.3653)]
    [InlineData("Db5", 554.3653)]
    [InlineData("Bb2", 116.541)]
    [InlineData("B#3", 261.626)]
    public void NoteFrequency_ByName(string name, double hz)
    {
        // Precision 2 compares after rounding to two decimals. C#5 and Db5 must agree, and B#3
        // must land on C4, so an accidental can carry a note over the octave line.
        Assert.Equal(hz, Synth.NoteFrequency(name), 2);
    }

    /// <summary>
    /// One case for each way to fail: an unknown letter, no octave, an unknown accidental and an
    /// octave of 12.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("Cx4")]
    [InlineData("C12")]
    public void NoteFrequency_RefusesWhatIsNotANote(string name)
    {
        Assert.Throws<FormatException>(() => Synth.NoteFrequency(name));
    }

    [Fact]
    public void Parse_ReadsLengthsRestsAndChords()
    {
        // C4 takes beats 0 to 1, the rest moves on to 1.5, the chord gives two notes there lasting
        // 2 beats, and A4 runs from 3.5 to 4.5. The rest adds no note, hence four.
        var notes = Sequencer.Parse("C4 -:0.5 E4+G4:2 A4", defaultBeats: 1);
        Assert.Equal(4, notes.Count);
        Assert.Equal((0.0, 1.0), (notes[0].Beat, notes[0].Beats));
        Assert.Equal((1.5, 2.0), (notes[1].Beat, notes[1].Beats));
        Assert.Equal(notes[1].Beat, notes[2].Beat);
        Assert.Equal(3.5, notes[3].Beat);
        Assert.Equal(4.5, Sequencer.LengthInBeats(notes));
        Assert.Throws<FormatException>(() => Sequencer.Parse("C4:0"));
    }

    [Fact]
    public void Adsr_RisesHoldsAndReleasesToSilence()
    {
        // Level takes the time since the note began, then how long it was held. Held for 1, the
        // note is half released at 1.1 and silent from 1.2.
        var env = new Adsr(0.1, 0.1, 0.5f, 0.2);
        Assert.Equal(0f, env.Level(0, 1));
        Assert.Equal(1f, env.Level(0.1, 1), 3);
        Assert.Equal(0.5f, env.Level(0.5, 1), 3);
        Assert.Equal(0.5f, env.Level(1.0, 1), 3);
        Assert.InRange(env.Level(1.1, 1), 0.01f, 0.49f);
        Assert.Equal(0f, env.Level(1.2, 1), 4);
        Assert.Equal(0f, env.Level(1.3, 1));
        // Released during the attack, it falls from where it got to, not from the sustain.
        Assert.True(env.Level(0.06, 0.05) <= 0.5f);
    }

    [Fact]
    public void Render_WrapsTailsSoTheLoopIsSeamless()
    {
        var bpm = 120.0;
        var buffer = new float[Sequencer.SamplesForBeats(4, bpm)];
        // The last note rings past the end: its tail must come back at the start.
        Sequencer.Render(buffer, bpm, Sequencer.Parse("-:3 A4:1"), new Instrument(Wave.Sine, new Adsr(0.01, 0.1, 0.6f, 0.3), 0.5f), wrap: true, legato: 1);
        // A sine crosses zero, so one sample could be near silence by chance; two are tried.
        Assert.True(MathF.Abs(buffer[10]) > 0.01f || MathF.Abs(buffer[30]) > 0.01f);
        Assert.True(MathF.Abs(buffer[^1] - buffer[0]) < 0.05f);
    }

    [Fact]
    public void MakeLoop_JoinsEndToStart()
    {
        // 1000 samples of loop plus 200 of overlap use the source up exactly; asking for 1100 plus
        // 200 must throw.
        var source = new float[1200];
        var noise = new NoiseSource(3);
        var lp = new LowPass(500);
        for (var i = 0; i < source.Length; i++) source[i] = lp.Process(noise.Next());
        var loop = Synth.MakeLoop(source, 1000, 200);
        Assert.Equal(1000, loop.Length);
        // Wrapping from the last sample to the first is the step the source took there.
        Assert.Equal(source[1000] - source[999], loop[0] - loop[^1], 2);
        Assert.Throws<ArgumentException>(() => Synth.MakeLoop(source, 1100, 200));
    }

    [Theory]
    [InlineData(Wave.Sine)]
    [InlineData(Wave.Square)]
    [InlineData(Wave.Saw)]
    [InlineData(Wave.Triangle)]
    [InlineData(Wave.Noise)]
    public void Oscillators_StayInRange(Wave wave)
    {
        var noise = new NoiseSource(1);
        var step = 1000.0 / Synth.SampleRate;
        var min = 0f;
        var max = 0f;
        for (var i = 0; i < 5000; i++)
        {
            var s = Synth.Oscillator(wave, i * step, step, ref noise);
            // Both extremes start at 0, so a wave that stays on one side fails one of the range
            // checks.
            min = Math.Min(min, s);
            max = Math.Max(max, s);
        }
        Assert.InRange(min, -1.01f, -0.8f);
        Assert.InRange(max, 0.8f, 1.01f);
    }

    [Fact]
    public void BandPass_PassesItsCentreAndDampsFarFrequencies()
    {
        static float Through(double hz)
        {
            var f = Biquad.BandPass(1000, 2);
            var peak = 0f;
            for (var i = 0; i < 20000; i++)
            {
                var y = f.Process(MathF.Sin((float)(Math.Tau * hz * i / Synth.SampleRate)));
                // The first half is left out so that the filter's settling does not count towards
                // the peak.
                if (i > 10000) peak = Math.Max(peak, MathF.Abs(y));
            }
            return peak;
        }
        Assert.Equal(1f, Through(1000), 1);
        Assert.True(Through(100) < 0.1f);
        Assert.True(Through(10000) < 0.1f);
    }
}
