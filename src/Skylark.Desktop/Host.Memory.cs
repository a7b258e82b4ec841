using System.Runtime.InteropServices;

namespace Skylark.Desktop;

/// <summary>
/// Gives memory back after a scene load. A load leaves garbage that steady frames never collect
/// (they allocate nothing, so no collection comes): grown physics and mesh arrays on the
/// large-object heap, the old scene's objects. The native heap keeps the pages of the old scene's
/// GPU copies and of shader compiles. So once a scene has settled, the host collects and compacts
/// the managed heap once and returns the native heap's free pages, and returns them again once the
/// idle caches have let the old scene's GPU copies go.
/// </summary>
internal sealed partial class GameHost
{
    /// <summary>Real seconds after a scene change before the one compacting collection.</summary>
    internal const double SettleSeconds = 1.0;

    /// <summary>Frames after a scene change by which the idle caches have freed the old scene's GPU copies.</summary>
    internal const int LeftoversFreedFrames = IdleCache<object, object>.IdleFrames + 2 * IdleCache<object, object>.SweepFrames;

    private int _memoryScene = int.MinValue;
    private double _memorySceneStart;
    private int _memorySceneFrames;
    private bool _compacted;

    /// <summary>Once a frame, after drawing.</summary>
    private void ReleaseMemory()
    {
        if (_rt.Scenes.ActiveBuildIndex != _memoryScene)
        {
            _memoryScene = _rt.Scenes.ActiveBuildIndex;
            _memorySceneStart = _rt.Clock.RealTime;
            _memorySceneFrames = 0;
            _compacted = false;
            return;
        }
        _memorySceneFrames++;
        if (!_compacted && _rt.Clock.RealTime - _memorySceneStart >= SettleSeconds)
        {
            _compacted = true;
            // About 10 ms once, a second into the scene (the splash's count, the menu, the flight's
            // engine-start panel), where nothing moves fast enough to show it.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.Trim();
        }
        else if (_memorySceneFrames == LeftoversFreedFrames)
        {
            NativeHeap.Trim();
        }
    }
}

/// <summary>The C library's heap: hands its free pages back to the system (glibc; elsewhere nothing).</summary>
internal static class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>Returns free pages of every arena to the system; false where the C library cannot.</summary>
    public static bool Trim()
    {
        if (_unavailable) return false;
        try
        {
            MallocTrim(0);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // musl and other C libraries have no malloc_trim.
            _unavailable = true;
            return false;
        }
    }
}
