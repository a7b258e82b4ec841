/*
 * Checks how settings text turns into an AdNetworkSettings value, and which text is refused. Parse
 * lays key=value pairs over the defaults, ToSettingsText writes them back, and the viewer and
 * consent answers have parsers of their own. WithHeadlessDefaults then fills in the answers that
 * are still null. No fixture or frames are needed, as nothing here touches a running engine.
 */
using Skylark.Engine.Sdk.Ads;

namespace Skylark.Engine.Tests.Sdk;

public class AdNetworkSettingsTests
{
    [Fact]
    public void Parse_ReadsEveryKeyOverTheDefaults()
    {
        // The stray spaces and the lower-case currency are deliberate input: keys are trimmed and
        // "eur" is stored as "EUR".
        var s = AdNetworkSettings.Parse(
            " load-latency=1.5, init-latency=0, fill=0.25,load-fail=0.1,open-fail=1,init-fail=0,consent-fail=0.5," +
            "paid-micros=2500,currency=eur,countdown=3,close-delay=1,seed=42,consent=not-required");
        Assert.Equal(1.5f, s.LoadLatency);
        Assert.Equal(0f, s.InitLatency);
        Assert.Equal(0.25, s.FillRate);
        Assert.Equal(0.1, s.LoadFailRate);
        Assert.Equal(1.0, s.OpenFailRate);
        Assert.Equal(0.5, s.ConsentFailRate);
        Assert.Equal(2500, s.PaidMicros);
        Assert.Equal("EUR", s.Currency);
        Assert.Equal(3f, s.Countdown);
        Assert.Equal(1f, s.CloseDelay);
        Assert.Equal(42, s.Seed);
        Assert.Equal(ConsentStatus.NotRequired, s.Consent);
        // The round trip compares by value, so a setting given above that ToSettingsText dropped
        // or rounded would come back different and fail here.
        Assert.Equal(s, AdNetworkSettings.Parse(s.ToSettingsText()));
    }

    [Fact]
    public void Parse_EmptyTextGivesTestModeDefaults()
    {
        var s = AdNetworkSettings.Parse("");
        Assert.Equal(AdNetworkSettings.Default, s);
        Assert.Equal(1.0, s.FillRate);
        Assert.Equal(0.0, s.LoadFailRate);
        Assert.Equal(0.0, s.OpenFailRate);
        Assert.Null(s.Consent);
        Assert.Null(s.Viewer);
    }

    /// <summary>
    /// NaN has a row of its own because it compares false with both 0 and 1, so a check for "below
    /// 0 or above 1" would let it through. The row "=3" has an equals sign but an empty key, and is
    /// refused like "seed", which has none.
    /// </summary>
    [Theory]
    [InlineData("bogus=1", "Unknown ad setting 'bogus'")]
    [InlineData("fill=2", "'fill' needs a number from 0 to 1, not '2'")]
    [InlineData("fill=abc", "'fill' needs a number from 0 to 1")]
    [InlineData("load-fail=NaN", "'load-fail' needs a number from 0 to 1")]
    [InlineData("load-latency=-1", "'load-latency' needs seconds")]
    [InlineData("paid-micros=1.5", "'paid-micros' needs a whole number")]
    [InlineData("currency=US", "three-letter currency code")]
    [InlineData("seed", "must look like key=value")]
    [InlineData("=3", "must look like key=value")]
    [InlineData("consent=maybe", "required, obtained or not-required")]
    public void Parse_RejectsBadInputWithAClearMessage(string text, string message)
    {
        // Throws demands exactly FormatException; a derived type would fail too.
        var ex = Assert.Throws<FormatException>(() => AdNetworkSettings.Parse(text));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ViewerAndConsentAnswers_ParseAndHeadlessDefaultsFillOnlyGaps()
    {
        Assert.Equal(AdViewerMode.CloseEarly, AdNetworkSettings.ParseViewer("close-early"));
        Assert.Equal(ConsentAnswer.Decline, AdNetworkSettings.ParseConsentAnswer("Decline"));
        Assert.Throws<FormatException>(() => AdNetworkSettings.ParseViewer("skip"));
        Assert.Throws<FormatException>(() => AdNetworkSettings.ParseConsentAnswer("yes"));

        var headless = AdNetworkSettings.Default.WithHeadlessDefaults();
        Assert.Equal(AdViewerMode.Watch, headless.Viewer);
        Assert.Equal(ConsentAnswer.Accept, headless.ConsentViewer);
        // A viewer that was set survives: Ignore stays Ignore, while the null one above became
        // Watch.
        var told = (AdNetworkSettings.Default with { Viewer = AdViewerMode.Ignore }).WithHeadlessDefaults();
        Assert.Equal(AdViewerMode.Ignore, told.Viewer);
    }
}
