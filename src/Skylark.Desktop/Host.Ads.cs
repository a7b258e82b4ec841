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

    private const float AdButtonRoundness = 0.4f;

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
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var banners = network.Banners;
        for (var i = 0; i < banners.Count; i++)
            if (banners[i].IsDrawn) DrawBanner(banners[i], w, h);
        if (network.Overlay.IsVisible) DrawAdCard(network.Overlay, w, h);
        if (network.Consent.Form.IsVisible) DrawConsentForm(network, w, h);
    }

    private void DrawBanner(BannerView banner, int w, int h)
    {
        var r = banner.PixelRect(w, h);
        var rect = new Rect(r.X, r.Y, r.Width, r.Height);
        FillRect(rect, AdBanner);
        Outline(rect, Math.Clamp(MathF.Min(r.Width, r.Height) * 0.02f, 1f, 3f), AdSoftInk);
        // The "Ad" mark in the corner, as real banners carry, so a test banner never reads as game UI.
        var badge = AdBadge(r.X + 2f, r.Y + 2f, Math.Clamp(r.Height * 0.28f, 12f, 30f));

        var inner = new Rect(r.X + badge.Width + 8f, r.Y, r.Width - 2f * (badge.Width + 8f), r.Height);
        if (r.Height >= r.Width * 0.5f)
        {
            // Tall enough for a title over the size line.
            var title = Math.Clamp(r.Height * 0.14f, 14f, 64f);
            AdText(AdOverlay.Title, new Rect(inner.X, r.Y + r.Height * 0.3f, inner.Width, title * 1.3f), title, AdInk, TextAnchor.MiddleCenter);
            AdText(banner.SizeText(w, h), new Rect(inner.X, r.Y + r.Height * 0.3f + title * 1.5f, inner.Width, title), title * 0.5f, AdSoftInk, TextAnchor.MiddleCenter);
        }
        else
        {
            var text = Math.Clamp(r.Height * 0.34f, 10f, 34f);
            AdText(banner.Label(w, h), inner, text, AdInk, TextAnchor.MiddleCenter);
        }
    }

    /// <summary>A small amber "Ad" tag with its top left at (x, y); returns where it was drawn.</summary>
    private Rect AdBadge(float x, float y, float height)
    {
        var text = height * 0.62f;
        var width = _ui.Measurer.Measure("Ad", text).X + height * 0.6f;
        var r = new Rect(x, y, width, height);
        FillRounded(r, 0.3f, AdAccent, segments: 6);
        AdText("Ad", r, text, AdInk, TextAnchor.MiddleCenter);
        return r;
    }

    private void DrawAdCard(AdOverlay overlay, int w, int h)
    {
        Raylib.DrawRectangle(0, 0, w, h, AdDim);
        var card = AdOverlay.CardRect(w, h);
        Raylib.DrawRectangleRounded(new Rectangle(card.X, card.Y, card.Width, card.Height), 0.04f, 8, AdCard);
        var line = card.Height / 9f;
        AdBadge(card.X + line * 0.4f, card.Y + line * 0.4f, Math.Clamp(line * 0.55f, 14f, 48f));
        // The block sits a little above the middle of the card, balanced under the close button.
        var top = card.Y + line * 1.6f;
        AdText(AdOverlay.Title, new Rect(card.X, top, card.Width, line * 1.6f), line * 1.2f, AdInk, TextAnchor.MiddleCenter);
        AdText(overlay.FormatName, new Rect(card.X, top + line * 2f, card.Width, line), line * 0.6f, AdSoftInk, TextAnchor.MiddleCenter);
        AdText(overlay.AdUnitId, new Rect(card.X, top + line * 3f, card.Width, line), line * 0.45f, AdSoftInk, TextAnchor.MiddleCenter);
        AdText(overlay.CountdownText, new Rect(card.X, top + line * 4.5f, card.Width, line * 1.2f), line * 0.7f, AdInk, TextAnchor.MiddleCenter);

        var close = AdOverlay.CloseButtonRect(w, h);
        var closeColor = overlay.CanClose ? AdInk : AdQuiet;
        Raylib.DrawRectangleLinesEx(new Rectangle(close.X, close.Y, close.Width, close.Height), 2f, closeColor);
        var inset = close.Width * 0.25f;
        var thick = Math.Max(2f, close.Width * 0.08f);
        Raylib.DrawLineEx(new Vector2(close.X + inset, close.Y + inset), new Vector2(close.Right - inset, close.Bottom - inset), thick, closeColor);
        Raylib.DrawLineEx(new Vector2(close.Right - inset, close.Y + inset), new Vector2(close.X + inset, close.Bottom - inset), thick, closeColor);
        // The close button has the keys' focus once it may be used.
        if (overlay.CanClose) DrawRing(new Rect(close.X, close.Y, close.Width, close.Height), 0f, h);
    }

    private void DrawConsentForm(AdNetwork network, int w, int h)
    {
        Raylib.DrawRectangle(0, 0, w, h, AdDim);
        var p = ConsentForm.PanelRect(w, h);
        Raylib.DrawRectangleRounded(new Rectangle(p.X, p.Y, p.Width, p.Height), 0.05f, 8, AdCard);
        var margin = p.Width * 0.05f;
        var titleSize = p.Height * 0.1f;
        AdText(ConsentForm.Title, new Rect(p.X + margin, p.Y + margin * 0.6f, p.Width - 2f * margin, titleSize * 1.3f), titleSize, AdInk, TextAnchor.MiddleLeft);
        // The message fills the room between the title and the buttons.
        var bodyTop = p.Y + margin * 0.6f + titleSize * 1.6f;
        var body = new Rect(p.X + margin, bodyTop, p.Width - 2f * margin, ConsentForm.AcceptRect(w, h).Y - margin * 0.5f - bodyTop);
        AdText(ConsentForm.Message, body, p.Height * 0.065f, AdSoftInk, TextAnchor.MiddleLeft);
        DrawAdButton(ConsentForm.DeclineRect(w, h), ConsentForm.DeclineText, AdQuiet);
        DrawAdButton(ConsentForm.AcceptRect(w, h), ConsentForm.AcceptText, AdAccent);
        var focused = network.Consent.Form.AcceptFocused ? ConsentForm.AcceptRect(w, h) : ConsentForm.DeclineRect(w, h);
        DrawRing(new Rect(focused.X, focused.Y, focused.Width, focused.Height), AdButtonRoundness / 2f * MathF.Min(focused.Width, focused.Height), h);
    }

    private void DrawAdButton(PixelRect r, string text, Color fill)
    {
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), AdButtonRoundness, 8, fill);
        AdText(text, new Rect(r.X, r.Y, r.Width, r.Height), r.Height * 0.4f, AdInk, TextAnchor.MiddleCenter);
    }

    private void AdText(string text, Rect r, float size, Color color, TextAnchor anchor) =>
        DrawTextBlock(WrappedLines(text, size, r.Width), _ui.Measurer, r, size, 1f, anchor, color, shadow: false, bold: false);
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
