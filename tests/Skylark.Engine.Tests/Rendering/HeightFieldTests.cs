/*
 * Checks that a grid of heights gives the same surface to rendering, to physics and to height
 * queries. Hills supplies an uneven field; BuildChunks cuts it into render meshes, while
 * CollisionVertices and CollisionIndices give the triangles for physics. HeightOnTriangle works
 * out the height on such a triangle independently of SampleHeight, so the two can be compared.
 * World positions include the field's origin, which the tests place away from zero so that a
 * forgotten offset shows up.
 */
using System.Numerics;
using Skylark.Engine.Rendering;

namespace Skylark.Engine.Tests.Rendering;

public class HeightFieldTests
{
    private static HeightField Hills(int samples = 130, float cell = 2f) =>
        HeightField.FromFunction(samples, samples, cell, static (x, z) => 10f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.07f) + 0.01f * x, new Vector3(-50, 3, -20));

    [Fact]
    public void Chunks_StayWithinTheCellLimit_CoverEveryCell_AndFaceUp()
    {
        var field = Hills();
        var chunks = field.BuildChunks(64);
        Assert.Equal(9, chunks.Length); // 129 cells a side: 64 + 64 + 1
        // Together with the count above, an equal total of cells shows that no strip is dropped or
        // built twice at the chunk borders.
        Assert.Equal(field.CellsX * field.CellsZ, chunks.Sum(c => c.CellsX * c.CellsZ));
        foreach (var chunk in chunks)
        {
            Assert.InRange(chunk.CellsX, 1, 64);
            Assert.InRange(chunk.CellsZ, 1, 64);
            var mesh = chunk.Mesh;
            Assert.True(mesh.FitsSixteenBitIndices);
            MeshChecks.AssertUnitNormals(mesh);
            Assert.All(mesh.Normals, n => Assert.True(n.Y > 0f));
            // A positive Y of the cross product means the corners are ordered so that the triangle
            // faces up. Stored normals alone would not reveal a flipped triangle.
            for (var t = 0; t < mesh.Indices.Length; t += 3) Assert.True(MeshChecks.FaceNormal(mesh, t).Y > 0f);
            MeshChecks.AssertWindingMatchesNormals(mesh);
        }
    }

    [Fact]
    public void NeighbouringChunks_ShareEdgePositionsAndNormals()
    {
        var field = Hills(20);
        var chunks = field.BuildChunks(8);
        // Positions are keys by exact float value. Border vertices that differed even in the last
        // bit would become separate entries and push the count past 20 * 20 = 400.
        var seen = new Dictionary<Vector3, Vector3>();
        foreach (var chunk in chunks)
            for (var i = 0; i < chunk.Mesh.VertexCount; i++)
            {
                var p = chunk.Mesh.Positions[i];
                if (seen.TryGetValue(p, out var n)) Assert.Equal(n, chunk.Mesh.Normals[i]);
                else seen[p] = chunk.Mesh.Normals[i];
            }
        Assert.Equal(field.SamplesX * field.SamplesZ, seen.Count);
    }

    /// <summary>
    /// With cells of 2 units, (3.3, 7.9) lies at fractions (0.65, 0.95) of its cell and (7.9, 3.3)
    /// at (0.95, 0.65), so the points mirror each other across the cell's diagonal. The last case
    /// is in the final column, whose outer edge is at 38.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3.3f, 7.9f)]
    [InlineData(7.9f, 3.3f)]
    [InlineData(11.5f, 11.5f)]
    [InlineData(37.99f, 0.01f)]
    public void SampleHeight_LiesOnTheTrianglesThatPhysicsGets(float localX, float localZ)
    {
        var field = Hills(20);
        var x = field.Origin.X + localX;
        var z = field.Origin.Z + localZ;
        var verts = field.CollisionVertices();
        var idx = field.CollisionIndices();
        float? hit = null;
        for (var t = 0; t < idx.Length && hit == null; t += 3) hit = HeightOnTriangle(verts[idx[t]], verts[idx[t + 1]], verts[idx[t + 2]], x, z);
        Assert.NotNull(hit);
        Assert.Equal(hit!.Value, field.SampleHeight(x, z), 3);
        for (var t = 0; t < idx.Length; t += 3)
            Assert.True(Vector3.Cross(verts[idx[t + 1]] - verts[idx[t]], verts[idx[t + 2]] - verts[idx[t]]).Y > 0f);
    }

    [Fact]
    public void LevelCells_MergeIntoBlocks_ThatCoverTheSameSurfaceOnce()
    {
        // Hills, with a level plateau (height 0) over x < 30 and a level shelf (height 4) past x 50.
        var field = HeightField.FromFunction(41, 31, 2f,
            static (x, z) => x < 30f ? 0f : x > 50f ? 4f : 2f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f), new Vector3(-10, 1, 5));
        var verts = field.CollisionVertices();
        var idx = field.CollisionIndices();
        // Unmerged, the 40 * 30 = 1200 cells would give two triangles each, 2400 in all. Staying
        // below 1200 therefore needs real merging.
        Assert.True(idx.Length / 3 < field.CellsX * field.CellsZ, $"{idx.Length / 3} triangles: level cells were not merged");
        var area = 0f;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var (a, b, c) = (verts[idx[t]], verts[idx[t + 1]], verts[idx[t + 2]]);
            // The Y of the cross product is twice the triangle's area seen from above, so slopes
            // do not enlarge the sum. The total must be 80 * 60 = 4800.
            var up = Vector3.Cross(b - a, c - a).Y;
            Assert.True(up > 0f);
            area += up * 0.5f;
            // Corners must keep to the grid's columns: the offset in cells has no fraction beyond
            // rounding.
            foreach (var p in new[] { a, b, c }) Assert.InRange((p.X - field.Origin.X) / field.CellSize % 1f, -1e-4f, 1e-4f);
        }
        Assert.Equal(field.SizeX * field.SizeZ, area, 1); // every point covered, none twice
        // These steps are no multiple of the cell size, so the probes fall at varying places
        // within the cells.
        for (var sx = 0.37f; sx < field.SizeX; sx += 1.13f)
            for (var sz = 0.41f; sz < field.SizeZ; sz += 0.93f)
            {
                float x = field.Origin.X + sx, z = field.Origin.Z + sz;
                var hits = new List<float>();
                for (var t = 0; t < idx.Length; t += 3)
                    if (HeightOnTriangle(verts[idx[t]], verts[idx[t + 1]], verts[idx[t + 2]], x, z) is { } h) hits.Add(h);
                // More than one hit only on a shared edge; the area above rules out overlaps.
                Assert.NotEmpty(hits);
                Assert.All(hits, h => Assert.Equal(field.SampleHeight(x, z), h, 3));
            }
    }

    [Fact]
    public void SampleHeight_AtSamplesGivesTheGivenHeights_AndClampsBeyondTheEdge()
    {
        // Rows run along z and columns along x: height 12 is row 1, column 2, at x = 100 + 2 * 5
        // and z = 200 + 5. The origin's Y of 1 is added to every height.
        var field = new HeightField(new float[,] { { 0, 1, 2 }, { 10, 11, 12 } }, cellSize: 5f, origin: new Vector3(100, 1, 200));
        Assert.Equal(1f + 12f, field.SampleHeight(110, 205));
        Assert.Equal(1f + 1f, field.SampleHeight(105, 200));
        Assert.Equal(1f + 6f, field.SampleHeight(105, 202.5f)); // halfway between 1 and 11
        // Each axis is clamped to the grid, so far points take the height of the nearest corner, 0
        // here and 12 below.
        Assert.Equal(1f + 0f, field.SampleHeight(0, 0));
        Assert.Equal(1f + 12f, field.SampleHeight(1000, 1000));
        Assert.True(field.Covers(105, 203));
        Assert.False(field.Covers(99, 203));
    }

    [Fact]
    public void Constructor_RejectsGridsThatDoNotAddUp()
    {
        // In turn: five values for six samples, a single row that encloses no cell, a height that
        // is not a number, and cells without size.
        Assert.Throws<ArgumentException>(() => new HeightField(new float[5], 2, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeightField(new float[3], 3, 1));
        Assert.Throws<ArgumentException>(() => new HeightField([0, 1, float.NaN, 2], 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeightField(new float[4], 2, 2, cellSize: 0f));
    }

    /// <summary>
    /// Returns the height of the triangle above (x, z), or null when the point is outside it. The
    /// triangle needs some area seen from above, since d, twice that area with a sign, is the
    /// divisor. For corners (0, 0), (0, 2) and (2, 0) in xz and the point (0.5, 0.5), d is -4 and
    /// the weights are 0.5, 0.25 and 0.25.
    /// </summary>
    private static float? HeightOnTriangle(Vector3 a, Vector3 b, Vector3 c, float x, float z)
    {
        // Barycentric coordinates in the xz plane.
        var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        var u = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
        var v = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
        var w = 1f - u - v;
        // Slightly negative, so that rounding cannot make a point on a shared edge miss both
        // triangles.
        const float eps = -1e-5f;
        if (u < eps || v < eps || w < eps) return null;
        return u * a.Y + v * b.Y + w * c.Y;
    }
}
