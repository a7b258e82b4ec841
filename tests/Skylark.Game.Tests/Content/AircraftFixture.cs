using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Ui;
using Skylark.Game.Content.Aircraft;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;
using Skylark.Game.Tests.Flight;

namespace Skylark.Game.Tests.Content;

/// <summary>
/// Flat ground, one built aircraft standing on it and just enough of the gameplay scene to fly
/// it: the controller in free mode, the joystick manager with its stick and throttle slider.
/// </summary>
internal sealed class AircraftFixture : IDisposable
{
    /// <summary>Every aircraft index, for tables over the whole catalogue.</summary>
    public static TheoryData<int> EveryAircraft()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < AircraftCatalog.Count; i++) data.Add(i);
        return data;
    }

    public readonly Runtime Rt;
    public readonly SceneObject Plane;
    public readonly GameManager Gm;
    public readonly Joystick Stick;
    public readonly Slider Throttle;
    public readonly AeroplaneController Flight;
    public readonly RigidBody Body;

    public AircraftFixture(int index)
    {
        FlightFixture.ResetSingletons();
        Rt = new Runtime();
        Rt.Preferences.SetInt("modenum", 1);
        Rt.Preferences.SetInt("AirPlane", index);

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -1f, 1500f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 2f, 4000f);

        Plane = AircraftBuilder.Build(index);
        var controls = new SceneObject("Controls");
        Stick = new SceneObject("joyStick", controls).AddComponent<Joystick>();
        Throttle = new SceneObject("speedSlider", controls).AddComponent(new Slider { MinValue = 0f, MaxValue = 1f });
        var gmObject = new SceneObject("GameManager");
        gmObject.SetActive(false);
        Gm = gmObject.AddComponent(new GameManager { Planes = [Plane] });
        Rt.Preferences.SetInt("AirPlane", 0);
        new SceneObject("JoystickManager").AddComponent(new JoystickManager { variableJoyStick = Stick, throttleSlider = Throttle });
        gmObject.SetActive(true);
        Rt.Frame(1f / 60f);
        Rt.Frame(1f / 60f);
        Flight = Plane.GetComponent<AeroplaneController>()!;
        Body = Plane.GetComponent<RigidBody>()!;
    }

    public void Seconds(float s) => TestKit.RunSeconds(Rt, s);

    /// <summary>Holds the engine-start button until the engine runs, then lets go.</summary>
    public void StartEngine()
    {
        Gm.OnEngineStartPointerDown();
        var frames = TestKit.RunUntil(Rt, 1f / 60f, 120, () => Gm.engineStrted);
        Assert.True(frames > 0, "the engine did not start while the button was held");
        Gm.OnEngineStartPointerUp();
    }

    public float Height => Plane.Transform.Position.Y;

    public void Dispose()
    {
        Rt.Dispose();
        FlightFixture.ResetSingletons();
    }
}
