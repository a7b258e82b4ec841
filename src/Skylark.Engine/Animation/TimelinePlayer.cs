using Skylark.Engine.Core;

namespace Skylark.Engine.Animation;

/// <summary>
/// Plays a <see cref="Timeline"/> on scaled time: every frame it poses the tracked objects, sets the
/// activation tracks, plays the sound cues and tells the signals it passed, and at the end tells
/// <see cref="Ended"/> once. Starts from the beginning each time its object is activated.
/// </summary>
public sealed class TimelinePlayer : Behaviour
{
    private float _time;
    private float _lastEvaluated = -1f;
    private bool _ended;

    public Timeline? Timeline;

    /// <summary>Starts playing from 0 whenever the object is activated.</summary>
    public bool PlayOnActivate = true;

    public bool IsPlaying { get; private set; }

    /// <summary>A signal was passed; the argument is its name.</summary>
    public event Action<string>? Signalled;

    /// <summary>Playback reached the end of the timeline.</summary>
    public event Action? Ended;

    public float Duration => Timeline?.Duration ?? 0f;

    /// <summary>
    /// The playback position. Setting it moves there without telling the signals in between; the
    /// tracks show the new position, and the end is reached on the next update when it lies there.
    /// </summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = Math.Clamp(value, 0f, Duration);
            _lastEvaluated = _time;
            Evaluate(_time);
        }
    }

    public void Play()
    {
        if (Timeline == null) return;
        _time = 0f;
        _lastEvaluated = -1f;
        _ended = false;
        IsPlaying = true;
        Evaluate(0f);
    }

    public void Stop() => IsPlaying = false;

    protected internal override void OnActivate()
    {
        if (PlayOnActivate) Play();
    }

    protected internal override void OnDeactivate() => IsPlaying = false;

    protected internal override void OnFrame()
    {
        if (!IsPlaying || Timeline == null) return;
        var from = _lastEvaluated;
        _time = Math.Min(_time + Clock.FrameDelta, Timeline.Duration);
        Evaluate(_time);
        Pass(from, _time);
        _lastEvaluated = _time;
        if (_time >= Timeline.Duration && !_ended)
        {
            _ended = true;
            IsPlaying = false;
            Ended?.Invoke();
        }
    }

    private void Evaluate(float time)
    {
        var timeline = Timeline;
        if (timeline == null) return;
        foreach (var track in timeline.Poses) track.Apply(time);
        foreach (var track in timeline.Activations)
        {
            var active = track.ActiveAt(time);
            if (track.Target.ActiveSelf != active) track.Target.SetActive(active);
        }
    }

    /// <summary>Signals and cues in (from, to]; a cue at 0 counts on the first update.</summary>
    private void Pass(float from, float to)
    {
        var timeline = Timeline!;
        foreach (var cue in timeline.Sounds)
            if (cue.Time > from && cue.Time <= to) cue.Channel.PlayOneShot(cue.Clip, cue.Volume);
        foreach (var signal in timeline.Signals)
            if (signal.Time > from && signal.Time <= to) Signalled?.Invoke(signal.Name);
    }
}
