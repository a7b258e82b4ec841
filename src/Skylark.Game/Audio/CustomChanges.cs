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

    /// <summary>The main menu's music level until the player sets one.</summary>
    public const float MenuMusicLevel = 0.5f;

    /// <summary>
    /// The level a scene's music plays at: the player's stored music volume once there is one,
    /// else the scene's own level.
    /// </summary>
    public static float MusicLevel(Runtime runtime, float sceneLevel) =>
        runtime.Preferences.HasKey("MusicVolume")
            ? runtime.Preferences.GetFloat("MusicVolume", 1f, 0f, 1f, runtime.Log)
            : sceneLevel;

    protected override void OnFirstActivate()
    {
        // A bad stored value is clamped or defaulted (one error line), so what the sliders show is what plays.
        var master = Preferences.GetFloat("MasterVolume", 1f, 0f, 1f, Log);
        Mixer.Of(Runtime).ListenerVolume = master;
        // Showing the stored value is not a change by the player: nothing is written back.
        mainVolumeSlider.SetValueWithoutNotify(master);

        // The music itself follows the stored choice too, not only the slider; until the player
        // has chosen, the slider shows the menu's own level, which is what plays.
        var music = MusicLevel(Runtime, MenuMusicLevel);
        garageMusicVolume.Volume = music;
        musicVolume.Volume = music;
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
