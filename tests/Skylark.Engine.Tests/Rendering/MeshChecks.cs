/*
 * Asserts on the geometry of a mesh: unit normals, winding, closedness and enclosed volume. The
 * checks walk the index array three at a time, and FaceNormal gives them the direction a triangle
 * faces by its winding alone. Comparing that with the stored normals, or with neighbouring
 * triangles, shows faces that are turned the wrong way.
 */
using System.Numerics;
using Skylark.Engine.Rendering;

namespace Skylark.Engine.Tests.Rendering;

/// <summary>Shape checks shared by the mesh tests.</summary>
internal static class MeshChecks
{
    /// <summary>
    /// The argument t is the offset of the triangle's first index, so triangle 2 is t = 6. The
    /// result is not normalised: its length is twice the triangle's area.
    /// </summary>
    public static Vector3 FaceNormal(Mesh m, int t)
    {
        var p = m.Positions;
        var i = m.Indices;
        return Vector3.Cross(p[i[t + 1]] - p[i[t]], p[i[t + 2]] - p[i[t]]);
    }

    public static void AssertUnitNormals(Mesh m)
    {
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    /// <summary>Every face's winding agrees with the normals of its corners.</summary>
    public static void AssertWindingMatchesNormals(Mesh m)
    {
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            var face = FaceNormal(m, t);
            // This has to come first, because normalising a zero vector below gives NaN.
            Assert.True(face.LengthSquared() > 1e-14f, $"{m.Name}: triangle {t / 3} has no area");
            var avg = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            // A dot product of 0.2 allows about 78 degrees between face and averaged normals,
            // leaving room for smooth shading on coarse shapes.
            Assert.True(Vector3.Dot(Vector3.Normalize(face), Vector3.Normalize(avg)) > 0.2f, $"{m.Name}: triangle {t / 3} is wound against its normals");
        }
    }

    /// <summary>
    /// Closed and consistently wound: with vertices welded by position, every edge is used once in
    /// each direction; and the faces point outward (positive enclosed volume).
    /// </summary>
    public static float AssertClosedAndOutward(Mesh m)
    {
        var weld = new Dictionary<(long, long, long), int>();
        var id = new int[m.VertexCount];
        for (var i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            // Rounding to steps of 0.0001 joins vertices that were split for their normals or
            // texture coordinates. Without it every hard edge would look open.
            var key = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
            // Count is read before the new key is stored, so ids run 0, 1, 2 and so on.
            if (!weld.TryGetValue(key, out var w)) weld[key] = w = weld.Count;
            id[i] = w;
        }
        var edges = new Dictionary<(int, int), int>();
        for (var t = 0; t < m.Indices.Length; t += 3)
            for (var k = 0; k < 3; k++)
            {
                var e = (id[m.Indices[t + k]], id[m.Indices[t + (k + 1) % 3]]);
                Assert.NotEqual(e.Item1, e.Item2);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        foreach (var (e, count) in edges)
        {
            Assert.True(count == 1, $"{m.Name}: edge {e} is used {count} times in one direction");
            Assert.True(edges.ContainsKey((e.Item2, e.Item1)), $"{m.Name}: edge {e} is open or its faces are wound apart");
        }
        var volume = 0f;
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            var p = m.Positions;
            // Signed volume of the tetrahedron from the origin to the triangle. Over a closed mesh
            // the parts outside cancel, wherever the origin lies.
            volume += Vector3.Dot(p[m.Indices[t]], Vector3.Cross(p[m.Indices[t + 1]], p[m.Indices[t + 2]])) / 6f;
        }
        Assert.True(volume > 0f, $"{m.Name}: faces point inward (volume {volume})");
        return volume;
    }
}
