/*
 * Plays one career level with a scripted ad network in place and checks who may move its controls.
 * One test buys a control layout from the pause panel by watching or closing an ad, and another
 * reaches the same buttons with Tab. The autopilot tests cover the level with a consent form or
 * the pause panel and check that nothing is pressed or held until the cover is gone. WithAds
 * builds the level for each test, and its settings string decides whether consent is already given
 * or still has to be asked for.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Sdk.Ads;
using Skylark.Engine.Ui;
using Skylark.Game.Ads;
using Skylark.Game.Core;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;
using Skylark.Game.Tests.Flight;

namespace Skylark.Game.Tests.Levels;

/// <summary>
/// The level with the ad layer as the boot scene leaves it and nobody answering for the player:
/// the pause panel's paid control layouts, and the autopilot under what covers the controls.
/// </summary>
[Collection(GameSingletons.Name)]
public class CoveredControlsTests
{
    /// <summary>
    /// Level index 2 has no intro, so the engine button shows at once and only ad layers or panels
    /// can cover the controls.
    /// </summary>
    private const int Level = 2;

    /// <summary>
    /// Installs the network before the ads and analytics are created, then runs one second so that
    /// the 0.1 second load and init latencies can pass. The caller's settings are appended after
    /// the last comma, so they must be in the same key=value form.
    /// </summary>
    private static LevelRun WithAds(string settings, bool autopilot = false) => new(Level, rt =>
    {
        AdNetwork.Install(rt, AdNetworkSettings.Parse("load-latency=0.1,init-latency=0.1,close-delay=0," + settings));
        // An app-open ad at startup would fill the overlay too, and the stick test takes whichever
        // ad it finds there for the rewarded one.
        AdsSetup.CreateAds(rt, debugMode: false, (_, m) => m.CanShowAppOpenAtStartup = false);
        AdsSetup.CreateAnalytics(rt);
        TestKit.RunSeconds(rt, 1f);
    }, autopilot ? new LaunchRequest { Autopilot = true } : null, ownFolder: true);

    /// <summary>
    /// Compares the middle of the control's screen rectangle with half the screen width; a control
    /// exactly in the middle counts as right.
    /// </summary>
    private static bool OnLeft(LevelRun run, SceneObject? o) => o!.GetComponent<UiRect>()!.GetScreenRect().Centre.X < run.Rt.Device.ScreenWidth * 0.5f;

    [Theory]
    // Each button moves the stick to its side (the throttle to the other); closing the ad early moves nothing.
    [InlineData("ExtraStickleft", true, true)]
    [InlineData("ExtraStickleft", false, false)]
    [InlineData("ExtraStickright", true, false)]
    [InlineData("ExtraStickright", false, true)]
    public void PausePanelStickButtons_MoveTheControlsOnlyForAWatchedAd(string button, bool watched, bool leftAfter)
    {
        using var run = WithAds("consent=obtained");
        run.StartEngine();
        // Right-hand stick for "Stick left", left-hand for "Stick right", so every press has something to move.
        if (button == "ExtraStickright") run.Gm.LeftControl();
        run.Rt.Frame(LevelRun.Dt);
        var sideBefore = run.Rt.Preferences.GetInt("LeftRightControl", 0);
        var stickLeftBefore = OnLeft(run, run.Gm.joyStick);
        Assert.Equal(button == "ExtraStickright", stickLeftBefore);

        TestKit.Click(run.Rt, TestKit.Find(run.Rt, "PauseButton"));
        Assert.True(run.Gm.Pause_panel!.ActiveSelf);
        TestKit.Click(run.Rt, TestKit.Find(run.Rt, button));
        var network = AdNetwork.Of(run.Rt);
        // Waits at most 360 frames; a result of zero or less means the ad never came up.
        Assert.True(TestKit.RunUntil(run.Rt, LevelRun.Dt, 60 * 6, () => network.Overlay.Ad != null) > 0, "the rewarded ad came up after the countdown");
        Assert.True(watched ? network.WatchCurrentAd() : network.CloseCurrentAd());
        run.Seconds(0.5f);

        Assert.Equal(leftAfter, OnLeft(run, run.Gm.joyStick));
        Assert.Equal(!leftAfter, OnLeft(run, run.Gm.speedSlider));
        // Watching stores 1 for left and 0 for right; an ad closed early must leave the value read
        // before the click.
        Assert.Equal(watched ? leftAfter ? 1 : 0 : sideBefore, run.Rt.Preferences.GetInt("LeftRightControl", 0));
        if (watched)
        {
            // The layout button swaps from there, rather than repeating the side just bought.
            run.Gm.ChangeControlBtn();
            run.Rt.Frame(LevelRun.Dt);
            Assert.Equal(!leftAfter, OnLeft(run, run.Gm.joyStick));
        }
        Assert.True(run.Gm.Pause_panel!.ActiveSelf, "the pause panel stays up for the next choice");
        Assert.Equal("", TestKit.Errors(run.Rt));
    }

    [Fact]
    public void PausePanelStickButtons_AreReachedByTheKeys()
    {
        using var run = WithAds("consent=obtained");
        run.StartEngine();
        TestKit.Click(run.Rt, TestKit.Find(run.Rt, "PauseButton"));
        var ui = UiSystem.Of(run.Rt);
        var left = TestKit.Find(run.Rt, "ExtraStickleft").GetComponent<Button>();
        var right = TestKit.Find(run.Rt, "ExtraStickright").GetComponent<Button>();
        var seen = new HashSet<Widget?>();
        // Tab goes down and up in separate frames so that each pass is a new press. The loop stops
        // once both buttons have had the focus, in whichever order, or after 20 passes.
        for (var i = 0; i < 20 && !(seen.Contains(left) && seen.Contains(right)); i++)
        {
            run.Rt.Input.SetKey(Key.Tab, true);
            run.Rt.Frame(LevelRun.Dt);
            run.Rt.Input.SetKey(Key.Tab, false);
            run.Rt.Frame(LevelRun.Dt);
            seen.Add(ui.FocusedWidget);
        }
        Assert.Contains(left, seen);
        Assert.Contains(right, seen);
    }

    [Fact]
    public void Autopilot_WaitsUnderTheConsentFormAndFliesOnceItIsAnswered()
    {
        using var run = WithAds("consent=required", autopilot: true);
        var network = AdNetwork.Of(run.Rt);
        Assert.True(network.Consent.Form.IsVisible, "the consent form is up, as on a first start in a window");
        run.Seconds(5f);
        Assert.False(run.Gm.engineStrted, "the autopilot pressed the engine button through the consent form");
        // The log shows a hold that began but had not yet started the engine, which the flag above
        // would miss.
        Assert.DoesNotContain(run.Rt.Log.Entries, e => e.Text == "Autopilot: holding the engine button");

        network.Consent.Answer(true);
        Assert.True(TestKit.RunUntil(run.Rt, LevelRun.Dt, 60 * 10, () => run.Gm.engineStrted) > 0, "the autopilot starts the engine once the form is answered");
    }

    [Fact]
    public void Autopilot_LetsGoUnderThePausePanelAndTakesTheStickAgainOnResume()
    {
        using var run = WithAds("consent=obtained", autopilot: true);
        // Pausing only in the air ensures that the autopilot has the stick in hand, so letting go
        // can be seen.
        Assert.True(TestKit.RunUntil(run.Rt, LevelRun.Dt, 60 * 20, () => run.Gm.Player!.GetComponent<AeroplaneController>()!.Altitude > 30f) > 0, "airborne");
        var stick = JoystickManager.instance!.variableJoyStick!;
        Assert.True(stick.IsHeld);
        TestKit.Click(run.Rt, TestKit.Find(run.Rt, "PauseButton"));
        Assert.True(run.Gm.Pause_panel!.ActiveSelf);
        run.Seconds(1f);
        Assert.False(stick.IsHeld, "the autopilot let go of the stick");
        Assert.True(run.Gm.Pause_panel!.ActiveSelf, "nothing pressed through the pause panel");

        TestKit.Click(run.Rt, TestKit.Find(run.Rt, "ResumeButton"));
        Assert.True(TestKit.RunUntil(run.Rt, LevelRun.Dt, 60 * 5, () => stick.IsHeld) > 0, "the stick is held again");
    }
}
