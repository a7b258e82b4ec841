/*
 * Creates, shows, hides and destroys banners, with parallel arrays holding the state of each unit
 * under the same index. _bannerShowing means the banner is wanted on screen, even while it is
 * still loading, and _bannerShowingForAllADs marks one set aside for a full-screen ad.
 * Show_BannerAd reuses a loaded view or has LoadAndShow_BannerAd build one. HideActiveBanners
 * marks and hides the showing banners, and ShowActiveBanners later brings back the marked ones
 * after a pause.
 */
using System.Collections;
using System.Globalization;
using Skylark.Engine.Core;
using Skylark.Engine.Sdk.Ads;
using Skylark.Engine.Sdk.Analytics;
using Skylark.Game.Analytics;

namespace Skylark.Game.Ads;

public sealed partial class AdmobManager
{
    /// <summary>
    /// The restore still waiting to run, kept so that a newer hide or show can cancel it.
    /// </summary>
    private Routine? _showActiveBanners;

    public void Show_BannerAd(int index)
    {
        if (!CanShowBanner(index)) { PrintStatus("CanShowBanner"); return; }
        if (_bannerViews![index] is { } view && _bannerLoaded![index])
        {
            view.Show();
            _bannerShowing![index] = true;
            var id = _BannerAdId![index];
            AdReports.AdEvent(Runtime, AdAction.Show, AdEventType.Banner, "ADMOB", " _BannerAdId " + id);
            FirebaseAnalyticsHandler.Instance?.LogFirebaseEvent("Ad Action = Show", ", Ad Type = Banner ", AdReports.BannerPrefix + id);
            return;
        }
        // A view that exists but has not loaded is not waited for: LoadAndShow_BannerAd destroys
        // it and requests a new one.
        _bannerShowing![index] = true;
        LoadAndShow_BannerAd(index);
    }

    public void LoadAndShow_BannerAd(int index)
    {
        PrintStatus("_Banner LoadAndShow called ");
        if (lowRam) { PrintStatus("LowRAM"); return; }
        if (!Has(_BannerAdUnit)) { PrintStatus("_BannerAdUnit " + index + " is Null"); return; }
        if (!Inside(_bannerViews, index)) { PrintStatus("Index for _bannerViews " + index + " is Out of Bound"); return; }
        // Destroy_BannerAd also clears the flags of this index, so it has to run before
        // _bannerShowing is set for the new view.
        if (_bannerViews![index] != null)
        {
            Destroy_BannerAd(index);
            PrintStatus(string.Format(CultureInfo.InvariantCulture, "Destroying _bannerViews [{0}] is not null", _bannerViews[index]));
        }
        var unit = _BannerAdUnit![index];
        var id = _BannerAdId![index];
        var view = Network.CreateBanner(id, unit._AdSize, unit._AdPosition);
        _bannerViews[index] = view;
        _bannerShowing![index] = true;

        view.Loaded += () =>
        {
            _bannerLoaded![index] = true;
            // The banner may have been hidden while it was loading. It then stays loaded but out
            // of sight, and the next Show_BannerAd can show it without another request.
            if (!_bannerShowing[index]) view.Hide();
        };
        view.FailedToLoad += e =>
        {
            _bannerLoaded![index] = false;
            PrintStatus("_bannerViews " + index + " Banner ad failed to load with error: " + e.Message, true);
        };
        view.Paid += v => AdReports.Revenue(Runtime, v, AdReports.BannerItem, AdReports.BannerPrefix, id);
        view.Clicked += () => PrintStatus("_bannerViews " + index + " Banner ad recorded a click.");
        view.Opened += () => PrintStatus("_bannerViews " + index + " Banner view full screen content opened.");
        view.Closed += () => PrintStatus("_bannerViews " + index + " Banner view full screen content closed.");

        var request = new AdRequest();
        if (unit.adSize == _bannerAd.BannerAdSize.collapsible)
        {
            request.AddExtra("collapsible", "bottom");
            request.AddExtra("collapsible_request_id", id);
        }
        view.Load(request);
    }

    /// <summary>The shared refusals of show and hide; logs the reason and returns false for one.</summary>
    private bool BannerUsable(int index)
    {
        if (lowRam) { PrintStatus("LowRAM"); return false; }
        if (!Has(_BannerAdUnit)) { PrintStatus("_BannerAdUnit is Null"); return false; }
        // Must come before the id is read below, which uses the same index without a check of its
        // own.
        if (!Inside(_bannerViews, index)) { PrintStatus("_bannerViews " + index + " is Out of bound"); return false; }
        if (string.IsNullOrWhiteSpace(_BannerAdId![index])) { PrintStatus("_BannerAdId is IsNullOrWhiteSpace"); return false; }
        return true;
    }

    public bool CanShowBanner(int index)
    {
        PrintStatus("_Banner Show called");
        if (!BannerUsable(index)) return false;
        if (_bannerShowing![index]) { PrintStatus("_bannerShowing true _bannerShowing[index] is " + "True"); return false; }
        // A banner set aside for a full-screen ad is refused here, so ShowActiveBanners_Co has to
        // clear the mark before it shows the banner.
        if (_bannerShowingForAllADs![index]) { PrintStatus("_bannerShowingForAllADs true_bannerShowingForAllADs[index] is " + "True"); return false; }
        PrintStatus("_bannerViews " + index + " CanShowBanner is returned true");
        return true;
    }

    public bool CanHideBanner(int index)
    {
        if (!BannerUsable(index)) return false;
        if (_bannerShowing![index])
        {
            PrintStatus("_bannerViews " + index + " CanHideBanner is returned true");
            return true;
        }
        PrintStatus("_bannerShowing false _bannerShowing[index] is " + "False");
        return false;
    }

    public void Destroy_BannerAd(int index)
    {
        PrintStatus("_Banner Destroy Called");
        if (lowRam) { PrintStatus("LowRAM"); return; }
        if (!Has(_BannerAdUnit)) { PrintStatus("_BannerAdUnit " + index + " is Null"); return; }
        if (!Inside(_bannerViews, index)) { PrintStatus("_bannerViews " + index + " is Out of bound"); return; }
        // An empty slot is accepted: there is no view to destroy, but the flags are still reset.
        _bannerViews![index]?.Destroy();
        _bannerViews[index] = null;
        _bannerLoaded![index] = false;
        _bannerShowing![index] = false;
        _bannerShowingForAllADs![index] = false;
    }

    /// <summary>
    /// When it goes ahead, this hide also clears the restore mark, while Hide_BannerAdForADs leaves
    /// it for ShowActiveBanners_Co. Both keep the loaded view for reuse.
    /// </summary>
    public void Hide_BannerAd(int index)
    {
        PrintStatus("_Banner Hide called");
        if (CanHideBanner(index))
        {
            _bannerShowing![index] = false;
            _bannerShowingForAllADs![index] = false;
            PrintStatus(string.Format(CultureInfo.InvariantCulture, "_bannerShowing[{0}] is {1}", index, "False"));
            _bannerViews![index]?.Hide();
            return;
        }
        PrintStatus(string.Format(CultureInfo.InvariantCulture, "CanHideBanner[{0}] is {1}", index, "False"));
    }

    public void Hide_BannerAdForADs(int index)
    {
        PrintStatus("_Banner Hide called");
        if (CanHideBanner(index))
        {
            _bannerShowing![index] = false;
            _bannerViews![index]?.Hide();
            return;
        }
        PrintStatus(string.Format(CultureInfo.InvariantCulture, "CanHideBanner {0} is {1}", index, "False"));
    }

    public void HideActiveBanners()
    {
        PrintStatus("HideActiveBanners");
        // A restore still waiting would otherwise bring back the banners about to be hidden.
        StopRoutine(_showActiveBanners);
        _showActiveBanners = null;
        if (_BannerAdId == null) { PrintStatus("_BannerAdId is null"); return; }
        for (var i = 0; i < _BannerAdId.Length; i++)
        {
            // Banners that are not showing get no mark, so the restore does not bring up ones the
            // game had hidden. With units 0 and 2 of three showing, just those two are marked and
            // return later. Calling this twice is harmless to the marks: the second pass finds
            // nothing showing and leaves them set.
            if (!_bannerShowing![i]) continue;
            _bannerShowingForAllADs![i] = true;
            Hide_BannerAdForADs(i);
        }
    }

    public void ShowActiveBanners()
    {
        // Restarting means one restore waits at a time, and the pause counts from the latest call.
        StopRoutine(_showActiveBanners);
        _showActiveBanners = StartRoutine(ShowActiveBanners_Co());
    }

    public IEnumerator ShowActiveBanners_Co()
    {
        yield return Wait.RealSeconds(0.5f);
        // Another full-screen ad may have started during the pause. The marks are left set, so a
        // later ShowActiveBanners can still restore these banners.
        if (AnyFullScreenAdShowing())
        {
            PrintStatus("AnyFullScreenAdShowing returned False, means Full Screen Already Active");
            yield break;
        }
        if (_bannerShowingForAllADs == null) yield break;
        for (var i = 0; i < _bannerShowingForAllADs.Length; i++)
        {
            if (!_bannerShowingForAllADs[i]) continue;
            // Cleared first, because CanShowBanner refuses an index whose mark is still set.
            _bannerShowingForAllADs[i] = false;
            Show_BannerAd(i);
        }
    }
}
