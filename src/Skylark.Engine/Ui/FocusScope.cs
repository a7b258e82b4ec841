using Skylark.Engine.Core;

namespace Skylark.Engine.Ui;

/// <summary>
/// Marks the root of a panel or dialog for keyboard and gamepad navigation. The front-most active
/// scope takes the keys: the focus moves among the interactive widgets below it (not those below a
/// nested scope, which are the nested scope's own). A scope with nothing to focus still takes the
/// keys, so a loading screen or a locked list keeps them from the panel behind it.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Takes the focus when the scope opens or comes to the front; unset, the first widget in reading order does.</summary>
    public Widget? Main;

    /// <summary>Escape or the gamepad's east button: close the dialog or go back one panel.</summary>
    public Action? Back;

    /// <summary>
    /// A scope that shares the keys with the game, as a flight HUD does: it never takes them from the
    /// game and starts with nothing focused. Only Tab and Shift+Tab, the D-pad, Enter and the
    /// gamepad's west button (its south button is the game's), Escape and east reach it. All active
    /// shared scopes navigate together, and any other scope in front of the game takes over.
    /// </summary>
    public bool Shared;

    /// <summary>Counts activations, so a scope closed and opened again gives its main widget the focus again.</summary>
    internal int Openings;

    protected internal override void ActiveChanged(bool active)
    {
        if (active) Openings++;
    }
}

/// <summary>What a focus key asks for, already read from keys, D-pad and stick.</summary>
public enum FocusMove
{
    Next,
    Previous,
    Up,
    Down,
    Left,
    Right,
    Press,
    Back,
}

/// <summary>
/// Something drawn over every canvas that takes the focus keys while it is up (the ad layer's
/// consent form and full-screen card). Overlays get the keys before any scope, also while the game
/// is paused behind them.
/// </summary>
public interface IFocusOverlay
{
    bool HoldsKeys { get; }

    void Navigate(FocusMove move);
}
