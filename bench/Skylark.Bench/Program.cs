namespace Skylark.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        var output = Console.Out;
        switch (which)
        {
            case "mixer":
                MixerBench.Run(output);
                break;
            case "sounds":
                SoundsBench.Run(output);
                break;
            case "all":
                MixerBench.Run(output);
                SoundsBench.Run(output);
                break;
            default:
                Console.Error.WriteLine($"Unknown bench '{which}'. Choose one of: mixer, sounds, or nothing for all.");
                return 2;
        }
        return 0;
    }
}
