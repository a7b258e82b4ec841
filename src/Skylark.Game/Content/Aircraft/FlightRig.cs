using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Ui;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Content.Aircraft;

/// <summary>
/// A wide flat field, one built aircraft standing on it and just enough of the gameplay scene to
/// fly it as a player does: the controller in free mode, the joystick manager with its stick and
/// throttle slider, and the keyboard and gamepad input with the gameplay scene's settings. The
/// runway's centre line is x = 0, the aircraft faces +z.
/// </summary>
public sealed class FlightRig : IDisposable
{
    public const float FrameTime = 1f / 60f;

    /// <summary>The field reaches this far along +z and half as far to each side.</summary>
    public const float FieldLength = 60000f;

    public readonly Runtime Rt;
    public readonly int Index;
    public readonly SceneObject Plane;
    public readonly GameManager Gm;
    public readonly Joystick Stick;
    public readonly Slider Throttle;
    public readonly AeroplaneController Flight;
    public readonly RigidBody Body;
    public readonly KeyboardFlightInput Keys;
    public readonly float StandingHeight;

    public FlightRig(int index)
    {
        Index = index;
        Rt = new Runtime();
        Rt.Preferences.SetInt("modenum", 1);
        Rt.Preferences.SetInt("AirPlane", index);

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -1f, FieldLength * 0.5f - 2000f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(FieldLength, 2f, FieldLength);

        Plane = AircraftBuilder.Build(index);
        StandingHeight = Plane.Transform.Position.Y;
        var controls = new SceneObject("Controls");
        Stick = new SceneObject("joyStick", controls).AddComponent<Joystick>();
        Throttle = new SceneObject("speedSlider", controls).AddComponent(new Slider { MinValue = 0f, MaxValue = 1f });
        var gmObject = new SceneObject("GameManager");
        gmObject.SetActive(false);
        // The engine button is an empty object: Space and E hold it only while it is shown.
        var engineButton = new SceneObject("EngineBtn");
        Gm = gmObject.AddComponent(new GameManager { Planes = [Plane], EngineBtn = engineButton });
        Rt.Preferences.SetInt("AirPlane", 0);
        new SceneObject("JoystickManager").AddComponent(new JoystickManager { variableJoyStick = Stick, throttleSlider = Throttle });
        Keys = new SceneObject("KeyboardFlightInput").AddComponent(KeyboardFlightInput.GameplaySettings());
        gmObject.SetActive(true);
        Rt.Frame(FrameTime);
        Rt.Frame(FrameTime);
        Flight = Plane.GetComponent<AeroplaneController>()!;
        Body = Plane.GetComponent<RigidBody>()!;
    }

    public AircraftDesign Design => AircraftCatalog.Designs[Index];

    public Vector3 Position => Plane.Transform.Position;

    /// <summary>Height of the aircraft above the field, as it stands on its wheels (0 at rest).</summary>
    public float TrueHeight => Position.Y - StandingHeight;

    public float Heading => MathF.Atan2(Plane.Transform.Forward.X, Plane.Transform.Forward.Z) * 180f / MathF.PI;

    public void Seconds(float s)
    {
        var frames = (int)MathF.Round(s / FrameTime);
        for (var i = 0; i < frames; i++) Rt.Frame(FrameTime);
    }

    public void Frame() => Rt.Frame(FrameTime);

    /// <summary>Holds the engine-start button until the engine runs, then lets go; false when it never caught.</summary>
    public bool StartEngine()
    {
        Gm.OnEngineStartPointerDown();
        for (var i = 0; i < 120 && !Gm.engineStrted; i++) Frame();
        Gm.OnEngineStartPointerUp();
        return Gm.engineStrted;
    }

    /// <summary>Engine running, wings and nose level along +z at the given height above the field and speed.</summary>
    public void Airborne(float height, float speed, float throttle, float z = 0f)
    {
        if (!Gm.engineStrted) StartEngine();
        Body.Position = new Vector3(0f, StandingHeight + height, z);
        Body.Rotation = Quaternion.Identity;
        Body.Velocity = new Vector3(0f, 0f, speed);
        Body.AngularVelocity = Vector3.Zero;
        Throttle.Value = throttle;
    }

    /// <summary>Whether any wheel touches the ground.</summary>
    public bool OnWheels() => Flight.OnWheels();

    public void Dispose() => Rt.Dispose();
}
