using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Sdk.Ads;
using Skylark.Engine.Sdk.Analytics;
using Skylark.Engine.Storage;
using Skylark.Game.Ads;
using Skylark.Game.Analytics;

namespace Skylark.Game.Tests.Ads;

/// <summary>
/// A runtime over a fresh data folder with the simulated network set up from a settings text
/// (consent on record unless told otherwise) and the ad services built as the boot scene builds them.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public const float Dt = 0.05f;

    public AdsFixture(string settings = "", bool build = true, int memoryMb = 8192, Action<AdsController, AdmobManager>? configure = null,
        Preferences? preferences = null, bool startupAppOpen = false, AdViewerMode? viewer = null)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "skylark-ads-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Device = new HeadlessDevice(DataFolder, 1280, 720) { SystemMemoryMb = memoryMb };
        Rt = new Runtime(new RuntimeOptions { Device = Device, Preferences = preferences });
        var text = settings.Contains("consent=", StringComparison.Ordinal) ? settings : "consent=obtained," + settings;
        Network = AdNetwork.Install(Rt, AdNetworkSettings.Parse(text) with { Viewer = viewer });
        if (!build) return;
        // The start-up app-open ad would pause the game in most tests; those about it ask for it.
        Facade = AdsSetup.CreateAds(Rt, debugMode: true, (c, m) =>
        {
            m.CanShowAppOpenAtStartup = startupAppOpen;
            configure?.Invoke(c, m);
        });
        Manager = Facade._admobManager!;
        AdsSetup.CreateAnalytics(Rt);
    }

    public string DataFolder { get; }
    public HeadlessDevice Device { get; }
    public Runtime Rt { get; }
    public AdNetwork Network { get; }
    public AdsController Facade { get; } = null!;
    public AdmobManager Manager { get; } = null!;

    public string EventsFile => AnalyticsLog.Of(Rt).FilePath;

    public string Events => File.Exists(EventsFile) ? File.ReadAllText(EventsFile) : string.Empty;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Rt.Frame(Dt);
    }

    /// <summary>Runs frames for this many seconds of real time.</summary>
    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt - 1e-3f));

    /// <summary>Runs until the condition holds; fails after the given real seconds.</summary>
    public void Until(Func<bool> condition, float maxSeconds = 30f)
    {
        var frames = (int)(maxSeconds / Dt);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return;
            Rt.Frame(Dt);
        }
        Assert.True(condition(), $"Condition not met within {maxSeconds} s. Log:\n{string.Join("\n", Rt.Log.Entries.TakeLast(30).Select(e => e.Text))}");
    }

    /// <summary>Start-up done and every first load answered.</summary>
    public void UntilLoaded()
    {
        Until(() => Manager._rewardedAd is { Length: > 0 } r && r[0] != null
                    && Manager._rewardedInterstitialAd is { Length: > 0 } ri && ri[0] != null
                    && Manager._interstitialAd is { Length: > 0 } i && i[0] != null);
    }

    public int Count(string line) => Rt.Log.Entries.Count(e => e.Text == line);

    public bool Logged(string line) => Rt.Log.Contains(line);

    public bool LoggedStart(string prefix) => Rt.Log.Entries.Any(e => e.Text.StartsWith(prefix, StringComparison.Ordinal));

    public string Errors => string.Join("\n", Rt.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));

    public void Dispose()
    {
        Rt.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}
