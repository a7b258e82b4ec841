using System.Collections.Concurrent;

namespace Skylark.Engine.Rendering;

/// <summary>
/// Meshes made ahead of a load (by a preparation, on a worker) that a window's renderer copies to
/// the GPU during the frames before the load, a few a frame, so the new scene's first frame finds
/// them uploaded. Only while a renderer takes them (<see cref="Attach"/>); without one (headless)
/// offers are ignored, so nothing is held. An upload here changes nothing drawn: a mesh that is
/// never drawn is let go by the renderer's idle cache like any other.
/// </summary>
public static class UploadAhead
{
    private static readonly ConcurrentQueue<Mesh> Waiting = new();
    private static int _takers;

    /// <summary>True while a renderer takes offered meshes.</summary>
    public static bool IsTaken => Volatile.Read(ref _takers) > 0;

    /// <summary>Meshes offered and not yet taken.</summary>
    public static int Count => Waiting.Count;

    /// <summary>Offers finished meshes for uploading (any thread; the caller no longer changes them).</summary>
    public static void Offer(IEnumerable<Mesh?> meshes)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        if (!IsTaken) return;
        foreach (var mesh in meshes)
            if (mesh != null) Waiting.Enqueue(mesh);
    }

    /// <summary>The next mesh to upload, on the renderer's thread.</summary>
    public static bool TryNext(out Mesh mesh) => Waiting.TryDequeue(out mesh!);

    /// <summary>A renderer starts taking offers.</summary>
    public static void Attach() => Interlocked.Increment(ref _takers);

    /// <summary>A renderer stops; with none left, what waits is let go.</summary>
    public static void Detach()
    {
        if (Interlocked.Decrement(ref _takers) > 0) return;
        Waiting.Clear();
    }
}
