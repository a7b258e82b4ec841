using Raylib_cs;
using Skylark.Engine.Rendering;
using EngineMesh = Skylark.Engine.Rendering.Mesh;
using GpuMeshData = Raylib_cs.Mesh;

namespace Skylark.Desktop.World3D;

/// <summary>A mesh on the GPU: one or more parts (large meshes are split to fit 16-bit indices).</summary>
internal sealed class GpuMesh
{
    public GpuMeshData[] Parts = [];
    public int Version;
    public int LastUsed;
}

/// <summary>A render target's GPU texture, made again when the target's size changes.</summary>
internal sealed class GpuTarget
{
    public RenderTexture2D Texture;
    public int Version;
    public int LastUsed;
}

/// <summary>
/// Meshes and render targets uploaded once, by reference, and again when their version changes.
/// Entries nobody drew for a while are freed.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>Frames without a draw after which an entry is freed.</summary>
    public const int IdleFrames = 600;

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTarget, GpuTarget> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _idleMeshes = new();
    private readonly List<RenderTarget> _idleTargets = new();
    private int _frame;

    public int MeshCount => _meshes.Count;

    /// <summary>Uploads done so far (first uploads and re-uploads).</summary>
    public int Uploads { get; private set; }

    public GpuMesh MeshFor(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var entry))
        {
            entry = new GpuMesh();
            Upload(mesh, entry);
            _meshes[mesh] = entry;
        }
        else if (entry.Version != mesh.Version)
        {
            Unload(entry);
            Upload(mesh, entry);
        }
        entry.LastUsed = _frame;
        return entry;
    }

    public GpuTarget TargetFor(RenderTarget target)
    {
        if (!_targets.TryGetValue(target, out var entry))
        {
            entry = new GpuTarget { Texture = Raylib.LoadRenderTexture(target.Width, target.Height), Version = target.Version };
            _targets[target] = entry;
        }
        else if (entry.Version != target.Version)
        {
            Raylib.UnloadRenderTexture(entry.Texture);
            entry.Texture = Raylib.LoadRenderTexture(target.Width, target.Height);
            entry.Version = target.Version;
        }
        entry.LastUsed = _frame;
        return entry;
    }

    /// <summary>Call once a frame; frees idle entries now and then.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (mesh, entry) in _meshes)
            if (_frame - entry.LastUsed > IdleFrames) _idleMeshes.Add(mesh);
        foreach (var mesh in _idleMeshes)
        {
            Unload(_meshes[mesh]);
            _meshes.Remove(mesh);
        }
        _idleMeshes.Clear();
        foreach (var (target, entry) in _targets)
            if (_frame - entry.LastUsed > IdleFrames) _idleTargets.Add(target);
        foreach (var target in _idleTargets)
        {
            Raylib.UnloadRenderTexture(_targets[target].Texture);
            _targets.Remove(target);
        }
        _idleTargets.Clear();
    }

    private void Upload(EngineMesh mesh, GpuMesh entry)
    {
        var parts = mesh.SplitByVertexLimit(MirroredMeshData.MaxVertices);
        entry.Parts = new GpuMeshData[parts.Count];
        for (var i = 0; i < parts.Count; i++) entry.Parts[i] = UploadPart(parts[i]);
        entry.Version = mesh.Version;
        Uploads++;
    }

    private static GpuMeshData UploadPart(EngineMesh mesh)
    {
        var n = mesh.VertexCount;
        var indexCount = mesh.Indices.Length;
        // Raylib frees these with the mesh, so they come from its allocator.
        var m = new GpuMeshData
        {
            VertexCount = n,
            TriangleCount = indexCount / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(1, indexCount) * sizeof(ushort))),
        };
        // No colour buffer draws the vertices white.
        if (mesh.Colours != null) m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        MirroredMeshData.Write(
            mesh,
            new Span<float>(m.Vertices, n * 3),
            new Span<float>(m.Normals, n * 3),
            new Span<float>(m.TexCoords, n * 2),
            m.Colors != null ? new Span<byte>(m.Colors, n * 4) : default,
            new Span<ushort>(m.Indices, indexCount));
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Unload(GpuMesh entry)
    {
        foreach (var part in entry.Parts) Raylib.UnloadMesh(part);
        entry.Parts = [];
    }

    public void Dispose()
    {
        foreach (var entry in _meshes.Values) Unload(entry);
        _meshes.Clear();
        foreach (var entry in _targets.Values) Raylib.UnloadRenderTexture(entry.Texture);
        _targets.Clear();
    }
}
