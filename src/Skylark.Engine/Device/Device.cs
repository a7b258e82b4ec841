namespace Skylark.Engine.Device;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IDevice
{
    /// <summary>Folder for preferences, logs, analytics files and screenshots.</summary>
    string DataFolder { get; }

    /// <summary>Drawable size in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Installed memory in MiB.</summary>
    int SystemMemoryMb { get; }

    /// <summary>True when a real window shows the game.</summary>
    bool HasWindow { get; }

    /// <summary>Opens an http or https address in the system browser; anything else is refused.</summary>
    bool OpenUrl(string url);

    /// <summary>Puts text on the system clipboard; false where there is none.</summary>
    bool SetClipboardText(string text) => false;
}

/// <summary>A device without a window: a fixed-size virtual screen; links are only logged.</summary>
public sealed class HeadlessDevice : IDevice
{
    public HeadlessDevice(string? dataFolder = null, int width = 1920, int height = 1080)
    {
        DataFolder = dataFolder ?? ProcessFolder.Value;
        ScreenWidth = width;
        ScreenHeight = height;
    }

    // Devices made without a folder (tests, tools) share one of this process's own, removed at exit:
    // one shared by every process let a consent answer or analytics file of another run leak in.
    private static readonly Lazy<string> ProcessFolder = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), $"skylark-headless-{Environment.ProcessId}-{Guid.NewGuid():N}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        return folder;
    });

    public string DataFolder { get; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int SystemMemoryMb { get; set; } = 8192;
    public bool HasWindow => false;

    /// <summary>Addresses asked for, newest last.</summary>
    public List<string> OpenedUrls { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!Links.IsWebAddress(url)) return false;
        OpenedUrls.Add(url);
        return true;
    }

    /// <summary>What was last copied; a headless run keeps its own clipboard.</summary>
    public string? ClipboardText { get; private set; }

    public bool SetClipboardText(string text)
    {
        ClipboardText = text;
        return true;
    }
}

public static class Links
{
    /// <summary>Only absolute http and https addresses may leave the game.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

public static class DataFolders
{
    /// <summary>$XDG_DATA_HOME/skylark, else ~/.local/share/skylark, unless a folder is given.</summary>
    public static string Resolve(string? overrideFolder)
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder)) return Path.GetFullPath(overrideFolder);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "skylark");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "skylark");
    }
}
