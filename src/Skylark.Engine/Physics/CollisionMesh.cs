using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skylark.Engine.Physics;

/// <summary>
/// A triangle mesh made ready for the physics world: the library's mesh (its edge table), one shape
/// per triangle, and the triangles sorted into tiles of neighbouring ones, each with its bounds.
/// Pure data: it can be made on any thread, ahead of the scene that uses it, and handed to
/// <see cref="MeshCollider.SetMesh(CollisionMesh)"/>. A triangle (a, b, c) faces the side that
/// cross(b - a, c - a) points to; degenerate triangles are left out.
/// </summary>
public sealed class CollisionMesh
{
    /// <summary>About how many triangles a tile holds: the unit in which a large mesh joins the world.</summary>
    internal const int TileSize = 256;

    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private readonly TriangleMesh? _mesh;
    private readonly TriangleShape[] _shapes;
    // The collider whose body holds the shapes; another collider given this mesh makes shapes of its own.
    private MeshCollider? _holder;

    private CollisionMesh(Vector3[] vertices, int[] indices, Vector3 offset)
    {
        _vertices = vertices;
        _indices = indices;
        Offset = offset;
        if (indices.Length == 0)
        {
            _shapes = [];
            Tiles = [];
            return;
        }
        var verts = new JVector[vertices.Length];
        for (var i = 0; i < verts.Length; i++) verts[i] = (vertices[i] + offset).ToJ();
        _mesh = new TriangleMesh(verts, indices, true);
        (_shapes, Tiles) = SortIntoTiles(_mesh);
    }

    /// <summary>
    /// Checks the mesh and makes it ready, on the calling thread. Indices come in threes, each within
    /// the vertex array; the arrays are copied.
    /// </summary>
    public static CollisionMesh Build(Vector3[] vertices, int[] indices) => Build(vertices, indices, Vector3.Zero);

    internal static CollisionMesh Build(Vector3[] vertices, int[] indices, Vector3 offset)
    {
        Check(vertices, indices);
        return new CollisionMesh((Vector3[])vertices.Clone(), (int[])indices.Clone(), offset);
    }

    /// <summary>
    /// Checks the mesh at once and makes it ready on a worker. Meshes started this way are made one
    /// after another in the order they were started, so the library hands out its shape ids in the
    /// same order on every run.
    /// </summary>
    internal static Task<CollisionMesh> Later(Vector3[] vertices, int[] indices)
    {
        Check(vertices, indices);
        var (v, ix) = ((Vector3[])vertices.Clone(), (int[])indices.Clone());
        lock (QueueLock)
        {
            var task = _queue.ContinueWith(_ => new CollisionMesh(v, ix, Vector3.Zero), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
            _queue = task;
            return task;
        }
    }

    private static readonly object QueueLock = new();
    private static Task _queue = Task.CompletedTask;

    private static void Check(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException($"Index count {indices.Length} is not a multiple of 3.", nameof(indices));
        for (var i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Index {indices[i]} at {i} is outside the {vertices.Length} vertices.", nameof(indices));
        for (var i = 0; i < vertices.Length; i++)
            if (!float.IsFinite(vertices[i].X + vertices[i].Y + vertices[i].Z))
                throw new ArgumentException($"Vertex {i} is not finite.", nameof(vertices));
    }

    /// <summary>Triangles as given, degenerate ones included.</summary>
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Triangles that take part in collisions (the degenerate ones left out).</summary>
    public int ShapeCount => _shapes.Length;

    /// <summary>Added to every vertex (a collider's centre, baked in).</summary>
    internal Vector3 Offset { get; }

    internal Vector3[] Vertices => _vertices;

    internal int[] Indices => _indices;

    /// <summary>Ranges of the shapes, neighbours together, with their bounds in the collider's frame.</summary>
    internal Tile[] Tiles { get; }

    internal readonly record struct Tile(int First, int Count, JBoundingBox Bounds);

    /// <summary>
    /// The shapes for <paramref name="collider"/>, tile by tile: this mesh's own while no other
    /// collider holds them, else a fresh set over the same library mesh.
    /// </summary>
    internal TriangleShape[] TakeShapes(MeshCollider collider)
    {
        if (_holder == null || _holder == collider)
        {
            _holder = collider;
            return _shapes;
        }
        var fresh = new TriangleShape[_shapes.Length];
        for (var i = 0; i < fresh.Length; i++) fresh[i] = new TriangleShape(_mesh!, _shapes[i].Index);
        return fresh;
    }

    /// <summary>The collider gives the shapes back (it left the world or took another mesh).</summary>
    internal void Release(MeshCollider collider)
    {
        if (_holder == collider) _holder = null;
    }

    /// <summary>
    /// Buckets the triangles by their centres on a grid over the two widest axes, about
    /// <see cref="TileSize"/> to a bucket, and makes the shapes in bucket order.
    /// </summary>
    private static (TriangleShape[], Tile[]) SortIntoTiles(TriangleMesh mesh)
    {
        var tris = mesh.Indices;
        var verts = mesh.Vertices;
        var count = tris.Length;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var centres = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var c = (verts[tris[i].IndexA].ToN() + verts[tris[i].IndexB].ToN() + verts[tris[i].IndexC].ToN()) / 3f;
            centres[i] = c;
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }
        var extent = max - min;
        // The two widest axes carry the grid; a mesh is rarely a tall block.
        int a0, a1;
        if (extent.X >= extent.Z && extent.Y >= extent.Z) (a0, a1) = (0, 1);
        else if (extent.X >= extent.Y) (a0, a1) = (0, 2);
        else (a0, a1) = (1, 2);
        var side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count / (float)TileSize)));
        var buckets = side * side;
        var bucketOf = new int[count];
        var sizes = new int[buckets];
        for (var i = 0; i < count; i++)
        {
            var u = Cell(centres[i], a0, min, extent, side);
            var v = Cell(centres[i], a1, min, extent, side);
            // Rows alternate direction, so consecutive tiles are neighbours.
            if ((v & 1) == 1) u = side - 1 - u;
            var b = v * side + u;
            bucketOf[i] = b;
            sizes[b]++;
        }
        var starts = new int[buckets + 1];
        for (var b = 0; b < buckets; b++) starts[b + 1] = starts[b] + sizes[b];
        var fill = (int[])starts.Clone();
        var shapes = new TriangleShape[count];
        for (var i = 0; i < count; i++) shapes[fill[bucketOf[i]]++] = new TriangleShape(mesh, i);
        var tiles = new List<Tile>(buckets);
        for (var b = 0; b < buckets; b++)
        {
            if (sizes[b] == 0) continue;
            var box = EmptyBox;
            for (var s = starts[b]; s < starts[b + 1]; s++)
            {
                ref readonly var t = ref tris[shapes[s].Index];
                box = Grow(Grow(Grow(box, verts[t.IndexA]), verts[t.IndexB]), verts[t.IndexC]);
            }
            // A flat tile has no height; a little room keeps ray tests against its box from slipping past it.
            var room = new JVector(0.01f);
            tiles.Add(new Tile(starts[b], sizes[b], new JBoundingBox(box.Min - room, box.Max + room)));
        }
        return (shapes, tiles.ToArray());
    }

    private static int Cell(Vector3 p, int axis, Vector3 min, Vector3 extent, int side)
    {
        var e = extent[axis];
        if (!(e > 0f)) return 0;
        return Math.Clamp((int)((p[axis] - min[axis]) / e * side), 0, side - 1);
    }

    internal static readonly JBoundingBox EmptyBox = new(new JVector(float.MaxValue), new JVector(float.MinValue));

    private static JBoundingBox Grow(JBoundingBox box, JVector p) => new(JVector.Min(box.Min, p), JVector.Max(box.Max, p));
}
