using System.Numerics;

namespace Skylark.Engine.Rendering;

/// <summary>
/// Conversions for a host whose graphics library works right-handed with counter-clockwise front
/// faces: negate z everywhere, and swap the last two corners of every triangle so the front
/// faces stay in front.
/// </summary>
public static class MirroredFrame
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A pose or view matrix (row vectors) carried into the mirrored frame.</summary>
    public static Matrix4x4 Matrix(in Matrix4x4 m) => FlipZ * m * FlipZ;

    /// <summary>Triangle indices with each triangle's last two corners swapped.</summary>
    public static void Indices(ReadOnlySpan<int> source, Span<ushort> destination)
    {
        if (destination.Length < source.Length) throw new ArgumentException("The destination is shorter than the source.", nameof(destination));
        for (var t = 0; t + 2 < source.Length; t += 3)
        {
            destination[t] = checked((ushort)source[t]);
            destination[t + 1] = checked((ushort)source[t + 2]);
            destination[t + 2] = checked((ushort)source[t + 1]);
        }
    }

    public static void Indices(ReadOnlySpan<int> source, Span<int> destination)
    {
        if (destination.Length < source.Length) throw new ArgumentException("The destination is shorter than the source.", nameof(destination));
        for (var t = 0; t + 2 < source.Length; t += 3)
        {
            destination[t] = source[t];
            destination[t + 1] = source[t + 2];
            destination[t + 2] = source[t + 1];
        }
    }
}
