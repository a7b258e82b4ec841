using System.Globalization;

namespace Skylark.Engine.Sdk.Ads;

/// <summary>
/// What the host draws for the full-screen ad on screen: a dimmed window, a card with the
/// title, format, unit id and countdown, and a close button. Rectangles are window pixels.
/// </summary>
public sealed class AdOverlay
{
    public const string Title = "Test Ad";

    private int _shownCountdown = -1;
    private string _countdownText = string.Empty;

    public bool IsVisible => Ad != null;

    /// <summary>The ad on screen, or none.</summary>
    public FullScreenAd? Ad { get; internal set; }

    public string FormatName => Ad?.FormatName ?? string.Empty;

    public string AdUnitId => Ad?.AdUnitId ?? string.Empty;

    /// <summary>Real seconds left on the countdown.</summary>
    public float SecondsLeft { get; internal set; }

    /// <summary>Real seconds the ad has been on screen.</summary>
    public float SecondsShown { get; internal set; }

    public bool CanClose { get; internal set; }

    public bool GrantsReward => Ad?.GrantsReward ?? false;

    public bool RewardEarned { get; internal set; }

    /// <summary>The countdown line, e.g. "Reward in 3" or "Ad ends in 3".</summary>
    public string CountdownText
    {
        get
        {
            var whole = (int)MathF.Ceiling(SecondsLeft);
            if (whole == _shownCountdown && _countdownText.Length > 0) return _countdownText;
            _shownCountdown = whole;
            _countdownText = whole > 0
                ? string.Create(CultureInfo.InvariantCulture, $"{(GrantsReward ? "Reward in" : "Ad ends in")} {whole}")
                : GrantsReward ? (RewardEarned ? "Reward earned" : "Reward not earned") : "Ad finished";
            return _countdownText;
        }
    }

    /// <summary>The card, centred, four fifths of the window each way.</summary>
    public static PixelRect CardRect(int screenWidth, int screenHeight) =>
        new(screenWidth * 0.1f, screenHeight * 0.1f, screenWidth * 0.8f, screenHeight * 0.8f);

    /// <summary>The close button in the card's top right corner.</summary>
    public static PixelRect CloseButtonRect(int screenWidth, int screenHeight)
    {
        var card = CardRect(screenWidth, screenHeight);
        var size = Math.Clamp(screenHeight * 0.08f, 24f, 120f);
        var margin = size * 0.25f;
        return new PixelRect(card.Right - size - margin, card.Y + margin, size, size);
    }

    internal void Reset()
    {
        Ad = null;
        SecondsLeft = 0f;
        SecondsShown = 0f;
        CanClose = false;
        RewardEarned = false;
        _shownCountdown = -1;
        _countdownText = string.Empty;
    }
}
