using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Skylark.Bench;

/// <summary>Timing in rounds after a warm-up, so a figure is the steady state and not the JIT at work.</summary>
internal static class Steady
{
    public const int Rounds = 5;

    /// <summary>How this process runs: the runtime, the build and the settings that change timings.</summary>
    public static string HowRun()
    {
        static string Setting(string name, string unset) => AppContext.GetData(name)?.ToString() ?? unset;
#if DEBUG
        const string build = "Debug build";
#else
        const string build = "Release build";
#endif
        return $"{RuntimeInformation.FrameworkDescription}, {build}, tiered compilation {Setting("System.Runtime.TieredCompilation", "on")}, " +
               $"PGO {Setting("System.Runtime.TieredPGO", "on")}, call counting delay {Setting("System.Runtime.TieredCompilation.CallCountingDelayMs", "100")} ms, " +
               $"{(GCSettings.IsServerGC ? "server" : "workstation")} GC, {Environment.ProcessorCount} cores; every figure is the median of {Rounds} rounds after a warm-up";
    }

    /// <summary>
    /// Runs <paramref name="warmUp"/>, then <see cref="Rounds"/> rounds of <paramref name="round"/>;
    /// returns the median and the fastest round's time per item (in microseconds) and the bytes
    /// allocated per item over all rounds.
    /// </summary>
    public static (double Median, double Best, double Bytes) Time(Action warmUp, int items, Action round)
    {
        warmUp();
        var times = new double[Rounds];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < Rounds; r++)
        {
            var watch = Stopwatch.StartNew();
            round();
            times[r] = watch.Elapsed.TotalMicroseconds / items;
        }
        var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / (items * Rounds);
        Array.Sort(times);
        return (times[Rounds / 2], times[0], bytes);
    }
}
