using System.Runtime.CompilerServices;
using Skylark.Engine.Audio;

namespace Skylark.Game.Content.Sounds;

public static partial class GameSounds
{
    // Formants (Hz) of a few vowels; a run of syllables gliding between them reads as speech
    // without saying anything.
    private static readonly (double F1, double F2, double F3)[] Vowels =
    [
        (730, 1090, 2440), // a
        (530, 1840, 2480), // e
        (390, 1990, 2550), // i
        (570, 840, 2410),  // o
        (440, 1020, 2240), // u
        (660, 1720, 2410), // ae
    ];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakePilotVoice()
    {
        const double seconds = 4.2;
        var b = Buffer(seconds);
        var noise = new NoiseSource(41);
        var words = new NoiseSource(43);

        // Lay out syllables: (start, length, vowel, consonant burst before it), grouped in words with pauses.
        var syllables = new List<(double Start, double Length, int Vowel, bool Burst)>();
        var time = 0.35;
        while (time < seconds - 0.6)
        {
            var count = 1 + (int)((words.Next() + 1) * 1.6);
            for (var k = 0; k < count && time < seconds - 0.6; k++)
            {
                var length = 0.11 + (words.Next() + 1) * 0.05;
                var vowel = (int)((words.Next() + 1) * 0.5 * Vowels.Length) % Vowels.Length;
                syllables.Add((time, length, vowel, words.Next() > 0));
                time += length + 0.015;
            }
            time += 0.12 + (words.Next() + 1) * 0.08;
        }

        var f1 = new Biquad();
        var f2 = new Biquad();
        var f3 = new Biquad();
        var hiss = Biquad.BandPass(4000, 1.5);
        double phase = 0;
        var current = Vowels[0];
        var s = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (double)Synth.SampleRate;
            while (s < syllables.Count - 1 && t >= syllables[s].Start + syllables[s].Length) s++;
            var syl = syllables[s];
            var inside = t - syl.Start;
            var level = inside < 0 || inside > syl.Length ? 0 : Math.Sin(Math.PI * inside / syl.Length);
            level = Math.Pow(level, 0.6);

            if (i % 64 == 0)
            {
                // Glide toward this syllable's vowel.
                var target = Vowels[syl.Vowel];
                current = (current.F1 + (target.F1 - current.F1) * 0.25, current.F2 + (target.F2 - current.F2) * 0.25, current.F3 + (target.F3 - current.F3) * 0.25);
                f1.SetBandPass(current.F1, 6);
                f2.SetBandPass(current.F2, 8);
                f3.SetBandPass(current.F3, 10);
            }

            // A man's voice around 120 Hz, falling over each word and wobbling slightly.
            var pitch = 125 - 25 * Math.Min(1, inside / 0.6) + 3 * Math.Sin(Math.Tau * 5.5 * t);
            var step = pitch / Synth.SampleRate;
            phase += step;
            var glottal = Synth.Saw(phase, step) + 0.15f * noise.Next();
            var voiced = f1.Process(glottal) + 0.6f * f2.Process(glottal) + 0.25f * f3.Process(glottal);
            var burst = syl.Burst && inside >= -0.04 && inside < 0 ? hiss.Process(noise.Next()) * 0.8f : 0f;
            b[i] = (float)(voiced * level) + burst;
        }

        Radio(b, new NoiseSource(47));
        Synth.Normalize(b, SfxPeak);
        Synth.FadeEdges(b, Synth.SamplesFor(0.005), Synth.SamplesFor(0.05));
        return b;
    }

    /// <summary>Narrows to a radio's band, drives it a little, and adds hiss, crackle and key-click bursts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Radio(float[] b, NoiseSource noise)
    {
        var low = Biquad.HighPass(350, 0.8);
        var high = Biquad.LowPass(2800, 0.9);
        var hissBand = Biquad.BandPass(2000, 0.8);
        var rushBand = Biquad.BandPass(2500, 0.7);
        var peak = Synth.Peak(b);
        var drive = peak > 0 ? 2.5f / peak : 1f;
        var squelch = Synth.SamplesFor(0.18);
        for (var i = 0; i < b.Length; i++)
        {
            var x = MathF.Tanh(b[i] * drive) * 0.6f;
            var n = noise.Next();
            var hiss = hissBand.Process(n) * 0.05f;
            var crackle = MathF.Abs(n) > 0.9993f ? n * 0.5f : 0f;
            // Open and close of the transmission: a short rush of noise at each end.
            var edge = i < squelch ? 1f - (float)i / squelch : i > b.Length - squelch ? 1f - (float)(b.Length - i) / squelch : 0f;
            var rush = rushBand.Process(n) * 0.35f * edge * edge;
            b[i] = high.Process(low.Process(x + hiss + crackle + rush));
        }
    }
}
