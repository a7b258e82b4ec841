namespace Skylark.Engine.Core;

/// <summary>
/// Scaled and real time of the running game. The loop advances it once per frame from an
/// injected frame delta, so headless runs and tests get the same numbers on every machine.
/// </summary>
public sealed class Clock
{
    /// <summary>Longest frame the game will simulate; a stall beyond it is simply lost time.</summary>
    public const float MaxFrameDelta = 1f / 3f;

    private double _time;
    private double _realTime;
    private float _scale = 1f;

    /// <summary>Scaled seconds since the game started.</summary>
    public float Time => (float)_time;

    /// <summary>Unscaled seconds since the game started.</summary>
    public float RealTime => (float)_realTime;

    /// <summary>Scaled duration of this frame.</summary>
    public float FrameDelta { get; private set; }

    /// <summary>Unscaled duration of this frame.</summary>
    public float RealFrameDelta { get; private set; }

    /// <summary>The fixed physics step, 0.02 s of scaled time.</summary>
    public float StepDelta { get; set; } = 0.02f;

    /// <summary>Number of frames begun so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frame rate the host aims for; -1 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Multiplier of scaled time; 0 stops scaled time and physics.</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be 0 or more.");
            _scale = value;
        }
    }

    /// <summary>True while the physics step hooks run.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal double PreciseTime => _time;
    internal double PreciseRealTime => _realTime;

    /// <summary>Scaled time still owed to physics steps.</summary>
    internal double StepDebt { get; set; }

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > MaxFrameDelta) realDelta = MaxFrameDelta;
        FrameCount++;
        RealFrameDelta = realDelta;
        FrameDelta = realDelta * _scale;
        _realTime += realDelta;
        _time += FrameDelta;
        StepDebt += FrameDelta;
    }

    /// <summary>A frame while the game is paused: real time passes, scaled time does not.</summary>
    internal void BeginPausedFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > MaxFrameDelta) realDelta = MaxFrameDelta;
        RealFrameDelta = realDelta;
        FrameDelta = 0f;
        _realTime += realDelta;
    }
}
