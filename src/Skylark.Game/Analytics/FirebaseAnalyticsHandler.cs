/*
 * Forwards game events to the EventAnalytics service of the current Runtime, with one handler kept
 * in Instance. InitializeFirebase_Analytics has to run first, because it sets isInitialized, which
 * the event methods check before sending. The event methods differ in payload: a bare name, one
 * text pair, or a group built from two parallel arrays.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Sdk.Analytics;

namespace Skylark.Game.Analytics;

/// <summary>Sends events to the event analytics service once it is set up; until then every call is dropped.</summary>
public sealed class FirebaseAnalyticsHandler : Behaviour
{
    public static FirebaseAnalyticsHandler? Instance;

    public bool isInitialized;

    private EventAnalytics Sdk => EventAnalytics.Of(Runtime);

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            Destroy();
            return;
        }
        Instance = this;
    }

    protected override void OnDestroying()
    {
        // A duplicate destroyed from OnCreate also passes through here, so the check keeps the
        // live handler registered.
        if (Instance == this) Instance = null;
    }

    public void InitializeFirebase_Analytics()
    {
        Log.Line("Enabling data collection.");
        Sdk.SetDataCollectionEnabled(true);
        Log.Line("Set user properties.");
        Sdk.SetUserProperty("sign_up_method", "Google");
        Sdk.SetSessionTimeout(TimeSpan.FromMinutes(30));
        // Set last, so an exception in the calls above leaves events switched off.
        isInitialized = true;
    }

    public void LogFirebaseEvent(string eventName)
    {
        var init = FireBaseInitializer.Instance;
        // Logged even when the event is dropped. The prefix is the initializer's flag, not
        // isInitialized, and is empty without an initializer.
        Log.Line((init == null ? string.Empty : init._firebaseInitialized ? "True" : "False") + " " + eventName);
        if (isInitialized) Sdk.LogEvent(eventName);
    }

    public void LogFirebaseEvent(string eventName, string parameterName, string parameterValue)
    {
        if (isInitialized) Sdk.LogEvent(eventName, parameterName, parameterValue);
    }

    public void LogFirebaseEvent_Group(string eventName, int totalParameters, string[] parameterName, string[] parameterValue)
    {
        if (!isInitialized) return;
        ArgumentNullException.ThrowIfNull(parameterName);
        ArgumentNullException.ThrowIfNull(parameterValue);
        // A count beyond either array would read past its end; send the pairs that exist.
        var n = Math.Min(Math.Max(0, totalParameters), Math.Min(parameterName.Length, parameterValue.Length));
        // With a total of 5, three names and two values, two pairs are sent.
        var parameters = new AnalyticsParameter[n];
        for (var i = 0; i < n; i++) parameters[i] = AnalyticsParameter.Text(parameterName[i], parameterValue[i]);
        Sdk.LogEvent(eventName, parameters);
    }
}
