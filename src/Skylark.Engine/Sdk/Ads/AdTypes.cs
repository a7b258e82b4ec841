using System.Globalization;

namespace Skylark.Engine.Sdk.Ads;

public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
}

/// <summary>Whether the app is in front of the player or behind another window.</summary>
public enum AppState
{
    Foreground,
    Background,
}

/// <summary>Where a banner sits on the screen; the values follow the stored unit records (0 to 6).</summary>
public enum BannerAnchor
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

public enum AdErrorCode
{
    Internal = 0,
    InvalidRequest = 1,
    Network = 2,
    NoFill = 3,
    AlreadyUsed = 4,
    NotReady = 5,
    AdDestroyed = 6,
    AnotherAdShowing = 7,
}

/// <summary>Why a load or a show failed. The text form names code, message and domain.</summary>
public sealed class AdError
{
    public const string SimulatedDomain = "skylark.simulated-ads";

    public AdError(AdErrorCode code, string message)
    {
        Code = code;
        Message = message;
    }

    public AdErrorCode Code { get; }

    public string Message { get; }

    public string Domain => SimulatedDomain;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Code: {(int)Code}, Message: {Message}, Domain: {Domain}");
}

public enum AdValuePrecision
{
    Unknown,
    Estimated,
    Precise,
}

/// <summary>What one paid impression earned, in millionths of the currency.</summary>
public readonly record struct AdValue(long ValueMicros, string CurrencyCode, AdValuePrecision Precision);

/// <summary>The reward a rewarded ad grants; the amount and type are the network's.</summary>
public readonly record struct Reward(string Type, double Amount);

/// <summary>One ad request; banners may carry text extras.</summary>
public sealed class AdRequest
{
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Extras => _extras;

    public AdRequest AddExtra(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _extras[key] = value ?? string.Empty;
        return this;
    }
}

/// <summary>A banner size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height, string Name)
{
    /// <summary>Width of <see cref="AnchoredAdaptiveFullWidth"/>: the screen's width, resolved when drawn.</summary>
    public const int FullWidth = -1;

    public static readonly AdSize Banner = new(320, 50, "Banner");
    public static readonly AdSize MediumRectangle = new(300, 250, "Medium rectangle");
    public static readonly AdSize FullBanner = new(468, 60, "Full banner");
    public static readonly AdSize Leaderboard = new(728, 90, "Leaderboard");

    /// <summary>An adaptive banner as wide as the screen, in the current orientation.</summary>
    public static readonly AdSize AnchoredAdaptiveFullWidth = new(FullWidth, 0, "Adaptive");

    /// <summary>An adaptive banner of the given width; its height follows the width and the screen.</summary>
    public static AdSize AnchoredAdaptive(int widthDp)
    {
        if (widthDp <= 0) throw new ArgumentOutOfRangeException(nameof(widthDp), widthDp, "An adaptive banner needs a positive width.");
        return new AdSize(widthDp, 0, "Adaptive");
    }

    public bool IsFullWidth => Width == FullWidth;

    /// <summary>Adaptive sizes are settled on the screen they are shown on.</summary>
    public bool IsAdaptive => Height == 0;

    /// <summary>The size in dp on a screen of the given size in dp.</summary>
    public (int Width, int Height) Resolve(float screenWidthDp, float screenHeightDp)
    {
        if (!IsAdaptive) return (Width, Height);
        var w = IsFullWidth ? Math.Max(1, (int)screenWidthDp) : Width;
        return (w, AdaptiveHeight(w, screenHeightDp));
    }

    /// <summary>
    /// About a sixth of the width, but never more than 15% of the screen's height, within the 50 to
    /// 90 dp phones use for anchored banners: on a phone held sideways (360 dp) that is a 54 dp strip.
    /// </summary>
    public static int AdaptiveHeight(int widthDp, float screenHeightDp)
    {
        var byWidth = (int)MathF.Round(widthDp / 6.4f);
        var byScreen = (int)MathF.Floor(screenHeightDp * 0.15f);
        return Math.Clamp(Math.Min(byWidth, byScreen), 50, 90);
    }
}

/// <summary>A rectangle in window pixels, origin top left, y down.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public bool Contains(float x, float y) => x >= X && x < Right && y >= Y && y < Bottom;
}

/// <summary>Audience tags sent with every request; none leaves a tag unset.</summary>
public sealed record RequestConfiguration
{
    public bool? TagForChildDirectedTreatment { get; init; }
    public bool? TagForUnderAgeOfConsent { get; init; }
}

/// <summary>What initialisation reports: the state of each ad source.</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(IReadOnlyDictionary<string, string> sources) => AdSources = sources;

    /// <summary>Ad source name to its state ("ready").</summary>
    public IReadOnlyDictionary<string, string> AdSources { get; }
}
