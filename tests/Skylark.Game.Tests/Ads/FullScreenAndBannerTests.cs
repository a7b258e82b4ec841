/*
 * Drives the ad facade and manager against a simulated network and checks reward callbacks, the
 * rule of one full-screen ad at a time, and when banners hide and return. A test usually waits for
 * the ads to load, shows one, ends it through the network, then advances frames or seconds so that
 * the results can arrive. Banner state is read by slot from two manager arrays: _bannerShowing for
 * banners that are up, and _bannerShowingForAllADs for those hidden by a full-screen ad and due
 * back.
 */
using Skylark.Engine.Sdk.Ads;
using Skylark.Game.Ads;

namespace Skylark.Game.Tests.Ads;

public class FullScreenAndBannerTests
{
    [Fact]
    public void Rewarded_Watched_RewardsOnce_AndReloads()
    {
        using var f = new AdsFixture();
        f.UntilLoaded();
        int rewards = 0, failed = 0;
        f.Facade.ShowRewardedAd_Admob(() => rewards++, () => failed++);
        Assert.True(f.Manager.isShowingRewarded);
        f.Frames(2);
        Assert.True(f.Network.WatchCurrentAd());
        f.Frames(3);
        Assert.Equal((1, 0), (rewards, failed));
        Assert.False(f.Manager.AnyFullScreenAdShowing());
        // A second watch returns false because no ad is left on screen, so the same ad cannot pay
        // twice.
        Assert.False(f.Network.WatchCurrentAd());
        // The test asks for no load itself, so the slot is refilled as a result of the ad's end.
        // The reward count is read again afterwards to show that the reload adds nothing to it.
        f.Until(() => f.Manager._rewardedAd![0] != null);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void Rewarded_EmptySlot_FailsFirstThenLoads_SecondShowSucceeds()
    {
        using var f = new AdsFixture();
        f.UntilLoaded();
        // Empties the slot so that the next show has nothing to present. Its failure is reported
        // inside the call: failed is already 1 before a frame has passed.
        f.Manager.DestroyRewardedlAd(0);
        int rewards = 0, failed = 0;
        f.Manager.ShowRewardedAd(0, () => rewards++, () => failed++);
        Assert.Equal(1, failed);
        f.Until(() => f.Manager._rewardedAd![0] != null);
        f.Manager.ShowRewardedAd(0, () => rewards++, () => failed++);
        Assert.True(f.Network.Overlay.IsVisible);
        Assert.Equal(1, failed);
    }

    [Fact]
    public void Rewarded_WhileInterstitialIsUp_IsRefusedWithoutCallbacks()
    {
        using var f = new AdsFixture();
        f.UntilLoaded();
        f.Manager.ShowInterstitialAd(0);
        var calls = 0;
        // Both callbacks raise the same counter, so the 0 below rules out a reward as well as a
        // failure. The refusal shows only in the log, once for each of the two calls.
        f.Manager.ShowRewardedAd(0, () => calls++, () => calls++);
        f.Manager.ShowRewardedInterstitalAd(0, () => calls++, () => calls++);
        Assert.Equal(2, f.Count("AnyFullScreenAdShowing == true"));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Rewarded_ClosedEarly_NoReward_ButRewardReceivedEventSent()
    {
        using var f = new AdsFixture();
        f.UntilLoaded();
        var calls = 0;
        f.Facade.ShowRewardedAd_Admob(0, () => calls++, () => calls++);
        f.Frames(2);
        Assert.True(f.Network.CloseCurrentAd());
        f.Frames(3);
        // Closing early is neither a reward nor a failure to show, so neither callback runs.
        Assert.Equal(0, calls);
        Assert.Contains("\"name\":\"reward-received\"", f.Events, StringComparison.Ordinal);
        Assert.Contains("\\u003CRewardedAd\\u003E", f.Events, StringComparison.Ordinal);
    }

    [Fact]
    public void FailedToOpen_RaisesClosedOnce_ClearsTheFlag_AndBannersReturn()
    {
        // With this setting ads still load, which UntilLoaded needs, but they fail when they are
        // opened.
        using var f = new AdsFixture("open-fail=1");
        f.UntilLoaded();
        f.Facade.ShowBanner_TopRight();
        f.Until(() => f.Manager._bannerLoaded![0]);
        var closed = 0;
        f.Manager.FullScreenAd_Closed += () => closed++;
        int rewards = 0, failed = 0;
        f.Facade.ShowRewardedAd_Admob(0, () => rewards++, () => failed++);
        // The mark is set during the show call, before the failure to open has been reported.
        Assert.True(f.Manager._bannerShowingForAllADs![0]);
        // Long enough for the failure to arrive, yet short of the half second after which banners
        // return. The later 0.5 s brings the total to 0.8 s, past that point.
        f.Seconds(0.3f);
        Assert.Equal(1, closed);
        Assert.False(f.Manager.isShowingRewarded);
        // The caller hears that no ad could be shown.
        Assert.Equal((0, 1), (rewards, failed));
        f.Seconds(0.5f);
        Assert.True(f.Manager._bannerShowing![0]);
        Assert.True(f.Network.Banners.Single().IsDrawn);
    }

    [Fact]
    public void Interstitial_IndexOutOfBound_LogsTheIndex()
    {
        using var f = new AdsFixture();
        f.UntilLoaded();
        f.Manager.ShowInterstitialAd(5);
        f.Manager.RequestAndLoadInterstitialAd(5);
        Assert.True(f.Logged("Interstitial Ad 5 is Out of bound"));
        Assert.True(f.Logged("_interstitialAd 5 is Out of bound"));
    }

    [Fact]
    public void Banner_ShownTwice_OneViewOneLoad()
    {
        using var f = new AdsFixture();
        f.Frames(1);
        f.Facade.ShowBanner_MrectBottomLeft();
        // No frame passes between the two calls, so the second must be refused on state set by the
        // first call, not on a finished load.
        f.Facade.ShowBanner_MrectBottomLeft();
        Assert.Single(f.Network.Banners);
        Assert.Equal(1, f.Network.Banners[0].LoadCount);
        Assert.Equal(AdSize.MediumRectangle, f.Network.Banners[0].Size);
        Assert.Equal(BannerAnchor.BottomLeft, f.Network.Banners[0].Anchor);
        Assert.True(f.Logged("_bannerShowing true _bannerShowing[index] is True"));
    }

    [Fact]
    public void Banner_HiddenWhileLoading_StaysHidden_LaterShowNeedsNoReload()
    {
        using var f = new AdsFixture();
        f.Frames(1);
        f.Facade.ShowBanner_TopLeft();
        // Hidden before the load can finish. The load still completes during the next second, but
        // must not draw the banner.
        f.Facade.HideBanner_TopLeft();
        f.Seconds(1f);
        var view = f.Network.Banners.Single();
        Assert.True(f.Manager._bannerLoaded![1]);
        Assert.False(view.IsDrawn);
        f.Facade.ShowBanner_TopLeft();
        Assert.True(view.IsDrawn);
        // Still 1 after the second show: the view that loaded while hidden is drawn again without
        // a new request.
        Assert.Equal(1, view.LoadCount);
        Assert.Contains(" _BannerAdId " + AdmobManager.BannerTestId, f.Events, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(_bannerAd.BannerAdSize.collapsible, true)]
    [InlineData(_bannerAd.BannerAdSize.Banner, false)]
    public void Banner_CollapsibleCarriesExtras(_bannerAd.BannerAdSize size, bool extras)
    {
        // Slot 0 is the one ShowBanner_TopRight uses. Its size is set before the show because the
        // request is built from it.
        using var f = new AdsFixture(configure: (_, m) => m._BannerAdUnit![0].adSize = size);
        f.Frames(1);
        f.Facade.ShowBanner_TopRight();
        var request = f.Network.Banners.Single().LastRequest!;
        Assert.Equal(extras, request.Extras.Count > 0);
        if (!extras) return;
        Assert.Equal("bottom", request.Extras["collapsible"]);
        Assert.Equal(AdmobManager.BannerTestId, request.Extras["collapsible_request_id"]);
    }

    [Fact]
    public void Banners_HiddenForAnAd_ReturnHalfASecondOfRealTimeAfterIt()
    {
        using var f = new AdsFixture();
        f.UntilLoaded();
        f.Facade.ShowBanner_TopRight();
        f.Facade.ShowBanner_TopAdaptive();
        f.Facade.ShowBanner_TopLeft();
        f.Seconds(1f);
        // Hidden by the caller before the ad, so this banner must not come back when the ad ends.
        f.Facade.HideBanner_TopLeft();

        f.Facade.ShowInterstitialAd_Admob();
        // Slots 0 (top right) and 3 (top adaptive) were up and are marked. Slot 1 (top left) was
        // already hidden and slot 2 was never shown.
        Assert.Equal([true, false, false, true], f.Manager._bannerShowingForAllADs!);
        Assert.True(f.Facade.BlackBackgroundImage!.ActiveSelf);
        // A hide made while the ad is up does not clear the mark, so this banner still returns
        // with the others.
        f.Facade.HideBanner_TopRight();
        Assert.True(f.Manager._bannerShowingForAllADs![0]);

        f.Frames(2);
        f.Network.CloseCurrentAd();
        f.Seconds(0.4f);
        Assert.False(f.Manager._bannerShowing![0]);
        f.Seconds(0.2f);
        Assert.Equal([true, false, false, true], f.Manager._bannerShowing!);
        Assert.False(f.Facade.BlackBackgroundImage.ActiveSelf);
    }

    /// <summary>A banner up, an interstitial shown and closed, and a rewarded ad shown a fifth of a second later.</summary>
    private static AdsFixture SecondAdSoonAfterTheFirstCloses()
    {
        // Returned undisposed, with the rewarded ad still up; the calling test owns the fixture
        // and disposes it.
        var f = new AdsFixture();
        f.UntilLoaded();
        f.Facade.ShowBanner_TopRight();
        f.Seconds(1f);
        f.Facade.ShowInterstitialAd_Admob();
        f.Frames(2);
        f.Network.CloseCurrentAd();
        // Inside the half second, so the banner's return from the first close is still pending
        // when the rewarded ad starts.
        f.Seconds(0.2f);
        f.Facade.ShowRewardedAd_Admob(null);
        return f;
    }

    [Fact]
    public void TwoAdsInQuickSuccession_KeepBannersHiddenUntilTheSecondCloses()
    {
        using var f = SecondAdSoonAfterTheFirstCloses();
        // The first close would have brought the banner back about 0.3 s into this wait; the
        // rewarded ad on screen prevents it.
        f.Seconds(1f);
        Assert.False(f.Manager._bannerShowing![0]);
        Assert.True(f.Manager._bannerShowingForAllADs![0]);
        f.Network.CloseCurrentAd();
        f.Seconds(0.7f);
        Assert.True(f.Manager._bannerShowing[0]);
    }

    [Fact]
    public void ASecondAd_WithinTheHalfSecond_RestartsTheBannersReturn()
    {
        using var f = SecondAdSoonAfterTheFirstCloses();
        f.Frames(2);
        f.Network.CloseCurrentAd();
        // Half a second after the second ad closed, not after the first.
        f.Seconds(0.4f);
        // 0.2 s, two frames and 0.4 s make more than 0.6 s since the first close, so a return
        // still timed from that close would already have happened.
        Assert.False(f.Manager._bannerShowing![0]);
        f.Seconds(0.2f);
        Assert.True(f.Manager._bannerShowing[0]);
    }
}
