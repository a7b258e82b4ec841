/*
 * Checks the mixer without an audio device: Render moves playback on by a length of time and
 * returns the interleaved stereo samples, while Advance moves it on without producing sound.
 * Constant clips turn levels into plain arithmetic, and sine clips let Frequency measure pitch.
 * Scene effects such as source velocity and destruction need Runtime.Frame as well, because
 * rendering alone does not run the scene. xUnit builds a new instance for each test, so runtime,
 * mixer and channels are not carried from one test to the next.
 */
using System.Numerics;
using Skylark.Engine.Audio;
using Skylark.Engine.Core;

namespace Skylark.Engine.Tests.Audio;

public sealed class MixerTests : IDisposable
{
    /// <summary>
    /// Must exist before the constructor body asks for its mixer; field initializers guarantee that
    /// order.
    /// </summary>
    private readonly Runtime _rt = new();
    private readonly Mixer _mixer;

    public MixerTests() => _mixer = Mixer.Of(_rt);

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Holds one value throughout, so a rendered sample equals that value times the gains, wherever
    /// in the clip it is read.
    /// </summary>
    private static AudioClip Constant(float value, float seconds, string name = "dc") =>
        new(name, Enumerable.Repeat(value, Synth.SamplesFor(seconds)).ToArray());

    /// <summary>
    /// The looped clips built here hold a whole number of cycles (220 Hz for 2 s is 440), so the
    /// wrap adds no false zero crossing.
    /// </summary>
    private static AudioClip SineClip(double hz, float seconds) =>
        new("sine", Enumerable.Range(0, Synth.SamplesFor(seconds)).Select(i => 0.5f * MathF.Sin((float)(Math.Tau * hz * i / Synth.SampleRate))).ToArray());

    /// <summary>
    /// Returns the channel unstarted, so a test can set pitch, volume or distances before calling
    /// Play.
    /// </summary>
    private SoundChannel Channel(AudioClip clip, bool loop = false, Vector3? at = null, bool spatial = false)
    {
        var o = new SceneObject("source");
        o.Transform.Position = at ?? Vector3.Zero;
        var c = o.AddComponent(new SoundChannel { Clip = clip, Loop = loop, Spatial = spatial });
        return c;
    }

    /// <summary>
    /// Samples alternate left and right, so frame n has its left sample at 2n and its right at 2n +
    /// 1. The time counts from the start of this buffer, not of the clip.
    /// </summary>
    private static float Left(float[] buffer, double seconds) => buffer[2 * Synth.SamplesFor(seconds)];

    /// <summary>
    /// Sums in double to keep precision over many samples; the divisor of at least 1 makes an empty
    /// buffer give 0 instead of NaN.
    /// </summary>
    private static float Rms(float[] buffer)
    {
        double sum = 0;
        foreach (var s in buffer) sum += s * s;
        return (float)Math.Sqrt(sum / Math.Max(1, buffer.Length));
    }

    /// <summary>
    /// Max throws on an empty sequence, hence the separate 0.
    /// </summary>
    private static float Peak(float[] buffer) => buffer.Length == 0 ? 0 : buffer.Max(MathF.Abs);

    [Fact]
    public void LaterClip_PlayedBeforeItIsMade_IsSilentUntilMade_ThenHeardFromItsStart()
    {
        using var gate = new ManualResetEventSlim();
        // Rising samples show where in the clip the mix is.
        var clip = AudioClip.Later("later", () =>
        {
            gate.Wait();
            return Enumerable.Range(0, Synth.SamplesFor(1f)).Select(i => 0.25f + 0.5f * i / Synth.SampleRate).ToArray();
        });
        Assert.False(clip.IsReady);
        var c = Channel(clip, loop: true);
        // Nothing waits: the channel plays at once and is silent while the clip is made.
        c.Play();
        Assert.True(c.IsPlayingClip);
        Assert.Equal(0f, Peak(_mixer.Render(0.05f)));
        // Half a second passes while the clip is unmade. Had it counted, the first audible sample
        // would be 0.25 + 0.5 * 0.5 = 0.5 rather than 0.25.
        _mixer.Advance(0.5f);
        // Must come before Ready, which waits for the recipe; the recipe itself is blocked on this
        // gate.
        gate.Set();
        clip.Ready();
        Assert.Equal(0.25f, Left(_mixer.Render(0.05f), 0), 3);
        Assert.Equal(1f, clip.Length, 3);
    }

    [Fact]
    public void OnDemandClip_IsMadeWhenHeld_LetGoWithItsLastHold_AndMadeAgainTheSame()
    {
        var made = 0;
        var clip = AudioClip.OnDemand("track", () =>
        {
            Interlocked.Increment(ref made);
            return SineClip(440, 0.5f).Samples.ToArray();
        });
        Assert.False(clip.IsResident);
        Assert.Equal(0, made);

        var menu = new ClipHold();
        var player = new ClipHold();
        menu.Set(clip);
        player.Set(clip, null);
        // Copies the samples, so they can still be compared after the clip has let its own go.
        var first = clip.Ready().Samples.ToArray();
        menu.Clear();
        Assert.True(clip.IsReady); // still held by the player
        // Setting an empty list drops the player's hold, the last one left, and with it the clip's
        // samples.
        player.Set();
        Assert.False(clip.IsResident);
        // Its length stays known without making it again.
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Equal(1, made);

        player.Set(clip);
        Assert.Equal(first, clip.Ready().Samples.ToArray());
        Assert.Equal(2, made);

        // A clip made from samples has nothing to make again from; a kept clip outlives its holds.
        Assert.Throws<InvalidOperationException>(() => Constant(0.1f, 0.1f).Release());
        var kept = AudioClip.Later("kept", () => [0.5f, 0.5f]);
        player.Set(kept);
        player.Clear();
        Assert.True(kept.IsResident);
    }

    [Fact]
    public void VoicePlayingAReleasedClip_PlaysOnAndLoops_AndPlayingItAgainMakesIt()
    {
        var clip = AudioClip.OnDemand("track", () => Enumerable.Repeat(0.25f, Synth.SamplesFor(0.1f)).ToArray());
        var hold = new ClipHold();
        hold.Set(clip);
        // Makes sure the samples exist before Play, so the voice already has them when the hold is
        // cleared.
        clip.Ready();
        var c = Channel(clip, loop: true);
        c.Play();
        hold.Clear();
        Assert.False(clip.IsResident);
        // Three times the clip's length: it wraps on its own samples.
        var mix = _mixer.Render(0.3f);
        Assert.Equal(0.25f, Left(mix, 0.05), 3);
        Assert.Equal(0.25f, Left(mix, 0.25), 3);

        // A new Play cannot lean on the old voice's samples, so the clip has to be made again;
        // Ready waits for that.
        c.Stop();
        c.Play();
        clip.Ready();
        Assert.Equal(0.25f, Left(_mixer.Render(0.05f), 0.01), 3);
    }

    [Fact]
    public void ClipLetGoBeforeItIsMade_IsStillHeard_ButKeepsNothingOnceItsVoiceHasIt()
    {
        using var gate = new ManualResetEventSlim();
        var clip = AudioClip.OnDemand("track", () =>
        {
            gate.Wait();
            return Enumerable.Repeat(0.25f, Synth.SamplesFor(1f)).ToArray();
        });
        var hold = new ClipHold();
        hold.Set(clip);
        var c = Channel(clip, loop: true);
        c.Play();
        // Let go while its worker runs (a track skipped or faded out at once): nobody holds it now.
        hold.Clear();
        Assert.Equal(0f, Peak(_mixer.Render(0.05f)));
        gate.Set();
        // The worker finishes on its own thread at an unknown moment, so this renders short slices
        // until sound appears, giving up after ten seconds.
        Assert.True(SpinWait.SpinUntil(() => Peak(_mixer.Render(0.01f)) > 0f, 10_000));
        Assert.Equal(0.25f, Left(_mixer.Render(0.05f), 0.01), 3);
        Assert.False(clip.IsResident);
    }

    [Fact]
    public void ClipMadeWhenAsked_WaitsToBeAsked_ThenIsMadeOnceAndKept()
    {
        var made = 0;
        // Shared by the three clips below, so one counter covers them all; the increment is
        // interlocked because recipes may run on worker threads.
        float[] Make()
        {
            Interlocked.Increment(ref made);
            return Enumerable.Repeat(0.25f, Synth.SamplesFor(0.5f)).ToArray();
        }
        var asked = AudioClip.WhenAsked("asked", Make);
        var read = AudioClip.WhenAsked("read", Make);
        var played = AudioClip.WhenAsked("played", Make);
        // Gives a recipe that was wrongly started early the time to show up in the counter.
        Thread.Sleep(50);
        Assert.Equal(0, Volatile.Read(ref made));
        Assert.False(asked.IsResident || read.IsResident || played.IsResident);

        // Asking twice makes it once; a reader starts it and waits; a play starts it without waiting.
        asked.MakeAhead().MakeAhead();
        Assert.Equal(0.5f, asked.Ready().Length, 3);
        Assert.Equal(0.5f, read.Length, 3);
        var c = Channel(played, loop: true);
        c.Play();
        _ = _mixer.Render(0.05f);
        Assert.True(played.IsResident);
        played.Ready();
        Assert.Equal(0.25f, Left(_mixer.Render(0.05f), 0.01), 3);
        Assert.False(asked.IsOnDemand);
        // Three clips made once each; a second run caused by the doubled MakeAhead would give 4.
        Assert.Equal(3, Volatile.Read(ref made));
    }

    /// <summary>
    /// Building the clips does not throw; the failure appears on reading. Assert.Throws wants the
    /// exact type, so the recipe's own exception must arrive without a wrapper.
    /// </summary>
    [Fact]
    public void LaterClip_ThatFailsOrHoldsNoNumbers_FailsWhereItIsRead()
    {
        var bad = AudioClip.Later("bad", () => [0f, float.NaN]);
        Assert.Contains("not a finite number", Assert.Throws<ArgumentException>(() => bad.Ready()).Message);
        var broken = AudioClip.Later("broken", () => throw new InvalidOperationException("recipe"));
        Assert.Equal("recipe", Assert.Throws<InvalidOperationException>(() => broken.SampleCount).Message);
        Assert.False(broken.IsReady);
    }

    [Fact]
    public void OneShot_OverlapsMainClip_AndEndsAlone()
    {
        var c = Channel(Constant(0.25f, 1f), loop: true);
        c.Play();
        c.PlayOneShot(Constant(0.25f, 0.1f), volumeScale: 1f);

        var first = _mixer.Render(0.05f);
        Assert.Equal(0.5f, Left(first, 0.02), 3);
        Assert.Equal(0.5f, first[2 * Synth.SamplesFor(0.02) + 1], 3);

        // Covers 0.05 to 0.15 s, so 0.09 into it is 0.14 s, after the 0.1 s one-shot has ended and
        // only the loop's 0.25 remains.
        var later = _mixer.Render(0.1f);
        Assert.Equal(0.25f, Left(later, 0.09), 3);
        Assert.True(c.IsPlayingClip);
    }

    [Fact]
    public void OneShot_VolumeScaleAndChannelVolumeMultiply()
    {
        var c = Channel(Constant(0.4f, 1f));
        c.Volume = 0.5f;
        // The gains multiply: 0.4 * 0.5 * 0.5 = 0.1. The main clip was not started, so IsPlaying
        // is true through the one-shot alone.
        c.PlayOneShot(c.Clip!, volumeScale: 0.5f);
        Assert.Equal(0.1f, Left(_mixer.Render(0.1f), 0.05), 3);
        Assert.True(c.IsPlaying);
        Assert.False(c.IsPlayingClip);
    }

    [Fact]
    public void OneShot_FullPoolStealsTheOldest()
    {
        var c = Channel(Constant(0.01f, 1f));
        var longShot = Constant(0.01f, 1f);
        for (var i = 0; i < SoundChannel.OneShotVoices; i++) c.PlayOneShot(longShot);
        _mixer.Render(0.5f);
        // The oldest has half a second left; the newcomer replaces it and lasts a full second.
        // (Clips keep 16-bit steps: 0.01 is stored as 0.01001, so the sums hold to three places.)
        c.PlayOneShot(longShot);
        // A full count proves the pool did not grow. The next render reads 1.1 s after the start:
        // the first shots ended at 1 s, while the newcomer lasts until 1.5 s.
        Assert.Equal(0.01f * SoundChannel.OneShotVoices, Left(_mixer.Render(0.1f), 0.05), 3);
        Assert.Equal(0.01f, Left(_mixer.Render(0.6f), 0.5), 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MainClip_LoopWrapsAndNonLoopEnds(bool loop)
    {
        var c = Channel(Constant(0.3f, 0.1f), loop);
        c.Play();
        // Two and a half clip lengths: the loop wraps twice and stands at 0.05 s, while the single
        // play has ended and its time is back at 0.
        var buffer = _mixer.Render(0.25f);

        Assert.Equal(loop, c.IsPlaying);
        Assert.Equal(loop ? 0.3f : 0f, Left(buffer, 0.2), 3);
        Assert.Equal(loop ? 0.05f : 0f, c.Time, 3);
    }

    [Fact]
    public void Pause_KeepsTime_AndResumeContinues()
    {
        var c = Channel(Constant(0.3f, 1f));
        c.Play();
        _mixer.Render(0.3f);
        c.Pause();
        Assert.False(c.IsPlaying);

        Assert.Equal(0f, Peak(_mixer.Render(0.3f)));
        Assert.Equal(0.3f, c.Time, 3);

        // Only the unpaused stretches count: 0.3 s before the pause and 0.3 s after it give 0.6.
        c.Resume();
        Assert.True(c.IsPlaying);
        Assert.Equal(0.3f, Left(_mixer.Render(0.3f), 0.1), 3);
        Assert.Equal(0.6f, c.Time, 3);
    }

    [Fact]
    public void Play_RestartsFromZero_AndTimeCanBeSet()
    {
        var c = Channel(Constant(0.3f, 1f));
        c.Play();
        _mixer.Render(0.4f);
        c.Time = 0.9f;
        _mixer.Render(0.05f);
        Assert.Equal(0.95f, c.Time, 3);
        c.Play();
        Assert.Equal(0f, c.Time);
        c.Stop();
        Assert.False(c.IsPlaying);
        Assert.Equal(0f, Peak(_mixer.Render(0.1f)));
    }

    [Theory]
    [InlineData(2.0, 0.5)]
    [InlineData(0.5, 2.0)]
    [InlineData(1.0, 1.0)]
    public void Pitch_ChangesHowLongAClipLasts(float pitch, double expectedSeconds)
    {
        var c = Channel(Constant(0.3f, 1f));
        c.Pitch = pitch;
        c.Play();
        // Stops 0.01 s short of the expected end, then steps 0.01 s past it. At pitch 2 the
        // one-second clip still plays at 0.49 s and is over at 0.51 s.
        _mixer.Render((float)expectedSeconds - 0.01f);
        Assert.True(c.IsPlaying);
        _mixer.Render(0.02f);
        Assert.False(c.IsPlaying);
    }

    [Fact]
    public void Pitch_RaisesTheFrequency()
    {
        var c = Channel(SineClip(220, 2f), loop: true);
        c.Pitch = 2f;
        c.Play();
        Assert.Equal(440, Frequency(_mixer.Render(1f)), 0);
    }

    [Fact]
    public void Pitch_ZeroOrNegativeIsRefused()
    {
        var c = Channel(Constant(0.1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Pitch = 0f);
        // NaN fails every ordered comparison, so a plain "not above zero" check written as <= 0
        // would let it through; it gets its own case.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Pitch = float.NaN);
        Assert.Equal(1f, c.Pitch);
    }

    private SoundListener Listener(Vector3 at)
    {
        var o = new SceneObject("ears");
        o.Transform.Position = at;
        return o.AddComponent(new SoundListener());
    }

    private float LevelAt(float distance)
    {
        var c = Channel(Constant(0.5f, 1f), at: new Vector3(0, 0, distance), spatial: true);
        c.MinDistance = 2f;
        c.MaxDistance = 100f;
        c.Play();
        var level = Rms(_mixer.Render(0.1f));
        // The source is destroyed and a frame run before returning, so the next call measures its
        // own source alone.
        c.Owner.Destroy();
        _rt.Frame(1 / 60f);
        return level;
    }

    [Fact]
    public void RollOff_QuieterWithDistance_SilentPastMaxDistance()
    {
        Listener(Vector3.Zero);
        var near = LevelAt(1f);
        var atMin = LevelAt(2f);
        var mid = LevelAt(10f);
        var far = LevelAt(60f);
        var beyond = LevelAt(150f);

        // Distances 1 and 2 both lie within MinDistance, so neither is weakened. At 10 a 2/d law
        // gives a fifth of that level, inside the third allowed below; 150 is past MaxDistance.
        Assert.Equal(near, atMin, 4);
        Assert.True(atMin > mid && mid > far && far > 0f, $"{atMin} {mid} {far}");
        Assert.True(mid < atMin / 3f, "1/d: five times the distance should be far quieter");
        Assert.Equal(0f, beyond);
    }

    [Fact]
    public void Spatial_WithoutListener_IsHeardCentred()
    {
        var c = Channel(Constant(0.3f, 1f), at: new Vector3(500, 0, 0), spatial: true);
        c.Play();
        var buffer = _mixer.Render(0.1f);
        // Samples 100 and 101 are the left and right of frame 50; equal values at full level mean
        // neither panning nor distance was applied.
        Assert.Equal(0.3f, buffer[100], 3);
        Assert.Equal(0.3f, buffer[101], 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Panning_FollowsTheSideOfTheListener(float side)
    {
        Listener(Vector3.Zero);
        var c = Channel(Constant(0.3f, 1f), at: new Vector3(side * 5, 0, 5), spatial: true);
        // The source is about 7.07 away, inside this distance, so roll-off does not disturb the
        // comparison of the two sides.
        c.MinDistance = 10f;
        c.Play();
        var buffer = _mixer.Render(0.1f);
        float left = buffer[200], right = buffer[201];
        Assert.True(side > 0 ? right > 1.5f * left : left > 1.5f * right, $"left {left}, right {right}");
        // Equal power: the two sides together carry what a centred sound carries.
        Assert.Equal(2 * 0.3f * 0.3f, left * left + right * right, 3);
    }

    /// <summary>
    /// Counts upward zero crossings on the left side, one per cycle, and divides by the buffer's
    /// duration in seconds. A longer buffer gives a finer result; one second resolves about 1 Hz.
    /// </summary>
    private static double Frequency(float[] stereo)
    {
        var crossings = 0;
        for (var i = 2; i < stereo.Length; i += 2)
            if (stereo[i - 2] <= 0f && stereo[i] > 0f) crossings++;
        return crossings / (stereo.Length / 2.0 / Synth.SampleRate);
    }

    [Theory]
    [InlineData(-1f, 1f)]  // approaching: higher
    [InlineData(1f, 1f)]   // receding: lower
    [InlineData(-1f, 0f)]  // Doppler off: unchanged
    public void Doppler_ShiftsPitchWithRelativeMotion(float direction, float level)
    {
        Listener(Vector3.Zero);
        var c = Channel(SineClip(440, 2f), loop: true, at: new Vector3(0, 0, 50), spatial: true);
        // Keeps the source inside the full-level range, so only its motion affects the result.
        c.MinDistance = 100f;
        c.MaxDistance = 1000f;
        c.DopplerLevel = level;
        const float speed = 34.3f;
        // Velocity comes from the change of position between frames, so each move is followed by a
        // Frame of the same 1/60 s that the step was computed for.
        for (var i = 0; i < 3; i++)
        {
            c.Transform.Position += new Vector3(0, 0, direction * speed / 60f);
            _rt.Frame(1 / 60f);
        }
        c.Play();

        // Moving away adds to the divisor and approaching subtracts. With a speed of a tenth of
        // sound, that gives 400 Hz receding and about 489 Hz approaching.
        var expected = level == 0f ? 440 : 440 * Mixer.SpeedOfSound / (Mixer.SpeedOfSound + direction * speed);
        Assert.Equal(expected, Frequency(_mixer.Render(1f)), 0);
    }

    [Fact]
    public void Doppler_IgnoresAJumpFasterThanSound()
    {
        Listener(Vector3.Zero);
        var c = Channel(SineClip(440, 2f), loop: true, at: new Vector3(0, 0, 50), spatial: true);
        c.MinDistance = 100f;
        _rt.Frame(1 / 60f);
        // 40 units in a sixtieth of a second is 2400 per second, so it is treated as a jump and
        // the velocity stays zero.
        c.Transform.Position = new Vector3(0, 0, 10);
        _rt.Frame(1 / 60f);
        c.Play();
        Assert.Equal(Vector3.Zero, c.Velocity);
        Assert.Equal(440, Frequency(_mixer.Render(1f)), 0);
    }

    [Fact]
    public void Doppler_ListenerMovingTowardsSourceRaisesPitch()
    {
        var ears = Listener(Vector3.Zero);
        var c = Channel(SineClip(440, 2f), loop: true, at: new Vector3(0, 0, 50), spatial: true);
        c.MinDistance = 100f;
        for (var i = 0; i < 3; i++)
        {
            ears.Transform.Position += new Vector3(0, 0, 34.3f / 60f);
            _rt.Frame(1 / 60f);
        }
        c.Play();
        // A moving listener scales the pitch by 1 + v/c, here 484 Hz, unlike the moving source,
        // whose speed is in the divisor.
        Assert.Equal(440 * 1.1, Frequency(_mixer.Render(1f)), 0);
    }

    [Fact]
    public void ListenerVolume_ScalesEverything_AndZeroIsSilence()
    {
        var c = Channel(Constant(0.4f, 1f), loop: true);
        c.Play();
        c.PlayOneShot(Constant(0.2f, 1f));
        _mixer.ListenerVolume = 0.5f;
        // Main clip and one-shot are summed, then scaled: (0.4 + 0.2) * 0.5 = 0.3.
        Assert.Equal(0.3f, Left(_mixer.Render(0.1f), 0.05), 3);

        _mixer.ListenerVolume = 0f;
        _mixer.Render(0.05f); // the change ramps over a few milliseconds
        Assert.Equal(0f, Peak(_mixer.Render(0.1f)));
        Assert.True(c.IsPlaying);
    }

    [Fact]
    public void Deactivated_IsSilent_ReactivatedWithPlayOnActivateStarts_DestroyedStops()
    {
        var c = Channel(Constant(0.3f, 1f), loop: true);
        c.PlayOnActivate = true;
        c.Play();
        c.PlayOneShot(Constant(0.3f, 1f));

        c.Owner.SetActive(false);
        Assert.False(c.IsPlaying);
        Assert.Equal(0f, Peak(_mixer.Render(0.1f)));
        c.Play(); // an inactive channel cannot start
        Assert.Equal(0f, Peak(_mixer.Render(0.1f)));

        c.Owner.SetActive(true);
        Assert.True(c.IsPlaying);
        Assert.Equal(0f, c.Time);
        // 0.3 is the main clip alone; a one-shot surviving the deactivation would make it 0.6.
        Assert.Equal(0.3f, Left(_mixer.Render(0.1f), 0.05), 3);

        c.Owner.Destroy();
        _rt.Frame(1 / 60f);
        Assert.False(c.IsPlaying);
        Assert.DoesNotContain(c, _mixer.Channels);
        Assert.Equal(0f, Peak(_mixer.Render(0.1f)));
    }

    [Fact]
    public void PlayOnActivate_StartsAChannelAddedToAnActiveObject()
    {
        var o = new SceneObject("radio");
        // The flag is set before AddComponent because adding to an active object is itself the
        // activation that starts playback.
        var c = o.AddComponent(new SoundChannel { Clip = Constant(0.2f, 1f), PlayOnActivate = true });
        Assert.True(c.IsPlaying);
        var quiet = o.AddComponent(new SoundChannel { Clip = Constant(0.2f, 1f) });
        Assert.False(quiet.IsPlaying);
    }

    [Fact]
    public void ChangingTheClip_StopsTheOldOne()
    {
        var c = Channel(Constant(0.3f, 1f), loop: true);
        c.Play();
        c.Clip = Constant(0.1f, 1f);
        Assert.False(c.IsPlaying);
        c.Play();
        Assert.Equal(0.1f, Left(_mixer.Render(0.1f), 0.05), 3);
    }

    [Fact]
    public void LoudSum_IsSoftClippedIntoRange()
    {
        // Six sources of 0.9 add up to 5.4, far out of range, so the limiter must act; the peak
        // check rules out simply turning everything down.
        for (var i = 0; i < 6; i++) Channel(Constant(0.9f, 1f)).Play();
        var buffer = _mixer.Render(0.1f);
        Assert.All(buffer, s => Assert.InRange(s, -1f, 1f));
        Assert.True(Peak(buffer) > 0.95f);
        // Quiet material passes untouched.
        Assert.Equal(0.5f, Mixer.SoftClip(0.5f));
    }

    [Fact]
    public void VolumeChange_RampsInsteadOfJumping()
    {
        var c = Channel(Constant(0.5f, 2f));
        c.Play();
        _mixer.Render(0.1f);
        c.Volume = 0f;
        var buffer = _mixer.Render(0.1f);
        // Compares left samples with left samples. Steps below 0.01 mean the fall from 0.5 takes
        // more than 50 frames.
        for (var i = 2; i < buffer.Length; i += 2)
            Assert.True(MathF.Abs(buffer[i] - buffer[i - 2]) < 0.01f, $"jump at frame {i / 2}");
        Assert.Equal(0f, buffer[^2]);
    }

    [Fact]
    public void Mix_AllocatesNothingInSteadyState()
    {
        Listener(Vector3.Zero);
        var clip = SineClip(330, 1f);
        for (var i = 0; i < 8; i++)
        {
            var c = Channel(clip, loop: true, at: new Vector3(i, 0, 3), spatial: i % 2 == 0);
            c.Play();
            c.PlayOneShot(clip, 0.5f);
        }
        var block = new float[2048];
        // Warm-up mixes let first-use allocations happen before anything is measured.
        for (var i = 0; i < 20; i++) _mixer.Mix(block);
        _rt.Frame(1 / 60f);

        Assert.Equal(0, SteadyAllocations.LeastOf(5, () =>
        {
            for (var i = 0; i < 200; i++)
            {
                _mixer.Mix(block);
                // Starting one-shots during the measurement also covers taking a voice while
                // others are still sounding.
                if (i % 3 == 0) _mixer.Channels[i % 8].PlayOneShot(clip);
            }
        }));
    }

    [Fact]
    public void Mix_RefusesAnOddBuffer()
    {
        // Three floats cannot be divided into left and right pairs.
        Assert.Throws<ArgumentException>(() => _mixer.Mix(new float[3]));
    }
    [Theory]
    [InlineData(false, 1f, 0.5f, true, 0.5f)]
    [InlineData(false, 1f, 1.2f, false, 0f)]  // ended
    [InlineData(true, 1f, 1.25f, true, 0.25f)] // wrapped
    [InlineData(false, 2f, 0.4f, true, 0.8f)]  // pitch plays faster
    [InlineData(false, 2f, 0.6f, false, 0f)]
    public void Advance_MovesTheClipOnWithoutMixing(bool loop, float pitch, float seconds, bool playing, float time)
    {
        var c = Channel(Constant(0.25f, 1f), loop);
        c.Pitch = pitch;
        c.Play();
        // Steps of 0.05 s, the last cut to what remains; the 1e-4 margin stops float rounding from
        // adding a sliver of a step. At pitch 2, 0.4 s moves the clip to 0.8, and 0.6 s runs past
        // its end.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.05f) _mixer.Advance(Math.Min(0.05f, seconds - t));

        Assert.Equal(playing, c.IsPlaying);
        Assert.Equal(time, c.Time, 3);
    }

    [Fact]
    public void Advance_EndsOneShots_HoldsPausedChannels_AndMatchesMixing()
    {
        var shots = Channel(Constant(0.25f, 1f));
        shots.PlayOneShot(Constant(0.25f, 0.1f));
        var paused = Channel(Constant(0.25f, 1f));
        paused.Play();
        paused.Pause();
        var advanced = Channel(Constant(0.25f, 1f));
        advanced.Pitch = 1.3f;
        advanced.Play();

        _mixer.Advance(0.3f);
        Assert.False(shots.IsPlaying);
        Assert.Equal(0f, paused.Time);
        // About 0.39 s: 0.3 s at pitch 1.3. Restarting and rendering the same span must land on
        // the same time.
        var byAdvance = advanced.Time;

        advanced.Stop();
        advanced.Play();
        _mixer.Render(0.3f);
        Assert.Equal(advanced.Time, byAdvance, 3);
    }
}
