/*
 * Draws a built scene through GameHost and judges the result from a saved screenshot, a camera's
 * read-back picture and the frame statistics. Build fills the scene when it is loaded; a short
 * script then saves the screenshot and quits. While the host is still open, the test projects the
 * named spots to pixels and drives extra frames by hand to measure allocation and mesh uploads.
 * Once the host is closed, it samples the screenshot at those pixels. Positions and colours in
 * Build and the checks depend on each other, so change them together.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skylark.Desktop;
using Skylark.Desktop.World3D;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Engine.Scenario;
using Skylark.Engine.Ui;
using Camera = Skylark.Engine.Rendering.Camera;
using Material = Skylark.Engine.Rendering.Material;
using Mesh = Skylark.Engine.Rendering.Mesh;
using Transform = Skylark.Engine.Core.Transform;

namespace Skylark.Game.Tests.Desktop;

/// <summary>A small world drawn in a real window: terrain, shapes, light, fog, particles and a label.</summary>
public class World3DWindowTests
{
    private static readonly Vector4 Red = new(0.9f, 0.1f, 0.1f, 1f);
    private static readonly Vector4 Blue = new(0.1f, 0.2f, 0.9f, 1f);
    private static readonly Vector4 Magenta = new(1f, 0f, 1f, 1f);
    private static readonly Vector4 FogColour = new(0.75f, 0.78f, 0.82f, 1f);

    /// <summary>
    /// Layer with a cull distance of 25; its box stands at z = 40 and must therefore be missing
    /// from the picture.
    /// </summary>
    private const int ShortLayer = 5;

    /// <summary>Points the test checks, by name, in world space.</summary>
    private static readonly Dictionary<string, Vector3> Spots = new()
    {
        ["right box"] = new Vector3(3f, 1f, 12f),
        ["left box"] = new Vector3(-3f, 1f, 12f),
        ["sphere"] = new Vector3(0f, 1.6f, 16f),
        ["far tower"] = new Vector3(-20f, 12f, 170f),
        ["short-layer box"] = new Vector3(8f, 2f, 40f),
    };

    /// <summary>
    /// Hands back the renderer so that the caller can go on to adjust its material or transform.
    /// </summary>
    private static MeshRenderer Shape(string name, Mesh mesh, Vector3 at, Material material, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        return o.AddComponent(new MeshRenderer(mesh, material));
    }

    private static void Build(Runtime rt)
    {
        // Fog starts at 30 and is complete at 160. The coloured boxes, about 13 units from the
        // eye, keep their own colours, while the tower, about 171 away, is lost in the fog colour.
        var settings = RenderScene.Of(rt).Settings;
        settings.Fog = FogMode.Linear;
        settings.FogStart = 30f;
        settings.FogEnd = 160f;
        settings.FogColour = FogColour;

        var sun = new SceneObject("Sun");
        // The light points mostly downwards, which is what makes the top of the sphere brighter
        // than its underside.
        sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)), Vector3.UnitZ);
        sun.AddComponent<DirectionalLight>().AmbientColour = new Vector3(0.25f, 0.25f, 0.3f);

        // 65 samples at a spacing of 4 span 256 units, so the ground runs from -128 to 128 in x
        // and from -60 to 196 in z, reaching under the camera and past the tower. Heights stay
        // between -4 and 2.
        var field = HeightField.FromFunction(65, 65, 4f, (x, z) => MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f) * 3f - 1f, new Vector3(-128f, 0f, -60f));
        var ground = new Material(new Vector4(0.35f, 0.6f, 0.3f, 1f), "ground");
        foreach (var chunk in field.BuildChunks(16, (h, n) => Color32.FromFloats(0.8f + h * 0.05f, 0.9f, 0.8f)))
            new SceneObject(chunk.Mesh.Name).AddComponent(new MeshRenderer(chunk.Mesh, ground));

        // One mesh serves both boxes, so they differ only in place and material.
        var cube = MeshBuilder.Box(2f);
        Shape("RightBox", cube, Spots["right box"], new Material(Red, "red"));
        Shape("LeftBox", cube, Spots["left box"], new Material(Blue, "blue"));
        Shape("Sphere", MeshBuilder.Sphere(1.5f), Spots["sphere"], new Material(new Vector4(0.95f, 0.85f, 0.2f, 1f), "yellow"));
        Shape("Cylinder", MeshBuilder.Cylinder(0.6f, 3f), new Vector3(6f, 0f, 22f), new Material(Vector4.One, "white"));
        // Nearly black, so a light pixel at this spot can only come from fog.
        Shape("FarTower", MeshBuilder.Box(new Vector3(8f, 24f, 8f)), Spots["far tower"], new Material(new Vector4(0.1f, 0.1f, 0.1f, 1f), "dark"));
        Shape("ShortLayerBox", MeshBuilder.Box(3f), Spots["short-layer box"], new Material(Magenta, "magenta"), ShortLayer);
        var glass = Shape("Glass", MeshBuilder.Sphere(1f), new Vector3(-1.5f, 2.5f, 9f), new Material(new Vector4(0.6f, 0.9f, 1f, 0.4f), "glass") { Transparent = true });
        glass.Material!.Emission = new Vector3(0.05f, 0.05f, 0.1f);
        var checker = new Picture(8, 8, "checker") { Smooth = false };
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                checker.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(255, 255, 255) : new Color32(40, 40, 40));
        // Called after the last SetPixel, when the pattern is complete.
        checker.Touch();
        var board = Shape("Board", MeshBuilder.Quad(4f, 3f), new Vector3(-7f, 3f, 20f), new Material("board") { Picture = checker, DoubleSided = true, Unlit = true });
        board.Transform.Rotation = Transform.FromEuler(new Vector3(0f, 200f, 0f));

        var flame = new SceneObject("Flame");
        flame.Transform.Position = new Vector3(0f, 3.5f, 16f);
        // Turns the forward axis straight up. The up hint must then be something other than +y,
        // since a hint parallel to the forward axis fixes no rotation.
        flame.Transform.Rotation = Transform.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        flame.AddComponent(ParticleEffect.Boost(1.5f));
        var blast = new SceneObject("Blast");
        blast.Transform.Position = new Vector3(9f, 3f, 30f);
        blast.AddComponent(ParticleEffect.Explosion(1f, 40));

        // The tag makes this the scene's MainCamera, which the test looks up to project its spots.
        var eye = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 4f, 0f);
        eye.Transform.Rotation = Transform.FromEuler(new Vector3(8f, 0f, 0f));
        var camera = eye.AddComponent<Camera>();
        camera.Clear = CameraClear.Sky;
        camera.Far = 400f;
        // Only ShortLayer gets a limit; the other entries stay 0, and objects on layer 0 are still
        // drawn well beyond 25.
        var cull = new float[Camera.LayerCount];
        cull[ShortLayer] = 25f;
        camera.CullDistances = cull;

        var mirror = new SceneObject("Mirror");
        mirror.Transform.Position = new Vector3(0f, 4f, 0f);
        var mirrorCamera = mirror.AddComponent<Camera>();
        mirrorCamera.Depth = -1f;
        mirrorCamera.Clear = CameraClear.Sky;
        mirrorCamera.Target = new RenderTarget(160, 90, "mirror");
        // One request gives one read-back, however many frames the run draws: the test finds a
        // count of exactly 1 afterwards.
        mirrorCamera.Target.RequestReadBack();

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var title = new SceneObject("Title", canvas);
        title.AddComponent<UiRect>().Place(UiRect.Top, new Vector2(0, 20), new Vector2(900, 80));
        var label = title.AddComponent<Label>();
        label.Text = "World over canvas";
        label.FontSize = 56f;
    }

    /// <summary>
    /// Cuts the position down to whole pixels and converts to the engine's colour type, so
    /// screenshot and read-back colours can be checked alike.
    /// </summary>
    private static Color32 PixelAt(Raylib_cs.Image image, Vector2 p)
    {
        var c = Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
        return new Color32(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// Compares each channel on the 0 to 255 scale and ignores alpha. With a tolerance of 40, the
    /// fog's red of 0.75, about 191, accepts roughly 151 to 231.
    /// </summary>
    private static bool Near(Vector4 expected, Color32 c, int tolerance)
    {
        var e = Color32.FromFloats(expected.X, expected.Y, expected.Z);
        return Math.Abs(e.R - c.R) <= tolerance && Math.Abs(e.G - c.G) <= tolerance && Math.Abs(e.B - c.B) <= tolerance;
    }

    /// <summary>
    /// Plain channel sum from 0 to 765, enough to compare two points on one material.
    /// </summary>
    private static int Brightness(Color32 c) => c.R + c.G + c.B;

    [NeedsDisplayFact]
    public void World_DrawsOrientedLitFoggedAndCulled()
    {
        // A folder of its own: runs side by side must not read each other's screenshot.
        var folder = Directory.CreateTempSubdirectory("skylark-world-test-").FullName;
        // The folder is removed even when an assertion throws.
        try
        {
            DrawsOrientedLitFoggedAndCulled(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void DrawsOrientedLitFoggedAndCulled(string folder)
    {
        var shot = Path.Combine(folder, "world.png");

        var device = new WindowDevice(folder, 1280, 720);
        using var rt = new Runtime(new RuntimeOptions { Device = device });
        rt.Scenes.Register(0, "world", Build);
        // Declared outside the host's block because they are filled while it is open and checked
        // after it has closed.
        var pixels = new Dictionary<string, Vector2>();
        var sphereTop = Vector2.Zero;
        var sphereBottom = Vector2.Zero;
        WorldFrameStats stats;
        long drawBytes;
        double drawMs;
        RenderTarget mirrorTarget;
        using (var host = new GameHost(rt, device, new HostOptions()))
        {
            host.Open();
            rt.Scenes.LoadNow(0);
            // Both script lines carry the time 0.5, with the screenshot listed ahead of the quit.
            host.Run(new ScenarioRunner(rt, ScenarioScript.Parse($"0.5 screenshot {shot}\n0.5 quit\n", "world.txt"), host), seconds: 20f);
            // Taken before the extra draws below, so the figures describe the scripted run.
            stats = host.WorldStats;

            var camera = RenderScene.Of(rt).MainCamera!;
            Assert.Equal("Eye", camera.Owner.Name);
            foreach (var (name, at) in Spots)
            {
                // The camera does not move during the run, so projecting now gives the pixels
                // where the screenshot shows these spots.
                Assert.True(camera.TryWorldToScreen(at, out var px), name + " should be in front of the camera");
                pixels[name] = px;
            }
            // Both points are 1.3 above or below the centre and 0.3 towards the camera. That is
            // about 1.33 from the centre of a sphere of radius 1.5, so each projects inside its
            // outline.
            camera.TryWorldToScreen(Spots["sphere"] + new Vector3(0f, 1.3f, -0.3f), out sphereTop);
            camera.TryWorldToScreen(Spots["sphere"] - new Vector3(0f, 1.3f, 0.3f), out sphereBottom);

            mirrorTarget = rt.Find("Mirror")!.GetComponent<Camera>()!.Target!;
            Assert.Equal(1, mirrorTarget.ReadBackCount);
            // RenderOnce draws the mirror again outside the host's loop and reads it back without
            // a new request, taking the count to 2.
            Assert.True(rt.Find("Mirror")!.GetComponent<Camera>()!.RenderOnce());
            Assert.Equal(2, mirrorTarget.ReadBackCount);

            // A steady world draws without allocating.
            var world = host.World!;
            // Noted before any hand-driven frame, so the later comparison also proves that the
            // steady frames upload nothing.
            var uploads = world.MeshUploads;
            // The host's loop has ended, so the test must open and close the drawing pass itself.
            Raylib.BeginDrawing();
            // Drawn ahead of the measurement to keep first-time costs out of it.
            world.DrawFrame();
            var watch = Stopwatch.StartNew();
            drawBytes = TestKit.LeastAllocated(3, () =>
            {
                for (var i = 0; i < 10; i++) world.DrawFrame();
            });
            // Three rounds of ten frames make 30. The time is only printed, since it varies by
            // machine.
            drawMs = watch.Elapsed.TotalMilliseconds / 30;
            // A changed mesh goes up again, once.
            rt.Find("Sphere")!.GetComponent<MeshRenderer>()!.Mesh!.Touch();
            world.DrawFrame();
            world.DrawFrame();
            Raylib.EndDrawing();
            Assert.Equal(uploads + 1, world.MeshUploads);
        }
        Console.WriteLine($"3D frame: {stats}; draw pass {drawMs:F2} ms on this machine");

        Assert.Equal(0, rt.Log.Count(LogLevel.Error));
        Assert.Equal(0, drawBytes);
        Assert.Equal(2, stats.Cameras);
        Assert.True(stats.Particles > 0, "the flame should be drawn");
        Assert.True(stats.Culled > 0, "something should be culled");

        // The mirror camera looks the same way as the main one: sky above, ground below, no clear colour.
        var mid = mirrorTarget.Picture.GetPixel(80, 10);
        // The picture is 90 rows high and counted from the top, so row 10 is near the upper edge
        // and row 85 near the lower.
        var low = mirrorTarget.Picture.GetPixel(80, 85);
        Assert.NotEqual(Color32.FromFloats(0.19f, 0.30f, 0.47f), mid);
        Assert.True(mid.B > mid.G && mid.B > mid.R, $"sky at the top of the mirror picture, found {mid}");
        Assert.True(low.G > low.B, $"ground at the bottom of the mirror picture, found {low}");

        var image = Raylib.LoadImage(shot);
        try
        {
            var right = pixels["right box"];
            var left = pixels["left box"];
            // 640 is half the window's width. A picture flipped left to right would fail here.
            Assert.True(right.X > 640 && left.X < 640, "+x is on the right of the screen");
            var r = PixelAt(image, right);
            var l = PixelAt(image, left);
            // Ratios rather than exact values, because lighting scales the material's colour.
            Assert.True(r.R > 2 * r.G && r.R > 2 * r.B, $"the box at +x is red, found {r}");
            Assert.True(l.B > 2 * l.R && l.B > l.G, $"the box at -x is blue, found {l}");

            var top = PixelAt(image, sphereTop);
            var bottom = PixelAt(image, sphereBottom);
            Assert.True(Brightness(top) > Brightness(bottom) + 60, $"the sun lights the sphere from above: top {top}, bottom {bottom}");

            var tower = PixelAt(image, pixels["far tower"]);
            // Unfogged, the tower's channels would be about 25 or darker, far outside the accepted
            // range.
            Assert.True(Near(FogColour, tower, 40), $"the far dark tower fades into the fog, found {tower}");

            var culled = PixelAt(image, pixels["short-layer box"]);
            // Counts as magenta when red and blue are at least 175 and green is at most 80.
            Assert.False(Near(Magenta, culled, 80), $"the box beyond its layer's distance is not drawn, found {culled}");

            var sky = PixelAt(image, new Vector2(640, 120));
            Assert.True(sky.B > sky.R, $"sky above the horizon, found {sky}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
