/*
 * Passes the controller's sound requests to the current SoundsManager, which the Sounds property
 * looks up afresh on each call. With no live manager the request is dropped silently, though
 * ShutDownThePilotVoice still records its flag.
 */
using Skylark.Game.Audio;

namespace Skylark.Game.Gameplay;

/// <summary>The controller's sound operations: each one forwards to the sound manager that lives.</summary>
public sealed partial class GameManager
{
    private static SoundsManager? Sounds
    {
        get
        {
            // A destroyed manager is turned into null here, because the callers' ?. and null
            // checks would not notice it.
            var live = SoundsManager._SoundManager;
            return live != null && !live.IsDestroyed ? live : null;
        }
    }

    partial void SoundManagerOnCreate()
    {
        var sounds = Sounds;
        if (sounds == null) return;
        sounds.isBeeping = true;
        sounds.SetMusicVolume(0.2f);
    }

    partial void SoundManagerNextMusic() => Sounds?.NextMusic();

    partial void SoundManagerPilotVoice(bool isOn) => Sounds?.PilotVoice(isOn);

    partial void SoundManagerMusicVolume(float volume)
    {
        var sounds = Sounds;
        if (sounds != null) sounds.musicSource.Volume = volume;
    }

    partial void SoundManagerClickVolume(float volume)
    {
        var sounds = Sounds;
        if (sounds != null) sounds.BtnClicksAS.Volume = volume;
    }

    partial void TimerPilotVoiceCue()
    {
        var sounds = Sounds;
        // Does nothing while the voice source is playing, so a repeated cue does not call
        // PilotVoice again mid-clip.
        if (sounds != null && !sounds.pilotVoiceSource.IsPlaying) sounds.PilotVoice(true);
    }

    public void NextMusicbtn() => Sounds?.NextMusic();

    public void MusicPause() => Sounds?.musicSource.Pause();

    public void PilotVoicereward() => Sounds?.PilotVoice(true);

    public void PilotVoicerewardOFf() => Sounds?.PilotVoice(false);

    public void ShutDownThePilotVoice(bool isON)
    {
        // While true, this flag stops TimerWait from starting the voice between seconds 30 and 32
        // of each minute; BeepSound gets the opposite value.
        isShutDownThePilotVoice = isON;
        Sounds?.BeepSound(!isON);
    }

    public void SeatBeltBeep(bool isON) => Sounds?.BeepSound(isON);

    public void BeepingOff()
    {
        var sounds = Sounds;
        if (sounds != null) sounds.isBeeping = false;
    }

    public void BackButtonsSound() => Sounds?.BackBtnSound();

    public void ChooseButtonsSound() => Sounds?.ChooseBtnSound();

    public void SelectButtonsSound() => Sounds?.SelectBtnSound();
}
