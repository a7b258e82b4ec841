/*
 * Checks the ad facade and its manager against a simulated network: app-open ads, the countdowns
 * before interstitial and rewarded ads, the ads-removed preference, and the panels and buttons
 * that react to ads. A test builds an AdsFixture, runs frames until the ads it needs are loaded,
 * calls the facade or reports an app state, then runs a set number of frames and looks at what is
 * showing. Fixture frames last 0.05 s of real time, while Clock.Scale affects scaled time only,
 * and several tests turn on which of the two a wait uses. An ad stays on screen until the test
 * closes or watches it.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Sdk.Ads;
using Skylark.Engine.Storage;
using Skylark.Engine.Ui;
using Skylark.Game.Ads;

namespace Skylark.Game.Tests.Ads;

public class AppOpenAndFacadeTests
{
    /// <summary>
    /// Initialisation and loading add up: 0.2 + 2.8 = 3 s falls within the five-second start-up
    /// window, and 0.2 + 5.8 = 6 s does not.
    /// </summary>
    [Theory]
    [InlineData(2.8f, true)]
    [InlineData(5.8f, false)]
    public void AppOpen_StartupWindow_ShowsOnlyAQuickFirstLoad(float latency, bool shown)
    {
        // Commas separate the entries of the settings text, so the number needs a decimal point
        // whatever the machine's culture.
        using var f = new AdsFixture($"init-latency=0.2,load-latency={latency.ToString(System.Globalization.CultureInfo.InvariantCulture)}", startupAppOpen: true);
        f.Until(() => f.Manager._appOpenAd != null);
        // The ad follows its backdrop by a few tenths of a second, so Showing is settled only
        // after this wait.
        f.Seconds(0.5f);
        Assert.Equal(shown, f.Network.Showing is AppOpenAd);
        // The start-up chance is used up in both cases, whether or not the ad was shown.
        Assert.False(f.Manager.CanShowAppOpenAtStartup);
    }

    [Fact]
    public void AppOpen_StartupWindow_CountsScaledTime()
    {
        // Real time runs past the window's five seconds while scaled time stands still.
        using var f = new AdsFixture("init-latency=0.2,load-latency=6", startupAppOpen: true);
        // Loading runs in real time and still completes after about 6.2 s. The window has not
        // moved on by then, so the ad counts as quick enough.
        f.Rt.Clock.Scale = 0f;
        f.Until(() => f.Manager._appOpenAd != null);
        f.Seconds(0.5f);
        Assert.IsType<AppOpenAd>(f.Network.Showing);
    }

    [Fact]
    public void AppOpen_GoesOnScreenAFewTenthsAfterTheBackdrop()
    {
        using var f = new AdsFixture();
        f.Until(() => f.Manager._appOpenAd != null);
        f.Manager.ShowAppOpenAdIfAvailable();
        // The flag and the backdrop are set within the call itself, ahead of the ad.
        Assert.True(f.Manager.isShowingAppopen);
        Assert.True(f.Facade.BlackBackgroundImage!.ActiveSelf);
        // Five frames without the ad and two more with it place its appearance between 0.25 and
        // 0.35 s.
        f.Seconds(0.25f);
        Assert.Null(f.Network.Showing);
        f.Seconds(0.1f);
        Assert.IsType<AppOpenAd>(f.Network.Showing);
    }

    [Fact]
    public void AppOpen_ForegroundWhileRewardedIsUp_ShowsNothing()
    {
        using var f = new AdsFixture();
        f.UntilLoaded();
        f.Facade.ShowRewardedAd_Admob(null);
        // A return to the foreground is what brings up an app-open ad. It is refused here because
        // the rewarded ad already covers the screen.
        f.Network.NotifyAppState(AppState.Background);
        f.Network.NotifyAppState(AppState.Foreground);
        f.Frames(3);
        Assert.True(f.Logged("AnyFullScreenAdShowing == true"));
        Assert.IsType<RewardedAd>(f.Network.Showing);
    }

    [Fact]
    public void AppOpen_StaleAfterFourHours_IsReplaced_NextForegroundShowsTheFreshOne()
    {
        using var f = new AdsFixture();
        f.Until(() => f.Manager._appOpenAd != null);
        var stale = f.Manager._appOpenAd!;
        // 43,380 frames of 1/3 s make 14,460 s, one minute past four hours. The fixture's 0.05 s
        // step would need 289,200 frames.
        for (var i = 0; i < (4 * 3600 + 60) * 3; i++) f.Rt.Frame(1f / 3f);
        f.Network.NotifyAppState(AppState.Background);
        f.Network.NotifyAppState(AppState.Foreground);
        f.Frames(2);
        Assert.True(f.Logged("DateTime.Now > _expireTime "));
        // This return to the foreground destroys the expired ad and shows nothing. It leads to a
        // new load, and the ad from that is there for the next return.
        Assert.True(stale.IsDestroyed);
        Assert.Null(f.Network.Showing);
        f.Until(() => f.Manager._appOpenAd != null);

        f.Network.NotifyAppState(AppState.Background);
        f.Network.NotifyAppState(AppState.Foreground);
        f.Seconds(0.5f);
        Assert.IsType<AppOpenAd>(f.Network.Showing);
        f.Network.CloseCurrentAd();
        f.Seconds(0.2f);
        Assert.False(f.Manager.isShowingAppopen);
        Assert.True(f.Logged("Loading app open ad."));
    }

    [Fact]
    public void AppOpen_Disabled_NeverLoads()
    {
        // The callback runs while the services are built, so the setting is in place before the
        // first frame.
        using var f = new AdsFixture(configure: (_, m) => m.CanShowAppOpen = false);
        f.Seconds(2f);
        f.Network.NotifyAppState(AppState.Background);
        f.Network.NotifyAppState(AppState.Foreground);
        f.Frames(2);
        Assert.Null(f.Manager._appOpenAd);
        Assert.True(f.Count("CanShowAppOpen =false") >= 2);
    }

    [Fact]
    public void InterstitialCountdown_61FramesOfBar_TimeFrozen_ThenShown()
    {
        using var f = new AdsFixture();
        f.UntilLoaded();
        var panel = f.Facade._LoadingAdStuff._Timer_Panel!;
        Assert.False(panel.ActiveSelf);
        f.Facade.ShowInterstitialAd_Loading_Admob();
        Assert.True(panel.ActiveSelf);
        // Starting the countdown stops scaled time at once, so the bar has to advance without it.
        Assert.Equal(0f, f.Rt.Clock.Scale);
        // The bar is full on frame 61 and not before, and the countdown text stays empty until
        // then. Three more frames end the countdown, 64 in all.
        f.Frames(60);
        Assert.Equal(string.Empty, f.Facade._LoadingAdStuff._CountdownDisplay!.Text);
        Assert.False(f.Logged("circle filled"));
        f.Frames(1);
        Assert.True(f.Logged("circle filled"));
        Assert.Equal(1f, f.Facade._LoadingAdStuff.CircularBarLoading!.FillAmount);
        f.Frames(3);
        Assert.True(f.Logged("time ended"));
        Assert.Equal("0", f.Facade._LoadingAdStuff._CountdownDisplay.Text);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, f.Rt.Clock.Scale);
        Assert.IsType<InterstitialAd>(f.Network.Showing);
    }

    /// <summary>
    /// The bar takes 61 frames in both cases. After it come three frames normally and one with
    /// ShowWhenLoaded, giving 64 and 62. Looking one frame earlier as well pins down the exact end.
    /// </summary>
    [Theory]
    [InlineData(false, 64)]
    [InlineData(true, 62)]
    public void InterstitialCountdown_ShowWhenLoaded_SkipsTheWaitAfterTheBar(bool showWhenLoaded, int frames)
    {
        using var f = new AdsFixture(configure: (c, _) => c._LoadingAdStuff.ShowWhenLoaded = showWhenLoaded);
        f.UntilLoaded();
        f.Facade.ShowInterstitialAd_Loading_Admob();
        f.Frames(frames - 1);
        Assert.False(f.Logged("time ended"));
        f.Frames(1);
        Assert.True(f.Logged("time ended"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Countdown_ShowsItsBackdropOnlyWhenAsked(bool backdrop)
    {
        using var f = new AdsFixture(configure: (c, _) => c._LoadingAdStuff.ShowBackground = backdrop);
        f.UntilLoaded();
        f.Facade.ShowRewardedAd_Loading_Admob(null);
        // ActiveInHierarchy also takes the parents into account, so the backdrop has to be active
        // along with everything above it.
        Assert.Equal(backdrop, f.Facade._LoadingAdStuff._BackGround!.ActiveInHierarchy);
    }

    [Fact]
    public void RewardedCountdown_WithARewardedAdReady_AsksForARewardedInterstitialToo()
    {
        using var f = new AdsFixture();
        f.UntilLoaded();
        // This empties the slot that the countdown has to fill again. One second is well within
        // the three-second countdown, so the request has to go out early and not when the
        // countdown ends.
        f.Manager.DestroyRewarded_InterstitalAd(0);
        f.Facade.ShowRewardedAd_Loading_Admob(null);
        f.Seconds(1f);
        Assert.NotNull(f.Manager._rewardedInterstitialAd![0]);
    }

    /// <summary>
    /// The scale afterwards is not always the one before: 0 stays 0, so a paused game stays paused,
    /// but 0.5 comes back as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    public void RewardedCountdown_Counts321InRealTime_AndRestoresTheScale(float before, float after)
    {
        using var f = new AdsFixture();
        f.UntilLoaded();
        f.Rt.Clock.Scale = before;
        var shown = new List<string>();
        var display = f.Facade._LoadingAdStuff._CountdownDisplay!;
        f.Facade.ShowRewardedAd_Loading_Admob(null);
        // 62 frames of 0.05 s cover 3.1 s, just past the countdown. The text is read before each
        // frame, so "3" has to be there when the call returns, and repeats in a row are recorded
        // once.
        for (var i = 0; i < 62; i++)
        {
            if (shown.Count == 0 || shown[^1] != display.Text) shown.Add(display.Text);
            f.Frames(1);
        }
        Assert.Equal(["3", "2", "1", "0"], shown);
        Assert.Equal(after, f.Rt.Clock.Scale);
        Assert.IsType<RewardedAd>(f.Network.Showing);
    }

    [Fact]
    public void RewardedCountdown_ShowWhenLoaded_EndsAfterOneSecond()
    {
        using var f = new AdsFixture(configure: (c, _) => c._LoadingAdStuff.ShowWhenLoaded = true);
        f.UntilLoaded();
        f.Facade.ShowRewardedAd_Loading_Admob(null);
        Assert.Equal("3", f.Facade._LoadingAdStuff._CountdownDisplay!.Text);
        // 19 frames without the ad and two more with it put the end between 0.95 and 1.05 s, where
        // the full countdown takes three seconds.
        f.Seconds(0.95f);
        Assert.Null(f.Network.Showing);
        f.Seconds(0.1f);
        Assert.IsType<RewardedAd>(f.Network.Showing);
    }

    [Fact]
    public void RewardedCountdown_NothingReady_FailsOnce_AndAsksForARewardedInterstitial()
    {
        using var f = new AdsFixture("fill=0");
        // With no fill the start-up requests fail too. Eight seconds let those failures reach the
        // log before they are counted, so the one extra line below belongs to the countdown.
        f.Seconds(8f);
        var before = f.Count("RewardedInterstital ad failed to load with error: No ad to show.");
        var failed = 0;
        f.Facade.ShowRewardedAd_Loading_Admob(null, () => failed++);
        f.Seconds(4f);
        Assert.Equal(1, failed);
        Assert.Equal(before + 1, f.Count("RewardedInterstital ad failed to load with error: No ad to show."));
    }

    [Fact]
    public void Rewarded_OnlyRewardedInterstitialReady_ShowsIt_AndReloadsRewarded()
    {
        using var f = new AdsFixture();
        f.UntilLoaded();
        // With the rewarded ad gone, the call falls back on the rewarded interstitial that is
        // still loaded.
        f.Manager.DestroyRewardedlAd(0);
        var rewards = 0;
        f.Facade.ShowRewardedAd_Admob(() => rewards++);
        Assert.IsType<RewardedInterstitialAd>(f.Network.Showing);
        f.Frames(1);
        f.Network.WatchCurrentAd();
        // The rewarded slot is filled again although the ad that was watched came from the other
        // slot.
        f.Until(() => f.Manager._rewardedAd![0] != null);
        Assert.Equal(1, rewards);
        Assert.Contains("\"Ad Type = RewardedInterstitial \"", f.Events.Replace(", ", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void AdsRemoved_OnlyTheValueOneTurnsAdsOff(int stored)
    {
        var prefs = Preferences.InMemory();
        // The preference has to be stored before the fixture is built: the flag is checked below
        // without a frame having run.
        prefs.SetInt("AdsRemoved", stored);
        using var f = new AdsFixture(preferences: prefs);
        Assert.False(f.Facade._adsRemoved);
    }

    [Fact]
    public void AdsRemoved_StopsBannersAndInterstitials_NotRewarded()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("AdsRemoved", 1);
        using var f = new AdsFixture(preferences: prefs);
        // Interstitials still load when ads are removed, since this wait needs one. The flag is
        // asked when they are to be shown.
        f.UntilLoaded();
        Assert.True(f.Facade._adsRemoved);
        // The one interstitial operation that does not ask the flag.
        f.Facade.ShowInterstitialAd_All();
        Assert.IsType<InterstitialAd>(f.Network.Showing);
        f.Network.CloseCurrentAd();
        f.Seconds(0.2f);
        f.Facade.ShowBanner_TopRight();
        f.Facade.ShowInterstitialAd_Loading_Admob();
        Assert.Empty(f.Network.Banners);
        // The panel stays closed, so the countdown is refused at its start and not at its end.
        Assert.False(f.Facade._LoadingAdStuff._Timer_Panel!.ActiveSelf);
        f.Facade.ShowRewardedAd_Loading_Admob(null);
        f.Seconds(3.1f);
        Assert.IsType<RewardedAd>(f.Network.Showing);
    }

    [Fact]
    public void SecondFacade_RemovesItself()
    {
        using var f = new AdsFixture();
        var first = AdsController.Instance;
        var second = AdsSetup.CreateAds(f.Rt, debugMode: false);
        f.Frames(1);
        Assert.Same(first, AdsController.Instance);
        Assert.True(second.Owner.IsDestroyed);
        Assert.True(first!.Owner.IsKeptAcrossLoads);
    }

    [Fact]
    public void PanelHooks_SwitchBanners_AsTheirPanelsOpenAndClose()
    {
        using var f = new AdsFixture();
        f.UntilLoaded();
        f.Facade.ShowBanner_TopLeft();
        f.Facade.ShowBanner_TopRight();
        var panel = new SceneObject("GameOverPanel");
        // The component is added while the panel is inactive, so its work starts at
        // SetActive(true). The pause and menu hooks further down are added to active objects and
        // act at once.
        panel.SetActive(false);
        panel.AddComponent<gpADS>();
        panel.SetActive(true);
        // Opening the panel hides banners 0 and 1 at once and starts an interstitial countdown.
        // Banners 2 and 3 come up only after that.
        Assert.False(f.Manager._bannerShowing![0] || f.Manager._bannerShowing[1]);
        f.Frames(64);
        Assert.True(f.Logged("time ended"));
        Assert.IsType<InterstitialAd>(f.Network.Showing);
        // The 0.2 s wait is in scaled time, which the countdown froze: nothing shows before it ends.
        Assert.False(f.Manager._bannerShowing[2] || f.Manager._bannerShowing[3]);
        f.Network.CloseCurrentAd();
        f.Seconds(0.3f);
        Assert.True(f.Manager._bannerShowing[2] && f.Manager._bannerShowing[3]);
        panel.SetActive(false);
        // Closing hides 2 and 3 and brings back banner 1 alone, although two banners were up
        // before the panel opened.
        Assert.Equal([false, true, false, false], f.Manager._bannerShowing);

        var complete = new SceneObject("CompletePanel");
        complete.SetActive(false);
        complete.AddComponent<CompletepanelAd>();
        f.Facade.ShowBanner_MrectBottomLeft();
        complete.SetActive(true);
        complete.SetActive(false);
        // Opening and closing this panel leaves banner 2, which the test put up itself, as it was.
        Assert.True(f.Manager._bannerShowing[2]);

        var pause = new SceneObject("PausePanel");
        pause.AddComponent<pauseads>();
        Assert.True(f.Manager._bannerShowing[3]);
        pause.SetActive(false);
        // Closing the pause panel hides both banners, including 2, which was already up before it
        // opened.
        Assert.False(f.Manager._bannerShowing[2] || f.Manager._bannerShowing[3]);

        var menu = new SceneObject("MainMenuPanel");
        menu.AddComponent<MMads>();
        Assert.True(f.Manager._bannerShowing[2]);
        menu.SetActive(false);
        Assert.False(f.Manager._bannerShowing[2]);
    }

    [Fact]
    public void AnInterstitialPanel_OpenedWhileTimeIsFrozen_LeavesTimeRunningAfterItsAd()
    {
        using var f = new AdsFixture();
        f.UntilLoaded();
        // An interstitial countdown ends with the scale at 1 even if it began at 0, while a
        // rewarded one that began at 0 goes back to 0.
        f.Rt.Clock.Scale = 0f;
        var panel = new SceneObject("LevelCompletePanel");
        panel.SetActive(false);
        panel.AddComponent<CompletepanelAd>();
        panel.SetActive(true);
        f.Frames(64);
        f.Network.CloseCurrentAd();
        f.Seconds(0.5f);
        Assert.Equal(1f, f.Rt.Clock.Scale);
        Assert.True(f.Manager._bannerShowing![3]);
    }

    [Fact]
    public void AFacadeDeactivatedMidCountdown_LeavesTimeRunning_AndTheNextCountdownEnds()
    {
        using var f = new AdsFixture();
        f.UntilLoaded();
        f.Facade.ShowRewardedAd_Loading_Admob(null);
        Assert.Equal(0f, f.Rt.Clock.Scale);
        // Deactivating the facade cuts the countdown short, so the scale has to be given back
        // right here, or the game would stay frozen with nothing left to end it.
        f.Facade.Owner.SetActive(false);
        Assert.Equal(1f, f.Rt.Clock.Scale);
        f.Facade.Owner.SetActive(true);
        f.Facade.ShowInterstitialAd_Loading_Admob();
        // One frame more than the 64 of a full countdown. Whatever the interrupted one left behind
        // must not keep this one from ending.
        f.Frames(65);
        Assert.False(f.Facade._LoadingAdStuff._Timer_Panel!.ActiveSelf);
        Assert.Equal(1f, f.Rt.Clock.Scale);
        Assert.IsType<InterstitialAd>(f.Network.Showing);
    }

    [Fact]
    public void SceneChange_LoadsTheMenu()
    {
        using var f = new AdsFixture();
        var built = 0;
        f.Rt.Scenes.Register(1, "menu", _ => built++);
        f.Facade.scenechange();
        f.Frames(1);
        // The menu's builder ran exactly once, and the scene registered under index 1 is the
        // active one.
        Assert.Equal((1, 1), (built, f.Rt.Scenes.ActiveBuildIndex));
    }

    [Fact]
    public void RewardReadyCheck_ButtonWithoutChildren_IsOnlyToggled_AndIgnoresRewardedInterstitials()
    {
        using var f = new AdsFixture();
        f.Until(() => f.Manager._rewardedInterstitialAd?[0] != null && f.Manager._rewardedAd?[0] != null);
        f.Manager.DestroyRewardedlAd(0);
        var buttonObject = new SceneObject("RewardButton");
        // The object stays inactive until both components are in place, so the check finds the
        // button when it first runs.
        buttonObject.SetActive(false);
        var button = buttonObject.AddComponent(new Button());
        var check = buttonObject.AddComponent(new RewardReadyCheck { RecheckTime = 1f });
        buttonObject.SetActive(true);
        f.Seconds(1.5f);
        // By 1.5 s the check has run again at 1 s. The loaded rewarded interstitial has not
        // enabled the button, because only a rewarded ad counts here.
        Assert.False(button.Interactable);
        Assert.Empty(check.heirarchy);
        Assert.True(buttonObject.ActiveSelf);

        f.Manager.RequestAndLoadRewardedAd(0);
        f.Until(() => button.Interactable, 5f);
        Assert.Empty(check.heirarchy);
    }

    [Fact]
    public void RewardReadyCheck_RechecksInRealTime_UntilAnAdIsReady()
    {
        using var f = new AdsFixture("load-latency=6");
        var buttonObject = new SceneObject("RewardButton");
        buttonObject.SetActive(false);
        var button = buttonObject.AddComponent(new Button());
        var icon = new SceneObject("Icon", buttonObject);
        var check = buttonObject.AddComponent(new RewardReadyCheck { RecheckTime = 2f });
        buttonObject.SetActive(true);
        Assert.False(button.Interactable);
        Assert.False(icon.ActiveSelf);
        f.Rt.Clock.Scale = 0f;
        f.Seconds(3.9f);
        // Checks run at 0 and 2 s and the next is due at 4 s, so 3.9 s gives two, although scaled
        // time stands still throughout.
        Assert.Equal(2, check.Checks);
        f.Rt.Clock.Scale = 1f;
        f.Until(() => button.Interactable, 20f);
        Assert.True(icon.ActiveSelf);
        // One child makes two entries, while a button without children has none.
        Assert.Equal(2, check.heirarchy.Length);
    }
}
