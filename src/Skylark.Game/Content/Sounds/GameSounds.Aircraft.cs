using System.Runtime.CompilerServices;
using Skylark.Engine.Audio;

namespace Skylark.Game.Content.Sounds;

public static partial class GameSounds
{
    // Firing rate of the engine loop at pitch 1: 70 Hz, so the channel's pitch range (0.4 to 2 and a
    // little more) spans a deep idle to a busy roar. A whole number of cycles fits the loop.
    private const double EngineHz = 70;
    private const double EngineLoopSeconds = 2;

    // Harmonic k of the engine buzz at 1 / k^1.1.
    private static readonly double[] HarmonicLevels = [.. Enumerable.Range(0, 11).Select(k => k == 0 ? 0 : 1 / Math.Pow(k, 1.1))];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakePropellerEngine()
    {
        var pre = Synth.SamplesFor(0.3);
        var loop = Synth.SamplesFor(EngineLoopSeconds);
        var fade = Synth.SamplesFor(0.25);
        var raw = new float[pre + loop + fade];
        var noise = new NoiseSource(11);
        var rumble = Biquad.LowPass(500, 0.9);
        var tone = Biquad.LowPass(2200);
        for (var i = 0; i < raw.Length; i++)
        {
            var t = (i - pre) / (double)Synth.SampleRate;
            // Harmonics of the firing rate, falling off, with fixed phases for a throaty buzz.
            var s = 0.0;
            for (var k = 1; k <= 10; k++) s += Synth.Sine(EngineHz * k * t + k * 0.2) * HarmonicLevels[k];
            // Each firing pulses a burst of noise.
            var pulse = 0.5 + 0.5 * Math.Sin(Math.Tau * EngineHz * t);
            s += 1.2 * rumble.Process(noise.Next()) * pulse * pulse;
            // Propeller blades chop the air: a slow swell at the blade rate.
            s *= 0.8 + 0.2 * Math.Sin(Math.Tau * 17.5 * t);
            raw[i] = tone.Process((float)s);
        }
        var result = Synth.MakeLoop(raw.AsSpan(pre), loop, fade);
        Synth.Normalize(result, 0.55f);
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeWind()
    {
        const double seconds = 4;
        var pre = Synth.SamplesFor(0.5);
        var loop = Synth.SamplesFor(seconds);
        var fade = Synth.SamplesFor(0.6);
        var raw = new float[pre + loop + fade];
        var noise = new NoiseSource(23);
        var whistle = new Biquad();
        var body = Biquad.LowPass(350, 0.7);
        var air = Biquad.BandPass(1200, 0.6);
        for (var i = 0; i < raw.Length; i++)
        {
            var t = (i - pre) / (double)Synth.SampleRate;
            // Gusts and the whistle's wandering pitch move at whole cycles per loop.
            var gust = 0.75 + 0.15 * Math.Sin(Math.Tau * 0.5 * t) + 0.1 * Math.Sin(Math.Tau * 0.75 * t + 1);
            if (i % 32 == 0) whistle.SetBandPass(550 + 200 * Math.Sin(Math.Tau * 0.25 * t) + 80 * Math.Sin(Math.Tau * 1.25 * t), 4);
            var n = noise.Next();
            var s = 1.4 * body.Process(n) + 0.5 * air.Process(n) + 0.6 * whistle.Process(n);
            raw[i] = (float)(s * gust);
        }
        var result = Synth.MakeLoop(raw.AsSpan(pre), loop, fade);
        Synth.Normalize(result, 0.5f);
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeEngineStart()
    {
        // Starter whine, a cranking engine that speeds up, a cough, then it catches and settles.
        const double seconds = 3.8, catchAt = 2.1;
        var b = Buffer(seconds);
        var noise = new NoiseSource(31);
        var thump = Biquad.LowPass(300, 1.2);
        var tone = Biquad.LowPass(2000);
        double starterPhase = 0, crankPhase = 0, firePhase = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (double)Synth.SampleRate;
            // Starter motor: a whine rising over the first second, fading once the engine runs.
            var starterHz = 180 + 320 * Math.Min(1, t / 1.2);
            starterPhase += starterHz / Synth.SampleRate;
            var starterLevel = Math.Min(1, t / 0.15) * (t < catchAt ? 1 : Math.Max(0, 1 - (t - catchAt) / 0.4));
            var s = 0.12 * starterLevel * (Synth.Saw(starterPhase, starterHz / Synth.SampleRate) * 0.5 + Synth.Sine(starterPhase * 2));

            // Cranking: compression strokes speeding up from 3 to 9 a second.
            var crankHz = 3 + 6 * Math.Min(1, t / catchAt);
            crankPhase += crankHz / Synth.SampleRate;
            var stroke = Math.Pow(Math.Max(0, Math.Sin(Math.Tau * crankPhase)), 6);
            var crank = t < catchAt + 0.1 ? stroke * Math.Min(1, t / 0.3) : 0;

            // Once it catches the firing rate climbs to the running loop's idle and the roar fills in.
            var running = t < catchAt ? 0 : Math.Min(1, (t - catchAt) / 0.5);
            var fireHz = EngineHz * (0.35 + 0.65 * running);
            firePhase += fireHz / Synth.SampleRate;
            var fire = 0.0;
            if (running > 0)
                for (var k = 1; k <= 8; k++) fire += Synth.Sine(firePhase * k + k * 0.2) * HarmonicLevels[k];
            // A cough just before it catches.
            var cough = Math.Exp(-Math.Pow((t - (catchAt - 0.25)) / 0.05, 2));

            var n = thump.Process(noise.Next());
            s += (crank * 2.5 + cough * 3) * n + crank * 0.8 * Math.Sin(Math.Tau * 55 * t);
            s += running * (0.6 * fire + 1.5 * n * (0.5 + 0.5 * Math.Sin(Math.Tau * firePhase)));
            b[i] = tone.Process((float)s);
        }
        Synth.Normalize(b, SfxPeak);
        Synth.FadeEdges(b, Synth.SamplesFor(0.01), Synth.SamplesFor(0.4));
        return b;
    }
}
