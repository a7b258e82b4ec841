/*
 * Runs named scenarios against a fresh AdsFixture and compares the log text they write with an
 * exact, ordered list. Cases holds single calls whose lines are read as soon as the call returns,
 * while Lives holds whole ad lives that are given two more seconds to settle. The theories receive
 * only a name and look the scenario up in its table. Both note the log's length after the set-up,
 * so earlier lines are left out, whereas the start-up test reads the log from its first entry. Two
 * further tests cover a banner return that is refused and the manager with debug mode off.
 */
using Skylark.Engine.Sdk.Ads;
using Skylark.Game.Ads;

namespace Skylark.Game.Tests.Ads;

/// <summary>
/// The ad layer's log lines are its report of what it refused and why, so the exact lines of each
/// gate, in order, are pinned here. Cases that meet several gates at once pin which gate comes first.
/// </summary>
public class GateLogTests
{
    /// <summary>
    /// One gate scenario. Arrange runs before the log position is noted, so its own lines are not
    /// compared. Act receives a failure callback, which it may pass on or ignore, and Failed is the
    /// exact number of times that callback must run. Lines must match in full and in order; an
    /// empty array means the call has to be silent.
    /// </summary>
    private sealed record Case(Action<AdsFixture> Arrange, Action<AdsFixture, Action> Act, string[] Lines, int Failed = 0);

    /// <summary>
    /// Changes nothing: the test has already waited for the ads to load, so the call meets a fully
    /// loaded manager.
    /// </summary>
    private static readonly Action<AdsFixture> Ready = _ => { };
    /// <summary>
    /// Set after loading, so the slots are still full and a refusal comes from the low memory gate,
    /// not from a missing ad.
    /// </summary>
    private static readonly Action<AdsFixture> LowRam = f => f.Manager.lowRam = true;
    /// <summary>
    /// Raises only the flag; no ad is opened on the network. The rewarded flag also serves the
    /// interstitial and app open cases, because the gate covers those ad types together.
    /// </summary>
    private static readonly Action<AdsFixture> AdShowing = f => f.Manager.isShowingRewarded = true;

    /// <summary>
    /// Joins several set-up steps into one. They run in the order given, and that order matters:
    /// BannerUp has to come before LowRam, since a banner show is refused once lowRam is set.
    /// </summary>
    private static Action<AdsFixture> All(params Action<AdsFixture>[] steps) => f =>
    {
        foreach (var s in steps) s(f);
    };

    /// <summary>
    /// Replaces the unit arrays with empty ones, not null. The expected lines still say "is Null",
    /// so the manager treats an empty list of units like a missing one. The ads already loaded are
    /// not destroyed here, which shows that this gate looks at the units and not at the slots.
    /// </summary>
    private static readonly Action<AdsFixture> NoUnits = f =>
    {
        f.Manager._InterstitialAdUnit = [];
        f.Manager._RewardedAdUnit = [];
        f.Manager._RewardedInterstitalAdUnit = [];
        f.Manager._BannerAdUnit = [];
    };

    /// <summary>
    /// Destroys the loaded ads but keeps their units, so a call passes the unit and index gates and
    /// stops only at the empty slot. The app open ad is left alone; its cases clear _appOpenAd
    /// themselves.
    /// </summary>
    private static readonly Action<AdsFixture> EmptySlots = f =>
    {
        f.Manager.DestroyInterstitialAd(0);
        f.Manager.DestroyRewardedlAd(0);
        f.Manager.DestroyRewarded_InterstitalAd(0);
    };

    /// <summary>
    /// Puts the banner of slot 0 on screen. Some cases then alter one more value, such as a blank
    /// id, so that a banner already showing meets two gates at once.
    /// </summary>
    private static readonly Action<AdsFixture> BannerUp = f =>
    {
        f.Manager.Show_BannerAd(0);
        // Lets the load finish before the case acts, so that no late banner line can fall among
        // the compared ones.
        f.Seconds(1f);
    };

    /// <summary>
    /// Expected once for each of the four calls in the second network case.
    /// </summary>
    private const string Max = "Max SDK is removed from project, Please Add";

    /// <summary>
    /// Together the cases fix the order of the gates. A full-screen show checks low memory, units,
    /// another ad on screen, the index, then the slot. A banner show checks low memory, units, the
    /// index, a blank id, already showing, then hidden for an ad. The app open show checks low
    /// memory, disabled, another ad, then expiry. For example, "interstitial show: low memory
    /// first" closes three gates and expects only "LowRAM", so the first closed gate ends the call.
    /// Swapping two checks in the manager breaks the case that closes both.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // ---- Interstitial
        ["interstitial show: low memory first"] = new(All(LowRam, NoUnits, AdShowing), (f, _) => f.Manager.ShowInterstitialAd(0), ["LowRAM"]),
        ["interstitial show: no unit before another ad"] = new(All(NoUnits, AdShowing), (f, _) => f.Manager.ShowInterstitialAd(0), ["_InterstitialAdUnit is Null"]),
        ["interstitial show: another ad before the index"] = new(AdShowing, (f, _) => f.Manager.ShowInterstitialAd(5), ["AnyFullScreenAdShowing == true"]),
        ["interstitial show: index out of bound"] = new(Ready, (f, _) => f.Manager.ShowInterstitialAd(5), ["Interstitial Ad 5 is Out of bound"]),
        ["interstitial show: not ready"] = new(EmptySlots, (f, _) => f.Manager.ShowInterstitialAd(0), ["Interstitial ad 0 is not ready yet."]),
        ["interstitial show: ready"] = new(Ready, (f, _) => f.Manager.ShowInterstitialAd(0), ["HideActiveBanners"]),
        ["interstitial load: low memory"] = new(LowRam, (f, _) => f.Manager.RequestAndLoadInterstitialAd(0), ["LowRAM"]),
        ["interstitial load: no unit is silent"] = new(NoUnits, (f, _) => f.Manager.RequestAndLoadInterstitialAd(5), []),
        ["interstitial load: index out of bound"] = new(Ready, (f, _) => f.Manager.RequestAndLoadInterstitialAd(5), ["_interstitialAd 5 is Out of bound"]),
        ["interstitial destroy: low memory"] = new(All(LowRam, NoUnits), (f, _) => f.Manager.DestroyInterstitialAd(0), ["LowRAM"]),
        ["interstitial destroy: no unit"] = new(NoUnits, (f, _) => f.Manager.DestroyInterstitialAd(0), ["_InterstitialAdUnit is Null"]),

        // ---- Rewarded
        ["rewarded show: low memory first"] = new(All(LowRam, NoUnits, AdShowing), (f, a) => f.Manager.ShowRewardedAd(0, null, a), ["LowRAM"]),
        ["rewarded show: no unit before another ad"] = new(All(NoUnits, AdShowing), (f, a) => f.Manager.ShowRewardedAd(0, null, a), ["_RewardedAdUnit is Null"]),
        ["rewarded show: another ad before the index"] = new(AdShowing, (f, a) => f.Manager.ShowRewardedAd(5, null, a), ["AnyFullScreenAdShowing == true"]),
        ["rewarded show: index out of bound fails without a reload"] = new(Ready, (f, a) => f.Manager.ShowRewardedAd(5, null, a), [], Failed: 1),
        ["rewarded show: not ready fails, then reloads"] = new(EmptySlots, (f, a) => f.Manager.ShowRewardedAd(0, null, a), [], Failed: 1),
        ["rewarded load: low memory"] = new(All(LowRam, NoUnits), (f, _) => f.Manager.RequestAndLoadRewardedAd(0), ["LowRAM"]),
        ["rewarded load: no unit"] = new(NoUnits, (f, _) => f.Manager.RequestAndLoadRewardedAd(5), ["_RewardedAdUnit is Null"]),
        ["rewarded load: index out of bound"] = new(Ready, (f, _) => f.Manager.RequestAndLoadRewardedAd(5), ["Rewarded Ad 5 is Out of bound"]),
        ["rewarded destroy: no unit"] = new(NoUnits, (f, _) => f.Manager.DestroyRewardedlAd(0), ["_RewardedAdUnit is Null"]),

        // ---- Rewarded interstitial
        ["rewarded interstitial show: low memory first"] = new(All(LowRam, NoUnits, AdShowing), (f, a) => f.Manager.ShowRewardedInterstitalAd(0, null, a), ["LowRAM"]),
        ["rewarded interstitial show: no unit before another ad"] = new(All(NoUnits, AdShowing), (f, a) => f.Manager.ShowRewardedInterstitalAd(0, null, a), ["_RewardedInterstitalAdUnit is Null"]),
        ["rewarded interstitial show: another ad before the index"] = new(AdShowing, (f, a) => f.Manager.ShowRewardedInterstitalAd(5, null, a), ["AnyFullScreenAdShowing == true"]),
        ["rewarded interstitial show: index out of bound"] = new(Ready, (f, a) => f.Manager.ShowRewardedInterstitalAd(5, null, a), ["Rewarded_Interstitalad is not ready yet, failed."], Failed: 1),
        ["rewarded interstitial show: not ready fails silently"] = new(EmptySlots, (f, a) => f.Manager.ShowRewardedInterstitalAd(0, null, a), [], Failed: 1),
        ["rewarded interstitial load: no unit"] = new(NoUnits, (f, _) => f.Manager.RequestAndLoadRewarded_InterstitalAd(5), ["_RewardedInterstitalAdUnit is Null"]),
        ["rewarded interstitial load: index out of bound is silent"] = new(Ready, (f, _) => f.Manager.RequestAndLoadRewarded_InterstitalAd(5), []),
        ["rewarded interstitial destroy: low memory"] = new(LowRam, (f, _) => f.Manager.DestroyRewarded_InterstitalAd(0), ["LowRAM"]),

        // ---- Banners
        ["banner show: low memory first"] = new(All(LowRam, NoUnits), (f, _) => f.Manager.Show_BannerAd(9), ["_Banner Show called", "LowRAM", "CanShowBanner"]),
        ["banner show: no unit before the index"] = new(NoUnits, (f, _) => f.Manager.Show_BannerAd(9), ["_Banner Show called", "_BannerAdUnit is Null", "CanShowBanner"]),
        ["banner show: index out of bound"] = new(Ready, (f, _) => f.Manager.Show_BannerAd(9), ["_Banner Show called", "_bannerViews 9 is Out of bound", "CanShowBanner"]),
        ["banner show: blank id before already showing"] = new(All(BannerUp, f => f.Manager._BannerAdId![0] = " "), (f, _) => f.Manager.Show_BannerAd(0),
            ["_Banner Show called", "_BannerAdId is IsNullOrWhiteSpace", "CanShowBanner"]),
        ["banner show: already showing before hidden for an ad"] = new(All(BannerUp, f => f.Manager._bannerShowingForAllADs![0] = true), (f, _) => f.Manager.Show_BannerAd(0),
            ["_Banner Show called", "_bannerShowing true _bannerShowing[index] is True", "CanShowBanner"]),
        ["banner show: hidden for an ad"] = new(f => f.Manager._bannerShowingForAllADs![0] = true, (f, _) => f.Manager.Show_BannerAd(0),
            ["_Banner Show called", "_bannerShowingForAllADs true_bannerShowingForAllADs[index] is True", "CanShowBanner"]),
        ["banner show: first show loads"] = new(Ready, (f, _) => f.Manager.Show_BannerAd(0),
            ["_Banner Show called", "_bannerViews 0 CanShowBanner is returned true", "_Banner LoadAndShow called "]),
        ["banner show: again after a hide, no reload"] = new(All(BannerUp, f => f.Manager.Hide_BannerAd(0)), (f, _) => f.Manager.Show_BannerAd(0),
            ["_Banner Show called", "_bannerViews 0 CanShowBanner is returned true"]),
        ["banner load: low memory"] = new(All(LowRam, NoUnits), (f, _) => f.Manager.LoadAndShow_BannerAd(9), ["_Banner LoadAndShow called ", "LowRAM"]),
        ["banner load: no unit"] = new(NoUnits, (f, _) => f.Manager.LoadAndShow_BannerAd(9), ["_Banner LoadAndShow called ", "_BannerAdUnit 9 is Null"]),
        ["banner load: index out of bound"] = new(Ready, (f, _) => f.Manager.LoadAndShow_BannerAd(9), ["_Banner LoadAndShow called ", "Index for _bannerViews 9 is Out of Bound"]),
        ["banner load: an old view is destroyed first"] = new(BannerUp, (f, _) => f.Manager.LoadAndShow_BannerAd(0),
            ["_Banner LoadAndShow called ", "_Banner Destroy Called", "Destroying _bannerViews [] is not null"]),
        ["banner hide: showing"] = new(BannerUp, (f, _) => f.Manager.Hide_BannerAd(0),
            ["_Banner Hide called", "_bannerViews 0 CanHideBanner is returned true", "_bannerShowing[0] is False"]),
        ["banner hide: not showing"] = new(Ready, (f, _) => f.Manager.Hide_BannerAd(0),
            ["_Banner Hide called", "_bannerShowing false _bannerShowing[index] is False", "CanHideBanner[0] is False"]),
        ["banner hide: low memory"] = new(All(BannerUp, LowRam), (f, _) => f.Manager.Hide_BannerAd(0), ["_Banner Hide called", "LowRAM", "CanHideBanner[0] is False"]),
        ["banner hide: blank id"] = new(All(BannerUp, f => f.Manager._BannerAdId![0] = ""), (f, _) => f.Manager.Hide_BannerAd(0),
            ["_Banner Hide called", "_BannerAdId is IsNullOrWhiteSpace", "CanHideBanner[0] is False"]),
        ["banner hide for an ad: not showing"] = new(Ready, (f, _) => f.Manager.Hide_BannerAdForADs(0),
            ["_Banner Hide called", "_bannerShowing false _bannerShowing[index] is False", "CanHideBanner 0 is False"]),
        ["banner destroy"] = new(BannerUp, (f, _) => f.Manager.Destroy_BannerAd(0), ["_Banner Destroy Called"]),
        ["banner destroy: low memory"] = new(All(LowRam, NoUnits), (f, _) => f.Manager.Destroy_BannerAd(9), ["_Banner Destroy Called", "LowRAM"]),
        ["banner destroy: no unit"] = new(NoUnits, (f, _) => f.Manager.Destroy_BannerAd(9), ["_Banner Destroy Called", "_BannerAdUnit 9 is Null"]),
        ["banner destroy: index out of bound"] = new(Ready, (f, _) => f.Manager.Destroy_BannerAd(9), ["_Banner Destroy Called", "_bannerViews 9 is Out of bound"]),
        ["hide active banners: marks the ones up"] = new(BannerUp, (f, _) => f.Manager.HideActiveBanners(),
            ["HideActiveBanners", "_Banner Hide called", "_bannerViews 0 CanHideBanner is returned true"]),
        ["hide active banners: before set-up"] = new(f => f.Manager._BannerAdId = null, (f, _) => f.Manager.HideActiveBanners(), ["HideActiveBanners", "_BannerAdId is null"]),

        // ---- App open
        ["app open show: low memory first"] = new(All(LowRam, f => f.Manager.CanShowAppOpen = false, AdShowing), (f, _) => f.Manager.ShowAppOpenAdIfAvailable(), ["LowRAM"]),
        ["app open show: disabled before another ad"] = new(All(f => f.Manager.CanShowAppOpen = false, AdShowing), (f, _) => f.Manager.ShowAppOpenAdIfAvailable(), ["CanShowAppOpen =false"]),
        ["app open show: another ad before the expiry"] = new(All(AdShowing, f => f.Manager._expireTime = DateTime.MinValue), (f, _) => f.Manager.ShowAppOpenAdIfAvailable(),
            ["AnyFullScreenAdShowing == true"]),
        ["app open show: expired"] = new(f => f.Manager._expireTime = DateTime.MinValue, (f, _) => f.Manager.ShowAppOpenAdIfAvailable(),
            ["Destroying app open ad.", "DateTime.Now > _expireTime ", "Loading app open ad."]),
        ["app open show: ready"] = new(Ready, (f, _) => f.Manager.ShowAppOpenAdIfAvailable(), ["HideActiveBanners", "Showing app open ad."]),
        ["app open show: not ready"] = new(f => f.Manager._appOpenAd = null, (f, _) => f.Manager.ShowAppOpenAdIfAvailable(),
            ["Loading app open ad.", "App open ad is not ready yet."]),
        ["app open load: low memory before disabled"] = new(All(LowRam, f => f.Manager.CanShowAppOpen = false), (f, _) => f.Manager.LoadAppOpenAd(), ["Loading app open ad.", "LowRAM"]),
        ["app open load: disabled"] = new(f => f.Manager.CanShowAppOpen = false, (f, _) => f.Manager.LoadAppOpenAd(), ["Loading app open ad.", "CanShowAppOpen =false"]),
        ["app state: background"] = new(Ready, (f, _) => f.Manager.OnAppStateChanged(AppState.Background), ["App State changed to : Background"]),
        ["app state: foreground asks for the ad"] = new(f => f.Manager.CanShowAppOpen = false, (f, _) => f.Manager.OnAppStateChanged(AppState.Foreground),
            ["App State changed to : Foreground", "CanShowAppOpen =false"]),
        ["app state: low memory"] = new(LowRam, (f, _) => f.Manager.OnAppStateChanged(AppState.Foreground), ["LowRAM"]),
        ["app open destroy: low memory"] = new(LowRam, (f, _) => f.Manager.DestroyAppOpenAd(), ["LowRAM"]),

        // ---- Facade
        ["facade interstitial: no unit"] = new(NoUnits, (f, _) => f.Facade.ShowInterstitialAd_Admob(), ["_InterstitialAdUnit is Null"]),
        ["facade interstitial countdown: no unit"] = new(NoUnits, (f, _) => f.Facade.ShowInterstitialAd_Loading_Admob(), ["_InterstitialAdUnit is Null"]),
        ["facade interstitial all: not ready"] = new(EmptySlots, (f, _) => f.Facade.ShowInterstitialAd_All(), ["Admob Interstitial Ad Not Ready "]),
        ["facade rewarded: no unit calls nothing"] = new(NoUnits, (f, a) => f.Facade.ShowRewardedAd_Admob(null, a), ["_RewardedAdUnit is Null"]),
        ["facade rewarded countdown: no unit calls nothing"] = new(NoUnits, (f, a) => f.Facade.ShowRewardedAd_Loading_Admob(null, a), ["_RewardedAdUnit is Null"]),
        ["facade rewarded: no fallback without a rewarded-interstitial unit"] = new(
            All(EmptySlots, f => f.Manager.RequestAndLoadRewarded_InterstitalAd(0), f => f.Seconds(1f), f => f.Manager._RewardedInterstitalAdUnit = []),
            (f, a) => f.Facade.ShowRewardedAd_Admob(null, a), ["_RewardedInterstitalAdUnit is Null"], Failed: 1),
        ["facade rewarded: nothing ready fails"] = new(EmptySlots, (f, a) => f.Facade.ShowRewardedAd_Admob(null, a), [], Failed: 1),
        ["facade rewarded interstitial: no unit calls nothing"] = new(NoUnits, (f, a) => f.Facade.ShowRewardedInterstitialAd_Admob(null, a), ["_RewardedInterstitialAdUnit is Null"]),
        ["facade rewarded interstitial: not ready fails"] = new(EmptySlots, (f, a) => f.Facade.ShowRewardedInterstitialAd_Admob(null, a), [], Failed: 1),
        ["facade second network"] = new(Ready, (f, a) =>
        {
            // This call is handed the failure callback, yet the case leaves Failed at 0: the
            // second network's calls log their line and report nothing to the caller.
            f.Facade.ShowRewardedAd_Loading_All(null, a);
            f.Facade.ShowInterstitialAd_Loading_All();
            f.Facade.ShowBanner_Max(0);
            f.Facade.Test_ShowRewardedInsterstitialAd_Max();
        }, [Max, Max, Max, Max]),
        ["facade test rewards"] = new(Ready, (f, _) =>
        {
            // The three texts differ, so the list also proves which method wrote which line.
            f.Facade.Test_Reward();
            f.Facade.Test_Reward_All();
            f.Facade.Test_Reward_Max();
        }, ["Reward Given", "Reward Given All", "Reward Given Max"]),
    };

    /// <summary>
    /// Each key becomes one test, so a new entry in the table needs no other registration. Keys
    /// must be unique: the table is filled through the indexer, so a repeated name silently
    /// replaces the earlier case and one test fewer runs.
    /// </summary>
    public static TheoryData<string> Names() => new(Cases.Keys);

    /// <summary>
    /// Full error text of an ad that loaded but could not be opened, appended to the "with error :
    /// " lines.
    /// </summary>
    private const string OpenError = "Code: 0, Message: The ad failed to open (simulated)., Domain: skylark.simulated-ads";
    /// <summary>
    /// Full error text of a failed load. Interstitial, app open and rewarded ads log it whole.
    /// Rewarded interstitials and banners log only the message part, so their expected lines spell
    /// that out instead of using this constant.
    /// </summary>
    private const string NetworkError = "Code: 2, Message: The simulated network failed to answer., Domain: skylark.simulated-ads";

    /// <summary>
    /// Clicks the ad on screen, with a frame before it so the opening is handled first and a frame
    /// after it so the click is logged before the ad is ended. The result of the click is not
    /// checked here; a click that reached nothing would show up as a missing "was clicked" line.
    /// </summary>
    private static void Click(AdsFixture f)
    {
        f.Frames(1);
        f.Network.ClickCurrentAd();
        f.Frames(1);
    }

    // What each ad's life writes, from the show (or the start) until everything has settled.
    private static readonly Dictionary<string, (string Settings, Action<AdsFixture> Act, string[] Lines)> Lives = new()
    {
        ["interstitial watched"] = ("", f => { f.Manager.ShowInterstitialAd(0); Click(f); f.Network.WatchCurrentAd(); },
            ["HideActiveBanners", "Interstitial ad 0was clicked.", "Interstitial ad 0 full screen content closed. "]),
        ["rewarded watched"] = ("", f => { f.Manager.ShowRewardedAd(0, null, null); Click(f); f.Network.WatchCurrentAd(); },
            ["HideActiveBanners", "Rewarded ad full screen content opened.", "Rewarded ad was clicked.", "Rewarded ad full screen content closed."]),
        ["rewarded interstitial watched"] = ("", f => { f.Manager.ShowRewardedInterstitalAd(0, null, null); Click(f); f.Network.WatchCurrentAd(); },
            ["HideActiveBanners", "Rewarded interstitial ad full screen content opened.", "Rewarded interstitial ad was clicked.",
             "Rewarded interstitial ad full screen content closed."]),
        ["app open watched"] = ("", f => { f.Manager.ShowAppOpenAdIfAvailable(); f.Seconds(0.4f); Click(f); f.Network.WatchCurrentAd(); },
            ["HideActiveBanners", "Showing app open ad.", "App open ad full screen content opened.", "App open ad recorded an impression.",
             "App open ad was clicked.", "Loading app open ad.", "App open ad full screen content closed.", "App open ad loaded "]),
        ["interstitial fails to open"] = ("open-fail=1", f => f.Manager.ShowInterstitialAd(0),
            ["HideActiveBanners", "Interstitial ad 0 failed to open full screen content with error : " + OpenError]),
        ["rewarded fails to open"] = ("open-fail=1", f => f.Manager.ShowRewardedAd(0, null, null),
            ["HideActiveBanners", "Rewarded ad failed to open full screen content with error : " + OpenError]),
        ["rewarded interstitial fails to open"] = ("open-fail=1", f => f.Manager.ShowRewardedInterstitalAd(0, null, null),
            ["HideActiveBanners", "Rewarded interstitial ad failed to open full screen content with error : " + OpenError]),
        ["app open fails to open"] = ("open-fail=1", f => { f.Manager.ShowAppOpenAdIfAvailable(); f.Seconds(0.4f); },
            ["HideActiveBanners", "Showing app open ad.", "Loading app open ad.", "App open ad failed to open full screen content with error : " + OpenError, "App open ad loaded "]),
        ["banner shown, clicked, hidden"] = ("", f =>
        {
            f.Manager.Show_BannerAd(0);
            f.Seconds(1f);
            // Checked inside the act because a banner that loads well writes no line of its own,
            // so the log alone could not show that it was drawn.
            Assert.True(f.Network.Banners.Single().IsDrawn);
            // With no full-screen ad up, the click goes to the banner. It yields three lines: the
            // click, then the content it opened, then that content closing. The act never calls a
            // hide, so no hide lines are expected.
            f.Network.ClickCurrentAd();
            f.Seconds(1f);
        }, ["_Banner Show called", "_bannerViews 0 CanShowBanner is returned true", "_Banner LoadAndShow called ",
            "_bannerViews 0 Banner ad recorded a click.", "_bannerViews 0 Banner view full screen content opened.", "_bannerViews 0 Banner view full screen content closed."]),
        ["banner fails to load"] = ("load-fail=1", f => f.Manager.Show_BannerAd(3),
            ["_Banner Show called", "_bannerViews 3 CanShowBanner is returned true", "_Banner LoadAndShow called ",
             "_bannerViews 3 Banner ad failed to load with error: The simulated network failed to answer."]),
        ["a reload of an ad on screen waits for its close"] = ("", f =>
        {
            f.Manager.ShowRewardedAd(0, null, null);
            // The reload and the destroy are both asked for while the ad is on screen, and both
            // are put off until it closes. No frame has passed since the show, so their lines come
            // before "Rewarded ad full screen content opened.", which is written only once time
            // moves on.
            f.Manager.RequestAndLoadRewardedAd(0);
            f.Manager.DestroyRewardedlAd(0);
            f.Network.WatchCurrentAd();
        }, ["HideActiveBanners", "Rewarded ad 0 is on screen; its reload waits until it closes.", "Rewarded ad 0 is on screen; it is destroyed when it closes.",
            "Rewarded ad full screen content opened.", "Rewarded ad full screen content closed."]),
    };

    public static TheoryData<string> LifeNames() => new(Lives.Keys);

    [Theory]
    [MemberData(nameof(LifeNames))]
    public void EachAdLife_WritesExactlyItsLines(string name)
    {
        // The settings are part of the scenario because failures such as open-fail=1 must be in
        // force from the moment the fixture is built.
        var (settings, act, expected) = Lives[name];
        // The act supplies the clicks and the watching itself, so the viewer mode is Ignore.
        using var f = new AdsFixture(settings, viewer: AdViewerMode.Ignore);
        if (settings.Length == 0)
        {
            f.UntilLoaded();
            // The app open ad is waited for separately. Without this its "App open ad loaded "
            // line could fall among the compared lines, and the app open life would have nothing
            // to show.
            f.Until(() => f.Manager._appOpenAd != null);
        }
        else
        {
            // A fixed wait, because under load-fail=1 no ad arrives and waiting for loaded slots
            // could not succeed. It also lets the start-up failures be logged before the position
            // is taken.
            f.Seconds(8f);
            // With open-fail the loads still work, so the app open ad can be waited for; the life
            // that fails to open it needs one ready.
            if (settings.Contains("open-fail", StringComparison.Ordinal)) f.Until(() => f.Manager._appOpenAd != null);
        }
        var from = f.Rt.Log.Entries.Count;
        act(f);
        // Gives the close and the work after it time to finish. The final "App open ad loaded " of
        // the app open lives, written by the reload, arrives during this wait.
        f.Seconds(2f);
        Assert.Equal(expected, f.Rt.Log.Entries.Skip(from).Select(e => e.Text));
    }

    /// <summary>
    /// The rows cover a normal start, failed loads, failed initialization and failed consent. The
    /// last two lists stop at their failure line, so no app open load may be logged after it. In
    /// the load-fail row each failure appears once, so a second logged failure within the eight
    /// seconds would break the test. The order of that row's lines is the order in which the
    /// failures arrive.
    /// </summary>
    [Theory]
    [InlineData("", new[]
    {
        "Google Mobile Ads Initializing.", "Google Mobile Ads initialization complete.", "Loading app open ad.", "App open ad loaded ",
    })]
    [InlineData("load-fail=1", new[]
    {
        "Google Mobile Ads Initializing.", "Google Mobile Ads initialization complete.", "Loading app open ad.",
        "Interstitial ad 0 failed to load an ad with error : " + NetworkError, "App open ad failed to load an ad with error : " + NetworkError,
        "Rewarded ad failed to load an ad with error : " + NetworkError,
        "RewardedInterstital ad failed to load with error: The simulated network failed to answer.",
    })]
    [InlineData("init-fail=1", new[] { "Google Mobile Ads Initializing.", "Google Mobile Ads initialization failed." })]
    [InlineData("consent=required,consent-fail=1", new[]
    {
        "Google Mobile Ads gathering consent.", "Failed to gather consent with error: Consent information could not be updated: the simulated network failed.",
    })]
    public void StartUp_WritesExactlyItsLines(string settings, string[] expected)
    {
        using var f = new AdsFixture(settings);
        // A fixed time, since the failing rows never reach a loaded state that could be waited
        // for.
        f.Seconds(8f);
        // The analytics start-up writes its own lines in between.
        string[] analytics = ["Enabling data collection.", "Set user properties."];
        // Lines are dropped only when their whole text matches one of the two above. Any other new
        // start-up line, from analytics or elsewhere, reaches the comparison and fails every row
        // that writes it.
        Assert.Equal(expected, f.Rt.Log.Entries.Select(e => e.Text).Where(t => !analytics.Contains(t)));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EachGate_WritesExactlyItsLines(string name)
    {
        var c = Cases[name];
        using var f = new AdsFixture();
        f.UntilLoaded();
        // Needed by the cases that expect a ready app open ad, and it keeps the load line of
        // start-up out of the compared part.
        f.Until(() => f.Manager._appOpenAd != null);
        c.Arrange(f);
        // Taken after the arranging, because those steps write lines too, for instance when a
        // banner is shown or a slot is destroyed.
        var from = f.Rt.Log.Entries.Count;
        var failed = 0;
        // No frame runs between this call and the reading of the log, so only lines written during
        // the call count. That is why "app open show: expired" ends with "Loading app open ad."
        // and expects no line for the finished load.
        c.Act(f, () => failed++);
        var lines = f.Rt.Log.Entries.Skip(from).Select(e => e.Text).ToArray();
        Assert.Equal(c.Lines, lines);
        // Counts the calls, so a callback run twice fails as well. In these cases a rewarded show
        // reports a failure for an index out of bound or an empty slot, but not when low memory,
        // missing units or another ad stops it.
        Assert.Equal(c.Failed, failed);
    }

    [Fact]
    public void BannersComingBack_StayHidden_WhileAFullScreenAdIsStillUp()
    {
        using var f = new AdsFixture(viewer: AdViewerMode.Ignore);
        f.UntilLoaded();
        f.Facade.ShowBanner_TopRight();
        f.Seconds(1f);
        f.Facade.ShowInterstitialAd_Admob();
        f.Frames(2);
        // One ad's end asks the banners back while another is still on screen.
        f.Manager.ShowActiveBanners();
        // Past the half second, so the return asked for above has been tried and refused, which
        // the single log line confirms.
        f.Seconds(0.6f);
        Assert.Equal(1, f.Count("AnyFullScreenAdShowing returned False, means Full Screen Already Active"));
        Assert.False(f.Manager._bannerShowing![0]);
        // The refused return must leave the mark in place. If it were cleared here, the real close
        // below would have no banner to bring back.
        Assert.True(f.Manager._bannerShowingForAllADs![0]);
        Assert.False(f.Network.Banners.Single().IsDrawn);

        f.Network.CloseCurrentAd();
        // Closing the ad starts a new half second of its own, and 0.6 s is enough to pass it.
        f.Seconds(0.6f);
        Assert.True(f.Manager._bannerShowing[0]);
        Assert.True(f.Network.Banners.Single().IsDrawn);
    }

    [Fact]
    public void WithoutDebugMode_TheManagerIsSilent_ButTheCountdownLinesStay()
    {
        // Debug mode is turned off while the fixture is configured, so it is off before the
        // manager's compared calls are made.
        using var f = new AdsFixture(configure: (c, _) => c.DebugMode = false);
        f.UntilLoaded();
        var from = f.Rt.Log.Entries.Count;
        // Low memory makes the next two calls run into a gate that would write "LowRAM" in debug
        // mode, together with the banner's own call lines.
        f.Manager.lowRam = true;
        f.Manager.ShowInterstitialAd(0);
        f.Manager.Show_BannerAd(0);
        // Cleared again so that the same gate does not stop the countdown.
        f.Manager.lowRam = false;
        f.Facade.ShowInterstitialAd_Loading_Admob();
        // Enough frames for the countdown to fill its circle and run out.
        f.Frames(70);
        // The position was taken before the refused calls, so this list covers them too: a
        // "LowRAM" or "HideActiveBanners" line from the manager would break the match.
        Assert.Equal(["circle filled", "time ended"], f.Rt.Log.Entries.Skip(from).Select(e => e.Text));
    }
}
