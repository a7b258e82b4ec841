namespace Skylark.Engine.Audio;

/// <summary>A named mono sound at the mixer's rate. Its samples never change once it is made.</summary>
public sealed class AudioClip
{
    public const int SampleRate = Mixer.SampleRate;

    private readonly float[] _samples;

    /// <summary>Makes a clip from a copy of <paramref name="samples"/> (mono, 44100 Hz, nominally -1..1).</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (var i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i]))
                throw new ArgumentException($"Clip '{name}' has a sample that is not a finite number at index {i}.", nameof(samples));
        Name = name;
        _samples = samples.ToArray();
    }

    public string Name { get; }

    public ReadOnlySpan<float> Samples => _samples;

    public int SampleCount => _samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => _samples.Length / (float)SampleRate;

    // The mixer reads the array directly; nothing outside the engine gets to write it.
    internal float[] Data => _samples;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
