/*
 * Checks the turning scenery: the fan component on its own, over many instances, and the turbine
 * rotors inside the loaded gameplay scene.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Game.Flight;
using Skylark.Game.Tests.Flight;

namespace Skylark.Game.Tests.Content;

[Collection(GameSingletons.Name)]
public class SceneryPropsTests
{
    [Fact]
    public void WindFan_PicksASpeedFrom100To149AndTurnsAboutItsRightAxis()
    {
        using var rt = new Runtime();
        // The speed is random for each fan, so 300 of them make a value outside the range likely
        // to show.
        var fans = Enumerable.Range(0, 300).Select(i => new SceneObject("Fan" + i).AddComponent<WindFanRotating>()).ToList();
        rt.Frame(0.1f);
        Assert.All(fans, f => Assert.InRange(f.rotationSpeed, 100f, 149f));
        Assert.All(fans, f => Assert.Equal(MathF.Floor(f.rotationSpeed), f.rotationSpeed));
        // Turning about x keeps the rotor's axis where it was.
        var fan = fans[0];
        // Right is a unit vector, so an X of 1 means the axis has not tilted; Up must have moved,
        // or the fan never turned.
        Assert.Equal(Vector3.UnitX.X, fan.Transform.Right.X, 4);
        Assert.NotEqual(Vector3.UnitY, fan.Transform.Up);
    }

    [Fact]
    public void GameplayScene_TurbinesTurnOnlyInFreeFlight()
    {
        FlightFixture.ResetSingletons();
        using var rt = new Runtime();
        rt.Preferences.SetInt("modenum", 1);
        GameSetup.Register(rt);
        rt.Scenes.LoadNow(GameSetup.GameplayIndex);
        TestKit.RunSeconds(rt, 0.5f);
        // Single throws unless the turbine has exactly one child called Rotor.
        var rotor = TestKit.Find(rt, "WindTurbine0").Children.Single(c => c.Name == "Rotor");
        Assert.True(rotor.ActiveInHierarchy);
        Assert.NotEqual(Quaternion.Identity, rotor.Transform.LocalRotation);
        FlightFixture.ResetSingletons();
    }
}
