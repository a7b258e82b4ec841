/*
 * Receives the JSON text of a level: LevelLoader.Parse deserializes it into LevelJson through the
 * source-generated LevelJsonContext, and the loader's Checker then turns that into LevelData.
 * Names are matched in camel case and an unknown property fails the read, so renaming a property
 * here changes the file format. Nullable members let Checker tell a missing number from a zero.
 */
using System.Text.Json.Serialization;

namespace Skylark.Game.Content.Levels;

// The shapes of a level file as it is read, before any checks; every field may be missing.

internal sealed class LevelJson
{
    public string? Name { get; set; }
    public int? Aircraft { get; set; }
    public StartJson? Start { get; set; }
    public List<WaypointJson?>? Waypoints { get; set; }
    public List<WallJson?>? Walls { get; set; }
    public SphereJson? Boost { get; set; }
    public List<MountainJson?>? Mountains { get; set; }
    public List<SphereJson?>? Bombs { get; set; }
    public SphereJson? End { get; set; }
    public List<DecorationJson?>? Decorations { get; set; }
    /// <summary>
    /// A marker is a bare [x, y, z] array with no object around it.
    /// </summary>
    public List<float[]?>? Markers { get; set; }
    public CutsceneJson? Intro { get; set; }
    public CutsceneJson? Outro { get; set; }
}

internal sealed class StartJson
{
    /// <summary>
    /// Two numbers, [x, z]; mountains and decorations use the same form, while the other positions
    /// hold three.
    /// </summary>
    public float[]? Position { get; set; }
    public float? Heading { get; set; }
}

internal sealed class WaypointJson
{
    public float[]? Position { get; set; }
    public float? Radius { get; set; }
}

/// <summary>
/// Serves the boost, the bombs and the end trigger; Checker.Level gives each its own radius range.
/// </summary>
internal sealed class SphereJson
{
    public float[]? Position { get; set; }
    public float? Radius { get; set; }
}

internal sealed class WallJson
{
    public float[]? Position { get; set; }
    public float[]? Size { get; set; }
    public float? Heading { get; set; }
}

internal sealed class MountainJson
{
    public float[]? Position { get; set; }
    public float? Radius { get; set; }
    public float? Height { get; set; }
}

internal sealed class DecorationJson
{
    /// <summary>
    /// Kept as text, so an unknown word reaches Checker.Decoration and is reported beside other
    /// problems rather than ending the read.
    /// </summary>
    public string? Kind { get; set; }
    public float[]? Position { get; set; }
    public float? Heading { get; set; }
}

internal sealed class CutsceneJson
{
    public float? Duration { get; set; }
    public List<CameraKeyJson?>? Camera { get; set; }
    public List<AircraftKeyJson?>? Aircraft { get; set; }
    public List<CaptionJson?>? Captions { get; set; }
}

internal sealed class CameraKeyJson
{
    public float? Time { get; set; }
    public float[]? Position { get; set; }
    public float[]? LookAt { get; set; }
}

internal sealed class AircraftKeyJson
{
    public float? Time { get; set; }
    public float[]? Position { get; set; }
    public float? Heading { get; set; }
    public float? Bank { get; set; }
}

internal sealed class CaptionJson
{
    public float? Start { get; set; }
    public float? End { get; set; }
    public string? Text { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(LevelJson))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;
