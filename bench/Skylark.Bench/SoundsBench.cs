using System.Diagnostics;
using Skylark.Game.Content.Sounds;

namespace Skylark.Bench;

/// <summary>
/// How long the game's synthesised clips take to build. Clips are built once per process, so a run
/// measures either the parallel warm-up the game uses (default) or, with SKYLARK_BENCH_SEQUENTIAL=1,
/// each clip on its own, one after another.
/// </summary>
public static class SoundsBench
{
    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var sequential = Environment.GetEnvironmentVariable("SKYLARK_BENCH_SEQUENTIAL") == "1";
        var watch = Stopwatch.StartNew();
        if (sequential)
        {
            foreach (var property in typeof(GameSounds).GetProperties())
            {
                var one = Stopwatch.StartNew();
                _ = property.GetValue(null);
                output.WriteLine($"sounds:   {property.Name} {one.Elapsed.TotalMilliseconds:0} ms");
            }
        }
        else
        {
            GameSounds.Prepare();
        }
        watch.Stop();
        var clips = GameSounds.All;
        output.WriteLine($"sounds: {clips.Count} clips, {clips.Sum(c => c.Length):0.0} s of audio, built {(sequential ? "one after another" : "in parallel")} in {watch.Elapsed.TotalMilliseconds:0} ms");
    }
}
