using Skylark.Engine.Core;
using Skylark.Engine.Sdk.Analytics;

namespace Skylark.Game.Analytics;

/// <summary>Starts the revenue analytics service. A desktop takes the phone path that needs no tracking prompt.</summary>
public sealed class GameAnalyticsInitializer : Behaviour
{
    protected override void OnFirstActivate() => RevenueAnalytics.Of(Runtime).Initialize();

    /// <summary>The listener of a tracking request on platforms that ask: any outcome starts the service.</summary>
    public void OnTrackingAnswered(TrackingAuthorization outcome)
    {
        _ = outcome;
        RevenueAnalytics.Of(Runtime).Initialize();
    }
}

/// <summary>Placeholder for the tracking prompt of another platform; it does nothing here.</summary>
public sealed class AttPermissionRequest : Behaviour
{
}

/// <summary>Ids for an ad-revenue partner; kept per scene, with no behaviour.</summary>
public sealed class MintegralRoas : Behaviour
{
    public string MintegralAppId = string.Empty;
    public string MintegralAppKey = string.Empty;
}
