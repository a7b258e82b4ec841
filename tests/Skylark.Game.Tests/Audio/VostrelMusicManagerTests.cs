/*
 * Drives the playlist player through whole frames and checks its track number, channel and
 * announcements. Fixture puts a channel, a listener and the manager on one object, fills the list
 * and runs the first frame. Its Seconds method then alternates runtime frames with mixer time,
 * which fades and the automatic advance to the next track both need. Tests of on-demand tracks
 * also follow which clips are held in memory, and the duplicate test builds its own runtime
 * because it needs two managers.
 */
using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Game.Audio;

namespace Skylark.Game.Tests.Audio;

/// <summary>The playlist player: track arithmetic, fades, mute, shuffle and announcements.</summary>
public class VostrelMusicManagerTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Records the announcements that reach the manager's object.</summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = new();

        /// <summary>
        /// Nothing subscribes this class to the manager: announcements find these methods by name,
        /// so the names must match the messages exactly.
        /// </summary>
        public void MusicManager_Play() => Heard.Add("Play");

        public void MusicManager_Pause() => Heard.Add("Pause");

        public void MusicManager_ChangeTrack() => Heard.Add("ChangeTrack");

        public void MusicManager_Mute() => Heard.Add("Mute");
    }

    private sealed class Fixture : IDisposable
    {
        public Fixture(int tracks, bool recycle = true, float seconds = 2f, Func<int, AudioClip>? track = null)
        {
            Rt = new Runtime();
            var o = new SceneObject("Playlist");
            Channel = o.AddComponent(new SoundChannel());
            Heard = o.AddComponent<Listener>();
            // Loading from resources is off, so the list holds just the tracks added below and
            // their numbers are predictable.
            Music = o.AddComponent(new VostrelMusicManager { loadFromResources = false, dontDestroyOnLoad = false, recycle = recycle });
            for (var i = 0; i < tracks; i++)
                Music.AddToPlayList(track?.Invoke(i) ?? new AudioClip("track" + i, new float[(int)(AudioClip.SampleRate * seconds)]));
            Rt.Frame(Dt);
        }

        public Runtime Rt { get; }
        public SoundChannel Channel { get; }
        public Listener Heard { get; }
        public VostrelMusicManager Music { get; }

        /// <summary>Frames with the mixer advanced as the headless loop advances it, so clips play on and end.</summary>
        public void Seconds(float s)
        {
            // Rounding keeps the frame count exact where the division falls just short: 0.05 s
            // must give 3 frames, not 2.
            for (var i = 0; i < (int)MathF.Round(s / Dt); i++)
            {
                // The frame runs before the mixer moves on, so a clip that ends in the last step
                // is noticed only in the next frame.
                Rt.Frame(Dt);
                Mixer.Of(Rt).Advance(Dt);
            }
        }

        public void Dispose() => Rt.Dispose();
    }

    [Theory]
    [InlineData(-1, true, 2)]
    [InlineData(7, true, 1)]
    [InlineData(-4, true, 2)]
    [InlineData(-1, false, -1)]
    [InlineData(7, false, -1)]
    [InlineData(2, false, 2)]
    public void Previous_And_Next_WrapOrStopAsTheRecycleSettingSays(int target, bool recycle, int expected)
    {
        // Reaching a track number: from track 0, step by step to the target with Next or Previous.
        using var f = new Fixture(3, recycle);
        Assert.Equal(0, f.Music.CurrentTrackNumber());
        var steps = Math.Abs(target);
        // Stops as soon as there is no current track. With three tracks and recycling, seven steps
        // forward end on 1 and four back go 2, 1, 0, 2; without recycling, the third step forward
        // already gives -1.
        for (var i = 0; i < steps && f.Music.CurrentTrackNumber() >= 0; i++)
        {
            if (target < 0) f.Music.Previous();
            else f.Music.Next();
        }
        Assert.Equal(expected, f.Music.CurrentTrackNumber());
    }

    [Fact]
    public void NextOnTheLastTrackWithoutRecycle_PlayingStartsOverPausedEndsWithNoTrack()
    {
        using (var playing = new Fixture(3, recycle: false))
        {
            playing.Music.Next();
            playing.Music.Next();
            playing.Music.Play();
            // Plays well into the last track, so the time below 0.1 further down shows a start
            // from the beginning.
            playing.Seconds(0.2f);
            playing.Music.Next();
            Assert.Equal(0, playing.Music.CurrentTrackNumber());
            Assert.True(playing.Music.IsPlaying());
            Assert.Same(playing.Music.playList[0], playing.Channel.Clip);
            Assert.True(playing.Channel.Time < 0.1f);
        }
        using var paused = new Fixture(3, recycle: false);
        paused.Music.Next();
        paused.Music.Next();
        paused.Music.Next();
        Assert.Equal(-1, paused.Music.CurrentTrackNumber());
        // With no current track the player does not count as paused either.
        Assert.False(paused.Music.IsPaused());
    }

    [Fact]
    public void EmptyList_PlayLeavesNoTrackAndSilence()
    {
        using var f = new Fixture(0);
        f.Music.Play();
        f.Seconds(0.1f);
        Assert.Equal(-1, f.Music.CurrentTrackNumber());
        Assert.False(f.Music.IsPlaying());
        Assert.False(f.Channel.IsPlayingClip);
    }

    [Fact]
    public void Pause_FadesOut_PlayDuringTheFadeFadesBackIn_AndAStoppedTrackResumesWhereItWas()
    {
        // Ten-second clips keep the automatic advance out of this test.
        using var f = new Fixture(2, seconds: 10f);
        f.Music.SetVolume(0.8f);
        // From silence the track starts at full volume.
        f.Music.Play();
        f.Seconds(0.05f);
        Assert.Equal(0.8f, f.Channel.Volume, 3);
        f.Seconds(1.5f);

        f.Music.Pause();
        var at = f.Music.saveTime;
        Assert.InRange(at, 1.4f, 1.7f);
        f.Seconds(0.5f);
        // Halfway through the one-second fade-out, 0.8 has dropped to about 0.4.
        Assert.InRange(f.Channel.Volume, 0.3f, 0.5f);
        f.Music.Play();
        // Playing again goes back to the position saved at the pause, so the half second heard
        // during the fade is repeated.
        Assert.Equal(at, f.Channel.Time, 2);
        f.Seconds(0.25f);
        Assert.InRange(f.Channel.Volume, 0.3f, 0.5f);
        f.Seconds(0.4f);
        Assert.Equal(0.8f, f.Channel.Volume, 3);

        f.Music.Pause();
        at = f.Music.saveTime;
        // Just longer than the fade-out, so the channel has really stopped and Play must start it
        // again.
        f.Seconds(1.1f);
        Assert.False(f.Channel.IsPlayingClip);
        Assert.True(f.Music.IsPaused());
        f.Music.Play();
        Assert.Equal(at, f.Channel.Time, 2);
        Assert.True(f.Channel.IsPlayingClip);
    }

    [Fact]
    public void FadeOut_EndVolumeIsCappedAtALoweredVolume()
    {
        using var f = new Fixture(1, seconds: 10f);
        // Without a fade-in, Play leaves no fade of its own running to mix with the one set up by
        // hand below.
        f.Music.SetFadeIn(0f);
        f.Music.Play();
        f.Seconds(0.1f);
        f.Music.fadeTime = 2f;
        // The fade is stamped with the current clock and lasts 2 s, so it is still under way when
        // the lowered volume of 0.2 has to pull its end down from 0.9.
        f.Music.fadeStartTime = f.Rt.Clock.Time;
        f.Music.fadeStartVolume = 0.5f;
        f.Music.fadeEndVolume = 0.9f;
        f.Music.SetVolume(0.2f);
        f.Seconds(0.05f);
        Assert.Equal(0.2f, f.Music.fadeEndVolume);
    }

    [Fact]
    public void AClipThatEnds_AdvancesToTheNextTrack()
    {
        using var f = new Fixture(3, seconds: 0.5f);
        f.Music.SetFadeIn(0f);
        f.Music.Play();
        // The 0.5 s clip ends and the next one is about 0.2 s in. Another 0.7 s runs past that
        // one's end too, where the player now stays on track 1, silent.
        f.Seconds(0.7f);
        Assert.Equal(1, f.Music.CurrentTrackNumber());
        Assert.True(f.Channel.IsPlayingClip);
        f.Music.NoAutoAdvance();
        f.Seconds(0.7f);
        Assert.Equal(1, f.Music.CurrentTrackNumber());
        Assert.False(f.Music.IsPlaying());
    }

    [Fact]
    public void TracksMadeOnDemand_ThePlayingAndTheNextAreMadeAhead_SoTheAdvanceHasNoGap()
    {
        var made = new int[3];
        AudioClip Track(int i) => AudioClip.OnDemand("track" + i, () =>
        {
            Interlocked.Increment(ref made[i]);
            // The levels 0.1, 0.2 and 0.3 tell the tracks apart in the mix.
            return Enumerable.Repeat(0.1f * (i + 1), Synth.SamplesFor(0.5)).ToArray();
        });
        using var f = new Fixture(3, track: Track);
        var tracks = Enumerable.Range(0, 3).Select(i => f.Music.GetPlayListClip(i)!).ToArray();
        bool[] Resident() => [.. tracks.Select(t => t.IsResident)];
        // Idle: only what Play starts.
        Assert.Equal([true, false, false], Resident());

        f.Music.SetFadeIn(0f);
        f.Music.Play();
        // Only playing asks for the following track as well; an idle player holds just the current
        // one.
        Assert.Equal([true, true, false], Resident());
        SoundsManagerTests.WaitMade(tracks[0]);
        SoundsManagerTests.WaitMade(tracks[1]);
        // 33 frames, just past the end of the half-second clip, so exactly one advance happens.
        f.Seconds(0.55f);
        // The advance paused, moved and played: the track it moved to was held throughout, not made again.
        Assert.Equal(1, f.Music.CurrentTrackNumber());
        Assert.Equal([false, true, true], Resident());
        Assert.Equal(1, made[1]);
        // The first block after the advance already holds the next track (at the player's volume 0.5).
        Assert.Equal(0.5f * 0.2f, Mixer.Of(f.Rt).Render(0.05f)[2000], 3);

        f.Music.Owner.Destroy();
        f.Rt.Frame(Dt);
        Assert.Equal([false, false, false], Resident());
    }

    [Fact]
    public void FadeSetters_AcceptTenAndRefuseMore()
    {
        using var f = new Fixture(1);
        f.Music.SetFadeIn(10f);
        Assert.Equal(10f, f.Music.fadeInTime);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => f.Music.SetFadeIn(10.5f));
        Assert.Contains("Fade in time out of range: 10.5", e.Message);
        // A refused value must leave the earlier setting in place; 10 itself is still accepted.
        Assert.Equal(10f, f.Music.fadeInTime);
        var o = Assert.Throws<ArgumentOutOfRangeException>(() => f.Music.SetFadeOut(-1f));
        Assert.Contains("Fade out time out of range: -1", o.Message);
        Assert.Equal(1f, f.Music.fadeOutTime);
    }

    [Fact]
    public void ToggleMute_TwiceRestoresTheVolume()
    {
        using var f = new Fixture(1);
        f.Music.SetVolume(0.3f);
        f.Music.ToggleMute();
        Assert.Equal(0.3f, f.Music.saveVolume);
        Assert.Equal(0f, f.Music.volume);
        f.Music.ToggleMute();
        Assert.Equal(0.3f, f.Music.volume);
        // While muted, saveVolume keeps the level to return to; -1 means that nothing is saved.
        Assert.Equal(-1f, f.Music.saveVolume);
        Assert.Contains("Mute", f.Heard.Heard);
    }

    [Fact]
    public void Shuffle_OfTwoTracksAlwaysSwapsThem()
    {
        // A shuffle that kept the order half the time would get through one run easily, but
        // through five only about once in 32.
        for (var run = 0; run < 5; run++)
        {
            using var f = new Fixture(2);
            var (a, b) = (f.Music.playList[0], f.Music.playList[1]);
            f.Music.Shuffle();
            Assert.Same(b, f.Music.playList[0]);
            Assert.Same(a, f.Music.playList[1]);
        }
    }

    [Fact]
    public void Announcements_ReachTheObjectsBehavioursAndCanBeLogged()
    {
        using var f = new Fixture(2);
        f.Music.logControlMessages = true;
        // Drops what was announced during set-up, so the list below holds only what Next sends, in
        // order.
        f.Heard.Heard.Clear();
        f.Music.Next();
        Assert.Equal(["ChangeTrack", "Pause"], f.Heard.Heard);
        Assert.Contains(f.Rt.Log.Entries, e => e.Text == "Control Message: \"MusicManager_ChangeTrack\"");
    }

    [Fact]
    public void Duplicate_KeptManagerStaysAndTheNewOneGoes()
    {
        using var rt = new Runtime();
        // Both managers exist before the first frame, and the one created first must win. Unlike
        // in Fixture, dontDestroyOnLoad stays at its default here.
        var first = new SceneObject("First").AddComponent(new VostrelMusicManager { loadFromResources = false });
        var second = new SceneObject("Second").AddComponent(new VostrelMusicManager { loadFromResources = false });
        rt.Frame(Dt);
        Assert.Same(first, VostrelMusicManager.instance);
        Assert.True(second.Owner.IsDestroyed);
        Assert.Contains(rt.Log.Entries, e => e.Text.StartsWith("Duplicate singleton Second", StringComparison.Ordinal) && e.Text.EndsWith(" created; destroying it now", StringComparison.Ordinal));
    }

    [Fact]
    public void Resources_LoadTheGamesMusicOnceEach()
    {
        using var f = new Fixture(0);
        var added = f.Music.LoadClipsFromResources("");
        Assert.True(added >= 2);
        // These clips came in with the first call, so none is added again. The lower bound above
        // lets the game's music grow without breaking the test.
        Assert.Equal(0, f.Music.LoadClipsFromResources("Music/"));
        Assert.False(f.Music.LoadClipFromResources("no such clip"));
        Assert.Null(f.Music.GetPlayListClip(99));
    }
}
