/*
 * Holds the settings of ad units by format, with separate id fields for Android and iOS. The
 * full-screen formats carry just those ids, while a banner adds an anchor and a size choice that
 * LoadAndShow_BannerAd reads when it creates the view.
 */
using Skylark.Engine.Sdk.Ads;

namespace Skylark.Game.Ads;

/// <summary>One banner unit: its ids, screen anchor and size.</summary>
public sealed class _bannerAd
{
    public enum BannerAdSize
    {
        Banner = 0,
        MediumRectangle = 1,
        IABBanner = 2,
        Leaderboard = 3,
        adaptiveSize = 4,
        adaptiveCustomSize_500 = 5,
        collapsible = 6,
    }

    public string ANDROID = string.Empty;
    public string IOS = string.Empty;
    public BannerAnchor _AdPosition = BannerAnchor.Top;
    public BannerAdSize adSize = BannerAdSize.Banner;
    /// <summary>
    /// Overwritten when _AdSize is read, so a value assigned here survives only while adSize is
    /// outside the named choices.
    /// </summary>
    public AdSize _adsize;

    /// <summary>The network size for <see cref="adSize"/>; an unknown value keeps the last one.</summary>
    public AdSize _AdSize
    {
        // Worked out again on each read, so a changed adSize applies to the next banner created,
        // not to a view already made.
        get
        {
            switch (adSize)
            {
                case BannerAdSize.Banner: _adsize = AdSize.Banner; break;
                case BannerAdSize.MediumRectangle: _adsize = AdSize.MediumRectangle; break;
                case BannerAdSize.IABBanner: _adsize = AdSize.FullBanner; break;
                case BannerAdSize.Leaderboard: _adsize = AdSize.Leaderboard; break;
                case BannerAdSize.adaptiveSize: _adsize = AdSize.AnchoredAdaptiveFullWidth; break;
                case BannerAdSize.adaptiveCustomSize_500: _adsize = AdSize.AnchoredAdaptive(500); break;
                // Takes the same size as Banner; what sets it apart is the extras
                // LoadAndShow_BannerAd adds to the request.
                case BannerAdSize.collapsible: _adsize = AdSize.Banner; break;
            }
            return _adsize;
        }
    }
}

public sealed class _InterstitialAd
{
    public string ANDROID = string.Empty;
    public string IOS = string.Empty;
}

public sealed class _RewardedAd
{
    public string ANDROID = string.Empty;
    public string IOS = string.Empty;
}

public sealed class _RewardedInterstitalAd
{
    public string ANDROID = string.Empty;
    public string IOS = string.Empty;
}

public sealed class _appOpen
{
    public string ANDROID = string.Empty;
    public string IOS = string.Empty;
}
