/*
 * Takes the game's ad calls, decides whether a slot can show now, and passes the show or a load
 * request on to AdmobManager. The loading variants start a routine that puts up an overlay, sets
 * the time scale, counts down and then tries the show. In the other direction, the manager's shown
 * and closed events come back here to hide or restore banners and switch the backdrop. Overlapping
 * countdowns share a counter and a saved time scale, so BeginCountdown and EndCountdown must stay
 * paired.
 */
using System.Collections;
using System.Globalization;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Ads;

/// <summary>
/// The game's one way to ads: forwards to the manager, applies the ads-off flag, puts a loading
/// countdown in front of interstitial and rewarded ads and a black backdrop behind full-screen ads.
/// </summary>
public sealed partial class AdsController : Behaviour
{
    public const string MaxRemoved = "Max SDK is removed from project, Please Add";

    /// <summary>The loading overlay and how its countdown behaves.</summary>
    public sealed class _loadingAdStuff
    {
        /// <summary>
        /// Ends the countdown at its next step once a slot holds an ad, instead of running the full
        /// time.
        /// </summary>
        public bool ShowWhenLoaded;
        public bool ShowBackground = true;
        /// <summary>
        /// When false, the countdown sets the scale to 1 rather than leaving it as it was.
        /// </summary>
        public bool PauseTimeScale = true;
        /// <summary>
        /// Read as seconds by the rewarded countdown. The interstitial one uses it as the length of
        /// the ring and then as a number of frames.
        /// </summary>
        public int _CountdownTime = 3;
        /// <summary>
        /// The overlay parts are optional; each use checks for null, so a scene may leave some out.
        /// </summary>
        public SceneObject? _Timer_Panel;
        public SceneObject? _BackGround;
        public Label? _CountdownDisplay;
        public Image? CircularBarLoading;
    }

    public static AdsController? Instance;

    /// <summary>
    /// Copied to the manager once, in OnCreate; changing it later does not reach the manager.
    /// </summary>
    public bool TestMode = true;
    public bool DebugMode;
    public AdmobManager? _admobManager;
    public MaxMediation? _maxMediation;
    public _loadingAdStuff _LoadingAdStuff = new();
    /// <summary>
    /// Read from the preferences at creation. The rewarded methods do not check it, so they work
    /// with ads removed.
    /// </summary>
    public bool _adsRemoved;
    public SceneObject? BlackBackgroundImage;

    protected override void OnCreate()
    {
        // The first controller stays alive across scene loads; one that arrives with a later scene
        // destroys its own object.
        if (Instance == null)
        {
            Instance = this;
            Owner.KeepAcrossLoads();
        }
        else
        {
            Owner.Destroy();
        }
        // Has to happen before the manager's StartStuff, which picks test or configured ids from
        // this flag.
        if (_admobManager != null) _admobManager._TestMode = TestMode;
        // Without a stored key the value set on the component stays; with one, 1 means removed and
        // other numbers mean not removed.
        if (Preferences.HasKey("AdsRemoved")) _adsRemoved = Preferences.GetInt("AdsRemoved", 0) == 1;
    }

    protected override void OnActivate()
    {
        if (_admobManager == null) return;
        // Unsubscribe first so that activating again never doubles the handlers.
        _admobManager.FullScreenAd_Shown -= HideActiveBanners_All;
        _admobManager.FullScreenAd_Closed -= ShowActiveBanners_All;
        _admobManager.FullScreenAd_Shown += HideActiveBanners_All;
        _admobManager.FullScreenAd_Closed += ShowActiveBanners_All;
    }

    protected override void OnFirstActivate() => _LoadingAdStuff._Timer_Panel?.SetActive(false);

    protected override void OnDeactivate()
    {
        // Deactivation stops the countdown routines before their ends run: end them here, or the
        // time would stay frozen and the next countdown would never take the overlay down.
        if (_countdownsRunning == 0) return;
        // Makes the single EndCountdown call count as the last one: with three countdowns running,
        // the counter goes from 3 to 1 and then to 0, and the overlay comes down.
        _countdownsRunning = 1;
        EndCountdown();
    }

    protected override void OnDestroying()
    {
        if (_admobManager != null)
        {
            _admobManager.FullScreenAd_Shown -= HideActiveBanners_All;
            _admobManager.FullScreenAd_Closed -= ShowActiveBanners_All;
        }
        // A duplicate being destroyed must not clear the reference to the controller in use.
        if (Instance == this) Instance = null;
    }

    public void PrintStatus(string text, bool errorLog)
    {
        _ = errorLog;
        if (DebugMode) Log.Line(text);
    }

    private void PrintStatus(string text) => PrintStatus(text, false);

    public void scenechange() => Scenes.Load(1);

    /// <summary>
    /// Runs on the manager's shown event. The backdrop stays up until ShowActiveBanners_All runs on
    /// the closed event, which also follows a failed opening.
    /// </summary>
    public void HideActiveBanners_All()
    {
        _admobManager?.HideActiveBanners();
        BlackBackgroundImage?.SetActive(true);
    }

    public void ShowActiveBanners_All()
    {
        _admobManager?.ShowActiveBanners();
        BlackBackgroundImage?.SetActive(false);
    }

    // ---- Banners --------------------------------------------------------------------------

    public void ShowBanner_Admob(int index)
    {
        if (_adsRemoved) return;
        _admobManager?.Show_BannerAd(index);
    }

    public void HideBanner_Admob(int index)
    {
        if (_adsRemoved) return;
        _admobManager?.Hide_BannerAd(index);
    }

    public void DestroyBanner_Admob(int index)
    {
        if (_adsRemoved) return;
        _admobManager?.Destroy_BannerAd(index);
    }

    public void ShowBannerAd_Admob(int index) => ShowBanner_Admob(index);
    public void HideBannerAd_Admob(int index) => HideBanner_Admob(index);

    /// <summary>
    /// These named calls fix the order of the banner units: index 0 to 3 must be configured as top
    /// right, top left, bottom-left rectangle and top adaptive.
    /// </summary>
    public void ShowBanner_TopRight() => ShowBanner_Admob(0);
    public void HideBanner_TopRight() => HideBanner_Admob(0);
    public void ShowBanner_TopLeft() => ShowBanner_Admob(1);
    public void HideBanner_TopLeft() => HideBanner_Admob(1);
    public void ShowBanner_MrectBottomLeft() => ShowBanner_Admob(2);
    public void HideBanner_MrectBottomLeft() => HideBanner_Admob(2);
    public void ShowBanner_TopAdaptive() => ShowBanner_Admob(3);
    public void HideBanner_TopAdaptive() => HideBanner_Admob(3);

    public void HideAllBanners() => HideAllBanners_Admob();

    public void HideAllBanners_Admob()
    {
        if (_adsRemoved || _admobManager == null) return;
        // Before the manager has built its ids, the configured units give the count; with neither,
        // it is 0 and the loop does nothing.
        var count = _admobManager._BannerAdId?.Length ?? _admobManager._BannerAdUnit?.Length ?? 0;
        for (var i = 0; i < count; i++) HideBanner_Admob(i);
    }

    public void HideAllBanners_ALL()
    {
        if (_admobManager != null) HideAllBanners_Admob();
    }

    // ---- Slot tests -------------------------------------------------------------------------

    private static bool Ready<T>(T?[]? slots, int index) where T : Engine.Sdk.Ads.FullScreenAd =>
        slots != null && index >= 0 && index < slots.Length && slots[index] is { } ad && ad.CanShowAd();

    /// <summary>
    /// Weaker than Ready: an ad that is present but cannot be shown passes here and fails there.
    /// The countdowns use this to decide on loading, and Ready decides on showing.
    /// </summary>
    private static bool Holds<T>(T?[]? slots, int index) where T : class =>
        slots != null && index >= 0 && index < slots.Length && slots[index] != null;

    private static bool Configured<T>(T[]? units) => units is { Length: > 0 };

    // ---- Interstitial -----------------------------------------------------------------------

    public void ShowInterstitial_Admob(int index)
    {
        var m = _admobManager;
        if (m == null) return;
        if (!Configured(m._InterstitialAdUnit)) { PrintStatus("_InterstitialAdUnit is Null"); return; }
        if (_adsRemoved) return;
        // When the ad is not ready, this call just starts a load; the caller has to ask again to
        // see the ad.
        if (Ready(m._interstitialAd, index)) m.ShowInterstitialAd(index);
        else m.RequestAndLoadInterstitialAd(index);
    }

    public void ShowInterstitialAd_Admob() => ShowInterstitial_Admob(0);

    public void ShowInterstitial_Loading_Admob(int index)
    {
        var m = _admobManager;
        if (m == null) return;
        if (!Configured(m._InterstitialAdUnit)) { PrintStatus("_InterstitialAdUnit is Null"); return; }
        if (_adsRemoved) return;
        // Returns at once; the show is tried when the routine ends.
        StartRoutine(Countdown_Admob(index));
    }

    public void ShowInterstitialAd_Loading_Admob() => ShowInterstitial_Loading_Admob(0);

    public void ShowInterstitialAd_All()
    {
        var m = _admobManager;
        if (m == null) return;
        if (Ready(m._interstitialAd, 0))
        {
            m.ShowInterstitialAd(0);
            return;
        }
        m.RequestAndLoadInterstitialAd(0);
        PrintStatus("Admob Interstitial Ad Not Ready ");
    }

    public void ShowInterstitialAd_Loading_All() => PrintStatus(MaxRemoved);

    // ---- Rewarded ---------------------------------------------------------------------------

    public void ShowRewardedAd_Admob(int index, Action? _reward, Action? _failed)
    {
        var m = _admobManager;
        if (m == null) return;
        if (!Configured(m._RewardedAdUnit)) { PrintStatus("_RewardedAdUnit is Null"); return; }
        // The rewarded ad has first choice, the rewarded interstitial in the same slot number
        // second, and failure comes last.
        if (Ready(m._rewardedAd, index))
        {
            m.ShowRewardedAd(index, _reward, _failed);
            return;
        }
        if (Configured(m._RewardedInterstitalAdUnit) && Ready(m._rewardedInterstitialAd, index))
        {
            // Requested before the fallback is shown, so the rewarded slot can fill while the
            // player watches the other ad.
            m.RequestAndLoadRewardedAd(index);
            m.ShowRewardedInterstitalAd(index, _reward, _failed);
            return;
        }
        // Neither format can show: the caller hears of the failure first, then a load starts for a
        // later attempt.
        _failed?.Invoke();
        m.RequestAndLoadRewarded_InterstitalAd(index);
    }

    public void ShowRewardedAd_Admob(Action? _reward) => ShowRewardedAd_Admob(0, _reward, null);
    public void ShowRewardedAd_Admob(Action? _reward, Action? _failed) => ShowRewardedAd_Admob(0, _reward, _failed);

    public void ShowRewarded_Loading_Admob(int index, Action? _reward, Action? _failed)
    {
        var m = _admobManager;
        if (m == null) return;
        if (!Configured(m._RewardedAdUnit)) { PrintStatus("_RewardedAdUnit is Null"); return; }
        // The callbacks travel with the routine, so neither is called before the countdown has
        // ended.
        StartRoutine(Countdown_Admob(index, _reward, _failed));
    }

    public void ShowRewardedAd_Loading_Admob(Action? _reward) => ShowRewarded_Loading_Admob(0, _reward, null);
    public void ShowRewardedAd_Loading_Admob(Action? _reward, Action? _failed) => ShowRewarded_Loading_Admob(0, _reward, _failed);

    public void ShowRewardedInterstitialAd_Admob(int index, Action? _reward, Action? _failed)
    {
        var m = _admobManager;
        if (m == null) return;
        if (!Configured(m._RewardedInterstitalAdUnit)) { PrintStatus("_RewardedInterstitialAdUnit is Null"); return; }
        // No fallback here, unlike ShowRewardedAd_Admob: an empty rewarded interstitial slot means
        // failure even if a rewarded ad is loaded.
        if (Ready(m._rewardedInterstitialAd, index))
        {
            m.ShowRewardedInterstitalAd(index, _reward, _failed);
            return;
        }
        _failed?.Invoke();
        m.RequestAndLoadRewarded_InterstitalAd(index);
    }

    public void ShowRewardedInterstitialAd_Admob(Action? _reward) => ShowRewardedInterstitialAd_Admob(0, _reward, null);
    public void ShowRewardedInterstitialAd_Admob(Action? _reward, Action? _failed) => ShowRewardedInterstitialAd_Admob(0, _reward, _failed);

    public void ShowRewardedAd_All(Action? reward, Action? failed) => ShowRewardedAd_Admob(0, reward, failed);
    public void ShowRewardedInterstitialAd_All(Action? reward, Action? failed) => ShowRewardedInterstitialAd_Admob(0, reward, failed);
    /// <summary>
    /// Logs and returns; neither callback is called.
    /// </summary>
    public void ShowRewardedAd_Loading_All(Action? _reward, Action? _failed) => PrintStatus(MaxRemoved);
    public void ShowRewardedInterstitialAd_Loading_All(int index, Action? _reward, Action? _failed) => PrintStatus(MaxRemoved);

    // ---- Countdowns -------------------------------------------------------------------------

    // Countdowns running side by side share the overlay and the frozen time: the first one
    // remembers the time scale, the last one to end takes the overlay down and restores it.
    private int _countdownsRunning;
    /// <summary>
    /// Meaningful while a countdown is running; EndCountdown tests it for zero.
    /// </summary>
    private float _scaleBeforeCountdowns = 1f;

    /// <summary>Puts the overlay up and sets the time scale.</summary>
    private void BeginCountdown()
    {
        var s = _LoadingAdStuff;
        // Saved on the step from 0 to 1 alone. If a second countdown saved as well, it would
        // record the 0 set by the first, and the game would stay frozen at the end.
        if (_countdownsRunning++ == 0) _scaleBeforeCountdowns = Clock.Scale;
        s._Timer_Panel?.SetActive(true);
        s._BackGround?.SetActive(s.ShowBackground);
        Clock.Scale = s.PauseTimeScale ? 0f : 1f;
    }

    private void EndCountdown()
    {
        // With two running, the first end takes the counter to 1 and returns; the second takes it
        // to 0 and goes on. A call at 0 does not make the counter negative.
        if (_countdownsRunning > 0 && --_countdownsRunning > 0) return;
        var s = _LoadingAdStuff;
        if (s._CountdownDisplay != null) s._CountdownDisplay.Text = "0";
        s._Timer_Panel?.SetActive(false);
        // A saved scale of 0 means time already stood still before the first countdown, so it is
        // not set running here.
        if (_scaleBeforeCountdowns != 0f) Clock.Scale = 1f;
    }

    /// <summary>The interstitial countdown, counted in frames.</summary>
    public IEnumerator Countdown_Admob(int index)
    {
        // Callers start the routine after checking the manager for null.
        var m = _admobManager!;
        var s = _LoadingAdStuff;
        // Stays outside the try, so that the finally block undoes a countdown that has really
        // begun.
        BeginCountdown();
        // Once the scale is changed, the end must restore it even if the body fails.
        try
        {
            // Requested just for an empty slot, because a request would destroy an ad that is
            // already there.
            if (!Holds(m._interstitialAd, index)) m.RequestAndLoadInterstitialAd(index);
            // The display counts the rewarded seconds; here the ring alone shows the progress.
            if (s._CountdownDisplay != null) s._CountdownDisplay.Text = string.Empty;
            float interval = s._CountdownTime;
            float current = s._CountdownTime;
            var fill = 0f;
            if (s.CircularBarLoading != null) s.CircularBarLoading.FillAmount = 0f;
            // Grows by 0.05 a frame, so a _CountdownTime of 3 takes about 60 frames, whatever
            // their length. With 0 the loop is skipped, and so is the division by interval.
            while (fill < interval)
            {
                if (s.CircularBarLoading != null) s.CircularBarLoading.FillAmount = fill / interval;
                fill += 0.05f;
                yield return Wait.NextFrame;
            }
            if (s.CircularBarLoading != null) s.CircularBarLoading.FillAmount = 1f;
            Log.Line("circle filled");
            // Takes 1 off per frame, so 3 adds three more frames; with ShowWhenLoaded and an ad in
            // the slot, one frame is enough.
            while (current > 0f)
            {
                yield return Wait.NextFrame;
                current = s.ShowWhenLoaded && Holds(m._interstitialAd, index) ? 0f : current - 1f;
            }
            Log.Line("time ended");
        }
        finally
        {
            // Runs before the show, so the overlay is down and the time scale dealt with when the
            // ad opens.
            EndCountdown();
        }
        // If the load did not finish in time, the countdown ends without an ad; the loaded ad
        // stays in its slot for a later call.
        if (Ready(m._interstitialAd, index)) m.ShowInterstitialAd(index);
    }

    /// <summary>The rewarded countdown, counted in seconds of real time.</summary>
    public IEnumerator Countdown_Admob(int index, Action? _reward, Action? _failed)
    {
        var m = _admobManager!;
        var s = _LoadingAdStuff;
        BeginCountdown();
        try
        {
            // Starts at most one load: the rewarded slot comes first, and the fallback format is
            // requested when the rewarded slot is already filled.
            if (!Holds(m._rewardedAd, index)) m.RequestAndLoadRewardedAd(index);
            else if (!Holds(m._rewardedInterstitialAd, index)) m.RequestAndLoadRewarded_InterstitalAd(index);
            float current = s._CountdownTime;
            while (current > 0f)
            {
                // With a time of 3 the display reads 3, 2, 1, one second each. With ShowWhenLoaded
                // and an ad already held, it ends after the first second.
                if (s._CountdownDisplay != null) s._CountdownDisplay.Text = current.ToString("0", CultureInfo.InvariantCulture);
                // Real seconds are needed because the scale is 0 while PauseTimeScale is on, and a
                // wait in scaled time would not advance.
                yield return Wait.RealSeconds(1f);
                current = s.ShowWhenLoaded && (Holds(m._rewardedAd, index) || Holds(m._rewardedInterstitialAd, index)) ? 0f : current - 1f;
            }
            // Another full-screen ad (an app-open ad after a trip to the background) would refuse this
            // show without a word to the caller; the request waits for it to close instead.
            if (m.AnyFullScreenAdShowing())
            {
                PrintStatus("Rewarded countdown ended behind another full-screen ad; waiting for it to close.");
                // Waits inside the try, so the overlay and the changed time scale stay in place
                // until the other ad has closed.
                yield return Wait.Until(() => !m.AnyFullScreenAdShowing());
            }
        }
        finally
        {
            EndCountdown();
        }
        // The slots are tested afresh here, so a load that did not finish ends in _failed, and the
        // fallback format still gets its chance.
        ShowRewardedAd_Admob(index, _reward, _failed);
    }
}
