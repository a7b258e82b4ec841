/*
 * Runs the consent flow of the simulated ad network against a headless runtime, from the first
 * question to the stored answer. Each test takes the consent module from an installed AdNetwork,
 * and Gather drives it: an info update first, then the form if one is needed. Answers arrive only
 * while frames run, so the fixture's clock has to advance before results are checked. The cases
 * cover an answer kept for the next run, a scripted viewer, consent that is not required, a failed
 * update and an unreadable file.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Sdk.Ads;

namespace Skylark.Engine.Tests.Sdk;

public class ConsentModuleTests
{
    private static readonly ConsentRequestParameters Adult = new() { TagForUnderAgeOfConsent = false };

    /// <summary>Runs update then form, as the game's consent step does; returns how often it completed and the last error.</summary>
    private static (int Calls, ConsentError? Error) Gather(SdkFixture f, ConsentModule consent, Action? whileFormUp = null)
    {
        var calls = 0;
        ConsentError? error = null;
        consent.RequestInfoUpdate(Adult, e =>
        {
            if (e != null) { calls++; error = e; return; }
            consent.LoadAndShowFormIfRequired(e2 => { calls++; error = e2; });
        });
        f.Seconds(1);
        whileFormUp?.Invoke();
        f.Seconds(1);
        return (calls, error);
    }

    [Theory]
    [InlineData(true, ConsentChoice.Accepted)]
    [InlineData(false, ConsentChoice.Declined)]
    public void FreshFolder_ShowsTheForm_AndTheAnswerIsKeptForTheNextRun(bool accept, ConsentChoice choice)
    {
        // No using here, because f is replaced by the next run's fixture further down.
        var f = new SdkFixture();
        try
        {
            var consent = f.Network().Consent;
            Assert.Equal(ConsentStatus.Required, consent.Status);
            Assert.False(consent.CanRequestAds);

            var formSeen = false;
            var (calls, error) = Gather(f, consent, () =>
            {
                formSeen = consent.Form.IsVisible;
                var (w, h) = (f.Device.ScreenWidth, f.Device.ScreenHeight);
                var button = accept ? ConsentForm.AcceptRect(w, h) : ConsentForm.DeclineRect(w, h);
                // One pixel in from the button's corner is inside it, and the press goes through
                // the network as a real pointer press would.
                Assert.True(f.Runtime.GetSystem<AdNetwork>()!.HandlePointerDown(button.X + 1, button.Y + 1));
            });
            Assert.True(formSeen);
            Assert.Equal(1, calls);
            Assert.Null(error);
            Assert.True(consent.CanRequestAds);
            Assert.Equal(choice, consent.Choice);
            // The answer belongs in the ads folder's own file, not among the game's preferences.
            Assert.False(f.Runtime.Preferences.HasKey("consent"));
            Assert.True(File.Exists(Path.Combine(f.DataFolder, "ads", "consent.json")));

            f = f.NextRun();
            var again = f.Network().Consent;
            Assert.Equal(ConsentStatus.Obtained, again.Status);
            Assert.Equal(choice, again.Choice);
            // With the answer already on disk the form stays hidden, yet the caller still gets
            // exactly one completion, so a game waiting on it can go on.
            var (calls2, error2) = Gather(f, again, () => Assert.False(again.Form.IsVisible));
            Assert.Equal(1, calls2);
            Assert.Null(error2);
        }
        finally
        {
            f.Dispose();
            // The second fixture does not own the folder, so it is deleted here. If the test
            // failed before NextRun, the first fixture's Dispose has already removed it, hence the
            // check.
            if (Directory.Exists(f.DataFolder)) Directory.Delete(f.DataFolder, recursive: true);
        }
    }

    [Theory]
    [InlineData(ConsentAnswer.Accept, 1, true)]
    [InlineData(ConsentAnswer.Ignore, 0, false)]
    public void HeadlessViewer_AnswersTheForm(ConsentAnswer answer, int completions, bool canRequest)
    {
        using var f = new SdkFixture();
        var net = AdNetwork.Install(f.Runtime, AdNetworkSettings.Default with { ConsentViewer = answer });
        var (calls, _) = Gather(f, net.Consent);
        Assert.Equal(completions, calls);
        Assert.Equal(canRequest, net.Consent.CanRequestAds);
        // An ignored form stays up and never completes: Ignore gives 0 calls and a visible form,
        // Accept gives 1 call and a hidden one.
        Assert.Equal(!canRequest, net.Consent.Form.IsVisible);
    }

    [Fact]
    public void StartSetting_NotRequired_NeedsNoForm()
    {
        using var f = new SdkFixture();
        var net = f.Network("consent=not-required");
        Assert.True(net.Consent.CanRequestAds);
        var (calls, error) = Gather(f, net.Consent, () => Assert.False(net.Consent.Form.IsVisible));
        Assert.Equal(1, calls);
        Assert.Null(error);
    }

    [Fact]
    public void FailedUpdate_ReportsAnError_AndShowingTheFormWithoutAnUpdateIsRefused()
    {
        using var f = new SdkFixture();
        var net = f.Network("consent-fail=1");
        // The single completion comes from the update callback, which returns before the form is
        // requested.
        var (calls, error) = Gather(f, net.Consent);
        Assert.Equal(1, calls);
        Assert.NotNull(error);
        Assert.False(net.Consent.CanRequestAds);

        ConsentError? formError = null;
        net.Consent.LoadAndShowFormIfRequired(e => formError = e);
        f.Frames(1);
        Assert.NotNull(formError);
        Assert.False(net.Consent.Form.IsVisible);
    }

    [Fact]
    public void UnreadableFile_IsMovedAside_AndConsentIsAskedAgain()
    {
        using var f = new SdkFixture();
        var file = Path.Combine(f.DataFolder, "ads", "consent.json");
        // The broken file must be in place before the network is installed, and the fixture
        // creates only the data folder, not the ads folder in it.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{ not json");

        var consent = f.Network().Consent;
        Assert.Equal(ConsentStatus.Required, consent.Status);
        Assert.True(File.Exists(file + ".bad"));
        Assert.Contains(f.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("consent file", StringComparison.Ordinal));
    }
}
