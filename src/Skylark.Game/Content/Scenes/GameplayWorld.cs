using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Rendering;
using Skylark.Game.Content.Models;
using Skylark.Game.Flight;

namespace Skylark.Game.Content.Scenes;

/// <summary>The world of the gameplay scene: sky, fog, light, terrain, runway and scenery.</summary>
internal static class GameplayWorld
{
    /// <summary>Where the aircraft stand: on the runway's centre line, a little in from its start.</summary>
    public static readonly Vector3 StartPoint = new(0f, 0f, Landscape.RunwayStart + 40f);

    public static void BuildSky(Runtime rt)
    {
        var settings = RenderScene.Of(rt).Settings;
        settings.Fog = FogMode.Linear;
        settings.FogColour = new Vector4(0.70f, 0.80f, 0.90f, 1f);
        settings.FogStart = 500f;
        settings.FogEnd = 2400f;
        settings.SkyTopColour = new Vector4(0.30f, 0.52f, 0.86f, 1f);
        settings.SkyHorizonColour = new Vector4(0.70f, 0.80f, 0.90f, 1f);
        // Below the horizon the sky only shows past the far clip distance, where the ground would be
        // wholly in the fog: it is the fog's colour, so no band parts the last ground from the sky.
        settings.SkyGroundColour = settings.FogColour;
        settings.AmbientColour = new Vector3(0.42f, 0.45f, 0.52f);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Transform.FromEuler(new Vector3(50f, -30f, 0f));
        sun.AddComponent(new DirectionalLight { Intensity = 1.05f, AmbientColour = settings.AmbientColour });
    }

    public static SceneObject BuildMainCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = StartPoint + new Vector3(0f, 12f, -40f);
        o.Transform.LookAt(StartPoint);
        o.AddComponent(new Camera { FieldOfView = 60f, Near = 0.5f, Far = 3000f, Clear = CameraClear.Sky, ClearColour = new Vector4(0.70f, 0.80f, 0.90f, 1f) });
        o.AddComponent<AltitudeHaze>();
        return o;
    }

    /// <summary>
    /// The valley's meshes and collision meshes, the same on every load: made on a worker while a
    /// loading panel shows (<see cref="GameplayScene.PrepareAhead"/>), else when the scene is built.
    /// </summary>
    public static readonly Preparation<Ground> PreparedGround = new(Ground.Make);

    internal sealed record Ground(Mesh[] Chunks, CollisionMesh Terrain, Mesh[] Outlands, CollisionMesh[] OutlandsCollision, Mesh Runway, Mesh Trees, Mesh Rocks)
    {
        /// <summary>Shapes its collision meshes give the physics world.</summary>
        public int Shapes => Terrain.ShapeCount + OutlandsCollision.Sum(static c => c.ShapeCount);

        public static Ground Make()
        {
            var field = Landscape.Terrain();
            var chunks = field.BuildChunks(60, Landscape.GroundColour);
            var outlands = Landscape.Outlands(field);
            var ground = new Ground(
                Array.ConvertAll(chunks, c => c.Mesh),
                CollisionMesh.Build(field.CollisionVertices(), field.CollisionIndices()),
                outlands,
                Array.ConvertAll(outlands, side => CollisionMesh.Build(side.Positions, side.Indices)),
                Landscape.Runway(),
                Landscape.Trees(160, 7),
                Landscape.Rocks(40, 11));
            // Uploaded while the loading panel shows rather than in the scene's first frame.
            UploadAhead.Offer(ground.Meshes);
            return ground;
        }

        public IEnumerable<Mesh> Meshes => Chunks.Concat(Outlands).Append(Runway).Append(Trees).Append(Rocks);
    }

    public static void BuildGround()
    {
        var ground = PreparedGround.Take();
        var terrain = new SceneObject("Terrain");
        var grass = new Material(Vector4.One, "ground");
        foreach (var chunk in ground.Chunks)
            new SceneObject(chunk.Name, terrain).AddComponent(new MeshRenderer(chunk, grass) { CastShadows = false });
        terrain.AddComponent<MeshCollider>().SetMesh(ground.Terrain);
        // Past the valley the land goes on to the horizon; the fog hides how coarse it gets.
        for (var i = 0; i < ground.Outlands.Length; i++)
        {
            var side = ground.Outlands[i];
            var o = new SceneObject(side.Name, terrain);
            o.AddComponent(new MeshRenderer(side, grass) { CastShadows = false });
            o.AddComponent<MeshCollider>().SetMesh(ground.OutlandsCollision[i]);
        }

        new SceneObject("Runway").AddComponent(new MeshRenderer(ground.Runway, new Material(Vector4.One, "runway")) { CastShadows = false });
        new SceneObject("Trees").AddComponent(new MeshRenderer(ground.Trees, new Material(Vector4.One, "trees")));
        new SceneObject("Rocks").AddComponent(new MeshRenderer(ground.Rocks, new Material(Vector4.One, "rocks")));
    }

    /// <summary>A few wind turbines along the valley side, rotors turning.</summary>
    public static void BuildWindTurbines(SceneObject parent)
    {
        var tower = MeshBuilder.Merge("turbine tower",
            new MeshPart(MeshBuilder.Cylinder(1.2f, 60f, 10), Matrix4x4.CreateTranslation(0f, 30f, 0f), new Color32(235, 235, 238)),
            new MeshPart(MeshBuilder.Box(new Vector3(3f, 3f, 6f)), Matrix4x4.CreateTranslation(0f, 61f, 0f), new Color32(225, 225, 230)));
        var blade = MeshBuilder.Box(new Vector3(0.5f, 24f, 1.6f));
        var rotor = MeshBuilder.Merge("turbine rotor",
            new MeshPart(MeshBuilder.Sphere(1.4f, 10, 6), Matrix4x4.Identity, new Color32(225, 225, 230)),
            new MeshPart(blade, Matrix4x4.CreateTranslation(0f, 12f, 0f), new Color32(245, 245, 248)),
            new MeshPart(blade, Matrix4x4.CreateTranslation(0f, 12f, 0f) * Matrix4x4.CreateRotationX(2f * MathF.PI / 3f), new Color32(245, 245, 248)),
            new MeshPart(blade, Matrix4x4.CreateTranslation(0f, 12f, 0f) * Matrix4x4.CreateRotationX(-2f * MathF.PI / 3f), new Color32(245, 245, 248)));
        var material = new Material(Vector4.One, "turbine");
        var i = 0;
        foreach (var z in new[] { -150f, 50f, 250f, 450f })
        {
            var x = -170f;
            var o = new SceneObject("WindTurbine" + i++, parent);
            o.Transform.Position = new Vector3(x, Landscape.Height(x, z), z);
            o.AddComponent(new MeshRenderer(tower, material));
            // The rotor faces along x: it turns about its own right axis.
            var hub = new SceneObject("Rotor", o);
            hub.Transform.LocalPosition = new Vector3(-3.5f, 61f, 0f);
            hub.AddComponent(new MeshRenderer(rotor, material));
            hub.AddComponent<WindFanRotating>();
            var pole = o.AddComponent<CylinderCollider>();
            pole.Radius = 1.2f;
            pole.Height = 60f;
            pole.Centre = new Vector3(0f, 30f, 0f);
        }
    }
}
