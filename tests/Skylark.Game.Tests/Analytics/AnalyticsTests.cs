/*
 * Checks which events are written when ads earn money and when the Firebase dependency check
 * passes, fails or is still running, and ends with rounds of shows under injected failures. The
 * tests step an AdsFixture and then search its events, errors and log as text, so exact wording
 * matters. The analytics objects are reached through static Instance properties. A test that needs
 * its own setup builds the fixture with build: false and calls AdsSetup.CreateAnalytics itself.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Sdk.Ads;
using Skylark.Engine.Sdk.Analytics;
using Skylark.Game.Ads;
using Skylark.Game.Analytics;
using Skylark.Game.Tests.Ads;

namespace Skylark.Game.Tests.Analytics;

public class AnalyticsTests
{
    [Fact]
    public void PaidRewarded_WritesTheExactRevenueTexts()
    {
        using var f = new AdsFixture("paid-micros=2500,currency=EUR");
        f.UntilLoaded();
        f.Facade.Test_ShowRewardLoading_Admob();
        // Lets the loading countdown run out, so that there is an ad on screen to watch.
        f.Seconds(3.2f);
        f.Network.WatchCurrentAd();
        f.Frames(3);
        var events = File.ReadAllLines(f.EventsFile);
        var paid = Assert.Single(events, l => l.Contains("\"name\":\"adValue.CurrencyCode = EUR\"", StringComparison.Ordinal));
        // The revenue text is spread over the event name, a parameter key and its value, and the
        // spelling "Formate" is part of what is matched. The amount stays in micros: 2500 is
        // written as it came, not converted.
        Assert.Contains("\", adValue.Value = 2500\":\", Formate = Rewarded video, Rewarded Ad Id = " + AdmobManager.RewardedTestId + "\"", paid, StringComparison.Ordinal);
        // The same payment must also appear exactly once as a business event with the same raw
        // amount.
        Assert.Single(events, l => l.Contains("\"kind\":\"business\"", StringComparison.Ordinal) && l.Contains("\"amount\":2500", StringComparison.Ordinal)
                                   && l.Contains("\"itemType\":\"Rewarded\"", StringComparison.Ordinal));
        Assert.True(f.Logged("Reward Given"));
    }

    /// <summary>
    /// One call to Revenue feeds two receivers. While the check is pending, the Firebase part is
    /// lost but the business event is still written.
    /// </summary>
    [Fact]
    public void EventsBeforeTheDependencyCheck_AreDropped_BusinessEventStillSent()
    {
        using var f = new AdsFixture();
        var handler = FirebaseAnalyticsHandler.Instance!;
        f.Frames(1);
        Assert.False(handler.isInitialized);
        AdReports.Revenue(f.Rt, new AdValue(10, "USD", AdValuePrecision.Precise), AdReports.BannerItem, AdReports.BannerPrefix, "early");
        handler.LogFirebaseEvent("early-name");
        f.Frames(4);
        Assert.True(handler.isInitialized);
        Assert.True(FireBaseInitializer.Instance!._firebaseInitialized);
        Assert.True(f.Logged("False early-name"));
        // These are read after initialisation has finished, so early events are proved to be
        // dropped and not queued for later.
        Assert.DoesNotContain("adValue.CurrencyCode", f.Events, StringComparison.Ordinal);
        Assert.DoesNotContain("early-name", f.Events, StringComparison.Ordinal);
        Assert.Contains("\"itemId\":\"early\"", f.Events, StringComparison.Ordinal);
        Assert.Contains("sign_up_method", f.Events, StringComparison.Ordinal);
    }

    [Fact]
    public void FailedDependencyCheck_LeavesAnalyticsOff()
    {
        using var f = new AdsFixture(build: false);
        // The status has to be set before CreateAnalytics, because the check it starts reads this
        // value. The 5 frames that follow are as many as the successful check is given in the test
        // above.
        EventAnalytics.Of(f.Rt).SimulatedStatus = DependencyStatus.Missing;
        AdsSetup.CreateAnalytics(f.Rt);
        f.Frames(5);
        Assert.Contains("Could not resolve all Firebase dependencies: Missing", f.Errors, StringComparison.Ordinal);
        Assert.False(FirebaseAnalyticsHandler.Instance!.isInitialized);
    }

    /// <summary>
    /// A second set is created on purpose. Both Instance properties must keep pointing to the first
    /// set, the dependency check must have run once, and only one object with the handler may be
    /// left.
    /// </summary>
    [Fact]
    public void SecondCopies_RemoveThemselves_AndCheckOnce()
    {
        using var f = new AdsFixture(build: false);
        var first = AdsSetup.CreateAnalytics(f.Rt);
        var firstHandler = FirebaseAnalyticsHandler.Instance;
        AdsSetup.CreateAnalytics(f.Rt);
        f.Frames(5);
        Assert.Same(first, FireBaseInitializer.Instance);
        Assert.Same(firstHandler, FirebaseAnalyticsHandler.Instance);
        Assert.Equal(1, EventAnalytics.Of(f.Rt).DependencyChecks);
        Assert.True(RevenueAnalytics.Of(f.Rt).IsInitialized);
        Assert.Equal(1, f.Rt.AllObjects().Count(o => o.GetComponent<FirebaseAnalyticsHandler>() != null));
    }

    /// <summary>
    /// Each of the three rounds plays a rewarded show and then an interstitial, so anything left
    /// blocked or paused by one show would spoil the next.
    /// </summary>
    [Theory]
    [InlineData("load-fail=1")]
    [InlineData("open-fail=1")]
    [InlineData("fill=0.5,open-fail=0.5,seed=7")]
    public void InjectedFailures_NothingEscapes_EachShowAnsweredOnce_ScaleRestored_BannersBack(string settings)
    {
        using var f = new AdsFixture(settings);
        f.Seconds(6f);
        f.Facade.ShowBanner_TopRight();
        f.Seconds(1f);
        var wanted = f.Manager._bannerShowing![0];
        var answers = new List<string>();
        for (var round = 0; round < 3; round++)
        {
            // Declared inside the loop, so each round's callbacks hold their own counters and a
            // late answer cannot be credited to the next round.
            int rewards = 0, failures = 0;
            f.Facade.ShowRewardedAd_Loading_Admob(() => rewards++, () => failures++);
            f.Seconds(3.5f);
            f.Network.WatchCurrentAd();
            // The second call gives a doubled reward the chance to appear; the sum must still be
            // 1. The results are ignored because a failed show leaves no ad to watch.
            f.Network.WatchCurrentAd();
            f.Seconds(1f);
            // Watched to the end or never shown: the caller hears exactly one answer.
            Assert.Equal(1, rewards + failures);
            answers.Add(rewards == 1 ? "reward" : "failure");
            Assert.Equal(1f, f.Rt.Clock.Scale);
            Assert.Equal(wanted, f.Manager._bannerShowing[0]);
            f.Facade.ShowInterstitialAd_Loading_Admob();
            f.Frames(70);
            f.Network.WatchCurrentAd();
            f.Seconds(1f);
            Assert.Equal(1f, f.Rt.Clock.Scale);
            Assert.Equal(wanted, f.Manager._bannerShowing[0]);
        }
        // Where every load or every opening fails, no reward is ever given.
        if (settings.EndsWith("=1", StringComparison.Ordinal)) Assert.All(answers, a => Assert.Equal("failure", a));
        Assert.DoesNotContain(" failed: ", f.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("callback failed", f.Errors, StringComparison.Ordinal);
        Assert.False(f.Manager.AnyFullScreenAdShowing());
        Assert.False(f.Manager._bannerShowingForAllADs![0]);
        Assert.False(f.Facade.BlackBackgroundImage!.ActiveSelf);
        // Only where loads fail may the banner be down at the end; in the other rows it must still
        // be showing.
        Assert.True(f.Manager._bannerShowing[0] || settings.Contains("load-fail", StringComparison.Ordinal));
    }
}
