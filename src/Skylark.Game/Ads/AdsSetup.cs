using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Engine.Scenario;
using Skylark.Engine.Sdk.Ads;
using Skylark.Engine.Ui;
using Skylark.Game.Analytics;

namespace Skylark.Game.Ads;

/// <summary>Builds the ad and analytics services that the boot scene creates and every later scene uses.</summary>
public static class AdsSetup
{
    /// <summary>Above every game canvas, so the loading overlay covers menus and the HUD.</summary>
    public const int OverlaySortOrder = 1000;

    // The publisher's own units, used when test mode is off.
    public const string PublisherBannerTopRight = "ca-app-pub-7318254096613287/2849561730";
    public const string PublisherBannerTopLeft = "ca-app-pub-7318254096613287/6597235047";
    public const string PublisherBannerMrect = "ca-app-pub-7318254096613287/4271083615";
    public const string PublisherBannerAdaptive = "ca-app-pub-7318254096613287/9143872260";
    public const string PublisherInterstitial = "ca-app-pub-7318254096613287/1536924078";
    public const string PublisherRewarded = "ca-app-pub-7318254096613287/8410657392";
    public const string PublisherRewardedInterstitial = "ca-app-pub-7318254096613287/5092746183";
    public const string PublisherAppOpen = "ca-app-pub-7318254096613287/3768415209";

    /// <summary>The facade's debug switch for services built from now on; the host sets it from the command line.</summary>
    public static bool DebugMode { get; set; }

    public static void CreateServices(Runtime rt, bool debugMode)
    {
        ArgumentNullException.ThrowIfNull(rt);
        CreateAds(rt, debugMode);
        CreateAnalytics(rt);
        RegisterScriptActions(rt);
    }

    /// <summary>Lets scripts watch, close or click the ad on screen, answer the consent form and move the app between background and foreground.</summary>
    public static void RegisterScriptActions(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var actions = ScenarioExtensions.Of(rt);
        actions.Register("ad watch", static (r, _) => Report(r, "ad watch", AdNetwork.Of(r).WatchCurrentAd()));
        actions.Register("ad close", static (r, _) => Report(r, "ad close", AdNetwork.Of(r).CloseCurrentAd()));
        actions.Register("ad click", static (r, _) => Report(r, "ad click", AdNetwork.Of(r).ClickCurrentAd()));
        // A window shows the consent form to the player; a script answers it as the player would.
        actions.Register("consent accept", static (r, _) => AnswerConsent(r, "consent accept", accept: true));
        actions.Register("consent decline", static (r, _) => AnswerConsent(r, "consent decline", accept: false));
        actions.Register("background", static (r, _) => AdNetwork.Of(r).NotifyAppState(AppState.Background));
        actions.Register("foreground", static (r, _) => AdNetwork.Of(r).NotifyAppState(AppState.Foreground));
    }

    private static void AnswerConsent(Runtime rt, string action, bool accept)
    {
        var consent = AdNetwork.Of(rt).Consent;
        if (!consent.Form.IsVisible)
        {
            rt.Log.Error($"Script action '{action}': the consent form is not on screen.");
            return;
        }
        consent.Answer(accept);
    }

    private static void Report(Runtime rt, string action, bool done)
    {
        if (!done) rt.Log.Error($"Script action '{action}': there is no ad on screen to act on.");
    }

    /// <summary>The facade with the manager beneath it and its overlay canvas; returns the facade.</summary>
    public static AdsController CreateAds(Runtime rt, bool debugMode, Action<AdsController, AdmobManager>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var root = new SceneObject("AdsController", runtime: rt);
        // Built inactive so that, as in a scene, the facade is created before the manager beneath it.
        root.SetActive(false);

        var managerObject = new SceneObject("AdmobManager", root);
        var consent = managerObject.AddComponent<ConsentController>();
        var manager = managerObject.AddComponent(new AdmobManager
        {
            _consentController = consent,
            _BannerAdUnit =
            [
                Banner(PublisherBannerTopRight, BannerAnchor.TopRight, _bannerAd.BannerAdSize.Banner),
                Banner(PublisherBannerTopLeft, BannerAnchor.TopLeft, _bannerAd.BannerAdSize.Banner),
                Banner(PublisherBannerMrect, BannerAnchor.BottomLeft, _bannerAd.BannerAdSize.MediumRectangle),
                Banner(PublisherBannerAdaptive, BannerAnchor.Top, _bannerAd.BannerAdSize.adaptiveSize),
            ],
            _InterstitialAdUnit = [new _InterstitialAd { ANDROID = PublisherInterstitial }],
            _RewardedAdUnit = [new _RewardedAd { ANDROID = PublisherRewarded }],
            _RewardedInterstitalAdUnit = [new _RewardedInterstitalAd { ANDROID = PublisherRewardedInterstitial }],
            _AppOpenAdUnit = new _appOpen { ANDROID = PublisherAppOpen },
        });
        var max = new SceneObject("MaxMediation", root).AddComponent<MaxMediation>();

        var canvas = new SceneObject("AdsCanvas", root);
        canvas.AddComponent(new Canvas { SortOrder = OverlaySortOrder });

        var black = new SceneObject("BlackBackgroundImage", canvas);
        black.AddComponent(new Image { Color = new Vector4(0f, 0f, 0f, 1f) }).Rect.Stretch();
        black.SetActive(false);

        var stuff = BuildLoadingOverlay(canvas);

        var facade = root.AddComponent(new AdsController
        {
            TestMode = true,
            DebugMode = debugMode,
            _admobManager = manager,
            _maxMediation = max,
            _LoadingAdStuff = stuff,
            BlackBackgroundImage = black,
        });
        configure?.Invoke(facade, manager);
        root.SetActive(true);
        return facade;
    }

    private static _bannerAd Banner(string id, BannerAnchor anchor, _bannerAd.BannerAdSize size) =>
        new() { ANDROID = id, _AdPosition = anchor, adSize = size };

    private static AdsController._loadingAdStuff BuildLoadingOverlay(SceneObject canvas)
    {
        // The panel catches every press, so nothing behind it reacts during the countdown.
        var panel = new SceneObject("_Timer_Panel", canvas);
        panel.AddComponent(new Image { Color = Vector4.Zero }).Rect.Stretch();
        // Holds the keys while the count runs, as it holds the pointer: nothing behind it may start another ad.
        panel.AddComponent<FocusScope>();

        var backdrop = new SceneObject("_BackGround", panel);
        backdrop.AddComponent(new Image { Color = new Vector4(0f, 0f, 0f, 0.72f), CatchesPointer = false }).Rect.Stretch();

        // A ring picture, so the radial sweep draws an arc rather than a wedge of a square.
        var ringPicture = RingPicture.Value;
        var ring = new SceneObject("CircularBarBack", panel);
        ring.AddComponent(new Image { Picture = ringPicture, Color = new Vector4(1f, 1f, 1f, 0.22f), CatchesPointer = false })
            .Rect.Place(UiRect.Middle, Vector2.Zero, new Vector2(240f, 240f));

        var bar = new SceneObject("CircularBarLoading", panel);
        var barImage = bar.AddComponent(new Image
        {
            Picture = ringPicture,
            Color = Widget.Rgba(255, 196, 40),
            Fill = FillMethod.Radial,
            FillAmount = 0f,
            CatchesPointer = false,
        });
        barImage.Rect.Place(UiRect.Middle, Vector2.Zero, new Vector2(240f, 240f));

        var count = new SceneObject("_CountdownDisplay", panel);
        var countLabel = count.AddComponent(new Label { Text = "0", FontSize = 96f, Bold = true, Shadow = true, Wrap = false });
        countLabel.Rect.Place(UiRect.Middle, Vector2.Zero, new Vector2(240f, 160f));

        var caption = new SceneObject("LoadingAdText", panel);
        caption.AddComponent(new Label { Text = "Loading ad...", FontSize = 48f, Shadow = true, Wrap = false })
            .Rect.Place(UiRect.Middle, new Vector2(0f, 200f), new Vector2(800f, 80f));

        return new AdsController._loadingAdStuff
        {
            _Timer_Panel = panel,
            _BackGround = backdrop,
            _CountdownDisplay = countLabel,
            CircularBarLoading = barImage,
        };
    }

    private static readonly Lazy<Picture> RingPicture = new(() => PaintRing(256, 26f));

    /// <summary>A white ring on transparency with soft edges; tinted by the image that shows it.</summary>
    private static Picture PaintRing(int size, float thickness)
    {
        var p = new Picture(size, size, "ad-ring");
        var centre = (size - 1) / 2f;
        var outer = size / 2f - 1f;
        var inner = outer - thickness;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                var a = Math.Clamp(outer - d + 0.5f, 0f, 1f) * Math.Clamp(d - inner + 0.5f, 0f, 1f);
                p.SetPixel(x, y, new Color32(255, 255, 255, (byte)MathF.Round(a * 255f)));
            }
        }
        p.Touch();
        return p;
    }

    /// <summary>The analytics start-up, its event handler and the revenue analytics start-up, kept across loads.</summary>
    public static FireBaseInitializer CreateAnalytics(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var root = new SceneObject("Firebase", runtime: rt);
        // The handler sits with the initializer so that both outlive the boot scene.
        root.AddComponent<FirebaseAnalyticsHandler>();
        var init = root.AddComponent<FireBaseInitializer>();
        root.AddComponent<FirebaseRemoteConfigHandler>();
        var second = new SceneObject("GameAnalytics", root);
        second.AddComponent<GameAnalyticsInitializer>();
        second.AddComponent<AttPermissionRequest>();
        second.AddComponent<MintegralRoas>();
        return init;
    }
}
