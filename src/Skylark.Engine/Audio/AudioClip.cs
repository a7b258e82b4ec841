namespace Skylark.Engine.Audio;

/// <summary>
/// A named mono sound at the mixer's rate. Its samples never change once it is made. A clip made
/// with <see cref="Later"/> is built on a worker thread at once and kept; one made with
/// <see cref="WhenAsked"/> is built on a worker from its first <see cref="MakeAhead"/>, hold or read
/// on, and kept; one made with
/// <see cref="OnDemand"/> is built on a worker when first held or played, and lets go of its samples
/// when its last holder no longer needs it (<see cref="ClipHold"/>), to be made again from its recipe
/// when it is needed again. Samples are kept as 16-bit steps of the clip's own peak (or of 1,
/// whichever is larger): half the memory of floats, and a step far below anything audible.
/// Holding, releasing and playing belong to the main thread; only the recipe runs on a worker.
/// </summary>
public sealed class AudioClip
{
    public const int SampleRate = Mixer.SampleRate;

    private Pcm? _pcm;
    private Task<Pcm>? _pending;
    private readonly Func<float[]>? _recipe;
    private readonly bool _onDemand;
    private int _sampleCount = -1;
    private int _holds;

    /// <summary>The stored samples: sample i is <c>Steps[i] * Scale</c>.</summary>
    internal sealed record Pcm(short[] Steps, float Scale)
    {
        public static readonly Pcm Empty = new([], 0f);
    }

    /// <summary>Makes a clip from a copy of <paramref name="samples"/> (mono, 44100 Hz, nominally -1..1).</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        Check(name, samples);
        Name = name;
        _pcm = Quantise(samples);
        _sampleCount = _pcm.Steps.Length;
    }

    private AudioClip(string name, Func<float[]> recipe, bool onDemand)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(recipe);
        Name = name;
        _recipe = recipe;
        _onDemand = onDemand;
    }

    /// <summary>
    /// Starts making the clip's samples on the thread pool at once, so building a scene that holds
    /// the clip does not wait for it. The samples are kept for the life of the clip.
    /// </summary>
    public static AudioClip Later(string name, Func<float[]> make) => new AudioClip(name, make, onDemand: false).MakeAhead();

    /// <summary>
    /// A clip made on a worker once something asks for it (<see cref="MakeAhead"/>, a hold, a play or
    /// a read) and kept from then on: for clips that should not compete with the process's start.
    /// </summary>
    public static AudioClip WhenAsked(string name, Func<float[]> make) => new(name, make, onDemand: false);

    /// <summary>
    /// A clip made from <paramref name="recipe"/> (which must give the same samples every time) only
    /// when something holds or plays it; it lets go of its samples when its last hold ends.
    /// </summary>
    public static AudioClip OnDemand(string name, Func<float[]> recipe) => new(name, recipe, onDemand: true);

    public string Name { get; }

    /// <summary>True once the samples are made and not released.</summary>
    public bool IsReady => _pcm != null || _pending is { IsCompletedSuccessfully: true };

    /// <summary>True while the samples are made or being made (false for an on-demand clip nobody needs).</summary>
    public bool IsResident => _pcm != null || _pending != null;

    /// <summary>True for a clip that lets go of its samples when no holder needs it.</summary>
    public bool IsOnDemand => _onDemand;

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

    /// <summary>The number of samples; known without the samples once the clip has been made once.</summary>
    public int SampleCount => _sampleCount >= 0 ? _sampleCount : Data.Steps.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)SampleRate;

    /// <summary>The sample count if known without waiting, else -1.</summary>
    internal int KnownSampleCount =>
        _sampleCount >= 0 ? _sampleCount : _pending is { IsCompletedSuccessfully: true } made ? made.Result.Steps.Length : -1;

    // The mixer reads the steps directly; nothing outside the engine gets to write them.
    internal Pcm Data => _pcm ?? Wait();

    /// <summary>
    /// The samples if they are made; null while they are being made (a clip neither made nor being
    /// made is started here). A clip whose recipe failed gives no samples. Never waits. An on-demand
    /// clip nobody holds hands its samples to the voice that takes them and keeps none itself.
    /// </summary>
    internal Pcm? TakeIfReady()
    {
        if (_pcm != null) return _pcm;
        if (_pending == null)
        {
            MakeAhead();
            if (_pending == null) return _pcm;
        }
        if (!_pending.IsCompleted) return null;
        if (!_pending.IsCompletedSuccessfully) return Pcm.Empty;
        if (!_onDemand || _holds > 0) return Keep(_pending.Result);
        var pcm = _pending.Result;
        _sampleCount = pcm.Steps.Length;
        _pending = null;
        return pcm;
    }

    /// <summary>Waits for the clip to be built (a failure to build is thrown here, on every read).</summary>
    public AudioClip Ready()
    {
        _ = Data;
        return this;
    }

    /// <summary>Starts making the samples on a worker unless they are made or being made; never waits.</summary>
    public AudioClip MakeAhead()
    {
        if (_pcm != null || _pending != null || _recipe == null) return this;
        var name = Name;
        var recipe = _recipe;
        _pending = Task.Run(() =>
        {
            var samples = recipe() ?? throw new InvalidOperationException($"Clip '{name}' was made without samples.");
            Check(name, samples);
            return Quantise(samples);
        });
        return this;
    }

    /// <summary>
    /// Lets go of the samples (a voice still playing them keeps its own reference and plays on); the
    /// next hold or read makes them again from the recipe. Only for a clip made from a recipe.
    /// </summary>
    public void Release()
    {
        if (_recipe == null) throw new InvalidOperationException($"Clip '{Name}' was made from samples and has no recipe to make them again.");
        _pcm = null;
        _pending = null;
    }

    internal void Hold()
    {
        _holds++;
        MakeAhead();
    }

    internal void LetGo()
    {
        if (_holds == 0) return;
        if (--_holds == 0 && _onDemand) Release();
    }

    private Pcm Wait()
    {
        MakeAhead();
        return Keep(_pending!.GetAwaiter().GetResult());
    }

    private Pcm Keep(Pcm pcm)
    {
        _pcm = pcm;
        _sampleCount = pcm.Steps.Length;
        return pcm;
    }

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
