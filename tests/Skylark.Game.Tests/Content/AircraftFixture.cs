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
/// it (<see cref="FlightRig"/>): the controller in free mode, the joystick manager with its stick
/// and throttle slider, and the keyboard input, switched off so that tests lean the stick themselves.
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

    public readonly FlightRig Rig;
    public Runtime Rt => Rig.Rt;
    public SceneObject Plane => Rig.Plane;
    public GameManager Gm => Rig.Gm;
    public Joystick Stick => Rig.Stick;
    public Slider Throttle => Rig.Throttle;
    public AeroplaneController Flight => Rig.Flight;
    public RigidBody Body => Rig.Body;

    public AircraftFixture(int index)
    {
        FlightFixture.ResetSingletons();
        Rig = new FlightRig(index);
        Rig.Keys.Enabled = false;
    }

    public void Seconds(float s) => TestKit.RunSeconds(Rt, s);

    /// <summary>Holds the engine-start button until the engine runs, then lets go.</summary>
    public void StartEngine() => Assert.True(Rig.StartEngine(), "the engine did not start while the button was held");

    public float Height => Plane.Transform.Position.Y;

    public void Dispose()
    {
        Rig.Dispose();
        FlightFixture.ResetSingletons();
    }
}
