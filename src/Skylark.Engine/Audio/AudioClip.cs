namespace Skylark.Engine.Audio;

/// <summary>
/// A named mono sound at the mixer's rate. Its samples never change once it is made. A clip made
/// with <see cref="Later"/> is built on a worker thread at once, one made with <see cref="WhenStarted"/>
/// from <see cref="Start"/> on; whatever reads it first waits for it (and starts it if need be).
/// Samples are kept as 16-bit steps of the clip's own peak (or of 1, whichever is larger): half the
/// memory of floats, and a step far below anything audible.
/// </summary>
public sealed class AudioClip
{
    public const int SampleRate = Mixer.SampleRate;

    private Pcm? _pcm;
    private Task<Pcm>? _pending;
    private readonly Func<float[]>? _make;

    /// <summary>The stored samples: sample i is <c>Steps[i] * Scale</c>.</summary>
    internal sealed record Pcm(short[] Steps, float Scale);

    /// <summary>Makes a clip from a copy of <paramref name="samples"/> (mono, 44100 Hz, nominally -1..1).</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        Check(name, samples);
        Name = name;
        _pcm = Quantise(samples);
    }

    private AudioClip(string name, Func<float[]> make, bool now)
    {
        Name = name;
        _make = make;
        if (now) Start();
    }

    /// <summary>
    /// Starts making the clip's samples on the thread pool at once,
    /// so building a scene that holds the clip does not wait for it; the first read waits instead.
    /// </summary>
    public static AudioClip Later(string name, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(make);
        return new AudioClip(name, make, now: true);
    }

    /// <summary>
    /// A clip made on the thread pool once <see cref="Start"/> is called, or once something reads
    /// it (which then waits): for clips that need not compete with the process's start for the CPU.
    /// </summary>
    public static AudioClip WhenStarted(string name, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(make);
        return new AudioClip(name, make, now: false);
    }

    /// <summary>Starts making a clip of <see cref="WhenStarted"/> on a worker, if not yet started; nothing waits.</summary>
    public AudioClip Start()
    {
        if (_make == null || Volatile.Read(ref _pending) != null) return this;
        var make = _make;
        var name = Name;
        var task = new Task<Pcm>(() =>
        {
            var samples = make() ?? throw new InvalidOperationException($"Clip '{name}' was made without samples.");
            Check(name, samples);
            return Quantise(samples);
        });
        // Two starters race: only the one whose task is kept runs it.
        if (Interlocked.CompareExchange(ref _pending, task, null) == null) task.Start(TaskScheduler.Default);
        return this;
    }

    public string Name { get; }

    /// <summary>False while a clip made with <see cref="Later"/> is still being built.</summary>
    public bool IsReady => _pcm != null || Volatile.Read(ref _pending) is { IsCompletedSuccessfully: true };

    /// <summary>A copy of the samples as numbers (for inspection; the mixer reads the stored steps).</summary>
    public ReadOnlySpan<float> Samples
    {
        get
        {
            var pcm = Data;
            var copy = new float[pcm.Steps.Length];
            for (var i = 0; i < copy.Length; i++) copy[i] = pcm.Steps[i] * pcm.Scale;
            return copy;
        }
    }

    public int SampleCount => Data.Steps.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => Data.Steps.Length / (float)SampleRate;

    // The mixer reads the steps directly; nothing outside the engine gets to write them.
    internal Pcm Data => _pcm ?? Wait();

    /// <summary>Waits for the clip to be built (a failure to build is thrown here, on every read).</summary>
    public AudioClip Ready()
    {
        _ = Data;
        return this;
    }

    private Pcm Wait() => _pcm = Start()._pending!.GetAwaiter().GetResult();

    private static Pcm Quantise(ReadOnlySpan<float> samples)
    {
        var peak = 1f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        var steps = new short[samples.Length];
        var toSteps = short.MaxValue / peak;
        for (var i = 0; i < steps.Length; i++) steps[i] = (short)MathF.Round(samples[i] * toSteps);
        return new Pcm(steps, peak / short.MaxValue);
    }

    private static void Check(string name, ReadOnlySpan<float> samples)
    {
        for (var i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i]))
                throw new ArgumentException($"Clip '{name}' has a sample that is not a finite number at index {i}.", nameof(samples));
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
