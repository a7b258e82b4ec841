using System.Numerics;
using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;
using Skylark.Game.Audio;
using Skylark.Game.Content.Sounds;
using Skylark.Game.Content.Ui;
using Skylark.Game.Core;
using static Skylark.Game.Content.Pictures.Pictures;

namespace Skylark.Game.Content.Scenes;

/// <summary>Build index 1: the home panel, the settings panel and the loading panel.</summary>
public static class MenuScene
{
    public static void Build(Runtime rt)
    {
        var canvas = UiKit.Canvas("MenuCanvas");
        UiKit.Backdrop(canvas, "Backdrop", Sky);

        var home = new SceneObject("HomePanel", canvas);
        home.AddComponent<UiRect>().Stretch();
        UiKit.Icon(home, "Logo", Logo, UiRect.Top, new Vector2(0f, 70f), new Vector2(190f, 190f));
        UiKit.Title(home, "Title", "Skylark", 120f, UiRect.Top, new Vector2(0f, 270f), new Vector2(1200f, 150f));

        // Play and mode buttons join the top of this column later; the lasting ones sit at its foot.
        var column = UiKit.Group(home, "MenuButtons", UiRect.Middle, new Vector2(0f, 150f),
            new Vector2(UiKit.ButtonWidth, 3 * UiKit.ButtonHeight + 2 * UiKit.Gap));
        var settingsButton = UiKit.Button(column, "SettingsButton", "Settings", UiRect.Bottom,
            new Vector2(0f, -(UiKit.ButtonHeight + UiKit.Gap)), primary: false);
        var quitButton = UiKit.Button(column, "QuitButton", "Quit", UiRect.Bottom, Vector2.Zero, primary: false);
        var freeFlightButton = UiKit.Button(column, "FreeFlight", "Free flight", UiRect.Top, Vector2.Zero);

        home.AddComponent(new FocusScope { Main = freeFlightButton });

        var settings = BuildSettingsPanel(canvas);

        // Shown by the play routines while they wait to load the gameplay scene.
        var (loading, path, figure) = UiKit.LoadingScreen(canvas, "LoadingPanel", "Taking off");
        loading.AddComponent(new LoadingPanel { path = path, loadingNumber = figure });
        loading.SetActive(false);

        var sounds = SceneSounds.Build(GameSounds.mainMenuBGMusicSound, musicSlider: settings.Music);
        // Until the menu's own controller starts its music, this does; not on the manager's object,
        // which gives way when the boot scene's manager still lives.
        new SceneObject("MenuMusic").AddComponent<SceneSounds.MenuMusic>();
        var garageMusic = new SceneObject("garageMusicVolume").AddComponent(new SoundChannel { Loop = true });

        // Kept active so the stored volumes apply as soon as the menu opens, not when settings do.
        var volumes = new SceneObject("VolumeSettings").AddComponent(new CustomChanges
        {
            mainVolumeSlider = settings.Main,
            musicVolumeSlider = settings.Music,
            musicVolume = SceneSounds.Serving(sounds).musicSource,
            garageMusicVolume = garageMusic,
        });
        settings.Main.OnValueChanged.Add(_ => volumes.SetVolume());
        settings.Music.OnValueChanged.Add(_ => volumes.SetMusicVolume());

        settingsButton.OnClick.Add(() =>
        {
            SceneSounds.Click(static m => m.ChooseBtnSound());
            home.SetActive(false);
            settings.Panel.SetActive(true);
        });
        settings.Back.OnClick.Add(() =>
        {
            SceneSounds.Click(static m => m.BackBtnSound());
            settings.Panel.SetActive(false);
            home.SetActive(true);
        });
        quitButton.OnClick.Add(volumes.ExitGame);
        freeFlightButton.OnClick.Add(() =>
        {
            SceneSounds.Click(static m => m.SelectBtnSound());
            rt.Preferences.SetInt("modenum", 1);
            rt.Preferences.SetInt("AirPlane", 0);
            // The loading panel shows its progress; the load itself is ours, when the panel has counted through.
            loading.SetActive(true);
            loading.GetComponent<LoadingPanel>()!.CallLater(() => rt.Scenes.Load(GameSetup.GameplayIndex), 3.5f);
        });
    }

    private readonly record struct SettingsParts(SceneObject Panel, Slider Main, Slider Music, Button Back);

    private static SettingsParts BuildSettingsPanel(SceneObject canvas)
    {
        var panel = UiKit.Panel(canvas, "SettingsPanel", UiRect.Middle, Vector2.Zero, new Vector2(980f, 700f));
        UiKit.Title(panel, "Title", "Settings", 80f, UiRect.Top, new Vector2(0f, 40f), new Vector2(900f, 110f));
        var main = UiKit.Slider(panel, "mainVolumeSlider", "Volume", UiRect.Top, new Vector2(0f, 190f));
        var music = UiKit.Slider(panel, "musicVolumeSlider", "Music", UiRect.Top, new Vector2(0f, 350f));
        var back = UiKit.Button(panel, "SettingsBackButton", "Back", UiRect.Bottom, new Vector2(0f, -50f),
            new Vector2(420f, UiKit.ButtonHeight));
        // A development aid: a player never sees it; runs with the ad layer's debug switch do.
        if (Ads.AdsController.Instance is { DebugMode: true }) Ads.AdsTestPanel.Build(panel);
        panel.AddComponent(new FocusScope { Main = main, Back = back.Click });
        panel.SetActive(false);
        return new SettingsParts(panel, main, music, back);
    }
}
