/*
 * Checks the camera's projection, culling, choice of main camera and rendering into a target,
 * using positions whose screen results can be worked out by hand. MakeCamera and Cube attach
 * components to new scene objects, so a Runtime has to exist before either is called. A camera
 * left where it is created sits at the origin looking along +z, which lets the tests write a
 * point's depth directly as its z. With no target set, the expected pixels are those of a 1920 by
 * 1080 screen.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;

namespace Skylark.Engine.Tests.Rendering;

public class CameraTests
{
    private static (Camera cam, SceneObject obj) MakeCamera(string name = "cam", float far = 5000f)
    {
        var obj = new SceneObject(name);
        var cam = obj.AddComponent(new Camera { Far = far });
        return (cam, obj);
    }

    private static MeshRenderer Cube(Vector3 at, int layer = 0)
    {
        var o = new SceneObject("cube") { Layer = layer };
        o.Transform.Position = at;
        return o.AddComponent(new MeshRenderer(MeshBuilder.Box(1f), new Material()));
    }

    [Fact]
    public void PointStraightAhead_LandsInTheScreenCentre_AndOneBehindIsNotVisible()
    {
        using var rt = new Runtime();
        var (cam, obj) = MakeCamera();
        obj.Transform.Position = new Vector3(5, 2, -3);
        obj.Transform.LookAt(new Vector3(5, 2, 100));
        var ahead = obj.Transform.Position + obj.Transform.Forward * 50f;
        // The point lies on the view axis, so it lands on the centre of 1920 by 1080. The third
        // component is the depth in world units, here the 50 it was moved forward.
        var s = cam.WorldToScreen(ahead);
        Assert.Equal(960f, s.X, 2);
        Assert.Equal(540f, s.Y, 2);
        Assert.Equal(50f, s.Z, 3);
        Assert.True(cam.TryWorldToScreen(ahead, out _));
        Assert.False(cam.TryWorldToScreen(obj.Transform.Position - obj.Transform.Forward * 50f, out _));
        Assert.True(cam.IsVisible(Cube(ahead)));
        Assert.False(cam.IsVisible(Cube(obj.Transform.Position - obj.Transform.Forward * 50f)));
    }

    [Fact]
    public void WorldToScreen_PutsRightAndUpWhereTheScreenHasThem()
    {
        using var rt = new Runtime();
        var (cam, _) = MakeCamera();
        cam.FieldOfView = 90f;
        // At 45 degrees up with a 90 degree view: the top edge of the screen.
        var top = cam.WorldToScreen(new Vector3(0, 10, 10));
        // Half of 90 degrees has a tangent of 1, so a point as high as it is deep meets the upper
        // edge. That edge is y = 0 because screen y grows downwards.
        Assert.Equal(0f, top.Y, 2);
        Assert.Equal(960f, top.X, 2);
        // The field of view is vertical; the horizontal reach is wider by the aspect. At depth 10
        // the right edge is at 10 * 16 / 9 = 17.8.
        var right = cam.WorldToScreen(new Vector3(10f * 16f / 9f, 0, 10));
        Assert.Equal(1920f, right.X, 1);
        // Pixel (1920, 0) is the top right corner, so the ray is the sum of the two edge cases
        // above: 16/9 right and 1 up for 1 forward.
        cam.ScreenToRay(new Vector2(1920, 0), out var origin, out var dir);
        Assert.Equal(Vector3.Zero, origin);
        Assert.Equal(Vector3.Normalize(new Vector3(16f / 9f, 1f, 1f)), dir);
    }

    [Fact]
    public void Frustum_HidesWhatIsOutsideTheViewOrBeyondFar()
    {
        using var rt = new Runtime();
        var (cam, _) = MakeCamera(far: 1000f);
        Assert.True(cam.IsVisible(Cube(new Vector3(0, 0, 999))));
        // The cube reaches 0.5 each way, so its nearest face is at 1009.5, past the far distance
        // of 1000.
        Assert.False(cam.IsVisible(Cube(new Vector3(0, 0, 1010))));
        Assert.False(cam.IsVisible(Cube(new Vector3(200, 0, 10))));
        // Straddling the edge of the view counts as visible.
        Assert.True(cam.IsVisible(Cube(new Vector3(0, 10f * MathF.Tan(MathF.PI / 6) + 0.4f, 10))));
        // At depth 10 and 30 degrees the edge above is at 5.77. That cube's centre is at 6.17,
        // outside, but its underside at 5.67 is inside.
        var hidden = Cube(new Vector3(0, 0, 10));
        hidden.Visible = false;
        Assert.False(cam.IsVisible(hidden));
    }

    [Fact]
    public void LayerCullDistance_HidesFarRenderersOnlyOnItsLayer()
    {
        using var rt = new Runtime();
        var (cam, _) = MakeCamera(far: 5000f);
        var distances = new float[32];
        distances[6] = 2000f;
        distances[7] = 2000f;
        cam.CullDistances = distances;
        distances[6] = 1f; // the camera keeps its own copy
        Assert.False(cam.IsVisible(Cube(new Vector3(0, 0, 2500), layer: 6)));
        Assert.False(cam.IsVisible(Cube(new Vector3(0, 0, 2500), layer: 7)));
        // Entries left at 0 mean no limit of their own: layer 0 is drawn out to Far, and layer 5
        // reports 5000 below.
        Assert.True(cam.IsVisible(Cube(new Vector3(0, 0, 2500), layer: 0)));
        // This holds only if the later write of 1 to distances[6] did not reach the camera.
        Assert.True(cam.IsVisible(Cube(new Vector3(0, 0, 1900), layer: 6)));
        Assert.Equal(5000f, cam.DrawDistanceFor(5));
        Assert.Throws<ArgumentException>(() => cam.CullDistances = new float[31]);
    }

    [Fact]
    public void Culling_FollowsTheCameraWhenItMoves()
    {
        using var rt = new Runtime();
        var (cam, obj) = MakeCamera();
        var cube = Cube(new Vector3(0, 0, 50));
        Assert.True(cam.IsVisible(cube));
        obj.Transform.Rotation = Transform.FromEuler(new Vector3(0, 180, 0));
        Assert.False(cam.IsVisible(cube));
        // After the next turn the camera looks along +x with the cube exactly sideways. Its half
        // in front of the camera, up to x = 0.5, is inside so wide a view, so both the new angle
        // and the new rotation must have reached the culling.
        cam.FieldOfView = 179f;
        obj.Transform.Rotation = Transform.FromEuler(new Vector3(0, 90, 0));
        Assert.True(cam.IsVisible(cube));
    }

    [Fact]
    public void Main_IsTheFirstEnabledCameraTaggedMainCamera()
    {
        using var rt = new Runtime();
        Assert.Null(Camera.Main);
        var (_, plain) = MakeCamera("plain");
        var (first, a) = MakeCamera("first");
        var (second, b) = MakeCamera("second");
        a.Tag = Camera.MainCameraTag;
        b.Tag = Camera.MainCameraTag;
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        first.Enabled = true;
        // Enabling again puts a camera behind those already enabled, so the order is that of
        // enabling and not of creation.
        Assert.Same(second, Camera.Main);
        b.SetActive(false);
        Assert.Same(first, Camera.Main);
        Assert.NotNull(plain);
    }

    [Fact]
    public void RenderTargetCamera_UsesTheTargetsSize_AndRendersOnceWithoutAHost()
    {
        using var rt = new Runtime();
        var (cam, _) = MakeCamera();
        // With neither a host nor a target there is nothing to draw into, and the call reports
        // false.
        Assert.False(cam.RenderOnce());
        cam.Target = new RenderTarget(200, 100);
        cam.ClearColour = new Vector4(1, 0, 0, 1);
        Assert.Equal(2f, cam.Aspect);
        // Screen coordinates now count the target's own pixels, so the centre of 200 by 100 is
        // (100, 50).
        Assert.Equal(new Vector3(100, 50, 10), cam.WorldToScreen(new Vector3(0, 0, 10)));
        Assert.True(cam.RenderOnce());
        Assert.Equal(1, cam.Target.ReadBackCount);
        Assert.Equal(200, cam.Target.Picture.Width);
        // The scene holds no renderers, so a pixel shows the clear colour, with 1 stored as 255.
        Assert.Equal(new Color32(255, 0, 0), cam.Target.Picture.GetPixel(10, 10));
        var version = cam.Target.Version;
        cam.Target.Resize(64, 64);
        Assert.True(cam.Target.Version > version);
        Assert.Equal(64, cam.Target.Picture.Height);
    }

    [Fact]
    public void Perspective_RejectsImpossibleLenses()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Camera.Perspective(60, 1, 0f, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => Camera.Perspective(60, 1, 10f, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => Camera.Perspective(180, 1, 1f, 5));
        using var rt = new Runtime();
        var (cam, _) = MakeCamera();
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.Near = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.FieldOfView = 0f);
        // Copying near before far may pass through near beyond far: culling still works.
        cam.Near = 2000f;
        cam.Far = 10f;
        Assert.False(cam.IsVisible(Cube(new Vector3(0, 0, 10))));
    }
}
