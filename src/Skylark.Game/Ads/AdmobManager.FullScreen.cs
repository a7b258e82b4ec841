/*
 * Keeps three ad formats (interstitial, rewarded, rewarded interstitial) loaded in indexed slots
 * and shows them on request. A request empties the slot and asks the network for an ad; the load
 * callback stores it and wires its events. A show records the ad in _inViewer, opens it, sets the
 * format's flag and raises the shown event. The closed or failed-to-open handler undoes this and
 * requests the next ad, so a used slot refills through the same path. The Start_ methods must
 * build the id and slot arrays first; until then requests and shows stop at their guards.
 */
using Skylark.Engine.Sdk.Ads;
using Skylark.Engine.Sdk.Analytics;
using Skylark.Game.Analytics;

namespace Skylark.Game.Ads;

public sealed partial class AdmobManager
{
    /// <summary>
    /// A caller's two callbacks for one rewarded show: the reward when earned, or the failure when
    /// the ad could not open, so whoever waits on one of them is always answered, and at most once.
    /// </summary>
    private sealed class ShowContext(Action? reward, Action? failed)
    {
        /// <summary>
        /// Shared by both outcomes: the first event to arrive uses it up, and the other callback is
        /// then dropped.
        /// </summary>
        private bool _settled;

        /// <summary>
        /// Handed to the ad's Show call as its reward handler; the reward value is ignored, so what
        /// to grant is up to the caller's callback.
        /// </summary>
        public void Earned(Reward _) => Settle(reward);

        public void FailedToOpen(AdError _) => Settle(failed);

        private void Settle(Action? callback)
        {
            // After Earned has run, a later FailedToOpen stops here, and a repeated Earned does
            // not pay twice.
            if (_settled) return;
            // Set before the call, so a callback that leads back into this object already finds it
            // settled.
            _settled = true;
            callback?.Invoke();
        }
    }

    // Ads put on screen whose closed or failed-to-open event has not arrived yet.
    private readonly HashSet<FullScreenAd> _inViewer = new();

    /// <summary>
    /// Empties a slot for a new load. An ad still in the viewer is never destroyed under it (its
    /// closed event would be lost with it); false then, and the close asks for the load again.
    /// </summary>
    private bool TryEmptySlot<T>(T?[]? slots, int index) where T : FullScreenAd
    {
        // A null array, an index outside it and an empty slot all count as emptied, since there is
        // nothing to destroy.
        if (!Inside(slots, index) || slots![index] is not { } old) return true;
        if (_inViewer.Contains(old)) return false;
        old.Destroy();
        slots[index] = null;
        return true;
    }

    /// <summary>
    /// Called before Show, so the ad is already protected when its first event arrives.
    /// </summary>
    private void PutOnScreen(FullScreenAd ad) => _inViewer.Add(ad);

    /// <summary>
    /// The closed and failed-to-open handlers call this first: the reload they start goes through
    /// TryEmptySlot, which would refuse while the ad is still in the set and leave the used ad in
    /// its slot.
    /// </summary>
    private void LeftScreen(FullScreenAd ad) => _inViewer.Remove(ad);

    // ---- Interstitial ---------------------------------------------------------------------

    public void RequestAndLoadInterstitialAd(int index)
    {
        if (lowRam) { PrintStatus("LowRAM"); return; }
        if (!Has(_InterstitialAdUnit)) return;
        if (!Inside(InterstitialAdId, index)) { PrintStatus("_interstitialAd " + index + " is Out of bound"); return; }
        // A loaded but unused ad is destroyed here too, so requesting a filled slot costs that ad
        // and leaves the slot null until the new one arrives. The countdowns in AdsController
        // therefore test the slot before they request.
        if (!TryEmptySlot(_interstitialAd, index)) { PrintStatus("Interstitial ad " + index + " is on screen; its reload waits until it closes."); return; }
        Network.LoadInterstitial(InterstitialAdId![index], new AdRequest(), (ad, error) =>
        {
            // A load can finish after this component is destroyed; the result is dropped then,
            // before it can be stored or have handlers attached.
            if (IsDestroyed) return;
            // A failed load leaves the slot empty and is not retried here; the next request or
            // show for this index starts another.
            if (error != null) { PrintStatus("Interstitial ad " + index + " failed to load an ad with error : " + error, true); return; }
            if (ad == null) { PrintStatus("Unexpected error: Interstitial ad  " + index + " load event fired with null ad and null error.", true); return; }
            // Checked again on arrival, because Start_Interstitial replaces the slot array and its
            // length may have changed since the request.
            if (!Inside(_interstitialAd, index)) return;
            _interstitialAd![index] = ad;
            // The unit id is looked up when the payment arrives, not when the ad loads.
            ad.Paid += v => AdReports.Revenue(Runtime, v, AdReports.InterstitialItem, AdReports.InterstitialPrefix, InterstitialAdId[index]);
            ad.Clicked += () => PrintStatus("Interstitial ad " + index + "was clicked.");
            ad.Opened += () =>
            {
                // ShowInterstitialAd sets this as well, right after Show, so the flag holds
                // whichever of the two runs first.
                isShowingInterstitial = true;
                AdReports.AdEvent(Runtime, AdAction.Show, AdEventType.Interstitial, "Admob", "<InterStitial>");
            };
            ad.Closed += () =>
            {
                // Must come before the reload on the next line, which destroys this ad and clears
                // its slot.
                LeftScreen(ad);
                RequestAndLoadInterstitialAd(index);
                PrintStatus("Interstitial ad " + index + " full screen content closed. ");
                // Cleared before RaiseClosed, so a subscriber that asks AnyFullScreenAdShowing no
                // longer counts this ad.
                isShowingInterstitial = false;
                RaiseClosed();
            };
            // A failed opening needs the same clean-up as a close: otherwise the flag would stay
            // true and block later shows, and the banners hidden by the shown event would not come
            // back.
            ad.FailedToOpen += e =>
            {
                LeftScreen(ad);
                RequestAndLoadInterstitialAd(index);
                PrintStatus("Interstitial ad " + index + " failed to open full screen content with error : " + e, true);
                isShowingInterstitial = false;
                RaiseClosed();
            };
        });
    }

    public void ShowInterstitialAd(int index)
    {
        if (lowRam) { PrintStatus("LowRAM"); return; }
        if (!Has(_InterstitialAdUnit)) { PrintStatus("_InterstitialAdUnit is Null"); return; }
        // One check covers all formats, so an interstitial is also refused while a rewarded or
        // app-open ad is up.
        if (AnyFullScreenAdShowing()) { PrintStatus("AnyFullScreenAdShowing == true"); return; }
        if (!Inside(_interstitialAd, index)) { PrintStatus("Interstitial Ad " + index + " is Out of bound"); return; }
        var ad = _interstitialAd![index];
        // An ad can sit in the slot and still be turned down by CanShowAd; the request further
        // down then destroys and replaces it.
        if (ad != null && ad.CanShowAd())
        {
            PutOnScreen(ad);
            ad.Show();
            // Set without waiting for the Opened event, so a second show in between is refused by
            // the guard above.
            isShowingInterstitial = true;
            RaiseShown();
            return;
        }
        // The load fills the slot but does not show the ad when it arrives; the caller has to ask
        // again.
        RequestAndLoadInterstitialAd(index);
        PrintStatus("Interstitial ad " + index + " is not ready yet.");
    }

    public void DestroyInterstitialAd(int index)
    {
        if (lowRam) { PrintStatus("LowRAM"); return; }
        if (!Has(_InterstitialAdUnit)) { PrintStatus("_InterstitialAdUnit is Null"); return; }
        // An ad on screen is left to the reload in its closed handler, which destroys it and then
        // loads a new one into the slot.
        if (!TryEmptySlot(_interstitialAd, index)) PrintStatus("Interstitial ad " + index + " is on screen; it is destroyed when it closes.");
    }

    // ---- Rewarded ------------------------------------------------------------------------

    public void RequestAndLoadRewardedAd(int index)
    {
        if (lowRam) { PrintStatus("LowRAM"); return; }
        if (!Has(_RewardedAdUnit)) { PrintStatus("_RewardedAdUnit is Null"); return; }
        if (!Inside(RewardedAdId, index)) { PrintStatus("Rewarded Ad " + index + " is Out of bound"); return; }
        if (!TryEmptySlot(_rewardedAd, index)) { PrintStatus("Rewarded ad " + index + " is on screen; its reload waits until it closes."); return; }
        Network.LoadRewarded(RewardedAdId![index], new AdRequest(), (ad, error) =>
        {
            if (IsDestroyed) return;
            if (error != null) { PrintStatus("Rewarded ad failed to load an ad with error : " + error, true); return; }
            if (ad == null) { PrintStatus("Unexpected error: Rewarded load event fired with null ad and null error.", true); return; }
            if (!Inside(_rewardedAd, index)) return;
            _rewardedAd![index] = ad;
            ad.Paid += v => AdReports.Revenue(Runtime, v, AdReports.RewardedItem, AdReports.RewardedPrefix, RewardedAdId[index]);
            ad.Clicked += () => PrintStatus("Rewarded ad was clicked.");
            ad.Opened += () =>
            {
                isShowingRewarded = true;
                PrintStatus("Rewarded ad full screen content opened.");
                AdReports.AdEvent(Runtime, AdAction.Show, AdEventType.RewardedVideo, "Admob", "<RewardedAd>");
            };
            ad.Closed += () =>
            {
                LeftScreen(ad);
                // Unlike the interstitial, the flag is cleared and the closed event raised before
                // the reload, so subscribers run while the used ad is still in the slot.
                isShowingRewarded = false;
                RaiseClosed();
                RequestAndLoadRewardedAd(index);
                PrintStatus("Rewarded ad full screen content closed.");
                AdReports.AdEvent(Runtime, AdAction.RewardReceived, AdEventType.RewardedVideo, "Admob", "<RewardedAd>");
            };
            ad.FailedToOpen += e =>
            {
                LeftScreen(ad);
                isShowingRewarded = false;
                RaiseClosed();
                RequestAndLoadRewardedAd(index);
                PrintStatus("Rewarded ad failed to open full screen content with error : " + e, true);
            };
        });
    }

    /// <summary>
    /// The first three guards return without calling either callback. A caller that must hear back
    /// has to rule those cases out beforehand, as the rewarded countdown does by waiting until no
    /// full-screen ad is showing.
    /// </summary>
    public void ShowRewardedAd(int index, Action? _reward, Action? _failed)
    {
        if (lowRam) { PrintStatus("LowRAM"); return; }
        if (!Has(_RewardedAdUnit)) { PrintStatus("_RewardedAdUnit is Null"); return; }
        if (AnyFullScreenAdShowing()) { PrintStatus("AnyFullScreenAdShowing == true"); return; }
        // An index without a slot is answered with a failure and no load, since there is no place
        // to store the ad.
        if (!Inside(_rewardedAd, index)) { _failed?.Invoke(); return; }
        var ad = _rewardedAd![index];
        if (ad != null && ad.CanShowAd())
        {
            // One context for each show, so the callbacks of an earlier show cannot be answered by
            // this one's events.
            var show = new ShowContext(_reward, _failed);
            // Subscribed before Show so that an early failure is not missed. The handler wired at
            // load time was added first, so in normal event order the flag is cleared and the
            // closed event raised before the caller hears of the failure.
            ad.FailedToOpen += show.FailedToOpen;
            PutOnScreen(ad);
            ad.Show(show.Earned);
            isShowingRewarded = true;
            RaiseShown();
            return;
        }
        // The caller is told at once instead of being kept waiting for the load that starts next;
        // that ad serves a later show.
        _failed?.Invoke();
        RequestAndLoadRewardedAd(index);
    }

    public void DestroyRewardedlAd(int index)
    {
        if (lowRam) { PrintStatus("LowRAM"); return; }
        if (!Has(_RewardedAdUnit)) { PrintStatus("_RewardedAdUnit is Null"); return; }
        if (!TryEmptySlot(_rewardedAd, index)) PrintStatus("Rewarded ad " + index + " is on screen; it is destroyed when it closes.");
    }

    // ---- Rewarded interstitial ------------------------------------------------------------

    public void RequestAndLoadRewarded_InterstitalAd(int index)
    {
        if (lowRam) { PrintStatus("LowRAM"); return; }
        if (!Has(_RewardedInterstitalAdUnit)) { PrintStatus("_RewardedInterstitalAdUnit is Null"); return; }
        if (!Inside(RewardedInterstitialAdId, index)) return;
        if (!TryEmptySlot(_rewardedInterstitialAd, index)) { PrintStatus("Rewarded interstitial ad " + index + " is on screen; its reload waits until it closes."); return; }
        Network.LoadRewardedInterstitial(RewardedInterstitialAdId![index], new AdRequest(), (ad, error) =>
        {
            if (IsDestroyed) return;
            if (error != null) { PrintStatus("RewardedInterstital ad failed to load with error: " + error.Message, true); return; }
            if (ad == null) { PrintStatus("RewardedInterstital ad failed to load.", true); return; }
            if (!Inside(_rewardedInterstitialAd, index)) return;
            _rewardedInterstitialAd![index] = ad;
            ad.Paid += v => AdReports.Revenue(Runtime, v, AdReports.RewardedInterstitialItem, AdReports.RewardedInterstitialPrefix, RewardedInterstitialAdId[index]);
            ad.Clicked += () => PrintStatus("Rewarded interstitial ad was clicked.");
            ad.Opened += () =>
            {
                isShowingRewardedInterstitial = true;
                PrintStatus("Rewarded interstitial ad full screen content opened.");
                AdReports.AdEvent(Runtime, AdAction.Show, AdEventType.RewardedVideo, "Admob", "<Rewarded_InterstitialAd>");
            };
            ad.Closed += () =>
            {
                LeftScreen(ad);
                isShowingRewardedInterstitial = false;
                RaiseClosed();
                RequestAndLoadRewarded_InterstitalAd(index);
                PrintStatus("Rewarded interstitial ad full screen content closed.");
                AdReports.AdEvent(Runtime, AdAction.RewardReceived, AdEventType.RewardedVideo, "Admob", "<Rewarded_InterstitialAd>");
            };
            ad.FailedToOpen += e =>
            {
                // As for the other formats, the ad leaves the set first, so that the reload below
                // may destroy it.
                LeftScreen(ad);
                isShowingRewardedInterstitial = false;
                RaiseClosed();
                RequestAndLoadRewarded_InterstitalAd(index);
                PrintStatus("Rewarded interstitial ad failed to open full screen content with error : " + e, true);
            };
        });
    }

    public void ShowRewardedInterstitalAd(int index, Action? _reward, Action? _failed)
    {
        if (lowRam) { PrintStatus("LowRAM"); return; }
        if (!Has(_RewardedInterstitalAdUnit)) { PrintStatus("_RewardedInterstitalAdUnit is Null"); return; }
        if (AnyFullScreenAdShowing()) { PrintStatus("AnyFullScreenAdShowing == true"); return; }
        // Also true before Start_RewardedInterstitial has built the array. The request below makes
        // its own range check against the ids.
        if (!Inside(_rewardedInterstitialAd, index))
        {
            _failed?.Invoke();
            RequestAndLoadRewarded_InterstitalAd(index);
            PrintStatus("Rewarded_Interstitalad is not ready yet, failed.");
            return;
        }
        var ad = _rewardedInterstitialAd![index];
        if (ad != null && ad.CanShowAd())
        {
            var show = new ShowContext(_reward, _failed);
            ad.FailedToOpen += show.FailedToOpen;
            PutOnScreen(ad);
            // The reward goes through the context, so it reaches the caller at most once even if
            // the network reports it again.
            ad.Show(show.Earned);
            isShowingRewardedInterstitial = true;
            RaiseShown();
            var id = RewardedInterstitialAdId![index];
            AdReports.AdEvent(Runtime, AdAction.Show, AdEventType.RewardedVideo, "ADMOB", " RewardedInterstitialAdId " + id);
            // Skipped when there is no analytics handler; the ad is already on its way by then.
            FirebaseAnalyticsHandler.Instance?.LogFirebaseEvent("Ad Action = Show", ", Ad Type = RewardedInterstitial ", ", RewardedInterstitial Ad Id = " + id);
            return;
        }
        _failed?.Invoke();
        RequestAndLoadRewarded_InterstitalAd(index);
    }

    public void DestroyRewarded_InterstitalAd(int index)
    {
        if (lowRam) { PrintStatus("LowRAM"); return; }
        if (!Has(_RewardedInterstitalAdUnit)) { PrintStatus("_RewardedInterstitalAdUnit is Null"); return; }
        if (!TryEmptySlot(_rewardedInterstitialAd, index)) PrintStatus("Rewarded interstitial ad " + index + " is on screen; it is destroyed when it closes.");
    }
}
