using System.Text.Json;

namespace Skylark.Engine.Sdk.Ads;

public enum ConsentStatus
{
    Unknown,
    Required,
    NotRequired,
    Obtained,
}

/// <summary>What the player answered on the consent form.</summary>
public enum ConsentChoice
{
    None,
    Accepted,
    Declined,
}

/// <summary>Why the consent information or form failed.</summary>
public sealed class ConsentError
{
    public ConsentError(string message) => Message = message;

    public string Message { get; }

    public override string ToString() => Message;
}

public sealed record ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }
}

/// <summary>The consent form as the host draws it: a panel with a message and two buttons.</summary>
public sealed class ConsentForm
{
    public const string Title = "Your privacy";
    public const string Message =
        "This game shows test ads from a simulated ad network. Accept to allow personalised ads, " +
        "or decline to see only non-personalised ones. Your choice is kept for later runs.";
    public const string AcceptText = "Accept";
    public const string DeclineText = "Decline";

    private bool _visible;

    public bool IsVisible
    {
        get => _visible;
        internal set
        {
            // Every showing starts on "Accept".
            if (value && !_visible) AcceptFocused = true;
            _visible = value;
        }
    }

    /// <summary>Which button has the keyboard focus: "Accept", or else "Decline".</summary>
    public bool AcceptFocused { get; internal set; } = true;

    public static PixelRect PanelRect(int screenWidth, int screenHeight)
    {
        var w = MathF.Min(screenWidth * 0.9f, screenHeight * 1.2f);
        var h = MathF.Min(screenHeight * 0.6f, w * 0.6f);
        return new PixelRect((screenWidth - w) / 2f, (screenHeight - h) / 2f, w, h);
    }

    public static PixelRect AcceptRect(int screenWidth, int screenHeight) => Button(screenWidth, screenHeight, right: true);

    public static PixelRect DeclineRect(int screenWidth, int screenHeight) => Button(screenWidth, screenHeight, right: false);

    private static PixelRect Button(int screenWidth, int screenHeight, bool right)
    {
        var p = PanelRect(screenWidth, screenHeight);
        var margin = p.Width * 0.05f;
        var w = (p.Width - margin * 3f) / 2f;
        var h = p.Height * 0.2f;
        var x = right ? p.X + margin * 2f + w : p.X + margin;
        return new PixelRect(x, p.Bottom - margin - h, w, h);
    }
}

/// <summary>
/// The consent module: a status kept in its own file in the data folder, an information
/// update, and a form shown only while consent is required.
/// </summary>
public sealed class ConsentModule
{
    private readonly AdNetwork _network;
    private Action<ConsentError?>? _formCompletion;
    private bool _updatedThisRun;

    internal ConsentModule(AdNetwork network, string filePath)
    {
        _network = network;
        FilePath = filePath;
        LoadStored();
    }

    /// <summary>Where the status is kept: ads/consent.json in the data folder.</summary>
    public string FilePath { get; }

    public ConsentStatus Status { get; private set; }

    public ConsentChoice Choice { get; private set; }

    /// <summary>Obtained and not required both let ads be requested.</summary>
    public bool CanRequestAds => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    /// <summary>A form is there to show: consent is required and the information is up to date.</summary>
    public bool IsFormAvailable => _updatedThisRun && Status == ConsentStatus.Required;

    public ConsentRequestParameters? LastRequestParameters { get; private set; }

    public ConsentForm Form { get; } = new();

    /// <summary>Brings the consent information up to date; the completion gets an error or none.</summary>
    public void RequestInfoUpdate(ConsentRequestParameters parameters, Action<ConsentError?>? completion)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        LastRequestParameters = parameters;
        var fails = _network.Roll(_network.Settings.ConsentFailRate);
        _network.Post(() =>
        {
            if (fails)
            {
                completion?.Invoke(new ConsentError("Consent information could not be updated: the simulated network failed."));
                return;
            }
            _updatedThisRun = true;
            if (Status == ConsentStatus.Unknown) Status = ConsentStatus.Required;
            completion?.Invoke(null);
        }, _network.Settings.InitLatency, "Consent information update");
    }

    /// <summary>
    /// Shows the form when consent is required and completes once it is answered; otherwise
    /// completes at once (on a later frame) without showing anything.
    /// </summary>
    public void LoadAndShowFormIfRequired(Action<ConsentError?>? completion)
    {
        if (Status != ConsentStatus.Required)
        {
            _network.Post(() => completion?.Invoke(null), 0f, "Consent form");
            return;
        }
        if (!_updatedThisRun)
        {
            _network.Post(() => completion?.Invoke(new ConsentError("The consent information must be updated before the form is shown.")), 0f, "Consent form");
            return;
        }
        if (Form.IsVisible)
        {
            _network.Post(() => completion?.Invoke(new ConsentError("The consent form is already on screen.")), 0f, "Consent form");
            return;
        }
        Form.IsVisible = true;
        _formCompletion = completion;
        _network.ConsentFormShown();
    }

    /// <summary>The player's answer on the form; both answers record that consent was asked.</summary>
    public void Answer(bool accept)
    {
        if (!Form.IsVisible) return;
        Form.IsVisible = false;
        Status = ConsentStatus.Obtained;
        Choice = accept ? ConsentChoice.Accepted : ConsentChoice.Declined;
        _network.Log.Line(accept ? "Consent form answered: accepted" : "Consent form answered: declined");
        Store();
        var completion = _formCompletion;
        _formCompletion = null;
        _network.Post(() => completion?.Invoke(null), 0f, "Consent form");
    }

    /// <summary>Forgets the stored answer, so the next run asks again.</summary>
    public void Reset()
    {
        Status = ConsentStatus.Required;
        Choice = ConsentChoice.None;
        _updatedThisRun = false;
        try { File.Delete(FilePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _network.Log.Error($"Could not delete the consent file '{FilePath}': {ex.Message}");
        }
    }

    internal void ApplyStartSetting(ConsentStatus status)
    {
        Status = status;
        if (status != ConsentStatus.Obtained) Choice = ConsentChoice.None;
    }

    internal bool HandlePointerDown(float x, float y, int w, int h)
    {
        if (!Form.IsVisible) return false;
        if (ConsentForm.AcceptRect(w, h).Contains(x, y)) Answer(true);
        else if (ConsentForm.DeclineRect(w, h).Contains(x, y)) Answer(false);
        return true;
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
    };

    private sealed class StoredConsent
    {
        public string Status { get; set; } = "required";
        public string Choice { get; set; } = "none";
    }

    private void LoadStored()
    {
        Status = ConsentStatus.Required;
        Choice = ConsentChoice.None;
        if (!File.Exists(FilePath)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<StoredConsent>(File.ReadAllText(FilePath), JsonOptions)
                         ?? throw new JsonException("empty document");
            Status = stored.Status switch
            {
                "obtained" => ConsentStatus.Obtained,
                "not-required" => ConsentStatus.NotRequired,
                "required" => ConsentStatus.Required,
                _ => throw new JsonException($"unknown status '{stored.Status}'"),
            };
            Choice = stored.Choice switch
            {
                "accepted" => ConsentChoice.Accepted,
                "declined" => ConsentChoice.Declined,
                _ => ConsentChoice.None,
            };
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Keep the unreadable file to look at later, and ask again.
            Status = ConsentStatus.Required;
            Choice = ConsentChoice.None;
            var aside = FilePath + ".bad";
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException) { aside = "(could not move it)"; }
            _network.Log.Error($"The consent file '{FilePath}' could not be read ({ex.Message}); it was moved to {aside} and consent will be asked again.");
        }
    }

    private void Store()
    {
        var stored = new StoredConsent
        {
            Status = Status switch { ConsentStatus.Obtained => "obtained", ConsentStatus.NotRequired => "not-required", _ => "required" },
            Choice = Choice switch { ConsentChoice.Accepted => "accepted", ConsentChoice.Declined => "declined", _ => "none" },
        };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // Write aside, then replace, so a crash never leaves half a file.
            var temp = FilePath + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(stored, JsonOptions));
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _network.Log.Error($"Could not store consent in '{FilePath}': {ex.Message}");
        }
    }
}
