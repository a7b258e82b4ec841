/*
 * Checks that the altitude property and both altitude labels agree with the true height of the
 * wheels above real terrain. A built aircraft is placed at a list of heights over several spots,
 * one frame is run for each, and the readouts are compared with the height used to place it.
 * Misses are gathered in a list, so one failure shows them all for that spot.
 */
using System.Globalization;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Ui;
using Skylark.Game.Content.Aircraft;
using Skylark.Game.Content.Models;
using Skylark.Game.Flight;

namespace Skylark.Game.Tests.Flight;

[Collection(GameSingletons.Name)]
public class AltitudeReadoutTests
{
    /// <summary>Runway start and middle, the flat valley beside it, and hillsides off to the sides (503, 297 on a steep one).</summary>
    public static TheoryData<float, float> Spots() => new()
    {
        { 0f, Landscape.RunwayStart + 40f },
        { 0f, Landscape.RunwayStart + 600f },
        { 70f, 0f },
        { 503f, 297f },
        { -600f, -800f },
        { 900f, -700f },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void EveryReadout_WithinHalfAUnitOfTheTrueHeight_AtEveryHeight(float x, float z)
    {
        // Statics left by an earlier test are cleared before the runtime exists, since this test
        // builds its scene without the flight fixture.
        FlightFixture.ResetSingletons();
        using var rt = new Runtime();
        var field = Landscape.Terrain();
        new SceneObject("Terrain").AddComponent<MeshCollider>().SetMesh(field.CollisionVertices(), field.CollisionIndices());
        Label L(string name) => new SceneObject(name).AddComponent<Label>();
        var hud = new FlightHud(L("Speed"), L("SpeedDash"), L("Ground"), L("Fuel"), L("Altitude"), L("AltitudeDash"));
        var plane = AircraftBuilder.Build(0, hud);
        plane.SetActive(true);
        rt.Frame(0f);
        var flight = plane.GetComponent<AeroplaneController>()!;
        // The aircraft's origin lies above its wheels, so this offset is added to the ground
        // height to make height 0 mean standing on the ground.
        var standing = AircraftBuilder.StandingHeight(AircraftCatalog.Designs[0]);
        var ground = field.SampleHeight(x, z);

        var wrong = new List<string>();
        foreach (var height in new[] { 0f, 0.4f, 0.6f, 1f, 3.3f, 9.5f, 10f, 10.7f, 37.6f, 83f, 150.2f, 640f })
        {
            // Still held on the ground's pose (kinematic), moved straight to the spot and height.
            plane.Transform.Position = new Vector3(x, ground + standing + height, z);
            rt.Frame(0.02f);
            var shown = float.Parse(hud.AltitudeText.Text, CultureInfo.InvariantCulture);
            var dash = float.Parse(hud.AltitudeTextDash.Text, CultureInfo.InvariantCulture);
            // Rounding to a whole number can be off by half a unit, so exactly 0.5 is allowed: 9.5
            // may read 9 or 10.
            foreach (var (what, value) in new[] { ("Altitude", flight.Altitude), ("AltitudeText", shown), ("AltitudeTextDash", dash) })
                if (MathF.Abs(value - height) > 0.5f) wrong.Add($"{what} {value} at true height {height}");
        }
        Assert.True(wrong.Count == 0, $"over ground at {ground:F1} ({x}, {z}): " + string.Join("; ", wrong));
        // Guards the test data: if the landscape changed and this spot became flat, the slope case
        // would otherwise pass without testing a slope.
        if (x == 503f) Assert.True(ground > 40f, $"the hillside spot lies at {ground:F1}, not on a hill");
    }
}
