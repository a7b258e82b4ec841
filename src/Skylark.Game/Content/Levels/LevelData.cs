using System.Numerics;

namespace Skylark.Game.Content.Levels;

/// <summary>One career level as its file describes it, checked; scene objects are made from this only.</summary>
public sealed record LevelData
{
    public required string File { get; init; }
    public required string Name { get; init; }

    /// <summary>The aircraft a custom level asks for; career levels fly their own.</summary>
    public int? Aircraft { get; init; }

    public required StartPose Start { get; init; }
    public required IReadOnlyList<WaypointData> Waypoints { get; init; }
    public IReadOnlyList<WallData> Walls { get; init; } = [];
    public BoostData? Boost { get; init; }
    public IReadOnlyList<MountainData> Mountains { get; init; } = [];
    public IReadOnlyList<BombData> Bombs { get; init; } = [];
    public required EndData End { get; init; }
    public IReadOnlyList<DecorationData> Decorations { get; init; } = [];
    public IReadOnlyList<Vector3> Markers { get; init; } = [];
    public CutsceneData? Intro { get; init; }
    public CutsceneData? Outro { get; init; }
}

/// <summary>Where the aircraft stands: a point on the ground and the heading in degrees (0 along +z).</summary>
public sealed record StartPose(Vector2 Ground, float Heading);

public sealed record WaypointData(Vector3 Position, float Radius);

/// <summary>A boundary wall: a box centred on <see cref="Position"/>, turned by <see cref="Heading"/> degrees.</summary>
public sealed record WallData(Vector3 Position, Vector3 Size, float Heading);

public sealed record BoostData(Vector3 Position, float Radius);

/// <summary>A peak standing on the ground at <see cref="Ground"/>.</summary>
public sealed record MountainData(Vector2 Ground, float Radius, float Height);

public sealed record BombData(Vector3 Position, float Radius);

public sealed record EndData(Vector3 Position, float Radius);

public enum DecorationKind
{
    Climber,
    Windsock,
}

public sealed record DecorationData(DecorationKind Kind, Vector2 Ground, float Heading);

public sealed record CameraKey(float Time, Vector3 Position, Vector3 LookAt);

public sealed record AircraftKey(float Time, Vector3 Position, float Heading, float Bank);

public sealed record CaptionKey(float Start, float End, string Text);

/// <summary>A cutscene: camera keys, an optional aircraft flying its own keys, and captions.</summary>
public sealed record CutsceneData(float Duration, IReadOnlyList<CameraKey> Camera, IReadOnlyList<AircraftKey> Aircraft, IReadOnlyList<CaptionKey> Captions);
