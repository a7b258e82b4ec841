/*
 * Brings the ad network up and holds the ids, slots and flags that the format methods work on. The
 * first activation builds the arrays from the configured units, then passes the memory gate and
 * the consent check before it initialises the network. The network's answer starts a routine that
 * loads the slots one after another, and the app-open ad beside it. The arrays must exist before
 * initialisation, because those loads read their ids from them. Shows and closes are announced
 * through two callbacks, which AdsController uses to hide and restore banners.
 */
using System.Collections;
using Skylark.Engine.Core;
using Skylark.Engine.Sdk.Ads;

namespace Skylark.Game.Ads;

/// <summary>
/// Owns every ad unit and is the only component that talks to the ad network: start-up
/// (memory gate, consent, initialisation, staggered first loads) and the state shared by all formats.
/// </summary>
public sealed partial class AdmobManager : Behaviour
{
    /// <summary>
    /// Each test id stands in for all the units of its format while _TestMode is on, so no
    /// configured id is used then.
    /// </summary>
    public const string BannerTestId = "ca-app-pub-3940256099942544/6300978111";
    public const string InterstitialTestId = "ca-app-pub-3940256099942544/1033173712";
    public const string RewardedTestId = "ca-app-pub-3940256099942544/5224354917";
    public const string RewardedInterstitialTestId = "ca-app-pub-3940256099942544/5354046379";
    public const string AppOpenTestId = "ca-app-pub-3940256099942544/9257395921";

    public ConsentController? _consentController;
    /// <summary>
    /// Raised after a show call has been made, not when the ad reports that it opened.
    /// </summary>
    public Action? FullScreenAd_Shown;
    public Action? FullScreenAd_Closed;
    public bool _UseRemoteConfig;
    /// <summary>
    /// An AdsController that refers to this manager overwrites this with its own TestMode when it
    /// is created.
    /// </summary>
    public bool _TestMode = true;
    public bool StopShowingAdsOnLowEndDevices;
    public int minRamSize_GB = 1;
    /// <summary>
    /// In megabytes, while minRamSize_GB is in gigabytes; the memory gate converts before
    /// comparing.
    /// </summary>
    public float deviceRam;
    /// <summary>
    /// Set by the memory gate; from then on the interstitial, rewarded and rewarded interstitial
    /// methods return at their first line.
    /// </summary>
    public bool lowRam;

    /// <summary>Network state for the whole run: none = not started or failed, false = initialising, true = ready.</summary>
    public static bool? _isInitialized;

    // Which manager started the network, so a disposed run does not leave the next one "initialised".
    private static AdmobManager? _initializedBy;

    /// <summary>
    /// The banner arrays run in parallel: one index means the same banner in all of them, and
    /// Start_Banner gives them one length.
    /// </summary>
    public BannerView?[]? _bannerViews;
    public bool[]? _bannerLoaded;
    public bool[]? _bannerShowing;
    public bool[]? _bannerShowingForAllADs;
    public string[]? _BannerAdId;
    public _bannerAd[]? _BannerAdUnit;

    /// <summary>
    /// Null in a slot means no ad is loaded there; index i matches id i and unit i. The two
    /// rewarded formats follow the same layout.
    /// </summary>
    public InterstitialAd?[]? _interstitialAd;
    public string[]? InterstitialAdId;
    public bool isShowingInterstitial;
    public _InterstitialAd[]? _InterstitialAdUnit;

    public RewardedAd?[]? _rewardedAd;
    public string[]? RewardedAdId;
    public bool isShowingRewarded;
    public _RewardedAd[]? _RewardedAdUnit;

    public RewardedInterstitialAd?[]? _rewardedInterstitialAd;
    public string[]? RewardedInterstitialAdId;
    public bool isShowingRewardedInterstitial;
    public _RewardedInterstitalAd[]? _RewardedInterstitalAdUnit;

    public TimeSpan TIMEOUT = TimeSpan.FromHours(4);
    public DateTime _expireTime = DateTime.MinValue;
    public AppOpenAd? _appOpenAd;
    public string _AppOpenAdId = string.Empty;
    public bool isShowingAppopen;
    public bool CanShowAppOpen = true;
    public bool CanShowAppOpenAtStartup = true;
    public float SecondsLimitToShowAppOpen = 5f;
    public _appOpen? _AppOpenAdUnit;

    private AdNetwork Network => AdNetwork.Of(Runtime);

    protected override void OnCreate() => Network.AppStateChanged += OnAppStateChanged;

    protected override void OnDestroying()
    {
        Network.AppStateChanged -= OnAppStateChanged;
        // The state is static, so it is reset by the manager that started the network and no
        // other; a second manager being destroyed must not make a running network look unstarted.
        if (_initializedBy == this)
        {
            _initializedBy = null;
            _isInitialized = null;
        }
    }

    protected override void OnFirstActivate()
    {
        Network.AppPausesInBackground = true;
        Network.RaiseAdEventsOnMainThread = true;
        if (_UseRemoteConfig && !_TestMode)
        {
            PrintStatus("Import Firebase RemoteConfig", false);
            return;
        }
        // Must come before InitiliazeStuff: with consent already given, that call goes straight on
        // to initialisation, whose loads need the id arrays.
        StartStuff();
        InitiliazeStuff();
    }

    public void StartStuff()
    {
        Start_Banner();
        Start_Interstitial();
        Start_Rewarded();
        Start_RewardedInterstitial();
        Start_AppOpen();
        StartRoutine(StartSecond());
    }

    /// <summary>
    /// Gives one id per unit, so ids and slots share their indexes. Three units in test mode yield
    /// the test id three times; otherwise " abc " becomes "abc" and a null id becomes an empty
    /// string. Null units yield an empty array, and the caller's field itself stays null.
    /// </summary>
    private string[] Ids<T>(T[]? units, Func<T, string> android, string testId)
    {
        units ??= [];
        var ids = new string[units.Length];
        for (var i = 0; i < units.Length; i++) ids[i] = _TestMode ? testId : (android(units[i]) ?? string.Empty).Trim();
        return ids;
    }

    public void Start_Banner()
    {
        _BannerAdId = Ids(_BannerAdUnit, u => u.ANDROID, BannerTestId);
        var n = _BannerAdId.Length;
        _bannerViews = new BannerView?[n];
        _bannerLoaded = new bool[n];
        _bannerShowing = new bool[n];
        _bannerShowingForAllADs = new bool[n];
    }

    public void Start_Interstitial()
    {
        InterstitialAdId = Ids(_InterstitialAdUnit, u => u.ANDROID, InterstitialTestId);
        _interstitialAd = new InterstitialAd?[InterstitialAdId.Length];
    }

    public void Start_Rewarded()
    {
        RewardedAdId = Ids(_RewardedAdUnit, u => u.ANDROID, RewardedTestId);
        _rewardedAd = new RewardedAd?[RewardedAdId.Length];
    }

    public void Start_RewardedInterstitial()
    {
        RewardedInterstitialAdId = Ids(_RewardedInterstitalAdUnit, u => u.ANDROID, RewardedInterstitialTestId);
        _rewardedInterstitialAd = new RewardedInterstitialAd?[RewardedInterstitialAdId.Length];
    }

    public void Start_AppOpen() =>
        _AppOpenAdId = _TestMode ? AppOpenTestId : (_AppOpenAdUnit?.ANDROID ?? string.Empty).Trim();

    /// <summary>
    /// Closes the start-up window for the app-open ad: with the default of 5, the flag drops five
    /// seconds after StartStuff.
    /// </summary>
    public IEnumerator StartSecond()
    {
        yield return Wait.Seconds(SecondsLimitToShowAppOpen);
        CanShowAppOpenAtStartup = false;
    }

    public void InitiliazeStuff()
    {
        deviceRam = Runtime.Device.SystemMemoryMb;
        // With minRamSize_GB at 1 the limit is 1024 MB: a device reporting 1000 is stopped here
        // and one reporting 1024 passes. Stopping here also skips consent and initialisation.
        if (StopShowingAdsOnLowEndDevices && deviceRam < minRamSize_GB * 1024f)
        {
            lowRam = true;
            return;
        }
        Start_UserConsent();
    }

    public void Start_UserConsent()
    {
        // Consent that already allows ads skips the gathering step.
        if (Network.Consent.CanRequestAds)
        {
            InitializeGoogleMobileAds();
            return;
        }
        InitializeGoogleMobileAdsConsent();
    }

    public void InitializeGoogleMobileAdsConsent()
    {
        PrintStatus("Google Mobile Ads gathering consent.", false);
        if (_consentController == null)
        {
            // Without the component there is no way to ask; treat it as a failed update.
            OnConsentGathered("No consent component is set.");
            return;
        }
        _consentController.GatherConsent(OnConsentGathered);
    }

    private void OnConsentGathered(string? error)
    {
        PrintStatus(error != null ? "Failed to gather consent with error: " + error : "Google Mobile Ads consent updated.", error != null);
        // Asked even after an error, since a failed update does not by itself rule out that ads
        // may be requested.
        if (Network.Consent.CanRequestAds) InitializeGoogleMobileAds();
    }

    public void InitializeGoogleMobileAds()
    {
        // Both false and true count as a value, so a call during or after initialisation does
        // nothing; after a failure the state is null again and a new attempt can start.
        if (_isInitialized.HasValue) return;
        _isInitialized = false;
        _initializedBy = this;
        if (!_TestMode)
            Network.SetRequestConfiguration(new RequestConfiguration { TagForChildDirectedTreatment = false, TagForUnderAgeOfConsent = false });
        PrintStatus("Google Mobile Ads Initializing.", false);
        Network.Initialize(status =>
        {
            // OnDestroying has already reset the static state by now; writing to it here could
            // overwrite what a newer manager has set.
            if (IsDestroyed) return;
            if (status == null)
            {
                PrintStatus("Google Mobile Ads initialization failed.", true);
                _isInitialized = null;
                return;
            }
            PrintStatus("Google Mobile Ads initialization complete.", false);
            _isInitialized = true;
            StartRoutine(InitiliazeAdUnits());
            LoadAppOpenAd();
        });
    }

    /// <summary>
    /// Spreads the first loads two seconds apart. With two interstitials, one rewarded and one
    /// rewarded interstitial, they start at about 0, 2, 4 and 6 seconds.
    /// </summary>
    public IEnumerator InitiliazeAdUnits()
    {
        for (var i = 0; i < (InterstitialAdId?.Length ?? 0); i++)
        {
            RequestAndLoadInterstitialAd(i);
            yield return Wait.Seconds(2f);
        }
        for (var i = 0; i < (RewardedAdId?.Length ?? 0); i++)
        {
            RequestAndLoadRewardedAd(i);
            yield return Wait.Seconds(2f);
        }
        for (var i = 0; i < (RewardedInterstitialAdId?.Length ?? 0); i++)
        {
            RequestAndLoadRewarded_InterstitalAd(i);
            yield return Wait.Seconds(2f);
        }
        yield return Wait.NextFrame;
    }

    public void RemoteConfigUpdate()
    {
        if (_UseRemoteConfig && !_TestMode) PrintStatus("Import Firebase RemoteConfig", false);
    }

    public void JsonDataUpdate() => Log.Error("Import Firebase RemoteConfig");

    /// <summary>A log line, written only while the facade's debug switch is on.</summary>
    public void PrintStatus(string text, bool errorLog)
    {
        _ = errorLog;
        // Without an AdsController instance the pattern fails on null, and nothing is written.
        if (AdsController.Instance is { DebugMode: true }) Log.Line(text);
    }

    private void PrintStatus(string text) => PrintStatus(text, false);

    public bool AnyFullScreenAdShowing() => isShowingAppopen || isShowingInterstitial || isShowingRewarded || isShowingRewardedInterstitial;

    public bool AnyFullScreenAdShowing_Admob() => AnyFullScreenAdShowing();

    /// <summary>
    /// Null and empty both mean the format is not configured.
    /// </summary>
    private static bool Has<T>(T[]? units) => units is { Length: > 0 };

    /// <summary>
    /// True also guarantees that the array is not null, which is why callers index it with !
    /// afterwards.
    /// </summary>
    private static bool Inside<T>(T[]? array, int index) => array != null && index >= 0 && index < array.Length;

    private void RaiseShown() => FullScreenAd_Shown?.Invoke();

    /// <summary>
    /// Also raised when an ad fails to open, because the shown event may already have hidden the
    /// banners.
    /// </summary>
    private void RaiseClosed() => FullScreenAd_Closed?.Invoke();
}
