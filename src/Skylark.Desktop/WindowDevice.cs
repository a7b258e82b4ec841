using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Skylark.Engine.Core;
using Skylark.Engine.Device;

namespace Skylark.Desktop;

/// <summary>The machine as seen from a desktop window.</summary>
internal sealed class WindowDevice : IDevice
{
    private readonly Func<ProcessStartInfo, bool> _start;
    private int _memoryMb;

    /// <param name="start">Starts a process; replaced in tests so nothing really opens.</param>
    public WindowDevice(string dataFolder, int width, int height, Func<ProcessStartInfo, bool>? start = null)
    {
        DataFolder = dataFolder;
        ScreenWidth = width;
        ScreenHeight = height;
        _start = start ?? StartProcess;
    }

    public string DataFolder { get; }

    /// <summary>Kept current by the host as the window changes size.</summary>
    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public bool HasWindow => true;

    /// <summary>Where failures to open a link are written; set by the host once the runtime exists.</summary>
    public Log? Log { get; set; }

    public int SystemMemoryMb
    {
        get
        {
            if (_memoryMb == 0) _memoryMb = ReadMemoryMb();
            return _memoryMb;
        }
    }

    public bool OpenUrl(string url)
    {
        if (!Links.IsWebAddress(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Log?.Error($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        // The opener gets the address as one argument, never through a shell.
        var psi = new ProcessStartInfo(BrowserOpener()) { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            return _start(psi);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log?.Error($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    public bool SetClipboardText(string text)
    {
        Raylib_cs.Raylib.SetClipboardText(text);
        return true;
    }

    public static string BrowserOpener() =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }

    /// <summary>MemTotal from /proc/meminfo where there is one, else what the runtime knows.</summary>
    internal static int ReadMemoryMb(string meminfoPath = "/proc/meminfo")
    {
        try
        {
            if (File.Exists(meminfoPath))
            {
                foreach (var line in File.ReadLines(meminfoPath))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) && kb > 0)
                        return (int)Math.Min(int.MaxValue, kb / 1024);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Fall through to the runtime's figure.
        }
        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 4096;
    }
}
