using Skylark.Engine.Core;

namespace Skylark.Engine.Sdk.Ads;

/// <summary>
/// The simulated advertising network: initialisation, loads of every format, the consent
/// module, app foreground and background notices, and the full-screen overlay and banners the
/// host draws. Every callback is queued and run by the frame loop on the main thread, also
/// while the game is paused behind a full-screen ad. Timing uses the runtime's real clock and
/// chance comes from a seeded generator, so a run repeats exactly.
/// </summary>
public sealed class AdNetwork : IEngineSystem
{
    // Beat between the end of a countdown and the simulated viewer's close.
    private const float ViewerCloseBeat = 0.3f;

    // How long the simulated viewer reads the consent form.
    private const float ConsentViewerDelay = 0.5f;

    private readonly Runtime _runtime;
    private readonly MainThreadQueue _queue;
    private readonly List<BannerView> _banners = new();
    private Random _random;
    private long _responses;
    private Action<Reward>? _earned;
    private bool _countdownEnded;
    private float _countdown;
    private double _consentAnswerAt = double.PositiveInfinity;

    private AdNetwork(Runtime runtime, AdNetworkSettings settings)
    {
        _runtime = runtime;
        _queue = new MainThreadQueue(runtime);
        Settings = settings;
        _random = new Random(settings.Seed);
        Consent = new ConsentModule(this, Path.Combine(runtime.Device.DataFolder, "ads", "consent.json"));
        if (settings.Consent is { } start) Consent.ApplyStartSetting(start);
        Ui.UiSystem.Of(runtime).AddOverlay(new AdKeys(this));
    }

    /// <summary>The runtime's network, made with the default settings on first use.</summary>
    public static AdNetwork Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(r => new AdNetwork(r, AdNetworkSettings.Default));
    }

    /// <summary>The runtime's network with these settings; the host calls it before the game starts.</summary>
    public static AdNetwork Install(Runtime runtime, AdNetworkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        var existing = runtime.GetSystem<AdNetwork>();
        if (existing == null) return runtime.AddSystem(new AdNetwork(runtime, settings));
        existing.Configure(settings);
        return existing;
    }

    public AdNetworkSettings Settings { get; private set; }

    public ConsentModule Consent { get; }

    public AdOverlay Overlay { get; } = new();

    /// <summary>Every banner view not yet destroyed, oldest first.</summary>
    public IReadOnlyList<BannerView> Banners => _banners;

    /// <summary>The full-screen ad on screen, or none.</summary>
    public FullScreenAd? Showing => Overlay.Ad;

    public bool IsInitialized { get; private set; }

    public int InitializeCalls { get; private set; }

    public RequestConfiguration RequestConfiguration { get; private set; } = new();

    /// <summary>Callbacks always arrive on the main thread here; the switch is kept for callers that set it.</summary>
    public bool RaiseAdEventsOnMainThread { get; set; } = true;

    /// <summary>Whether the app pauses while in the background on platforms that ask; no effect on a desktop.</summary>
    public bool AppPausesInBackground { get; set; }

    public AppState AppState { get; private set; } = AppState.Foreground;

    /// <summary>Raised on the main thread when the app moves to the foreground or the background.</summary>
    public event Action<AppState>? AppStateChanged;

    /// <summary>A full-screen ad or the consent form takes every pointer press.</summary>
    public bool CapturesPointer => Overlay.IsVisible || Consent.Form.IsVisible;

    /// <summary>Callbacks waiting to run.</summary>
    public int PendingCallbacks => _queue.Count;

    internal Log Log => _runtime.Log;

    /// <summary>Density-independent pixels to window pixels: a phone held sideways is about 360 dp tall.</summary>
    public static float DpScale(int screenHeight) => Math.Clamp(screenHeight / 360f, 0.5f, 6f);

    /// <summary>The window's width in dp, for adaptive banners.</summary>
    public float ScreenWidthDp => _runtime.Device.ScreenWidth / DpScale(_runtime.Device.ScreenHeight);

    public void Configure(AdNetworkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        _random = new Random(settings.Seed);
        if (settings.Consent is { } start) Consent.ApplyStartSetting(start);
    }

    // ---- Start-up -------------------------------------------------------------------------

    /// <summary>Starts the network; the completion gets a status, or none when it failed.</summary>
    public void Initialize(Action<InitializationStatus?>? completion)
    {
        InitializeCalls++;
        var fails = Roll(Settings.InitFailRate);
        Post(() =>
        {
            if (fails)
            {
                completion?.Invoke(null);
                return;
            }
            IsInitialized = true;
            completion?.Invoke(new InitializationStatus(new Dictionary<string, string> { ["simulated"] = "ready" }));
        }, Settings.InitLatency, "Ad network initialisation");
    }

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        RequestConfiguration = configuration;
    }

    /// <summary>The host's notice of a focus change (or a script's); repeated states are ignored.</summary>
    public void NotifyAppState(AppState state)
    {
        if (state == AppState) return;
        AppState = state;
        Post(() => AppStateChanged?.Invoke(state), 0f, "App state");
    }

    // ---- Loads ----------------------------------------------------------------------------

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?>? completion) =>
        LoadFullScreen(adUnitId, request, n => new InterstitialAd(this, adUnitId, n), completion, "Interstitial load");

    public void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?>? completion) =>
        LoadFullScreen(adUnitId, request, n => new RewardedAd(this, adUnitId, n), completion, "Rewarded load");

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?>? completion) =>
        LoadFullScreen(adUnitId, request, n => new RewardedInterstitialAd(this, adUnitId, n), completion, "Rewarded interstitial load");

    public void LoadAppOpen(string adUnitId, AdRequest request, Action<AppOpenAd?, AdError?>? completion) =>
        LoadFullScreen(adUnitId, request, n => new AppOpenAd(this, adUnitId, n), completion, "App open load");

    /// <summary>A banner view, visible from the start; it shows once a load fills it.</summary>
    public BannerView CreateBanner(string adUnitId, AdSize size, BannerAnchor anchor)
    {
        var view = new BannerView(this, adUnitId ?? string.Empty, size, anchor);
        _banners.Add(view);
        return view;
    }

    private void LoadFullScreen<T>(string adUnitId, AdRequest request, Func<long, T> make, Action<T?, AdError?>? completion, string what)
        where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(request);
        var error = string.IsNullOrWhiteSpace(adUnitId)
            ? new AdError(AdErrorCode.InvalidRequest, "The ad unit id is empty.")
            : RollLoad();
        Post(() =>
        {
            if (error != null) completion?.Invoke(null, error);
            else completion?.Invoke(make(++_responses), null);
        }, Settings.LoadLatency, what);
    }

    // ---- Full-screen show -------------------------------------------------------------------

    internal void Show(FullScreenAd ad, Action<Reward>? earned)
    {
        AdError? refusal = ad.IsDestroyed ? new AdError(AdErrorCode.AdDestroyed, "The ad was destroyed.")
            : ad.HasBeenShown ? new AdError(AdErrorCode.AlreadyUsed, "The ad has already been shown.")
            : Overlay.Ad != null ? new AdError(AdErrorCode.AnotherAdShowing, "Another full-screen ad is on screen.")
            : null;
        if (refusal == null)
        {
            ad.HasBeenShown = true;
            if (Roll(Settings.OpenFailRate)) refusal = new AdError(AdErrorCode.Internal, "The ad failed to open (simulated).");
        }
        if (refusal != null)
        {
            Post(() => ad.RaiseFailedToOpen(refusal), 0f, "Full-screen failure");
            return;
        }

        Overlay.Reset();
        Overlay.Ad = ad;
        _countdown = ad is AppOpenAd ? Settings.AppOpenCountdown : Settings.Countdown;
        Overlay.SecondsLeft = _countdown;
        Overlay.CanClose = Settings.CloseDelay <= 0f;
        _earned = earned;
        _countdownEnded = false;
        _runtime.PauseGame();
        var value = NextValue();
        Post(() =>
        {
            ad.RaiseOpened();
            ad.RaiseImpression();
            ad.RaisePaid(value);
        }, 0f, "Full-screen open");
    }

    /// <summary>Closes the full-screen ad, as its close button does; false when nothing may be closed.</summary>
    public bool CloseCurrentAd()
    {
        if (Overlay.Ad == null || !Overlay.CanClose) return false;
        Close();
        return true;
    }

    /// <summary>Watches the full-screen ad to its end at once (a rewarded ad pays) and closes it.</summary>
    public bool WatchCurrentAd()
    {
        if (Overlay.Ad == null) return false;
        Overlay.SecondsShown = Math.Max(Overlay.SecondsShown, _countdown);
        Overlay.SecondsLeft = 0f;
        EndCountdown();
        Close();
        return true;
    }

    /// <summary>Clicks the full-screen ad, or else the newest banner on screen.</summary>
    public bool ClickCurrentAd()
    {
        if (Overlay.Ad is { } ad)
        {
            Post(ad.RaiseClicked, 0f, "Full-screen click");
            return true;
        }
        for (var i = _banners.Count - 1; i >= 0; i--)
        {
            if (!_banners[i].IsDrawn) continue;
            _banners[i].Click();
            return true;
        }
        return false;
    }

    /// <summary>A press in window pixels; true when an ad, banner or the consent form took it.</summary>
    public bool HandlePointerDown(float x, float y)
    {
        var w = _runtime.Device.ScreenWidth;
        var h = _runtime.Device.ScreenHeight;
        if (Consent.HandlePointerDown(x, y, w, h)) return true;
        if (Overlay.Ad is { } ad)
        {
            if (AdOverlay.CloseButtonRect(w, h).Contains(x, y)) CloseCurrentAd();
            else if (AdOverlay.CardRect(w, h).Contains(x, y)) Post(ad.RaiseClicked, 0f, "Full-screen click");
            return true;
        }
        for (var i = _banners.Count - 1; i >= 0; i--)
        {
            var b = _banners[i];
            if (!b.IsDrawn || !b.PixelRect(w, h).Contains(x, y)) continue;
            b.Click();
            return true;
        }
        return false;
    }

    private void Close()
    {
        var ad = Overlay.Ad;
        if (ad == null) return;
        TakeDown();
        Post(ad.RaiseClosed, 0f, "Full-screen close");
    }

    private void TakeDown()
    {
        Overlay.Reset();
        _earned = null;
        _runtime.ResumeGame();
    }

    private void EndCountdown()
    {
        if (_countdownEnded || Overlay.Ad is not { } ad) return;
        _countdownEnded = true;
        if (!ad.GrantsReward) return;
        Overlay.RewardEarned = true;
        var earned = _earned;
        _earned = null;
        var reward = ad is RewardedAd r ? r.Reward : ((RewardedInterstitialAd)ad).Reward;
        if (earned != null) Post(() => { if (!ad.IsDestroyed) earned(reward); }, 0f, "Reward");
    }

    internal void AdDestroyed(FullScreenAd ad)
    {
        if (ReferenceEquals(Overlay.Ad, ad)) TakeDown();
    }

    internal void BannerDestroyed(BannerView view) => _banners.Remove(view);

    internal void ConsentFormShown()
    {
        _consentAnswerAt = Settings.ConsentViewer is ConsentAnswer.Accept or ConsentAnswer.Decline
            ? _runtime.Clock.PreciseRealTime + ConsentViewerDelay
            : double.PositiveInfinity;
    }

    // ---- The frame loop ---------------------------------------------------------------------

    void IEngineSystem.FrameStarted() => Tick();

    void IEngineSystem.PausedFrame() => Tick();

    private void Tick()
    {
        _queue.Drain();
        if (Consent.Form.IsVisible && _runtime.Clock.PreciseRealTime >= _consentAnswerAt)
        {
            _consentAnswerAt = double.PositiveInfinity;
            Consent.Answer(Settings.ConsentViewer == ConsentAnswer.Accept);
        }
        if (Overlay.Ad == null) return;

        Overlay.SecondsShown += _runtime.Clock.RealFrameDelta;
        Overlay.SecondsLeft = Math.Max(0f, _countdown - Overlay.SecondsShown);
        Overlay.CanClose = Overlay.SecondsShown >= Settings.CloseDelay;
        if (Settings.Viewer == AdViewerMode.CloseEarly && Overlay.CanClose && Overlay.SecondsShown >= _countdown * 0.5f && Overlay.SecondsLeft > 0f)
        {
            Close();
            return;
        }
        if (Overlay.SecondsLeft <= 0f) EndCountdown();
        if (Settings.Viewer is AdViewerMode.Watch or AdViewerMode.CloseEarly && _countdownEnded && Overlay.CanClose
            && Overlay.SecondsShown >= _countdown + ViewerCloseBeat)
            Close();
    }

    // ---- Shared helpers ----------------------------------------------------------------------

    internal void Post(Action action, float delay, string what) => _queue.Post(action, delay, what);

    /// <summary>True with probability <paramref name="share"/>; always draws, so one rate never shifts the others.</summary>
    internal bool Roll(double share) => _random.NextDouble() < share;

    /// <summary>The outcome of one load request, decided when it is made.</summary>
    internal AdError? RollLoad()
    {
        var fails = Roll(Settings.LoadFailRate);
        var fills = Roll(Settings.FillRate) || Settings.FillRate >= 1.0;
        if (fails) return new AdError(AdErrorCode.Network, "The simulated network failed to answer.");
        return fills ? null : new AdError(AdErrorCode.NoFill, "No ad to show.");
    }

    internal AdValue NextValue() => new(Settings.PaidMicros, Settings.Currency, AdValuePrecision.Estimated);
}
