/*
 * Checks the way from launch to the first loaded ads: the memory gate, consent, network
 * initialisation, the choice of unit ids and the order of the first loads. Each test builds an
 * AdsFixture, whose settings string picks how the simulated network behaves and whose configure
 * callback changes the configuration and the manager. It then steps time and reads the manager's
 * fields, the network's call counter and the log. The stages depend on each other: without consent
 * there is no initialisation, and without initialisation nothing loads.
 */
using Skylark.Engine.Scenario;
using Skylark.Engine.Sdk.Ads;
using Skylark.Game.Ads;

namespace Skylark.Game.Tests.Ads;

public class StartupTests
{
    /// <summary>
    /// The limit itself passes: 1023 MB trips the gate and 1024 MB does not. With the gate switched
    /// off, even 256 MB starts the network.
    /// </summary>
    [Theory]
    [InlineData(1023, true, true)]
    [InlineData(1024, true, false)]
    [InlineData(256, false, false)]
    public void MemoryGate_TripsBelowTheThreshold(int memoryMb, bool gate, bool expectLowRam)
    {
        using var f = new AdsFixture(memoryMb: memoryMb, configure: (_, m) => m.StopShowingAdsOnLowEndDevices = gate);
        f.Seconds(1f);
        Assert.Equal(memoryMb, f.Manager.deviceRam);
        Assert.Equal(expectLowRam, f.Manager.lowRam);
        Assert.Equal(expectLowRam ? 0 : 1, f.Network.InitializeCalls);
        // Only the gated row goes on, to show that a later request is answered with the LowRAM log
        // line.
        if (!expectLowRam) return;
        f.Facade.ShowInterstitialAd_Admob();
        Assert.True(f.Logged("LowRAM"));
    }

    /// <summary>
    /// Both recorded states must skip the gathering step, which is proved by its log line being
    /// absent, and still reach a finished initialisation within a second.
    /// </summary>
    [Theory]
    [InlineData("consent=obtained")]
    [InlineData("consent=not-required")]
    public void ConsentOnRecord_InitialisesWithoutAskingAgain(string consent)
    {
        using var f = new AdsFixture(consent);
        f.Seconds(1f);
        Assert.False(f.Logged("Google Mobile Ads gathering consent."));
        Assert.True(f.Logged("Google Mobile Ads initialization complete."));
        Assert.True(AdmobManager._isInitialized);
    }

    /// <summary>
    /// Initialisation is held back while the form is open: InitializeCalls is 0 before the answer
    /// and 1 after it, without a restart.
    /// </summary>
    [Fact]
    public void ConsentRequired_FormAnswered_InitialisesInTheSameRun()
    {
        using var f = new AdsFixture("consent=required");
        f.Seconds(0.5f);
        Assert.True(f.Logged("Google Mobile Ads gathering consent."));
        Assert.True(f.Network.Consent.Form.IsVisible);
        Assert.Equal(0, f.Network.InitializeCalls);

        // Answered as a script answers it in a window.
        AdsSetup.RegisterScriptActions(f.Rt);
        Assert.True(ScenarioExtensions.Of(f.Rt).TryGet("consent decline", out var decline));
        decline(f.Rt, []);
        Assert.False(f.Network.Consent.Form.IsVisible);
        f.Seconds(0.5f);
        Assert.True(f.Logged("Google Mobile Ads consent updated."));
        // Declining is an answer too: the network starts just the same, and the choice is kept as
        // Declined.
        Assert.Equal(1, f.Network.InitializeCalls);
        Assert.Equal(ConsentChoice.Declined, f.Network.Consent.Choice);
        // A second answer finds no form and says so instead of passing silently.
        decline(f.Rt, []);
        Assert.Contains("the consent form is not on screen", f.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Five seconds leave ample time for a wrongly started load to show up. The rewarded array
    /// exists but its slots are all null, and _isInitialized is null, not false, as initialisation
    /// never began.
    /// </summary>
    [Fact]
    public void ConsentFailing_StillRequired_NoInitialisationAndNoLoads()
    {
        using var f = new AdsFixture("consent=required,consent-fail=1");
        f.Seconds(5f);
        Assert.True(f.LoggedStart("Failed to gather consent with error: "));
        Assert.Equal(0, f.Network.InitializeCalls);
        Assert.Null(AdmobManager._isInitialized);
        Assert.All(f.Manager._rewardedAd!, Assert.Null);
        Assert.Null(f.Manager._appOpenAd);
    }

    /// <summary>
    /// Repeats come at two moments, twice in a row after the first frame and once more a second
    /// later, so neither an early nor a late call may start the network again.
    /// </summary>
    [Fact]
    public void InitializeTwice_StartsTheNetworkOnce()
    {
        using var f = new AdsFixture();
        f.Frames(1);
        f.Manager.InitializeGoogleMobileAds();
        f.Manager.InitializeGoogleMobileAds();
        f.Seconds(1f);
        f.Manager.InitializeGoogleMobileAds();
        Assert.Equal(1, f.Network.InitializeCalls);
        Assert.Equal(1, f.Count("Google Mobile Ads Initializing."));
    }

    /// <summary>
    /// A failed start puts _isInitialized back to null, the same state as before any attempt, and
    /// leaves the interstitial slot empty.
    /// </summary>
    [Fact]
    public void InitFailure_ClearsTheStateAndLoadsNothing()
    {
        using var f = new AdsFixture("init-fail=1");
        f.Seconds(3f);
        Assert.True(f.Logged("Google Mobile Ads initialization failed."));
        Assert.Null(AdmobManager._isInitialized);
        Assert.Null(f.Manager._interstitialAd![0]);
    }

    /// <summary>
    /// Two interstitial units are configured so that there is a second slot whose load can be timed
    /// against the first.
    /// </summary>
    [Fact]
    public void FirstLoads_InterstitialBeforeAppOpen_SecondUnitTwoScaledSecondsLater()
    {
        using var f = new AdsFixture("load-latency=0", configure: (_, m) =>
            m._InterstitialAdUnit = [new _InterstitialAd(), new _InterstitialAd()]);
        // The array itself may not exist in the first frames, hence the null-conditional index.
        f.Until(() => f.Manager._interstitialAd?[0] != null);
        // Answers are numbered in the order their requests were made.
        Assert.Equal("sim-1", f.Manager._interstitialAd![0]!.ResponseId);
        Assert.Equal("sim-2", f.Manager._appOpenAd?.ResponseId);

        // Three seconds at scale 0 must not bring the second load, which shows that the wait runs
        // on scaled time.
        f.Rt.Clock.Scale = 0f;
        f.Seconds(3f);
        Assert.Null(f.Manager._interstitialAd[1]);
        f.Rt.Clock.Scale = 1f;
        // The 2 second wait is bracketed: still empty after 1.85 scaled seconds, filled after 1.85
        // + 0.3 = 2.15. The margins absorb the frames around the start of the wait.
        f.Seconds(1.85f);
        Assert.Null(f.Manager._interstitialAd[1]);
        f.Seconds(0.3f);
        Assert.NotNull(f.Manager._interstitialAd[1]);
    }

    [Fact]
    public void UnitIds_TestModeUsesTestUnits_OtherwiseTrimmedRecords()
    {
        // In test mode the configured "  mine  " is ignored. The block disposes this fixture
        // before the next one is built.
        using (var f = new AdsFixture(configure: (_, m) => m._RewardedAdUnit = [new _RewardedAd { ANDROID = "  mine  " }]))
        {
            f.Frames(1);
            Assert.Equal([AdmobManager.RewardedTestId], f.Manager.RewardedAdId!);
            Assert.All(f.Manager._BannerAdId!, id => Assert.Equal(AdmobManager.BannerTestId, id));
            Assert.Equal(AdmobManager.AppOpenTestId, f.Manager._AppOpenAdId);
        }
        using (var f = new AdsFixture(configure: (c, m) =>
               {
                   c.TestMode = false;
                   // The tab and the spaces are there to be trimmed: " \tca-app-pub-1/2 " has to
                   // come out as "ca-app-pub-1/2".
                   m._RewardedAdUnit = [new _RewardedAd { ANDROID = " \tca-app-pub-1/2 " }];
                   m._AppOpenAdUnit = new _appOpen { ANDROID = " open " };
               }))
        {
            f.Frames(1);
            Assert.False(f.Manager._TestMode);
            Assert.Equal(["ca-app-pub-1/2"], f.Manager.RewardedAdId!);
            Assert.Equal("open", f.Manager._AppOpenAdId);
            Assert.Equal(AdsSetup.PublisherBannerMrect, f.Manager._BannerAdId![2]);
            // The fallback to true makes an unset value fail: the flag must have been set to false
            // explicitly.
            Assert.False(f.Network.RequestConfiguration.TagForUnderAgeOfConsent ?? true);
        }
    }

    /// <summary>
    /// An empty unit list gives an empty array, not null, so code that loops over the slots still
    /// works. Half a second is well short of the 2 second wait, so a rewarded ad by then proves the
    /// wait was skipped.
    /// </summary>
    [Fact]
    public void NoUnitsOfAFormat_EmptyArrays_RoutineMovesOn()
    {
        using var f = new AdsFixture("load-latency=0", configure: (_, m) => m._InterstitialAdUnit = []);
        f.Seconds(0.5f);
        Assert.Empty(f.Manager._interstitialAd!);
        // Without the interstitial's 2 s wait the rewarded unit is asked for at once.
        Assert.NotNull(f.Manager._rewardedAd![0]);
    }

    /// <summary>
    /// Here the rewarded array itself is null, unlike after failed consent, where it exists with
    /// empty slots.
    /// </summary>
    [Fact]
    public void RemoteConfigOutsideTestMode_LeavesAdsOff()
    {
        using var f = new AdsFixture(configure: (c, m) =>
        {
            c.TestMode = false;
            m._UseRemoteConfig = true;
        });
        f.Seconds(2f);
        Assert.True(f.Logged("Import Firebase RemoteConfig"));
        Assert.Null(f.Manager._rewardedAd);
        Assert.Equal(0, f.Network.InitializeCalls);
        var failed = 0;
        // Requests must cope with the missing arrays: the banner call creates nothing, and the
        // rewarded call reports one failure even though no reward callback was given.
        f.Facade.ShowBanner_TopRight();
        f.Facade.ShowRewardedAd_Admob(null, () => failed++);
        Assert.Empty(f.Network.Banners);
        Assert.Equal(1, failed);
    }
}
