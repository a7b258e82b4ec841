/*
 * Checks the shapes made by MeshBuilder, the rules Mesh keeps on its data, and the conversion to a
 * mirrored frame. Closed and flat shapes come as theory data holding factories, so each mesh is
 * built inside its own test case, and MeshChecks does the geometric work. Expected numbers are the
 * exact volumes, counts and bounds of the ideal shapes. The final class reads converted indices
 * together with converted points, since mirroring one without the other would turn faces inside
 * out.
 */
using System.Numerics;
using Skylark.Engine.Rendering;

namespace Skylark.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// A mirror turns the winding of each triangle around. Merge has to turn it back, or the
    /// mirrored wing would enclose a negative volume and fail.
    /// </summary>
    private static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>
    /// The last value is the exact volume, or -1 where only closedness, winding and normals are
    /// checked. A capsule's height includes its caps: radius 0.5 and height 3 leave a cylinder of
    /// length 2 plus one full sphere. The tapered box uses height * (bottom + top + root of their
    /// product) / 3, so 4 * (4 + 1 + 2) / 3 = 9.33.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, float> ClosedShapes() => new()
    {
        { "box", () => MeshBuilder.Box(new Vector3(2, 3, 4)), 24f },
        { "cylinder", () => MeshBuilder.Cylinder(1f, 2f, 64), 2f * MathF.PI },
        { "cylinder with ringed caps", () => MeshBuilder.Cylinder(1f, 2f, 64, capSegments: 3), 2f * MathF.PI },
        { "cone", () => MeshBuilder.Cone(1f, 3f, 64), MathF.PI },
        { "sphere", () => MeshBuilder.Sphere(1f, 64, 32), 4f / 3f * MathF.PI },
        { "capsule", () => MeshBuilder.Capsule(0.5f, 3f, 64, 16), MathF.PI * 0.25f * 2f + 4f / 3f * MathF.PI * 0.125f },
        { "capsule without a middle", () => MeshBuilder.Capsule(0.5f, 1f, 64, 16), 4f / 3f * MathF.PI * 0.125f },
        { "torus", () => MeshBuilder.Torus(2f, 0.5f, 64, 32), 2f * MathF.PI * MathF.PI * 2f * 0.25f },
        { "tapered box", () => MeshBuilder.TaperedBox(4f, new Vector2(2, 2), new Vector2(1, 1)), 4f * (4f + 1f + 2f) / 3f },
        { "wedge", () => MeshBuilder.TaperedBox(2f, new Vector2(1, 1), new Vector2(1, 0.01f), new Vector2(0, 0.4f)), -1f },
        { "wing", () => MeshBuilder.Wing(5f, 2f, 1f, 0.12f, sweep: 0.5f), -1f },
        { "mirrored wing", () => MeshBuilder.Merge("left wing", new MeshPart(MeshBuilder.Wing(5f, 2f, 1f), MirrorX)), -1f },
        {
            "merged parts", () => MeshBuilder.Merge("aircraft",
                new MeshPart(MeshBuilder.Box(1f), Matrix4x4.CreateTranslation(0, 0, 0)),
                new MeshPart(MeshBuilder.Sphere(0.5f, 64, 32), Matrix4x4.CreateScale(1, 2, 1) * Matrix4x4.CreateTranslation(5, 0, 0), new Color32(255, 0, 0))),
            1f + 4f / 3f * MathF.PI * 0.125f * 2f
        },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapes_AreWatertightWoundOutwardWithUnitNormals(string name, Func<Mesh> make, float expectedVolume)
    {
        var mesh = make();
        var volume = MeshChecks.AssertClosedAndOutward(mesh);
        MeshChecks.AssertUnitNormals(mesh);
        MeshChecks.AssertWindingMatchesNormals(mesh);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        // Flat facets enclose a little less than the round shape, about 0.16% less for a 64-sided
        // cylinder, so 2% leaves room for facets but not for a wrong size.
        if (expectedVolume > 0f) Assert.True(MathF.Abs(volume - expectedVolume) < expectedVolume * 0.02f, $"{name}: volume {volume}, expected about {expectedVolume}");
    }

    [Fact]
    public void Box_OuterNormalsPointAwayFromTheCentre()
    {
        var box = MeshBuilder.Box(new Vector3(2, 2, 2));
        // Each face of this box is 1 from the centre, so the dot product is 1 for a vertex on it
        // and would be -1 if the normal pointed inward.
        for (var i = 0; i < box.VertexCount; i++)
            Assert.Equal(1f, Vector3.Dot(box.Normals[i], box.Positions[i]), 3);
        // Bounds hold a centre and half sizes, so a box 2 wide has an extent of 1.
        Assert.Equal(new BoxBounds(Vector3.Zero, Vector3.One), box.Bounds);
    }

    public static TheoryData<string, Func<Mesh>, Vector3> FlatShapes() => new()
    {
        { "plane", () => MeshBuilder.Plane(4, 2, 3, 2), Vector3.UnitY },
        { "disc", () => MeshBuilder.Disc(1f, 16), Vector3.UnitY },
        { "quad", () => MeshBuilder.Quad(2, 1), -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(FlatShapes))]
    public void FlatShapes_FaceTheirDocumentedSide(string name, Func<Mesh> make, Vector3 facing)
    {
        var mesh = make();
        for (var t = 0; t < mesh.Indices.Length; t += 3)
            Assert.True(Vector3.Dot(Vector3.Normalize(MeshChecks.FaceNormal(mesh, t)), facing) > 0.999f, $"{name}: triangle {t / 3}");
        // Exact equality, not a tolerance: a flat shape's stored normals must be the axis itself.
        foreach (var n in mesh.Normals) Assert.Equal(facing, n);
    }

    [Fact]
    public void DoubleSidedDisc_HasBothFaces()
    {
        // Twelve segments give twelve triangles for each side. The sides need opposite winding,
        // which the sign of Y tells apart.
        var disc = MeshBuilder.Disc(1f, 12, doubleSided: true);
        var up = 0;
        var down = 0;
        for (var t = 0; t < disc.Indices.Length; t += 3)
        {
            var y = MeshChecks.FaceNormal(disc, t).Y;
            if (y > 0) up++;
            else if (y < 0) down++;
        }
        Assert.Equal(12, up);
        Assert.Equal(12, down);
    }

    [Fact]
    public void Merge_PlacesTintsAndCountsEveryPart()
    {
        var box = MeshBuilder.Box(1f);
        var painted = MeshBuilder.Box(1f);
        painted.Paint(new Color32(200, 100, 50));
        // With these matrices the left factor acts first, so the second box turns in place and
        // then moves to x = -10. The other order would swing its offset onto the z axis and change
        // the bounds.
        var merged = MeshBuilder.Merge("two",
            new MeshPart(box, Matrix4x4.CreateTranslation(10, 0, 0), new Color32(0, 255, 0)),
            new MeshPart(painted, Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(-10, 0, 0)));
        // A box has 24 vertices, four for each face so that edges stay hard, and 12 triangles.
        Assert.Equal(48, merged.VertexCount);
        Assert.Equal(24, merged.TriangleCount);
        Assert.Equal(new Vector3(0, 0, 0), merged.Bounds.Centre);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), merged.Bounds.Extent);
        Assert.NotNull(merged.Colours);
        // Parts are laid out in the order given: vertices 0 to 23 take the first part's tint, and
        // vertex 30 belongs to the second, which has no tint and keeps its own paint.
        Assert.Equal(new Color32(0, 255, 0), merged.Colours![0]);
        Assert.Equal(new Color32(200, 100, 50), merged.Colours[30]);
    }

    [Fact]
    public void SetData_RejectsBrokenData_AndBumpsVersionOnChange()
    {
        var mesh = new Mesh("m");
        var p = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX };
        var n = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        var uv = new Vector2[3];
        // In turn: an index past the last of three vertices, an index count that is no multiple of
        // three, and two normals for three positions. The version must still be 0 after them, so
        // refused data leaves no trace.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetData(p, n, uv, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetData(p, n, uv, [0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetData(p, n[..2], uv, [0, 1, 2]));
        Assert.Equal(0, mesh.Version);
        mesh.SetData(p, n, uv, [0, 1, 2]);
        var v = mesh.Version;
        mesh.Positions[2] = new Vector3(4, 0, 0);
        // Touch goes after an edit made directly in the arrays. The bounds are then expected to
        // span x from 0 to 4 and y from 0 to 1, centred on (2, 0.5, 0).
        mesh.Touch();
        Assert.True(mesh.Version > v);
        Assert.Equal(new Vector3(2, 0.5f, 0), mesh.Bounds.Centre);
    }

    [Fact]
    public void SplitByVertexLimit_KeepsEveryTriangleWithinTheLimit()
    {
        var big = MeshBuilder.Sphere(1f, 64, 64);
        var parts = big.SplitByVertexLimit(1000);
        Assert.True(parts.Count > 1);
        Assert.All(parts, part => Assert.True(part.VertexCount <= 1000));
        Assert.Equal(big.TriangleCount, parts.Sum(part => part.TriangleCount));
        // Sums twice the area of each triangle. The factor is the same on both sides of the
        // comparison, which together with the triangle count shows that no triangle was lost or
        // distorted.
        var area = (Func<Mesh, float>)(m => Enumerable.Range(0, m.TriangleCount).Sum(t => MeshChecks.FaceNormal(m, t * 3).Length()));
        Assert.Equal(area(big), parts.Sum(area), 2);
        var box = MeshBuilder.Box(1f);
        // A mesh already within the limit comes back as the same instance, so a caller that edits
        // the part edits the source too.
        Assert.Same(box, Assert.Single(box.SplitByVertexLimit(1000)));
        // A grid of 300 by 300 cells has 301 * 301 = 90601 vertices, more than a 16-bit index can
        // address.
        Assert.Throws<InvalidOperationException>(() => MeshBuilder.Plane(1, 1, 300, 300).GetSixteenBitIndices());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Shapes_RejectSizesThatAreNotPositive(float size)
    {
        // NaN is among the sizes because a plain test for size <= 0 is false for it and would let
        // it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Box(size));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Sphere(size));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Cylinder(1f, size));
    }
}

/// <summary>
/// Checks that MirroredFrame's indices, points and matrices agree, so that a mesh converted with
/// all of them keeps its shape and its outward side.
/// </summary>
public class MirroredFrameTests
{
    [Fact]
    public void MirroredMesh_IsCounterClockwiseFromOutside()
    {
        var box = MeshBuilder.Box(new Vector3(1, 2, 3));
        var idx = new ushort[box.Indices.Length];
        MirroredFrame.Indices(box.Indices, idx);
        for (var t = 0; t < idx.Length; t += 3)
        {
            // The corners are read through the converted indices and then mirrored. Mirroring
            // reverses the turning sense, and the new index order has to make up for it.
            Vector3 a = MirroredFrame.Point(box.Positions[idx[t]]), b = MirroredFrame.Point(box.Positions[idx[t + 1]]), c = MirroredFrame.Point(box.Positions[idx[t + 2]]);
            var outward = MirroredFrame.Point(box.Normals[idx[t]]);
            // Right-handed counter-clockwise: the cross product of the edges points out of the front.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), outward) > 0f);
        }
    }

    [Fact]
    public void MirroredMatrix_MovesPointsLikeMirroringAfterwards()
    {
        var m = Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var p = new Vector3(4, 5, 6);
        var expected = MirroredFrame.Point(Vector3.Transform(p, m));
        // Mirroring the point first and then using the converted matrix must match transforming
        // first and mirroring last. Rotation and translation are both present, since either could
        // be converted wrongly alone.
        var actual = Vector3.Transform(MirroredFrame.Point(p), MirroredFrame.Matrix(m));
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f);
    }
}
