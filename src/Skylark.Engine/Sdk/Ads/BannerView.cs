namespace Skylark.Engine.Sdk.Ads;

/// <summary>
/// A banner at a fixed anchor. It is visible from creation and shows itself once an ad has
/// loaded; hide and show only change whether it is drawn.
/// </summary>
public sealed class BannerView
{
    private readonly AdNetwork _network;
    private int _loadGeneration;
    private bool _impressionPending;
    private int _textWidth;
    private int _textHeight;
    private bool _textCollapsible;
    private string _sizeText = string.Empty;
    private string _label = string.Empty;

    internal BannerView(AdNetwork network, string adUnitId, AdSize size, BannerAnchor anchor)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Anchor = anchor;
    }

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public BannerAnchor Anchor { get; }

    public bool IsLoaded { get; private set; }

    public bool IsVisible { get; private set; } = true;

    public bool IsDestroyed { get; private set; }

    /// <summary>The request of the last load, with its extras.</summary>
    public AdRequest? LastRequest { get; private set; }

    /// <summary>Loads so far; a reload replaces the shown ad.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Loaded, visible and not destroyed: the host draws it.</summary>
    public bool IsDrawn => IsLoaded && IsVisible && !IsDestroyed;

    public bool IsCollapsible => LastRequest != null && LastRequest.Extras.ContainsKey("collapsible");

    public event Action? Loaded;

    public event Action<AdError>? FailedToLoad;

    public event Action<AdValue>? Paid;

    public event Action? Impression;

    public event Action? Clicked;

    public event Action? Opened;

    public event Action? Closed;

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        LastRequest = request;
        LoadCount++;
        var generation = ++_loadGeneration;
        var error = _network.RollLoad();
        _network.Post(() => LoadAnswered(generation, error), _network.Settings.LoadLatency, "Banner load");
    }

    public void Show()
    {
        if (IsDestroyed) return;
        IsVisible = true;
        if (IsLoaded && _impressionPending) _network.Post(RecordImpression, 0f, "Banner impression");
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        IsVisible = false;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsLoaded = false;
        _network.BannerDestroyed(this);
    }

    /// <summary>Size in dp on the current screen (adaptive banners follow its width).</summary>
    public (int Width, int Height) SizeDp(int screenWidth, int screenHeight)
    {
        var scale = AdNetwork.DpScale(screenHeight);
        return Size.Resolve(screenWidth / scale, screenHeight / scale);
    }

    /// <summary>Where the banner is drawn in a window of the given size.</summary>
    public PixelRect PixelRect(int screenWidth, int screenHeight)
    {
        var scale = AdNetwork.DpScale(screenHeight);
        var (wDp, hDp) = SizeDp(screenWidth, screenHeight);
        var w = MathF.Min(wDp * scale, screenWidth);
        var h = MathF.Min(hDp * scale, screenHeight);
        float x = Anchor switch
        {
            BannerAnchor.TopLeft or BannerAnchor.BottomLeft => 0f,
            BannerAnchor.TopRight or BannerAnchor.BottomRight => screenWidth - w,
            _ => (screenWidth - w) / 2f,
        };
        float y = Anchor switch
        {
            BannerAnchor.Top or BannerAnchor.TopLeft or BannerAnchor.TopRight => 0f,
            BannerAnchor.Bottom or BannerAnchor.BottomLeft or BannerAnchor.BottomRight => screenHeight - h,
            _ => (screenHeight - h) / 2f,
        };
        return new PixelRect(x, y, w, h);
    }

    /// <summary>The size line of the drawn test banner, e.g. "Banner 320x50".</summary>
    public string SizeText(int screenWidth, int screenHeight)
    {
        RefreshTexts(screenWidth, screenHeight);
        return _sizeText;
    }

    /// <summary>The one line a banner too flat for a title over its size line shows.</summary>
    public string Label(int screenWidth, int screenHeight)
    {
        RefreshTexts(screenWidth, screenHeight);
        return _label;
    }

    // The host draws these every frame; they are made again only when the size or the request changes.
    private void RefreshTexts(int screenWidth, int screenHeight)
    {
        var (w, h) = SizeDp(screenWidth, screenHeight);
        var collapsible = IsCollapsible;
        if (w == _textWidth && h == _textHeight && collapsible == _textCollapsible && _sizeText.Length > 0) return;
        _textWidth = w;
        _textHeight = h;
        _textCollapsible = collapsible;
        _sizeText = $"{Size.Name} {w}x{h}{(collapsible ? " (collapsible)" : "")}";
        _label = AdOverlay.Title + " \u00b7 " + _sizeText;
    }

    /// <summary>A click opens the landing page as full-screen content, which the network closes a moment later.</summary>
    internal void Click()
    {
        if (!IsDrawn) return;
        _network.Post(() =>
        {
            if (IsDestroyed) return;
            Clicked?.Invoke();
            if (!IsDestroyed) Opened?.Invoke();
        }, 0f, "Banner click");
        _network.Post(() => { if (!IsDestroyed) Closed?.Invoke(); }, 0.5f, "Banner landing page");
    }

    private void LoadAnswered(int generation, AdError? error)
    {
        // A newer load or a destroy makes this answer stale.
        if (IsDestroyed || generation != _loadGeneration) return;
        if (error != null)
        {
            IsLoaded = false;
            FailedToLoad?.Invoke(error);
            return;
        }
        IsLoaded = true;
        _impressionPending = true;
        Loaded?.Invoke();
        // The loaded handler may hide the banner; a hidden banner earns nothing yet.
        if (IsVisible && !IsDestroyed) RecordImpression();
    }

    private void RecordImpression()
    {
        if (IsDestroyed || !IsLoaded || !IsVisible || !_impressionPending) return;
        _impressionPending = false;
        Impression?.Invoke();
        if (!IsDestroyed) Paid?.Invoke(_network.NextValue());
    }
}
