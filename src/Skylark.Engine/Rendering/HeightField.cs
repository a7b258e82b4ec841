using System.Numerics;

namespace Skylark.Engine.Rendering;

/// <summary>One drawable piece of a terrain, with its place in the grid of cells.</summary>
public sealed record TerrainChunk(Mesh Mesh, int FirstCellX, int FirstCellZ, int CellsX, int CellsZ);

/// <summary>
/// A terrain from a grid of heights: sample (x, z) lies at <c>Origin + (x * CellSize, height, z * CellSize)</c>.
/// Each cell is split along its diagonal from (x, z) to (x + 1, z + 1), the same way for drawing,
/// for physics and for <see cref="SampleHeight"/>, so all three agree on the surface.
/// </summary>
public sealed class HeightField
{
    private readonly float[] _heights;

    /// <summary>Heights row by row: <c>heights[z * samplesX + x]</c>.</summary>
    public HeightField(float[] heights, int samplesX, int samplesZ, float cellSize = 1f, Vector3 origin = default)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (samplesX < 2 || samplesZ < 2) throw new ArgumentOutOfRangeException(nameof(samplesX), $"A terrain needs at least 2x2 samples, not {samplesX}x{samplesZ}.");
        if (heights.Length != samplesX * samplesZ) throw new ArgumentException($"{heights.Length} heights for a {samplesX}x{samplesZ} grid.", nameof(heights));
        if (!(cellSize > 0f) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "Cell size must be positive.");
        foreach (var h in heights)
            if (!float.IsFinite(h)) throw new ArgumentException("Heights must be finite numbers.", nameof(heights));
        _heights = heights;
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        CellSize = cellSize;
        Origin = origin;
    }

    /// <summary>Heights indexed <c>[z, x]</c>.</summary>
    public HeightField(float[,] heights, float cellSize = 1f, Vector3 origin = default)
        : this(Flatten(heights), heights.GetLength(1), heights.GetLength(0), cellSize, origin) { }

    /// <summary>A grid filled from a function of the sample's local (x, z) position.</summary>
    public static HeightField FromFunction(int samplesX, int samplesZ, float cellSize, Func<float, float, float> height, Vector3 origin = default)
    {
        ArgumentNullException.ThrowIfNull(height);
        var h = new float[samplesX * samplesZ];
        for (var z = 0; z < samplesZ; z++)
            for (var x = 0; x < samplesX; x++)
                h[z * samplesX + x] = height(x * cellSize, z * cellSize);
        return new HeightField(h, samplesX, samplesZ, cellSize, origin);
    }

    public int SamplesX { get; }
    public int SamplesZ { get; }
    public int CellsX => SamplesX - 1;
    public int CellsZ => SamplesZ - 1;
    public float CellSize { get; }
    public Vector3 Origin { get; }
    public float SizeX => CellsX * CellSize;
    public float SizeZ => CellsZ * CellSize;

    public float HeightAt(int x, int z) => _heights[Math.Clamp(z, 0, SamplesZ - 1) * SamplesX + Math.Clamp(x, 0, SamplesX - 1)];

    public Vector3 SamplePosition(int x, int z) => Origin + new Vector3(x * CellSize, HeightAt(x, z), z * CellSize);

    /// <summary>True when (x, z) in the terrain's frame lies over the grid.</summary>
    public bool Covers(float x, float z)
    {
        float fx = (x - Origin.X) / CellSize, fz = (z - Origin.Z) / CellSize;
        return fx >= 0 && fz >= 0 && fx <= CellsX && fz <= CellsZ;
    }

    /// <summary>Height of the drawn surface at (x, z) in the terrain's frame; the edge height beyond the grid.</summary>
    public float SampleHeight(float x, float z)
    {
        var fx = Math.Clamp((x - Origin.X) / CellSize, 0f, CellsX);
        var fz = Math.Clamp((z - Origin.Z) / CellSize, 0f, CellsZ);
        var cx = Math.Min((int)fx, CellsX - 1);
        var cz = Math.Min((int)fz, CellsZ - 1);
        float tx = fx - cx, tz = fz - cz;
        float h00 = HeightAt(cx, cz), h10 = HeightAt(cx + 1, cz), h01 = HeightAt(cx, cz + 1), h11 = HeightAt(cx + 1, cz + 1);
        var h = tz >= tx
            ? h00 + tz * (h01 - h00) + tx * (h11 - h01)
            : h00 + tx * (h10 - h00) + tz * (h11 - h10);
        return Origin.Y + h;
    }

    /// <summary>Smooth normal at a sample, from its neighbours' heights.</summary>
    public Vector3 NormalAt(int x, int z)
    {
        var dx = (HeightAt(x + 1, z) - HeightAt(x - 1, z)) / ((Math.Min(x + 1, SamplesX - 1) - Math.Max(x - 1, 0)) * CellSize);
        var dz = (HeightAt(x, z + 1) - HeightAt(x, z - 1)) / ((Math.Min(z + 1, SamplesZ - 1) - Math.Max(z - 1, 0)) * CellSize);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    /// <summary>
    /// Drawable meshes of at most <paramref name="maxCells"/> x <paramref name="maxCells"/> cells each, in the
    /// terrain's frame, so the host can cull them one by one. Neighbouring chunks share their edge
    /// samples and normals, so no seam shows. UVs span 0..1 over the whole terrain.
    /// </summary>
    public TerrainChunk[] BuildChunks(int maxCells = 64, Func<float, Vector3, Color32>? colour = null, string name = "terrain")
    {
        if (maxCells < 1) throw new ArgumentOutOfRangeException(nameof(maxCells), maxCells, "A chunk needs at least one cell.");
        var chunks = new List<TerrainChunk>();
        for (var z0 = 0; z0 < CellsZ; z0 += maxCells)
            for (var x0 = 0; x0 < CellsX; x0 += maxCells)
            {
                int nx = Math.Min(maxCells, CellsX - x0), nz = Math.Min(maxCells, CellsZ - z0);
                chunks.Add(new TerrainChunk(BuildChunk(x0, z0, nx, nz, colour, $"{name} {x0 / maxCells},{z0 / maxCells}"), x0, z0, nx, nz));
            }
        return chunks.ToArray();
    }

    private Mesh BuildChunk(int x0, int z0, int nx, int nz, Func<float, Vector3, Color32>? colour, string name)
    {
        var count = (nx + 1) * (nz + 1);
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        var colours = colour == null ? null : new Color32[count];
        for (var z = 0; z <= nz; z++)
            for (var x = 0; x <= nx; x++)
            {
                var i = z * (nx + 1) + x;
                int gx = x0 + x, gz = z0 + z;
                positions[i] = SamplePosition(gx, gz);
                normals[i] = NormalAt(gx, gz);
                uvs[i] = new Vector2((float)gx / CellsX, 1f - (float)gz / CellsZ);
                if (colours != null) colours[i] = colour!(HeightAt(gx, gz), normals[i]);
            }
        return new Mesh(name, positions, normals, uvs, CellIndices(nx, nz, nx + 1), colours);
    }

    /// <summary>Every sample's position in the terrain's frame, for a physics triangle mesh.</summary>
    public Vector3[] CollisionVertices()
    {
        var v = new Vector3[SamplesX * SamplesZ];
        for (var z = 0; z < SamplesZ; z++)
            for (var x = 0; x < SamplesX; x++)
                v[z * SamplesX + x] = SamplePosition(x, z);
        return v;
    }

    /// <summary>Most cells one level block of collision triangles spans along each axis.</summary>
    public const int LevelBlockCells = 8;

    /// <summary>
    /// Triangles over <see cref="CollisionVertices"/>, wound like the drawn mesh (facing up). Cells
    /// whose four corners share one height are merged into rectangles of up to
    /// <see cref="LevelBlockCells"/> cells a side, two triangles each: the same flat surface with far
    /// fewer shapes for the physics tree. Sloped cells keep their own two triangles.
    /// </summary>
    public int[] CollisionIndices()
    {
        var level = new bool[CellsX * CellsZ];
        for (var z = 0; z < CellsZ; z++)
            for (var x = 0; x < CellsX; x++)
            {
                var h = HeightAt(x, z);
                level[z * CellsX + x] = HeightAt(x + 1, z) == h && HeightAt(x, z + 1) == h && HeightAt(x + 1, z + 1) == h;
            }
        var used = new bool[CellsX * CellsZ];
        var idx = new List<int>(CellsX * CellsZ * 6);
        for (var z = 0; z < CellsZ; z++)
            for (var x = 0; x < CellsX; x++)
            {
                if (used[z * CellsX + x]) continue;
                int w = 1, d = 1;
                if (level[z * CellsX + x])
                {
                    var h = HeightAt(x, z);
                    bool Fits(int cx, int cz) => level[cz * CellsX + cx] && !used[cz * CellsX + cx] && HeightAt(cx, cz) == h;
                    while (w < LevelBlockCells && x + w < CellsX && Fits(x + w, z)) w++;
                    while (d < LevelBlockCells && z + d < CellsZ)
                    {
                        var row = true;
                        for (var cx = x; cx < x + w && row; cx++) row = Fits(cx, z + d);
                        if (!row) break;
                        d++;
                    }
                }
                for (var cz = z; cz < z + d; cz++)
                    for (var cx = x; cx < x + w; cx++) used[cz * CellsX + cx] = true;
                var v00 = z * SamplesX + x;
                int v10 = v00 + w, v01 = v00 + d * SamplesX, v11 = v01 + w;
                // Added one by one: a collection expression here would allocate an array per cell.
                idx.Add(v00); idx.Add(v01); idx.Add(v11);
                idx.Add(v00); idx.Add(v11); idx.Add(v10);
            }
        return idx.ToArray();
    }

    private static int[] CellIndices(int cellsX, int cellsZ, int rowLength)
    {
        var idx = new int[cellsX * cellsZ * 6];
        var k = 0;
        for (var z = 0; z < cellsZ; z++)
            for (var x = 0; x < cellsX; x++)
            {
                var v00 = z * rowLength + x;
                int v10 = v00 + 1, v01 = v00 + rowLength, v11 = v01 + 1;
                idx[k++] = v00; idx[k++] = v01; idx[k++] = v11;
                idx[k++] = v00; idx[k++] = v11; idx[k++] = v10;
            }
        return idx;
    }

    private static float[] Flatten(float[,] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        int rows = heights.GetLength(0), cols = heights.GetLength(1);
        var flat = new float[rows * cols];
        for (var z = 0; z < rows; z++)
            for (var x = 0; x < cols; x++)
                flat[z * cols + x] = heights[z, x];
        return flat;
    }
}
