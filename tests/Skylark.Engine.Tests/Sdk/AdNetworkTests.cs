/*
 * Exercises an ad network whose fills, failures, delays and payments come from a settings string,
 * from loading through showing to closing. Load calls return at once and answer in a later frame,
 * so the tests step the fixture between acting and checking. Show pauses the runtime within the
 * call, and closing lifts the pause and the overlay just as directly, while events such as Closed
 * wait for a frame. The network keeps counting down and delivering events during its own pause.
 * Tests that need an automatic viewer install the network directly, with Viewer set on the parsed
 * settings.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Sdk.Ads;

namespace Skylark.Engine.Tests.Sdk;

public class AdNetworkTests
{
    private const string Unit = "test-unit";

    /// <summary>
    /// Waits for the configured latency plus a 0.2 s margin, so it works with any load-latency.
    /// IsType rejects null, so a load that fails stops the test here; use it only with settings
    /// under which loads fill.
    /// </summary>
    private static InterstitialAd LoadInterstitial(SdkFixture f, AdNetwork net)
    {
        InterstitialAd? ad = null;
        net.LoadInterstitial(Unit, new AdRequest(), (a, _) => ad = a);
        f.Seconds(net.Settings.LoadLatency + 0.2f);
        return Assert.IsType<InterstitialAd>(ad);
    }

    private static RewardedAd LoadRewarded(SdkFixture f, AdNetwork net)
    {
        RewardedAd? ad = null;
        net.LoadRewarded(Unit, new AdRequest(), (a, _) => ad = a);
        f.Seconds(net.Settings.LoadLatency + 0.2f);
        return Assert.IsType<RewardedAd>(ad);
    }

    [Fact]
    public void Load_FillsAfterTheLatency_OnALaterFrame()
    {
        using var f = new SdkFixture();
        var net = f.Network("load-latency=0.5");
        var calls = 0;
        InterstitialAd? ad = null;
        net.LoadInterstitial(Unit, new AdRequest(), (a, e) => { calls++; ad = a; Assert.Null(e); });
        Assert.Equal(0, calls);

        // The 0.5 s latency must end in the fifth or sixth frame. These counts depend on the
        // fixture's frame step, so changing that step means choosing new ones.
        f.Frames(4);
        Assert.Equal(0, calls);
        f.Frames(2);
        Assert.Equal(1, calls);
        Assert.NotNull(ad);
        Assert.Equal(Unit, ad.AdUnitId);
        Assert.True(ad.CanShowAd());
    }

    /// <summary>
    /// Even at zero latency the callback must not run inside the load call, so a caller can finish
    /// its own setup before the answer comes.
    /// </summary>
    [Fact]
    public void Load_WithNoLatency_StillAnswersInTheNextFrameNotInTheCall()
    {
        using var f = new SdkFixture();
        var net = f.Network("load-latency=0");
        var called = false;
        net.LoadRewarded(Unit, new AdRequest(), (_, _) => called = true);
        Assert.False(called);
        f.Frames(1);
        Assert.True(called);
    }

    [Theory]
    [InlineData("fill=0", AdErrorCode.NoFill)]
    [InlineData("load-fail=1", AdErrorCode.Network)]
    public void Load_FailuresFromSettingsGiveErrors(string settings, AdErrorCode code)
    {
        using var f = new SdkFixture();
        var net = f.Network(settings);
        AdError? fullScreenError = null, bannerError = null;
        var ads = 0;
        // A full-screen load reports success and failure through one callback, with a null ad on
        // failure. A banner exists before it loads and reports through events, which is why its
        // handler is attached before Load.
        net.LoadAppOpen(Unit, new AdRequest(), (a, e) => { if (a != null) ads++; fullScreenError = e; });
        var banner = net.CreateBanner(Unit, AdSize.Banner, BannerAnchor.Top);
        banner.FailedToLoad += e => bannerError = e;
        banner.Load(new AdRequest());
        f.Seconds(1);

        Assert.Equal(0, ads);
        Assert.Equal(code, fullScreenError?.Code);
        Assert.Equal(code, bannerError?.Code);
        Assert.Contains("Code: " + (int)code, fullScreenError!.ToString(), StringComparison.Ordinal);
        Assert.False(banner.IsLoaded);
    }

    /// <summary>
    /// Two spaces count as empty, and the error still comes through the callback in a later frame
    /// instead of as an exception from the call.
    /// </summary>
    [Fact]
    public void Load_WithAnEmptyUnitId_IsAnInvalidRequest()
    {
        using var f = new SdkFixture();
        var net = f.Network();
        AdError? error = null;
        net.LoadInterstitial("  ", new AdRequest(), (_, e) => error = e);
        f.Seconds(1);
        Assert.Equal(AdErrorCode.InvalidRequest, error?.Code);
    }

    [Fact]
    public void Outcomes_RepeatUnderTheSameSeed()
    {
        // Every run builds a fresh fixture and network, so the seed is all that the runs have in
        // common. The callbacks append "1" for a fill and "0" for a failure in the order they
        // arrive, which makes a change in order show up as well as a change in outcome.
        static string Run(int seed)
        {
            using var f = new SdkFixture();
            var net = f.Network($"fill=0.5,seed={seed}");
            var outcome = "";
            for (var i = 0; i < 20; i++) net.LoadInterstitial(Unit, new AdRequest(), (a, _) => outcome += a != null ? "1" : "0");
            f.Seconds(1);
            return outcome;
        }

        var first = Run(7);
        Assert.Equal(20, first.Length);
        Assert.Equal(first, Run(7));
        // Both digits must occur, or a network that ignored the fill rate would pass the
        // comparison by giving twenty equal answers.
        Assert.Contains('0', first);
        Assert.Contains('1', first);
    }

    [Fact]
    public void Show_PausesTheGameAndDeliversEventsWhilePaused_CloseResumes()
    {
        using var f = new SdkFixture();
        var net = f.Network("countdown=2");
        var counter = new SceneObject("counter").AddComponent<FrameCounter>();
        var ad = LoadInterstitial(f, net);
        var events = new List<string>();
        ad.Opened += () => events.Add("opened");
        ad.Impression += () => events.Add("impression");
        ad.Paid += _ => events.Add("paid");
        ad.Closed += () => events.Add("closed");

        ad.Show();
        Assert.True(f.Runtime.IsPaused);
        Assert.True(net.CapturesPointer);
        // The count is taken after Show, so five frames without a change prove that scene updates
        // stand still while the ad's own events still come through.
        var before = counter.Frames;
        f.Frames(5);
        Assert.Equal(before, counter.Frames);
        Assert.Equal(["opened", "impression", "paid"], events);
        Assert.Equal("Interstitial", net.Overlay.FormatName);
        Assert.Equal(Unit, net.Overlay.AdUnitId);
        Assert.Equal("Ad ends in 2", net.Overlay.CountdownText);
        Assert.False(ad.CanShowAd());

        Assert.True(net.CloseCurrentAd());
        // The pause and the overlay go within the close call, before any frame runs. The next
        // frame then delivers Closed and updates the scene once, hence before + 1.
        Assert.False(f.Runtime.IsPaused);
        Assert.False(net.Overlay.IsVisible);
        f.Frames(1);
        Assert.Equal(["opened", "impression", "paid", "closed"], events);
        Assert.Equal(before + 1, counter.Frames);
    }

    /// <summary>
    /// The ad loads normally, as open-fail touches only the showing. A pause left behind here would
    /// freeze the game with no ad on screen to close.
    /// </summary>
    [Fact]
    public void Show_WhenOpeningFails_ReportsFailedToOpenAndLeavesNoPause()
    {
        using var f = new SdkFixture();
        var net = f.Network("open-fail=1");
        var ad = LoadInterstitial(f, net);
        AdError? error = null;
        var opened = false;
        ad.FailedToOpen += e => error = e;
        ad.Opened += () => opened = true;

        ad.Show();
        f.Frames(2);
        Assert.NotNull(error);
        Assert.False(opened);
        Assert.False(f.Runtime.IsPaused);
        Assert.False(net.Overlay.IsVisible);
    }

    [Fact]
    public void Show_WhileAnotherAdIsUp_FailsToOpenAndTheFirstStays()
    {
        using var f = new SdkFixture();
        var net = f.Network();
        var first = LoadInterstitial(f, net);
        // Both ads are loaded before either is shown, so the second fails because the screen is
        // taken and not because it wasn't ready.
        var second = LoadRewarded(f, net);
        AdError? error = null;
        second.FailedToOpen += e => error = e;

        first.Show();
        second.Show(null);
        f.Frames(1);
        Assert.Equal(AdErrorCode.AnotherAdShowing, error?.Code);
        Assert.Same(first, net.Showing);
        net.CloseCurrentAd();
        // One close is enough to resume, so the refused Show must not have added a pause of its
        // own.
        Assert.False(f.Runtime.IsPaused);
    }

    [Theory]
    [InlineData(AdViewerMode.Watch, 1)]
    [InlineData(AdViewerMode.CloseEarly, 0)]
    public void Rewarded_PaysOnceAtCountdownEnd_NotWhenClosedEarly(AdViewerMode viewer, int rewards)
    {
        using var f = new SdkFixture();
        var net = AdNetwork.Install(f.Runtime, AdNetworkSettings.Parse("countdown=2") with { Viewer = viewer });
        var ad = LoadRewarded(f, net);
        var earned = 0;
        var closed = 0;
        ad.Closed += () => closed++;

        ad.Show(_ => earned++);
        // At 1.5 s the two-second countdown is still running and nobody has been paid. The further
        // 3 s go past its end with time to spare for the viewer to close, so both rows end with
        // one Closed and differ only in the reward.
        f.Seconds(1.5f);
        Assert.Equal(0, earned);
        f.Seconds(3f);

        Assert.Equal(rewards, earned);
        Assert.Equal(1, closed);
        Assert.False(f.Runtime.IsPaused);
    }

    [Fact]
    public void Rewarded_ScriptWatchPaysAtOnceAndClosesWithRewardBeforeClose()
    {
        using var f = new SdkFixture();
        var net = f.Network("countdown=30");
        var ad = LoadRewarded(f, net);
        var order = new List<string>();
        ad.Closed += () => order.Add("closed");
        ad.Show(r => order.Add("reward " + r.Type));

        // Watching by script skips the 30 s countdown and closes the ad too, so a second call
        // finds nothing to watch and returns false. The reward must come before Closed, since a
        // game may decide in its Closed handler whether the player earned anything.
        Assert.True(net.WatchCurrentAd());
        Assert.False(net.WatchCurrentAd());
        f.Frames(1);
        Assert.Equal(["reward coins", "closed"], order);
    }

    [Fact]
    public void Rewarded_IgnoringViewerLeavesTheAdUpUntilClosed()
    {
        using var f = new SdkFixture();
        var net = AdNetwork.Install(f.Runtime, AdNetworkSettings.Parse("countdown=1") with { Viewer = AdViewerMode.Ignore });
        var ad = LoadRewarded(f, net);
        var earned = 0;
        ad.Show(_ => earned++);
        // Five seconds is far past the one-second countdown: the reward is paid once, but the ad
        // and the pause stay until something closes them. Closing afterwards must not pay again.
        f.Seconds(5);
        Assert.True(f.Runtime.IsPaused);
        Assert.Equal(1, earned);
        Assert.Equal("Reward earned", net.Overlay.CountdownText);
        Assert.True(net.CloseCurrentAd());
        f.Seconds(2);
        Assert.Equal(1, earned);
    }

    [Fact]
    public void CloseDelay_KeepsTheCloseButtonShutAtFirst()
    {
        using var f = new SdkFixture();
        var net = f.Network("close-delay=1");
        LoadInterstitial(f, net).Show();
        // While the delay runs the close call returns false and leaves the ad up, so callers have
        // to look at the result.
        Assert.False(net.CloseCurrentAd());
        f.Seconds(1.1f);
        Assert.True(net.Overlay.CanClose);
        Assert.True(net.CloseCurrentAd());
    }

    /// <summary>
    /// Destroying an ad lifts the pause and the overlay as closing does, but raises no Closed, so
    /// cleanup that hangs on that event doesn't run.
    /// </summary>
    [Fact]
    public void Destroy_WhileShowing_TakesTheOverlayDownWithoutEvents()
    {
        using var f = new SdkFixture();
        var net = f.Network();
        var ad = LoadInterstitial(f, net);
        var closed = false;
        ad.Closed += () => closed = true;
        ad.Show();
        ad.Destroy();
        f.Frames(2);
        Assert.False(f.Runtime.IsPaused);
        Assert.False(net.Overlay.IsVisible);
        Assert.False(closed);
    }

    [Fact]
    public void Pointer_OnCloseButtonCloses_OnCardClicks()
    {
        using var f = new SdkFixture();
        var net = f.Network();
        var ad = LoadInterstitial(f, net);
        var clicks = 0;
        ad.Clicked += () => clicks++;
        ad.Show();
        var (w, h) = (f.Device.ScreenWidth, f.Device.ScreenHeight);

        var card = AdOverlay.CardRect(w, h);
        Assert.True(net.HandlePointerDown(card.X + 10, card.Bottom - 10));
        // A press beside the card is still taken, which keeps it from the game behind, but it
        // isn't a click: two presses give a count of 1. Once the ad is closed the same point
        // returns false.
        Assert.True(net.HandlePointerDown(2, 2));
        f.Frames(1);
        Assert.Equal(1, clicks);
        Assert.True(net.Overlay.IsVisible);

        var close = AdOverlay.CloseButtonRect(w, h);
        // Right and Bottom lie just outside the rectangle, so the last pixel inside is one less on
        // each axis.
        Assert.True(card.Contains(close.X, close.Y) && card.Contains(close.Right - 1, close.Bottom - 1));
        Assert.True(net.HandlePointerDown(close.X + close.Width / 2, close.Y + close.Height / 2));
        Assert.False(net.Overlay.IsVisible);
        Assert.False(net.HandlePointerDown(2, 2));
    }

    [Fact]
    public void Paid_CarriesTheConfiguredMicrosAndCurrency()
    {
        using var f = new SdkFixture();
        var net = f.Network("paid-micros=2750,currency=eur");
        var values = new List<AdValue>();
        var ad = LoadRewarded(f, net);
        ad.Paid += values.Add;
        var banner = net.CreateBanner(Unit, AdSize.Banner, BannerAnchor.Bottom);
        banner.Paid += values.Add;
        banner.Load(new AdRequest());
        // The rewarded ad pays by being shown and the banner by being drawn after its load, giving
        // two equal values. Passing null for the reward handler is allowed.
        ad.Show(null);
        f.Seconds(1);

        Assert.Equal(2, values.Count);
        Assert.All(values, v => Assert.Equal(new AdValue(2750, "EUR", AdValuePrecision.Estimated), v));
    }

    [Fact]
    public void AppState_NoticesArriveOnALaterFrame_RepeatsIgnored()
    {
        using var f = new SdkFixture();
        var net = f.Network();
        var states = new List<AppState>();
        net.AppStateChanged += states.Add;

        // The network starts out in the foreground, so this first notice is a repeat and is
        // dropped, as is the second Background. Of four notices two remain, and both are delivered
        // in order, not just the latest.
        net.NotifyAppState(AppState.Foreground);
        net.NotifyAppState(AppState.Background);
        Assert.Empty(states);
        net.NotifyAppState(AppState.Background);
        net.NotifyAppState(AppState.Foreground);
        f.Frames(1);
        Assert.Equal([AppState.Background, AppState.Foreground], states);
    }

    [Fact]
    public void AppOpen_ShownOnForeground_PausesLikeAnyFullScreenAd()
    {
        using var f = new SdkFixture();
        var net = AdNetwork.Install(f.Runtime, AdNetworkSettings.Parse("countdown=1") with { Viewer = AdViewerMode.Watch });
        AppOpenAd? loaded = null;
        net.LoadAppOpen(Unit, new AdRequest(), (a, _) => loaded = a);
        // Shows the ad from inside the notice, so one frame has to both deliver the change and put
        // the ad up. The null check covers a notice that comes before the load has answered.
        net.AppStateChanged += s => { if (s == AppState.Foreground && loaded?.CanShowAd() == true) loaded.Show(); };
        var closed = false;
        f.Seconds(1);
        loaded!.Closed += () => closed = true;

        // Background has to come first, as a Foreground notice on its own would be ignored as a
        // repeat.
        net.NotifyAppState(AppState.Background);
        net.NotifyAppState(AppState.Foreground);
        f.Frames(1);
        Assert.True(f.Runtime.IsPaused);
        Assert.Equal("App open", net.Overlay.FormatName);
        f.Seconds(2);
        Assert.True(closed);
        Assert.False(f.Runtime.IsPaused);
    }

    [Theory]
    // A watching viewer dismisses an app-open ad at once but sits through an interstitial's countdown.
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void WatchingViewer_DismissesAppOpenAtOnce_ButWatchesInterstitials(bool appOpen, bool stillUpAfterHalfASecond)
    {
        using var f = new SdkFixture();
        var net = AdNetwork.Install(f.Runtime, AdNetworkSettings.Parse("countdown=5") with { Viewer = AdViewerMode.Watch });
        // The two ad types are hidden behind one delegate, so the timing below is the same for
        // both. After half a second the interstitial still has 4.5 s of its countdown left.
        Action? show = null;
        if (appOpen) net.LoadAppOpen(Unit, new AdRequest(), (a, _) => show = () => a!.Show());
        else net.LoadInterstitial(Unit, new AdRequest(), (a, _) => show = () => a!.Show());
        f.Seconds(1);
        show!();
        f.Seconds(0.5f);
        Assert.Equal(stillUpAfterHalfASecond, f.Runtime.IsPaused);
    }

    [Fact]
    public void Initialize_CompletesWithAStatus_OrNoneWhenItFails()
    {
        using var f = new SdkFixture();
        var net = f.Network("init-latency=0.3");
        InitializationStatus? status = null;
        var calls = 0;
        net.Initialize(s => { calls++; status = s; });
        f.Frames(2);
        Assert.Equal(0, calls);
        f.Frames(2);
        Assert.Equal(1, calls);
        Assert.NotNull(status);
        Assert.True(net.IsInitialized);

        using var g = new SdkFixture();
        var failing = g.Network("init-fail=1");
        var failedCalls = 0;
        // Failure is reported by calling back once with a null status, so a caller waiting for the
        // callback is never left hanging.
        failing.Initialize(s => { failedCalls++; Assert.Null(s); });
        g.Seconds(1);
        Assert.Equal(1, failedCalls);
        Assert.False(failing.IsInitialized);
    }

    [Fact]
    public void Callbacks_ThatThrow_AreLoggedAndTheOthersStillRun()
    {
        using var f = new SdkFixture();
        var net = f.Network("load-latency=0");
        var second = false;
        // The throwing callback is queued first, so the second can run only if the exception is
        // caught around each callback and not around the whole batch.
        net.LoadInterstitial(Unit, new AdRequest(), (_, _) => throw new InvalidOperationException("boom"));
        net.LoadInterstitial(Unit, new AdRequest(), (_, _) => second = true);
        f.Frames(1);
        Assert.True(second);
        Assert.Contains(f.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom", StringComparison.Ordinal));
    }
}
