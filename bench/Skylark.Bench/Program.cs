using Skylark.Bench;

var which = args.Length > 0 ? args[0] : "all";
if (which is "all" or "frame") FrameLoopBench.Run(Console.Out);
