/*
 * Plays career levels in simulated time and checks their rules: waypoints, crashes, boundary
 * walls, boosts, pausing, cutscenes, victory and the stored progress. Tests usually put the
 * aircraft right on an object, run one frame for the contact, then step the clock and look shortly
 * before and shortly after a delay should end. Stored progress is seeded in the callback given to
 * LevelRun, before the level starts. A second class checks where the waypoint arrow is drawn and
 * what it says. Both classes use static instances such as GameManager.instance, so they share one
 * xUnit collection, whose tests do not run in parallel.
 */
using System.Numerics;
using Skylark.Engine.Animation;
using Skylark.Engine.Physics;
using Skylark.Game.Content.Levels;
using Skylark.Game.Core;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;
using Skylark.Game.Tests.Flight;

namespace Skylark.Game.Tests.Levels;

[Collection(GameSingletons.Name)]
public class LevelPlayTests
{
    // Level index 2 has mountains and no intro; index 6 has bombs and no intro.
    private const int MountainLevel = 2;
    private const int BombLevel = 6;

    private static bool FailShown(LevelRun run) => run.Gm.Fail_panel!.ActiveSelf;

    [Fact]
    public void CareerLevelWithoutIntro_ShowsTheEngineButtonAtOnce()
    {
        using var run = new LevelRun(MountainLevel);
        Assert.True(run.Gm.EngineBtn!.ActiveInHierarchy);
        // The static instance must be the manager on this run's level, not one left over from an
        // earlier level.
        Assert.Same(AirLevelManager._instance, run.Level.GetComponent<AirLevelManager>());
        Assert.True(run.Child("WayPoint0").ActiveSelf);
        Assert.False(run.Child("WayPoint1").ActiveSelf);
        // Only the first waypoint starts active; the end stays hidden while waypoints remain.
        Assert.False(run.Child("EndLevel").ActiveSelf);
    }

    [Fact]
    public void Waypoint_HidesItselfShowsTheNextAndRemembersThePoseForTheReposition()
    {
        using var run = new LevelRun(MountainLevel);
        run.StartEngine();
        // Asked for before any waypoint has been passed; the checks below show that the waypoint
        // still stores its pose afterwards.
        run.Gm.PlaneRePosition();
        var a = run.Child("WayPoint0");
        var at = a.Transform.Position;
        run.PutAircraft(at);
        run.Seconds(0.1f);
        Assert.False(a.ActiveSelf);
        Assert.True(run.Child("WayPoint1").ActiveSelf);
        Assert.True(run.Gm.isPlaneRePositionAvailable);
        // The aircraft may move a little between being placed and the contact, so the stored pose
        // is only near the waypoint.
        Assert.True(Vector3.Distance(at, run.Gm.tempPos!.Position) < 5f);

        // Moves the aircraft well away first, so that the equality below can only come from the
        // reposition.
        run.PutAircraft(at + new Vector3(0f, 200f, 300f));
        run.Gm.PlaneRePosition();
        Assert.Equal(run.Gm.tempPos!.Position, run.Body.Position);
    }

    [Fact]
    public void MountainCrash_FailsTheLevelAfterOnePointSevenSecondsWithTheSoundsStopped()
    {
        using var run = new LevelRun(MountainLevel);
        run.StartEngine();
        var plane = run.Gm.Player!.GetComponent<AeroplaneController>()!;
        var mountain = run.Child("Mountain0");
        run.PutAircraft(mountain.Transform.Position);
        // One frame is enough for the contact; the engine loses its power and the body its
        // constraints at once, long before the fail panel.
        run.Rt.Frame(LevelRun.Dt);
        Assert.Equal(0f, plane.m_MaxEnginePower);
        Assert.Equal(BodyConstraints.None, run.Body.Constraints);
        Assert.True(run.Gm.DestroyedParticles!.ActiveSelf);

        // Counted from the crash, the checks fall at about 0.75, 1.6 and 1.75 seconds, so the last
        // two lie on either side of the 1.7 second delay.
        run.Seconds(0.75f);
        Assert.True(run.Gm.DestroyParticle1!.ActiveSelf);
        Assert.False(FailShown(run));
        run.Seconds(0.85f);
        Assert.False(FailShown(run));
        run.Seconds(0.15f);
        Assert.True(FailShown(run));
        Assert.False(run.Gm.Player!.ActiveSelf);
        Assert.False(run.Level.ActiveSelf);
        Assert.False(run.Sounds.musicSource.IsPlaying);
        Assert.False(run.Sounds.pilotVoiceSource.IsPlaying);
        // The fail panel's sound stops the flight timer.
        Assert.False(run.Gm.isTimerRunning);
    }

    [Fact]
    public void BombCrash_HidesTheAircraftAtOnceAndFailsAfterOnePointTwoSecondsLeavingTheMusic()
    {
        using var run = new LevelRun(BombLevel);
        run.StartEngine();
        var bomb = run.Child("Bomb0");
        run.PutAircraft(bomb.Transform.Position);
        run.Rt.Frame(LevelRun.Dt);
        // Covers the bomb's first four children only, which must vanish in the frame of the
        // contact.
        Assert.All(bomb.Children.Take(4), part => Assert.False(part.ActiveSelf));
        // The checks fall at about 0.72 and 1.22 seconds after the contact, the second just past
        // the 1.2 second delay.
        run.Seconds(0.72f);
        Assert.False(run.Gm.Player!.ActiveSelf);
        Assert.False(FailShown(run));
        run.Seconds(0.5f);
        Assert.True(FailShown(run));
        // A mountain crash stops the music by the time its panel shows; a bomb does not.
        Assert.True(run.Sounds.musicSource.IsPlaying);
    }

    [Fact]
    public void HardGroundImpact_CrashesLikeAMountainButATouchdownDoesNot()
    {
        using var run = new LevelRun(MountainLevel);
        run.StartEngine();
        // Rolling on the runway after the start is no crash.
        run.Seconds(2f);
        Assert.False(run.Gm.Player!.GetComponent<MountainCollsion>()!.crashed);

        // A 25-degree dive into the hills at 132 units a second.
        var ground = LevelLoader.GroundHeight(-700f, 300f);
        // A unit vector of about (0, -0.42, 0.91), so at 132 units a second the aircraft sinks
        // about 56 and advances about 120. From 25 units up it would meet level ground in roughly
        // 0.45 seconds, well inside the second run below.
        var dive = Vector3.Normalize(new Vector3(0f, -MathF.Sin(25f * MathF.PI / 180f), MathF.Cos(25f * MathF.PI / 180f)));
        // Turns the nose along the dive, so that the aircraft does not start out moving across its
        // own heading.
        run.Body.Rotation = Engine.Core.Transform.LookRotation(dive, Vector3.UnitY);
        // High enough to start above the terrain's mesh wherever it strays from the smooth height.
        run.PutAircraft(new Vector3(-700f, ground + 25f, 300f), dive * 132f);
        run.Seconds(1f);
        Assert.True(run.Gm.Player!.GetComponent<MountainCollsion>()!.crashed);
        // Longer than the 1.7 seconds a mountain crash takes to show the fail panel.
        run.Seconds(1.8f);
        Assert.True(FailShown(run));
    }

    [Fact]
    public void BoundaryWall_TurnsSolidWithTheWarningAndOpensAgainThreeSecondsLater()
    {
        using var run = new LevelRun(MountainLevel);
        run.StartEngine();
        var wall = run.Child("Boundary0");
        var other = run.Child("Boundary1");
        var first = wall.GetComponent<BoxCollider>()!;
        run.PutAircraft(wall.Transform.Position);
        run.Rt.Frame(LevelRun.Dt);
        // The wall begins as a trigger, which notices the aircraft without stopping it, and the
        // touch itself makes it solid.
        Assert.False(first.IsTrigger);
        Assert.True(run.Gm.boundrywarning!.ActiveSelf);
        // Solid, it blocks: flying into it is no crash.
        run.PutAircraft(wall.Transform.Position + new Vector3(25f, -200f, 0f), new Vector3(-100f, 0f, 0f));
        // The wall's centre is 25 units away at 100 units a second, about 0.25 seconds, so the
        // aircraft gets there within this wait.
        run.Seconds(0.4f);
        Assert.False(run.Gm.Player!.GetComponent<MountainCollsion>()!.crashed);

        // A second wall while the warning shows turns solid and stays so: no reset is scheduled for it.
        run.PutAircraft(other.Transform.Position);
        run.Rt.Frame(LevelRun.Dt);
        run.PutAircraft(new Vector3(0f, 300f, 1000f));
        // The aircraft is parked clear of both walls. About 0.4 seconds have already passed for
        // the first wall, so its three seconds run out here. They would also have run out for the
        // second, which shows that its reset is missing and not just late.
        run.Seconds(3.1f);
        Assert.True(first.IsTrigger);
        Assert.False(run.Gm.boundrywarning!.ActiveSelf);
        Assert.False(other.GetComponent<BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void OverlappingBoosts_AddUpAndAreTakenBackSixSecondsAfterEach()
    {
        using var run = new LevelRun(MountainLevel);
        var plane = run.Gm.Player!.GetComponent<AeroplaneController>()!;
        var power = plane.m_MaxEnginePower;
        var boost = BlurAndBoost._instance!;
        // Each boost adds 50 and lasts six seconds from its own start. Started at 0 and 2 seconds,
        // they give +100 at 2, +50 at 6.1 and nothing at 8.1.
        boost.AccelrateThePlane();
        run.Seconds(2f);
        boost.AccelrateThePlane();
        Assert.Equal(power + 100f, plane.m_MaxEnginePower);
        Assert.True(run.Gm.Particle5!.ActiveSelf);
        run.Seconds(4.1f);
        Assert.Equal(power + 50f, plane.m_MaxEnginePower);
        run.Seconds(2f);
        Assert.Equal(power, plane.m_MaxEnginePower);
        Assert.False(run.Gm.Particle5!.ActiveSelf);
    }

    [Fact]
    public void Victory_ShowsTheLevelThenPaysUnlocksAndOpensLevelCompleteAfterFiveSeconds()
    {
        using var run = new LevelRun(3, r =>
        {
            // The stored value equals the index being played, so winning this level is what raises
            // it to 4.
            r.Preferences.SetInt("TotalUnlockedLevels", 3);
            r.Preferences.SetInt("TotalEarnedCoins", 40);
        });
        run.StartEngine();
        run.Seconds(1f);
        run.Gm.LevelComplete();
        run.Rt.Frame(LevelRun.Dt);
        // The level number counts from one and is padded to two digits, so index 3 reads 04.
        Assert.Equal("04", run.Gm.victoryLevelNumber!.Text);
        Assert.True(run.Gm.Panels[GameManager.VictoryPanel].ActiveSelf);
        Assert.False(run.Gm.Player!.ActiveSelf);
        Assert.Contains("Time 0:01", TestKit.Find(run.Rt, "FlightTimeText").GetComponent<Engine.Ui.Label>()!.Text);
        // No best time was stored for this level, so the first finish counts as a new best.
        Assert.True(TestKit.Find(run.Rt, "NewBestText").ActiveSelf);
        // Looks at 4.9 and 5.1 seconds: the coins must not be paid while the victory panel is
        // still up.
        run.Seconds(4.9f);
        Assert.Equal(40, run.Rt.Preferences.GetInt("TotalEarnedCoins", 0));
        run.Seconds(0.2f);
        // The 40 coins stored before plus 150 for the win.
        Assert.Equal(190, run.Rt.Preferences.GetInt("TotalEarnedCoins", 0));
        Assert.Equal(4, run.Rt.Preferences.GetInt("TotalUnlockedLevels", 0));
        Assert.True(run.Gm.Panels[GameManager.LevelCompletePanel].ActiveSelf);
        Assert.False(run.Gm.Panels[GameManager.VictoryPanel].ActiveSelf);
    }

    [Fact]
    public void BestTime_IsKeptUnlessBeaten()
    {
        // The flight below lasts about a second, so it cannot beat a stored best of half a second.
        using var run = new LevelRun(3, r => r.Preferences.SetFloat(GameManager.BestTimeKey(3), 0.5f));
        run.StartEngine();
        run.Seconds(1f);
        run.Gm.LevelComplete();
        run.Rt.Frame(LevelRun.Dt);
        Assert.Equal(0.5f, run.Rt.Preferences.GetFloat(GameManager.BestTimeKey(3), 0f));
        Assert.False(TestKit.Find(run.Rt, "NewBestText").ActiveSelf);
        Assert.Equal("Best 0:00.5", TestKit.Find(run.Rt, "BestTimeText").GetComponent<Engine.Ui.Label>()!.Text);
    }

    [Fact]
    public void RestartDuringTheVictoryWait_StoresNothing()
    {
        using var run = new LevelRun(3, r => r.Preferences.SetInt("TotalUnlockedLevels", 3));
        run.Gm.LevelComplete();
        run.Seconds(2f);
        run.Gm.Restart();
        // Restarting at 2 seconds and running 4 more passes the 5 second mark where the win would
        // have been stored, so the unchanged values show that the wait ended with the restart.
        run.Seconds(4f);
        Assert.Equal(3, run.Rt.Preferences.GetInt("TotalUnlockedLevels", 0));
        Assert.Equal(0, run.Rt.Preferences.GetInt("TotalEarnedCoins", 0));
        Assert.False(run.Gm.Panels[GameManager.LevelCompletePanel].ActiveSelf);
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(8, 0)]
    public void NextLevel_AdvancesTheStoredLevelAndWrapsAfterTheLast(int from, int to)
    {
        using var run = new LevelRun(from);
        run.Gm.NextLevel();
        // A default of -1 keeps a missing key from passing as level 0 in the row that wraps.
        Assert.Equal(to, run.Rt.Preferences.GetInt("CurrentLevel", -1));
        Assert.True(run.Gm.LoadingPanel2!.ActiveSelf);
        run.Seconds(5.5f);
        Assert.Equal(GameSetup.GameplayIndex, run.Rt.Scenes.ActiveBuildIndex);
        // The scene has been loaded again, so the manager is taken from the static instance. The
        // caption is the index plus one: 4 gives LEVEL 05 and 0 gives LEVEL 01.
        Assert.Equal("LEVEL 0" + (to + 1), GameManager.instance!.Level_NoText!.Text);
    }

    [Fact]
    public void PauseAndResume_FreezeTheAircraftWhileTheTimerCountsOn()
    {
        using var run = new LevelRun(MountainLevel);
        run.StartEngine();
        // Full throttle builds up the speed that pausing must hold back and resuming must restore.
        JoystickManager.instance!.throttleSlider!.Value = 1f;
        run.Seconds(3f);
        // Kept from before the pause, as a frozen body no longer shows how fast it was going.
        var moving = run.Body.Velocity;
        Assert.True(moving.Length() > 10f, "rolling down the runway");
        TestKit.Click(run.Rt, TestKit.Find(run.Rt, "PauseButton"));
        Assert.True(run.Gm.Pause_panel!.ActiveSelf);
        Assert.Equal(BodyConstraints.FreezeAll, run.Body.Constraints);
        var at = run.Body.Position;
        run.Seconds(4f);
        Assert.True(Vector3.Distance(at, run.Body.Position) < 0.01f);
        // Three seconds of rolling plus four paused: the flight timer does not stop for the pause
        // panel.
        Assert.Equal("00:07", run.Gm.TimeText!.Text);

        // Escape resumes, as the Resume button does.
        run.Rt.Input.SetKey(Engine.Input.Key.Escape, true);
        run.Rt.Frame(LevelRun.Dt);
        run.Rt.Input.SetKey(Engine.Input.Key.Escape, false);
        run.Rt.Frame(LevelRun.Dt);
        Assert.False(run.Gm.Pause_panel!.ActiveSelf);
        Assert.Equal(BodyConstraints.None, run.Body.Constraints);
        Assert.True(run.Gm.ControlCanvas!.ActiveSelf);
        // It flies on as it was going when paused, rather than from a standstill.
        Assert.True(run.Body.Velocity.Length() > moving.Length() * 0.8f, $"velocity {run.Body.Velocity} after {moving}");
    }

    [Fact]
    public void Intro_PlaysBeforeTheEngineButtonAndItsSkipEndsIt()
    {
        using var run = new LevelRun(0);
        var intro = AirLevelManager._instance!.StartCutScene!;
        run.Rt.Frame(LevelRun.Dt);
        Assert.True(intro.ActiveSelf);
        Assert.False(run.Gm.EngineBtn!.ActiveInHierarchy);
        var player = intro.GetComponent<TimelinePlayer>()!;
        intro.GetComponent<CutSceneOnOff>()!.SkipTimelineBtn();
        // Skipping jumps to 0.01 seconds before the end instead of closing the cutscene, so the
        // next frame ends it in the ordinary way and brings up the engine button.
        Assert.Equal(player.Duration - 0.01f, player.Time, 3);
        run.Rt.Frame(LevelRun.Dt);
        Assert.False(intro.ActiveSelf);
        Assert.True(run.Gm.EngineBtn!.ActiveInHierarchy);
    }

    [Theory]
    // The rewarded skip serves the first level's intro only; level index 2's does nothing.
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void RewardedSkip_ServesTheFirstLevelsIntro(int level, bool skips)
    {
        using var run = new LevelRun(level);
        // Hidden by hand so that only SkipCSstart can bring it back; at level index 2 the button
        // would otherwise be showing already.
        run.Gm.EngineBtn!.SetActive(false);
        run.Gm.SkipCSstart();
        Assert.Equal(skips, run.Gm.EngineBtn!.ActiveSelf);
    }

    [Fact]
    public void Outro_CompletesTheLevelWhenItEnds()
    {
        using var run = new LevelRun(1);
        run.StartEngine();
        var end = run.Child("EndLevel");
        // The end stays hidden until the waypoints are done, so the test activates it directly
        // instead of flying the whole chain.
        end.SetActive(true);
        run.PutAircraft(end.Transform.Position);
        run.Rt.Frame(LevelRun.Dt);
        var outro = AirLevelManager._instance!.EndCutScene!;
        Assert.True(outro.ActiveSelf);
        // The level is hidden while the outro plays, and victory has to wait for the outro's last
        // frame.
        Assert.False(run.Level.ActiveSelf);
        Assert.False(run.Gm.Panels[GameManager.VictoryPanel].ActiveSelf);
        run.Seconds(outro.GetComponent<TimelinePlayer>()!.Duration + 0.1f);
        Assert.False(outro.ActiveSelf);
        Assert.True(run.Gm.Panels[GameManager.VictoryPanel].ActiveSelf);
    }

    [Fact]
    public void Autopilot_WinsTheFirstLevelThroughTheOnScreenControls()
    {
        using var run = new LevelRun(0, launch: new LaunchRequest { Autopilot = true });
        // Gives up after 7200 frames; the failure message then carries the autopilot's last six
        // log lines to show where it got stuck.
        var won = TestKit.RunUntil(run.Rt, LevelRun.Dt, 60 * 120, () => run.Gm.Panels[GameManager.LevelCompletePanel].ActiveSelf);
        Assert.True(won > 0, "the autopilot won level 1:\n" + string.Join("\n", run.Rt.Log.Entries.Where(e => e.Text.StartsWith("Autopilot", StringComparison.Ordinal)).TakeLast(6).Select(e => e.Text)));
        // The store starts without progress, so one win leaves exactly 150 coins and an unlocked
        // value of 1.
        Assert.Equal(150, run.Rt.Preferences.GetInt("TotalEarnedCoins", 0));
        Assert.Equal(1, run.Rt.Preferences.GetInt("TotalUnlockedLevels", 0));
        Assert.Equal("", TestKit.Errors(run.Rt));
    }
}

/// <summary>
/// Checks the arrow that leads the player to the next waypoint: when it shows, the distance it
/// gives, and that it keeps off other captions and inside a narrow screen. Positions are compared
/// as screen rectangles after a short run, since the arrow follows the aircraft and the waypoint
/// while flying.
/// </summary>
[Collection(GameSingletons.Name)]
public class WaypointArrowTests
{
    [Fact]
    public void Arrow_PointsAtTheNextWaypointWithItsDistanceWhileFlying()
    {
        using var run = new LevelRun(2);
        var arrow = TestKit.Find(run.Rt, "WaypointArrow").GetComponent<WaypointArrow>()!;
        Assert.False(arrow.Arrow!.Owner.ActiveSelf);
        run.StartEngine();
        run.Seconds(0.2f);
        Assert.True(arrow.Arrow.Owner.ActiveInHierarchy);
        // Pixels holds four bytes for each pixel with alpha last, so the first index below is the
        // alpha of pixel (32, 32) and index 3 that of the very first pixel.
        var picture = arrow.Arrow.Picture!;
        // The arrowhead is drawn: its middle is opaque, its corners clear.
        Assert.Equal(255, picture.Pixels[(32 * picture.Width + 32) * 4 + 3]);
        Assert.Equal(0, picture.Pixels[3]);
        var target = run.Child("WayPoint0").Transform.Position;
        // The cast drops the fraction instead of rounding, so 699.9 reads as 699 m.
        var metres = (int)Vector3.Distance(run.Gm.Player!.Transform.Position, target);
        Assert.Equal(metres + " m", arrow.Distance!.Text);

        // On the runway the waypoint lies near the horizon, where the level's caption and the timer
        // sit: the arrow turns to point up at it from below rather than cover them.
        var box = arrow.Arrow.Rect.GetScreenRect();
        foreach (var name in new[] { "Level_NoText", "TimeText" })
        {
            var text = TestKit.Find(run.Rt, name).GetComponent<Skylark.Engine.Ui.UiRect>()!.GetScreenRect();
            // Two boxes are apart when one ends before the other begins on either axis; edges that
            // only touch count as apart.
            var apart = box.XMax <= text.X || text.XMax <= box.X || box.YMax <= text.Y || text.YMax <= box.Y;
            Assert.True(apart, $"the arrow {box} covers {name} {text}");
        }
    }

    // A 4:3 screen is narrower than the oval the arrow runs along: with the waypoint off to a side,
    // the arrow and the distance under it stay on the screen.
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Arrow_StaysOnA43Screen_WhenTheWaypointIsToASide(float side)
    {
        using var run = new LevelRun(2, width: 1440);
        var arrow = TestKit.Find(run.Rt, "WaypointArrow").GetComponent<WaypointArrow>()!;
        run.StartEngine();
        var plane = run.Gm.Player!.Transform;
        // Puts the waypoint 800 units to the side and only 20 ahead, almost 89 degrees off the
        // nose, which pushes the arrow towards the screen's edge; a side of -1 mirrors it.
        run.Child("WayPoint0").Transform.Position = plane.Position + plane.Right * side * 800f + plane.Forward * 20f;
        run.Seconds(0.1f);
        var label = arrow.Distance!;
        // Measures the words themselves, because the label's rectangle need not be as wide as its
        // text. Half the width on each side of the centre must then fit on the screen.
        var textWidth = Skylark.Engine.Ui.UiSystem.Of(run.Rt).Measurer.Measure(label.Text, label.FontSize).X;
        var centre = label.Rect.GetScreenRect().Centre.X;
        // X is the left edge of the arrow's rectangle, so the upper limit stops 84 short of the
        // right edge of the screen.
        Assert.InRange(arrow.Arrow!.Rect.GetScreenRect().X, 0f, 1440f - 84f);
        Assert.True(centre - textWidth / 2f >= 0f && centre + textWidth / 2f <= 1440f, $"'{label.Text}' at {centre:F0} runs off the 1440-wide screen");
    }
}
