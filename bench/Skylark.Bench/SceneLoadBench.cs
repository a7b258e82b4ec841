using System.Diagnostics;
using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Sdk.Ads;
using Skylark.Game;

namespace Skylark.Bench;

/// <summary>
/// The menu-to-gameplay load headless: building the gameplay scene and its first frames, the
/// first time in the process (what a player meets) and again once warm (the steady cost). Each
/// load follows half a second of menu frames with the loading panel's preparation under way, as
/// the game's 3.5 s loading panel has.
/// </summary>
public static class SceneLoadBench
{
    public static void Run(TextWriter output, int warmLoads = 5)
    {
        var data = Directory.CreateTempSubdirectory("skylark-load-bench-").FullName;
        try
        {
            using var rt = new Runtime(new RuntimeOptions { Device = new HeadlessDevice(data) });
            AdNetwork.Install(rt, new AdNetworkSettings().WithHeadlessDefaults());
            GameSetup.Register(rt);
            rt.Scenes.LoadNow(0);
            rt.Scenes.LoadNow(1);
            for (var i = 0; i < 10; i++) rt.Frame(1f / 60f);
            var warmed = "";
            if (Environment.GetEnvironmentVariable("SKYLARK_BENCH_WARM") == "1")
            {
                var sw = Stopwatch.StartNew();
                var n = Skylark.Desktop.CodeWarmer.Warm([typeof(GameSetup).Assembly, typeof(Runtime).Assembly, typeof(Jitter2.World).Assembly]);
                warmed = $" (after preparing {n} methods in {sw.Elapsed.TotalMilliseconds:0} ms)";
            }

            LoadingPanel(rt);
            var first = Load(rt);
            var warm = new List<(double Build, double Frames, double Worst, long Bytes)>();
            for (var i = 0; i < warmLoads; i++)
            {
                rt.Scenes.LoadNow(1);
                for (var f = 0; f < 10; f++) rt.Frame(1f / 60f);
                LoadingPanel(rt);
                warm.Add(Load(rt));
            }
            output.WriteLine($"scene load: menu to gameplay headless (0.5 s of loading panel, then the scene build and the first 30 frames), first in this process and the median of {warmLoads} warm loads");
            output.WriteLine($"  first{warmed}: build {first.Build:0.0} ms, first frames {first.Frames:0.0} ms (worst {first.Worst:0.0} ms), {first.Bytes / 1e6:0.0} MB allocated");
            var m = warm.OrderBy(w => w.Build + w.Frames).ElementAt(warm.Count / 2);
            output.WriteLine($"  warm:  build {m.Build:0.0} ms, first frames {m.Frames:0.0} ms (worst {m.Worst:0.0} ms), {m.Bytes / 1e6:0.0} MB allocated");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The menu's loading panel: the preparation starts, and menu frames go on at 60 a second.</summary>
    private static void LoadingPanel(Runtime rt)
    {
        Skylark.Game.Content.Scenes.GameplayScene.PrepareAhead(rt);
        for (var f = 0; f < 30; f++)
        {
            rt.Frame(1f / 60f);
            Thread.Sleep(16);
        }
    }

    private static (double Build, double Frames, double Worst, long Bytes) Load(Runtime rt)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        rt.Scenes.LoadNow(2);
        var build = sw.Elapsed.TotalMilliseconds;
        var worst = 0.0;
        for (var i = 0; i < 30; i++)
        {
            var at = sw.Elapsed.TotalMilliseconds;
            rt.Frame(1f / 60f);
            worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds - at);
        }
        return (build, sw.Elapsed.TotalMilliseconds - build, worst, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
