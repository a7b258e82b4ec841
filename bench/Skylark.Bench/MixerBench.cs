/*
 * Times Mixer.Mix on a busy set of channels and compares the result with the playing time of a
 * block. Run makes a listener, two synthesised clips and the looping channels, then has
 * Steady.Time call Step once per block. The channels must be playing before the timing starts, and
 * Step keeps changing them between blocks.
 */
using System.Diagnostics;
using System.Numerics;
using Skylark.Engine.Audio;
using Skylark.Engine.Core;

namespace Skylark.Bench;

/// <summary>Mixing cost per 1024-frame block: 32 channels, half of them placed in the world, with one-shots.</summary>
public static class MixerBench
{
    private const int Channels = 32;
    private const int BlockFrames = 1024;
    private const int WarmUpBlocks = 200;
    private const int Blocks = 4000;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var rt = new Runtime();
        var mixer = Mixer.Of(rt);
        var ears = new SceneObject("listener");
        ears.AddComponent(new SoundListener());

        var loop = MakeClip("loop", 2f, 110);
        var shot = MakeClip("shot", 0.3f, 880);
        var channels = new SoundChannel[Channels];
        for (var i = 0; i < Channels; i++)
        {
            var o = new SceneObject($"source {i}");
            // Spreads the sources along x from -48 to 45, all 20 away on z.
            o.Transform.Position = new Vector3(i * 3 - 48, 0, 20);
            var spatial = i % 2 == 0;
            channels[i] = o.AddComponent(new SoundChannel
            {
                Clip = loop,
                Loop = true,
                Spatial = spatial,
                Pitch = 0.7f + i * 0.03f,
                Volume = 0.3f,
                MinDistance = 5,
                MaxDistance = 200,
            });
            channels[i].Play();
        }

        // One buffer serves every block, so the bench adds no allocation of its own to the count.
        var block = new float[BlockFrames * Mixer.OutputChannels];
        var (micros, best, bytes) = Steady.Time(
            () => { for (var i = 0; i < WarmUpBlocks; i++) Step(rt, mixer, channels, shot, block, i); },
            Blocks,
            () => { for (var i = 0; i < Blocks; i++) Step(rt, mixer, channels, shot, block, i); });

        // The playing time of a block in microseconds; at a rate of 48000 it would be about 21333.
        var budget = BlockFrames * 1e6 / Mixer.SampleRate;
        output.WriteLine($"mixer: {Channels} channels ({Channels / 2} spatial, with one-shots), {Blocks} blocks of {BlockFrames} frames a round");
        output.WriteLine($"mixer: {micros:0.0} us per block (best round {best:0.0}; {micros / budget:P1} of the {budget:0} us the block lasts)");
        output.WriteLine($"mixer: {bytes:0.##} bytes allocated per block");
    }

    /// <summary>
    /// Moves one channel per block, so each of the 32 gets its turn every 32 blocks. One-shots fall
    /// on every fourth block, which lands on channels 0, 4, 8 and so on, all of them spatial. The
    /// runtime's frame runs once in eight blocks.
    /// </summary>
    private static void Step(Runtime rt, Mixer mixer, SoundChannel[] channels, AudioClip shot, float[] block, int i)
    {
        // Keep things moving so Doppler and panning do real work, and keep one-shots coming.
        var c = channels[i % channels.Length];
        c.Transform.Position += new Vector3(0.5f, 0, -0.2f);
        if (i % 4 == 0) c.PlayOneShot(shot, 0.5f);
        if (i % 8 == 0) rt.Frame(1 / 60f);
        mixer.Mix(block);
    }

    private static AudioClip MakeClip(string name, float seconds, double hz)
    {
        var samples = new float[Synth.SamplesFor(seconds)];
        // The tone is given 80% of the clip's length: 1.6 s of the 2 s loop.
        Synth.AddTone(samples, 0, Wave.Saw, hz, seconds * 0.8, Adsr.Soft, 0.4f);
        return new AudioClip(name, samples);
    }
}
