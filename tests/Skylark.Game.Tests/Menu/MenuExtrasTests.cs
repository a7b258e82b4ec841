/*
 * Covers three things that reach beyond a single menu panel: music passing between the menu theme
 * and the playlist, the garage photo written to disk, and profile or paint values read back from
 * the store. The tests click real widgets and then compare sound channels, files, labels and
 * materials. The class joins the singleton collection, whose tests run one after another, because
 * the menu and sound managers are reached through static instances that each new fixture resets.
 */
using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Rendering;
using Skylark.Engine.Ui;
using Skylark.Game.Audio;
using Skylark.Game.Content.Scenes;
using Skylark.Game.Content.Sounds;
using Skylark.Game.Menu;
using Skylark.Game.Tests.Flight;
using Skylark.Game.Ui;

namespace Skylark.Game.Tests.Menu;

/// <summary>The menu's playlist in the settings, the garage's photo button and the first aircraft's paint record.</summary>
[Collection(GameSingletons.Name)]
public class MenuExtrasTests
{
    [Fact]
    public void Playlist_TakesOverFromTheMenuThemeAndHandsBack()
    {
        using var f = MenuFixture.Returning();
        f.Menu.OpenPanels(MenuScene.SettingsIndex);
        f.Seconds(0.2f);
        // Two separate channels are followed throughout: the theme's source in the sound manager
        // and the menu's own playlist player. After each hand-over exactly one of them may be
        // playing.
        var theme = SoundsManager._SoundManager!.musicSource;
        var player = TestKit.Find(f.Rt, "MusicPlayer").GetComponent<SoundChannel>()!;
        Assert.True(theme.IsPlayingClip);
        Assert.False(player.IsPlayingClip);
        Assert.Equal(MusicHandOver.SceneMusicText, f.Text("nowPlaying"));

        f.Click("PlayPauseButton");
        f.Seconds(1f);
        Assert.False(theme.IsPlayingClip);
        Assert.True(player.IsPlayingClip);
        // Captions count from 1 and the sound table from 0, so "Track 1 of 3" is entry 0.
        Assert.Same(GameSounds.GamePlayBGMusicSounds[0], player.Clip);
        Assert.Equal("Track 1 of 3", f.Text("nowPlaying"));
        Assert.Equal("Pause", TestKit.Find(f.Rt, "PlayPauseButton").Find("Label")!.GetComponent<Label>()!.Text);

        f.Click("NextTrackButton");
        f.Seconds(1.5f);
        Assert.Same(GameSounds.GamePlayBGMusicSounds[1], player.Clip);
        Assert.True(player.IsPlayingClip);
        Assert.False(theme.IsPlayingClip);
        Assert.Equal("Track 2 of 3", f.Text("nowPlaying"));

        // The music slider sets the playlist's level too.
        TestKit.Find(f.Rt, "musicVolumeSlider").GetComponent<Slider>()!.Value = 0.3f;
        // Read without running a frame, so the slider must pass its value on at once. The theme is
        // checked for the same 0.3 when it comes back.
        Assert.Equal(0.3f, VostrelMusicManager.instance!.volume, 3);

        f.Click("PlayPauseButton");
        f.Seconds(1.5f);
        Assert.False(player.IsPlayingClip);
        Assert.True(theme.IsPlayingClip);
        Assert.Equal(0.3f, theme.Volume, 3);
        Assert.Equal(MusicHandOver.SceneMusicText, f.Text("nowPlaying"));

        // The playlist is the menu's: a flight keeps its own music.
        f.Click("PlayPauseButton");
        f.Seconds(0.2f);
        // The scene is loaded directly, without the loading panel, while the playlist has just
        // been restarted. The player must disappear with the menu scene and leave no errors
        // behind.
        f.Rt.Scenes.LoadNow(GameSetup.GameplayIndex);
        f.Seconds(0.1f);
        Assert.Null(f.Rt.Find("MusicPlayer"));
        Assert.Equal("", TestKit.Errors(f.Rt));
    }

    [Fact]
    public void PhotoButton_SavesThePhotoCamerasPictureAndSaysWhere()
    {
        // A new folder for each run guarantees that no earlier picture exists, which the check
        // before the first click depends on.
        var folder = Path.Combine(Path.GetTempPath(), "skylark-photo-tests", Guid.NewGuid().ToString("N"));
        using var f = MenuFixture.Returning(device: new HeadlessDevice(folder));
        var rt = f.Rt;
        f.Menu.OpenPanels(MenuScene.GarageIndex);
        rt.Frame(1f / 60f);
        var file = folder + "/garage-photo.png";
        Assert.False(File.Exists(file));

        // The second round shows that the dialog can open again after being closed and that saving
        // works when the file is already there.
        for (var shot = 0; shot < 2; shot++)
        {
            TestKit.Click(rt, TestKit.Find(rt, "PhotoButton"));
            rt.Frame(1f / 60f);
            // Reading fails if the file is missing, so the picture has to be written within one
            // frame of the click.
            Assert.Equal((1600, 900), Png.ReadSize(File.ReadAllBytes(file)));
            Assert.True(TestKit.Find(rt, "alertPanel").ActiveInHierarchy);
            Assert.Equal("Photo saved", AlertMessage.Instance!.titleText!.Text);
            Assert.Equal(file, AlertMessage.Instance.messageText!.Text);
            TestKit.Click(rt, TestKit.Find(rt, "okayButton"));
            Assert.False(TestKit.Find(rt, "alertPanel").ActiveInHierarchy);
        }
        // Both shots go to the same path, so the file alone cannot prove the second one; the two
        // log entries do.
        Assert.Equal(2, rt.Log.Entries.Count(e => e.Text == "Screenshot saved: " + file));
        Assert.Equal("", TestKit.Errors(rt));
    }

    /// <summary>
    /// Paint3 is stored as index 2 and costs 30, so 500 coins become 470. With 90 coins the
    /// purchase is refused, the record stays 0 and the first colour is shown.
    /// </summary>
    [Theory]
    [InlineData(500, 470, 2)]
    [InlineData(90, 90, 0)]
    public void FirstAircraftsBoughtPaint_IsShownOnTheStandAtTheNextVisit(int coins, int left, int shown)
    {
        int stored;
        // The block disposes the first runtime before the second is created; only the stored
        // number outlives it.
        using (var f = MenuFixture.Returning(p => p.SetInt("TotalEarnedCoins", coins)))
        {
            f.Menu.OpenPanels(MenuScene.GarageIndex);
            f.Seconds(0.1f);
            f.Click("Paint3");
            f.Click("BuyPaintButton");
            Assert.Equal(left, f.Prefs.GetInt("TotalEarnedCoins"));
            stored = f.Prefs.GetInt("Plane1Texture", 0);
            Assert.Equal(shown, stored);
        }

        // This fixture has a fresh store, so the paint number is carried over by hand. The colour
        // can then come only from the record read at start-up.
        using var again = MenuFixture.Returning(p => p.SetInt("Plane1Texture", stored));
        again.Seconds(0.1f);
        var body = TestKit.Find(again.Rt, "AirPlane_Model0").Find("Body")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(MenuScene.Paints[shown], body.Material!.Colour);
    }

    // No stored age is what the store gives for an unreadable "Age" row: the card then says the
    // age the profile's own age step shows, not the slider's lowest.
    [Theory]
    [InlineData(23, 23)]
    [InlineData(null, 20)]
    public void ProfileCard_SaysTheStoredAge(int? stored, int shown)
    {
        using var f = MenuFixture.Returning(p =>
        {
            // A null age writes nothing, leaving the key missing instead of storing a zero.
            if (stored is { } age) p.SetInt("Age", age);
        });
        f.Seconds(0.1f);
        Assert.Equal($"Age {shown}", f.Text("AgeCaption"));
        Assert.Equal(shown, f.Menu.profileAgeSlider!.Value);
        // Ties the fallback to the age step's own slider, so that changing one starting age
        // without the other fails here.
        if (stored == null) Assert.Equal(f.Menu.ageSlider!.Value, f.Menu.profileAgeSlider.Value);
    }
}
