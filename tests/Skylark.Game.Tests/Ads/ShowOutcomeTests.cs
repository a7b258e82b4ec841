/*
 * Plays full-screen ad shows against a simulated network and compares the callbacks and close
 * events that come back with what each setting should give. The longer tests share one path: build
 * an AdsFixture, wait for loads, put banners up with BannersUp, start a show, let Settle run the
 * frames, then compare the Tally and call AssertPutBack. BannersUp has to come before the show,
 * because the array it returns is the state AssertPutBack compares with afterwards. Callbacks
 * reach the Tally through the delegates handed to the show, but closes are counted only where a
 * test subscribes to FullScreenAd_Closed.
 */
using Skylark.Engine.Sdk.Ads;
using Skylark.Game.Ads;

namespace Skylark.Game.Tests.Ads;

/// <summary>
/// Every show, whatever the network and the viewer do, ends in exactly one answer (reward, failure
/// or the viewer closing early) and leaves the game as it found it: time running, nothing on
/// screen, the backdrop and the countdown overlay down, the banners hidden for the ad back.
/// </summary>
public class ShowOutcomeTests
{
    /// <summary>
    /// EarlyClose has no callback of its own: it is recognised by one close event with neither a
    /// reward nor a failure.
    /// </summary>
    private enum Answer { Reward, Failure, EarlyClose, None }

    /// <summary>
    /// Counts instead of flags, so that a callback fired twice shows up as 2 and fails the
    /// comparison. Reward and Fail build a new delegate on each read, but they all increment the
    /// same instance, so several requests can share one tally. Closes stays at 0 until a test hooks
    /// it to the manager's event.
    /// </summary>
    private sealed class Tally
    {
        public int Rewards;
        public int Failures;
        public int Closes;
        public Action Reward => () => Rewards++;
        public Action Fail => () => Failures++;
    }

    /// <summary>
    /// The keys are more than labels: EveryShow_EndsInOneAnswer_AndPutsEverythingBack reads them to
    /// decide what to expect. A key with "Interstitial" but not "Rewarded" is judged as a show
    /// without callbacks, so renaming an entry can change its expected result.
    /// </summary>
    private static readonly Dictionary<string, Action<AdsFixture, Tally>> Shows = new()
    {
        ["ShowRewardedAd_Admob"] = (f, t) => f.Facade.ShowRewardedAd_Admob(t.Reward, t.Fail),
        ["ShowRewardedAd_Admob, only a rewarded interstitial ready"] = (f, t) =>
        {
            // Emptying rewarded slot 0 first forces the same facade call onto its fallback, the
            // rewarded interstitial.
            f.Manager.DestroyRewardedlAd(0);
            f.Facade.ShowRewardedAd_Admob(t.Reward, t.Fail);
        },
        ["ShowRewardedAd_Loading_Admob"] = (f, t) => f.Facade.ShowRewardedAd_Loading_Admob(t.Reward, t.Fail),
        ["ShowRewardedInterstitialAd_Admob"] = (f, t) => f.Facade.ShowRewardedInterstitialAd_Admob(t.Reward, t.Fail),
        ["ShowRewardedInterstitalAd of the manager"] = (f, t) => f.Manager.ShowRewardedInterstitalAd(0, t.Reward, t.Fail),
        ["ShowInterstitialAd_Admob"] = (f, _) => f.Facade.ShowInterstitialAd_Admob(),
        ["ShowInterstitialAd_Loading_Admob"] = (f, _) => f.Facade.ShowInterstitialAd_Loading_Admob(),
        ["ShowInterstitialAd_All"] = (f, _) => f.Facade.ShowInterstitialAd_All(),
    };

    // Network settings, viewer, and what a rewarded show must end in.
    private static readonly (string Settings, AdViewerMode Viewer, Answer Rewarded)[] Networks =
    [
        ("", AdViewerMode.Watch, Answer.Reward),
        ("", AdViewerMode.CloseEarly, Answer.EarlyClose),
        ("", AdViewerMode.Ignore, Answer.EarlyClose),
        ("close-delay=6", AdViewerMode.CloseEarly, Answer.Reward),
        ("open-fail=1", AdViewerMode.Watch, Answer.Failure),
        ("fill=0", AdViewerMode.Watch, Answer.Failure),
        ("load-fail=1", AdViewerMode.CloseEarly, Answer.Failure),
    ];

    /// <summary>
    /// Crosses the 8 shows with the 7 networks, giving 56 cases. A case carries the index of its
    /// network row and not the row itself, since a public member cannot expose the private Answer
    /// type; the test looks the row up again.
    /// </summary>
    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var show in Shows.Keys)
            for (var n = 0; n < Networks.Length; n++) data.Add(show, n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryShow_EndsInOneAnswer_AndPutsEverythingBack(string show, int network)
    {
        var (settings, viewer, rewarded) = Networks[network];
        using var f = new AdsFixture(settings, viewer: viewer);
        // Only "fill" and "load-fail" settings keep ads from arriving. With "open-fail=1" the ad
        // does load and fails later, on opening, so that row counts as filled. Where nothing can
        // load, waiting for loads has no end to reach, so a fixed 8 seconds pass instead.
        var fills = !settings.Contains("fill", StringComparison.Ordinal) && !settings.Contains("load-fail", StringComparison.Ordinal);
        if (fills) f.UntilLoaded();
        else f.Seconds(8f);
        var banners = BannersUp(f);
        var tally = new Tally();
        f.Manager.FullScreenAd_Closed += () => tally.Closes++;

        Shows[show](f, tally);
        Settle(f, viewer);

        // Both words have to be checked: "ShowRewardedInterstitialAd_Admob" contains
        // "Interstitial" too, yet it takes callbacks and belongs in the other branch.
        var interstitial = show.Contains("Interstitial", StringComparison.Ordinal) && !show.Contains("Rewarded", StringComparison.Ordinal);
        if (interstitial)
        {
            // No callbacks; the ad either came and went once or never came.
            Assert.Equal((0, 0, fills ? 1 : 0), (tally.Rewards, tally.Failures, tally.Closes));
        }
        else
        {
            // The tuples are (rewards, failures, closes). A failure may come with a close: with
            // "open-fail=1" the loaded ad fails on opening and the close event is still raised,
            // giving (0, 1, 1), while "fill=0" has no ad to close and gives (0, 1, 0).
            var expected = rewarded switch
            {
                Answer.Reward => (1, 0, 1),
                Answer.EarlyClose => (0, 0, 1),
                _ => (0, 1, settings.Contains("open-fail", StringComparison.Ordinal) ? 1 : 0),
            };
            Assert.Equal(expected, (tally.Rewards, tally.Failures, tally.Closes));
        }
        AssertPutBack(f, banners);
    }

    /// <summary>
    /// Overlapping countdowns share one tally, so a lost or doubled answer shows in the sums. Two
    /// watched ads give (2, 0, 2) and two closed early give (0, 0, 2); the 2 closes prove that both
    /// ads really came up, one after the other.
    /// </summary>
    [Theory]
    [InlineData(AdViewerMode.Watch, 2, 0)]
    [InlineData(AdViewerMode.CloseEarly, 0, 0)]
    public void TwoRewardedCountdowns_HalfASecondApart_EachGetsItsAnswer(AdViewerMode viewer, int rewards, int failures)
    {
        using var f = new AdsFixture(viewer: viewer);
        f.UntilLoaded();
        var banners = BannersUp(f);
        var tally = new Tally();
        f.Manager.FullScreenAd_Closed += () => tally.Closes++;

        f.Facade.ShowRewardedAd_Loading_Admob(tally.Reward, tally.Fail);
        f.Seconds(0.5f);
        f.Facade.ShowRewardedAd_Loading_Admob(tally.Reward, tally.Fail);
        // This is 3.5 seconds after the first request and 3 after the second: the first ad is on
        // screen while the second request is still to be served.
        f.Seconds(3f);
        var first = Assert.IsType<RewardedAd>(f.Network.Showing);
        // The second countdown's reload must not take the first ad from under its viewer.
        Assert.False(first.IsDestroyed);
        // Twice the default time, as the first ad, the second one and whatever wait lies between
        // them all have to finish.
        Settle(f, viewer, 30f);

        Assert.Equal((rewards, failures, 2), (tally.Rewards, tally.Failures, tally.Closes));
        AssertPutBack(f, banners);
    }

    /// <summary>
    /// The ignoring viewer keeps the first ad up until the test ends it, so the second request is
    /// certain to meet an ad on screen.
    /// </summary>
    [Theory]
    [InlineData(false, "Interstitial ad 0 is on screen; its reload waits until it closes.")]
    [InlineData(true, "Rewarded ad 0 is on screen; its reload waits until it closes.")]
    public void ASecondRequest_DuringAnAd_LeavesItToItsViewer(bool rewarded, string waits)
    {
        using var f = new AdsFixture(viewer: AdViewerMode.Ignore);
        f.UntilLoaded();
        var banners = BannersUp(f);
        var tally = new Tally();
        if (rewarded) f.Facade.ShowRewardedAd_Admob(tally.Reward, tally.Fail);
        else f.Facade.ShowInterstitialAd_Admob();
        f.Frames(2);
        var ad = f.Network.Showing!;
        Assert.NotNull(ad);

        // The interstitial asks for a load of the slot on screen; the rewarded one falls back to the
        // rewarded interstitial, reloading the rewarded slot, and is refused as another ad is up.
        if (rewarded) f.Facade.ShowRewardedAd_Admob(tally.Reward, tally.Fail);
        else f.Facade.ShowInterstitialAd_All();
        f.Frames(2);
        Assert.Same(ad, f.Network.Showing);
        Assert.False(ad.IsDestroyed);
        Assert.True(f.Logged(waits));

        // Watching to the end earns the reward; Settle then closes the ad if it is still visible
        // after a second.
        Assert.True(f.Network.WatchCurrentAd());
        Settle(f, AdViewerMode.Ignore);
        // The refused second request reaches neither callback, so the rewarded row ends at (1, 0),
        // all of it from the first ad.
        Assert.Equal((rewarded ? 1 : 0, 0), (tally.Rewards, tally.Failures));
        AssertPutBack(f, banners);
        // Nothing is left blocking the next ad.
        f.Until(() => f.Manager._interstitialAd![0] is { } next && next.CanShowAd());
        f.Facade.ShowInterstitialAd_Admob();
        Assert.IsType<InterstitialAd>(f.Network.Showing);
    }

    /// <summary>
    /// An app-open ad comes up in the middle of a rewarded countdown, which has to survive it. Both
    /// ads close, hence 2 closes in each row, and only the viewer decides whether the rewarded one
    /// pays.
    /// </summary>
    [Theory]
    [InlineData(AdViewerMode.Watch, 1)]
    [InlineData(AdViewerMode.Ignore, 0)]
    public void RewardedCountdown_InterruptedByAnAppOpenAd_StillAnswers(AdViewerMode viewer, int rewards)
    {
        using var f = new AdsFixture("app-open-countdown=4", viewer: viewer);
        f.UntilLoaded();
        // Without a loaded app-open ad, the return to the foreground would have nothing to show
        // and the countdown would run undisturbed.
        f.Until(() => f.Manager._appOpenAd != null);
        var banners = BannersUp(f);
        var tally = new Tally();
        f.Manager.FullScreenAd_Closed += () => tally.Closes++;

        f.Facade.ShowRewardedAd_Loading_Admob(tally.Reward, tally.Fail);
        f.Seconds(1f);
        f.Network.NotifyAppState(AppState.Background);
        f.Network.NotifyAppState(AppState.Foreground);
        f.Seconds(2.5f);
        Assert.IsType<AppOpenAd>(f.Network.Showing);
        // 3.5 seconds after the request the countdown panel is still up beneath the app-open ad,
        // so the rewarded show is pending and not dropped.
        Assert.True(f.Facade._LoadingAdStuff._Timer_Panel!.ActiveSelf);
        Settle(f, viewer, 30f);

        Assert.Equal((rewards, 0, 2), (tally.Rewards, tally.Failures, tally.Closes));
        AssertPutBack(f, banners);
    }

    // Whichever kind of full-screen ad is up, no other goes on screen over it, and banners asked
    // back meanwhile stay hidden until it closes.
    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    [InlineData("rewarded interstitial")]
    [InlineData("app open")]
    public void WhileAnyFullScreenAdIsUp_NoOtherShowsOverIt(string kind)
    {
        using var f = new AdsFixture("app-open-countdown=4", viewer: AdViewerMode.Ignore);
        f.UntilLoaded();
        f.Until(() => f.Manager._appOpenAd != null);
        // The returned state is not kept, because this test ends with the ad still on screen and
        // nothing put back.
        BannersUp(f);
        var tally = new Tally();
        switch (kind)
        {
            case "interstitial": f.Manager.ShowInterstitialAd(0); break;
            case "rewarded": f.Manager.ShowRewardedAd(0, tally.Reward, tally.Fail); break;
            case "rewarded interstitial": f.Manager.ShowRewardedInterstitalAd(0, tally.Reward, tally.Fail); break;
            // An app-open ad is brought up by the app leaving and returning, not by a direct call,
            // and may take a while; hence the wait of up to 5 seconds below.
            default:
                f.Network.NotifyAppState(AppState.Background);
                f.Network.NotifyAppState(AppState.Foreground);
                break;
        }
        f.Until(() => f.Network.Showing != null, 5f);
        var ad = f.Network.Showing!;
        // Taken before the refused calls, so that matching lines already in the log are not
        // counted as refusals.
        var refusals = f.Count("AnyFullScreenAdShowing == true");

        // The kind on screen skips its own call. With an interstitial up, two other kinds and the
        // app-open call make 3 refusals; with an app-open ad up, nothing is skipped and there are
        // 4.
        if (kind != "interstitial") f.Manager.ShowInterstitialAd(0);
        if (kind != "rewarded") f.Manager.ShowRewardedAd(0, tally.Reward, tally.Fail);
        if (kind != "rewarded interstitial") f.Manager.ShowRewardedInterstitalAd(0, tally.Reward, tally.Fail);
        f.Manager.ShowAppOpenAdIfAvailable();
        f.Manager.ShowActiveBanners();
        f.Seconds(1f);

        Assert.Same(ad, f.Network.Showing);
        // Each other kind is refused, and so is an app-open ad (also over one of its own).
        Assert.Equal(refusals + (kind == "app open" ? 4 : 3), f.Count("AnyFullScreenAdShowing == true"));
        Assert.DoesNotContain(f.Network.Banners, b => b.IsDrawn);
        // A refused rewarded request calls neither callback, not even the failure one.
        Assert.Equal((0, 0), (tally.Rewards, tally.Failures));
    }

    /// <summary>
    /// The counts are read a full second after the request, so a late reward or a second failure
    /// would still spoil the (0, 1).
    /// </summary>
    [Fact]
    public void OpenFailure_AnswersTheCallerOnce_EvenWhenARewardFollows()
    {
        using var f = new AdsFixture("open-fail=1");
        f.UntilLoaded();
        var tally = new Tally();
        f.Facade.ShowRewardedAd_Admob(tally.Reward, tally.Fail);
        f.Seconds(1f);
        Assert.Equal((0, 1), (tally.Rewards, tally.Failures));
        Assert.False(f.Manager.AnyFullScreenAdShowing());
    }

    /// <summary>Banners 0 and 3 on screen (or wanted, when nothing fills); returns what was wanted.</summary>
    private static bool[] BannersUp(AdsFixture f)
    {
        f.Facade.ShowBanner_TopRight();
        f.Facade.ShowBanner_TopAdaptive();
        f.Seconds(1f);
        // On a network that fills nothing, both sides are false: the banner is wanted but not
        // drawn, and that passes.
        foreach (var i in new[] { 0, 3 })
            Assert.Equal(f.Manager._bannerLoaded![i], f.Manager._bannerViews![i]!.IsDrawn);
        // A copy is needed because the manager goes on using its own array. Returning that array
        // would make AssertPutBack compare it with itself and pass whatever happened.
        return (bool[])f.Manager._bannerShowing!.Clone();
    }

    /// <summary>Runs until everything is over; an ignoring viewer is a player who closes the ad after a second.</summary>
    private static void Settle(AdsFixture f, AdViewerMode viewer, float seconds = 15f)
    {
        // Runs the full time and does not stop when the screen is empty, so that pending
        // countdowns, a second ad or a late callback still happen before the counts are read. With
        // the default, that is 15 / Dt frames.
        for (var i = 0; i < (int)(seconds / AdsFixture.Dt); i++)
        {
            // Checked on each frame, so ads that follow one another are each closed after their
            // own second. A null overlay does not match the pattern. For the other viewers nothing
            // is closed here; the mode given to the fixture acts for them.
            if (viewer == AdViewerMode.Ignore && f.Network.Overlay is { IsVisible: true, SecondsShown: > 1f }) f.Network.CloseCurrentAd();
            f.Frames(1);
        }
    }

    /// <summary>
    /// Takes the array from BannersUp and holds only once the last ad has closed, so Settle has to
    /// run first.
    /// </summary>
    private static void AssertPutBack(AdsFixture f, bool[] banners)
    {
        Assert.False(f.Manager.AnyFullScreenAdShowing());
        Assert.Null(f.Network.Showing);
        Assert.False(f.Rt.IsPaused);
        Assert.Equal(1f, f.Rt.Clock.Scale);
        Assert.False(f.Facade.BlackBackgroundImage!.ActiveSelf);
        Assert.False(f.Facade._LoadingAdStuff._Timer_Panel!.ActiveSelf);
        Assert.Equal(banners, f.Manager._bannerShowing!);
        Assert.All(f.Manager._bannerShowingForAllADs!, Assert.False);
        // A banner that was wanted but never loaded has nothing to draw, so only loaded ones must
        // be back on screen.
        for (var i = 0; i < banners.Length; i++)
            if (banners[i] && f.Manager._bannerLoaded![i]) Assert.True(f.Manager._bannerViews![i]!.IsDrawn, $"banner {i} is not back");
    }
}
