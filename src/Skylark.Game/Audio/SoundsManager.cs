using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Audio;

/// <summary>
/// Plays the interface sounds, level jingles, pilot voice, warning beep and music. One lives at a
/// time and survives scene loads; a copy arriving with a later scene removes itself.
/// </summary>
public sealed class SoundsManager : Behaviour
{
    /// <summary>The live manager, or null.</summary>
    public static SoundsManager? _SoundManager;

    // Channels.
    public SoundChannel musicSource = null!;
    public SoundChannel BtnClicksAS = null!;
    public SoundChannel levelsAS = null!;
    public SoundChannel pilotVoiceSource = null!;
    public SoundChannel othersAS = null!;

    // Clips.
    public AudioClip mainMenuBGMusicSound = null!;
    public AudioClip[] GamePlayBGMusicSounds = [];
    public AudioClip gamePlaySound = null!;
    public AudioClip chooseBtnSound = null!;
    public AudioClip selectBtnSound = null!;
    public AudioClip backBtnSound = null!;
    public AudioClip awardSound = null!;
    public AudioClip levelComplete = null!;
    public AudioClip levelFailedSound = null!;
    public AudioClip victorySound = null!;
    public AudioClip coinCollectSound = null!;
    public AudioClip checkPointSound = null!;
    public AudioClip pilotVoiceClip = null!;
    public AudioClip beepSound = null!;

    // The settings panel of the scene this manager was created in.
    public Slider? musicSettingPanelSlider;
    public Slider? soundSettingPanelSlider;

    public int gamePlayMusicIndex;
    public bool isBeeping = true;

    private Action<float>? _musicSliderListener;
    private Action<float>? _soundSliderListener;

    // The music that plays and the music about to play: made ahead, everything else let go.
    private readonly ClipHold _music = new();

    /// <summary>A manager that has been destroyed, or is about to be, no longer counts.</summary>
    private static bool IsLive(SoundsManager? m) => m != null && !m.IsDestroyed && m.IsAttached && !m.Owner.IsDestroyed;

    protected override void OnCreate()
    {
        if (IsLive(_SoundManager) && _SoundManager != this)
        {
            Owner.Destroy();
            return;
        }
        _SoundManager = this;
        Owner.KeepAcrossLoads();
    }

    protected override void OnFirstActivate()
    {
        if (musicSettingPanelSlider != null)
        {
            _musicSliderListener = SetMusicVolume;
            musicSettingPanelSlider.OnValueChanged.Add(_musicSliderListener);
        }
        if (soundSettingPanelSlider != null)
        {
            _soundSliderListener = SetSoundVolume;
            soundSettingPanelSlider.OnValueChanged.Add(_soundSliderListener);
        }
        pilotVoiceSource.Clip = pilotVoiceClip;
        HoldMusic();
    }

    protected override void OnDestroying()
    {
        // The next scene's own manager takes over; its sliders must not keep calling this one.
        if (_musicSliderListener != null) musicSettingPanelSlider?.OnValueChanged.Remove(_musicSliderListener);
        if (_soundSliderListener != null) soundSettingPanelSlider?.OnValueChanged.Remove(_soundSliderListener);
        if (_SoundManager == this) _SoundManager = null;
        _music.Clear();
    }

    // ---- Music ------------------------------------------------------------------------------

    /// <summary>The gameplay track <see cref="NextMusic"/> moves on to while music plays.</summary>
    public AudioClip? UpcomingTrack =>
        GamePlayBGMusicSounds.Length > 0 ? GamePlayBGMusicSounds[Math.Clamp(gamePlayMusicIndex, 0, GamePlayBGMusicSounds.Length - 1)] : null;

    /// <summary>
    /// Holds what the music channel plays and, once the menu theme plays, the track the next flight
    /// starts with, so both are made ahead (in the menu, not while the splash starts). In a flight
    /// the track after the current one is made only when something is about to move on to it
    /// (<see cref="MakeNextMusicAhead"/>).
    /// </summary>
    private void HoldMusic()
    {
        var current = musicSource?.Clip;
        var menu = ReferenceEquals(current, mainMenuBGMusicSound) && musicSource!.IsPlayingClip;
        _music.Set(current, menu ? UpcomingTrack : null);
    }

    /// <summary>Starts making the track <see cref="NextMusic"/> would move on to, if it is not made.</summary>
    public void MakeNextMusicAhead()
    {
        var next = UpcomingTrack;
        if (next != null) _music.Add(next);
    }

    /// <summary>Restarts silent music; otherwise moves on to the next gameplay track, wrapping after the last.</summary>
    public void NextMusic()
    {
        if (!musicSource.IsPlaying)
        {
            musicSource.Play();
            HoldMusic();
            return;
        }
        musicSource.Stop();
        musicSource.Clip = GamePlayBGMusicSounds[gamePlayMusicIndex];
        musicSource.Play();
        gamePlayMusicIndex++;
        if (gamePlayMusicIndex >= GamePlayBGMusicSounds.Length) gamePlayMusicIndex = 0;
        HoldMusic();
    }

    public void PlayBGMainMenuMusic()
    {
        musicSource.Stop();
        musicSource.Clip = mainMenuBGMusicSound;
        musicSource.Play();
        HoldMusic();
    }

    public void playMainMenuSounds()
    {
        musicSource.Clip = mainMenuBGMusicSound;
        musicSource.Play();
        HoldMusic();
    }

    public void playMainMenuSounds(float temp)
    {
        playMainMenuSounds();
        musicSource.Volume = temp;
    }

    public void playGameplaySounds()
    {
        musicSource.Clip = gamePlaySound;
        musicSource.Play();
        HoldMusic();
    }

    public void playGameplaySounds(float temp)
    {
        playGameplaySounds();
        musicSource.Volume = temp;
    }

    public void SetMusicVolume(float volume) => musicSource.Volume = volume;

    // ---- Level sounds -----------------------------------------------------------------------

    public void playLevelCompleteSound()
    {
        levelsAS.Clip = levelComplete;
        levelsAS.Play();
    }

    public void LevelCompleteSound() => levelsAS.PlayOneShot(levelComplete);

    public void LevelFailedSound() => levelsAS.PlayOneShot(levelFailedSound);

    public void VictorySound() => levelsAS.PlayOneShot(victorySound);

    /// <summary>Only when nothing else sounds on the channel, so never over the looping beep.</summary>
    public void CoinCollectSound()
    {
        if (!othersAS.IsPlaying) othersAS.PlayOneShot(coinCollectSound);
    }

    public void CheckPointsSound() => othersAS.PlayOneShot(checkPointSound);

    public void BeepSound(bool isOn)
    {
        othersAS.Clip = beepSound;
        othersAS.Loop = isOn;
        if (isOn && isBeeping) othersAS.Play();
        else othersAS.Stop();
    }

    public void PilotVoice(bool isOn)
    {
        pilotVoiceSource.Volume = Preferences.GetFloat("Vol", 1f, 0f, 1f, Log);
        if (isOn) pilotVoiceSource.Play();
        else pilotVoiceSource.Pause();
    }

    // ---- Interface sounds ---------------------------------------------------------------------

    public void BackBtnSound() => BtnClicksAS.PlayOneShot(backBtnSound);

    public void ChooseBtnSound() => BtnClicksAS.PlayOneShot(chooseBtnSound);

    public void SelectBtnSound() => BtnClicksAS.PlayOneShot(selectBtnSound);

    public void AwardBtnSound() => BtnClicksAS.PlayOneShot(awardSound);

    /// <summary>Sets the click volume and, unless a click is already sounding, plays one as a sample.</summary>
    public void SetSoundVolume(float volume)
    {
        BtnClicksAS.Volume = volume;
        if (!BtnClicksAS.IsPlaying) ChooseBtnSound();
    }

    public void sfxVolume() => BtnClicksAS.Volume = Preferences.GetFloat("SFXVol", 1f, 0f, 1f, Log);

    public void changeVolume() => Mixer.Of(Runtime).ListenerVolume = Preferences.GetFloat("Vol", 1f, 0f, 1f, Log);

    public void SoundsOFF()
    {
        musicSource.Pause();
        BtnClicksAS.Volume = Preferences.GetFloat("SFXVol", 0f, 0f, 1f, Log);
        levelsAS.Pause();
    }

    public void SoundsON()
    {
        musicSource.Play();
        BtnClicksAS.Volume = Preferences.GetFloat("SFXVol", 1f, 0f, 1f, Log);
    }
}
