/*
 * Starts event analytics from the first instance created: OnCreate requests the dependency check,
 * and its callback records the status and, if available, has the analytics handler set itself up.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Sdk.Analytics;

namespace Skylark.Game.Analytics;

/// <summary>Starts the event analytics service: a dependency check, then the handler's set-up.</summary>
public sealed class FireBaseInitializer : Behaviour
{
    public static FireBaseInitializer? Instance;

    public DependencyStatus _dependencyStatus = DependencyStatus.Other;
    public bool _firebaseInitialized;

    protected override void OnCreate()
    {
        // A second instance stops here, so the check is not started twice.
        if (Instance != null) return;
        Instance = this;
        // Only a root object is marked to be kept.
        if (Owner.Parent == null) Owner.KeepAcrossLoads();
        OnFireBase();
    }

    protected override void OnDestroying()
    {
        if (Instance == this) Instance = null;
    }

    public void OnFireBase()
    {
        EventAnalytics.Of(Runtime).CheckAndFixDependencies(status =>
        {
            // The answer may arrive after this component is destroyed.
            if (IsDestroyed) return;
            _dependencyStatus = status;
            if (status == DependencyStatus.Available) InitializeFirebase();
            else Log.Error("Could not resolve all Firebase dependencies: " + status);
        });
    }

    public void InitializeFirebase()
    {
        _firebaseInitialized = true;
        // AdsSetup.CreateAnalytics adds the handler before this component, since a missing handler
        // is silently skipped.
        FirebaseAnalyticsHandler.Instance?.InitializeFirebase_Analytics();
    }
}
