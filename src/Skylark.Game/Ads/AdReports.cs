/*
 * Turns a paid impression into a business event for RevenueAnalytics and a text event for
 * Firebase, both built from the same clamped amount. The banner and app-open code call Revenue
 * from their Paid handlers with the item and prefix constants of their format, while AdEvent
 * passes actions such as a banner being shown to RevenueAnalytics alone.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Sdk.Ads;
using Skylark.Engine.Sdk.Analytics;
using Skylark.Game.Analytics;

namespace Skylark.Game.Ads;

/// <summary>The revenue report every paid impression sends to both analytics services.</summary>
internal static class AdReports
{
    public const string BannerItem = "Banner";
    public const string BannerPrefix = ", Formate = Banner, Banner Ad Id = ";
    public const string InterstitialItem = "InterStitial ad id";
    public const string InterstitialPrefix = ", Formate = InterStitial, InterStitial Ad Id = ";
    public const string RewardedItem = "Rewarded";
    public const string RewardedPrefix = ", Formate = Rewarded video, Rewarded Ad Id = ";
    public const string RewardedInterstitialItem = "RewardedInterstital ";
    public const string RewardedInterstitialPrefix = ", Formate = RewardedInterstitial, RewardedInterstitial Ad Id = ";
    public const string AppOpenItem = "AppOpen ";
    public const string AppOpenPrefix = ", Formate = AppOpen, _AppOpen AdId = ";

    /// <summary>Micros as a 32-bit amount; values past its range saturate instead of failing the report.</summary>
    public static int Amount(long micros) => (int)Math.Clamp(micros, int.MinValue, int.MaxValue);

    /// <summary>
    /// The amount stays in micros: 12,500 is sent as 12500, and 3,000,000,000 goes out as
    /// 2147483647.
    /// </summary>
    public static void Revenue(Runtime rt, AdValue value, string itemType, string prefix, string adUnitId)
    {
        var amount = Amount(value.ValueMicros);
        RevenueAnalytics.Of(rt).AddBusinessEvent(value.CurrencyCode, amount, itemType, adUnitId, string.Empty);
        // With no handler instance this half is skipped; the business event has already been
        // handed over by then.
        FirebaseAnalyticsHandler.Instance?.LogFirebaseEvent(
            "adValue.CurrencyCode = " + value.CurrencyCode,
            ", adValue.Value = " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            prefix + adUnitId);
    }

    public static void AdEvent(Runtime rt, AdAction action, AdEventType type, string network, string placement) =>
        RevenueAnalytics.Of(rt).AddAdEvent(action, type, network, placement);
}
