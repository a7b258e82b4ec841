/*
 * Checks the command line from raw arguments to HostOptions, then the exit code and output of a
 * whole run. The parsing tests go mostly through ParseOk and ParseErrors, which hold the parser to
 * giving either options or errors. The later tests call HostCommandLine.Run with string writers
 * and a launch callback, so they see what is printed and whether the game would start, without
 * starting it. One test passes the real GameLauncher.Launch to show that a refused option leaves
 * no data folder behind.
 */
using Skylark.Desktop;

namespace Skylark.Game.Tests.Desktop;

public class HostCommandLineTests
{
    /// <summary>
    /// Checks the errors before the options, so an unexpected refusal shows its message in the
    /// failure.
    /// </summary>
    private static HostOptions ParseOk(params string[] args)
    {
        var (options, errors) = new HostCommandLine().Parse(args);
        Assert.Empty(errors);
        return Assert.IsType<HostOptions>(options);
    }

    /// <summary>
    /// Requires both halves of a refusal: no options object, and at least one message. Callers then
    /// look for their own text among the messages, so further messages do no harm.
    /// </summary>
    private static IReadOnlyList<string> ParseErrors(params string[] args)
    {
        var (options, errors) = new HostCommandLine().Parse(args);
        Assert.Null(options);
        Assert.NotEmpty(errors);
        return errors;
    }

    [Fact]
    public void NoArguments_GiveAWindowWithDefaults()
    {
        var o = ParseOk();
        Assert.False(o.Headless);
        Assert.Null(o.DataDir);
        Assert.Null(o.Seconds);
        Assert.Null(o.ScriptPath);
        Assert.Null(o.ReportPath);
        // Optional values stay null when not given, which keeps a missing option apart from a
        // chosen one; the frame rate has a real default instead.
        Assert.Equal(60, o.Fps);
        Assert.Null(o.Width);
        Assert.Null(o.Height);
        Assert.False(o.Fullscreen);
        Assert.Empty(o.Ads);
        Assert.Null(o.AdViewer);
        Assert.Null(o.Consent);
        Assert.False(o.AdsDebug);
        Assert.Null(o.FontPath);
        Assert.False(o.FrameStats);
    }

    [Fact]
    public void EveryOption_IsCarriedIntoTheOptions()
    {
        // The script and font must exist, as parsing refuses a path that is not there; empty files
        // are enough to pass.
        var script = Path.GetTempFileName();
        var font = Path.GetTempFileName();
        try
        {
            var o = ParseOk(
                "--headless", "--data-dir", "/tmp/sky data", "--seconds", "2.5", "--script", script,
                "--report", "out/report.json", "--fps", "30", "--width", "800", "--height", "600", "--fullscreen",
                "--ads", "fill=0.5, seed=7,currency=eur", "--ad-viewer", "close-early", "--consent", "decline",
                "--ads-debug", "--font", font, "--frame-stats");
            Assert.True(o.Headless);
            Assert.Equal("/tmp/sky data", o.DataDir);
            Assert.Equal(2.5f, o.Seconds);
            Assert.Equal(script, o.ScriptPath);
            Assert.Equal("out/report.json", o.ReportPath);
            Assert.Equal(30, o.Fps);
            Assert.Equal(800, o.Width);
            Assert.Equal(600, o.Height);
            Assert.True(o.Fullscreen);
            // Pairs are split at commas and trimmed, so the space before seed does not end up in
            // its key. Values stay text.
            Assert.Equal(new Dictionary<string, string> { ["fill"] = "0.5", ["seed"] = "7", ["currency"] = "eur" }, o.Ads);
            Assert.Equal(AdViewerChoice.CloseEarly, o.AdViewer);
            Assert.Equal(ConsentChoice.Decline, o.Consent);
            Assert.True(o.AdsDebug);
            Assert.Equal(font, o.FontPath);
            Assert.True(o.FrameStats);
        }
        finally
        {
            File.Delete(script);
            File.Delete(font);
        }
    }

    /// <summary>
    /// Enum.Parse throws on a name the enum lacks, so a renamed member fails here when the test
    /// runs, not when it is compiled. The typed word differs from the member's name: close-early
    /// gives CloseEarly.
    /// </summary>
    [Theory]
    [InlineData("watch", "Watch")]
    [InlineData("close-early", "CloseEarly")]
    [InlineData("ignore", "Ignore")]
    public void AdViewer_AcceptsItsThreeWords(string word, string expected) =>
        Assert.Equal(Enum.Parse<AdViewerChoice>(expected), ParseOk("--ad-viewer", word).AdViewer);

    [Theory]
    [InlineData("accept", "Accept")]
    [InlineData("decline", "Decline")]
    [InlineData("ignore", "Ignore")]
    public void Consent_AcceptsItsThreeWords(string word, string expected) =>
        Assert.Equal(Enum.Parse<ConsentChoice>(expected), ParseOk("--consent", word).Consent);

    /// <summary>
    /// Each case pairs one bad argument with a piece of the message it must cause. The value is
    /// what follows the first equals sign, so --ads=latency=1 carries the pair latency=1, and
    /// --ads==3 a pair with an empty key. NaN needs a refusal of its own: it compares false with
    /// every number, so a test for 0 or less would let it through.
    /// </summary>
    [Theory]
    [InlineData("--fps=0", "--fps must be from 3 to 1000")]
    [InlineData("--fps=2", "--fps must be from 3 to 1000")]
    [InlineData("--fps=1001", "--fps must be from 3 to 1000")]
    [InlineData("--fps=abc", "--fps needs a whole number")]
    [InlineData("--seconds=0", "--seconds must be more than 0")]
    [InlineData("--seconds=-3", "--seconds must be more than 0")]
    [InlineData("--seconds=NaN", "--seconds needs a number")]
    [InlineData("--seconds=soon", "--seconds needs a number")]
    [InlineData("--width=10", "--width must be from 320")]
    [InlineData("--height=1.5", "--height needs a whole number")]
    [InlineData("--ads=fill", "'fill' is not one")]
    [InlineData("--ads==3", "'=3' is not one")]
    [InlineData("--ads=latency=1", "Unknown ad setting 'latency'")]
    [InlineData("--ads=fill=2", "'fill' needs a number from 0 to 1, not '2'")]
    [InlineData("--ads=countdown=soon", "'countdown' needs seconds")]
    [InlineData("--report=/tmp", "--report names a folder")]
    [InlineData("--script=/no/such/script.txt", "Script file not found: /no/such/script.txt")]
    [InlineData("--font=/no/such/font.ttf", "Font file not found: /no/such/font.ttf")]
    [InlineData("--consent=maybe", "maybe")]
    [InlineData("--ad-viewer=skip", "skip")]
    [InlineData("--bogus", "--bogus")]
    public void BadInput_IsRefusedWithAReason(string arg, string reason)
    {
        var errors = ParseErrors(arg);
        Assert.Contains(errors, e => e.Contains(reason, StringComparison.Ordinal));
    }

    // An empty name would mean the working folder, or the player's real save folder; an empty
    // --ads is a mistake as surely.
    [Theory]
    [InlineData("--report", "", "--report needs a file name")]
    [InlineData("--report", "  ", "--report needs a file name")]
    [InlineData("--data-dir", "", "--data-dir needs a folder name")]
    [InlineData("--data-dir", " \t", "--data-dir needs a folder name")]
    [InlineData("--script", "", "--script needs a file name")]
    [InlineData("--font", " ", "--font needs a file name")]
    [InlineData("--frame-log", "", "--frame-log needs a file name")]
    [InlineData("--ads", "", "--ads needs key=value pairs, not an empty value")]
    [InlineData("--ads", " , ", "--ads needs key=value pairs, not an empty value")]
    public void EmptyOrBlankValues_AreRefused(string option, string value, string reason)
    {
        // Option and value are separate arguments here, so the empty string reaches the parser as
        // a value that was given, not as a missing one.
        var errors = ParseErrors("--headless", option, value);
        Assert.Contains(errors, e => e.Contains(reason, StringComparison.Ordinal));
    }

    // The report replaces its file when the run ends: pointed at the saves it would wipe the
    // player's progress, at the script the script.
    [Theory]
    [InlineData("prefs.db", "the game's own prefs.db")]
    [InlineData("prefs.db-wal", "the game's own prefs.db-wal")]
    [InlineData("log.txt", "the game's own log.txt")]
    [InlineData("ads/consent.json", "the game's own ads/consent.json")]
    [InlineData("analytics/events.jsonl", "the game's own analytics/events.jsonl")]
    [InlineData("./sub/../prefs.db", "the game's own prefs.db")]
    [InlineData("run.txt", "the script")]
    [InlineData("report.json", null)]
    public void AReportOverTheGamesOwnFilesOrTheScript_IsRefused(string name, string? reason)
    {
        // Only the script is created in this folder, so the game's own files are refused by their
        // place and name, whether or not they exist yet.
        var data = Path.Combine(Path.GetTempPath(), "skylark-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var script = Path.Combine(data, "run.txt");
        File.WriteAllText(script, "1 quit\n");
        try
        {
            // The name is joined to the data folder as it stands. For ./sub/../prefs.db the path
            // matches the saves only once it is resolved, so comparing the raw text would miss it.
            var args = new[] { "--headless", "--data-dir", data, "--script", script, "--report", Path.Combine(data, name) };
            // A null reason marks the case that must be accepted: an ordinary new file in the data
            // folder is allowed.
            if (reason == null) Assert.Empty(new HostCommandLine().Parse(args).Errors);
            else Assert.Contains(ParseErrors(args), e => e.Contains("--report would overwrite " + reason, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void SecondsAndFps_ReadTheSameInEveryCulture()
    {
        // The culture is ambient state, so it is put back even when an assertion fails.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma for decimals and the point for grouping, so a parse in the
            // current culture would read 1.5 as 15.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(1.5f, ParseOk("--seconds", "1.5").Seconds);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("--help", "--data-dir")]
    [InlineData("--version", "Skylark 0.1.0")]
    public void HelpAndVersion_PrintAndDoNotLaunch(string arg, string expected)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var launched = false;
        // The callback returns 0 as well, so the exit code alone cannot tell printing from
        // launching; the flag does.
        var code = HostCommandLine.Run(new[] { arg }, output, error, _ => { launched = true; return 0; });
        Assert.Equal(0, code);
        Assert.False(launched);
        Assert.Contains(expected, output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Help_ListsEveryOption()
    {
        var output = new StringWriter();
        HostCommandLine.Run(new[] { "--help" }, output, new StringWriter(), _ => 0);
        // This list is kept by hand: a new option is covered only once it is added here.
        foreach (var name in new[] { "--headless", "--data-dir", "--seconds", "--script", "--report", "--fps", "--width", "--height", "--fullscreen", "--ads", "--ad-viewer", "--consent", "--ads-debug", "--font", "--frame-stats", "--version" })
            Assert.Contains(name, output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Help_ListsTheAdKeysWithTheirRanges_AndSaysAHeadlessRunMayNotEnd()
    {
        var output = new StringWriter();
        HostCommandLine.Run(new[] { "--help" }, output, new StringWriter(), _ => 0);
        // The help wraps long descriptions; compare with the line breaks folded away.
        var help = string.Join(" ", output.ToString().Split((char[])['\n', ' '], StringSplitOptions.RemoveEmptyEntries));
        // The keys come from the settings table itself, so a key added there but left out of the
        // help fails here.
        foreach (var (key, _) in Skylark.Engine.Sdk.Ads.AdNetworkSettings.SettingKeys)
            Assert.Contains(key, help, StringComparison.Ordinal);
        foreach (var range in new[] { "seconds from 0 to 3600", "a number from 0 to 1", "required, obtained or not-required" })
            Assert.Contains(range, help, StringComparison.Ordinal);
        Assert.Contains("Without --seconds, and without a script that ends in quit, the run goes on until it is stopped", help, StringComparison.Ordinal);
    }

    [Fact]
    public void ARefusedOption_StopsTheRunBeforeAnythingIsCreated()
    {
        var folder = Path.Combine(Path.GetTempPath(), "skylark-refused-" + Guid.NewGuid().ToString("N"));
        var error = new StringWriter();
        // With the real launcher, a refusal that came too late would create the folder. The value
        // fill=2 is outside 0 to 1, and --seconds would keep such a run short.
        var code = HostCommandLine.Run(new[] { "--headless", "--data-dir", folder, "--seconds", "1", "--ads", "fill=2" },
            new StringWriter(), error, GameLauncher.Launch);
        Assert.Equal(HostCommandLine.UsageError, code);
        Assert.False(Directory.Exists(folder));
        Assert.Contains("--help", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Run_ReportsBadInputOnErrorAndDoesNotLaunch()
    {
        var error = new StringWriter();
        var launched = false;
        // The flag is checked beside the code to show that the callback was not reached at all.
        var code = HostCommandLine.Run(new[] { "--fps", "0" }, new StringWriter(), error, _ => { launched = true; return 0; });
        Assert.Equal(HostCommandLine.UsageError, code);
        Assert.False(launched);
        Assert.Contains("--fps must be from 3 to 1000", error.ToString(), StringComparison.Ordinal);
        Assert.Contains("--help", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Run_LaunchesWithTheParsedOptionsAndReturnsItsCode()
    {
        HostOptions? seen = null;
        // Returning 7 rather than 0 shows that the callback's code is passed on, not replaced by a
        // fixed success.
        var code = HostCommandLine.Run(new[] { "--headless", "--seconds", "3" }, new StringWriter(), new StringWriter(), o => { seen = o; return 7; });
        Assert.Equal(7, code);
        Assert.NotNull(seen);
        Assert.True(seen.Headless);
        Assert.Equal(3f, seen.Seconds);
    }
}
