using System.Numerics;
using Skylark.Engine.Rendering;

namespace Skylark.Game.Content.Models;

/// <summary>
/// The free-flight landscape: rolling hills around a flat valley that holds the runway. The runway
/// runs along +z from <see cref="RunwayStart"/>; the valley stays flat well past its end so a
/// climb-out never meets a hill.
/// </summary>
public static partial class Landscape
{
    public const float Size = 3000f;
    public const int Cells = 120;
    public const float RunwayWidth = 30f;
    public const float RunwayStart = -400f;
    public const float RunwayLength = 1000f;

    /// <summary>
    /// The ground as a height field in world coordinates. The grid is moved by half a cell so the
    /// runway's centre line, where the nose wheel rolls, runs through cells rather than along their
    /// edges (rays exactly along a triangle edge can slip between the two triangles).
    /// </summary>
    public static HeightField Terrain()
    {
        const float cell = Size / Cells;
        var origin = new Vector3(-Size * 0.5f + cell * 0.5f, 0f, -Size * 0.5f + cell * 0.5f);
        // The field samples its function at grid-local positions; the landscape is shaped in world ones.
        return HeightField.FromFunction(Cells + 1, Cells + 1, cell, (x, z) => Height(x + origin.X, z + origin.Z), origin);
    }

    /// <summary>Ground height at a world point.</summary>
    public static float Height(float x, float z)
    {
        var hills = 70f * Bump(x, z, 0.0021f, 0.0017f, 0.3f)
                    + 35f * Bump(x, z, 0.0047f, 0.0053f, 1.7f)
                    + 12f * Bump(x, z, 0.011f, 0.009f, 4.1f);
        hills = MathF.Max(0f, hills + 20f);
        // Flat valley: 0 within 120 of the runway's line, full hills from 450 out.
        var side = SmoothStep(120f, 450f, MathF.Abs(x));
        // The valley opens toward the hills behind the runway's start and far ahead of its end.
        var behind = SmoothStep(RunwayStart - 150f, RunwayStart - 600f, z);
        var openness = MathF.Max(side, behind);
        // Hills rise higher toward the edge so the end of the world is a ridge, not a drop.
        var rim = SmoothStep(Size * 0.32f, Size * 0.5f, MathF.Max(MathF.Abs(x), MathF.Abs(z))) * 160f;
        return hills * openness + rim;
    }

    private static float Bump(float x, float z, float fx, float fz, float phase) =>
        MathF.Sin(x * fx + phase) * MathF.Cos(z * fz - phase * 0.7f);

    private static float SmoothStep(float edge0, float edge1, float v)
    {
        var t = Math.Clamp((v - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Snow lies only above this height: on the mountains around the valley, never on the valley's
    /// own rim, where a ring of snow read as a gap in the world along the horizon.
    /// </summary>
    public const float SnowLine = 420f;

    // Well below white: in full sun the light adds up to about 1.5, and brighter snow burns out
    // into a flat white patch with no shape to it.
    private static readonly Color32 Snow = new(186, 192, 204);

    /// <summary>Grass in the valley, darker on the hills, rock on steep faces, snow on the high tops.</summary>
    public static Color32 GroundColour(float height, Vector3 normal)
    {
        if (normal.Y < 0.78f) return new Color32(118, 110, 98);
        if (height > SnowLine) return Snow;
        var t = Math.Clamp(height / 120f, 0f, 1f);
        return new Color32((byte)(92 - 30 * t), (byte)(150 - 40 * t), (byte)(70 - 20 * t));
    }

    /// <summary>The runway strip with its centre line and threshold bars, lying just above flat ground.</summary>
    public static Mesh Runway()
    {
        var parts = new List<MeshPart>
        {
            new(MeshBuilder.Box(new Vector3(RunwayWidth, 0.1f, RunwayLength)),
                Matrix4x4.CreateTranslation(0f, 0.02f, RunwayStart + RunwayLength * 0.5f), new Color32(58, 60, 66)),
        };
        var white = new Color32(235, 235, 235);
        for (var z = RunwayStart + 60f; z < RunwayStart + RunwayLength - 40f; z += 50f)
            parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(0.8f, 0.1f, 20f)), Matrix4x4.CreateTranslation(0f, 0.05f, z), white));
        foreach (var end in new[] { RunwayStart + 12f, RunwayStart + RunwayLength - 12f })
            for (var i = -4; i <= 4; i++)
                if (i != 0)
                    parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(1.5f, 0.1f, 14f)), Matrix4x4.CreateTranslation(i * 3f, 0.05f, end), white));
        return MeshBuilder.Merge("runway", parts);
    }

    /// <summary>Trees scattered over the grass but kept off the runway's valley floor, as one mesh.</summary>
    public static Mesh Trees(int count, int seed)
    {
        var random = new Random(seed);
        var trunk = MeshBuilder.Cylinder(0.6f, 4f, 6);
        var crown = MeshBuilder.Cone(3.2f, 9f, 7);
        var parts = new List<MeshPart>();
        var placed = 0;
        for (var tries = 0; placed < count && tries < count * 20; tries++)
        {
            var x = (float)(random.NextDouble() - 0.5) * Size * 0.8f;
            var z = (float)(random.NextDouble() - 0.5) * Size * 0.8f;
            if (MathF.Abs(x) < 90f) continue;
            var y = Height(x, z);
            if (y > 120f) continue;
            var s = 0.8f + (float)random.NextDouble() * 0.7f;
            var scale = Matrix4x4.CreateScale(s);
            parts.Add(new MeshPart(trunk, scale * Matrix4x4.CreateTranslation(x, y + 2f * s, z), new Color32(96, 70, 48)));
            var green = (byte)(90 + random.Next(40));
            parts.Add(new MeshPart(crown, scale * Matrix4x4.CreateTranslation(x, y + 8f * s, z), new Color32(40, green, 50)));
            placed++;
        }
        return MeshBuilder.Merge("trees", parts);
    }

    /// <summary>A few grey boulders on the hills, as one mesh.</summary>
    public static Mesh Rocks(int count, int seed)
    {
        var random = new Random(seed);
        var rock = MeshBuilder.Sphere(1f, 7, 5);
        var parts = new List<MeshPart>();
        for (var i = 0; i < count; i++)
        {
            var x = (float)(random.NextDouble() - 0.5) * Size * 0.8f;
            var z = (float)(random.NextDouble() - 0.5) * Size * 0.8f;
            if (MathF.Abs(x) < 100f) x += MathF.Sign(x == 0f ? 1f : x) * 150f;
            var size = 3f + (float)random.NextDouble() * 5f;
            var shape = Matrix4x4.CreateScale(size, size * 0.6f, size * 0.8f) * Matrix4x4.CreateRotationY((float)random.NextDouble() * 6f);
            var grey = (byte)(110 + random.Next(40));
            parts.Add(new MeshPart(rock, shape * Matrix4x4.CreateTranslation(x, Height(x, z) + size * 0.2f, z), new Color32(grey, grey, (byte)(grey - 8))));
        }
        return MeshBuilder.Merge("rocks", parts);
    }
}
