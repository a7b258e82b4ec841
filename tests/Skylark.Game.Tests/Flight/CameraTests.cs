/*
 * Covers the camera components: where the chase camera sits, how it drives the main camera, the
 * draw limits per layer and the steady turn of a rig. The position formula is tested as a plain
 * function; the rest run components in a scene for a frame or two and read the result.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Tests.Flight;

[Collection(GameSingletons.Name)]
public class CameraTests
{
    /// <summary>
    /// Rows hold the forward direction, the angle around the target and the expected offset, for a
    /// distance of 10 and a height of 2. An angle of 180 is behind and 90 is on the right. Without
    /// a usable heading only the height remains.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> Chase => new()
    {
        { new Vector3(0f, 0f, 1f), 180f, new Vector3(0f, 2f, -10f) },             // behind
        { new Vector3(0f, 0f, 1f), 90f, new Vector3(10f, 2f, 0f) },               // beside, on the right
        { new Vector3(0f, 0.6f, 0.8f), 180f, new Vector3(0f, 2f, -10f) },         // climbing: heading only
        { new Vector3(1f, 0f, 0f), 180f, new Vector3(-10f, 2f, 0f) },             // heading east
        { new Vector3(0f, 1f, 0f), 180f, new Vector3(0f, 2f, 0f) },               // vertical: straight above
        { new Vector3(0f, -1f, 0.000001f), 180f, new Vector3(0f, 2f, 0f) },       // too short to have a heading
    };

    [Theory]
    [MemberData(nameof(Chase))]
    public void ChasePosition_UsesTheHorizontalHeadingOnly(Vector3 forward, float angle, Vector3 expected)
    {
        var p = OrbitCam.ChasePosition(Vector3.Zero, forward, angle, 10f, 2f);
        Assert.True(Vector3.Distance(expected, p) < 1e-4f, $"expected {expected}, got {p}");
    }

    /// <summary>
    /// The chase object's own camera only supplies lens settings: it is switched off, and its
    /// values go to the camera tagged as main. From a target at (5, 50, 0) the default offsets give
    /// (5, 52, −10). With the target removed, moving the aircraft must leave the camera where it
    /// was.
    /// </summary>
    [Fact]
    public void OrbitCam_PlacesTheMainCamera_LooksAtTheAircraft_AndCopiesTheLens()
    {
        using var f = new FlightFixture(position: new Vector3(5f, 50f, 0f));
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        gm.Player = f.Aircraft;
        var main = new SceneObject("Main camera") { Tag = "MainCamera" };
        var mainLens = main.AddComponent<Camera>();
        var rig = new SceneObject("Chase");
        var lens = rig.AddComponent<Camera>();
        lens.FieldOfView = 50f;
        lens.Near = 0.5f;
        lens.Far = 9000f;
        var cam = rig.AddComponent<OrbitCam>();
        f.Rt.Frame(0f);

        Assert.Same(cam, OrbitCam._instance);
        Assert.Same(f.Aircraft, cam.TargetAeroplane);
        Assert.False(lens.Enabled);
        Assert.True(Vector3.Distance(new Vector3(5f, 52f, -10f), main.Transform.Position) < 1e-3f);
        var toPlane = Vector3.Normalize(f.Aircraft.Transform.Position - main.Transform.Position);
        // A dot product above 0.9999 allows an aiming error of about 0.8 degrees.
        Assert.True(Vector3.Dot(main.Transform.Forward, toPlane) > 0.9999f);
        Assert.Equal(50f, mainLens.FieldOfView);
        Assert.Equal(0.5f, mainLens.Near);
        Assert.Equal(9000f, mainLens.Far);

        cam.TargetAeroplane = null;
        f.Aircraft.Transform.Position = new Vector3(100f, 0f, 0f);
        f.Rt.Frame(0f);
        Assert.True(Vector3.Distance(new Vector3(5f, 52f, -10f), main.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void DifferentCameraFar_LimitsLayersSixAndSeven()
    {
        using var rt = new Runtime();
        var o = new SceneObject("Camera");
        var camera = o.AddComponent<Camera>();
        o.AddComponent<differentCameraFar>();
        rt.Frame(0f);
        for (var layer = 0; layer < 32; layer++)
            Assert.Equal(layer is 6 or 7 ? 2000f : 0f, camera.CullDistances[layer]);
    }

    /// <summary>
    /// The first frame has zero length and so adds no turn; the second adds 30 × 0.25 = 7.5 degrees
    /// about the vertical axis.
    /// </summary>
    [Fact]
    public void CamRotator_TurnsByItsSpeedTimesTheFrameTime()
    {
        using var rt = new Runtime();
        var o = new SceneObject("Rig");
        o.AddComponent<CamRotator>().Speed = 30f;
        rt.Frame(0f);
        rt.Frame(0.25f);
        Assert.Equal(7.5f, o.Transform.LocalEulerAngles.Y, 3);
    }
}
