/*
 * Checks the path from the level list to a running flight: which buttons are locked, what a tap
 * stores, how an ad unlock is handed over, and when the scene changes. Each test seeds the
 * progress it needs, calls the menu or clicks a button, then runs the clock past the loading
 * panel's wait. Level numbers are zero-based in code and storage, while button names and captions
 * count from one. The countdown panel and the pulsing level button are timed in the same way.
 */
using System.Numerics;
using Skylark.Game.Content.Levels;
using Skylark.Game.Content.Scenes;
using Skylark.Game.Gameplay;
using Skylark.Game.Menu;

namespace Skylark.Game.Tests.Menu;

/// <summary>The level list, the ad unlock, the countdown panel and the hand-over to the gameplay scene.</summary>
public class LevelSelectionTests
{
    /// <summary>
    /// Child 0 of a level button is the lock and child 1 the ad badge, so the order of a button's
    /// children matters to both helpers.
    /// </summary>
    private static bool Locked(AirMainMenuManager menu, int level) => menu.LevelButtons[level].Children[0].ActiveSelf;

    private static bool Badged(AirMainMenuManager menu, int level) => menu.LevelButtons[level].Children[1].ActiveSelf;

    [Fact]
    public void LevelButtons_LockEverythingAboveTheProgressExceptAdUnlocks()
    {
        using var f = MenuFixture.Returning(p =>
        {
            p.SetInt("TotalUnlockedLevels", 2);
            p.SetInt("UnLockLevelByWatchingAD_5", 1);
        });
        for (var i = 0; i < MenuScene.LevelCount; i++)
        {
            // Stored progress is the highest open index, inclusive: 2 opens levels 0, 1 and 2.
            // Level 5 is open through its own ad key, while 3 and 4 stay locked.
            var open = i <= 2 || i == 5;
            Assert.Equal(!open, Locked(f.Menu, i));
            Assert.Equal(!open, Badged(f.Menu, i));
        }
    }

    [Fact]
    public void OpenLevel_StoresItAndLoadsTheGameplaySceneAfterTheLoadingPanel()
    {
        using var f = MenuFixture.Returning(p => p.SetInt("TotalUnlockedLevels", 2));
        // Set beforehand so that the tap can be seen to clear it; the halved clock scale below
        // serves the same purpose for the loading panel's reset to 1.
        f.Menu.isLevelPlayedByWatchingAd = true;
        Assert.Equal(AirMainMenuManager.MenuFrameRate, f.Rt.Clock.TargetFrameRate);
        f.Rt.Clock.Scale = 0.5f;
        f.Menu.OpenPanels(MenuScene.LevelIndex);
        f.Click("Level2");
        Assert.Equal(1, f.Prefs.GetInt("CurrentLevel"));
        Assert.False(f.Menu.isLevelPlayedByWatchingAd);
        // A second tap while it loads starts nothing more.
        f.Menu.Levels(0);
        Assert.Equal(1, f.Prefs.GetInt("CurrentLevel"));

        f.Seconds(0.25f);
        Assert.True(f.Shown("LoadingPanel"));
        Assert.True(PreparedLevel.Ahead.IsStartedFor(new LevelSource(1)), "the loading panel makes level 2 ahead");
        Assert.Equal(1f, f.Rt.Clock.Scale);
        Assert.Equal(0, f.Prefs.GetInt("ADS", -1));
        // This makes 3.5 seconds since the tap with the menu still active; 0.2 more must bring the
        // flight. Changing the loading wait moves both bounds.
        f.Seconds(3.25f);
        Assert.Equal(GameSetup.MenuIndex, f.Rt.Scenes.ActiveBuildIndex);
        f.Seconds(0.2f);
        Assert.Equal(GameSetup.GameplayIndex, f.Rt.Scenes.ActiveBuildIndex);
        Assert.Equal(1, GameManager.instance!.levelNo);
        Assert.Equal("LEVEL 02", GameManager.instance.Level_NoText!.Text);
        Assert.False(PreparedLevel.Ahead.IsStarted, "the build took it");
        // The menu ran at its own 30 frames a second; the flight is back at the host's rate.
        Assert.Equal(-1, f.Rt.Clock.TargetFrameRate);
    }

    [Fact]
    public void LockedLevel_WithoutAnAdStaysLockedAndTheMenuStays()
    {
        using var f = MenuFixture.Returning(p => p.SetInt("TotalUnlockedLevels", 2));
        f.Menu.Levels(4);
        // Longer than the 3.7 seconds within which an open level has loaded, so staying in the
        // menu is no matter of timing.
        f.Seconds(4f);
        // The refused level is remembered here, and this is the number the ad unlock later works
        // on.
        Assert.Equal(4, f.Menu.templevelNumber);
        Assert.Equal(GameSetup.MenuIndex, f.Rt.Scenes.ActiveBuildIndex);
        Assert.True(Locked(f.Menu, 4));
        Assert.Equal(0, f.Prefs.GetInt("UnLockLevelByWatchingAD_4"));
    }

    /// <summary>
    /// With progress at 2, unlocking 3 is the next step and raises it to 3. Unlocking 5 would skip
    /// levels, so progress stays at 2 and only the ad key opens it.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void AdUnlock_RaisesProgressOnlyForTheNextLevelAndPlaysTheUnlockedOne(int level, int totalAfter)
    {
        using var f = MenuFixture.Returning(p => p.SetInt("TotalUnlockedLevels", 2));
        // Stands in for the tap on a locked level, which leaves its number in this field.
        f.Menu.templevelNumber = level;
        f.Menu.watchlvlad();
        f.Seconds(0.05f);
        Assert.Equal(1, f.Prefs.GetInt("UnLockLevelByWatchingAD_" + level));
        Assert.Equal(totalAfter, f.Prefs.GetInt("TotalUnlockedLevels"));
        Assert.Equal((true, level), AirMainMenuManager.HandOverFor(f.Rt));
        Assert.True(f.Shown("LoadingPanel"));
        Assert.True(PreparedLevel.Ahead.IsStartedFor(new LevelSource(level)), "made ahead: the unlocked level, not the stored one");
        f.Seconds(3.6f);
        Assert.Equal(GameSetup.GameplayIndex, f.Rt.Scenes.ActiveBuildIndex);
        // The gameplay scene plays the unlocked level; "CurrentLevel" still holds the earlier one.
        Assert.Equal(2, f.Prefs.GetInt("CurrentLevel"));
        Assert.Equal(level, GameManager.instance!.levelNo);
    }

    [Fact]
    public void CountdownPanel_Shows3210ThenClosesAndCanRunAgain()
    {
        using var f = MenuFixture.Returning();
        var seen = new List<string>();
        f.Menu.IntertialAd();
        // The limit of 240 frames, 4 seconds, ends the loop even if the panel never closes; the
        // assertion after it then fails.
        for (var i = 0; i < 4 * 60 && f.Menu.adspanel!.ActiveSelf; i++)
        {
            var t = f.Menu.timetext!.Text;
            // Keeps a text only when it differs from the last one, turning some two hundred frames
            // into the sequence shown.
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            f.Rt.Frame(MenuFixture.Dt);
        }
        Assert.Equal(["3", "2", "1", "0"], seen);
        Assert.False(f.Menu.adspanel!.ActiveSelf);
        Assert.Equal(4, f.Menu.time);
        Assert.InRange(f.Rt.Clock.Time, 3.2f, 3.5f);
        f.Menu.IntertialAd();
        // A second call during a countdown must not start another: the text still says 3, and
        // after one second 2, not less.
        f.Menu.IntertialAd();
        Assert.Equal("3", f.Menu.timetext!.Text);
        f.Seconds(1.05f);
        Assert.Equal("2", f.Menu.timetext.Text);
    }

    [Fact]
    public void FreeFlightMode_GaragePlayGoesStraightToLoading()
    {
        using var f = MenuFixture.Returning();
        f.Menu.ModeSelection(1);
        f.Menu.GaragePlayBtn();
        Assert.True(f.Shown("LoadingPanel"));
        // Mode 0 equals the usual default for a missing number, so it is read back with -1 to
        // prove that it was written.
        f.Menu.ModeSelection(0);
        Assert.Equal(0, f.Prefs.GetInt("modenum", -1));
    }

    [Fact]
    public void Pulse_StopsAtTheBaseScaleAfterTheCycleAndFollowsTheCurrentLevel()
    {
        using var f = MenuFixture.Returning(p => p.SetInt("TotalUnlockedLevels", 2));
        var pulse = new Engine.Core.SceneObject("Pulse").AddComponent<CurrentLevelPopUp>();
        var buttons = f.Menu.LevelButtons;
        pulse.StartPopUp();
        f.Seconds(0.25f);
        Assert.True(buttons[2].Transform.LocalScale.Y > 1.01f);

        f.Prefs.SetInt("CurrentLevel", 3);
        f.Seconds(0.05f);
        // The pulse has moved to button 3 by now, and button 2 keeps whatever scale it had at that
        // moment. It is compared again later to show that nothing touches it any more.
        var left = buttons[2].Transform.LocalScale;
        Assert.True(buttons[3].Transform.LocalScale.Y > 1.01f);
        pulse.IsPopUp(false);
        // Switching off does not have to stop the pulse at once; the wait lets the running cycle
        // end at the base scale, 0.95 wide and 1 high. The last half second shows it does not
        // start again.
        f.Seconds(1.5f);
        Assert.Equal(left, buttons[2].Transform.LocalScale);
        var rest = buttons[3].Transform.LocalScale;
        Assert.Equal(0.95f, rest.X, 4);
        Assert.Equal(1f, rest.Y, 4);
        f.Seconds(0.5f);
        Assert.Equal(rest, buttons[3].Transform.LocalScale);
    }
}
