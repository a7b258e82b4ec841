using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;
using Skylark.Game.Audio;
using Skylark.Game.Content.Sounds;

namespace Skylark.Game.Content.Scenes;

/// <summary>The sound manager every scene carries; a later copy gives way to the one that lives.</summary>
internal static class SceneSounds
{
    /// <param name="firstMusic">What the music channel holds before anyone picks a track, so a first
    /// (re)start of silent music has something to play.</param>
    public static SoundsManager Build(AudioClip firstMusic, Slider? musicSlider = null, Slider? soundSlider = null)
    {
        var o = new SceneObject("SoundsManager");
        var music = Channel(o, "musicSource", volume: 0.5f);
        music.Loop = true;
        music.Clip = firstMusic;
        return o.AddComponent(new SoundsManager
        {
            musicSource = music,
            BtnClicksAS = Channel(o, "BtnClicksAS"),
            levelsAS = Channel(o, "levelsAS"),
            pilotVoiceSource = Channel(o, "pilotVoiceSource"),
            othersAS = Channel(o, "othersAS", volume: 0.8f),

            mainMenuBGMusicSound = GameSounds.mainMenuBGMusicSound,
            GamePlayBGMusicSounds = [.. GameSounds.GamePlayBGMusicSounds],
            gamePlaySound = GameSounds.gamePlaySound,
            chooseBtnSound = GameSounds.chooseBtnSound,
            selectBtnSound = GameSounds.selectBtnSound,
            backBtnSound = GameSounds.backBtnSound,
            awardSound = GameSounds.awardSound,
            levelComplete = GameSounds.levelComplete,
            levelFailedSound = GameSounds.levelFailedSound,
            victorySound = GameSounds.victorySound,
            coinCollectSound = GameSounds.coinCollectSound,
            checkPointSound = GameSounds.checkPointSound,
            pilotVoiceClip = GameSounds.pilotVoiceClip,
            beepSound = GameSounds.beepSound,

            musicSettingPanelSlider = musicSlider,
            soundSettingPanelSlider = soundSlider,
        });
    }

    /// <summary>The manager that will serve this scene: the one already living, else this scene's copy.</summary>
    public static SoundsManager Serving(SoundsManager own)
    {
        var live = SoundsManager._SoundManager;
        return live != null && !live.IsDestroyed ? live : own;
    }

    /// <summary>A click on the live manager's interface channel, if one lives.</summary>
    public static void Click(Action<SoundsManager> play)
    {
        var live = SoundsManager._SoundManager;
        if (live != null && !live.IsDestroyed) play(live);
    }

    private static SoundChannel Channel(SceneObject parent, string name, float volume = 1f) =>
        new SceneObject(name, parent).AddComponent(new SoundChannel { Volume = volume });
}
