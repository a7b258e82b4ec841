/*
 * Checks how the audio component drives an engine channel and a wind channel from power and speed.
 * The nested rig adds the component and a game manager before the aircraft is activated; a test
 * then sets a throttle, runs a zero-length frame and reads the channels. Order matters, because
 * the engine channel moves one way, from the start-up clip to the loop.
 */
using System.Numerics;
using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Tests.Flight;

/// <summary>
/// Sharing one collection keeps these tests from running in parallel with others in it, which
/// matters because the audio component publishes itself in a static field.
/// </summary>
[Collection(GameSingletons.Name)]
public class AeroplaneAudioTests
{
    private static AudioClip Tone(string name) => new(name, Enumerable.Repeat(0.1f, AudioClip.SampleRate).ToArray());

    private sealed class Rig : IDisposable
    {
        public readonly FlightFixture F;
        public readonly AeroplaneAudio Audio;
        public readonly GameManager Gm;
        public readonly AudioClip StartUp = Tone("start-up"), Loop = Tone("propeller"), Wind = Tone("wind");

        public Rig(float windMaxSpeedVolume = 100f)
        {
            // The callback fills locals first because C# does not let a lambda assign readonly
            // fields; the constructor copies them afterwards.
            AeroplaneAudio? audio = null;
            GameManager? gm = null;
            F = new FlightFixture(beforeActivation: a =>
            {
                gm = new SceneObject("GameManager").AddComponent<GameManager>();
                audio = a.AddComponent(new AeroplaneAudio
                {
                    m_EngineSound = StartUp,
                    propellerEngineSound = Loop,
                    m_WindSound = Wind,
                    m_WindMaxSpeedVolume = windMaxSpeedVolume,
                });
            });
            Audio = audio!;
            Gm = gm!;
            // Power follows the throttle input at once, so the volume can be set exactly.
            F.Plane.m_ThrottleChangeSpeed = 1f;
        }

        /// <summary>
        /// The move sets the engine power and the frame lets the audio react to it. Throttle 0.05
        /// becomes power 0.05 × 40 = 2 in a single step.
        /// </summary>
        public void Power(float throttle)
        {
            F.Move(throttle: throttle);
            F.Rt.Frame(0f);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Creation_MakesTwoChannels_AndStartsTheWind()
    {
        using var r = new Rig();
        Assert.Same(r.Audio, AeroplaneAudio._instance);
        var engine = r.Audio.m_EngineSoundSource!;
        var wind = r.Audio.m_WindSoundSource!;
        Assert.Same(r.StartUp, engine.Clip);
        Assert.False(engine.Loop);
        Assert.Equal(50f, engine.MinDistance);
        Assert.Equal(1000f, engine.MaxDistance);
        Assert.True(wind.Loop);
        Assert.True(wind.IsPlaying);
        Assert.Equal(100f, wind.MaxDistance);
    }

    /// <summary>
    /// Volume is power over half the maximum. The first call lands on the limit itself and must
    /// stay silent; the second gives 2.4 / 20 = 0.12, which plays the clip and sets the accelerator
    /// flag in the same frame.
    /// </summary>
    [Fact]
    public void StartUpSound_WaitsForAVolumeStrictlyAboveOneTenth()
    {
        using var r = new Rig();
        r.Audio.m_EngineSoundSource!.Stop(); // the level start played it once already
        r.Power(0.05f); // power 2 of 40: volume 2 / (40 × 0.5) = 0.1
        Assert.Equal(0.1f, r.Audio.m_EngineSoundSource!.Volume, 6);
        Assert.True(r.Audio.isEngineSoundStartPlay);
        Assert.False(r.Gm.isAcceleratorOn);
        Assert.False(r.Audio.m_EngineSoundSource.IsPlaying);

        r.Power(0.06f);
        Assert.False(r.Audio.isEngineSoundStartPlay);
        Assert.True(r.Gm.isAcceleratorOn);
        Assert.True(r.Audio.m_EngineSoundSource.IsPlaying);
        Assert.Same(r.StartUp, r.Audio.m_EngineSoundSource.Clip);
    }

    [Fact]
    public void AfterTheStartUpSound_AStoppedEngineChannelRestartsWithTheLoop()
    {
        using var r = new Rig();
        r.Power(1f);
        var engine = r.Audio.m_EngineSoundSource!;
        // Stopping the channel by hand stands for the start-up clip running out.
        engine.Stop();
        r.F.Rt.Frame(0f);
        Assert.Same(r.Loop, engine.Clip);
        Assert.True(engine.Loop);
        Assert.True(engine.IsPlaying);
        // The start-up clip never comes back.
        engine.Pause();
        r.F.Rt.Frame(0f);
        Assert.Same(r.Loop, engine.Clip);
        Assert.True(engine.IsPlaying);
    }

    /// <summary>
    /// At half throttle the pitch is 0.4 + 0.8 + 0.1 = 1.3 and the volume 20 / 20 = 1. The wind is
    /// checked against the speed the body has after the step.
    /// </summary>
    [Fact]
    public void PitchAndVolume_FollowPowerAndSpeed()
    {
        using var r = new Rig();
        r.F.Fly(Vector3.Zero, 50f);
        r.Power(0.5f);
        var engine = r.Audio.m_EngineSoundSource!;
        Assert.Equal(0.4f + 0.5f * 1.6f + 50 * 0.002f, engine.Pitch, 4);
        Assert.Equal(1f, engine.Volume, 4);
        var wind = r.Audio.m_WindSoundSource!;
        var s = r.F.Body.Velocity.Length();
        Assert.Equal(0.2f + s * 0.004f, wind.Pitch, 4);
        Assert.Equal(s / 100f * 0.5f, wind.Volume, 4);
    }

    /// <summary>
    /// Dividing by a zero maximum would give infinity, so zero needs its own case; flying at 50
    /// rules out low speed as the cause of the silence.
    /// </summary>
    [Fact]
    public void ZeroWindMaxSpeedVolume_SilencesTheWind()
    {
        using var r = new Rig(windMaxSpeedVolume: 0f);
        r.F.Fly(Vector3.Zero, 50f);
        r.Power(0f);
        Assert.Equal(0f, r.Audio.m_WindSoundSource!.Volume);
    }
}
