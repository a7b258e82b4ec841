/*
 * Pins down the timing and single-use rules of the simulated ad network for full-screen ads,
 * banners and the countdown card. Tests load an ad through the network, show it, act as the viewer
 * with WatchCurrentAd or CloseCurrentAd, and step frames to let callbacks arrive. Checks made
 * before and after a step tell an immediate callback from a deferred one.
 */
using Skylark.Engine.Sdk.Ads;

namespace Skylark.Engine.Tests.Sdk;

/// <summary>Promises of the simulated network that the ad layer builds on.</summary>
public class StandInContractTests
{
    /// <summary>
    /// Starts a load and runs ten frames for the answer. The error is ignored, so a failed load
    /// surfaces as the exception below rather than as a null ad later in the test.
    /// </summary>
    private static T Load<T>(SdkFixture f, Action<Action<T?, AdError?>> load) where T : FullScreenAd
    {
        T? ad = null;
        load((a, _) => ad = a);
        f.Seconds(1f);
        return ad ?? throw new InvalidOperationException("nothing loaded");
    }

    [Fact]
    public void AnAd_ShowsOnce()
    {
        using var f = new SdkFixture();
        var net = f.Network();
        var ad = Load<InterstitialAd>(f, c => net.LoadInterstitial("unit", new AdRequest(), c));
        ad.Show();
        f.Frames(1);
        net.CloseCurrentAd();
        AdError? error = null;
        ad.FailedToOpen += e => error = e;
        // The second Show must not put anything on screen or pause the game; its refusal is read
        // after a frame has run.
        ad.Show();
        Assert.Null(net.Showing);
        f.Frames(1);
        Assert.Equal(AdErrorCode.AlreadyUsed, error?.Code);
        Assert.False(f.Runtime.IsPaused);
    }

    [Fact]
    public void TheReward_ArrivesOnALaterFrame_AndNeverForADestroyedAd()
    {
        using var f = new SdkFixture();
        var net = f.Network("countdown=1");
        var rewards = 0;
        var closes = 0;
        var kept = Load<RewardedAd>(f, c => net.LoadRewarded("unit", new AdRequest(), c));
        kept.Closed += () => closes++;
        kept.Show(_ => rewards++);
        f.Frames(1);
        net.WatchCurrentAd();
        // Nothing may arrive inside the WatchCurrentAd call itself; reward and close both come
        // with the next frame.
        Assert.Equal((0, 0), (rewards, closes));
        f.Frames(1);
        Assert.Equal((1, 1), (rewards, closes));

        var destroyed = Load<RewardedAd>(f, c => net.LoadRewarded("unit", new AdRequest(), c));
        destroyed.Closed += () => closes++;
        destroyed.Show(_ => rewards++);
        f.Frames(1);
        net.WatchCurrentAd();
        // Destroyed after the reward was earned but before the frame that would deliver it, so
        // both counts must stay at 1.
        destroyed.Destroy();
        f.Frames(2);
        Assert.Equal((1, 1), (rewards, closes));
    }

    [Fact]
    public void ANewerBannerLoad_MakesTheOlderAnswerStale()
    {
        using var f = new SdkFixture();
        var net = f.Network("fill=0");
        var banner = net.CreateBanner("b", AdSize.Banner, BannerAnchor.Top);
        int loaded = 0, failed = 0;
        banner.Loaded += () => loaded++;
        banner.FailedToLoad += _ => failed++;
        banner.Load(new AdRequest());
        // The first load was asked for under fill=0 and the second under default settings. One
        // success and no failure show that the first request's answer was dropped.
        net.Configure(AdNetworkSettings.Parse(""));
        banner.Load(new AdRequest());
        f.Seconds(1f);
        Assert.Equal((1, 0), (loaded, failed));
        Assert.True(banner.IsDrawn);
    }

    [Theory]
    [InlineData(true, new[] { "Reward in 3", "Reward in 2", "Reward in 1", "Reward earned" })]
    [InlineData(false, new[] { "Ad ends in 3", "Ad ends in 2", "Ad ends in 1", "Ad finished" })]
    public void TheCard_CountsDownInWholeSeconds(bool rewarded, string[] texts)
    {
        using var f = new SdkFixture();
        var net = f.Network("countdown=3");
        if (rewarded) Load<RewardedAd>(f, c => net.LoadRewarded("unit", new AdRequest(), c)).Show(null);
        else Load<InterstitialAd>(f, c => net.LoadInterstitial("unit", new AdRequest(), c)).Show();
        var seen = new List<string>();
        // Forty frames are 4 s, enough for the 3 s countdown and the closing text. A text is
        // recorded only when it changes, so each should appear once and in order.
        for (var i = 0; i < 40; i++)
        {
            var text = net.Overlay.CountdownText;
            if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
            f.Frames(1);
        }
        Assert.Equal(texts, seen);
    }
}
