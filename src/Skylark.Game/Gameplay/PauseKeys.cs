using Skylark.Engine.Core;
using Skylark.Engine.Input;

namespace Skylark.Game.Gameplay;

/// <summary>
/// Escape or P (gamepad Start) pauses a flight and resumes it again. While the pause panel is up,
/// its focus scope may already have resumed on Escape earlier in the frame; that key press is spent.
/// </summary>
public sealed class PauseKeys : Behaviour
{
    public Action? pause;
    public Action? resume;

    private bool _pausedAtFrameEnd;

    protected override void OnFrame()
    {
        if (!Input.WasPressed(Key.Escape) && !Input.WasPressed(Key.P) && !StartPressed()) return;
        var gm = GameManager.instance;
        if (gm == null) return;
        if (gm.Pause_panel is { ActiveSelf: true }) resume?.Invoke();
        else if (!_pausedAtFrameEnd && CanPause(gm)) pause?.Invoke();
    }

    protected override void OnAfterFrame() => _pausedAtFrameEnd = GameManager.instance?.Pause_panel is { ActiveSelf: true };

    private bool _startWasDown;

    private bool StartPressed()
    {
        var down = Input.IsDown(GamepadButton.Start);
        var pressed = down && !_startWasDown;
        _startWasDown = down;
        return pressed;
    }

    /// <summary>Only in flight: not before the engine start, not once the level is won or lost.</summary>
    public static bool CanPause(GameManager gm)
    {
        if (gm.Player is not { ActiveInHierarchy: true } || gm.canvasPlane is not { ActiveInHierarchy: true }) return false;
        foreach (var panel in gm.Panels)
            if (panel != null && panel.ActiveSelf) return false;
        return true;
    }
}

/// <summary>Tells the scene each time its panel is shown.</summary>
public sealed class WhenShown : Behaviour
{
    public Engine.Ui.UiEvent OnShown { get; } = new();

    protected override void OnActivate() => OnShown.Invoke();
}
