namespace Skylark.Engine.Audio;

/// <summary>
/// A named mono sound at the mixer's rate. Its samples never change once it is made. A clip made
/// with <see cref="Later"/> is built on a worker thread; whatever reads it first waits for it.
/// </summary>
public sealed class AudioClip
{
    public const int SampleRate = Mixer.SampleRate;

    private float[]? _samples;
    private readonly Task<float[]>? _pending;

    /// <summary>Makes a clip from a copy of <paramref name="samples"/> (mono, 44100 Hz, nominally -1..1).</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        Check(name, samples);
        Name = name;
        _samples = samples.ToArray();
    }

    private AudioClip(string name, Func<float[]> make)
    {
        Name = name;
        _pending = Task.Run(() =>
        {
            var samples = make() ?? throw new InvalidOperationException($"Clip '{name}' was made without samples.");
            Check(name, samples);
            return samples;
        });
    }

    /// <summary>
    /// Starts making the clip's samples (taken as they are, not copied) on the thread pool at once,
    /// so building a scene that holds the clip does not wait for it; the first read waits instead.
    /// </summary>
    public static AudioClip Later(string name, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(make);
        return new AudioClip(name, make);
    }

    public string Name { get; }

    /// <summary>False while a clip made with <see cref="Later"/> is still being built.</summary>
    public bool IsReady => _samples != null || _pending is { IsCompletedSuccessfully: true };

    public ReadOnlySpan<float> Samples => Data;

    public int SampleCount => Data.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => Data.Length / (float)SampleRate;

    // The mixer reads the array directly; nothing outside the engine gets to write it.
    internal float[] Data => _samples ?? Wait();

    /// <summary>Waits for the clip to be built (a failure to build is thrown here, on every read).</summary>
    public AudioClip Ready()
    {
        _ = Data;
        return this;
    }

    private float[] Wait() => _samples = _pending!.GetAwaiter().GetResult();

    private static void Check(string name, ReadOnlySpan<float> samples)
    {
        for (var i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i]))
                throw new ArgumentException($"Clip '{name}' has a sample that is not a finite number at index {i}.", nameof(samples));
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
