/*
 * Records ad and business events as lines in the log file shared with the event analytics, and
 * answers tracking requests. Callers get the instance from Of and must call Initialize first,
 * because both event methods pass through Admit, which turns events away until then. Admitted
 * events are written to the file during the call. Only tracking answers wait in the queue, which
 * the two frame hooks drain.
 */
using Skylark.Engine.Core;

namespace Skylark.Engine.Sdk.Analytics;

public enum AdAction
{
    Show,
    RewardReceived,
    Clicked,
    FailedShow,
    Request,
    Loaded,
}

public enum AdEventType
{
    Banner,
    Interstitial,
    RewardedVideo,
    Video,
    Playable,
    OfferWall,
}

/// <summary>The outcomes of a tracking-authorisation request.</summary>
public enum TrackingAuthorization
{
    NotDetermined,
    Restricted,
    Denied,
    Authorized,
}

/// <summary>
/// The revenue analytics stand-in: initialisation, ad events and business events, written to
/// the shared <see cref="AnalyticsLog"/>. Events sent before initialisation are dropped.
/// </summary>
public sealed class RevenueAnalytics : IEngineSystem
{
    public const string SdkName = "revenue-analytics";

    private readonly Runtime _runtime;
    private readonly MainThreadQueue _queue;
    /// <summary>
    /// Never reset, so a run of early events gives one error line while DroppedEvents keeps the
    /// full count.
    /// </summary>
    private bool _dropReported;

    private RevenueAnalytics(Runtime runtime)
    {
        _runtime = runtime;
        _queue = new MainThreadQueue(runtime);
    }

    public static RevenueAnalytics Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(r => new RevenueAnalytics(r));
    }

    public bool IsInitialized { get; private set; }

    public int DroppedEvents { get; private set; }

    /// <summary>What a tracking request answers; a desktop has no tracking prompt.</summary>
    public TrackingAuthorization SimulatedAuthorization { get; set; } = TrackingAuthorization.Restricted;

    public void Initialize()
    {
        // Repeated calls return here, so the log gets a single init line per instance.
        if (IsInitialized) return;
        IsInitialized = true;
        AnalyticsLog.Of(_runtime).Append(SdkName, "init", "initialize");
    }

    /// <summary>Asks for tracking authorisation; the listener hears the outcome on the main thread.</summary>
    public void RequestTrackingAuthorization(Action<TrackingAuthorization>? listener)
    {
        // Read at the time of the request: changing SimulatedAuthorization before the listener
        // runs does not alter this answer.
        var answer = SimulatedAuthorization;
        // Zero extra drains still means the next drain, so the listener never runs inside this
        // call. No initialisation is needed.
        _queue.PostAfterFrames(() => listener?.Invoke(answer), 0, "Tracking authorisation");
    }

    public void AddAdEvent(AdAction action, AdEventType adType, string network, string placement)
    {
        if (!Admit()) return;
        AnalyticsLog.Of(_runtime).Append(SdkName, "ad", ActionName(action),
        [
            AnalyticsParameter.Text("adType", TypeName(adType)),
            AnalyticsParameter.Text("network", network),
            AnalyticsParameter.Text("placement", placement),
        ]);
    }

    public void AddBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType)
    {
        if (!Admit()) return;
        // The item type serves as the line's name and again as a parameter; null texts are written
        // as empty strings.
        AnalyticsLog.Of(_runtime).Append(SdkName, "business", itemType ?? string.Empty,
        [
            AnalyticsParameter.Text("currency", currency),
            new AnalyticsParameter("amount", amount),
            AnalyticsParameter.Text("itemType", itemType),
            AnalyticsParameter.Text("itemId", itemId),
            AnalyticsParameter.Text("cartType", cartType),
        ]);
    }

    /// <summary>
    /// Has side effects on refusal, so call it once per event: three events before Initialize leave
    /// DroppedEvents at 3 and one error line.
    /// </summary>
    private bool Admit()
    {
        if (IsInitialized) return true;
        DroppedEvents++;
        if (!_dropReported)
        {
            _dropReported = true;
            _runtime.Log.Error("Revenue analytics is not initialised; its events are dropped until it is.");
        }
        return false;
    }

    /// <summary>
    /// The last arm takes Loaded and any value not listed, so a new action would be logged as
    /// "loaded" until it gets its own arm.
    /// </summary>
    private static string ActionName(AdAction a) => a switch
    {
        AdAction.Show => "show",
        AdAction.RewardReceived => "reward-received",
        AdAction.Clicked => "clicked",
        AdAction.FailedShow => "failed-show",
        AdAction.Request => "request",
        _ => "loaded",
    };

    /// <summary>
    /// As in ActionName, unlisted values fall to the last arm, here "offer-wall".
    /// </summary>
    private static string TypeName(AdEventType t) => t switch
    {
        AdEventType.Banner => "banner",
        AdEventType.Interstitial => "interstitial",
        AdEventType.RewardedVideo => "rewarded-video",
        AdEventType.Video => "video",
        AdEventType.Playable => "playable",
        _ => "offer-wall",
    };

    void IEngineSystem.FrameStarted() => _queue.Drain();

    /// <summary>
    /// Drains the same queue, so a pending answer arrives through whichever hook is called first.
    /// </summary>
    void IEngineSystem.PausedFrame() => _queue.Drain();
}
