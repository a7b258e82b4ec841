using Skylark.Engine.Core;

namespace Skylark.Engine.Sdk.Analytics;

/// <summary>What the dependency check found; only <see cref="Available"/> lets events through.</summary>
public enum DependencyStatus
{
    Available,
    Missing,
    Disabled,
    Invalid,
    PermissionDenied,
    UpdateRequired,
    Updating,
    Other,
}

/// <summary>
/// The event analytics stand-in. It works only once its dependency check has answered
/// <see cref="DependencyStatus.Available"/>; events logged before that are dropped, not queued.
/// Events, the user property and settings go to the shared <see cref="AnalyticsLog"/>.
/// </summary>
public sealed class EventAnalytics : IEngineSystem
{
    public const string SdkName = "event-analytics";

    private readonly Runtime _runtime;
    private readonly MainThreadQueue _queue;
    private readonly Dictionary<string, string> _userProperties = new(StringComparer.Ordinal);

    private EventAnalytics(Runtime runtime)
    {
        _runtime = runtime;
        _queue = new MainThreadQueue(runtime);
    }

    public static EventAnalytics Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(r => new EventAnalytics(r));
    }

    /// <summary>What the next dependency check reports.</summary>
    public DependencyStatus SimulatedStatus { get; set; } = DependencyStatus.Available;

    /// <summary>Frames the dependency check takes before it answers.</summary>
    public int CheckFrames { get; set; } = 3;

    /// <summary>The last answer of the check; none before it has answered.</summary>
    public DependencyStatus? Status { get; private set; }

    public bool IsReady => Status == DependencyStatus.Available;

    public int DependencyChecks { get; private set; }

    public bool DataCollectionEnabled { get; private set; } = true;

    /// <summary>Inactivity after which a new usage period begins.</summary>
    public TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);

    public IReadOnlyDictionary<string, string> UserProperties => _userProperties;

    /// <summary>Events dropped because the SDK was not ready or collection was off.</summary>
    public int DroppedEvents { get; private set; }

    /// <summary>Checks the SDK's dependencies; the status arrives on the main thread a few frames later.</summary>
    public void CheckAndFixDependencies(Action<DependencyStatus>? completion)
    {
        DependencyChecks++;
        _queue.PostAfterFrames(() =>
        {
            var status = SimulatedStatus;
            Status = status;
            completion?.Invoke(status);
        }, Math.Max(0, CheckFrames - 1), "Analytics dependency check");
    }

    public void SetDataCollectionEnabled(bool enabled)
    {
        DataCollectionEnabled = enabled;
        WriteSetting("data-collection", new AnalyticsParameter("enabled", enabled));
    }

    public void SetUserProperty(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (value == null) _userProperties.Remove(name);
        else _userProperties[name] = value;
        if (IsReady && DataCollectionEnabled)
            AnalyticsLog.Of(_runtime).Append(SdkName, "user-property", name, [new AnalyticsParameter("value", value)]);
    }

    public void SetSessionTimeout(TimeSpan timeout)
    {
        if (timeout < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "The inactivity period cannot be negative.");
        SessionTimeout = timeout;
        WriteSetting("session-timeout", new AnalyticsParameter("seconds", timeout.TotalSeconds));
    }

    public void LogEvent(string name) => Event(name, null);

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Event(name, [AnalyticsParameter.Text(parameterName, parameterValue)]);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Event(name, parameters);

    private void Event(string name, IReadOnlyList<AnalyticsParameter>? parameters)
    {
        if (!IsReady || !DataCollectionEnabled || name == null)
        {
            DroppedEvents++;
            return;
        }
        AnalyticsLog.Of(_runtime).Append(SdkName, "event", name, parameters);
    }

    private void WriteSetting(string name, AnalyticsParameter value)
    {
        if (IsReady) AnalyticsLog.Of(_runtime).Append(SdkName, "setting", name, [value]);
    }

    void IEngineSystem.FrameStarted() => _queue.Drain();

    void IEngineSystem.PausedFrame() => _queue.Drain();
}
