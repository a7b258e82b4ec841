using System.Runtime.InteropServices;

namespace Skylark.Desktop;

internal enum DisplayState
{
    Ready,
    NoDisplay,
    WaylandWithoutX,
    Unreachable,
}

/// <summary>
/// Whether a window can open. Opening one without a reachable X display takes the whole
/// process down natively, so the host asks first and explains instead.
/// </summary>
internal static partial class DisplayCheck
{
    public const int NoDisplayExitCode = 2;

    public const string NoDisplayMessage = "No display found: Skylark needs a desktop session; use --headless to run without a window.";

    /// <summary>Looks at the environment only: no display variable at all, or Wayland without XWayland.</summary>
    public static DisplayState FromEnvironment(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return DisplayState.Ready;
        var x = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x)) return string.IsNullOrWhiteSpace(wayland) ? DisplayState.NoDisplay : DisplayState.WaylandWithoutX;
        return DisplayState.Ready;
    }

    /// <summary>How long a display that refuses connections is given before it counts as unreachable.</summary>
    internal static readonly TimeSpan ConnectPatience = TimeSpan.FromSeconds(2);

    private static readonly Lock Gate = new();
    private static IntPtr _held;

    /// <summary>
    /// The environment check, then a real connection to the X display, which stays open for the
    /// life of the process: an X server left without clients resets itself and drops connections
    /// that arrive meanwhile, so closing the probe's connection could make the window's fail.
    /// </summary>
    public static DisplayState Probe()
    {
        var state = FromEnvironment(Environment.GetEnvironmentVariable);
        if (state != DisplayState.Ready || (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())) return state;
        lock (Gate)
        {
            if (_held != IntPtr.Zero) return DisplayState.Ready;
            try
            {
                // A server that is resetting (its last other client just left) refuses for a moment.
                var waited = System.Diagnostics.Stopwatch.StartNew();
                var display = XOpenDisplay(IntPtr.Zero);
                while (display == IntPtr.Zero && waited.Elapsed < ConnectPatience)
                {
                    Thread.Sleep(100);
                    display = XOpenDisplay(IntPtr.Zero);
                }
                if (display == IntPtr.Zero) return DisplayState.Unreachable;
                _held = display;
                return DisplayState.Ready;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return DisplayState.Unreachable;
            }
        }
    }

    public static string Explain(DisplayState state) => state switch
    {
        DisplayState.NoDisplay => NoDisplayMessage,
        DisplayState.WaylandWithoutX => "No X display found: Skylark's window needs XWayland in a Wayland session (DISPLAY is not set); use --headless to run without a window.",
        DisplayState.Unreachable => $"Cannot open the display '{Environment.GetEnvironmentVariable("DISPLAY")}' (or the X11 libraries are missing); use --headless to run without a window.",
        _ => string.Empty,
    };

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
