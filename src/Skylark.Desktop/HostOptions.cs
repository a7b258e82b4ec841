namespace Skylark.Desktop;

/// <summary>How a scripted run answers a full-screen ad.</summary>
internal enum AdViewerChoice
{
    Watch,
    CloseEarly,
    Ignore,
}

/// <summary>How a scripted run answers the consent form.</summary>
internal enum ConsentChoice
{
    Accept,
    Decline,
    Ignore,
}

/// <summary>Everything the command line decided for this run.</summary>
internal sealed record HostOptions
{
    public const int DefaultWindowWidth = 1280;
    public const int DefaultWindowHeight = 720;
    public const int DefaultFps = 60;

    public bool Headless { get; init; }

    /// <summary>Overrides the usual data folder; resolved by the launcher.</summary>
    public string? DataDir { get; init; }

    /// <summary>Stop after this many seconds of unscaled simulated time; null runs until the game quits.</summary>
    public float? Seconds { get; init; }

    public string? ScriptPath { get; init; }
    public string? ReportPath { get; init; }

    /// <summary>Frame rate of the virtual clock of a headless run.</summary>
    public int Fps { get; init; } = DefaultFps;

    /// <summary>Window (or virtual screen) size for this run; null takes the default of the mode.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Fullscreen { get; init; }

    /// <summary>Settings for the simulated ad network, as given with --ads.</summary>
    public IReadOnlyDictionary<string, string> Ads { get; init; } = new Dictionary<string, string>();

    /// <summary>Null when nobody scripted it: a person answers in the window.</summary>
    public AdViewerChoice? AdViewer { get; init; }
    public ConsentChoice? Consent { get; init; }
    public bool AdsDebug { get; init; }

    public string? FontPath { get; init; }

    /// <summary>What to fly straight from the boot scene instead of the menu (--level).</summary>
    public Skylark.Game.Core.LaunchRequest Launch { get; init; } = new();

    /// <summary>Logs allocations per frame in a window run.</summary>
    public bool FrameStats { get; init; }

    // The three display options: null leaves each to the player's choice in the settings
    // (vertical sync on, the game's own pace and 4x until changed there).

    /// <summary>Wait for the display's refresh before showing a frame.</summary>
    public bool? VSync { get; init; }

    /// <summary>Frames per second the window may draw; 0 for no limit.</summary>
    public int? FpsLimit { get; init; }

    /// <summary>Samples per pixel: 0 or 4.</summary>
    public int? Msaa { get; init; }

    /// <summary>Where a window run writes each frame's times and load, for the bench harness.</summary>
    public string? FrameLogPath { get; init; }
}
