/*
 * Checks the game's central sound manager by what it does to its channels and by the samples the
 * mixer renders. Manager builds an object with five channels and constant-level clips, then runs
 * one frame so the component is activated. Because sounding clips add up, a single rendered sample
 * tells which of them play and at what volume. The manager publishes itself in a static field that
 * outlives a runtime, so Dispose must clear it before the next test builds its own.
 */
using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;
using Skylark.Game.Audio;

namespace Skylark.Game.Tests.Audio;

public sealed class SoundsManagerTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly Mixer _mixer;

    public SoundsManagerTests() => _mixer = Mixer.Of(_rt);

    public void Dispose()
    {
        // The static field is cleared after the runtime has gone. A manager left there would make
        // the next test's manager look like a second copy, which removes itself.
        _rt.Dispose();
        SoundsManager._SoundManager = null;
    }

    // Steady levels make it easy to tell from the mix which clips are sounding.
    private static AudioClip Level(string name, float level, float seconds = 1f) =>
        new(name, Enumerable.Repeat(level, Synth.SamplesFor(seconds)).ToArray());

    private static SoundChannel Channel(SceneObject parent, string name) =>
        new SceneObject(name, parent).AddComponent(new SoundChannel());

    /// <summary>
    /// Sliders are optional; without them the manager is activated unbound. The levels are chosen
    /// for adding up: music clips lie between 0.01 and 0.05, most effects at 0.1, coin and
    /// checkpoint at 0.2. The five-second music clips outlast the short renders.
    /// </summary>
    private SoundsManager Manager(string name = "Sounds", Slider? music = null, Slider? sound = null, AudioClip[]? tracks = null)
    {
        var o = new SceneObject(name);
        var m = new SoundsManager
        {
            musicSource = Channel(o, "music"),
            BtnClicksAS = Channel(o, "clicks"),
            levelsAS = Channel(o, "levels"),
            pilotVoiceSource = Channel(o, "pilot"),
            othersAS = Channel(o, "others"),
            mainMenuBGMusicSound = Level("menu", 0.01f, 5),
            GamePlayBGMusicSounds = tracks ?? [Level("track0", 0.02f, 5), Level("track1", 0.03f, 5), Level("track2", 0.04f, 5)],
            gamePlaySound = Level("gameplay", 0.05f, 5),
            chooseBtnSound = Level("choose", 0.1f, 0.5f),
            selectBtnSound = Level("select", 0.1f, 0.5f),
            backBtnSound = Level("back", 0.1f, 0.5f),
            awardSound = Level("award", 0.1f, 0.5f),
            levelComplete = Level("complete", 0.1f),
            levelFailedSound = Level("failed", 0.1f),
            victorySound = Level("victory", 0.1f),
            coinCollectSound = Level("coin", 0.2f, 0.3f),
            checkPointSound = Level("checkpoint", 0.2f, 0.3f),
            pilotVoiceClip = Level("pilot", 0.1f),
            beepSound = Level("beep", 0.1f),
            musicSettingPanelSlider = music,
            soundSettingPanelSlider = sound,
        };
        o.AddComponent(m);
        _rt.Frame(1 / 60f);
        return m;
    }

    // Read past the few milliseconds over which volume changes glide.
    private float Heard() => _mixer.Render(0.05f)[2000];

    [Fact]
    public void Creation_PublishesAndKeepsTheFirst_ASecondCopyRemovesItself()
    {
        var first = Manager("first");
        Assert.Same(first, SoundsManager._SoundManager);
        Assert.True(first.Owner.IsKeptAcrossLoads);

        // Manager runs a frame before returning, so the second copy has already removed itself by
        // the time it is inspected.
        var second = Manager("second");
        Assert.Same(first, SoundsManager._SoundManager);
        Assert.True(second.Owner.IsDestroyed);
        Assert.Null(_rt.Find("second"));
    }

    [Fact]
    public void Destroyed_CountsAsEmpty_AndTheNextSceneManagerTakesOver()
    {
        // An empty scene is registered so that the load further down has a target; the replacement
        // manager must survive that load.
        _rt.Scenes.Register(0, "a", _ => { });
        var first = Manager("first");
        first.Owner.Destroy();
        _rt.Frame(1 / 60f);
        Assert.Null(SoundsManager._SoundManager);

        var next = Manager("next");
        Assert.Same(next, SoundsManager._SoundManager);
        _rt.Scenes.LoadNow(0);
        Assert.False(next.Owner.IsDestroyed);
        Assert.Same(next, SoundsManager._SoundManager);
    }

    [Fact]
    public void FirstActivation_BindsTheSlidersAndLoadsThePilotVoice()
    {
        var panel = new SceneObject("panel");
        var music = new SceneObject("music slider", panel).AddComponent(new Slider());
        var sound = new SceneObject("sound slider", panel).AddComponent(new Slider());
        var m = Manager(music: music, sound: sound);
        Assert.Same(m.pilotVoiceClip, m.pilotVoiceSource.Clip);

        // Assigning the value alone has to reach the channel, which proves the listener is
        // attached. The sound slider also starts a sample click, the music slider only sets a
        // level.
        music.Value = 0.3f;
        Assert.Equal(0.3f, m.musicSource.Volume);
        sound.Value = 0.6f;
        Assert.Equal(0.6f, m.BtnClicksAS.Volume);
        Assert.True(m.BtnClicksAS.IsPlaying);

        // A destroyed manager leaves the sliders alone.
        m.Owner.Destroy();
        _rt.Frame(1 / 60f);
        Assert.Equal(0, music.OnValueChanged.Count);
        Assert.Equal(0, sound.OnValueChanged.Count);
    }

    [Fact]
    public void NextMusic_WhilePlaying_RotatesThroughTheTracksAndWraps()
    {
        var m = Manager();
        // NextMusic moves on only while music is playing, so the menu theme is started first.
        m.PlayBGMainMenuMusic();
        var heard = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            m.NextMusic();
            heard.Add(m.musicSource.Clip!.Name);
        }
        Assert.Equal(["track0", "track1", "track2", "track0"], heard);
        // The index names the track that comes next: it starts at 0, goes 1, 2, 0 and then 1 after
        // the fourth call, while track0 is playing.
        Assert.Equal(1, m.gamePlayMusicIndex);
    }

    /// <summary>Waits for a worker to finish a clip something asked for (reading it would make it).</summary>
    internal static void WaitMade(AudioClip clip) => Assert.True(SpinWait.SpinUntil(() => clip.IsReady, 10_000), clip.Name + " was not made ahead.");

    [Fact]
    public void Music_MakesAheadWhatPlaysAndWhatComesNext_SoATrackChangeFindsItReady()
    {
        // Counts how often each track's samples are made. The factories may run on worker threads,
        // hence the interlocked increment.
        var made = new int[3];
        AudioClip Track(int i) => AudioClip.OnDemand("track" + i, () =>
        {
            Interlocked.Increment(ref made[i]);
            return Enumerable.Repeat(0.02f + 0.01f * i, Synth.SamplesFor(5)).ToArray();
        });
        var m = Manager(tracks: [Track(0), Track(1), Track(2)]);
        var tracks = m.GamePlayBGMusicSounds;
        bool[] Resident() => [.. tracks.Select(t => t.IsResident)];

        // The menu theme plays, and the track the flight starts with is made ahead; no other.
        m.PlayBGMainMenuMusic();
        // Residency is checked before the wait, so it has to hold from the moment a clip is asked
        // for; IsReady tells when its samples exist.
        Assert.Equal([true, false, false], Resident());
        WaitMade(tracks[0]);
        // The flight starts: heard in the first block mixed, nothing waited for.
        m.NextMusic();
        Assert.Equal(0.02f, Heard(), 4);
        Assert.Equal([true, false, false], Resident());

        // Asked ahead (the reward's ad, a reload), the next track is ready when the music moves on,
        // and the one left behind lets go of its samples.
        m.MakeNextMusicAhead();
        WaitMade(tracks[1]);
        m.NextMusic();
        Assert.Equal(0.03f, Heard(), 4);
        Assert.Equal([false, true, false], Resident());

        // Not asked ahead: the change still does not wait; the track sounds once its worker is done.
        m.NextMusic();
        // The channel counts as playing although the track's samples may not be finished yet.
        Assert.True(m.musicSource.IsPlayingClip);
        WaitMade(tracks[2]);
        Assert.Equal(0.04f, Heard(), 4);
        // Asking ahead and playing must share one result, so no track is made twice.
        Assert.Equal([1, 1, 1], made);

        // Destroying the manager must also release the track it was still holding.
        m.Owner.Destroy();
        _rt.Frame(1 / 60f);
        Assert.Equal([false, false, false], Resident());
    }

    [Fact]
    public void NextMusic_WhileSilent_RestartsTheCurrentClipWithoutAdvancing()
    {
        var m = Manager();
        m.playGameplaySounds();
        // Moves playback half a second in, so that a time of 0 after NextMusic can only come from
        // a restart.
        _mixer.Render(0.5f);
        m.musicSource.Pause();

        m.NextMusic();
        Assert.Equal("gameplay", m.musicSource.Clip!.Name);
        Assert.True(m.musicSource.IsPlaying);
        Assert.Equal(0f, m.musicSource.Time);
        Assert.Equal(0, m.gamePlayMusicIndex);
    }

    [Fact]
    public void MusicOperations_SetClipAndVolume()
    {
        var m = Manager();
        m.playMainMenuSounds(0.5f);
        Assert.Equal(("menu", 0.5f), (m.musicSource.Clip!.Name, m.musicSource.Volume));
        m.playGameplaySounds(0.2f);
        Assert.Equal(("gameplay", 0.2f), (m.musicSource.Clip!.Name, m.musicSource.Volume));
        m.SetMusicVolume(0.7f);
        // The gameplay clip's level of 0.05 times the volume 0.7 gives 0.035.
        Assert.Equal(0.05f * 0.7f, Heard(), 4);
    }

    [Fact]
    public void CoinCollect_IsSilentWhileTheBeepLoops()
    {
        var m = Manager();
        m.BeepSound(true);
        m.CoinCollectSound();
        // Only the beep's 0.1 is heard; a coin on top would make it 0.3.
        Assert.Equal(0.1f, Heard(), 4);

        // Beep and coin share the others channel, so it must be stopped before a coin can sound
        // again.
        m.BeepSound(false);
        Assert.False(m.othersAS.IsPlaying);
        m.CoinCollectSound();
        m.CoinCollectSound(); // the first coin still sounds: no second one on top
        Assert.Equal(0.2f, Heard(), 4);
        m.CheckPointsSound(); // checkpoints always sound
        // The coin lasts 0.3 s and the reading above used up only 0.05 s of it, so coin and
        // checkpoint add up to 0.4.
        Assert.Equal(0.4f, Heard(), 4);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Beep_LoopsOnlyWhenOnAndAllowed(bool isOn, bool isBeeping, bool plays)
    {
        var m = Manager();
        m.isBeeping = isBeeping;
        m.BeepSound(isOn);
        // The clip is assigned in all three cases and looping follows isOn alone; only playing
        // needs both flags.
        Assert.Same(m.beepSound, m.othersAS.Clip);
        Assert.Equal(isOn, m.othersAS.Loop);
        Assert.Equal(plays, m.othersAS.IsPlaying);
    }

    [Fact]
    public void PilotVoice_PlaysAndPausesAtTheStoredVolume()
    {
        var m = Manager();
        // A level other than 1 is set first, so the check shows that PilotVoice replaces the
        // volume, with 1 when nothing is stored.
        m.pilotVoiceSource.Volume = 0.2f;
        m.PilotVoice(true);
        Assert.Equal(1f, m.pilotVoiceSource.Volume);
        Assert.True(m.pilotVoiceSource.IsPlaying);
        _mixer.Render(0.25f);
        m.PilotVoice(false);
        Assert.False(m.pilotVoiceSource.IsPlaying);
        // The voice is paused, not rewound: its position stays at the 0.25 s rendered.
        Assert.Equal(0.25f, m.pilotVoiceSource.Time, 3);
    }

    [Fact]
    public void SetSoundVolume_AddsASampleClickOnlyWhenNoneIsSounding()
    {
        var m = Manager();
        m.SetSoundVolume(0.5f);
        // One click of level 0.1 at volume 0.5. The second call finds it still sounding and only
        // changes its volume, giving 0.08; another click on top would give 0.16.
        Assert.Equal(0.05f, Heard(), 4);

        m.SetSoundVolume(0.8f);
        Assert.Equal(0.8f, m.BtnClicksAS.Volume);
        Assert.Equal(0.08f, Heard(), 4); // still one click, now louder
    }

    [Fact]
    public void SoundsOffAndOn_WithNothingStored_MuteAndRestoreClicks()
    {
        var m = Manager();
        m.playMainMenuSounds();
        // The levels channel is started by hand so that SoundsOFF has something besides the music
        // to stop.
        m.levelsAS.Clip = m.levelComplete;
        m.levelsAS.Play();

        m.SoundsOFF();
        Assert.Equal(0f, m.BtnClicksAS.Volume);
        Assert.False(m.musicSource.IsPlaying);
        Assert.False(m.levelsAS.IsPlaying);

        m.SoundsON();
        Assert.Equal(1f, m.BtnClicksAS.Volume);
        Assert.True(m.musicSource.IsPlaying);
    }

    [Fact]
    public void StoredVolumeKeys_AreRead()
    {
        var m = Manager();
        // The keys are written after activation, so each method has to read its key when called.
        // "SFXVol" sets the clicks channel, "Vol" the listener volume of the whole mix.
        _rt.Preferences.SetFloat("SFXVol", 0.4f);
        _rt.Preferences.SetFloat("Vol", 0.3f);
        m.sfxVolume();
        Assert.Equal(0.4f, m.BtnClicksAS.Volume);
        m.changeVolume();
        Assert.Equal(0.3f, _mixer.ListenerVolume);
    }

    [Fact]
    public void LevelSounds_OverlapOnTheLevelsChannel()
    {
        var m = Manager();
        m.playLevelCompleteSound();
        Assert.Same(m.levelComplete, m.levelsAS.Clip);
        m.VictorySound();
        m.LevelFailedSound();
        // Three clips of 0.1 sounding together give 0.3; if each replaced the one before, 0.1
        // would be left.
        Assert.Equal(0.3f, Heard(), 4);
    }
}
