/*
 * Loads the gameplay scene in a fresh runtime and checks that its controller is fully wired, picks
 * the right level and aircraft, and starts the engine from a held button. The scene takes its
 * mode, level and aircraft from preferences, so these are written before it loads. The last test
 * takes the longer way round: it clicks through the menu, which writes the same preferences
 * itself, and waits for the scene change.
 */
using System.Collections;
using System.Reflection;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Ui;
using Skylark.Game.Content.Scenes;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;
using Skylark.Game.Tests.Flight;

namespace Skylark.Game.Tests.Content;

/// <summary>
/// The tests read static fields such as GameManager.instance. Sharing one xUnit collection keeps
/// them from running in parallel with other classes that replace the same instances.
/// </summary>
[Collection(GameSingletons.Name)]
public class GameplaySceneTests
{
    /// <summary>
    /// Clears the singletons an earlier test left, applies the preferences, then loads the scene
    /// and runs one frame. The order matters: preferences written after the load would come too
    /// late for the choice of level and aircraft. The caller owns the runtime and disposes it.
    /// </summary>
    private static Runtime Gameplay(Action<Runtime>? prefs = null)
    {
        FlightFixture.ResetSingletons();
        var rt = new Runtime();
        prefs?.Invoke(rt);
        GameSetup.Register(rt);
        rt.Scenes.LoadNow(GameSetup.GameplayIndex);
        rt.Frame(1f / 60f);
        return rt;
    }

    [Fact]
    public void Scene_SetsEveryControllerField()
    {
        using var rt = Gameplay(r => r.Preferences.SetInt("modenum", 1));
        var gm = GameManager.instance!;
        // Reflection covers public instance fields added later without a change here. A value-type
        // field is boxed and so passes the null check whatever it holds.
        foreach (var field in typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = field.GetValue(gm);
            Assert.True(value != null, $"{field.Name} is not set");
            // Arrays implement IList too, so the entries of fields like Planes are checked one by
            // one.
            if (value is IList list)
                foreach (var item in list) Assert.True(item != null, $"{field.Name} holds an empty entry");
        }
        Assert.Equal(9, gm.Planes.Length);
        Assert.Equal(9, gm.Levels!.Owner.Children.Count);
        Assert.Equal("", TestKit.Errors(rt));
    }

    [Theory]
    // Career: level 4 reads LEVEL 05 with its own aircraft; the last level reads LEVEL 09.
    [InlineData(0, 4, 0, "LEVEL 05", 4)]
    [InlineData(0, 8, 0, "LEVEL 09", 8)]
    [InlineData(0, 0, 0, "LEVEL 01", 0)]
    // Free flight flies the garage's aircraft, whatever the level.
    [InlineData(1, 2, 3, "FREE MODE", 3)]
    public void LevelRun_PicksLevelAircraftAndCaption(int mode, int level, int airPlane, string caption, int flown)
    {
        using var rt = Gameplay(r =>
        {
            r.Preferences.SetInt("modenum", mode);
            r.Preferences.SetInt("CurrentLevel", level);
            r.Preferences.SetInt("AirPlane", airPlane);
            r.Preferences.SetInt("TotalEarnedCoins", 500);
        });
        var gm = GameManager.instance!;
        Assert.Equal(caption, gm.Level_NoText!.Text);
        Assert.Same(gm.Planes[flown], gm.Player);
        Assert.Equal(flown, gm.Current_AirPlanes);
        // Exactly one aircraft may be active. With flown = 4, index 4 must be on and the other
        // eight off.
        for (var i = 0; i < gm.Planes.Length; i++) Assert.Equal(i == flown, gm.Planes[i].ActiveSelf);
        var levels = gm.Levels!.Owner.Children;
        // In free flight the mode test is false for every index, so no level may be active; in
        // career only the chosen one is.
        for (var i = 0; i < levels.Count; i++) Assert.Equal(mode == 0 && i == level, levels[i].ActiveSelf);
        Assert.Equal(mode == 1, gm.freeMode!.ActiveSelf);
        // Coins only show in career mode; free flight leaves the label as the scene set it.
        Assert.Equal(mode == 0 ? "500 POINTS" : "", gm.Coins!.Text);
        // Free flight and career levels without an intro show the engine button at once; level 1 opens with its intro.
        Assert.Equal(mode == 1 || level != 0, gm.EngineBtn!.ActiveInHierarchy);
        Assert.Same(gm.Player, OrbitCam._instance!.TargetAeroplane);
        Assert.Same(gm.Player, gm.activeJet);
    }

    [Fact]
    public void FreeFlight_HoldingTheEngineButtonStartsTheEngineAndReleasingShowsTheHud()
    {
        using var rt = Gameplay(r => r.Preferences.SetInt("modenum", 1));
        var gm = GameManager.instance!;
        var body = gm.Player!.GetComponent<RigidBody>()!;
        Assert.True(body.IsKinematic);
        Assert.False(gm.canvasPlane!.ActiveSelf);

        var button = gm.EngineBtn!;
        var centre = button.GetComponent<UiRect>()!.GetScreenRect().Centre;
        // Presses at the button's centre on screen instead of calling the handler, so the layout
        // and the pointer routing are tested as well.
        rt.Input.PressPointer(Skylark.Engine.Input.InputState.MouseId, centre, isTouch: false);
        // The button has to be held for a while before the engine counts as started; half a second
        // is enough here.
        TestKit.RunSeconds(rt, 0.5f);
        Assert.True(gm.engineStrted);
        Assert.Equal(new System.Numerics.Vector4(0f, 1f, 0f, 1f), gm.engImg!.Color);
        rt.Input.ReleasePointer(Skylark.Engine.Input.InputState.MouseId, centre);
        rt.Frame(1f / 60f);

        // Until the release the body is kinematic, which keeps physics from moving the aircraft;
        // letting go hands it over to the simulation.
        Assert.False(body.IsKinematic);
        Assert.True(gm.canvasPlane.ActiveSelf);
        Assert.False(button.ActiveSelf);
        // The blurred discs show once the engine runs, the solid blades stop drawing.
        var blur = gm.Player.GetComponent<PropellerManager>()!.propellerBlur[0];
        Assert.True(blur.ActiveInHierarchy);
        TestKit.RunSeconds(rt, 2f);
        Assert.Equal("00:02", gm.TimeText!.Text);
        Assert.Equal("", TestKit.Errors(rt));
    }

    [Fact]
    public void Menu_FreeFlightFliesTheGarageChoiceAfterTheLoadingPanel()
    {
        FlightFixture.ResetSingletons();
        using var rt = new Runtime();
        GameSetup.Register(rt);
        TestKit.ReturningPlayer(rt);
        // The number ties together the unlock key, PlaneButton5 and Planes[5]; change them
        // together.
        rt.Preferences.SetInt("unlock5", 1);
        rt.Scenes.LoadNow(GameSetup.MenuIndex);
        rt.Frame(1f / 60f);
        // The clicks follow the player's path, and each one opens what the next one needs: play,
        // mode, aircraft, confirm.
        TestKit.Click(rt, TestKit.Find(rt, "PlayButton"));
        TestKit.Click(rt, TestKit.Find(rt, "FreeFlight"));
        TestKit.Click(rt, TestKit.Find(rt, "PlaneButton5"));
        TestKit.Click(rt, TestKit.Find(rt, "Select_Btn"));
        Assert.Equal(1, rt.Preferences.GetInt("modenum", 0));
        // Only the garage's selection writes the aircraft; choosing the mode and flying leave it.
        Assert.Equal(5, rt.Preferences.GetInt("AirPlane", -1));
        Assert.True(TestKit.Find(rt, "LoadingPanel").ActiveInHierarchy);
        // Brackets the loading delay: the menu is still active after 3 seconds and the gameplay
        // scene has taken over by 4.
        TestKit.RunSeconds(rt, 3f);
        Assert.Equal(GameSetup.MenuIndex, rt.Scenes.ActiveBuildIndex);
        TestKit.RunSeconds(rt, 1f);
        Assert.Equal(GameSetup.GameplayIndex, rt.Scenes.ActiveBuildIndex);
        Assert.Equal("FREE MODE", GameManager.instance!.Level_NoText!.Text);
        // The instance is read only now, because the controller comes into being with the gameplay
        // scene.
        Assert.Same(GameManager.instance.Planes[5], GameManager.instance.Player);
        // The menu stored 0; the gameplay scene's ad hook then set up its banners and marked it done.
        Assert.Equal(1, rt.Preferences.GetInt("ADS", -1));
    }
}
