/*
 * Checks what two analytics front ends write to the shared log, a file with one JSON object per
 * line. EventAnalytics takes events once its dependency check has succeeded, and RevenueAnalytics
 * once Initialize has been called; what comes earlier is dropped and counted. The tests make calls
 * and then read the file back, in call order. The last one writes to the log directly to check its
 * rotation.
 */
using System.Text.Json;
using Skylark.Engine.Sdk.Analytics;

namespace Skylark.Engine.Tests.Sdk;

public class AnalyticsTests
{
    /// <summary>
    /// A missing file reads as no lines, which is what a run that logged nothing leaves behind.
    /// Clone detaches each element from its JsonDocument, so it stays valid without it.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.Exists(path)
            ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : [];

    [Fact]
    public void DependencyCheck_AnswersAFewFramesLater_AndEarlierEventsAreDropped()
    {
        using var f = new SdkFixture();
        var sdk = EventAnalytics.Of(f.Runtime);
        DependencyStatus? status = null;
        sdk.CheckAndFixDependencies(s => status = s);
        sdk.LogEvent("too-early", "p", "v");
        // The answer comes in the third frame. The event logged while waiting isn't held back for
        // later; it only raises the dropped count.
        f.Frames(2);
        Assert.Null(status);
        f.Frames(1);
        Assert.Equal(DependencyStatus.Available, status);
        Assert.Equal(1, sdk.DroppedEvents);

        sdk.SetDataCollectionEnabled(true);
        sdk.SetUserProperty("sign_up_method", "Email");
        sdk.SetSessionTimeout(TimeSpan.FromMinutes(30));
        sdk.LogEvent("plain");
        // With three strings the second is the parameter's key and the third its value. They are
        // stored exactly as given, leading commas included, so they must be looked up the same
        // way.
        sdk.LogEvent("adValue.CurrencyCode = USD", ", adValue.Value = 1500", ", Formate = Banner, Banner Ad Id = x");
        sdk.LogEvent("group", [AnalyticsParameter.Text("a", "1"), AnalyticsParameter.Text("b", "2")]);

        var lines = Lines(AnalyticsLog.Of(f.Runtime).FilePath);
        // Six calls since the check give six lines in call order: collection switch, user
        // property, session timeout, then three events. The 30-minute timeout is stored as 1800
        // seconds.
        Assert.Equal(6, lines.Count);
        Assert.All(lines, l =>
        {
            Assert.Equal(EventAnalytics.SdkName, l.GetProperty("sdk").GetString());
            Assert.True(l.GetProperty("time").GetDouble() > 0);
        });
        Assert.DoesNotContain(lines, l => l.GetProperty("name").GetString() == "too-early");
        Assert.Equal("Email", lines[1].GetProperty("parameters").GetProperty("value").GetString());
        Assert.Equal(1800, lines[2].GetProperty("parameters").GetProperty("seconds").GetDouble());
        Assert.Empty(lines[3].GetProperty("parameters").EnumerateObject());
        var revenue = lines[4];
        Assert.Equal("event", revenue.GetProperty("kind").GetString());
        Assert.Equal("adValue.CurrencyCode = USD", revenue.GetProperty("name").GetString());
        Assert.Equal(", Formate = Banner, Banner Ad Id = x", revenue.GetProperty("parameters").GetProperty(", adValue.Value = 1500").GetString());
        Assert.Equal("2", lines[5].GetProperty("parameters").GetProperty("b").GetString());
    }

    [Fact]
    public void DependencyCheck_ThatFails_KeepsEveryEventOut()
    {
        using var f = new SdkFixture();
        var sdk = EventAnalytics.Of(f.Runtime);
        // Must be set before the check starts. The callback still comes, with Missing, but the
        // front end never becomes ready and writes nothing.
        sdk.SimulatedStatus = DependencyStatus.Missing;
        DependencyStatus? status = null;
        sdk.CheckAndFixDependencies(s => status = s);
        f.Frames(5);
        Assert.Equal(DependencyStatus.Missing, status);
        sdk.LogEvent("e");
        Assert.False(sdk.IsReady);
        Assert.Empty(Lines(AnalyticsLog.Of(f.Runtime).FilePath));
    }

    [Fact]
    public void RevenueAnalytics_WritesAdAndBusinessEventsOnlyAfterInitialisation()
    {
        using var f = new SdkFixture();
        var sdk = RevenueAnalytics.Of(f.Runtime);
        sdk.AddAdEvent(AdAction.Show, AdEventType.Banner, "NETWORK", "early");
        sdk.Initialize();
        sdk.AddAdEvent(AdAction.RewardReceived, AdEventType.RewardedVideo, "Network", "<Rewarded>");
        sdk.AddBusinessEvent("USD", 1500, "AppOpen ", "unit", "");

        var lines = Lines(AnalyticsLog.Of(f.Runtime).FilePath);
        // Initialize writes a line of its own, so the ad event is at index 1 and the business
        // event at 2; the early event left no line.
        Assert.Equal(["init", "ad", "business"], lines.Select(l => l.GetProperty("kind").GetString()));
        Assert.Equal(1, sdk.DroppedEvents);
        var ad = lines[1].GetProperty("parameters");
        Assert.Equal("reward-received", lines[1].GetProperty("name").GetString());
        Assert.Equal("rewarded-video", ad.GetProperty("adType").GetString());
        Assert.Equal("<Rewarded>", ad.GetProperty("placement").GetString());
        var business = lines[2].GetProperty("parameters");
        Assert.Equal(1500, business.GetProperty("amount").GetInt32());
        // The trailing space and the empty cart type are kept, as the log neither trims nor omits
        // values.
        Assert.Equal("AppOpen ", business.GetProperty("itemType").GetString());
        Assert.Equal("", business.GetProperty("cartType").GetString());
    }

    [Fact]
    public void Log_RotatesAtTheCap_WithoutLosingTheNewestLines()
    {
        using var f = new SdkFixture();
        var log = AnalyticsLog.Of(f.Runtime);
        log.Cap = 1000;
        for (var i = 0; i < 30; i++)
            log.Append("test", "event", "e" + i, [new AnalyticsParameter("i", i)]);

        Assert.True(new FileInfo(log.FilePath).Length <= log.Cap);
        Assert.True(new FileInfo(log.RotatedPath).Length <= log.Cap);
        var current = Lines(log.FilePath);
        var rotated = Lines(log.RotatedPath);
        // Rotated lines are older, so they go first; the other way round the run of numbers would
        // break at the join.
        var kept = rotated.Concat(current).Select(l => l.GetProperty("parameters").GetProperty("i").GetInt32()).ToList();
        // The two files hold an unbroken run that ends with the newest line.
        Assert.Equal(29, kept[^1]);
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
        // Fewer than 30 lines survive because one rotated file is kept and older ones are
        // replaced, yet LinesWritten still counts all 30.
        Assert.True(kept.Count < 30);
        Assert.Equal(30, log.LinesWritten);
    }
}
