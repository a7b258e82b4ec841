using Skylark.Engine.Rendering;

namespace Skylark.Desktop.World3D;

/// <summary>
/// Our left-handed, clockwise-front vertex data written out as flat arrays for GL's right-handed,
/// counter-clockwise-front frame: z negated on positions and normals, the last two corners of
/// every triangle swapped. UVs pass through: v = 0 is the picture's top row, which is also the
/// first row uploaded, so no flip is needed.
/// </summary>
internal static class MirroredMeshData
{
    public const int MaxVertices = ushort.MaxValue + 1;

    /// <summary>
    /// Fills the destination spans (3 floats a position and normal, 2 a UV, 4 bytes a colour, one
    /// index each). An empty colour span skips colours. The mesh must fit 16-bit indices.
    /// </summary>
    public static void Write(Mesh mesh, Span<float> positions, Span<float> normals, Span<float> uvs, Span<byte> colours, Span<ushort> indices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var n = mesh.VertexCount;
        if (n > MaxVertices) throw new ArgumentException($"{mesh} is too large for 16-bit indices; split it first.", nameof(mesh));
        if (positions.Length < n * 3 || normals.Length < n * 3 || uvs.Length < n * 2 || indices.Length < mesh.Indices.Length)
            throw new ArgumentException("A destination is too short for the mesh.");
        var p = mesh.Positions;
        var nm = mesh.Normals;
        var uv = mesh.Uvs;
        for (var i = 0; i < n; i++)
        {
            var v = MirroredFrame.Point(p[i]);
            positions[i * 3] = v.X;
            positions[i * 3 + 1] = v.Y;
            positions[i * 3 + 2] = v.Z;
            var w = MirroredFrame.Point(nm[i]);
            normals[i * 3] = w.X;
            normals[i * 3 + 1] = w.Y;
            normals[i * 3 + 2] = w.Z;
            uvs[i * 2] = uv[i].X;
            uvs[i * 2 + 1] = uv[i].Y;
        }
        if (mesh.Colours is { } c && colours.Length > 0)
        {
            if (colours.Length < n * 4) throw new ArgumentException("The colour destination is too short for the mesh.", nameof(colours));
            for (var i = 0; i < n; i++)
            {
                colours[i * 4] = c[i].R;
                colours[i * 4 + 1] = c[i].G;
                colours[i * 4 + 2] = c[i].B;
                colours[i * 4 + 3] = c[i].A;
            }
        }
        MirroredFrame.Indices(mesh.Indices, indices);
    }
}
