using System.Numerics;
using Raylib_cs;
using Skylark.Engine.Core;
using Skylark.Engine.Sdk.Ads;
using Skylark.Engine.Ui;
using Skylark.Game.Ads;

namespace Skylark.Desktop;

// The simulated ad network on screen: banners at their anchors, the full-screen card and the
// consent form, drawn over everything, and the presses they take before the game sees them.
internal sealed partial class GameHost
{
    private static readonly Color AdDim = new((byte)0, (byte)0, (byte)0, (byte)190);
    private static readonly Color AdCard = new((byte)245, (byte)247, (byte)250, (byte)255);
    private static readonly Color AdInk = new((byte)30, (byte)36, (byte)48, (byte)255);
    private static readonly Color AdSoftInk = new((byte)90, (byte)100, (byte)120, (byte)255);
    private static readonly Color AdBanner = new((byte)250, (byte)236, (byte)170, (byte)255);
    private static readonly Color AdAccent = new((byte)255, (byte)196, (byte)40, (byte)255);
    private static readonly Color AdQuiet = new((byte)200, (byte)206, (byte)216, (byte)255);

    private readonly List<string> _adLines = new();
    private bool _adsHeldMouse;

    private AdNetwork? Ads => _rt.GetSystem<AdNetwork>();

    /// <summary>A mouse press for the ad layer first; true when it took it, so the game must not see it.</summary>
    private bool AdsTakePress(Vector2 pos)
    {
        var network = Ads;
        if (network == null) return false;
        var captured = network.CapturesPointer;
        return network.HandlePointerDown(pos.X, pos.Y) || captured;
    }

    private void DrawAds()
    {
        var network = Ads;
        if (network == null) return;
        var w = _device.ScreenWidth;
        var h = _device.ScreenHeight;
        foreach (var banner in network.Banners)
        {
            if (!banner.IsDrawn) continue;
            var r = banner.PixelRect(w, h);
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            Raylib.DrawRectangleRec(rect, AdBanner);
            Raylib.DrawRectangleLinesEx(rect, 2f, AdInk);
            AdText(banner.Label(w, h), new Rect(r.X + 4f, r.Y, r.Width - 8f, r.Height), Math.Clamp(r.Height * 0.3f, 10f, 28f), AdInk, TextAnchor.MiddleCenter);
        }
        if (network.Overlay.IsVisible) DrawAdCard(network.Overlay, w, h);
        if (network.Consent.Form.IsVisible) DrawConsentForm(w, h);
    }

    private void DrawAdCard(AdOverlay overlay, int w, int h)
    {
        Raylib.DrawRectangle(0, 0, w, h, AdDim);
        var card = AdOverlay.CardRect(w, h);
        Raylib.DrawRectangleRounded(new Rectangle(card.X, card.Y, card.Width, card.Height), 0.04f, 8, AdCard);
        var line = card.Height / 9f;
        AdText(AdOverlay.Title, new Rect(card.X, card.Y + line, card.Width, line * 1.6f), line * 1.2f, AdInk, TextAnchor.MiddleCenter);
        AdText(overlay.FormatName, new Rect(card.X, card.Y + line * 3f, card.Width, line), line * 0.6f, AdSoftInk, TextAnchor.MiddleCenter);
        AdText(overlay.AdUnitId, new Rect(card.X, card.Y + line * 4f, card.Width, line), line * 0.45f, AdSoftInk, TextAnchor.MiddleCenter);
        AdText(overlay.CountdownText, new Rect(card.X, card.Y + line * 5.5f, card.Width, line * 1.2f), line * 0.7f, AdInk, TextAnchor.MiddleCenter);

        var close = AdOverlay.CloseButtonRect(w, h);
        var closeColor = overlay.CanClose ? AdInk : AdQuiet;
        Raylib.DrawRectangleLinesEx(new Rectangle(close.X, close.Y, close.Width, close.Height), 2f, closeColor);
        var inset = close.Width * 0.25f;
        var thick = Math.Max(2f, close.Width * 0.08f);
        Raylib.DrawLineEx(new Vector2(close.X + inset, close.Y + inset), new Vector2(close.Right - inset, close.Bottom - inset), thick, closeColor);
        Raylib.DrawLineEx(new Vector2(close.Right - inset, close.Y + inset), new Vector2(close.X + inset, close.Bottom - inset), thick, closeColor);
    }

    private void DrawConsentForm(int w, int h)
    {
        Raylib.DrawRectangle(0, 0, w, h, AdDim);
        var p = ConsentForm.PanelRect(w, h);
        Raylib.DrawRectangleRounded(new Rectangle(p.X, p.Y, p.Width, p.Height), 0.05f, 8, AdCard);
        var margin = p.Width * 0.05f;
        var titleSize = p.Height * 0.1f;
        AdText(ConsentForm.Title, new Rect(p.X + margin, p.Y + margin * 0.6f, p.Width - 2f * margin, titleSize * 1.3f), titleSize, AdInk, TextAnchor.MiddleLeft);
        var body = new Rect(p.X + margin, p.Y + margin * 0.6f + titleSize * 1.6f, p.Width - 2f * margin, p.Height * 0.45f);
        AdText(ConsentForm.Message, body, p.Height * 0.055f, AdSoftInk, TextAnchor.UpperLeft);
        DrawAdButton(ConsentForm.DeclineRect(w, h), ConsentForm.DeclineText, AdQuiet);
        DrawAdButton(ConsentForm.AcceptRect(w, h), ConsentForm.AcceptText, AdAccent);
    }

    private void DrawAdButton(PixelRect r, string text, Color fill)
    {
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), 0.4f, 8, fill);
        AdText(text, new Rect(r.X, r.Y, r.Width, r.Height), r.Height * 0.4f, AdInk, TextAnchor.MiddleCenter);
    }

    private void AdText(string text, Rect r, float size, Color color, TextAnchor anchor)
    {
        _adLines.Clear();
        TextLayout.Wrap(_ui.Measurer, text, size, r.Width, _adLines);
        DrawTextBlock(_adLines, _ui.Measurer, r, size, 1f, anchor, color, shadow: false, bold: false);
    }
}

/// <summary>Applies the ad options of the command line to a runtime before its first scene.</summary>
internal static class AdsHostSetup
{
    /// <summary>Installs the network with the settings asked for; returns an error text for bad settings, or none.</summary>
    public static string? Apply(Runtime rt, HostOptions options)
    {
        AdNetworkSettings settings;
        try
        {
            var text = string.Join(",", options.Ads.Select(kv => kv.Key + "=" + kv.Value));
            settings = AdNetworkSettings.Parse(text);
        }
        catch (FormatException e)
        {
            return "--ads: " + e.Message;
        }
        settings = settings with
        {
            Viewer = options.AdViewer switch
            {
                AdViewerChoice.Watch => AdViewerMode.Watch,
                AdViewerChoice.CloseEarly => AdViewerMode.CloseEarly,
                AdViewerChoice.Ignore => AdViewerMode.Ignore,
                _ => null,
            },
            ConsentViewer = options.Consent switch
            {
                ConsentChoice.Accept => ConsentAnswer.Accept,
                ConsentChoice.Decline => ConsentAnswer.Decline,
                ConsentChoice.Ignore => ConsentAnswer.Ignore,
                _ => null,
            },
        };
        // Nobody sits at a headless run: the viewers act unless told otherwise.
        if (options.Headless) settings = settings.WithHeadlessDefaults();
        AdNetwork.Install(rt, settings);
        AdsSetup.DebugMode = options.AdsDebug;
        return null;
    }

    /// <summary>Window focus is the app's foreground and background on a desktop.</summary>
    public static void FollowFocus(Runtime rt, GameHost host) =>
        host.FocusChanged += focused => AdNetwork.Of(rt).NotifyAppState(focused ? AppState.Foreground : AppState.Background);
}
