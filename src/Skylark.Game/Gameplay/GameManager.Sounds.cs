using Skylark.Game.Audio;

namespace Skylark.Game.Gameplay;

/// <summary>The controller's sound operations: each one a direct forward to the sound manager.</summary>
public sealed partial class GameManager
{
    private static SoundsManager? Sounds => SoundsManager._SoundManager;

    public void MusicValueChanged(float mvalue)
    {
        if (Sounds != null) Sounds.musicSource.Volume = mvalue;
    }

    public void SoundValueChanged(float mvalue)
    {
        if (Sounds != null) Sounds.BtnClicksAS.Volume = mvalue;
    }

    public void NextMusicbtn() => Sounds?.NextMusic();

    public void MusicPause() => Sounds?.musicSource.Pause();

    public void PilotVoice(bool isOn) => Sounds?.PilotVoice(isOn);

    public void PilotVoicereward() => Sounds?.PilotVoice(true);

    public void PilotVoicerewardOFf() => Sounds?.PilotVoice(false);

    public void ShutDownThePilotVoice(bool isON)
    {
        isShutDownThePilotVoice = isON;
        Sounds?.BeepSound(!isON);
    }

    public void SeatBeltBeep(bool isON) => Sounds?.BeepSound(isON);

    public void BeepingOff()
    {
        if (Sounds != null) Sounds.isBeeping = false;
    }

    public void BackButtonsSound() => Sounds?.BackBtnSound();

    public void ChooseButtonsSound() => Sounds?.ChooseBtnSound();

    public void SelectButtonsSound() => Sounds?.SelectBtnSound();
}
