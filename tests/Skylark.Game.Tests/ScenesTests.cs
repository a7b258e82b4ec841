/*
 * Runs the game's real scenes headless and checks what each contains, how its buttons move between
 * scenes and panels, and how sound settings carry over. Boot registers the scenes, marks the
 * player as returning and loads scene 0; a test then either waits out the splash or loads the menu
 * (1) or gameplay (2) directly. Many tests end by requiring an empty error text, so an error
 * logged anywhere on the way fails them.
 */
using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;
using Skylark.Game.Audio;

namespace Skylark.Game.Tests;

public class ScenesTests
{
    /// <summary>
    /// The returning-player state has to be stored before a scene loads, or the menu would open its
    /// first-start name panel in place of HomePanel. The caller disposes the runtime.
    /// </summary>
    private static Runtime Boot()
    {
        var rt = new Runtime();
        GameSetup.Register(rt);
        TestKit.ReturningPlayer(rt);
        rt.Scenes.LoadNow(0);
        return rt;
    }

    [Fact]
    public void HeadlessBoot_EndsInTheMenuWithoutErrors()
    {
        using var rt = Boot();
        TestKit.RunSeconds(rt, 6f);

        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        Assert.Equal("", TestKit.Errors(rt));
        // The diagnostics came along from the boot scene, the display still hidden.
        Assert.True(TestKit.Find(rt, "Services").IsKeptAcrossLoads);
        Assert.False(TestKit.Find(rt, "FrameRate").IsDestroyed);
        Assert.False(TestKit.Find(rt, "FPS").ActiveSelf);
        Assert.True(TestKit.Find(rt, "HomePanel").ActiveInHierarchy);
        Assert.False(TestKit.Find(rt, "SettingsPanel").ActiveInHierarchy);
        // The splash scene's own canvas must be gone, although the services object from the same
        // scene is kept.
        Assert.Null(rt.Find("SplashCanvas"));
    }

    /// <summary>
    /// The two panels exclude each other: opening settings hides the home panel, and going back
    /// reverses that.
    /// </summary>
    [Fact]
    public void Menu_SettingsButtonOpensSettingsAndBackReturns()
    {
        using var rt = Boot();
        rt.Scenes.LoadNow(1);
        rt.Frame(1f / 60f);
        Assert.NotNull(rt.Find("mainVolumeSlider"));
        Assert.NotNull(rt.Find("musicVolumeSlider"));

        TestKit.Click(rt, TestKit.Find(rt, "SettingsButton"));
        Assert.True(TestKit.Find(rt, "SettingsPanel").ActiveInHierarchy);
        Assert.False(TestKit.Find(rt, "HomePanel").ActiveInHierarchy);

        TestKit.Click(rt, TestKit.Find(rt, "SettingsBackButton"));
        Assert.False(TestKit.Find(rt, "SettingsPanel").ActiveInHierarchy);
        Assert.True(TestKit.Find(rt, "HomePanel").ActiveInHierarchy);
        Assert.Equal("", TestKit.Errors(rt));
    }

    [Fact]
    public void Gameplay_BackToMenuButtonLoadsTheMenu()
    {
        using var rt = Boot();
        rt.Scenes.LoadNow(2);
        TestKit.RunSeconds(rt, 1f);
        Assert.Equal(2, rt.Scenes.ActiveBuildIndex);

        TestKit.Click(rt, TestKit.Find(rt, "BackToMenuButton"));
        // The button's load is given one frame to take effect before the active scene is checked.
        rt.Frame(1f / 60f);
        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        Assert.Equal("", TestKit.Errors(rt));
    }

    [Fact]
    public void Gameplay_FlyAgainRestartsTheSceneAtOnce()
    {
        using var rt = Boot();
        rt.Scenes.LoadNow(2);
        rt.Frame(1f / 60f);
        var loads = rt.Scenes.LoadCount;

        TestKit.Click(rt, TestKit.Find(rt, "FlyAgainButton"));
        // No frame runs between click and check, so the reload must happen inside the click
        // itself, without the loading panel being shown.
        Assert.Equal(loads + 1, rt.Scenes.LoadCount);
        Assert.Equal(2, rt.Scenes.ActiveBuildIndex);
        Assert.False(TestKit.Find(rt, "LoadingPanel2").ActiveSelf);
    }

    [Fact]
    public void SoundManager_BootCopyServesTheMenuAndTheMenuCopyGivesWay()
    {
        using var rt = Boot();
        var boot = SoundsManager._SoundManager;
        Assert.NotNull(boot);
        // Each channel sits on its own child object directly under the manager, so keeping the
        // manager across loads keeps the channels too.
        foreach (var channel in new[] { boot.musicSource, boot.BtnClicksAS, boot.levelsAS, boot.pilotVoiceSource, boot.othersAS })
            Assert.Equal(channel.Owner.Parent, boot.Owner);
        Assert.Equal(3, boot.GamePlayBGMusicSounds.Length);

        TestKit.RunSeconds(rt, 6f);
        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        Assert.Same(boot, SoundsManager._SoundManager);
        // The menu scene's copy must have removed itself, leaving the boot copy as the only object
        // of that name.
        Assert.Single(rt.AllObjects(), o => o.Name == "SoundsManager");
        // The settings panel's music slider drives the manager that lives.
        Assert.Same(boot.musicSource, rt.FindComponent<CustomChanges>()!.musicVolume);
    }

    /// <summary>
    /// The volume is stored before the runtime exists, so that the first read already finds 0.1.
    /// Source and slider must both show it, in the menu and again after gameplay is loaded.
    /// </summary>
    [Fact]
    public void StoredMusicVolume_IsWhatTheMusicPlaysAt_InTheMenuAndInFlight()
    {
        var prefs = Skylark.Engine.Storage.Preferences.InMemory();
        prefs.SetFloat("MusicVolume", 0.1f);
        prefs.SetInt("modenum", 1);
        using var rt = new Runtime(new RuntimeOptions { Preferences = prefs });
        GameSetup.Register(rt);
        rt.Scenes.LoadNow(0);
        TestKit.RunSeconds(rt, 6f);
        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        var music = SoundsManager._SoundManager!.musicSource;
        Assert.True(music.IsPlaying);
        // Exact comparison works because the stored value is expected to arrive unscaled.
        Assert.Equal(0.1f, music.Volume);
        Assert.Equal(0.1f, TestKit.Find(rt, "musicVolumeSlider").GetComponent<Slider>()!.Value);

        rt.Scenes.LoadNow(2);
        TestKit.RunSeconds(rt, 0.5f);
        Assert.Equal(0.1f, SoundsManager._SoundManager!.musicSource.Volume);
        Assert.Equal(0.1f, TestKit.Find(rt, "musicSlider").GetComponent<Slider>()!.Value);
        Assert.Equal("", TestKit.Errors(rt));
    }

    /// <summary>
    /// With no boot scene run first, the static reference can only be filled by the gameplay
    /// scene's own manager within the first frame.
    /// </summary>
    [Fact]
    public void SoundManager_GameplaySceneBringsItsOwnWhenNoneLives()
    {
        using var rt = new Runtime();
        GameSetup.Register(rt);
        rt.Scenes.LoadNow(2);
        rt.Frame(1f / 60f);
        Assert.NotNull(SoundsManager._SoundManager);
        Assert.Equal("SoundsManager", SoundsManager._SoundManager.Owner.Name);
        Assert.Equal("", TestKit.Errors(rt));
    }

    [Fact]
    public void Menu_VolumeSliderStoresMasterVolumeAndQuitEndsTheGame()
    {
        using var rt = Boot();
        rt.Scenes.LoadNow(1);
        rt.Frame(1f / 60f);
        // With nothing stored, the master volume slider starts at full.
        Assert.Equal(1f, TestKit.Find(rt, "mainVolumeSlider").GetComponent<Slider>()!.Value);

        // Setting the value acts like a drag: the change must reach both the stored preference and
        // the mixer at once, with no frame in between.
        TestKit.Find(rt, "mainVolumeSlider").GetComponent<Slider>()!.Value = 0.4f;
        Assert.Equal(0.4f, rt.Preferences.GetFloat("MasterVolume", 1f));
        Assert.Equal(0.4f, Mixer.Of(rt).ListenerVolume);

        // This button requests the quit directly, with no question asked first.
        TestKit.Click(rt, TestKit.Find(rt, "QuitButton"));
        Assert.True(rt.QuitRequested);
    }
}
