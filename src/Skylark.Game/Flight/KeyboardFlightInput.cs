using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Ui;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Flight;

/// <summary>
/// Drives the on-screen stick and throttle slider from the keyboard and a gamepad, so the
/// control components keep reading the widgets. Keys ease the stick in and out rather than
/// snapping it, which keeps the commanded bank and pitch gentle. Holding a bank through a turn
/// is the flight model's own work, the same for every kind of input.
/// The flight keys win over the HUD's shared focus; while a panel, dialog or the ad layer holds
/// the keys instead (pause, outcome, loading, consent), the controls rest as if nothing were held.
/// </summary>
public sealed class KeyboardFlightInput : Behaviour
{
    /// <summary>The gameplay scene's settings.</summary>
    public static KeyboardFlightInput GameplaySettings() => new()
    {
        keyRollDeflection = 1f,
        keyPitchDeflection = 0.6f,
        deflectionRate = 1.5f,
        returnRate = 3f,
        throttleRate = 0.5f,
    };

    /// <summary>Stick deflection a held roll key works toward (1 commands the full bank).</summary>
    public float keyRollDeflection = 0.5f;

    /// <summary>Stick deflection a held pitch key works toward.</summary>
    public float keyPitchDeflection = 0.4f;

    /// <summary>How fast a held key moves the stick, in deflection per second.</summary>
    public float deflectionRate = 1.5f;

    /// <summary>How fast the stick recentres when the keys are let go, in deflection per second.</summary>
    public float returnRate = 3f;

    /// <summary>Throttle change while a throttle key or trigger is held, in slider ranges per second.</summary>
    public float throttleRate = 0.5f;

    private Vector2 _keyDeflection;
    private bool _engineKeyHeld;

    protected override void OnFrame()
    {
        var joysticks = JoystickManager.instance;
        var dt = Clock.FrameDelta;
        var input = Input;
        var free = !UiSystem.Of(Runtime).KeysTaken;

        var target = free
            ? new Vector2(
                KeyAxis(input, Key.Left, Key.A, Key.Right, Key.D) * keyRollDeflection,
                KeyAxis(input, Key.Down, Key.S, Key.Up, Key.W) * keyPitchDeflection)
            : Vector2.Zero;
        _keyDeflection = StepToward(_keyDeflection, target, dt);

        var stick = joysticks?.variableJoyStick;
        if (stick != null)
        {
            var pad = free ? input.LeftStick : Vector2.Zero;
            stick.External = pad != Vector2.Zero ? pad : _keyDeflection;
        }

        var slider = joysticks?.throttleSlider;
        if (slider != null)
        {
            var push = 0f;
            if (input.IsDown(Key.LeftShift)) push += 1f;
            if (input.IsDown(Key.LeftControl)) push -= 1f;
            push += input.RightTrigger - input.LeftTrigger;
            push = Math.Clamp(push, -1f, 1f);
            if (push != 0f && free) slider.Value += push * throttleRate * (slider.MaxValue - slider.MinValue) * dt;
        }

        EngineKey(input, free);
    }

    /// <summary>Space or E holds the engine-start button while it is on screen.</summary>
    private void EngineKey(InputState input, bool free)
    {
        var held = free && (input.IsDown(Key.Space) || input.IsDown(Key.E) || input.IsDown(GamepadButton.North));
        var gm = GameManager.instance;
        if (gm == null) return;
        if (held && !_engineKeyHeld)
        {
            if (gm.EngineBtn == null || !gm.EngineBtn.ActiveInHierarchy) return;
            _engineKeyHeld = true;
            gm.OnEngineStartPointerDown();
        }
        else if (!held && _engineKeyHeld)
        {
            _engineKeyHeld = false;
            gm.OnEngineStartPointerUp();
        }
    }

    private Vector2 StepToward(Vector2 current, Vector2 target, float dt) =>
        new(StepToward(current.X, target.X, dt), StepToward(current.Y, target.Y, dt));

    private float StepToward(float current, float target, float dt)
    {
        // Recentring (or reversing) is quicker than leaning in, so a released key never fights the next one.
        var rate = target == 0f || MathF.Sign(target) != MathF.Sign(current) && current != 0f ? returnRate : deflectionRate;
        var step = rate * dt;
        return MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;
    }

    private static float KeyAxis(InputState input, Key neg1, Key neg2, Key pos1, Key pos2)
    {
        var v = 0f;
        if (input.IsDown(neg1) || input.IsDown(neg2)) v -= 1f;
        if (input.IsDown(pos1) || input.IsDown(pos2)) v += 1f;
        return v;
    }
}
