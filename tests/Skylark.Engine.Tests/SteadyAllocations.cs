namespace Skylark.Engine.Tests;

/// <summary>
/// Bytes a piece of code allocates on this thread once it is warm. The runtime itself sometimes
/// allocates on the measuring thread (a method reaching its call count for recompiling, more often
/// on a loaded machine), so the least of several batches is taken: code that allocates on every
/// pass still shows in each of them.
/// </summary>
internal static class SteadyAllocations
{
    public static long LeastOf(int batches, Action batch)
    {
        var least = long.MaxValue;
        for (var b = 0; b < batches; b++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            batch();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
