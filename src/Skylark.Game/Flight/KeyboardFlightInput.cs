using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Ui;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Flight;

/// <summary>
/// Drives the on-screen stick and throttle slider from the keyboard and a gamepad, so the
/// control components keep reading the widgets. Keys ease the stick in and out rather than
/// snapping it, which keeps the commanded bank and pitch gentle. While a roll key is held in
/// flight they also trim the stick slowly, so the bank settles where the key asks and the nose
/// stays on the horizon through the turn instead of sagging below it.
/// The flight keys win over the HUD's shared focus; while a panel, dialog or the ad layer holds
/// the keys instead (pause, outcome, loading, consent), the controls rest as if nothing were held.
/// </summary>
public sealed class KeyboardFlightInput : Behaviour
{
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

    /// <summary>How fast the trim builds, in deflection per second for each radian of bank or pitch off target.</summary>
    public float trimRate = 1.5f;

    /// <summary>The most trim either axis may add.</summary>
    public float maxTrim = 0.3f;

    /// <summary>Back pressure added in a turn for each unit of bank (its sine), in stick deflection.</summary>
    public float turnPitchTrim = 0.4f;

    /// <summary>How fast the trim drains once it is not needed, in deflection per second.</summary>
    public float trimDrain = 0.5f;

    /// <summary>Below this forward speed the aircraft is rolling on the ground and gets no trim.</summary>
    public float trimMinSpeed = 30f;

    private Vector2 _keyDeflection;
    private Vector2 _trim;
    private float _pitchHold;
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
            if (pad != Vector2.Zero)
            {
                _trim = Vector2.Zero;
                _pitchHold = 0f;
                stick.External = pad;
            }
            else
            {
                Trim(target, dt);
                stick.External = Vector2.Clamp(_keyDeflection + _trim, -Vector2.One, Vector2.One);
            }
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

    /// <summary>
    /// The stick commands a bank and a pitch, but the flight model only closes part of the gap while
    /// it turns, so a held bank falls short and the nose sags. Integrating what is left of each gap
    /// takes it out; with the keys let go the trim drains away again.
    /// </summary>
    private void Trim(Vector2 target, float dt)
    {
        var flight = Flown();
        var flying = flight != null && flight.ForwardSpeed >= trimMinSpeed;
        var rolling = flying && target.X != 0f;
        if (rolling)
        {
            var control = flight!.GetComponent<AeroplaneUserControl4Axis>();
            var maxRoll = (control?.maxRollAngle ?? 80f) * FlightMath.Deg2Rad;
            // Only near the asked bank: while rolling in, the gap is the roll itself, not a shortfall.
            var gap = target.X * maxRoll - flight.RollAngle;
            if (MathF.Abs(gap) < 0.2f) _trim.X = Math.Clamp(_trim.X + trimRate * gap * dt, -maxTrim, maxTrim);
        }
        else
        {
            _trim.X = StepTowardZero(_trim.X, trimDrain * dt);
        }

        // The nose is held up through the roll-out too, until the wings are nearly level; a pitch
        // key is the player's own pitch and takes over.
        if (flying && target.Y == 0f && (rolling || MathF.Abs(flight!.RollAngle) > 0.1f))
        {
            // Most of the sag is known ahead from the bank; the integral takes the rest.
            _pitchHold = Math.Clamp(_pitchHold - trimRate * flight!.PitchAngle * dt, -maxTrim, maxTrim);
            _trim.Y = Math.Clamp(_pitchHold - turnPitchTrim * MathF.Abs(MathF.Sin(flight.RollAngle)), -maxTrim, maxTrim);
        }
        else
        {
            _pitchHold = StepTowardZero(_pitchHold, trimDrain * dt);
            _trim.Y = StepTowardZero(_trim.Y, trimDrain * dt);
        }
    }

    private static AeroplaneController? Flown() =>
        GameManager.instance?.Player?.GetComponent<AeroplaneController>() ?? AeroplaneController._instances;

    private static Vector2 StepTowardZero(Vector2 v, float step) => new(StepTowardZero(v.X, step), StepTowardZero(v.Y, step));

    private static float StepTowardZero(float v, float step) => MathF.Abs(v) <= step ? 0f : v - MathF.Sign(v) * step;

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
