using Skylark.Bench;

var which = args.Length > 0 ? args[0] : "all";
if (which is "all" or "frame") FrameLoopBench.Run(Console.Out);
if (which is "all" or "physics") PhysicsBench.Run(Console.Out);
