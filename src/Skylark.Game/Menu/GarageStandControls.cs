using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Ui;
using Skylark.Game.Flight;

namespace Skylark.Game.Menu;

/// <summary>
/// The garage's empty floor as a drag surface: a mouse dragged across it turns the stand. It lies
/// behind every garage widget, so it only gets presses that miss them. Fingers keep to the
/// turntable's own touch handling, so a finger does not turn it twice.
/// </summary>
public sealed class StandDragArea : Widget, IPointerTarget
{
    public TouchRotation? turntable;

    void IPointerTarget.PointerDown(Pointer pointer)
    {
        if (!pointer.IsTouch && turntable != null) turntable.Held = true;
    }

    void IPointerTarget.PointerDrag(Pointer pointer)
    {
        if (pointer.IsTouch || turntable == null) return;
        turntable.TurnBy(pointer.Delta.X * turntable.touchRotationalSpeed);
    }

    void IPointerTarget.PointerUp(Pointer pointer, bool over)
    {
        if (turntable != null) turntable.Held = false;
    }
}

/// <summary>
/// Keys that turn the stand while the garage is open: Q and E, the gamepad's shoulders or its right
/// stick. None of them moves the focus, so the arrows still walk the garage's buttons.
/// </summary>
public sealed class StandKeys : Behaviour
{
    public TouchRotation? turntable;

    /// <summary>Degrees per second at a full press.</summary>
    public float degreesPerSecond = 90f;

    protected override void OnFrame()
    {
        if (turntable == null) return;
        var input = Input;
        var turn = 0f;
        if (input.IsDown(Key.Q) || input.IsDown(GamepadButton.LeftShoulder)) turn -= 1f;
        if (input.IsDown(Key.E) || input.IsDown(GamepadButton.RightShoulder)) turn += 1f;
        var stick = input.RightStick.X;
        if (MathF.Abs(stick) > 0.2f) turn += stick;
        turn = Math.Clamp(turn, -1f, 1f);
        turntable.Steered = turn != 0f;
        if (turn != 0f) turntable.TurnBy(turn * degreesPerSecond * Clock.RealFrameDelta);
    }

    protected override void OnDeactivate()
    {
        if (turntable != null) turntable.Steered = false;
    }
}
