/*
 * Picks the benches to run from the first argument and prints their results to standard output.
 */
using Skylark.Bench;

var which = args.Length > 0 ? args[0] : "all";
// Handled first because it takes options and returns an exit code of its own; "all" does not
// include it.
if (which == "side-by-side") return SideBySide.Run(Console.Out, args[1..]);
// Set by whichever bench ran, so a name that matches none ends in the error and exit code 2.
var known = false;
Console.WriteLine(Steady.HowRun());
if (which is "all" or "frame") { FrameLoopBench.Run(Console.Out); known = true; }
if (which is "all" or "physics") { PhysicsBench.Run(Console.Out); known = true; }
if (which is "all" or "mixer") { MixerBench.Run(Console.Out); known = true; }
if (which is "all" or "sounds") { SoundsBench.Run(Console.Out); known = true; }
if (which is "all" or "load") { SceneLoadBench.Run(Console.Out); known = true; }
if (which is "all" or "meshes") { MeshSweepBench.Run(Console.Out); known = true; }
if (which is "all" or "flight") { FlightBench.Run(Console.Out); known = true; }
if (!known)
{
    Console.Error.WriteLine($"Unknown bench '{which}'. Choose one of: frame, physics, mixer, sounds, load, meshes, flight, or nothing for all; or " + SideBySide.Usage + ".");
    return 2;
}
return 0;
