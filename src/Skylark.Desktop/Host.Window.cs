/*
 * Opens the raylib window with the chosen flags, switches borderless fullscreen and passes focus
 * changes to listeners. WatchFocus compares raylib's current state with the last one it saw, so it
 * has to be called repeatedly while the window is open.
 */
using Raylib_cs;

namespace Skylark.Desktop;

internal sealed partial class GameHost
{
    public const string WindowTitle = "Skylark";

    private bool _focused = true;

    private static void OpenWindow(int width, int height, bool fullscreen, bool vsync, int msaa)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Has to come before InitWindow, because multisampling is settled when the window is
        // created.
        Raylib.SetConfigFlags(WindowFlags(vsync, msaa));
        Raylib.InitWindow(width, height, WindowTitle);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened: this machine's graphics driver may lack OpenGL 3.3. Use --headless to run without a window.");
        // raylib keeps the flags of an earlier window of the process: an earlier vsync would stay on.
        if (!vsync) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetWindowMinSize(320, 200);
        // Escape belongs to the game; only the window's close button ends it.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    internal static ConfigFlags WindowFlags(bool vsync, int msaa)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        // A positive count of 1 or 4 gives the same 4x hint; 0 asks for no multisampling.
        if (msaa > 0) flags |= ConfigFlags.Msaa4xHint;
        return flags;
    }

    private static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    private void WatchFocus()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused == _focused) return;
        // Stored before the listeners run, so a listener that throws is logged once per change,
        // not at each later call.
        _focused = focused;
        try { FocusChanged?.Invoke(focused); }
        catch (Exception e) { _rt.Log.Error($"A focus listener failed: {e.GetType().Name}: {e.Message}"); }
    }
}
