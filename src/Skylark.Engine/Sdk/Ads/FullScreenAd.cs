namespace Skylark.Engine.Sdk.Ads;

/// <summary>
/// A loaded full-screen ad. It can be shown once; its events arrive on the main thread
/// through the frame loop, never inside the call that caused them.
/// </summary>
public abstract class FullScreenAd
{
    private protected FullScreenAd(AdNetwork network, AdFormat format, string adUnitId, long responseNumber)
    {
        Network = network;
        Format = format;
        AdUnitId = adUnitId;
        ResponseId = "sim-" + responseNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    internal AdNetwork Network { get; }

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    /// <summary>Names this ad among every ad the network delivered in the run.</summary>
    public string ResponseId { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Set by the first show; an ad cannot be shown twice.</summary>
    public bool HasBeenShown { get; internal set; }

    /// <summary>True while this ad is on screen.</summary>
    public bool IsShowing => ReferenceEquals(Network.Showing, this);

    /// <summary>Raised for each paid impression.</summary>
    public event Action<AdValue>? Paid;

    public event Action? Impression;

    public event Action? Clicked;

    /// <summary>The ad covers the screen.</summary>
    public event Action? Opened;

    /// <summary>The ad has left the screen.</summary>
    public event Action? Closed;

    /// <summary>A show could not put the ad on screen.</summary>
    public event Action<AdError>? FailedToOpen;

    /// <summary>Whether a show now would put the ad on screen (another ad showing aside).</summary>
    public bool CanShowAd() => !IsDestroyed && !HasBeenShown;

    /// <summary>Frees the ad; an ad on screen leaves it without a closed event.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Network.AdDestroyed(this);
    }

    private protected void ShowWithReward(Action<Reward>? earned) => Network.Show(this, earned);

    internal void RaisePaid(AdValue v) { if (!IsDestroyed) Paid?.Invoke(v); }
    internal void RaiseImpression() { if (!IsDestroyed) Impression?.Invoke(); }
    internal void RaiseClicked() { if (!IsDestroyed) Clicked?.Invoke(); }
    internal void RaiseOpened() { if (!IsDestroyed) Opened?.Invoke(); }
    internal void RaiseClosed() { if (!IsDestroyed) Closed?.Invoke(); }
    internal void RaiseFailedToOpen(AdError e) { if (!IsDestroyed) FailedToOpen?.Invoke(e); }

    internal virtual bool GrantsReward => false;

    /// <summary>The format as a viewer reads it on the card.</summary>
    public string FormatName => Format switch
    {
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded",
        AdFormat.RewardedInterstitial => "Rewarded interstitial",
        AdFormat.AppOpen => "App open",
        _ => "Banner",
    };
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdNetwork network, string adUnitId, long n) : base(network, AdFormat.Interstitial, adUnitId, n) { }

    public void Show() => ShowWithReward(null);
}

public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(AdNetwork network, string adUnitId, long n) : base(network, AdFormat.AppOpen, adUnitId, n) { }

    public void Show() => ShowWithReward(null);
}

public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(AdNetwork network, string adUnitId, long n) : base(network, AdFormat.Rewarded, adUnitId, n) { }

    public Reward Reward { get; } = new("coins", 10);

    internal override bool GrantsReward => true;

    /// <summary>Shows the ad; <paramref name="earned"/> runs once, when the countdown ends.</summary>
    public void Show(Action<Reward>? earned) => ShowWithReward(earned);
}

public sealed class RewardedInterstitialAd : FullScreenAd
{
    internal RewardedInterstitialAd(AdNetwork network, string adUnitId, long n) : base(network, AdFormat.RewardedInterstitial, adUnitId, n) { }

    public Reward Reward { get; } = new("coins", 10);

    internal override bool GrantsReward => true;

    /// <summary>Shows the ad; <paramref name="earned"/> runs once, when the countdown ends.</summary>
    public void Show(Action<Reward>? earned) => ShowWithReward(earned);
}
