/*
 * Loads, shows and replaces the app-open ad. LoadAppOpenAd stores the ad with its expiry time, and
 * a return to the foreground leads through OnAppStateChanged to ShowAppOpenAdIfAvailable, which
 * raises the flag and the black background before AppOpenAdShow_Co opens the ad after a short
 * pause. When the ad closes or fails to open, its handlers clear isShowingAppopen, raise the
 * closed event and load the next ad.
 */
using System.Collections;
using Skylark.Engine.Core;
using Skylark.Engine.Sdk.Ads;

namespace Skylark.Game.Ads;

public sealed partial class AdmobManager
{
    // Local time as the engine's real clock counts it from a fixed start, so runs repeat exactly.
    private static readonly DateTime ClockEpoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Local);

    /// <summary>The local date and time the app-open expiry is measured against.</summary>
    public DateTime LocalNow => ClockEpoch.AddSeconds(Clock.RealTime);

    public void LoadAppOpenAd()
    {
        PrintStatus("Loading app open ad.");
        if (lowRam) { PrintStatus("LowRAM"); return; }
        if (!CanShowAppOpen) { PrintStatus("CanShowAppOpen =false"); return; }
        Network.LoadAppOpen(_AppOpenAdId, new AdRequest(), (ad, error) =>
        {
            // The answer can arrive after the manager is gone, so nothing is stored or shown then.
            if (IsDestroyed) return;
            if (error != null) { PrintStatus("App open ad failed to load an ad with error : " + error, true); return; }
            if (ad == null) { PrintStatus("Unexpected error: App open ad load event fired with  null ad and null error.", true); return; }
            PrintStatus("App open ad loaded ");
            _appOpenAd = ad;
            // Expiry counts from the moment the ad arrives, not from the request. With the real
            // clock at 100 s, LocalNow is 00:01:40 on the start day, and the ad expires TIMEOUT
            // after that.
            _expireTime = LocalNow + TIMEOUT;
            RegisterEventHandlers(ad);
            // Lets one loaded ad show itself; once the flag is cleared, later loads wait for
            // ShowAppOpenAdIfAvailable to be called.
            if (CanShowAppOpenAtStartup)
            {
                ShowAppOpenAdIfAvailable();
                CanShowAppOpenAtStartup = false;
            }
        });
    }

    public void RegisterEventHandlers(AppOpenAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ad.Paid += v => AdReports.Revenue(Runtime, v, AdReports.AppOpenItem, AdReports.AppOpenPrefix, _AppOpenAdId);
        ad.Impression += () => PrintStatus("App open ad recorded an impression.");
        ad.Clicked += () => PrintStatus("App open ad was clicked.");
        ad.Opened += () =>
        {
            isShowingAppopen = true;
            AdsController.Instance?.BlackBackgroundImage?.SetActive(true);
            PrintStatus("App open ad full screen content opened.");
        };
        ad.Closed += () =>
        {
            isShowingAppopen = false;
            RaiseClosed();
            LoadAppOpenAd();
            PrintStatus("App open ad full screen content closed.");
        };
        ad.FailedToOpen += e =>
        {
            isShowingAppopen = false;
            RaiseClosed();
            LoadAppOpenAd();
            PrintStatus("App open ad failed to open full screen content with error : " + e, true);
        };
    }

    public void ShowAppOpenAdIfAvailable()
    {
        if (lowRam) { PrintStatus("LowRAM"); return; }
        if (!CanShowAppOpen) { PrintStatus("CanShowAppOpen =false"); return; }
        if (AnyFullScreenAdShowing()) { PrintStatus("AnyFullScreenAdShowing == true"); return; }
        var now = LocalNow;
        // An expired ad is dropped and a new one requested, but this call shows nothing.
        if (now > _expireTime)
        {
            DestroyAppOpenAd();
            PrintStatus("DateTime.Now > _expireTime ");
            LoadAppOpenAd();
            return;
        }
        if (_appOpenAd != null && _appOpenAd.CanShowAd() && now < _expireTime)
        {
            AdsController.Instance?.BlackBackgroundImage?.SetActive(true);
            // Set before the pause in AppOpenAdShow_Co, so the ad already counts as showing while
            // it waits to open.
            isShowingAppopen = true;
            RaiseShown();
            StartRoutine(AppOpenAdShow_Co());
            PrintStatus("Showing app open ad.");
            return;
        }
        isShowingAppopen = false;
        LoadAppOpenAd();
        PrintStatus("App open ad is not ready yet.");
    }

    public IEnumerator AppOpenAdShow_Co()
    {
        yield return Wait.RealSeconds(0.3f);
        // Checked again because the ad may have been destroyed or become unshowable during the
        // pause.
        if (_appOpenAd is { } ad && ad.CanShowAd())
        {
            ad.Show();
            yield break;
        }
        // Nothing showable is left to open; left set, the flag would block every later full-screen ad.
        isShowingAppopen = false;
        // Balances the RaiseShown sent before the pause, since an ad that never opens raises no
        // Closed of its own.
        RaiseClosed();
        LoadAppOpenAd();
    }

    public void DestroyAppOpenAd()
    {
        if (lowRam) { PrintStatus("LowRAM"); return; }
        if (_appOpenAd == null) return;
        PrintStatus("Destroying app open ad.");
        _appOpenAd.Destroy();
        _appOpenAd = null;
    }

    public void OnAppStateChanged(AppState state)
    {
        if (IsDestroyed) return;
        if (lowRam) { PrintStatus("LowRAM"); return; }
        PrintStatus("App State changed to : " + state);
        if (state == AppState.Foreground) ShowAppOpenAdIfAvailable();
    }
}
