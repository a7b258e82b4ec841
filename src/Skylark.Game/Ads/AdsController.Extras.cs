/*
 * Keeps the _Max calls available to callers, though they end in a log line, and offers
 * parameterless test calls for the development panel. Shorter _Max overloads fill in index 0 and a
 * null failure callback, then forward to the full ones. The Test_ methods take the same public
 * paths as the game and pass a reward callback that logs, so the text shows which kind of reward
 * came back. TestOperations is kept by hand, so a new test call has to be added to it to be
 * listed.
 */
namespace Skylark.Game.Ads;

// The second network's operations, which only say it is missing, and the development test operations.
public sealed partial class AdsController
{
    /// <summary>
    /// The message appears in the log while DebugMode is on; otherwise the call has no visible
    /// effect.
    /// </summary>
    public void ShowBanner_Max(int index) => PrintStatus(MaxRemoved, false);
    public void HideBanner_Max(int index) => PrintStatus(MaxRemoved, false);
    public void DestroyBanner_Max(int index) => PrintStatus(MaxRemoved, false);
    public void ShowInterstitialAd_Max(int index) => PrintStatus(MaxRemoved, false);
    public void ShowInterstitialAd_Loading_Max(int index) => PrintStatus(MaxRemoved, false);
    /// <summary>
    /// Neither callback is called, so a caller must not wait for an answer from this method or from
    /// the overloads that lead to it.
    /// </summary>
    public void ShowRewardedAd_Max(int index, Action? _reward, Action? _failed) => PrintStatus(MaxRemoved, false);
    public void ShowRewardedAd_Loading_Max(int index, Action? _reward, Action? _failed) => PrintStatus(MaxRemoved, false);
    public void ShowRewardedInterstitialAd_Max(int index, Action? _reward, Action? _failed) => PrintStatus(MaxRemoved, false);
    public void HideAllBanners_Max() => PrintStatus(MaxRemoved, false);

    public void ShowBannerAd_Max(int index) => ShowBanner_Max(index);
    public void HideBannerAd_Max(int index) => HideBanner_Max(index);
    public void ShowInterstitialAd_Max() => ShowInterstitialAd_Max(0);
    public void ShowInterstitialAd_Loading_Max() => ShowInterstitialAd_Loading_Max(0);
    public void ShowRewardedAd_Max(Action? _reward) => ShowRewardedAd_Max(0, _reward, null);
    public void ShowRewardedAd_Max(Action? _reward, Action? _failed) => ShowRewardedAd_Max(0, _reward, _failed);
    public void ShowRewardedAd_Loading_Max(Action? _reward, Action? _failed) => ShowRewardedAd_Loading_Max(0, _reward, _failed);
    public void ShowRewardedInterstitialAd_Max(Action? _reward) => ShowRewardedInterstitialAd_Max(0, _reward, null);
    public void ShowRewardedInterstitialAd_Max(Action? _reward, Action? _failed) => ShowRewardedInterstitialAd_Max(0, _reward, _failed);

    public void ShowDebugger_Max()
    {
    }

    /// <summary>
    /// The log line comes when the reward is earned, not when the ad is shown. ShowRewardedAd_Admob
    /// may fall back to the rewarded interstitial in slot 0, so either format can produce it.
    /// </summary>
    public void Test_ShowReward_Admob() => ShowRewardedAd_Admob(0, Test_Reward, null);
    public void Test_ShowRewardLoading_Admob() => ShowRewarded_Loading_Admob(0, Test_Reward, null);
    public void Test_ShowRewardInter_Admob() => ShowRewardedInterstitialAd_Admob(0, Test_Reward, null);
    /// <summary>
    /// Takes the same path as Test_ShowReward_Admob; the logged text is what differs.
    /// </summary>
    public void Test_ShowReward_All() => ShowRewardedAd_Admob(0, Test_Reward_All, null);
    public void Test_ShowRewardedInsterstitialAd_All() => ShowRewardedInterstitialAd_Admob(0, Test_Reward_All, null);
    /// <summary>
    /// Ends in the message about the missing network, so the reward text does not follow.
    /// </summary>
    public void Test_ShowRewardedAd_Loading_All() => ShowRewardedAd_Loading_All(Test_Reward_All, null);
    public void Test_ShowReward_Max() => ShowRewardedAd_Max(Test_Reward_Max);
    public void Test_ShowRewardedAd_Loading_Max() => ShowRewardedAd_Loading_Max(Test_Reward_Max, null);
    public void Test_ShowRewardedInsterstitialAd_Max() => ShowRewardedInterstitialAd_Max(Test_Reward_Max);

    public void Test_Reward() => PrintStatus("Reward Given", false);
    public void Test_Reward_All() => PrintStatus("Reward Given All", false);
    public void Test_Reward_Max() => PrintStatus("Reward Given Max", false);

    /// <summary>The test operations in the order the development panel lists them.</summary>
    public static readonly string[] TestOperations =
    [
        nameof(Test_ShowReward_Admob), nameof(Test_ShowRewardLoading_Admob), nameof(Test_ShowRewardInter_Admob),
        nameof(Test_ShowReward_All), nameof(Test_ShowRewardedInsterstitialAd_All), nameof(Test_ShowRewardedAd_Loading_All),
        nameof(Test_ShowReward_Max), nameof(Test_ShowRewardedAd_Loading_Max), nameof(Test_ShowRewardedInsterstitialAd_Max),
    ];
}
