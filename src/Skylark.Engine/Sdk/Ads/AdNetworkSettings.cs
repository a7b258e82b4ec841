using System.Globalization;
using System.Text;

namespace Skylark.Engine.Sdk.Ads;

/// <summary>What the simulated viewer does with a full-screen ad in a run without a player.</summary>
public enum AdViewerMode
{
    /// <summary>Watches to the end of the countdown, then closes the ad.</summary>
    Watch,

    /// <summary>Closes the ad before its countdown ends, so no reward is earned.</summary>
    CloseEarly,

    /// <summary>Leaves the ad on screen; only a script action or the window closes it.</summary>
    Ignore,
}

/// <summary>How the simulated viewer answers the consent form.</summary>
public enum ConsentAnswer
{
    Accept,
    Decline,
    Ignore,
}

/// <summary>
/// The behaviour of the simulated ad network. The defaults are test mode: every request fills
/// after a short delay and nothing fails.
/// </summary>
public sealed record AdNetworkSettings
{
    public static readonly AdNetworkSettings Default = new();

    /// <summary>Real seconds between a load request and its answer.</summary>
    public float LoadLatency { get; init; } = 0.5f;

    /// <summary>Real seconds between initialisation and its completion.</summary>
    public float InitLatency { get; init; } = 0.2f;

    /// <summary>Share of requests that get an ad (0 to 1); the rest answer "no fill".</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Share of requests that fail with a network error (0 to 1).</summary>
    public double LoadFailRate { get; init; }

    /// <summary>Share of full-screen shows that fail to open (0 to 1).</summary>
    public double OpenFailRate { get; init; }

    /// <summary>Share of initialisations that complete without a status (0 to 1).</summary>
    public double InitFailRate { get; init; }

    /// <summary>Share of consent information updates that fail (0 to 1).</summary>
    public double ConsentFailRate { get; init; }

    /// <summary>Value of each paid impression, in millionths of the currency.</summary>
    public long PaidMicros { get; init; } = 1500;

    /// <summary>ISO code of the paid value's currency.</summary>
    public string Currency { get; init; } = "USD";

    /// <summary>Real seconds a full-screen ad counts down; a rewarded ad pays at zero.</summary>
    public float Countdown { get; init; } = 5f;

    /// <summary>
    /// Real seconds an app-open ad counts down. None by default: such an ad pays nothing and is
    /// dismissed at once ("continue to the app"), so a start-up ad barely holds the splash.
    /// </summary>
    public float AppOpenCountdown { get; init; }

    /// <summary>Real seconds after opening before a full-screen ad may be closed.</summary>
    public float CloseDelay { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Consent status to start from; none means the stored one (a fresh data folder: required).</summary>
    public ConsentStatus? Consent { get; init; }

    /// <summary>Simulated viewer of full-screen ads; none when a player is at the window.</summary>
    public AdViewerMode? Viewer { get; init; }

    /// <summary>Simulated answer to the consent form; none when a player is at the window.</summary>
    public ConsentAnswer? ConsentViewer { get; init; }

    /// <summary>For runs without a player: the viewers act unless told otherwise.</summary>
    public AdNetworkSettings WithHeadlessDefaults() =>
        this with { Viewer = Viewer ?? AdViewerMode.Watch, ConsentViewer = ConsentViewer ?? ConsentAnswer.Accept };

    /// <summary>Every key <see cref="Parse"/> reads, with the values it takes, for help texts.</summary>
    public static readonly IReadOnlyList<(string Key, string Values)> SettingKeys =
    [
        ("load-latency", SecondsRange), ("init-latency", SecondsRange), ("countdown", SecondsRange),
        ("app-open-countdown", SecondsRange), ("close-delay", SecondsRange),
        ("fill", ShareRange), ("load-fail", ShareRange), ("open-fail", ShareRange),
        ("init-fail", ShareRange), ("consent-fail", ShareRange),
        ("paid-micros", "a whole number, 0 or more"),
        ("currency", "a three-letter code"),
        ("seed", "a whole number"),
        ("consent", "required, obtained or not-required"),
    ];

    private const string SecondsRange = "seconds from 0 to 3600";
    private const string ShareRange = "a number from 0 to 1";

    /// <summary>The keys grouped by the values they take: "a, b (seconds from 0 to 3600); c (...)".</summary>
    public static string DescribeKeys() =>
        string.Join("; ", SettingKeys.GroupBy(k => k.Values).Select(g => $"{string.Join(", ", g.Select(k => k.Key))} ({g.Key})"));

    /// <summary>
    /// Settings from "key=value,key=value" on top of <paramref name="basis"/> (the defaults when
    /// none). Unknown keys and bad values throw <see cref="FormatException"/> naming the problem.
    /// </summary>
    public static AdNetworkSettings Parse(string? text, AdNetworkSettings? basis = null)
    {
        var s = basis ?? Default;
        if (string.IsNullOrWhiteSpace(text)) return s;
        foreach (var rawPart in text.Split(','))
        {
            var part = rawPart.Trim();
            if (part.Length == 0) continue;
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) throw new FormatException($"Ad setting '{part}' must look like key=value.");
            var key = part[..eq].Trim().ToLowerInvariant();
            var value = part[(eq + 1)..].Trim();
            s = key switch
            {
                "load-latency" => s with { LoadLatency = Seconds(key, value) },
                "init-latency" => s with { InitLatency = Seconds(key, value) },
                "countdown" => s with { Countdown = Seconds(key, value) },
                "app-open-countdown" => s with { AppOpenCountdown = Seconds(key, value) },
                "close-delay" => s with { CloseDelay = Seconds(key, value) },
                "fill" => s with { FillRate = Share(key, value) },
                "load-fail" => s with { LoadFailRate = Share(key, value) },
                "open-fail" => s with { OpenFailRate = Share(key, value) },
                "init-fail" => s with { InitFailRate = Share(key, value) },
                "consent-fail" => s with { ConsentFailRate = Share(key, value) },
                "paid-micros" => s with { PaidMicros = Micros(key, value) },
                "currency" => s with { Currency = CurrencyCode(key, value) },
                "seed" => s with { Seed = SeedValue(key, value) },
                "consent" => s with { Consent = ParseConsentStatus(value) },
                _ => throw new FormatException($"Unknown ad setting '{key}'. Known settings: {string.Join(", ", SettingKeys.Select(k => k.Key))}."),
            };
        }
        return s;
    }

    public static AdViewerMode ParseViewer(string text) => text.Trim().ToLowerInvariant() switch
    {
        "watch" => AdViewerMode.Watch,
        "close-early" => AdViewerMode.CloseEarly,
        "ignore" => AdViewerMode.Ignore,
        _ => throw new FormatException($"Ad viewer '{text}' is not one of: watch, close-early, ignore."),
    };

    public static ConsentAnswer ParseConsentAnswer(string text) => text.Trim().ToLowerInvariant() switch
    {
        "accept" => ConsentAnswer.Accept,
        "decline" => ConsentAnswer.Decline,
        "ignore" => ConsentAnswer.Ignore,
        _ => throw new FormatException($"Consent answer '{text}' is not one of: accept, decline, ignore."),
    };

    public static ConsentStatus ParseConsentStatus(string text) => text.Trim().ToLowerInvariant() switch
    {
        "required" => ConsentStatus.Required,
        "obtained" => ConsentStatus.Obtained,
        "not-required" => ConsentStatus.NotRequired,
        _ => throw new FormatException($"Ad setting 'consent' must be required, obtained or not-required, not '{text}'."),
    };

    /// <summary>The settings in the form <see cref="Parse"/> reads.</summary>
    public string ToSettingsText()
    {
        var b = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        b.Append(c, $"load-latency={LoadLatency},init-latency={InitLatency},fill={FillRate},load-fail={LoadFailRate},");
        b.Append(c, $"open-fail={OpenFailRate},init-fail={InitFailRate},consent-fail={ConsentFailRate},");
        b.Append(c, $"paid-micros={PaidMicros},currency={Currency},countdown={Countdown},app-open-countdown={AppOpenCountdown},close-delay={CloseDelay},seed={Seed}");
        if (Consent is { } cs)
            b.Append(",consent=").Append(cs switch { ConsentStatus.Obtained => "obtained", ConsentStatus.NotRequired => "not-required", _ => "required" });
        return b.ToString();
    }

    private static float Seconds(string key, string value)
    {
        // An hour is far beyond any useful latency; larger values are typing mistakes.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v) || v < 0 || v > 3600)
            throw new FormatException($"Ad setting '{key}' needs {SecondsRange}, not '{value}'.");
        return (float)v;
    }

    private static double Share(string key, string value)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v) || v < 0 || v > 1)
            throw new FormatException($"Ad setting '{key}' needs {ShareRange}, not '{value}'.");
        return v;
    }

    private static long Micros(string key, string value)
    {
        if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < 0)
            throw new FormatException($"Ad setting '{key}' needs a whole number of micros, 0 or more, not '{value}'.");
        return v;
    }

    private static string CurrencyCode(string key, string value)
    {
        if (value.Length != 3 || !value.All(char.IsAsciiLetter))
            throw new FormatException($"Ad setting '{key}' needs a three-letter currency code, not '{value}'.");
        return value.ToUpperInvariant();
    }

    private static int SeedValue(string key, string value)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"Ad setting '{key}' needs a whole number, not '{value}'.");
        return v;
    }
}
