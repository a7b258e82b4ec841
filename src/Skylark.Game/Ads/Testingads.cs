/*
 * Forwards test-button presses to the current AdsController, doing nothing when there is none.
 */
using Skylark.Engine.Core;

namespace Skylark.Game.Ads;

/// <summary>Development aid: banner and full-screen operations bound to test buttons.</summary>
public sealed class Testingads : Behaviour
{
    public void ShowBanner(int index) => AdsController.Instance?.ShowBanner_Admob(index);

    public void HideBanner(int index) => AdsController.Instance?.HideBanner_Admob(index);

    public void DestroyBanner(int index) => AdsController.Instance?.DestroyBanner_Admob(index);

    /// <summary>
    /// Takes the Max route, while the banner and rewarded calls here take the Admob one.
    /// </summary>
    public void ShowInterStitial() => AdsController.Instance?.ShowInterstitialAd_Max(0);

    /// <summary>
    /// Hands over REWARD as the callback, which only logs.
    /// </summary>
    public void ShowRewarded() => AdsController.Instance?.ShowRewardedAd_Admob(0, REWARD, null);

    public void REWARD() => Log.Line("REWARDED");
}
