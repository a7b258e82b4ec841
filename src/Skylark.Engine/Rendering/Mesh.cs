using System.Numerics;

namespace Skylark.Engine.Rendering;

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public readonly record struct BoxBounds(Vector3 Centre, Vector3 Extent)
{
    public Vector3 Min => Centre - Extent;
    public Vector3 Max => Centre + Extent;
    public Vector3 Size => Extent * 2f;

    public static BoxBounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Centre);
        return d.X <= Extent.X && d.Y <= Extent.Y && d.Z <= Extent.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="p"/> (p itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public BoxBounds Encapsulate(BoxBounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The box that holds this one after a transform (row-vector layout).</summary>
    public BoxBounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Centre, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * Extent.X + MathF.Abs(m.M21) * Extent.Y + MathF.Abs(m.M31) * Extent.Z,
            MathF.Abs(m.M12) * Extent.X + MathF.Abs(m.M22) * Extent.Y + MathF.Abs(m.M32) * Extent.Z,
            MathF.Abs(m.M13) * Extent.X + MathF.Abs(m.M23) * Extent.Y + MathF.Abs(m.M33) * Extent.Z);
        return new BoxBounds(c, e);
    }
}

/// <summary>
/// Vertex data for drawing, built in code. Positions are in the left-handed local frame
/// (x right, y up, z forward). A triangle (a, b, c) faces the side from which it is seen
/// clockwise; equivalently <c>Vector3.Cross(b - a, c - a)</c> points out of its front.
/// UVs run u to the right and v downward: v = 0 is the top row of a <see cref="Picture"/>.
/// The host uploads the mesh once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private Color32[]? _colours;
    private int[] _indices = [];

    public Mesh(string name = "mesh") => Name = name;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color32[]? colours = null)
        : this(name) => SetData(positions, normals, uvs, indices, colours);

    public string Name { get; set; }

    public Vector3[] Positions => _positions;
    public Vector3[] Normals => _normals;
    public Vector2[] Uvs => _uvs;

    /// <summary>Per-vertex colours, or null for white. The host multiplies them by the material colour.</summary>
    public Color32[]? Colours => _colours;

    /// <summary>Three indices per triangle.</summary>
    public int[] Indices => _indices;

    public int VertexCount => _positions.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Local-space box around every vertex.</summary>
    public BoxBounds Bounds { get; private set; }

    /// <summary>Bumped by every change, so the host knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>True when every index fits in 16 bits, the only index size some hosts draw.</summary>
    public bool FitsSixteenBitIndices => _positions.Length <= ushort.MaxValue + 1;

    /// <summary>Replaces all vertex data. Arrays are kept, not copied.</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color32[]? colours = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        var n = positions.Length;
        if (normals.Length != n) throw new ArgumentException($"Mesh '{Name}': {normals.Length} normals for {n} positions.", nameof(normals));
        if (uvs.Length != n) throw new ArgumentException($"Mesh '{Name}': {uvs.Length} UVs for {n} positions.", nameof(uvs));
        if (colours != null && colours.Length != n) throw new ArgumentException($"Mesh '{Name}': {colours.Length} colours for {n} positions.", nameof(colours));
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': {indices.Length} indices is not a whole number of triangles.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)n) throw new ArgumentOutOfRangeException(nameof(indices), $"Mesh '{Name}': index {i} is outside its {n} vertices.");
        _positions = positions;
        _normals = normals;
        _uvs = uvs;
        _indices = indices;
        _colours = colours;
        RecalculateBounds();
        Version++;
    }

    /// <summary>Call after writing into the arrays directly.</summary>
    public void Touch()
    {
        RecalculateBounds();
        Version++;
    }

    public void SetColours(Color32[]? colours)
    {
        if (colours != null && colours.Length != _positions.Length)
            throw new ArgumentException($"Mesh '{Name}': {colours.Length} colours for {_positions.Length} positions.", nameof(colours));
        _colours = colours;
        Version++;
    }

    /// <summary>Fills every vertex with one colour.</summary>
    public void Paint(Color32 colour)
    {
        var c = new Color32[_positions.Length];
        Array.Fill(c, colour);
        SetColours(c);
    }

    /// <summary>
    /// Smooth normals: the area-weighted average of the faces around each vertex. Vertices that are
    /// not shared between faces (hard edges) keep their own face's normal.
    /// </summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_positions.Length];
        for (var t = 0; t < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        _normals = normals;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_positions.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = _positions[0], max = _positions[0];
        foreach (var p in _positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Bounds = BoxBounds.FromMinMax(min, max);
    }

    /// <summary>The indices as 16-bit values; fails when the mesh has more than 65536 vertices.</summary>
    public ushort[] GetSixteenBitIndices()
    {
        if (!FitsSixteenBitIndices)
            throw new InvalidOperationException($"Mesh '{Name}' has {VertexCount} vertices, too many for 16-bit indices; split it first.");
        var r = new ushort[_indices.Length];
        for (var i = 0; i < r.Length; i++) r[i] = (ushort)_indices[i];
        return r;
    }

    /// <summary>
    /// Parts of this mesh with at most <paramref name="maxVertices"/> vertices each, whole triangles
    /// in their original order. A mesh that already fits comes back as itself.
    /// </summary>
    public IReadOnlyList<Mesh> SplitByVertexLimit(int maxVertices = ushort.MaxValue + 1)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), maxVertices, "A part needs room for one triangle.");
        if (VertexCount <= maxVertices) return [this];
        var parts = new List<Mesh>();
        var builder = new MeshBuilder();
        var remap = new Dictionary<int, int>();
        Span<int> tri = stackalloc int[3];
        for (var t = 0; t < _indices.Length; t += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++) if (!remap.ContainsKey(_indices[t + k])) fresh++;
            if (builder.VertexCount + fresh > maxVertices)
            {
                parts.Add(builder.ToMesh($"{Name} part {parts.Count}"));
                builder = new MeshBuilder();
                remap.Clear();
            }
            for (var k = 0; k < 3; k++)
            {
                var src = _indices[t + k];
                if (!remap.TryGetValue(src, out var dst))
                {
                    dst = builder.AddVertex(_positions[src], _normals[src], _uvs[src], _colours?[src]);
                    remap[src] = dst;
                }
                tri[k] = dst;
            }
            builder.AddTriangle(tri[0], tri[1], tri[2]);
        }
        if (builder.VertexCount > 0) parts.Add(builder.ToMesh($"{Name} part {parts.Count}"));
        return parts;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
