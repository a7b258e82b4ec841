/*
 * Turns the program's arguments into a HostOptions, or into the reasons for refusing them. The
 * constructor gathers the option fields into one root command and attaches the validators; custom
 * parsers and validators report refusals through AddError. Run prints those errors and returns a
 * failure code, or invokes the result, which prints help or the version, or hands the options
 * built by Read to the launch callback. Parse stops short of invoking and returns the options or
 * the messages. Both reach Read only with a result free of errors.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;
using Skylark.Engine.Device;
using Skylark.Engine.Sdk.Ads;

namespace Skylark.Desktop;

/// <summary>The executable's options, parsed into <see cref="HostOptions"/>.</summary>
internal sealed class HostCommandLine
{
    /// <summary>
    /// Differs from the 0 that PrintVersion returns, so a calling shell can tell refused input from
    /// a version request.
    /// </summary>
    public const int UsageError = 1;

    /// <summary>Below this the clock would cut every frame short.</summary>
    public static readonly int SlowestFps = (int)Math.Ceiling(1.0 / Skylark.Engine.Core.Clock.MaxFrameDelta);

    private readonly Option<bool> _headless = new("--headless")
    {
        Description = "Run without a window or sound device, on a virtual clock, as fast as the machine allows. " +
            "Without --seconds, and without a script that ends in quit, the run goes on until it is stopped.",
    };

    private readonly Option<string?> _dataDir = PathOption("--data-dir", "DIR",
        "Folder for preferences, logs and screenshots (default: $XDG_DATA_HOME/skylark).");

    private readonly Option<float?> _seconds = new("--seconds")
    {
        Description = "Stop after this many seconds of unscaled simulated time.",
        HelpName = "N",
        CustomParser = r => ParseNumber(r, "--seconds", 1e-6f, 1e7f),
    };

    private readonly Option<string?> _script = PathOption("--script", "FILE", "Scenario script of timed actions to play.");

    private readonly Option<string?> _report = PathOption("--report", "FILE", "Write a JSON report of the run to this file when it ends.");

    /// <summary>
    /// ParseWhole returns null only after adding an error, so the fallback inside the parser merely
    /// satisfies the non-nullable type and the run is still refused. The default factory serves the
    /// case where --fps is absent.
    /// </summary>
    private readonly Option<int> _fps = new("--fps")
    {
        Description = "Frame rate of the virtual clock.",
        HelpName = "N",
        DefaultValueFactory = _ => HostOptions.DefaultFps,
        CustomParser = r => ParseWhole(r, "--fps", SlowestFps, 1000) ?? HostOptions.DefaultFps,
    };

    /// <summary>
    /// Stays null when absent, so the host can tell "not given" from a chosen size. The lower
    /// limits, 320 here and 200 for --height, equal the minimum size that OpenWindow sets on the
    /// window.
    /// </summary>
    private readonly Option<int?> _width = new("--width")
    {
        Description = $"Window width in pixels for this run (default {HostOptions.DefaultWindowWidth}).",
        HelpName = "PIXELS",
        CustomParser = r => ParseWhole(r, "--width", 320, 16384),
    };

    private readonly Option<int?> _height = new("--height")
    {
        Description = $"Window height in pixels for this run (default {HostOptions.DefaultWindowHeight}).",
        HelpName = "PIXELS",
        CustomParser = r => ParseWhole(r, "--height", 200, 16384),
    };

    private readonly Option<bool> _fullscreen = new("--fullscreen")
    {
        Description = "Start in borderless fullscreen (F11 toggles it).",
    };

    private readonly Option<IReadOnlyDictionary<string, string>> _ads = new("--ads")
    {
        Description = "Settings of the simulated ad network, as key=value pairs separated by commas: " +
            AdNetworkSettings.DescribeKeys() + ".",
        HelpName = "key=value,...",
        DefaultValueFactory = _ => new Dictionary<string, string>(),
        CustomParser = ParseAds,
    };

    private readonly Option<string?> _adViewer = new("--ad-viewer")
    {
        Description = "How a scripted viewer treats full-screen ads.",
    };

    private readonly Option<string?> _consent = new("--consent")
    {
        Description = "How a scripted player answers the consent form.",
    };

    private readonly Option<bool> _adsDebug = new("--ads-debug")
    {
        Description = "Write the ad layer's debug lines to the log and add the ad-test panel to the settings.",
    };

    private readonly Option<string?> _font = PathOption("--font", "FILE", "TrueType or OpenType font file to draw text with.");

    private readonly Option<bool> _frameStats = new("--frame-stats")
    {
        Description = "Log the managed memory allocated per frame, and by the interface drawing, every few seconds.",
    };

    private readonly Option<string?> _level = new("--level")
    {
        Description = "Start straight in career level N (1 to 9, locked or not), in free flight ('free'), or in a level FILE (career rules, no progress stored).",
        HelpName = "N|free|FILE",
    };

    private readonly Option<bool> _autopilot = new("--autopilot")
    {
        Description = "Let the game fly the level through the on-screen controls, as a demo.",
    };

    private readonly Option<string?> _vsync = new("--vsync")
    {
        Description = "Wait for the display's refresh before showing each frame (default: the settings' choice, on until changed).",
        HelpName = "on|off",
    };

    /// <summary>
    /// Zero is inside the accepted range because it means no limit, while null means the option was
    /// absent and the settings decide.
    /// </summary>
    private readonly Option<int?> _fpsLimit = new("--fps-limit")
    {
        Description = "Most frames per second the window draws; 0 for no limit (default: the settings' choice, the game's own 60 until changed).",
        HelpName = "N",
        CustomParser = r => ParseWhole(r, "--fps-limit", 0, 1000),
    };

    private readonly Option<int?> _msaa = new("--msaa")
    {
        Description = "Samples per pixel for smoothing edges: 0 or 4 (default: the settings' choice, 4 until changed).",
        HelpName = "0|4",
    };

    private readonly Option<string?> _frameLog = PathOption("--frame-log", "FILE",
        "Write each window frame's time, CPU time and drawn load to this file, and the last frame's draws beside it (for the bench harness).");

    public HostCommandLine()
    {
        // These lists must agree with the switches in Read: a word accepted here but missing there
        // would become null, as if the option had not been given.
        _vsync.AcceptOnlyFromAmong("on", "off");
        _msaa.AcceptOnlyFromAmong("0", "4");
        _adViewer.AcceptOnlyFromAmong("watch", "close-early", "ignore");
        _consent.AcceptOnlyFromAmong("accept", "decline", "ignore");
        // Looking for the input files while parsing makes a mistyped path a usage error, reported
        // before launch is called.
        _script.Validators.Add(r => RequireFile(r, "Script"));
        _level.Validators.Add(CheckLevel);
        _font.Validators.Add(r => RequireFile(r, "Font"));
        _report.Validators.Add(RequireWritableFile);

        // An option is recognised only if it is listed here. A new one needs its field, an entry
        // in this list, a line in Read and a property in HostOptions.
        Root = new RootCommand("Skylark: fly a propeller aircraft through career levels or in free flight.")
        {
            _headless, _dataDir, _seconds, _script, _report, _fps,
            _width, _height, _fullscreen,
            _ads, _adViewer, _consent, _adsDebug, _font, _frameStats,
            _level, _autopilot,
            _vsync, _fpsLimit, _msaa, _frameLog,
        };
        // Attached to the root, not to --report, because the check compares the values of three
        // options.
        Root.Validators.Add(RefuseReportOverOwnFiles);
        // The version of this program, not of whatever process hosts the parser.
        foreach (var option in Root.Options)
            if (option is VersionOption version) version.Action = new PrintVersion();
    }

    /// <summary>"Skylark 0.1.0", from this assembly's informational version without the commit suffix.</summary>
    public static string VersionText
    {
        get
        {
            var assembly = typeof(HostCommandLine).Assembly;
            // Falls back from the informational version to the assembly version and then to
            // "0.0.0", so there is text to print even if both are missing.
            var info = assembly.GetCustomAttributes(typeof(AssemblyInformationalVersionAttribute), false)
                .OfType<AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString() ?? "0.0.0";
            // For "0.1.0+abc" the plus sign is at index 5, so the slice keeps "0.1.0". Without a
            // plus sign the whole text is kept.
            var plus = info.IndexOf('+', StringComparison.Ordinal);
            return "Skylark " + (plus < 0 ? info : info[..plus]);
        }
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the configured output, not to the console directly, so the text reaches
            // the writer that was passed to Run.
            parseResult.InvocationConfiguration.Output.WriteLine(VersionText);
            return 0;
        }
    }

    public RootCommand Root { get; }

    /// <summary>Parses without running anything: the options, or the reasons they were refused.</summary>
    public (HostOptions? Options, IReadOnlyList<string> Errors) Parse(string[] args)
    {
        // Nothing is invoked here, so no action prints or launches. Exactly one side of the
        // returned pair carries content: null options with at least one message, or options with
        // an empty list.
        var result = Root.Parse(args);
        if (result.Errors.Count > 0) return (null, result.Errors.Select(e => e.Message).ToList());
        return (Read(result), Array.Empty<string>());
    }

    /// <summary>
    /// Parses and acts: help and version print and return 0; bad input prints the reasons and
    /// returns <see cref="UsageError"/>; otherwise <paramref name="launch"/> runs the game.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, Func<HostOptions, int> launch)
    {
        var cli = new HostCommandLine();
        // The action is set before parsing and runs only through Invoke below; the number returned
        // by launch becomes the result of Run.
        cli.Root.SetAction(r => launch(cli.Read(r)));
        var result = cli.Root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // Errors are printed here and end the call before Invoke, so launch is not reached
            // with refused input and the messages go to the error writer.
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            error.WriteLine("Run 'Skylark --help' to see the options.");
            return UsageError;
        }
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>
    /// Call only with a result that has no errors, since the values are taken here without further
    /// checks. For the word options and the display options, null means "not given" and is passed
    /// on as such, leaving the choice to the host or the settings.
    /// </summary>
    private HostOptions Read(ParseResult r) => new()
    {
        Headless = r.GetValue(_headless),
        DataDir = r.GetValue(_dataDir),
        Seconds = r.GetValue(_seconds),
        ScriptPath = r.GetValue(_script),
        ReportPath = r.GetValue(_report),
        Fps = r.GetValue(_fps),
        Width = r.GetValue(_width),
        Height = r.GetValue(_height),
        Fullscreen = r.GetValue(_fullscreen),
        Ads = r.GetValue(_ads) ?? new Dictionary<string, string>(),
        AdViewer = r.GetValue(_adViewer) switch
        {
            "watch" => AdViewerChoice.Watch,
            "close-early" => AdViewerChoice.CloseEarly,
            "ignore" => AdViewerChoice.Ignore,
            _ => null,
        },
        Consent = r.GetValue(_consent) switch
        {
            "accept" => ConsentChoice.Accept,
            "decline" => ConsentChoice.Decline,
            "ignore" => ConsentChoice.Ignore,
            _ => null,
        },
        AdsDebug = r.GetValue(_adsDebug),
        FontPath = r.GetValue(_font),
        FrameStats = r.GetValue(_frameStats),
        Launch = LaunchOf(r.GetValue(_level), r.GetValue(_autopilot)),
        VSync = r.GetValue(_vsync) switch
        {
            "on" => true,
            "off" => false,
            _ => null,
        },
        FpsLimit = r.GetValue(_fpsLimit),
        Msaa = r.GetValue(_msaa),
        FrameLogPath = r.GetValue(_frameLog),
    };

    /// <summary>A level number, "free", or else a level file.</summary>
    private static Skylark.Game.Core.LaunchRequest LaunchOf(string? level, bool autopilot) => level switch
    {
        null => new() { Autopilot = autopilot },
        "free" => new() { FreeFlight = true, Autopilot = autopilot },
        _ when int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var n) => new() { Level = n, Autopilot = autopilot },
        _ => new() { LevelFile = Path.GetFullPath(level), Autopilot = autopilot },
    };

    /// <summary>
    /// A number is judged as a career level before any file is looked for, so "0" is refused even
    /// if a file of that name exists; "./0" reaches the file check. "free" is matched by exact
    /// case, so "Free" is looked up as a file. Digits too large for an int fail to parse and are
    /// also treated as a file name.
    /// </summary>
    private static void CheckLevel(OptionResult r)
    {
        if (r.Tokens.Count == 0) return;
        var value = r.Tokens[^1].Value;
        if (value == "free") return;
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            if (n < 1 || n > Skylark.Game.Content.Levels.LevelLoader.CareerLevels)
                r.AddError($"--level must be a career level from 1 to {Skylark.Game.Content.Levels.LevelLoader.CareerLevels}, 'free', or a level file; not {n}.");
            return;
        }
        if (!File.Exists(value)) r.AddError($"Level file not found: {value} (--level takes 1 to 9, 'free', or a level file).");
    }

    /// <summary>
    /// Gives an empty string when there is no token, which both number parsers refuse with an
    /// ordinary error instead of failing on an index.
    /// </summary>
    private static string LastToken(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : string.Empty;

    /// <summary>
    /// Both limits are inclusive. A null result always comes with an added error, so callers need
    /// not report anything themselves.
    /// </summary>
    private static int? ParseWhole(ArgumentResult r, string name, int min, int max)
    {
        var text = LastToken(r);
        // A leading sign is allowed, so "-5" gets as far as the range check and its message names
        // the limits. "60.5" and numbers beyond the int range stop here. The invariant culture
        // keeps the result the same on every machine.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            r.AddError($"{name} needs a whole number, not '{text}'.");
            return null;
        }
        if (v < min || v > max)
        {
            r.AddError($"{name} must be from {min} to {max}, not {v}.");
            return null;
        }
        return v;
    }

    private static float? ParseNumber(ArgumentResult r, string name, float min, float max)
    {
        var text = LastToken(r);
        // The finite check is needed because "NaN" parses as a float and would then pass the range
        // test below, where both comparisons with it are false. Infinity is refused here too.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            r.AddError($"{name} needs a number, not '{text}'.");
            return null;
        }
        if (v < min || v > max)
        {
            // The message says "more than 0" whatever min is, which suits the tiny positive
            // minimum of --seconds. A caller with another minimum would need other wording.
            r.AddError($"{name} must be more than 0 and at most {max.ToString(CultureInfo.InvariantCulture)}, not {text}.");
            return null;
        }
        return v;
    }

    /// <summary>A file or folder option; an empty or blank value is refused, never taken as "here".</summary>
    private static Option<string?> PathOption(string name, string helpName, string description)
    {
        // The value stays null when the option is absent. The help name does two jobs: it is shown
        // in the help, and "DIR" selects the word "folder" in the error below.
        var option = new Option<string?>(name) { Description = description, HelpName = helpName };
        option.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[^1].Value))
                r.AddError($"{name} needs a {(helpName == "DIR" ? "folder" : "file")} name, not an empty value.");
        });
        return option;
    }

    /// <summary>
    /// Bad pairs are reported and skipped while the rest are still read, so a single run can list
    /// several mistakes. Keys are case-sensitive, and a repeated key keeps its last value.
    /// </summary>
    private static IReadOnlyDictionary<string, string> ParseAds(ArgumentResult r)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var token in r.Tokens)
        {
            // Empty pieces are dropped, so "a=1,,b = 2" gives "a=1" and "b = 2". A token of only
            // commas or blanks leaves no pieces and is reported.
            var parts = token.Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) r.AddError("--ads needs key=value pairs, not an empty value.");
            foreach (var part in parts)
            {
                // The first equals sign splits the pair, so "a=b=c" gives key "a" and value "b=c".
                // A piece without one, and a piece such as "=5", both end up with an empty key and
                // are refused.
                var eq = part.IndexOf('=', StringComparison.Ordinal);
                var key = eq < 0 ? string.Empty : part[..eq].Trim();
                if (key.Length == 0)
                {
                    r.AddError($"--ads expects key=value pairs separated by commas; '{part}' is not one.");
                    continue;
                }
                // "a=" is stored with an empty value; whether that is acceptable is left to the
                // AdNetworkSettings.Parse call below.
                settings[key] = part[(eq + 1)..].Trim();
            }
        }
        // The network reads them only once the run has begun: a bad value must stop it here.
        try { AdNetworkSettings.Parse(string.Join(",", settings.Select(kv => kv.Key + "=" + kv.Value))); }
        catch (FormatException e) { r.AddError("--ads: " + e.Message); }
        // The dictionary is returned even after errors, but Read does not run then, so a partly
        // filled one does not reach HostOptions.
        return settings;
    }

    private static void RequireFile(OptionResult r, string what)
    {
        if (r.Tokens.Count == 0) return;
        var path = r.Tokens[^1].Value;
        // PathOption's own validator already reports a blank value; returning here avoids a second
        // message for the same mistake.
        if (string.IsNullOrWhiteSpace(path)) return;
        if (!File.Exists(path)) r.AddError($"{what} file not found: {path}");
    }

    /// <summary>What the game keeps in its data folder, relative to it: a report written there would destroy it.</summary>
    private static readonly string[] OwnFiles =
    [
        "prefs.db", "prefs.db-wal", "prefs.db-shm", "prefs.db-journal", "log.txt", "log.1.txt",
        Path.Combine("ads", "consent.json"), Path.Combine("analytics", "events.jsonl"), Path.Combine("analytics", "events.1.jsonl"),
    ];

    /// <summary>The report replaces its file at the end of the run: never the saves, the log or the script.</summary>
    private void RefuseReportOverOwnFiles(CommandResult r)
    {
        var report = r.GetValue(_report);
        if (string.IsNullOrWhiteSpace(report)) return;
        var dataDir = r.GetValue(_dataDir);
        // A blank --data-dir is already refused by PathOption. Null is different: it means the
        // option is absent, and it goes on to Resolve.
        if (dataDir != null && string.IsNullOrWhiteSpace(dataDir)) return;
        string full, data;
        try
        {
            // Made absolute so that a relative and a full spelling of the same file compare as
            // equal.
            full = Path.GetFullPath(report);
            data = DataFolders.Resolve(dataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // Without two resolved paths there is nothing to compare, so this check ends and adds
            // no error of its own.
            return;
        }
        // With data folder /d, a report at /d/ads/consent.json becomes "ads/consent.json" and
        // matches an entry of OwnFiles. A path outside the folder begins with ".." and matches
        // none. OwnFiles builds its nested names with Path.Combine, so they use the same separator
        // as this result.
        var inData = Path.GetRelativePath(data, full);
        if (OwnFiles.Contains(inData, StringComparer.Ordinal))
            r.AddError($"--report would overwrite the game's own {inData} in {data}; name another file.");
        var script = r.GetValue(_script);
        // The report is compared by full path, so "run.txt" and "./run.txt" count as the same
        // file.
        if (!string.IsNullOrWhiteSpace(script) && Path.GetFullPath(script) == full)
            r.AddError($"--report would overwrite the script {script}; name another file.");
    }

    /// <summary>
    /// Refuses only a path that is an existing folder. A missing file passes, and so does an
    /// existing one, since the report is meant to replace it.
    /// </summary>
    private static void RequireWritableFile(OptionResult r)
    {
        if (r.Tokens.Count == 0) return;
        var path = r.Tokens[^1].Value;
        if (Directory.Exists(path)) r.AddError($"--report names a folder, not a file: {path}");
    }
}
