using System.Runtime.InteropServices;
using Skylark.Engine.Core;

namespace Skylark.Desktop;

/// <summary>
/// Gives memory back after a scene load. A load leaves garbage that steady frames never collect
/// (they allocate nothing, so no collection comes): grown physics and mesh arrays on the
/// large-object heap, the old scene's objects. The native heap keeps the pages of the old scene's
/// GPU copies and of shader compiles. So once the splash or the menu has settled, the host
/// collects and compacts the managed heap once, so a flight's load starts from a tight heap;
/// after every scene change it returns the native heap's free pages, and again once the idle
/// caches have let the old scene's GPU copies go. Work done ahead of a load (a loading panel's
/// preparation) throws away about as much as it keeps; once all of it is done, outside a flight,
/// the host compacts again, so the load does not build on top of that garbage.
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
    private int _workAheadSeen;

    private bool IsFlight => _rt.Scenes.ActiveBuildIndex == Skylark.Game.GameSetup.GameplayIndex;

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
        if (WorkAhead.Finished != _workAheadSeen && WorkAhead.Running == 0)
        {
            _workAheadSeen = WorkAhead.Finished;
            // A loading panel's frame, seconds before its load. In a flight (the next-flight panel)
            // the heap is the flight's, as above.
            if (!IsFlight)
            {
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                NativeHeap.Trim();
                return;
            }
        }
        if (!_compacted && _rt.Clock.RealTime - _memorySceneStart >= SettleSeconds)
        {
            _compacted = true;
            // About 10 ms once, a second into the splash's count and the menu. Not in a flight: its
            // heap is the largest, compacting it needs room for a copy of what it moves (which
            // set the peak of a traced run), and a flight is where a stall would show.
            if (!IsFlight) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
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
