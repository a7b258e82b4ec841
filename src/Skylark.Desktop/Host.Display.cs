using Raylib_cs;
using Skylark.Engine.Device;

namespace Skylark.Desktop;

/// <summary>
/// Vertical sync, the frame limit and anti-aliasing: what the player chose in the game
/// (<see cref="DisplaySettings"/>), unless the command line fixed it for this run.
/// </summary>
internal sealed partial class GameHost
{
    private bool _vsync;
    private int _msaa;
    private int _appliedTargetFps = int.MinValue;

    /// <summary>The frame cap raylib was last given (0: none).</summary>
    internal int AppliedFrameRate => _appliedTargetFps;

    /// <summary>Whether the window waits for the display's refresh.</summary>
    internal bool VSyncOn => _vsync;

    /// <summary>Samples per pixel the window opened with.</summary>
    internal int Msaa => _msaa;

    private DisplaySettings? _display;

    // Looked up once: the runtime's system lookup scans every system, and this is read each frame.
    private DisplaySettings Display => _display ??= DisplaySettings.Of(_rt);

    /// <summary>Before the window opens: its samples per pixel are fixed from then on.</summary>
    private void ChooseDisplay()
    {
        _vsync = _options.VSync ?? Display.VSync;
        _msaa = _options.Msaa ?? Display.Msaa;
        var fixedHere = new List<string>(3);
        if (_options.VSync != null) fixedHere.Add("--vsync");
        if (_options.FpsLimit != null) fixedHere.Add("--fps-limit");
        if (_options.Msaa != null) fixedHere.Add("--msaa");
        if (fixedHere.Count > 0)
            _rt.Log.Line($"Display: {string.Join(", ", fixedHere)} given for this run; the settings' own choices are kept for a run without them.");
    }

    /// <summary>Every frame, so a choice made in the settings shows at once.</summary>
    private void ApplyDisplay()
    {
        var display = Display;
        var target = TargetFrameRate(_options.FpsLimit, display.FrameLimit, _rt.Clock.TargetFrameRate);
        if (target != _appliedTargetFps)
        {
            _appliedTargetFps = target;
            Raylib.SetTargetFPS(target);
        }
        var vsync = _options.VSync ?? display.VSync;
        if (vsync == _vsync) return;
        _vsync = vsync;
        if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>
    /// The frame cap: --fps-limit, else the player's limit, else the game's own rate (60 when it
    /// has none); 0 means no limit, as raylib reads it.
    /// </summary>
    internal static int TargetFrameRate(int? commandLine, int player, int gameRate) =>
        commandLine ?? (player != DisplaySettings.GamePace ? player : gameRate > 0 ? gameRate : 60);
}
