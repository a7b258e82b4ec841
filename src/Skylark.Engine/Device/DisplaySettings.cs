using Skylark.Engine.Core;

namespace Skylark.Engine.Device;

/// <summary>
/// How the player wants the window paced and drawn. The game sets it (from its stored
/// preferences and its settings panel); a window host applies it, unless its own command line
/// fixed a value for the run; a headless run only keeps it.
/// </summary>
public sealed class DisplaySettings : IEngineSystem
{
    /// <summary>A frame limit that leaves the pace to the game (<see cref="Clock.TargetFrameRate"/>).</summary>
    public const int GamePace = -1;

    /// <summary>Frame limits from 1 up to this many frames per second.</summary>
    public const int MaxFrameLimit = 1000;

    private int _frameLimit = GamePace;
    private int _msaa = 4;

    public static DisplaySettings Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static _ => new DisplaySettings());
    }

    /// <summary>Wait for the display's refresh before showing a frame; applied at once.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Most frames per second: 0 for no limit, <see cref="GamePace"/> for the game's own; applied at once.</summary>
    public int FrameLimit
    {
        get => _frameLimit;
        set
        {
            if (value < GamePace || value > MaxFrameLimit)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"A frame limit is {GamePace}, 0 or up to {MaxFrameLimit}.");
            _frameLimit = value;
        }
    }

    /// <summary>Samples per pixel, 0 or 4. The window takes it when it opens, so a change shows at the next start.</summary>
    public int Msaa
    {
        get => _msaa;
        set
        {
            if (value is not (0 or 4)) throw new ArgumentOutOfRangeException(nameof(value), value, "Samples per pixel are 0 or 4.");
            _msaa = value;
        }
    }
}
