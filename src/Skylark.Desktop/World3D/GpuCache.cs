using Raylib_cs;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using EngineMesh = Skylark.Engine.Rendering.Mesh;
using GpuMeshData = Raylib_cs.Mesh;

namespace Skylark.Desktop.World3D;

/// <summary>A mesh on the GPU: one or more parts (large meshes are split to fit 16-bit indices).</summary>
internal sealed class GpuMesh
{
    public GpuMeshData[] Parts = [];
    public int Version;

    /// <summary>The mesh uploaded: the GPU parts keep no vertex data of their own on the CPU.</summary>
    public EngineMesh? Source;
}

/// <summary>A render target's GPU texture, made again when the target's size changes.</summary>
internal sealed class GpuTarget
{
    public RenderTexture2D Texture;
    public int Version;
}

/// <summary>
/// Meshes and render targets uploaded once, by reference, and again when their version changes.
/// Entries nobody drew for a while are freed.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private readonly IdleCache<EngineMesh, GpuMesh> _meshes = new(Unload);
    private readonly IdleCache<RenderTarget, GpuTarget> _targets = new(static t => Raylib.UnloadRenderTexture(t.Texture));

    /// <summary>Uploads done so far (first uploads and re-uploads).</summary>
    public int Uploads { get; private set; }

    public GpuMesh MeshFor(EngineMesh mesh)
    {
        if (!_meshes.TryGet(mesh, out var entry))
        {
            entry = new GpuMesh();
            Upload(mesh, entry);
            _meshes.Add(mesh, entry);
        }
        else if (entry.Version != mesh.Version)
        {
            Unload(entry);
            Upload(mesh, entry);
        }
        return entry;
    }

    public GpuTarget TargetFor(RenderTarget target)
    {
        if (!_targets.TryGet(target, out var entry))
        {
            entry = new GpuTarget { Texture = Raylib.LoadRenderTexture(target.Width, target.Height), Version = target.Version };
            _targets.Add(target, entry);
        }
        else if (entry.Version != target.Version)
        {
            Raylib.UnloadRenderTexture(entry.Texture);
            entry.Texture = Raylib.LoadRenderTexture(target.Width, target.Height);
            entry.Version = target.Version;
        }
        return entry;
    }

    /// <summary>Call once a frame; frees idle entries now and then.</summary>
    public void EndFrame()
    {
        _meshes.EndFrame();
        _targets.EndFrame();
    }
    private void Upload(EngineMesh mesh, GpuMesh entry)
    {
        var parts = mesh.SplitByVertexLimit(MirroredMeshData.MaxVertices);
        entry.Parts = new GpuMeshData[parts.Count];
        for (var i = 0; i < parts.Count; i++) entry.Parts[i] = UploadPart(parts[i]);
        entry.Version = mesh.Version;
        entry.Source = mesh;
        Uploads++;
        if (LoadTrace.Enabled) LoadTrace.Mark($"uploaded {mesh.Name}");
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
        // The buffers now hold the vertices; nothing reads raylib's CPU copies again (drawing tests
        // only the index pointer, to pick an indexed draw), so they go at once.
        Free(ref m.Vertices);
        Free(ref m.Normals);
        Free(ref m.TexCoords);
        Free(ref m.Colors);
        return m;
    }

    private static void Free<T>(ref T* data) where T : unmanaged
    {
        if (data == null) return;
        Raylib.MemFree(data);
        data = null;
    }

    private static void Unload(GpuMesh entry)
    {
        foreach (var part in entry.Parts) Raylib.UnloadMesh(part);
        entry.Parts = [];
    }

    public void Dispose()
    {
        _meshes.Clear();
        _targets.Clear();
    }
}
