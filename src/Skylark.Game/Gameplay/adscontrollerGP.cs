using Skylark.Engine.Core;
using Skylark.Game.Ads;
using Skylark.Game.Flight;

namespace Skylark.Game.Gameplay;

/// <summary>
/// The gameplay HUD's rewarded conveniences: each button asks for a rewarded ad and runs its
/// feature when the ad is earned or when none can be shown. Also swaps the menu's banners for
/// the two top-corner ones, once per trip from the menu.
/// </summary>
public sealed class adscontrollerGP : Behaviour
{
    public static adscontrollerGP? _instance;

    protected override void OnCreate()
    {
        _instance = this;
        if (Preferences.GetInt("ADS", 0) != 0) return;
        var ads = AdsController.Instance;
        ads?.HideBanner_TopAdaptive();
        ads?.HideBanner_MrectBottomLeft();
        ads?.ShowBanner_TopLeft();
        ads?.ShowBanner_TopRight();
        Preferences.SetInt("ADS", 1);
    }

    protected override void OnDestroying()
    {
        if (_instance == this) _instance = null;
    }

    private static GameManager? Gm => GameManager.instance;

    private static void Rewarded(Action feature) => AdsController.Instance?.ShowRewardedAd_Loading_Admob(feature, feature);

    private static void RewardedIfAds(Action? feature)
    {
        if (AdsController.Instance == null || feature == null) return;
        Rewarded(feature);
    }

    public void SkipCSstartReward() => RewardedIfAds(Gm == null ? null : Gm.SkipCSstart);

    public void LeftControltReward() => RewardedIfAds(Gm == null ? null : Gm.LeftControl);

    public void RightControltReward() => RewardedIfAds(Gm == null ? null : Gm.RightControl);

    public void showRewardedControl() => Rewarded(() => Gm?.ChangeControlBtn());

    public void showRewardedCamera() => Rewarded(() => Gm?.CameraViewChangeOfPlane());

    public void showRewardedRePostion() => Rewarded(() => Gm?.PlaneRePosition());

    public void showRewardedMusic()
    {
        // The track the reward moves on to is made while the ad shows.
        Audio.SoundsManager._SoundManager?.MakeNextMusicAhead();
        Rewarded(() => Gm?.NextMusicbtn());
    }

    public void showRewardedMusicPause() => Rewarded(() => Gm?.MusicPause());

    public void showRewardedPilotVoice() => Rewarded(() => Gm?.PilotVoicereward());

    public void showRewardedPilotVoiceOFF() => Rewarded(() => Gm?.PilotVoicerewardOFf());

    public void showRewardedSpeed() => Rewarded(SpeedThePlane);

    public void showRewarded() => AdsController.Instance?.ShowRewardedAd_Loading_Admob(reward);

    public void showInter() => AdsController.Instance?.ShowInterstitialAd_Loading_Admob();

    public void showTopleft() => AdsController.Instance?.ShowBanner_TopRight();

    public void SpeedThePlane()
    {
        // The boost of an earlier scene may still be published, destroyed with its scene.
        if (Gm is { isAcceleratorOn: true } && BlurAndBoost._instance is { IsDestroyed: false, IsAttached: true } boost && !boost.Owner.IsDestroyed)
            boost.AccelrateThePlane();
    }

    public void reward() { }
}
