using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Audio;

/// <summary>The settings panel's master and music volume sliders (stored), plus quit and link buttons.</summary>
public sealed class CustomChanges : Behaviour
{
    public Slider mainVolumeSlider = null!;
    public Slider musicVolumeSlider = null!;
    public SoundChannel musicVolume = null!;
    public SoundChannel garageMusicVolume = null!;

    protected override void OnFirstActivate()
    {
        var master = Preferences.GetFloat("MasterVolume", 1f);
        Mixer.Of(Runtime).ListenerVolume = master;
        // Showing the stored value is not a change by the player: nothing is written back.
        mainVolumeSlider.SetValueWithoutNotify(master);

        var music = Preferences.GetFloat("MusicVolume", 1f);
        garageMusicVolume.Volume = music;
        musicVolumeSlider.SetValueWithoutNotify(music);
    }

    public void SetVolume()
    {
        var value = mainVolumeSlider.Value;
        Mixer.Of(Runtime).ListenerVolume = value;
        Preferences.SetFloat("MasterVolume", value);
        Preferences.Save();
    }

    public void SetMusicVolume()
    {
        var value = musicVolumeSlider.Value;
        musicVolume.Volume = value;
        garageMusicVolume.Volume = value;
        Preferences.SetFloat("MusicVolume", value);
        Preferences.Save();
    }

    public void ExitGame()
    {
        Preferences.Save();
        Runtime.Quit();
    }

    public void OpenLink(string url)
    {
        if (!Runtime.Device.OpenUrl(url)) Log.Line($"Not a web address, not opened: {url}");
    }
}
