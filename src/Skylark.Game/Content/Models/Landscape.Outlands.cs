using System.Numerics;
using Skylark.Engine.Rendering;

namespace Skylark.Game.Content.Models;

/// <summary>
/// The land beyond the valley: a ring of mountains close around it, then gentle plains out to
/// <see cref="OutlandsReach"/>, so a full tank never runs out of ground. Built from square loops
/// around the valley that grow coarser outward; the innermost loop is the valley's own edge, so
/// the two surfaces meet without a crack.
/// </summary>
public static partial class Landscape
{
    /// <summary>Half the width of the outer land, from the valley's centre.</summary>
    public const float OutlandsReach = 150_000f;

    // Half-sizes of the loops beyond the valley's edge, and how many segments each side of a loop has.
    private static readonly float[] LoopHalfSizes =
        [1620f, 1780f, 1980f, 2230f, 2530f, 2900f, 3350f, 3900f, 4600f, 5500f, 6700f, 8300f, 10_500f, 14_000f, 20_000f, 30_000f, 45_000f, 70_000f, 105_000f, OutlandsReach];

    private static int LoopSegments(float halfSize) => halfSize <= 8300f ? 32 : 16;

    /// <summary>Ground height beyond the valley's edge; the valley's own <see cref="Height"/> at the edge.</summary>
    public static float OutlandsHeight(float x, float z)
    {
        var d = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        var plains = 50f + 35f * Bump(x, z, 0.00031f, 0.00023f, 0.9f) + 15f * Bump(x, z, 0.0011f, 0.0008f, 2.6f);
        // The valley's rim is a ridge: outside it the land falls away to the plains, so a climb-out
        // over the far end of the runway's valley clears it.
        var ground = Lerp(Height(x, z), plains, SmoothStep(Size * 0.5f, 1900f, d));
        var mountains = 430f * Ridge(x, z, 0.0009f, 0.0012f, 0.5f) + 230f * Ridge(x, z, 0.0023f, 0.0019f, 2.1f);
        var ring = SmoothStep(Size * 0.5f, 2600f, d) * (1f - SmoothStep(7000f, 14_000f, d));
        // A broad pass straight ahead of the runway, so a climb-out does not fly into a wall.
        var pass = z > 0f ? SmoothStep(250f, 1600f, MathF.Abs(x)) : 1f;
        return ground + mountains * ring * pass;
    }

    /// <summary>
    /// Four meshes, one per side of the valley, with the same triangles for drawing and for physics.
    /// <paramref name="valley"/> supplies the inner edge, sample for sample.
    /// </summary>
    public static Mesh[] Outlands(HeightField valley)
    {
        ArgumentNullException.ThrowIfNull(valley);
        if (valley.CellsX != valley.CellsZ) throw new ArgumentException("The valley must be square.", nameof(valley));
        var n0 = valley.CellsX;
        var half = valley.SizeX * 0.5f;
        var centre = new Vector2(valley.Origin.X + half, valley.Origin.Z + half);
        var meshes = new Mesh[4];
        for (var side = 0; side < 4; side++)
        {
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var indices = new List<int>();
            // The valley's edge on this side, taken from its grid.
            var inner = new int[n0 + 1];
            for (var i = 0; i <= n0; i++)
            {
                var (gx, gz) = EdgeSample(side, i, n0);
                inner[i] = positions.Count;
                positions.Add(valley.SamplePosition(gx, gz));
                normals.Add(valley.NormalAt(gx, gz));
            }
            foreach (var h in LoopHalfSizes)
            {
                var n = LoopSegments(h);
                var outer = new int[n + 1];
                for (var i = 0; i <= n; i++)
                {
                    var p = centre + SidePoint(side, (float)i / n) * h;
                    outer[i] = positions.Count;
                    positions.Add(new Vector3(p.X, OutlandsHeight(p.X, p.Y), p.Y));
                    normals.Add(OutlandsNormal(p.X, p.Y, MathF.Max(10f, h / n * 0.5f)));
                }
                Stitch(inner, outer, positions, indices);
                inner = outer;
            }
            var colours = new Color32[positions.Count];
            for (var i = 0; i < colours.Length; i++) colours[i] = OutlandsColour(positions[i], normals[i]);
            meshes[side] = new Mesh($"outlands {side}", positions.ToArray(), normals.ToArray(), new Vector2[positions.Count], indices.ToArray(), colours);
        }
        return meshes;
    }

    // Grid sample i of n along a side of the valley, walking the same way as SidePoint.
    private static (int X, int Z) EdgeSample(int side, int i, int n) => side switch
    {
        0 => (i, 0),
        1 => (n, i),
        2 => (n - i, n),
        _ => (0, n - i),
    };

    // A point on the unit square's side, t from 0 to 1, going round from (-1, -1).
    private static Vector2 SidePoint(int side, float t) => side switch
    {
        0 => new Vector2(-1f + 2f * t, -1f),
        1 => new Vector2(1f, -1f + 2f * t),
        2 => new Vector2(1f - 2f * t, 1f),
        _ => new Vector2(-1f, 1f - 2f * t),
    };

    // Triangles between two polylines with different sample counts, matched by how far along they are.
    private static void Stitch(int[] a, int[] b, List<Vector3> positions, List<int> indices)
    {
        int na = a.Length - 1, nb = b.Length - 1, i = 0, j = 0;
        while (i < na || j < nb)
        {
            if (j == nb || (i < na && (float)(i + 1) / na <= (float)(j + 1) / nb))
            {
                AddUpFacing(a[i], a[i + 1], b[j], positions, indices);
                i++;
            }
            else
            {
                AddUpFacing(a[i], b[j + 1], b[j], positions, indices);
                j++;
            }
        }
    }

    private static void AddUpFacing(int p, int q, int r, List<Vector3> positions, List<int> indices)
    {
        var up = Vector3.Cross(positions[q] - positions[p], positions[r] - positions[p]).Y >= 0f;
        indices.Add(p);
        indices.Add(up ? q : r);
        indices.Add(up ? r : q);
    }

    private static Vector3 OutlandsNormal(float x, float z, float step)
    {
        var dx = (OutlandsHeight(x + step, z) - OutlandsHeight(x - step, z)) / (2f * step);
        var dz = (OutlandsHeight(x, z + step) - OutlandsHeight(x, z - step)) / (2f * step);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    // The valley's colours, with snow on the mountains' upper slopes.
    private static Color32 OutlandsColour(Vector3 p, Vector3 normal) =>
        p.Y > SnowLine ? GroundColour(p.Y, normal) : GroundColour(MathF.Min(p.Y, 120f), normal);

    // Sharp crests where a smooth bump would have its zero line.
    private static float Ridge(float x, float z, float fx, float fz, float phase) => 1f - MathF.Abs(Bump(x, z, fx, fz, phase));

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
