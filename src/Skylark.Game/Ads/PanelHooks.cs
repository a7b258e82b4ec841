using System.Collections;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Ads;

/// <summary>On a gameplay panel: corner banners out, an interstitial with its countdown, then the rectangle and top banner.</summary>
public sealed class gpADS : Behaviour
{
    public SceneObject? adspanel;
    public SceneObject? adstext;
    public Label? timetext;
    public int time = 4;

    protected override void OnActivate() => PanelAds.OpenWithInterstitial(this);

    protected override void OnDeactivate() => PanelAds.BackToTopLeft(hideRectangle: true);
}

/// <summary>On the level-complete panel: as <see cref="gpADS"/>, but closing it leaves the rectangle as it was.</summary>
public sealed class CompletepanelAd : Behaviour
{
    protected override void OnActivate() => PanelAds.OpenWithInterstitial(this);

    protected override void OnDeactivate() => PanelAds.BackToTopLeft(hideRectangle: false);
}

/// <summary>On the pause panel: the top banner and rectangle replace the top-left banner.</summary>
#pragma warning disable CS8981 // The name is the one scenes and callers use.
public sealed class pauseads : Behaviour
#pragma warning restore CS8981
{
    protected override void OnActivate()
    {
        var ads = AdsController.Instance;
        if (ads == null) return;
        ads.HideBanner_TopLeft();
        ads.ShowBanner_TopAdaptive();
        ads.ShowBanner_MrectBottomLeft();
    }

    protected override void OnDeactivate() => PanelAds.BackToTopLeft(hideRectangle: true);
}

/// <summary>On a main-menu panel: the medium rectangle while it is open.</summary>
public sealed class MMads : Behaviour
{
    public SceneObject? adspanel;
    public SceneObject? adstext;
    public Label? timetext;
    public int time = 4;

    protected override void OnActivate() => AdsController.Instance?.ShowBanner_MrectBottomLeft();

    protected override void OnDeactivate() => AdsController.Instance?.HideBanner_MrectBottomLeft();
}

internal static class PanelAds
{
    /// <summary>Corner banners out, then the interstitial and the banners after it.</summary>
    public static void OpenWithInterstitial(Behaviour panel)
    {
        AdsController.Instance?.HideBanner_TopLeft();
        AdsController.Instance?.HideBanner_TopRight();
        panel.StartRoutine(InterstitialThenBanners(panel.Runtime.Clock));
    }

    /// <summary>A closing panel's banners give way to the top-left one again.</summary>
    public static void BackToTopLeft(bool hideRectangle)
    {
        var ads = AdsController.Instance;
        if (ads == null) return;
        if (hideRectangle) ads.HideBanner_MrectBottomLeft();
        ads.HideBanner_TopAdaptive();
        ads.ShowBanner_TopLeft();
    }

    private static IEnumerator InterstitialThenBanners(Clock clock)
    {
        clock.Scale = 1f;
        AdsController.Instance?.ShowInterstitialAd_Loading_Admob();
        // Scaled time stands still during the countdown, so this ends only after it.
        yield return Wait.Seconds(0.2f);
        AdsController.Instance?.ShowBanner_MrectBottomLeft();
        AdsController.Instance?.ShowBanner_TopAdaptive();
    }
}
