using System.Numerics;
using Raylib_cs;
using Skylark.Desktop.World3D;
using Skylark.Diagnostics;
using EngineMesh = Skylark.Engine.Rendering.Mesh;
using Rect = Skylark.Engine.Ui.Rect;

namespace Skylark.Desktop.Diagnostics;

/// <summary>
/// Counts what one frame draws (draw calls, triangles, interface shapes, text runs) and, for a
/// frame asked for, keeps all of it so the bench's bare loop can draw the same load.
/// Counting allocates nothing; capturing does, and only runs on the frame that asked.
/// </summary>
internal sealed unsafe class FrameRecorder
{
    private readonly Dictionary<uint, int> _meshIndex = new();
    private CapturedCamera? _camera;

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public int Shapes { get; private set; }
    public int Texts { get; private set; }

    /// <summary>The frame being kept, while <see cref="BeginCapture"/> is in force.</summary>
    public CapturedFrame? Capture { get; private set; }

    public void BeginFrame() => DrawCalls = Triangles = Shapes = Texts = 0;

    public void BeginCapture(int width, int height, string? fontPath, Color clear)
    {
        _meshIndex.Clear();
        Capture = new CapturedFrame { Width = width, Height = height, FontPath = fontPath, Clear = Bytes(clear) };
    }

    public CapturedFrame? EndCapture()
    {
        var c = Capture;
        Capture = null;
        _camera = null;
        return c;
    }

    public void Camera(Camera3D view, float near, float far, Color clear)
    {
        if (Capture == null) return;
        _camera = new CapturedCamera(V(view.Position), V(view.Target), V(view.Up), view.FovY, near, far, Bytes(clear), new List<CapturedDraw>());
        Capture.Cameras.Add(_camera);
    }

    /// <param name="source">The engine mesh the part was uploaded from, and <paramref name="partIndex"/>
    /// its place among the mesh's parts: a capture reads the vertices from there.</param>
    public void Draw(in Mesh part, EngineMesh? source, int partIndex, in Matrix4x4 transposedWorld, Color colour, bool blended, bool doubleSided)
    {
        DrawCalls++;
        Triangles += part.TriangleCount;
        if (Capture == null || _camera == null) return;
        if (!_meshIndex.TryGetValue(part.VaoId, out var index))
        {
            index = Capture.Meshes.Count;
            _meshIndex[part.VaoId] = index;
            Capture.Meshes.Add(Copy(source ?? throw new InvalidOperationException("A captured draw needs the mesh it was uploaded from."), partIndex));
        }
        var m = transposedWorld;
        _camera.Draws.Add(new CapturedDraw(index,
            [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44],
            Bytes(colour), blended, doubleSided));
    }

    /// <summary>Particles go through the batch: counted as a draw call of two triangles a square.</summary>
    public void Batch(int triangles)
    {
        DrawCalls++;
        Triangles += triangles;
    }

    public void Shape(string kind, Rect r, float roundness, float thickness, Color colour)
    {
        Shapes++;
        Capture?.Shapes.Add(new CapturedShape(kind, r.X, r.Y, r.Width, r.Height, roundness, thickness, Bytes(colour)));
    }

    public void Circle(Vector2 centre, float radius, Color colour)
    {
        Shapes++;
        Capture?.Shapes.Add(new CapturedShape("circle", centre.X - radius, centre.Y - radius, radius * 2f, radius * 2f, 1f, 0f, Bytes(colour)));
    }

    public void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color colour)
    {
        Texts++;
        Capture?.Texts.Add(new CapturedText(new string(text), position.X, position.Y, size, Bytes(colour)));
    }

    /// <summary>The part's vertex data as uploaded, made again from the engine mesh.</summary>
    private static CapturedMesh Copy(EngineMesh source, int partIndex)
    {
        var part = source.SplitByVertexLimit(MirroredMeshData.MaxVertices)[partIndex];
        var n = part.VertexCount;
        var positions = new float[n * 3];
        var normals = new float[n * 3];
        var uvs = new float[n * 2];
        var colours = part.Colours != null ? new byte[n * 4] : null;
        var indices = new ushort[part.Indices.Length];
        MirroredMeshData.Write(part, positions, normals, uvs, colours, indices);
        return new CapturedMesh(positions, normals, uvs, colours, indices);
    }

    private static float[] V(Vector3 v) => [v.X, v.Y, v.Z];

    private static byte[] Bytes(Color c) => [c.R, c.G, c.B, c.A];
}
