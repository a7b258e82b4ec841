using System.Numerics;

namespace Skylark.Engine.Rendering;

public sealed partial class MeshBuilder
{
    /// <summary>One row of a profile turned about the y axis: radius, height, normal in the (radius, y) plane.</summary>
    private readonly record struct LatheRow(float Radius, float Y, float NormalR, float NormalY);

    public static Mesh Box(Vector3 size, string name = "box")
    {
        CheckPositive(size.X, nameof(size));
        CheckPositive(size.Y, nameof(size));
        CheckPositive(size.Z, nameof(size));
        var b = new MeshBuilder();
        var h = size * 0.5f;
        b.AddRectangle(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitX, size.X, size.Y);
        b.AddRectangle(new Vector3(0, 0, h.Z), Vector3.UnitZ, -Vector3.UnitX, size.X, size.Y);
        b.AddRectangle(new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitZ, size.Z, size.Y);
        b.AddRectangle(new Vector3(-h.X, 0, 0), -Vector3.UnitX, -Vector3.UnitZ, size.Z, size.Y);
        b.AddRectangle(new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitX, size.X, size.Z);
        b.AddRectangle(new Vector3(0, -h.Y, 0), -Vector3.UnitY, Vector3.UnitX, size.X, size.Z);
        return b.ToMesh(name);
    }

    public static Mesh Box(float size = 1f, string name = "box") => Box(new Vector3(size), name);

    /// <summary>A cylinder along y, centred; each cap is split into <paramref name="capSegments"/> rings.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, int capSegments = 1, string name = "cylinder")
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        CheckSegments(segments, 3, nameof(segments));
        CheckSegments(capSegments, 1, nameof(capSegments));
        var b = new MeshBuilder();
        var h = height * 0.5f;
        b.AddLathe([new LatheRow(radius, -h, 1, 0), new LatheRow(radius, h, 1, 0)], segments);
        b.AddCap(h, radius, segments, capSegments, facingUp: true);
        b.AddCap(-h, radius, segments, capSegments, facingUp: false);
        return b.ToMesh(name);
    }

    /// <summary>A cone along y, centred: base at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24, string name = "cone")
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        CheckSegments(segments, 3, nameof(segments));
        var b = new MeshBuilder();
        var h = height * 0.5f;
        var n = Vector2.Normalize(new Vector2(height, radius));
        b.AddLathe([new LatheRow(radius, -h, n.X, n.Y), new LatheRow(0, h, n.X, n.Y)], segments);
        b.AddCap(-h, radius, segments, 1, facingUp: false);
        return b.ToMesh(name);
    }

    /// <summary>A sphere of longitude and latitude lines.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16, string name = "sphere")
    {
        CheckPositive(radius, nameof(radius));
        CheckSegments(segments, 3, nameof(segments));
        CheckSegments(rings, 2, nameof(rings));
        var rows = new LatheRow[rings + 1];
        for (var j = 0; j <= rings; j++)
        {
            var phi = -MathF.PI / 2 + MathF.PI * j / rings;
            rows[j] = Ring(radius, phi, 0f, pole: j == 0 || j == rings);
        }
        var b = new MeshBuilder();
        b.AddLathe(rows, segments);
        return b.ToMesh(name);
    }

    /// <summary>A capsule along y, centred; <paramref name="height"/> includes both round ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int ringsPerEnd = 8, string name = "capsule")
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        CheckSegments(segments, 3, nameof(segments));
        CheckSegments(ringsPerEnd, 1, nameof(ringsPerEnd));
        var half = MathF.Max(0f, height * 0.5f - radius);
        var rows = new List<LatheRow>();
        for (var j = 0; j <= ringsPerEnd; j++)
            rows.Add(Ring(radius, -MathF.PI / 2 + MathF.PI / 2 * j / ringsPerEnd, -half, pole: j == 0));
        // Without a straight middle the two equator rows would coincide.
        for (var j = half > 0f ? 0 : 1; j <= ringsPerEnd; j++)
            rows.Add(Ring(radius, MathF.PI / 2 * j / ringsPerEnd, half, pole: j == ringsPerEnd));
        var b = new MeshBuilder();
        b.AddLathe(rows.ToArray(), segments);
        return b.ToMesh(name);
    }

    /// <summary>A ring in the xz plane around the y axis.</summary>
    public static Mesh Torus(float radius = 0.5f, float tubeRadius = 0.15f, int segments = 32, int tubeSegments = 12, string name = "torus")
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(tubeRadius, nameof(tubeRadius));
        if (tubeRadius >= radius) throw new ArgumentOutOfRangeException(nameof(tubeRadius), tubeRadius, "The tube must be thinner than the ring's radius.");
        CheckSegments(segments, 3, nameof(segments));
        CheckSegments(tubeSegments, 3, nameof(tubeSegments));
        var rows = new LatheRow[tubeSegments + 1];
        for (var j = 0; j <= tubeSegments; j++)
        {
            var psi = 2 * MathF.PI * j / tubeSegments;
            var (s, c) = MathF.SinCos(psi);
            rows[j] = new LatheRow(radius + tubeRadius * c, tubeRadius * s, c, s);
        }
        var b = new MeshBuilder();
        b.AddLathe(rows, segments);
        return b.ToMesh(name);
    }

    /// <summary>A flat grid in the xz plane facing up (+y), centred.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, int segmentsX = 1, int segmentsZ = 1, bool doubleSided = false, string name = "plane")
    {
        CheckPositive(width, nameof(width));
        CheckPositive(depth, nameof(depth));
        CheckSegments(segmentsX, 1, nameof(segmentsX));
        CheckSegments(segmentsZ, 1, nameof(segmentsZ));
        var b = new MeshBuilder();
        foreach (var up in doubleSided ? new[] { true, false } : [true])
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            var start = b.VertexCount;
            for (var z = 0; z <= segmentsZ; z++)
                for (var x = 0; x <= segmentsX; x++)
                {
                    float fx = (float)x / segmentsX, fz = (float)z / segmentsZ;
                    b.AddVertex(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth), n, new Vector2(fx, 1 - fz));
                }
            for (var z = 0; z < segmentsZ; z++)
                for (var x = 0; x < segmentsX; x++)
                {
                    var v00 = start + z * (segmentsX + 1) + x;
                    int v10 = v00 + 1, v01 = v00 + segmentsX + 1, v11 = v01 + 1;
                    if (up) b.AddQuad(v00, v01, v11, v10);
                    else b.AddQuad(v00, v10, v11, v01);
                }
        }
        return b.ToMesh(name);
    }

    /// <summary>A rectangle in the xy plane facing -z, toward a camera that looks along +z at it.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, bool doubleSided = false, string name = "quad")
    {
        CheckPositive(width, nameof(width));
        CheckPositive(height, nameof(height));
        var b = new MeshBuilder();
        b.AddRectangle(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitX, width, height);
        if (doubleSided) b.AddRectangle(Vector3.Zero, Vector3.UnitZ, -Vector3.UnitX, width, height);
        return b.ToMesh(name);
    }

    /// <summary>A flat disc in the xz plane facing up (+y): a propeller's blurred disc, when double-sided.</summary>
    public static Mesh Disc(float radius = 0.5f, int segments = 32, bool doubleSided = false, string name = "disc")
    {
        CheckPositive(radius, nameof(radius));
        CheckSegments(segments, 3, nameof(segments));
        var b = new MeshBuilder();
        b.AddCap(0f, radius, segments, 1, facingUp: true);
        if (doubleSided) b.AddCap(0f, radius, segments, 1, facingUp: false);
        return b.ToMesh(name);
    }

    /// <summary>
    /// A box along z whose rectangle changes from <paramref name="startSize"/> (width x, height y) at
    /// z = -length/2 to <paramref name="endSize"/> at +length/2, the end shifted by <paramref name="endOffset"/>:
    /// fuselages, tails, wedges (an end height near 0 makes a wedge).
    /// </summary>
    public static Mesh TaperedBox(float length, Vector2 startSize, Vector2 endSize, Vector2 endOffset = default, string name = "tapered box")
    {
        CheckPositive(length, nameof(length));
        CheckPositive(startSize.X, nameof(startSize));
        CheckPositive(startSize.Y, nameof(startSize));
        CheckPositive(endSize.X, nameof(endSize));
        CheckPositive(endSize.Y, nameof(endSize));
        var hz = length * 0.5f;
        Vector3 S(float sx, float sy) => new(sx * startSize.X * 0.5f, sy * startSize.Y * 0.5f, -hz);
        Vector3 E(float sx, float sy) => new(endOffset.X + sx * endSize.X * 0.5f, endOffset.Y + sy * endSize.Y * 0.5f, hz);
        var b = new MeshBuilder();
        // Each face: bottom-left, top-left, top-right, bottom-right as seen from outside.
        b.AddFlatQuad(S(-1, -1), S(-1, 1), S(1, 1), S(1, -1));
        b.AddFlatQuad(E(1, -1), E(1, 1), E(-1, 1), E(-1, -1));
        b.AddFlatQuad(S(1, -1), S(1, 1), E(1, 1), E(1, -1));
        b.AddFlatQuad(E(-1, -1), E(-1, 1), S(-1, 1), S(-1, -1));
        b.AddFlatQuad(S(-1, 1), E(-1, 1), E(1, 1), S(1, 1));
        b.AddFlatQuad(E(-1, -1), S(-1, -1), S(1, -1), E(1, -1));
        return b.ToMesh(name);
    }

    /// <summary>
    /// One wing panel with a rounded, symmetric section: root at x = 0, tip at x = <paramref name="span"/>,
    /// leading edge toward +z (the root chord centred on z = 0), the tip set back by <paramref name="sweep"/>.
    /// Mirror it (scale x by -1 in <see cref="Merge(string, MeshPart[])"/>) for the other side.
    /// </summary>
    public static Mesh Wing(float span, float rootChord, float tipChord, float thicknessRatio = 0.12f, float sweep = 0f, int sectionSegments = 8, string name = "wing")
    {
        CheckPositive(span, nameof(span));
        CheckPositive(rootChord, nameof(rootChord));
        CheckPositive(tipChord, nameof(tipChord));
        CheckPositive(thicknessRatio, nameof(thicknessRatio));
        CheckSegments(sectionSegments, 2, nameof(sectionSegments));
        var n = sectionSegments;
        var loop = 2 * n + 1;
        var rootLead = rootChord * 0.5f;
        var tipLead = rootLead - sweep;
        var b = new MeshBuilder();

        // Section loop: trailing edge over the top to the leading edge, then under and back.
        Vector3 Point(int i, float x, float lead, float chord)
        {
            var k = i <= n ? n - i : i - n;
            var s = (1f - MathF.Cos(MathF.PI * k / n)) * 0.5f;
            var y = HalfThickness(s, thicknessRatio) * chord;
            return new Vector3(x, i <= n ? y : -y, lead - s * chord);
        }

        var root = b.VertexCount;
        for (var i = 0; i < loop; i++) b.AddVertex(Point(i, 0, rootLead, rootChord), default, new Vector2(0, (float)i / (loop - 1)));
        var tip = b.VertexCount;
        for (var i = 0; i < loop; i++) b.AddVertex(Point(i, span, tipLead, tipChord), default, new Vector2(1, (float)i / (loop - 1)));
        for (var i = 0; i < loop - 1; i++) b.AddQuad(root + i, root + i + 1, tip + i + 1, tip + i);

        // End caps get their own vertices so the edge between cap and surface stays sharp.
        var rootCap = b.VertexCount;
        for (var i = 0; i < loop - 1; i++) b.AddVertex(Point(i, 0, rootLead, rootChord), default, new Vector2(0, (float)i / (loop - 1)));
        var tipCap = b.VertexCount;
        for (var i = 0; i < loop - 1; i++) b.AddVertex(Point(i, span, tipLead, tipChord), default, new Vector2(1, (float)i / (loop - 1)));
        for (var i = 1; i < loop - 2; i++)
        {
            b.AddTriangle(rootCap, rootCap + i + 1, rootCap + i);
            b.AddTriangle(tipCap, tipCap + i, tipCap + i + 1);
        }
        var mesh = b.ToMesh(name);
        mesh.RecalculateNormals();
        return mesh;
    }

    // Half-thickness of a symmetric section as a fraction of chord, closed at the trailing edge.
    private static float HalfThickness(float s, float t) =>
        5f * t * (0.2969f * MathF.Sqrt(s) - 0.1260f * s - 0.3516f * s * s + 0.2843f * s * s * s - 0.1036f * s * s * s * s);

    private static LatheRow Ring(float radius, float phi, float yOffset, bool pole)
    {
        var (s, c) = MathF.SinCos(phi);
        // Snap the poles so they meet exactly on the axis.
        if (pole)
        {
            c = 0f;
            s = MathF.Sign(s);
        }
        return new LatheRow(radius * c, yOffset + radius * s, c, s);
    }

    /// <summary>
    /// Turns a profile about the y axis. Rows run so that the outside lies to the right of the
    /// direction of travel in the (radius, y) plane; a row of radius 0 closes to a point.
    /// </summary>
    private void AddLathe(LatheRow[] rows, int segments)
    {
        var start = VertexCount;
        var cols = segments + 1;
        for (var j = 0; j < rows.Length; j++)
        {
            var r = rows[j];
            for (var s = 0; s <= segments; s++)
            {
                // The seam column repeats the first so UVs can wrap.
                var theta = 2 * MathF.PI * (s % segments) / segments;
                var (sin, cos) = MathF.SinCos(theta);
                var p = new Vector3(r.Radius * cos, r.Y, r.Radius * sin);
                var n = new Vector3(r.NormalR * cos, r.NormalY, r.NormalR * sin);
                AddVertex(p, Vector3.Normalize(n), new Vector2((float)s / segments, 1f - (float)j / (rows.Length - 1)));
            }
        }
        for (var j = 0; j < rows.Length - 1; j++)
            for (var s = 0; s < segments; s++)
            {
                var a = start + j * cols + s;
                int b = a + cols, c = b + 1, d = a + 1;
                if (rows[j].Radius > 0f) AddTriangle(a, c, d);
                if (rows[j + 1].Radius > 0f) AddTriangle(a, b, c);
            }
    }

    private void AddCap(float y, float radius, int segments, int rings, bool facingUp)
    {
        var n = facingUp ? Vector3.UnitY : -Vector3.UnitY;
        var uvScale = 0.5f / radius;
        var centre = AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        var first = VertexCount;
        for (var k = 1; k <= rings; k++)
        {
            var r = radius * k / rings;
            for (var s = 0; s < segments; s++)
            {
                var (sin, cos) = MathF.SinCos(2 * MathF.PI * s / segments);
                var p = new Vector3(r * cos, y, r * sin);
                AddVertex(p, n, new Vector2(0.5f + p.X * uvScale, 0.5f - p.Z * uvScale));
            }
        }
        for (var s = 0; s < segments; s++)
        {
            int p0 = first + s, p1 = first + (s + 1) % segments;
            if (facingUp) AddTriangle(centre, p1, p0);
            else AddTriangle(centre, p0, p1);
        }
        for (var k = 0; k < rings - 1; k++)
            for (var s = 0; s < segments; s++)
            {
                int in0 = first + k * segments + s, in1 = first + k * segments + (s + 1) % segments;
                int out0 = in0 + segments, out1 = in1 + segments;
                if (facingUp) AddQuad(in0, in1, out1, out0);
                else AddQuad(in0, out0, out1, in1);
            }
    }

    /// <summary>A planar face of four corners, clockwise from the front, with its own flat normal.</summary>
    private void AddFlatQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var cross = Vector3.Cross(p1 - p0, p2 - p0) + Vector3.Cross(p2 - p0, p3 - p0);
        var n = cross.LengthSquared() > 1e-20f ? Vector3.Normalize(cross) : Vector3.UnitY;
        var a = AddVertex(p0, n, new Vector2(0, 1));
        var b = AddVertex(p1, n, new Vector2(0, 0));
        var c = AddVertex(p2, n, new Vector2(1, 0));
        var d = AddVertex(p3, n, new Vector2(1, 1));
        AddQuad(a, b, c, d);
    }
}
