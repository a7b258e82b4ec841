/*
 * Draws growing fields of meshes with the game's WorldRenderer and prints one line of costs for
 * each count. Run checks for a display, opens one window for all the counts and calls Sweep for
 * each; Sweep makes a fresh runtime and renderer, and its scene is filled by Build. The window
 * must be open before a renderer draws, and it closes last, after each Sweep has disposed of its
 * renderer and runtime.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skylark.Desktop;
using Skylark.Desktop.World3D;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Camera = Skylark.Engine.Rendering.Camera;
using Material = Skylark.Engine.Rendering.Material;

namespace Skylark.Bench;

/// <summary>
/// The game's 3D pass in a real window over more and more meshes (a lit, fogged field of boxes and
/// spheres, every one in view): wall time per frame, main-thread time of the pass, draw calls and
/// bytes allocated, so the cost of a bigger level is known before it is built.
/// </summary>
public static class MeshSweepBench
{
    private const int WarmUpFrames = 120;
    private const int Frames = 300;

    public static void Run(TextWriter output, int[]? counts = null)
    {
        counts ??= [100, 1000, 5000];
        // Checked before InitWindow, so a machine without a display skips this bench and the
        // others can still run.
        if (DisplayCheck.Probe() != DisplayState.Ready)
        {
            output.WriteLine("meshes: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Skylark mesh sweep");
        Raylib.SetTargetFPS(0);
        try
        {
            output.WriteLine($"meshes: 3D pass at 1280x720, MSAA 4x, vsync off, {WarmUpFrames} frames of warm-up, then {Frames} timed; half boxes (12 triangles), half spheres (160)");
            foreach (var n in counts) Sweep(output, n);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Sweep(TextWriter output, int count)
    {
        using var rt = new Runtime();
        rt.Scenes.Register(0, "sweep", _ => Build(count));
        rt.Scenes.LoadNow(0);
        // The field uses no pictures, so a request for one means the scene is wrong and stops the
        // bench.
        var renderer = new WorldRenderer(rt, _ => throw new InvalidOperationException("The sweep draws no pictures."));
        try
        {
            var walls = new double[Frames];
            var pass = 0.0;
            var bytes = 0L;
            var watch = Stopwatch.StartNew();
            // Frames -120 to -1 are the warm-up and are thrown away; 0 to 299 index walls
            // directly.
            for (var i = -WarmUpFrames; i < Frames; i++)
            {
                var start = watch.Elapsed.TotalMilliseconds;
                rt.Frame(1f / 60f);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
                // The inner readings enclose the renderer's work alone, while start above also
                // covers the runtime's frame and the buffer swap.
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var passStart = watch.Elapsed.TotalMilliseconds;
                renderer.Recorder.BeginFrame();
                renderer.DrawFrame();
                var passMs = watch.Elapsed.TotalMilliseconds - passStart;
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                Raylib.EndDrawing();
                if (i < 0) continue;
                walls[i] = watch.Elapsed.TotalMilliseconds - start;
                pass += passMs;
                bytes += allocated;
            }
            // Sorted so that places can be read off as ranks: of 300 frames, index 150 is the
            // median and index 285 the p95.
            Array.Sort(walls);
            // Draw calls and triangles are those of the last frame, whereas pass time and bytes
            // are averages over the timed frames.
            var stats = renderer.LastFrame;
            output.WriteLine($"  {count,5} meshes: frame {walls[Frames / 2]:0.00} ms median (p95 {walls[Frames * 95 / 100]:0.00} ms), 3D pass {pass * 1000 / Frames:0} us of main thread, {stats.DrawCalls} draw calls, {renderer.Recorder.Triangles} triangles, {(double)bytes / Frames:0} B allocated a frame");
        }
        finally
        {
            renderer.Dispose();
        }
    }

    /// <summary>
    /// Lays the meshes out on a square grid around the origin and scales the camera and fog to it.
    /// For 1000 meshes, side is 32 and extent 96, so the eye is 105.6 up and 33.6 back, the fog
    /// runs from 96 to 288 and the far plane is at 384.
    /// </summary>
    private static void Build(int count)
    {
        var eye = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var spacing = 3f;
        var extent = side * spacing;
        eye.Transform.Position = new Vector3(0f, extent * 1.1f, -extent * 0.35f);
        eye.Transform.LookAt(Vector3.Zero);
        eye.AddComponent(new Camera { FieldOfView = 60f, Near = 0.5f, Far = extent * 4f, Clear = CameraClear.Sky });
        var settings = RenderScene.Of(Runtime.Current!).Settings;
        settings.Fog = FogMode.Linear;
        settings.FogStart = extent;
        settings.FogEnd = extent * 3f;
        new SceneObject("Sun").AddComponent(new DirectionalLight { Intensity = 1f });
        // One box and one ball are shared by all the objects, and three materials likewise.
        var box = MeshBuilder.Box(new Vector3(1.5f));
        var ball = MeshBuilder.Sphere(1f, 16, 6);
        var materials = new[] { new Material(new Vector4(0.8f, 0.3f, 0.2f, 1f), "red"), new Material(new Vector4(0.2f, 0.6f, 0.3f, 1f), "green"), new Material(new Vector4(0.3f, 0.4f, 0.9f, 1f), "blue") };
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("Mesh" + i);
            // The remainder picks the column and the whole division the row. With a side of 32,
            // mesh 0 is at (-48, -48) and mesh 33 at (-45, -45).
            o.Transform.Position = new Vector3((i % side - side / 2f) * spacing, 0f, (i / side - side / 2f) * spacing);
            o.AddComponent(new MeshRenderer(i % 2 == 0 ? box : ball, materials[i % materials.Length]));
        }
    }
}
