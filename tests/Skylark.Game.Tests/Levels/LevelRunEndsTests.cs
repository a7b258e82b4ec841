/*
 * Flies real levels to their ends and checks what is stored and what loads next. Each run starts
 * from stored preferences and a loaded gameplay scene, then is pushed to its end by draining the
 * fuel, diving into the ground or calling LevelComplete. Simulated time then passes so that
 * delayed steps can happen. A reload puts a new GameManager in the static instance, so anything
 * read after one must go through that instance again, while the preferences last as long as the
 * Runtime.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Game.Content.Levels;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;
using Skylark.Game.Menu;
using Skylark.Game.Tests.Flight;

namespace Skylark.Game.Tests.Levels;

/// <summary>The other ways a level run ends: out of fuel, a crash in free flight, and a run begun by the watch-ad unlock.</summary>
[Collection(GameSingletons.Name)]
public class LevelRunEndsTests
{
    [Fact]
    public void OutOfFuel_StartsTheSameLevelAgain()
    {
        using var run = new LevelRun(2);
        run.StartEngine();
        // Taken after the load made by LevelRun itself, so the later difference counts only the
        // restart.
        var loads = run.Rt.Scenes.LoadCount;
        run.Gm.Player!.GetComponent<AeroplaneController>()!.fuel = 0.5f;
        run.Seconds(0.2f);
        Assert.Equal(loads + 1, run.Rt.Scenes.LoadCount);
        Assert.Equal("LEVEL 03", GameManager.instance!.Level_NoText!.Text);
        // Fetched again through the new GameManager: a full tank shows that this is a fresh
        // aircraft and not the drained one.
        Assert.Equal(100f, GameManager.instance.Player!.GetComponent<AeroplaneController>()!.fuel);
    }

    /// <summary>
    /// Stored 12 lies past the last level, so index 8 is flown, shown as 09, and the next wraps to
    /// 0. Stored -4 becomes index 0, shown as 01, and the next is 1.
    /// </summary>
    [Theory]
    [InlineData(12, "09", 0)]
    [InlineData(-4, "01", 1)]
    public void ABadStoredLevel_IsTheLevelFlown_OnTheVictoryPanelAndForTheNextOne(int stored, string shown, int next)
    {
        using var run = new LevelRun(stored);
        run.Gm.LevelComplete();
        run.Rt.Frame(LevelRun.Dt);
        Assert.Equal(shown, run.Gm.victoryLevelNumber!.Text);
        run.Gm.NextLevel();
        // The fallback of -1 is no valid level, so a missing key cannot pass for level 0.
        Assert.Equal(next, run.Rt.Preferences.GetInt("CurrentLevel", -1));
    }

    [Fact]
    public void FreeFlightCrash_ExplodesThenFliesAgain()
    {
        // LevelRun stores modenum 0 first and calls this delegate before loading the scene, so the
        // 1 written here is what the scene sees.
        using var run = new LevelRun(0, r => r.Preferences.SetInt("modenum", 1));
        run.StartEngine();
        var loads = run.Rt.Scenes.LoadCount;
        var ground = LevelLoader.GroundHeight(-700f, 300f);
        // Diving nose first: the flight path follows the nose, so a level nose would pull out of it.
        var dive = new Vector3(0f, -90f, 70f);
        run.Body.Rotation = Skylark.Engine.Core.Transform.LookRotation(Vector3.Normalize(dive), Vector3.UnitY);
        run.PutAircraft(new Vector3(-700f, ground + 25f, 300f), dive);
        // From 25 above the ground at 90 down a second, the fall takes about 0.28 s, which leaves
        // time for the explosion to show.
        run.Seconds(1.2f);
        Assert.True(run.Gm.DestroyParticle1!.ActiveSelf, $"no explosion; aircraft at {run.Body.Position}, moving {run.Body.Velocity}, kinematic {run.Body.IsKinematic}, ground {ground}\n"
            + string.Join("\n", run.Rt.Log.Entries.Select(e => e.Text).Where(t => !t.StartsWith("Chal", StringComparison.Ordinal)).TakeLast(8)));
        Assert.False(run.Gm.Fail_panel!.ActiveSelf);
        run.Seconds(2.6f);
        Assert.Equal(loads + 1, run.Rt.Scenes.LoadCount);
        Assert.Equal("FREE MODE", GameManager.instance!.Level_NoText!.Text);
    }

    [Fact]
    public void WatchAdRun_UnlocksOnlyOneAboveTheProgressAndNextLevelFollowsTheHandOver()
    {
        // This test needs the menu scene before gameplay, so it builds its own Runtime and must
        // clear the static singletons itself.
        FlightFixture.ResetSingletons();
        using var rt = new Runtime();
        TestKit.ReturningPlayer(rt);
        // The menu has already raised the progress to 5 for the unlocked level 5.
        rt.Preferences.SetInt("TotalUnlockedLevels", 5);
        // Differs from the 5 handed over by the menu, so levelNo 5 below proves that the hand-over
        // wins over the stored level.
        rt.Preferences.SetInt("CurrentLevel", 2);
        rt.Preferences.SetInt("modenum", 0);
        GameSetup.Register(rt);
        rt.Scenes.LoadNow(GameSetup.MenuIndex);
        rt.Frame(LevelRun.Dt);
        var menu = AirMainMenuManager._instanceAirM!;
        menu.isLevelPlayedByWatchingAd = true;
        menu.levelNumberOfWatchAD = 5;
        rt.Scenes.LoadNow(GameSetup.GameplayIndex);
        rt.Frame(LevelRun.Dt);

        var gm = GameManager.instance!;
        Assert.Equal(5, gm.levelNo);
        Assert.Same(gm.Planes[5], gm.Player);
        gm.LevelComplete();
        TestKit.RunSeconds(rt, 5.2f, LevelRun.Dt);
        Assert.Equal("06", gm.victoryLevelNumber!.Text);
        // Winning level 5 leaves progress 5 as it is; winning level 6 further down raises it by
        // one, to 6.
        Assert.Equal(5, rt.Preferences.GetInt("TotalUnlockedLevels", 0));

        gm.NextLevel();
        Assert.Equal(6, menu.levelNumberOfWatchAD);
        TestKit.RunSeconds(rt, 5.5f, LevelRun.Dt);
        gm = GameManager.instance!;
        Assert.Equal(6, gm.levelNo);
        gm.LevelComplete();
        TestKit.RunSeconds(rt, 5.2f, LevelRun.Dt);
        Assert.Equal(6, rt.Preferences.GetInt("TotalUnlockedLevels", 0));
        Assert.Equal(300, rt.Preferences.GetInt("TotalEarnedCoins", 0));
    }
}

/// <summary>
/// Flies a level described by a JSON file in career slot 3 and checks that the win leaves the
/// career's stored values alone. Sharing the collection keeps it from running in parallel with
/// other tests that use the same static singletons.
/// </summary>
[Collection(GameSingletons.Name)]
public class CustomLevelTests
{
    [Fact]
    public void CustomLevel_FliesItsOwnAircraftAndStoresNothingForTheWin()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "custom-hop.json");
        // Aircraft 5 differs from slot 3, so finding Planes[5] in use shows that the file chose
        // the aircraft.
        File.WriteAllText(file, """
            { "name": "Hop", "aircraft": 5, "start": { "position": [0, -360] },
              "waypoints": [ { "position": [0, 80, 700], "radius": 30 } ],
              "end": { "position": [0, 120, 1200], "radius": 40 } }
            """);
        using var run = new LevelRun(3, launch: new Game.Core.LaunchRequest { LevelFile = file });
        Assert.True(run.Gm.customLevel);
        Assert.Same(run.Gm.Planes[5], run.Gm.Player);
        Assert.Equal("HOP", run.Gm.Level_NoText!.Text);
        run.StartEngine();
        run.Gm.LevelComplete();
        run.Seconds(5.2f);
        Assert.True(run.Gm.Panels[GameManager.LevelCompletePanel].ActiveSelf);
        Assert.Equal(0, run.Rt.Preferences.GetInt("TotalEarnedCoins", 0));
        Assert.Equal(0, run.Rt.Preferences.GetInt("TotalUnlockedLevels", 0));
        Assert.False(run.Rt.Preferences.HasKey(GameManager.BestTimeKey(3)));

        // The next level flies the same file again, leaving the stored level alone.
        run.Gm.NextLevel();
        Assert.Equal(3, run.Rt.Preferences.GetInt("CurrentLevel", -1));
        run.Seconds(5.5f);
        Assert.True(GameManager.instance!.customLevel);
    }
}
