using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Game.Content.Aircraft;

namespace Skylark.Game.Content.Levels;

/// <summary>
/// Which level a gameplay load builds: career level <see cref="Index"/> (0-based), or the level
/// file <see cref="File"/> flown in that career slot.
/// </summary>
public readonly record struct LevelSource(int Index, string? File = null)
{
    /// <summary>Reads and checks the level; a file that cannot be flown throws <see cref="LevelFileException"/>.</summary>
    public LevelData Load() => File != null ? LevelLoader.LoadFile(File) : LevelLoader.LoadCareer(Index);

    /// <summary>The aircraft that flies it: a level file may name its own, a career level flies the one of its number.</summary>
    public int Aircraft(LevelData data) => File != null && data.Aircraft is int own ? own : Index;
}

/// <summary>
/// A level read, checked and its meshes made: pure data, the same on every load of that level, so
/// made on a worker while a loading panel shows (<see cref="Ahead"/>), else when the level is
/// switched on.
/// </summary>
public sealed record PreparedLevel(LevelSource Source, LevelData Data, LevelModels Models)
{
    public static readonly Preparation<LevelSource, PreparedLevel> Ahead = new(Make);

    public static PreparedLevel Make(LevelSource source)
    {
        var data = source.Load();
        var models = LevelModels.Make(data, source.Aircraft(data));
        // Uploaded while the loading panel shows rather than in the scene's first frames.
        UploadAhead.Offer(models.Meshes);
        return new PreparedLevel(source, data, models);
    }
}

/// <summary>The meshes of a bomb: its core, three spikes through it and the lamp on top.</summary>
public sealed record BombModel(Mesh Core, Mesh SpikesX, Mesh SpikesY, Mesh SpikesZ, Mesh Lamp);

/// <summary>
/// The meshes of one level's objects, made from its data alone (no scene objects, no runtime), in
/// the order of the data's lists; <see cref="LevelBuilder"/> gives them their objects.
/// </summary>
public sealed record LevelModels
{
    public required Mesh End { get; init; }
    public required Mesh[] Waypoints { get; init; }
    public required Mesh[] Walls { get; init; }
    public Mesh? Boost { get; init; }
    public required Mesh[] Mountains { get; init; }
    public required BombModel[] Bombs { get; init; }

    /// <summary>Per decoration, its parts: a climber's rock, waving figure and climbing figure; a windsock's pole and sock.</summary>
    public required Mesh[][] Decorations { get; init; }

    /// <summary>The propeller discs of the cutscenes' aircraft, where a cutscene flies one.</summary>
    public Mesh? IntroPropeller { get; init; }
    public Mesh? OutroPropeller { get; init; }

    /// <summary>Every mesh of the level (the boost and propellers where there are some).</summary>
    public IEnumerable<Mesh?> Meshes =>
        Waypoints.Prepend(End).Concat(Walls).Append(Boost).Concat(Mountains)
            .Concat(Bombs.SelectMany(b => new[] { b.Core, b.SpikesX, b.SpikesY, b.SpikesZ, b.Lamp }))
            .Concat(Decorations.SelectMany(d => d)).Append(IntroPropeller).Append(OutroPropeller);

    /// <param name="aircraft">The aircraft that flies the level, shown in its cutscenes.</param>
    public static LevelModels Make(LevelData data, int aircraft)
    {
        ArgumentNullException.ThrowIfNull(data);
        var design = AircraftCatalog.Designs[Math.Clamp(aircraft, 0, AircraftCatalog.Count - 1)];
        return new LevelModels
        {
            End = EndGate(data.End.Radius),
            Waypoints = data.Waypoints.Select(w => MeshBuilder.Torus(w.Radius, w.Radius * 0.07f, 40, 10)).ToArray(),
            Walls = data.Walls.Select(w => MeshBuilder.Box(w.Size)).ToArray(),
            Boost = data.Boost == null ? null : BoostRing(data.Boost.Radius),
            Mountains = data.Mountains.Select(Mountain).ToArray(),
            Bombs = data.Bombs.Select(b => Bomb(b.Radius)).ToArray(),
            Decorations = data.Decorations.Select(d => d.Kind == DecorationKind.Climber ? Climber() : Windsock()).ToArray(),
            IntroPropeller = data.Intro is { Aircraft.Count: >= 2 } ? CutscenePropeller(design) : null,
            OutroPropeller = data.Outro is { Aircraft.Count: >= 2 } ? CutscenePropeller(design) : null,
        };
    }

    private static Mesh EndGate(float radius) => MeshBuilder.Merge("end gate",
        new MeshPart(MeshBuilder.Torus(radius, radius * 0.09f, 48, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f), new Color32(255, 255, 255)),
        new MeshPart(MeshBuilder.Torus(radius * 0.7f, radius * 0.05f, 40, 8), Matrix4x4.CreateRotationX(MathF.PI / 2f), new Color32(200, 255, 210)));

    private static Mesh BoostRing(float radius) => MeshBuilder.Merge("boost ring",
        new MeshPart(MeshBuilder.Torus(radius, radius * 0.1f, 36, 8), Matrix4x4.CreateRotationX(MathF.PI / 2f), new Color32(255, 255, 255)),
        new MeshPart(MeshBuilder.Cone(radius * 0.35f, radius * 0.5f, 16), Matrix4x4.CreateRotationX(MathF.PI / 2f), new Color32(180, 240, 255)));

    private static Mesh Mountain(MountainData m) => MeshBuilder.Merge("mountain",
        new MeshPart(MeshBuilder.Cone(m.Radius, m.Height, 28), Matrix4x4.Identity, new Color32(122, 112, 100)),
        new MeshPart(MeshBuilder.Cone(m.Radius * 0.33f, m.Height * 0.33f, 28), Matrix4x4.CreateTranslation(0f, m.Height * 0.34f, 0f), new Color32(240, 243, 247)),
        new MeshPart(MeshBuilder.Cone(m.Radius * 0.7f, m.Height * 0.55f, 9), Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(m.Radius * 0.35f, -m.Height * 0.2f, m.Radius * 0.1f), new Color32(104, 98, 90)));

    private static BombModel Bomb(float r)
    {
        var dark = new Color32(46, 48, 54);
        var spike = MeshBuilder.Cylinder(r * 0.08f, r * 1.7f, 6);
        return new BombModel(
            MeshBuilder.Merge("bomb core", new MeshPart(MeshBuilder.Sphere(r * 0.6f, 16, 10), Matrix4x4.Identity, dark)),
            MeshBuilder.Merge("bomb spikes", new MeshPart(spike, Matrix4x4.CreateRotationZ(MathF.PI / 2f), dark)),
            MeshBuilder.Merge("bomb spikes", new MeshPart(spike, Matrix4x4.Identity, dark)),
            MeshBuilder.Merge("bomb spikes", new MeshPart(spike, Matrix4x4.CreateRotationX(MathF.PI / 2f), dark)),
            MeshBuilder.Sphere(r * 0.15f, 8, 6));
    }

    private static Mesh[] Climber() =>
    [
        MeshBuilder.Merge("climbing rock", new MeshPart(MeshBuilder.Box(new Vector3(4f, 12f, 4f)), Matrix4x4.Identity, new Color32(130, 120, 108))),
        Figure(new Color32(220, 60, 50), armUp: true),
        Figure(new Color32(220, 60, 50), armUp: true),
    ];

    private static Mesh Figure(Color32 shirt, bool armUp)
    {
        var skin = new Color32(230, 190, 150);
        var trousers = new Color32(50, 60, 90);
        var arm = MeshBuilder.Cylinder(0.12f, 0.8f, 6);
        return MeshBuilder.Merge("figure",
            new MeshPart(MeshBuilder.Cylinder(0.3f, 1.0f, 8), Matrix4x4.CreateTranslation(0f, 1.4f, 0f), shirt),
            new MeshPart(MeshBuilder.Cylinder(0.28f, 0.9f, 8), Matrix4x4.CreateTranslation(0f, 0.45f, 0f), trousers),
            new MeshPart(MeshBuilder.Sphere(0.25f, 10, 8), Matrix4x4.CreateTranslation(0f, 2.15f, 0f), skin),
            new MeshPart(arm, Matrix4x4.CreateRotationZ(armUp ? 2.6f : 0.3f) * Matrix4x4.CreateTranslation(-0.45f, armUp ? 2.05f : 1.35f, 0f), shirt),
            new MeshPart(arm, Matrix4x4.CreateRotationZ(-0.3f) * Matrix4x4.CreateTranslation(0.45f, 1.35f, 0f), shirt));
    }

    private static Mesh[] Windsock()
    {
        var stripes = new List<MeshPart>();
        for (var s = 0; s < 4; s++)
        {
            var r0 = 0.6f - s * 0.1f;
            stripes.Add(new MeshPart(MeshBuilder.Cylinder(r0, 0.7f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, 0.4f + s * 0.7f),
                s % 2 == 0 ? new Color32(250, 110, 30) : new Color32(250, 250, 250)));
        }
        return
        [
            MeshBuilder.Merge("windsock pole", new MeshPart(MeshBuilder.Cylinder(0.12f, 8f, 8), Matrix4x4.CreateTranslation(0f, 4f, 0f), new Color32(220, 220, 225))),
            MeshBuilder.Merge("windsock", stripes.ToArray()),
        ];
    }

    private static Mesh CutscenePropeller(AircraftDesign design) =>
        MeshBuilder.Merge("cutscene propeller", new MeshPart(MeshBuilder.Cylinder(design.PropellerRadius * AircraftBuilder.ModelScale, 0.05f, 20), Matrix4x4.Identity, new Color32(40, 40, 44, 90)));
}
