/*
 * Builds the scene objects of one level from its data and meshes, and holds the small behaviours
 * that move some of them each frame. Build is the way in: it places the aircraft, makes the end
 * gate, chains the waypoints to it, adds the scenery and hazards, and last attaches the level
 * manager with its cutscenes. Data lists and mesh arrays run in parallel, so item i of one is
 * drawn with item i of the other. The frame behaviours either read the flown aircraft from
 * GameManager.instance and do nothing while there is none, or run on a clock of their own.
 */
using System.Numerics;
using Skylark.Engine.Animation;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Rendering;
using Skylark.Engine.Ui;
using Skylark.Game.Content.Aircraft;
using Skylark.Game.Content.Ui;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Content.Levels;

/// <summary>What a level's objects hang on besides the level itself.</summary>
public sealed class LevelSite
{
    /// <summary>Where cutscenes go: outside the level, since the end trigger switches the level off.</summary>
    public required SceneObject Cutscenes { get; init; }

    /// <summary>The aircraft of the scene, moved to the level's start.</summary>
    public required IReadOnlyList<SceneObject> Planes { get; init; }
}

/// <summary>
/// Turns a checked <see cref="LevelData"/> and its meshes (<see cref="LevelModels"/>) into the
/// objects of one level, under its level object.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// Only mountains get this tag here; walls and bombs carry a component of their own instead.
    /// </summary>
    public const string ObstacleTag = "PlaneDestroyingObject";

    /// <summary>
    /// These materials are made once for the class and passed to the renderers of each level built.
    /// The bomb lamp differs, with a new material for each bomb.
    /// </summary>
    private static readonly Material WaypointMaterial = Glow(new Vector4(1f, 0.78f, 0.15f, 1f), "waypoint");
    private static readonly Material EndMaterial = Glow(new Vector4(0.3f, 1f, 0.45f, 1f), "end of level");
    private static readonly Material BoostMaterial = Glow(new Vector4(0.25f, 0.85f, 1f, 1f), "boost");
    private static readonly Material WallMaterial = new(new Vector4(1f, 0.35f, 0.25f, 0.07f), "boundary") { Transparent = true, DoubleSided = true, Unlit = true };
    private static readonly Material RockMaterial = new(Vector4.One, "mountain");
    private static readonly Material BombMaterial = new(Vector4.One, "bomb");
    private static readonly Material FigureMaterial = new(Vector4.One, "figure");

    /// <summary>
    /// Emission is 0.6 of the colour with alpha left out, so the waypoint's (1, 0.78, 0.15) glows
    /// at (0.6, 0.468, 0.09).
    /// </summary>
    private static Material Glow(Vector4 colour, string name) => new(colour, name) { Unlit = true, Emission = new Vector3(colour.X, colour.Y, colour.Z) * 0.6f };

    /// <summary>Fills <paramref name="level"/> with the objects of <paramref name="data"/>, drawn with <paramref name="models"/>.</summary>
    /// <param name="aircraft">The aircraft that flies the level, shown in its cutscenes.</param>
    /// <param name="careerIndex">The career level this is, or -1 for a level from a file of its own.</param>
    public static AirLevelManager Build(LevelData data, LevelModels models, SceneObject level, LevelSite site, int aircraft, int careerIndex = -1)
    {
        // Only these four are checked. The mesh arrays are indexed by the data's counts, so an
        // array shorter than its list throws partway, with some objects already added to the
        // level.
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(models);
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(site);
        PlaceAircraft(data.Start, site.Planes);

        // The gate must exist before the waypoints, because the last of them links to it.
        var end = BuildEnd(data.End, models.End, level);
        BuildWaypoints(data, models.Waypoints, level, end);
        for (var i = 0; i < data.Walls.Count; i++) BuildWall(data.Walls[i], models.Walls[i], level, i);
        // A level with boost data must come with a boost mesh; the two are present or absent
        // together.
        if (data.Boost != null) BuildBoost(data.Boost, models.Boost!, level);
        for (var i = 0; i < data.Mountains.Count; i++) BuildMountain(data.Mountains[i], models.Mountains[i], level, i);
        for (var i = 0; i < data.Bombs.Count; i++) BuildBomb(data.Bombs[i], models.Bombs[i], level, i);
        for (var i = 0; i < data.Decorations.Count; i++) BuildDecoration(data.Decorations[i], models.Decorations[i], level, i);
        for (var i = 0; i < data.Markers.Count; i++)
        {
            var marker = new SceneObject("DistanceMarker" + N(i), level);
            marker.Transform.Position = data.Markers[i];
            marker.AddComponent<CheckDistancce>();
        }

        // The scene flags are set only together with a built cutscene, so a raised flag means the
        // matching object is there.
        var manager = level.AddComponent(new AirLevelManager());
        if (data.Intro != null)
        {
            manager.AirStartScene = true;
            // The default index of -1 matches neither 0 here nor 1 below, so a level from its own
            // file gets no rewarded skip.
            manager.StartCutScene = CutsceneBuilder.Build(data.Intro, models.IntroPropeller, "StartCutScene", site.Cutscenes, aircraft, intro: true, rewardedSkip: careerIndex == 0);
        }
        if (data.Outro != null)
        {
            manager.AirEndScene = true;
            manager.EndCutScene = CutsceneBuilder.Build(data.Outro, models.OutroPropeller, "EndCutScene", site.Cutscenes, aircraft, intro: false, rewardedSkip: careerIndex == 1);
        }
        return manager;
    }

    private static string N(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Every aircraft goes to the start, keeping its own height above its wheels.</summary>
    private static void PlaceAircraft(StartPose start, IReadOnlyList<SceneObject> planes)
    {
        // Ground points are two-dimensional: their X is world X and their Y is world Z.
        var ground = LevelLoader.GroundHeight(start.Ground.X, start.Ground.Y);
        // Headings are degrees about the vertical axis, so 0 leaves +Z where it is and 90 turns it
        // to +X.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, start.Heading * MathF.PI / 180f);
        for (var i = 0; i < planes.Count; i++)
        {
            // Aircraft are matched to designs by position in the list, so the scene must keep the
            // catalogue's order. An index past the catalogue takes the last design's standing
            // height.
            var standing = AircraftBuilder.StandingHeight(AircraftCatalog.Designs[Math.Min(i, AircraftCatalog.Count - 1)]);
            planes[i].Transform.Position = new Vector3(start.Ground.X, ground + standing, start.Ground.Y);
            planes[i].Transform.Rotation = rotation;
        }
    }

    private static void BuildWaypoints(LevelData data, Mesh[] rings, SceneObject level, SceneObject end)
    {
        // Two passes are needed: each waypoint links to the one after it, which does not exist yet
        // while the first pass is making them.
        var list = new List<SceneObject>();
        var startPoint = new Vector3(data.Start.Ground.X, 0f, data.Start.Ground.Y);
        for (var i = 0; i < data.Waypoints.Count; i++)
        {
            var w = data.Waypoints[i];
            var o = new SceneObject("WayPoint" + N(i), level);
            o.Transform.Position = w.Position;
            // The ring faces the way through it: from the waypoint before toward the one after.
            var from = i == 0 ? startPoint with { Y = w.Position.Y } : data.Waypoints[i - 1].Position;
            // With the start at (0, 0) and waypoints at (0, 100, 500) and (300, 100, 800), the
            // first ring faces along (300, 0, 800). The start borrows the waypoint's height, so
            // the climb from the ground does not tilt that ring. The last ring aims at the gate.
            var to = i + 1 < data.Waypoints.Count ? data.Waypoints[i + 1].Position : data.End.Position;
            // When the points before and after coincide, normalising a zero vector gives NaN. The
            // finite test catches that and turns the ring to +Z.
            o.Transform.Rotation = RingFacing(Vector3.Normalize(to - from) is var d && float.IsFinite(d.X) ? d : Vector3.UnitZ);
            o.AddComponent(new MeshRenderer(rings[i], WaypointMaterial) { CastShadows = false });
            o.AddComponent(new SphereCollider { Radius = w.Radius, IsTrigger = true });
            o.AddComponent<AirWayPoint>();
            list.Add(o);
        }
        for (var i = 0; i < list.Count; i++)
        {
            // Three waypoints link as 0 to 1, 1 to 2 and 2 to the gate. Only the first stays
            // active, so the course begins with a single target showing.
            list[i].GetComponent<AirWayPoint>()!.CheckPoints = i + 1 < list.Count ? list[i + 1] : end;
            if (i > 0) list[i].SetActive(false);
        }
    }

    private static Quaternion RingFacing(Vector3 direction)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        // For a direction straight up or down, UnitY would be parallel to it and leave the look
        // rotation without a usable up, so UnitX stands in.
        var up = flat.LengthSquared() > 1e-6f ? Vector3.UnitY : Vector3.UnitX;
        // The right-hand factor acts first: the quarter turn about X brings the mesh's Y axis onto
        // Z, and the look rotation then turns the result toward the direction.
        return Transform.LookRotation(direction, up) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    }

    private static SceneObject BuildEnd(EndData end, Mesh gate, SceneObject level)
    {
        var o = new SceneObject("EndLevel", level);
        o.Transform.Position = end.Position;
        // The mesh sits on a child, so turning it toward the aircraft leaves the object with the
        // trigger unturned.
        var visual = new SceneObject("Gate", o);
        visual.AddComponent(new MeshRenderer(gate, EndMaterial) { CastShadows = false });
        visual.AddComponent<FaceTheAircraft>();
        o.AddComponent(new SphereCollider { Radius = end.Radius, IsTrigger = true });
        o.AddComponent<AirEndLevel>();
        // The gate starts switched off like the later waypoints; the last waypoint holds the
        // reference to it.
        o.SetActive(false);
        return o;
    }

    private static void BuildWall(WallData wall, Mesh box, SceneObject level, int i)
    {
        var o = new SceneObject("Boundary" + N(i), level);
        o.Transform.Position = wall.Position;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wall.Heading * MathF.PI / 180f);
        o.AddComponent(new MeshRenderer(box, WallMaterial) { CastShadows = false });
        // The size is measured in the wall's own frame, so the box turns with the heading. It
        // comes from the data while the mesh comes from the models, and both must describe the
        // same wall.
        o.AddComponent(new BoxCollider { Size = wall.Size, IsTrigger = true });
        o.AddComponent<Boudriess>();
    }

    private static void BuildBoost(BoostData boost, Mesh ring, SceneObject level)
    {
        var o = new SceneObject("Boost", level);
        o.Transform.Position = boost.Position;
        var visual = new SceneObject("BoostRing", o);
        visual.AddComponent(new MeshRenderer(ring, BoostMaterial) { CastShadows = false });
        visual.AddComponent<FaceTheAircraft>();
        var particles = new SceneObject[4];
        for (var p = 0; p < 4; p++)
        {
            var effect = new SceneObject("Particle" + N(p + 1), o);
            effect.AddComponent(ParticleEffect.Boost(4f + p));
            // Effects alternate left and right and spread outward: p = 0 gives (-2, 0, -4), p = 1
            // gives (3, 0.5, -4), p = 2 gives (-4, 1, -4) and p = 3 gives (5, 1.5, -4).
            effect.AddComponent(new StayWithPlayer { Offset = new Vector3((p % 2 == 0 ? -1f : 1f) * (2f + p), 0.5f * p, -4f) });
            // Effects start switched off, and BlurAndBoost below receives the references to them.
            effect.SetActive(false);
            particles[p] = effect;
        }
        o.AddComponent(new SphereCollider { Radius = boost.Radius, IsTrigger = true });
        o.AddComponent(new BlurAndBoost { Particle1 = particles[0], Particle2 = particles[1], Particle3 = particles[2], Particle4 = particles[3] });
    }

    private static void BuildMountain(MountainData m, Mesh mesh, SceneObject level, int i)
    {
        var o = new SceneObject("Mountain" + N(i), level) { Tag = ObstacleTag };
        // Sunk a little, so the foot meets sloping ground all round.
        var foot = LevelLoader.GroundHeight(m.Ground.X, m.Ground.Y) - 15f;
        // The position is the middle of the mountain's height. With ground at 100 and a height of
        // 200, the foot is at 85, the centre at 185 and the peak at 285.
        o.Transform.Position = new Vector3(m.Ground.X, foot + m.Height * 0.5f, m.Ground.Y);
        o.AddComponent(new MeshRenderer(mesh, RockMaterial));
        o.AddComponent(new ConeCollider { Radius = m.Radius, Height = m.Height, IsTrigger = true });
    }

    private static void BuildBomb(BombData b, BombModel model, SceneObject level, int i)
    {
        var o = new SceneObject("Bomb" + N(i), level);
        o.Transform.Position = b.Position;
        // Each part is a child left at the bomb's centre, so its mesh must be modelled around that
        // point.
        void Part(string name, Mesh mesh)
        {
            var p = new SceneObject(name, o);
            p.AddComponent(new MeshRenderer(mesh, BombMaterial));
        }
        Part("Core", model.Core);
        Part("SpikesX", model.SpikesX);
        Part("SpikesY", model.SpikesY);
        Part("SpikesZ", model.SpikesZ);
        var lamp = new SceneObject("Lamp", o);
        // The lamp's centre sits at 0.62 of the radius, inside the trigger sphere: a radius of 10
        // puts it 6.2 up.
        lamp.Transform.LocalPosition = new Vector3(0f, b.Radius * 0.62f, 0f);
        lamp.AddComponent(new MeshRenderer(model.Lamp, Glow(new Vector4(1f, 0.15f, 0.1f, 1f), "bomb lamp")));
        o.AddComponent(new SphereCollider { Radius = b.Radius, IsTrigger = true });
        o.AddComponent<BoombScript>();
    }

    private static void BuildDecoration(DecorationData d, Mesh[] parts, SceneObject level, int i)
    {
        // Any kind other than Climber is named and built as a windsock, so a new kind needs a case
        // here and in the branch below.
        var o = new SceneObject((d.Kind == DecorationKind.Climber ? "Climber" : "Windsock") + N(i), level);
        // Position and rotation must be set before the climber is built, because its timeline keys
        // are worked out from them at once.
        o.Transform.Position = new Vector3(d.Ground.X, LevelLoader.GroundHeight(d.Ground.X, d.Ground.Y), d.Ground.Y);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, d.Heading * MathF.PI / 180f);
        if (d.Kind == DecorationKind.Climber) BuildClimber(o, parts);
        else BuildWindsock(o, parts);
    }

    /// <summary>A figure waving by a rock; a few seconds in it gives up waving and climbs.</summary>
    /// <param name="parts">The rock, the waving figure and the climbing figure.</param>
    private static void BuildClimber(SceneObject o, Mesh[] parts)
    {
        var rock = new SceneObject("ClimbingRock", o);
        rock.Transform.LocalPosition = new Vector3(3f, 6f, 0f);
        rock.AddComponent(new MeshRenderer(parts[0], RockMaterial));
        var waving = new SceneObject("WavingMan", o);
        waving.AddComponent(new MeshRenderer(parts[1], FigureMaterial));
        waving.AddComponent<Wave>();
        var climber = new SceneObject("ClimberMan", o);
        climber.Transform.LocalPosition = new Vector3(1.2f, 0f, 0f);
        climber.AddComponent(new MeshRenderer(parts[2], FigureMaterial));
        // The climber is hidden at first. The timeline player therefore sits on the parent, which
        // stays active and can run up to the signal.
        climber.SetActive(false);
        var behaviour = o.AddComponent(new ActiveClimber { WavingMan = waving, ClimberMan = climber });

        var timeline = new Timeline(30f);
        // The keys are world poses fixed at build time, so moving the parent later would not move
        // the climb. It rises 11.5 units between seconds 6 and 28, about half a unit a second.
        timeline.Poses.Add(new PoseTrack(climber.Transform,
        [
            new PoseKey(6f, o.Transform.TransformPoint(new Vector3(1.1f, 0f, 0f)), o.Transform.Rotation),
            new PoseKey(28f, o.Transform.TransformPoint(new Vector3(1.1f, 11.5f, 0f)), o.Transform.Rotation),
        ]));
        // The signal falls on the time of the first climbing key, so the switch of figures and the
        // start of the climb must be changed together. Its name must match the handler's test
        // below.
        timeline.Signals.Add(new TimelineSignal(6f, "activeman"));
        var player = o.AddComponent(new TimelinePlayer { Timeline = timeline });
        player.Signalled += name =>
        {
            if (name == "activeman") behaviour.activeman();
        };
    }

    /// <param name="parts">The pole and the sock.</param>
    private static void BuildWindsock(SceneObject o, Mesh[] parts)
    {
        var pole = new SceneObject("Pole", o);
        pole.AddComponent(new MeshRenderer(parts[0], FigureMaterial));
        var sock = new SceneObject("Sock", o);
        sock.Transform.LocalPosition = new Vector3(0f, 7.6f, 0f);
        sock.AddComponent(new MeshRenderer(parts[1], FigureMaterial));
        // The parameters must be on the same object as WindsockSwing, which looks them up there
        // each frame. The handler and the swing share one constant for the name.
        o.AddComponent<AnimationParameters>();
        o.AddComponent(new animationHandler { AnimName = WindsockSwing.Blowing });
        o.AddComponent(new WindsockSwing { Sock = sock });
    }
}

/// <summary>Keeps a gate's face toward the aircraft, so it reads as a target from any side.</summary>
public sealed class FaceTheAircraft : Behaviour
{
    protected override void OnFrame()
    {
        var player = GameManager.instance?.Player;
        if (player == null) return;
        var d = player.Transform.Position - Transform.Position;
        // Shrinking the height difference keeps the gate nearly upright: an aircraft 100 ahead and
        // 100 above tilts it about 17 degrees instead of 45.
        d.Y *= 0.3f;
        // Closer than one unit, after the height is shrunk, the last rotation is kept, since a
        // tiny vector gives no steady direction.
        if (d.LengthSquared() < 1f) return;
        Transform.Rotation = Transform.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}

/// <summary>Keeps an effect at the flown aircraft, at an offset in its frame.</summary>
public sealed class StayWithPlayer : Behaviour
{
    public Vector3 Offset;

    protected override void OnFrame()
    {
        var player = GameManager.instance?.Player;
        if (player == null) return;
        // The world pose is written each frame, so the effect follows the aircraft even though it
        // is a child of the boost object.
        Transform.Position = player.Transform.TransformPoint(Offset);
        Transform.Rotation = player.Transform.Rotation;
    }
}

/// <summary>A figure's wave: a small sway from side to side.</summary>
public sealed class Wave : Behaviour
{
    private float _t;

    protected override void OnFrame()
    {
        _t += Clock.FrameDelta;
        // The sway reaches 0.12 radians, about 7 degrees, to each side and repeats about every
        // 1.26 seconds. It replaces the whole local rotation, so a turn set elsewhere on this
        // object would be lost.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f * MathF.Sin(_t * 5f));
    }
}

/// <summary>Swings the sock about its pole while its animation's "Blowing" is on.</summary>
public sealed class WindsockSwing : Behaviour
{
    public const string Blowing = "Blowing";
    public SceneObject? Sock;
    private float _t;

    protected override void OnFrame()
    {
        // Comparing with true also covers a missing component, where the result is null. While the
        // parameter is off, time stands still, so the sock holds its pose and later resumes from
        // it.
        if (Sock == null || GetComponent<AnimationParameters>()?.GetBool(Blowing) != true) return;
        _t += Clock.FrameDelta;
        // A slow swing of about 9 seconds and a quicker one of about 2.7 add up to at most 0.65
        // radians, so the movement does not look like a plain pendulum.
        var swing = 0.5f * MathF.Sin(_t * 0.7f) + 0.15f * MathF.Sin(_t * 2.3f);
        // The tilt about X is applied first and wavers between 0.10 and 0.20 radians; the swing
        // then carries the tilted sock round the vertical.
        Sock.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, swing) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f + 0.05f * MathF.Sin(_t * 3.1f));
    }
}
