/*
 * Measures what a game frame costs in free flight, with no window. Run sets up a runtime over a
 * headless device, registers the game, loads scene 0 and lets the scenario script drive it until
 * an aircraft exists, then has Steady.Time repeat the local function Fly. The runtime is disposed
 * at the end of the try block, before the finally deletes its data folder.
 */
using System.Diagnostics;
using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Scenario;
using Skylark.Engine.Sdk.Ads;
using Skylark.Game;
using Skylark.Game.Gameplay;

namespace Skylark.Bench;

/// <summary>The real game flown headless through the CI's free-flight script: time and bytes per frame once airborne.</summary>
public static class FlightBench
{
    public static void Run(TextWriter output, int frames = 1000)
    {
        var data = Directory.CreateTempSubdirectory("skylark-flight-bench-").FullName;
        try
        {
            using var rt = new Runtime(new RuntimeOptions { Device = new HeadlessDevice(data) });
            AdNetwork.Install(rt, new AdNetworkSettings().WithHeadlessDefaults());
            GameSetup.Register(rt);
            rt.Scenes.LoadNow(0);

            // Take off with the script, then leave the aircraft climbing at full throttle before it would quit.
            const float dt = 1f / 60f;
            // Stops ten seconds short of the script's quit line at 60 frames a second: a quit at
            // 70 s gives 3600 frames.
            var airborneAfter = (int)((Repository.FreeFlightQuitTime() - 10) * 60);
            var runner = new ScenarioRunner(rt, ScenarioScript.FromFile(Repository.FreeFlightScript()), null);
            for (var i = 0; i < airborneAfter && !runner.Finished && !rt.QuitRequested; i++)
            {
                // The script acts before the frame it is meant to affect.
                runner.BeforeFrame();
                rt.Frame(dt);
            }
            if (GameManager.instance?.Player is not { } plane) throw new InvalidOperationException("The flight bench never got an aircraft into the air.");
            var startHeight = plane.Transform.Position.Y;

            // Shared by all the rounds and not reset between them, so it ends as the worst single
            // frame of any round.
            var worst = 0L;
            void Fly()
            {
                for (var i = 0; i < frames; i++)
                {
                    var at = GC.GetAllocatedBytesForCurrentThread();
                    rt.Frame(dt);
                    worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - at);
                }
            }
            // The take-off above is the warm-up.
            var (median, best, bytes) = Steady.Time(() => { }, frames, Fly);

            output.WriteLine($"flight: free flight after take-off and climb-out, {frames} frames a round (height {startHeight:F0} m -> {plane.Transform.Position.Y:F0} m)");
            output.WriteLine($"  {median:F2} us per frame (best round {best:F2}), {bytes:F1} bytes allocated per frame, worst frame {worst} bytes");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
