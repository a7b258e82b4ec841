/*
 * Builds a runtime holding one flyable aircraft and clears the game's static instances before and
 * after, so that no test sees objects left by another. The constructor assembles the aircraft
 * while it is inactive, lets the caller add to it through a callback, then activates it and runs
 * one zero-length frame. Tests then set attitude and speed with Fly, steer with Move and advance
 * time with Frames. Classes using it join the non-parallel collection declared here, because the
 * instances are shared by the whole process.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Ui;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Tests.Flight;

/// <summary>The game's singletons are static, so tests that publish them run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameSingletons
{
    public const string Name = "Game singletons";
}

/// <summary>A runtime with one aircraft: rigid body, box collider, flight model and its six HUD labels.</summary>
internal sealed class FlightFixture : IDisposable
{
    public const float Step = 0.02f;

    public readonly Runtime Rt;
    public readonly SceneObject Aircraft;
    public readonly RigidBody Body;
    public readonly AeroplaneController Plane;
    public readonly Label Speed, SpeedDash, Ground, Fuel, Altitude, AltitudeDash;

    public FlightFixture(Vector3? position = null, bool gravity = false, Action<SceneObject>? beforeActivation = null)
    {
        ResetSingletons();
        Rt = new Runtime();
        Aircraft = new SceneObject("Aircraft") { Tag = "Player" };
        // Stays inactive until the body, labels and caller's additions are in place, so activation
        // finds a finished aircraft.
        Aircraft.SetActive(false);
        Aircraft.Transform.Position = position ?? new Vector3(0f, 100f, 0f);
        Aircraft.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 3f);
        Body = Aircraft.AddComponent<RigidBody>();
        Body.UseGravity = gravity;
        Body.Drag = 0.1f;
        Body.AngularDrag = 0.05f;
        Plane = Aircraft.AddComponent<AeroplaneController>();
        Speed = Hud("Speed"); SpeedDash = Hud("SpeedDash"); Ground = Hud("Ground");
        Fuel = Hud("Fuel"); Altitude = Hud("Altitude"); AltitudeDash = Hud("AltitudeDash");
        Plane.SpeedText = Speed; Plane.SpeedTextDash = SpeedDash; Plane.GroundText = Ground;
        Plane.FuelText = Fuel; Plane.AltitudeText = Altitude; Plane.AltitudeTextDash = AltitudeDash;
        beforeActivation?.Invoke(Aircraft);
        Aircraft.SetActive(true);
        Rt.Frame(0f); // first activations, no physics step
    }

    private static Label Hud(string name) => new SceneObject(name).AddComponent<Label>();

    /// <summary>
    /// Runs before the runtime is created and again after it is disposed. A singleton that is not
    /// cleared here would carry its object from one test into the next.
    /// </summary>
    public static void ResetSingletons()
    {
        AeroplaneController._instances = null;
        GameManager.instance = null;
        JoystickManager.instance = null;
        PropellerManager._instance = null;
        AeroplaneAudio._instance = null;
        OrbitCam._instance = null;
        BlurAndBoost._instance = null;
        PoolManager.Instance = null;
        Skylark.Game.Audio.SoundsManager._SoundManager = null;
    }

    /// <summary>Points the aircraft and its velocity along a heading given as Euler angles in degrees.</summary>
    public void Fly(Vector3 eulerDegrees, float forwardSpeed)
    {
        // The rotation is set first because the velocity is built from the Forward it produces.
        Body.Rotation = Transform.FromEuler(eulerDegrees);
        Body.Velocity = Aircraft.Transform.Forward * forwardSpeed;
    }

    public void Move(float roll = 0f, float pitch = 0f, float yaw = 0f, float throttle = 0f, bool airBrakes = false) =>
        Plane.Move(roll, pitch, yaw, throttle, airBrakes);

    /// <summary>Whole frames of one physics step each.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Rt.Frame(Step);
    }

    public void Dispose()
    {
        // The runtime is torn down while the singletons are still set; clearing them comes last,
        // so nothing published during teardown survives.
        Rt.Dispose();
        ResetSingletons();
    }
}
