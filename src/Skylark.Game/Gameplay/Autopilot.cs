using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Sdk.Ads;
using Skylark.Engine.Ui;
using Skylark.Game.Content.Levels;
using Skylark.Game.Flight;

namespace Skylark.Game.Gameplay;

/// <summary>
/// Flies a level the way a player would, through the on-screen controls only: it holds the engine
/// button with a finger, drags the throttle slider up, and keeps a second finger on the stick,
/// leaning it toward the next waypoint. It reads what a player sees: the aircraft, the waypoint
/// ahead, the ground and the mountains and bombs in the way.
/// </summary>
public sealed class Autopilot : Behaviour
{
    // Pointers of our own, clear of the mouse and of scripted ones; a finger each, as a player's hands.
    private const int EngineFinger = 7100;
    private const int ThrottleFinger = 7101;
    private const int StickFinger = 7102;

    /// <summary>Steepest bank it asks for, in degrees.</summary>
    public float maxBank = 45f;

    /// <summary>Degrees of bank it asks for each degree of heading still to turn.</summary>
    public float bankPerHeading = 1.6f;

    /// <summary>Climb and dive limits of the flight path it asks for, in degrees.</summary>
    public float maxClimb = 18f;
    public float maxDive = 14f;

    /// <summary>Height it keeps over the ground ahead, in units.</summary>
    public float groundClearance = 35f;

    /// <summary>Speed from which it lifts the nose on the take-off run.</summary>
    public float rotateSpeed = 55f;

    /// <summary>How often it writes where it is heading, in seconds.</summary>
    public float traceSeconds = 2f;

    private enum Phase { WaitingForStart, StartingEngine, ReleasingEngine, SettingThrottle, Flying, Done }

    private Phase _phase;
    private float _phaseTime;
    private Vector2 _enginePoint;
    private bool _stickHeld;
    private Vector2 _stickCentre;
    private float _lastSteerLog;
    private bool _covered;

    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        // A player cannot reach the controls through what covers them, so neither may it.
        if (_phase != Phase.Done && ControlsCovered(Runtime))
        {
            StandBack();
            return;
        }
        _covered = false;
        _phaseTime += Clock.FrameDelta;
        switch (_phase)
        {
            case Phase.WaitingForStart:
                if (gm.EngineBtn is { ActiveInHierarchy: true } && gm.EngineBtn.GetComponent<Button>() is { } engine && _phaseTime > 0.5f)
                {
                    _enginePoint = engine.Rect.GetScreenRect().Centre;
                    Input.PressPointerNextFrame(EngineFinger, _enginePoint, isTouch: false);
                    Log.Line("Autopilot: holding the engine button");
                    Next(Phase.StartingEngine);
                }
                break;
            case Phase.StartingEngine:
                // Held until the propeller is up to speed, and a moment longer.
                if (gm.engineStrted && _phaseTime > 0.3f || _phaseTime > 4f)
                {
                    Input.ReleasePointerNextFrame(EngineFinger, _enginePoint);
                    Next(Phase.ReleasingEngine);
                }
                break;
            case Phase.ReleasingEngine:
                if (_phaseTime > 0.2f)
                {
                    if (!gm.engineStrted) { Next(Phase.WaitingForStart); break; }
                    Next(Phase.SettingThrottle);
                }
                break;
            case Phase.SettingThrottle:
                SetThrottle(1f);
                Next(Phase.Flying);
                Log.Line("Autopilot: full throttle, taking off");
                break;
            case Phase.Flying:
                if (gm.Player is not { ActiveInHierarchy: true })
                {
                    LetGoOfStick();
                    Next(Phase.Done);
                    break;
                }
                Fly(gm);
                break;
            case Phase.Done:
                break;
        }
    }

    /// <summary>
    /// True while something over the HUD takes a player's presses: the consent form, a full-screen
    /// ad, or any panel with a focus scope of its own (pause, outcome, cutscene, ad countdown).
    /// </summary>
    internal static bool ControlsCovered(Runtime rt)
    {
        if (rt.GetSystem<AdNetwork>() is { CapturesPointer: true }) return true;
        return UiSystem.Of(rt).ActiveScope is { Shared: false };
    }

    /// <summary>Lifts every finger and waits; once uncovered it picks up where it was, after a moment.</summary>
    private void StandBack()
    {
        if (!_covered) Log.Line("Autopilot: waiting, the controls are covered");
        _covered = true;
        if (_phase == Phase.StartingEngine)
        {
            Input.ReleasePointerNextFrame(EngineFinger, _enginePoint);
            _phase = Phase.ReleasingEngine;
        }
        LetGoOfStick();
        _phaseTime = 0f;
    }

    private void Next(Phase phase)
    {
        _phase = phase;
        _phaseTime = 0f;
    }

    /// <summary>A touch on the slider where that value lies, and off again.</summary>
    private void SetThrottle(float value)
    {
        var slider = JoystickManager.instance?.throttleSlider;
        if (slider == null) return;
        var r = slider.Rect.GetScreenRect();
        // Bottom to top; kept just inside the ends so the touch lands on the slider.
        var at = new Vector2(r.X + r.Width * 0.5f, r.YMax - r.Height * Math.Clamp(value, 0.01f, 0.99f));
        Input.PressPointerNextFrame(ThrottleFinger, at, isTouch: false);
        CallLater(() => Input.ReleasePointerNextFrame(ThrottleFinger, at), 0.1f);
    }

    private void LetGoOfStick()
    {
        if (!_stickHeld) return;
        Input.ReleasePointerNextFrame(StickFinger, _stickCentre);
        _stickHeld = false;
    }

    private void Fly(GameManager gm)
    {
        var stick = JoystickManager.instance?.variableJoyStick;
        var plane = gm.Player!.GetComponent<AeroplaneController>();
        if (stick == null || plane == null || !stick.IsShown) return;
        var r = stick.Rect.GetScreenRect();
        _stickCentre = r.Centre;
        if (!_stickHeld)
        {
            Input.PressPointerNextFrame(StickFinger, _stickCentre, isTouch: false);
            _stickHeld = true;
            return;
        }

        var slider = JoystickManager.instance?.throttleSlider;
        if (slider != null && slider.Value < 0.95f && _phaseTime > 1f)
        {
            SetThrottle(1f);
            _phaseTime = 0f;
        }

        var deflection = Steer(gm, plane);
        var half = new Vector2(r.Width * 0.5f * stick.HandleRange, r.Height * 0.5f * stick.HandleRange);
        // The stick reads up as positive, the screen runs down.
        Input.MovePointerNextFrame(StickFinger, _stickCentre + new Vector2(deflection.X * half.X, -deflection.Y * half.Y));
    }

    /// <summary>Stick deflection toward the target: bank into the turn, nose toward the height wanted.</summary>
    internal Vector2 Steer(GameManager gm, AeroplaneController plane)
    {
        var t = plane.Transform;
        var p = t.Position;
        var control = plane.GetComponent<AeroplaneUserControl4Axis>();
        var maxRoll = control?.maxRollAngle ?? 80f;
        var maxPitch = control?.maxPitchAngle ?? 80f;

        // On the ground: straight down the runway, then lift the nose.
        // Not before the aircraft's own rotation speed (the take-off hint's), or the wing stalls just off the ground.
        if (plane.Altitude < 6f && plane.ForwardSpeed < MathF.Max(rotateSpeed, TakeOffHint.RotationSpeed(plane))) return Vector2.Zero;
        if (plane.Altitude < 25f) return new Vector2(0f, -10f / maxPitch);

        var target = WaypointArrow.CurrentTarget(gm);
        // No level to fly (free flight): a wide, gentle circuit of the valley, well above the ground.
        var goal = target != null
            ? Detour(gm, p, target.Transform.Position)
            : Sightseeing(p, t.Forward);

        var forward = t.Forward;
        var heading = MathF.Atan2(forward.X, forward.Z);
        var to = goal - p;
        var horizontal = new Vector2(to.X, to.Z).Length();
        var wanted = MathF.Atan2(to.X, to.Z);
        var error = Wrap(wanted - heading);
        var bank = Math.Clamp(error * bankPerHeading * 180f / MathF.PI, -maxBank, maxBank);

        // Height: the target's, but never lower than the ground ahead allows.
        var velocity = forward * MathF.Max(plane.ForwardSpeed, 40f);
        var floor = float.NegativeInfinity;
        // Only as far as the target: past it, the next leg has its own height.
        var lookAhead = MathF.Min(3f, (horizontal + 60f) / MathF.Max(plane.ForwardSpeed, 40f));
        for (var s = 0.25f; s <= lookAhead; s += 0.25f)
        {
            var ahead = p + velocity * s;
            floor = MathF.Max(floor, LevelLoader.GroundHeight(ahead.X, ahead.Z) + groundClearance);
        }
        floor = MathF.Max(floor, LevelLoader.GroundHeight(p.X, p.Z) + groundClearance);
        var height = MathF.Max(goal.Y, floor);
        // The flight path it wants: reach the height a little before the target, then hold it.
        var wantedPath = MathF.Atan2(height - p.Y, MathF.Max(horizontal - 80f, 120f)) * 180f / MathF.PI * 1.8f;
        wantedPath = Math.Clamp(wantedPath, -maxDive, maxClimb);
        var speed = plane.GetComponent<Engine.Physics.RigidBody>()?.Velocity ?? forward;
        var path = speed.LengthSquared() > 1f ? MathF.Asin(Math.Clamp(speed.Y / speed.Length(), -1f, 1f)) * 180f / MathF.PI : 0f;
        var climb = wantedPath + 0.8f * (wantedPath - path);
        // Banked, the nose sags: ask for more.
        climb += 10f * MathF.Abs(MathF.Sin(plane.RollAngle));
        climb = Math.Clamp(climb, -maxDive - 6f, maxClimb + 10f);
        // Low over the ground, turn gently.
        var clearance = p.Y - LevelLoader.GroundHeight(p.X, p.Z);
        var bankLimit = clearance < 40f ? maxBank * 0.55f : maxBank;
        bank = Math.Clamp(bank, -bankLimit, bankLimit);

        if (Clock.Time - _lastSteerLog > traceSeconds)
        {
            _lastSteerLog = Clock.Time;
            Log.Line(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Autopilot: {target?.Name ?? "sightseeing"} {horizontal:0} ahead, height {p.Y:0} for {height:0}, turn {error * 180f / MathF.PI:0}, bank {plane.RollAngle * 180f / MathF.PI:0}, speed {plane.ForwardSpeed}"));
        }
        return new Vector2(Math.Clamp(bank / maxRoll, -1f, 1f), Math.Clamp(-climb / maxPitch, -1f, 1f));
    }

    /// <summary>A point a little to the right of straight ahead, at a sightseeing height: flown at, it circles.</summary>
    private static Vector3 Sightseeing(Vector3 from, Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var turned = Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 12f * MathF.PI / 180f));
        var ahead = from + turned * 600f;
        ahead.Y = MathF.Max(180f, LevelLoader.GroundHeight(ahead.X, ahead.Z) + 150f);
        return ahead;
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    /// <summary>
    /// The point to fly at: the target, or, when a mountain or bomb stands on the straight line to it,
    /// a point beside that obstacle on the side the line already passes.
    /// </summary>
    private static Vector3 Detour(GameManager gm, Vector3 from, Vector3 target)
    {
        var level = gm.CurrentLevelContent();
        if (level == null) return target;
        var best = target;
        var nearest = float.PositiveInfinity;
        var line = target - from;
        var length = line.Length();
        if (length < 1f) return target;
        var dir = line / length;
        var children = level.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i];
            if (!o.ActiveSelf) continue;
            float radius;
            var centre = o.Transform.Position;
            if (o.Tag == LevelBuilder.ObstacleTag && o.GetComponent<Engine.Physics.ConeCollider>() is { } cone)
            {
                // The cone's width at the height flown.
                var baseY = centre.Y - cone.Height * 0.5f;
                var up = Math.Clamp((from.Y - baseY) / cone.Height, 0f, 1f);
                radius = cone.Radius * (1f - up) + 40f;
                if (up >= 1f) continue;
                centre.Y = from.Y;
            }
            else if (o.GetComponent<BoombScript>() != null && o.GetComponent<Engine.Physics.SphereCollider>() is { } sphere)
            {
                radius = sphere.Radius + 25f;
            }
            else continue;
            var along = Vector3.Dot(centre - from, dir);
            if (along < 0f || along > length) continue;
            var closest = from + dir * along;
            var offset = closest - centre;
            if (o.Tag == LevelBuilder.ObstacleTag) offset.Y = 0f;
            var miss = offset.Length();
            if (miss >= radius || along >= nearest) continue;
            nearest = along;
            var side = miss > 1e-3f ? offset / miss : Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY));
            best = centre + side * (radius + 30f);
            if (o.Tag != LevelBuilder.ObstacleTag) best.Y = target.Y;
            else best.Y = MathF.Max(target.Y, from.Y);
        }
        return best;
    }
}
