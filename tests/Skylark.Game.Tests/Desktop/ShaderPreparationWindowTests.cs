/*
 * Checks that shader programs are finished during a scene without a camera, so that the flight
 * scene adds none. The splash scene polls the host's world each frame and, when nothing is left to
 * prepare, notes the program count and loads the flight scene. That scene draws a mix of materials
 * and particles for five frames and quits. The test then compares the program count with the noted
 * one.
 */
using System.Numerics;
using Skylark.Desktop;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Game.Content.Scenes;

namespace Skylark.Game.Tests.Desktop;

/// <summary>
/// The 3D programs are made while a scene without a camera runs (the splash), so the first frame
/// of a flight scene, with its sky, fog, see-through surfaces, glows and particles, compiles none.
/// </summary>
public class ShaderPreparationWindowTests
{
    /// <summary>
    /// Lets a scene run test code every frame, which is how both scenes count frames and decide
    /// when to move on.
    /// </summary>
    private sealed class EachFrame(Action action) : Behaviour
    {
        protected override void OnFrame() => action();
    }

    private static void BuildFlight(Runtime rt, Action eachFrame)
    {
        GameplayWorld.BuildSky(rt);
        GameplayWorld.BuildMainCamera();
        GameplayWorld.BuildGround();
        // The test objects sit 20 units along Z from the start point and 6 above it, so that the
        // main camera has them to draw.
        var ahead = GameplayWorld.StartPoint + new Vector3(0f, 6f, 20f);
        void Put(string name, Mesh mesh, Material material, Vector3 offset)
        {
            var o = new SceneObject(name);
            o.Transform.Position = ahead + offset;
            o.AddComponent(new MeshRenderer(mesh, material));
        }
        // The three materials combine the flags differently: lit and transparent, unlit with
        // emission, and unlit and transparent. A combination missed by the preparation would raise
        // the program count.
        Put("Disc", MeshBuilder.Disc(3f, 24), new Material(new Vector4(0.1f, 0.1f, 0.1f, 0.3f), "disc") { Transparent = true, DoubleSided = true }, new Vector3(-4f, 0f, 0f));
        Put("Glow", MeshBuilder.Sphere(1f), new Material(new Vector4(1f, 0.8f, 0.2f, 1f), "glow") { Unlit = true, Emission = new Vector3(0.5f) }, Vector3.Zero);
        Put("Wall", MeshBuilder.Box(new Vector3(8f, 4f, 0.2f)), new Material(new Vector4(1f, 0.3f, 0.2f, 0.1f), "wall") { Transparent = true, DoubleSided = true, Unlit = true }, new Vector3(4f, 0f, 0f));
        var boost = new SceneObject("Boost");
        boost.Transform.Position = ahead;
        boost.AddComponent(ParticleEffect.Boost(2f));
        new SceneObject("Probe").AddComponent(new EachFrame(eachFrame));
    }

    [NeedsDisplayFact]
    public void ProgramsMadeDuringTheSplash_LeaveTheFlightSceneNoneToCompile()
    {
        var folder = Directory.CreateTempSubdirectory("skylark-shader-test-").FullName;
        try
        {
            var device = new WindowDevice(folder, 480, 270);
            using var rt = new Runtime(new RuntimeOptions { Device = device });
            // Declared before the scenes because the splash callback captures it. It is assigned
            // before LoadNow creates that scene.
            GameHost? host = null;
            // The -1 values mean the splash never reached its end, so the assertions fail instead
            // of passing on a default of zero.
            int splashFrames = 0, flightFrames = 0, beforeFlight = -1, leftToPrepare = -1;
            rt.Scenes.Register(0, "splash", _ => new SceneObject("Waiter").AddComponent(new EachFrame(() =>
            {
                var world = host!.World!;
                // A guard against a host that never finishes; the assertions below tell which.
                if (world.ProgramsToPrepare > 0 && ++splashFrames < 3000) return;
                leftToPrepare = world.ProgramsToPrepare;
                beforeFlight = world.Programs;
                rt.Scenes.Load(1);
            })));
            rt.Scenes.Register(1, "flight", r => BuildFlight(r, () =>
            {
                // Several frames run, not one, so that particles have time to appear before the
                // count is read.
                if (++flightFrames == 5) rt.Quit();
            }));
            using (host = new GameHost(rt, device, new HostOptions { Width = 480, Height = 270, VSync = false, FpsLimit = 0 }))
            {
                host.Open();
                rt.Scenes.LoadNow(0);
                // The limit ends the run even if the flight scene never asks to quit.
                host.Run(null, seconds: 120f);

                Assert.Equal(0, leftToPrepare);
                Assert.True(beforeFlight > 0, "nothing was prepared during the splash");
                Assert.True(flightFrames >= 5, $"the flight scene ran {flightFrames} frames");
                // Proves the particles were really drawn; otherwise an equal program count would
                // say nothing about them.
                Assert.True(host.World!.LastFrame.Particles > 0, "the boost drew no particles");
                Assert.Equal(beforeFlight, host.World.Programs);
            }
            // Read after the host is disposed, so errors logged during shutdown count too.
            Assert.Equal(0, rt.Log.Count(LogLevel.Error));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
