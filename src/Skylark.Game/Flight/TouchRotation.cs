using System.Globalization;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Ui;

namespace Skylark.Game.Flight;

/// <summary>The garage's turntable camera: turns by itself, or with a finger dragged inside the touch area.</summary>
public sealed class TouchRotation : Behaviour
{
    internal static Random Dice = new();

    public SceneObject? cameraRotation;
    public float autoRotationalSpeed;
    public float touchRotationalSpeed;

    /// <summary>Screen rectangle in pixels, origin bottom left.</summary>
    public Rect touchArea = new(100f, 100f, 200f, 200f);

    public bool isRotating;
    public bool isTouchWorking;

    public void TouchWorking(bool isWork) => isTouchWorking = isWork;

    /// <summary>A mouse holds the stand: it stops turning by itself until let go.</summary>
    public bool Held;

    /// <summary>Keys or a stick turn the stand this frame: it does not also turn by itself.</summary>
    public bool Steered;

    /// <summary>Turns the stand by hand (mouse, keys, gamepad) by the given degrees.</summary>
    public void TurnBy(float degrees)
    {
        if (isRotating && cameraRotation != null) cameraRotation.Transform.RotateLocal(Vector3.UnitY, degrees);
    }

    protected override void OnFirstActivate()
    {
        var ui = UiSystem.Of(Runtime);
        // Leaves out the bottom 310 and the top 260 pixels, where the garage's buttons sit.
        touchArea = new Rect(0f, 310f, ui.ScreenWidth, ui.ScreenHeight - 570f);
    }

    protected override void OnActivate()
    {
        if (cameraRotation == null) return;
        var r = Dice.Next(0, 10);
        cameraRotation.Transform.Rotation = Transform.FromEuler(new Vector3(0f, r < 6 ? 40f : -55f, 0f));
    }

    protected override void OnFrame()
    {
        if (!isRotating || cameraRotation == null) return;
        var touches = Input.Touches;
        if (touches.Count > 0 && touches[0].Phase == PointerPhase.Moved && isTouchWorking)
        {
            var touch = touches[0];
            var screenHeight = UiSystem.Of(Runtime).ScreenHeight;
            // Touch positions come top-left based; the area is bottom-left based.
            var position = new Vector2(touch.Position.X, screenHeight - touch.Position.Y);
            if (touchArea.Contains(position))
            {
                Log.Line("Touch inside " + FormattableString.Invariant($"({position.X:F1}, {position.Y:F1})"));
                cameraRotation.Transform.RotateLocal(Vector3.UnitY, touch.Delta.X * touchRotationalSpeed);
                return;
            }
        }
        if (Held || Steered) return;
        cameraRotation.Transform.RotateLocal(Vector3.UnitY, autoRotationalSpeed * Clock.FrameDelta);
    }
}
