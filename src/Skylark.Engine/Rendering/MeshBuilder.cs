using System.Numerics;

namespace Skylark.Engine.Rendering;

/// <summary>One mesh placed into a merged mesh: its transform and an optional colour for all its vertices.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color32? Tint = null)
{
    public MeshPart(Mesh mesh) : this(mesh, Matrix4x4.Identity) { }
}

/// <summary>
/// Collects vertices and triangles into a <see cref="Mesh"/>, and makes the usual shapes.
/// Triangles are given clockwise as seen from their front (see <see cref="Mesh"/>).
/// Closed shapes are centred on the origin unless said otherwise; round shapes turn about y.
/// </summary>
public sealed partial class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color32> _colours = new();
    private readonly List<int> _indices = new();
    private bool _hasColours;

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>The colour given to vertices added without one, once any vertex has a colour.</summary>
    public Color32 DefaultColour { get; set; } = new(255, 255, 255);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32? colour = null)
    {
        if (colour.HasValue && !_hasColours)
        {
            _hasColours = true;
            for (var i = 0; i < _positions.Count; i++) _colours.Add(DefaultColour);
        }
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        if (_hasColours) _colours.Add(colour ?? DefaultColour);
        return _positions.Count - 1;
    }

    /// <summary>A triangle, clockwise as seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var n = _positions.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"Triangle ({a}, {b}, {c}) refers past the {n} vertices added so far.");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>A four-cornered face, corners in clockwise order as seen from its front.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>
    /// A flat rectangle facing <paramref name="normal"/>, its width along <paramref name="right"/>
    /// (the right-hand direction for a viewer in front of it) and its height along the up that follows.
    /// </summary>
    public void AddRectangle(Vector3 centre, Vector3 normal, Vector3 right, float width, float height, Color32? colour = null)
    {
        normal = Vector3.Normalize(normal);
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(right, normal);
        var u = right * (width * 0.5f);
        var v = up * (height * 0.5f);
        var a = AddVertex(centre - u - v, normal, new Vector2(0, 1), colour);
        var b = AddVertex(centre - u + v, normal, new Vector2(0, 0), colour);
        var c = AddVertex(centre + u + v, normal, new Vector2(1, 0), colour);
        var d = AddVertex(centre + u - v, normal, new Vector2(1, 1), colour);
        AddQuad(a, b, c, d);
    }

    /// <summary>Adds a whole mesh through a transform; a mirroring transform keeps faces pointing outward.</summary>
    public void Add(Mesh mesh, Matrix4x4 transform, Color32? tint = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        // Normals go through the inverse transpose so that non-uniform scale keeps them perpendicular.
        var normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        var mirrored = transform.GetDeterminant() < 0f;
        var baseIndex = VertexCount;
        var colours = mesh.Colours;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            Color32? c = null;
            if (tint.HasValue && colours != null) c = Multiply(colours[i], tint.Value);
            else if (tint.HasValue) c = tint;
            else if (colours != null) c = colours[i];
            AddVertex(Vector3.Transform(mesh.Positions[i], transform), n, mesh.Uvs[i], c);
        }
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            if (mirrored) AddTriangle(baseIndex + idx[t], baseIndex + idx[t + 2], baseIndex + idx[t + 1]);
            else AddTriangle(baseIndex + idx[t], baseIndex + idx[t + 1], baseIndex + idx[t + 2]);
        }
    }

    public Mesh ToMesh(string name = "mesh") =>
        new(name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray(), _hasColours ? _colours.ToArray() : null);

    /// <summary>Many meshes as one, so a model built from parts costs one draw call.</summary>
    public static Mesh Merge(string name, params MeshPart[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var b = new MeshBuilder();
        foreach (var p in parts) b.Add(p.Mesh, p.Transform, p.Tint);
        return b.ToMesh(name);
    }

    public static Mesh Merge(string name, IEnumerable<MeshPart> parts) => Merge(name, parts.ToArray());

    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static void CheckPositive(float value, string name)
    {
        if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(name, value, "Must be a positive size.");
    }

    private static void CheckSegments(int value, int min, string name)
    {
        if (value < min) throw new ArgumentOutOfRangeException(name, value, $"Needs at least {min}.");
    }
}
