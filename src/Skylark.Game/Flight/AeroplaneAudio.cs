/*
 * Drives two sound channels on the aircraft from its flight state. On creation it looks up the
 * controller and rigid body, adds an engine and a wind channel with the distance and Doppler
 * settings, and starts the wind loop. Each frame then recomputes pitch and volume from engine
 * power, forward speed and body velocity. The engine goes through two stages, a one-shot clip and
 * then a looping propeller clip, with a flag and the channel's playing state deciding the switch.
 */
using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Flight;

/// <summary>Distances, Doppler and master volumes of the engine and wind channels.</summary>
public sealed class AdvancedSetttings
{
    public float engineMinDistance = 50f;
    public float engineMaxDistance = 1000f;
    public float engineDopplerLevel = 1f;
    public float engineMasterVolume = 0.5f;
    public float windMinDistance = 10f;
    public float windMaxDistance = 100f;
    public float windDopplerLevel = 1f;
    public float windMasterVolume = 0.5f;
}

/// <summary>
/// Engine and wind sound: a start-up clip once the engine first gives power, then a looping
/// propeller clip whose pitch and volume follow power and speed; wind follows the airspeed.
/// </summary>
public sealed class AeroplaneAudio : Behaviour
{
    /// <summary>The channel rejects a pitch of 0; this is as low as we let it go.</summary>
    private const float MinPitch = 0.01f;

    public static AeroplaneAudio? _instance;

    public AudioClip? m_EngineSound;
    public AudioClip? propellerEngineSound;
    public float m_EngineMinThrottlePitch = 0.4f;
    public float m_EngineMaxThrottlePitch = 2f;
    public float m_EngineFwdSpeedMultiplier = 0.002f;
    public AudioClip? m_WindSound;
    public float m_WindBasePitch = 0.2f;
    public float m_WindSpeedPitchFactor = 0.004f;
    public float m_WindMaxSpeedVolume = 100f;
    public AdvancedSetttings m_AdvancedSetttings = new();

    public SoundChannel? m_EngineSoundSource;
    public SoundChannel? m_WindSoundSource;
    /// <summary>
    /// True until the start-up clip has been triggered; the propeller loop cannot begin while it is
    /// set.
    /// </summary>
    public bool isEngineSoundStartPlay = true;

    private AeroplaneController? m_Plane;
    private RigidBody? m_Body;

    protected override void OnCreate()
    {
        _instance = this;
        m_Plane = GetComponent<AeroplaneController>();
        m_Body = GetComponent<RigidBody>();

        var s = m_AdvancedSetttings;
        m_EngineSoundSource = AddChannel(m_EngineSound, s.engineMinDistance, s.engineMaxDistance, s.engineDopplerLevel, loop: false);
        m_WindSoundSource = AddChannel(m_WindSound, s.windMinDistance, s.windMaxDistance, s.windDopplerLevel, loop: true);

        // Needs both channels assigned, or it returns early; run here so the wind has its pitch
        // and volume before it starts playing.
        OnFrame();
        m_WindSoundSource.Play();
    }

    private SoundChannel AddChannel(AudioClip? clip, float minDistance, float maxDistance, float dopplerLevel, bool loop)
    {
        var channel = Owner.AddComponent<SoundChannel>();
        channel.Spatial = true;
        channel.Clip = clip;
        channel.MinDistance = minDistance;
        channel.MaxDistance = maxDistance;
        channel.Loop = loop;
        channel.DopplerLevel = dopplerLevel;
        return channel;
    }

    protected override void OnFrame()
    {
        var plane = m_Plane;
        var engine = m_EngineSoundSource;
        var wind = m_WindSoundSource;
        if (plane == null || engine == null || wind == null) return;
        var s = m_AdvancedSetttings;

        var p = plane.MaxEnginePower == 0f ? 0f : FlightMath.Clamp01(plane.EnginePower / plane.MaxEnginePower);
        // With the default tuning, half power at forward speed 100 gives 0.4 + 0.5 * 1.6 + 100 *
        // 0.002 = 1.4.
        engine.Pitch = Math.Max(MinPitch,
            m_EngineMinThrottlePitch + p * (m_EngineMaxThrottlePitch - m_EngineMinThrottlePitch) + plane.ForwardSpeed * m_EngineFwdSpeedMultiplier);
        // The master volume scales the power at which the engine reaches full volume: with a
        // maximum of 40 and 0.5 here, that is 20, and the 0.1 start threshold below is passed just
        // above power 2.
        var divisor = plane.MaxEnginePower * s.engineMasterVolume;
        engine.Volume = divisor == 0f ? 0f : FlightMath.Clamp01(plane.EnginePower / divisor);

        if (engine.Volume > 0.1f && isEngineSoundStartPlay)
        {
            engine.Play();
            var gm = GameManager.instance;
            if (gm != null)
            {
                gm.PilotVoice(true);
                gm.isAcceleratorOn = true;
            }
            isEngineSoundStartPlay = false;
        }

        // Reached once the start-up clip has run out. Looping is turned on only now, because a
        // looping start-up clip would never end and let the propeller clip in.
        if (!engine.IsPlaying && !isEngineSoundStartPlay)
        {
            engine.Clip = propellerEngineSound;
            engine.Play();
            engine.Loop = true;
        }

        // Without a rigid body the speed counts as 0, which leaves the wind at its base pitch and
        // silent.
        var speed = m_Body?.Velocity.Length() ?? 0f;
        wind.Pitch = Math.Max(MinPitch, m_WindBasePitch + speed * m_WindSpeedPitchFactor);
        var windLevel = m_WindMaxSpeedVolume == 0f ? 0f : FlightMath.Clamp01(speed / m_WindMaxSpeedVolume);
        wind.Volume = windLevel * s.windMasterVolume;
    }
}
