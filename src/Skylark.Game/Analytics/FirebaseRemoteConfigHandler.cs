/*
 * Keeps remote-configuration entries as plain data, each with a key, value, default and type, and
 * offers a status log that depends on the ads debug mode. Instance is cleared on destruction if it
 * still points at this object.
 */
using Skylark.Engine.Core;
using Skylark.Game.Ads;

namespace Skylark.Game.Analytics;

/// <summary>Holds remote-configuration keys; nothing is fetched or applied.</summary>
public sealed class FirebaseRemoteConfigHandler : Behaviour
{
    public sealed class remoteData
    {
        public enum Type
        {
            String = 0,
            Number = 1,
            Bool = 2,
        }

        public string key = string.Empty;
        public string value = string.Empty;
        public string defaultvalue = string.Empty;
        public Type valueType = Type.String;
    }

    public static FirebaseRemoteConfigHandler? Instance { get; set; }

    public static Action? RemoteConfigUpdated;
    public static Action? RemoteConfigureFailed;

    public remoteData[] RemoteData = [];
    public Dictionary<string, object> dict = new();
    public bool initialized;
    public bool RemoteConfig;

    protected override void OnDestroying()
    {
        if (Instance == this) Instance = null;
    }

    public static void PrintStatus(string text, bool errorLog)
    {
        _ = errorLog;
        // The text is dropped when there is no AdsController or its DebugMode is off; errorLog
        // changes nothing. The log is reached through the controller because a static method has
        // no Runtime of its own.
        if (AdsController.Instance is { DebugMode: true } ads) ads.Runtime.Log.Line(text);
    }
}
