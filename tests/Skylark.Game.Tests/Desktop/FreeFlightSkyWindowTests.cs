using System.Numerics;
using Raylib_cs;
using Skylark.Desktop;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Rendering;
using Skylark.Engine.Scenario;
using Skylark.Game.Content.Models;
using Skylark.Game.Content.Scenes;
using Camera = Skylark.Engine.Rendering.Camera;
using Color = Raylib_cs.Color;
using Transform = Skylark.Engine.Core.Transform;

namespace Skylark.Game.Tests.Desktop;

/// <summary>
/// The free-flight world drawn in a real window from a sweep of camera poses: low on the runway,
/// over the valley, its rim and the mountains, out on the plains and up at the ceiling, looking
/// every way, pitched and rolled. Every pixel whose ray meets the ground must show ground.
/// </summary>
public class FreeFlightSkyWindowTests
{
    private const int Width = 240, Height = 135;
    // Sampled every few pixels: enough to find a band or a patch, cheap enough for hundreds of poses.
    private const int Step = 5;
    private static readonly Color32 Key = new(255, 0, 255);

    private static readonly (string Name, float X, float Z, float Above)[] Eyes =
    [
        ("runway", 0f, -360f, 2.5f),
        ("valley", 0f, 300f, 150f),
        ("valley rim", 1350f, 0f, 120f),
        ("mountain ring", 300f, -2300f, 250f),
        ("outer mountains", 6000f, 6000f, 400f),
        ("plains", 20000f, -15000f, 300f),
        ("ceiling", 0f, 0f, 3000f),
        ("above the ceiling", 0f, 800f, 4500f),
    ];

    private static readonly float[] Yaws = [0f, 135f, 225f];
    private static readonly float[] Pitches = [80f, 35f, 10f, -5f, -40f]; // positive looks down
    private static readonly float[] Rolls = [0f, 70f, 180f];

    private static float GroundHeight(float x, float z) =>
        MathF.Max(MathF.Abs(x), MathF.Abs(z)) <= Landscape.Size * 0.5f ? Landscape.Height(x, z) : Landscape.OutlandsHeight(x, z);

    private sealed record PoseResult(string Pose, int Expected, int Holes, int BurntOut, int SteepGround, int HazedOut, int Beyond, int OffFog);

    [NeedsDisplayFact]
    public void FreeFlightWorld_FromEveryPose_ShowsGroundWhereverTheGroundIs()
    {
        var folder = Path.Combine(Path.GetTempPath(), "skylark-sky-sweep");
        Directory.CreateDirectory(folder);
        var device = new WindowDevice(folder, 640, 360);
        using var rt = new Runtime(new RuntimeOptions { Device = device });
        rt.Scenes.Register(0, "free-flight world", r =>
        {
            GameplayWorld.BuildSky(r);
            GameplayWorld.BuildMainCamera();
            GameplayWorld.BuildGround();
        });
        var results = new List<PoseResult>();
        var sheet = new List<(string Pose, Picture Shot)>();
        using (var host = new GameHost(rt, device, new HostOptions()))
        {
            host.Open();
            rt.Scenes.LoadNow(0);
            host.Run(new ScenarioRunner(rt, ScenarioScript.Parse("0.2 quit\n", "sweep.txt"), host), seconds: 5f);

            var camera = Camera.Main!;
            camera.Target = new RenderTarget(Width, Height, "sweep");
            var physics = PhysicsWorld.Of(rt);
            var settings = RenderScene.Of(rt).Settings;
            foreach (var eye in Eyes)
                foreach (var yaw in Yaws)
                    foreach (var pitch in Pitches)
                        foreach (var roll in Rolls)
                        {
                            var pose = $"{eye.Name} yaw {yaw} pitch {pitch} roll {roll}";
                            camera.Transform.Position = new Vector3(eye.X, GroundHeight(eye.X, eye.Z) + eye.Above, eye.Z);
                            camera.Transform.Rotation = Transform.FromEuler(new Vector3(pitch, yaw, roll));
                            rt.Frame(1f / 60f); // the camera's own behaviours follow the pose

                            camera.Clear = CameraClear.Colour;
                            camera.ClearColour = new Vector4(1f, 0f, 1f, 1f);
                            Assert.True(camera.RenderOnce());
                            var bare = Copy(camera.Target.Picture);
                            camera.Clear = CameraClear.Sky;
                            Assert.True(camera.RenderOnce());
                            var shot = camera.Target.Picture;
                            results.Add(Measure(pose, camera, physics, settings.FogColour, bare, shot));
                            if (roll == 0f && yaw != 135f) sheet.Add((pose, Copy(shot)));
                        }
        }
        var sheetPath = Path.Combine(folder, "sweep.png");
        SaveSheet(sheet, sheetPath);
        Console.WriteLine($"{results.Count} poses; sheet of level views at {sheetPath}");

        Assert.Equal(0, rt.Log.Count(LogLevel.Error));
        var holes = results.Where(r => r.Holes > r.Expected / 200 + 1).ToList();
        Assert.True(holes.Count == 0, "the clear colour shows where ground is:\n" + Describe(holes, r => $"{r.Holes} of {r.Expected} ground samples"));
        // White paint and snow facing the sun may burn out; a large patch of it reads as a hole.
        var burnt = results.Where(r => r.BurntOut > r.Expected / 33 + 1).ToList();
        Assert.True(burnt.Count == 0, "ground burns out to flat white:\n" + Describe(burnt, r => $"{r.BurntOut} of {r.Expected} ground samples"));
        var band = results.Where(r => r.OffFog > r.Beyond / 100 + 1).ToList();
        Assert.True(band.Count == 0, "past the far clip distance the sky does not carry on the fogged ground:\n" + Describe(band, r => $"{r.OffFog} of {r.Beyond} samples"));
        var hazed = results.Where(r => r.HazedOut > r.SteepGround / 20 + 1).ToList();
        Assert.True(hazed.Count == 0, "the ground below is lost in the haze:\n" + Describe(hazed, r => $"{r.HazedOut} of {r.SteepGround} samples 30 degrees or more below the horizon"));
    }

    private static string Describe(List<PoseResult> failures, Func<PoseResult, string> what) =>
        string.Join("\n", failures.Take(12).Select(r => $"  {r.Pose}: {what(r)}")) + (failures.Count > 12 ? $"\n  and {failures.Count - 12} more" : "");

    /// <summary>
    /// Ground is expected where the pixel's ray meets the terrain within the far clip distance, and
    /// wherever it points 20 degrees or more below the horizon (the ground there is never too far
    /// to see, at any height the aircraft reaches). Ground past the far clip distance is drawn by
    /// the sky, in the fog's colour, as the fogged ground just inside it.
    /// </summary>
    private static PoseResult Measure(string pose, Camera camera, PhysicsWorld physics, Vector4 fog, Picture bare, Picture shot)
    {
        int expected = 0, holes = 0, burnt = 0, steep = 0, hazed = 0, beyond = 0, offFog = 0;
        var fogColour = Color32.FromFloats(fog.X, fog.Y, fog.Z);
        for (var y = Step / 2; y < Height; y += Step)
            for (var x = Step / 2; x < Width; x += Step)
            {
                camera.ScreenToRay(new Vector2(x + 0.5f, y + 0.5f), out var origin, out var direction);
                if (!physics.RayCast(origin, direction, 200_000f, out var hit)) continue;
                var downward = direction.Y <= -MathF.Sin(20f * MathF.PI / 180f);
                // Below the horizon; above it, far mountains may fade into the sky's own gradient.
                if (hit.Distance > camera.Far * 1.02f && direction.Y < -0.01f)
                {
                    beyond++;
                    if (!Same(shot.GetPixel(x, y), fogColour, 12)) offFog++;
                }
                if (hit.Distance > camera.Far * 0.98f && !downward) continue;
                expected++;
                if (Same(bare.GetPixel(x, y), Key, 8)) holes++;
                var c = shot.GetPixel(x, y);
                if (Math.Min(c.R, Math.Min(c.G, c.B)) >= 250) burnt++;
                if (direction.Y <= -0.5f)
                {
                    steep++;
                    if (Same(c, fogColour, 10)) hazed++;
                }
            }
        return new PoseResult(pose, expected, holes, burnt, steep, hazed, beyond, offFog);
    }

    private static bool Same(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static Picture Copy(Picture p)
    {
        var copy = new Picture(p.Width, p.Height, p.Name);
        p.Pixels.CopyTo(copy.Pixels, 0);
        return copy;
    }

    /// <summary>The level views side by side in one picture, for a person to look at.</summary>
    private static void SaveSheet(List<(string Pose, Picture Shot)> shots, string path)
    {
        const int columns = 10;
        var rows = (shots.Count + columns - 1) / columns;
        var image = Raylib.GenImageColor(columns * Width, rows * Height, Color.Black);
        try
        {
            for (var i = 0; i < shots.Count; i++)
            {
                var (ox, oy) = (i % columns * Width, i / columns * Height);
                var p = shots[i].Shot;
                for (var y = 0; y < Height; y++)
                    for (var x = 0; x < Width; x++)
                    {
                        var c = p.GetPixel(x, y);
                        Raylib.ImageDrawPixel(ref image, ox + x, oy + y, new Color(c.R, c.G, c.B, (byte)255));
                    }
            }
            if (File.Exists(path)) File.Delete(path);
            Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
