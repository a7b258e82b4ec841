using Skylark.Engine.Core;
using Skylark.Engine.Input;

namespace Skylark.Game.Ui;

/// <summary>Shows or hides the frame-rate display: lift one finger of a four-finger touch, or press F3.</summary>
public sealed class FrameRateHandler : Behaviour
{
    public SceneObject? FPS;

    protected override void OnCreate() => Owner.KeepAcrossLoads();

    protected override void OnFrame()
    {
        var touches = Input.Touches;
        if (touches.Count >= 1) Log.Line("touched");
        if (touches.Count == 4)
        {
            Log.Line("3 Finger touched");
            for (var i = 0; i < touches.Count; i++)
                if (touches[i].Phase == PointerPhase.Ended) Toggle();
        }
        // A desktop has no fingers; the key does the same.
        if (Input.WasPressed(Key.F3)) Toggle();
    }

    private void Toggle()
    {
        if (FPS == null) return;
        FPS.SetActive(!FPS.ActiveInHierarchy);
    }
}
