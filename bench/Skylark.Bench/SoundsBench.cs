using System.Diagnostics;
using Skylark.Game.Content.Sounds;

namespace Skylark.Bench;

/// <summary>
/// How long the game's synthesised clips take to build. They are built once per process on worker
/// threads from the first touch of the clip list, so this measures that first build: how long the
/// first clip to play (the menu music) keeps a reader waiting, and how long until every clip is done.
/// </summary>
public static class SoundsBench
{
    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var watch = Stopwatch.StartNew();
        GameSounds.StartBuilding();
        var started = watch.Elapsed.TotalMilliseconds;
        GameSounds.mainMenuBGMusicSound.Ready();
        var first = watch.Elapsed.TotalMilliseconds;
        GameSounds.Prepare();
        watch.Stop();
        var clips = GameSounds.All;
        output.WriteLine($"sounds: {clips.Count} clips, {clips.Sum(c => c.Length):0.0} s of audio, built on worker threads ({Environment.ProcessorCount} cores), first build in this process (no warm-up: it happens once)");
        output.WriteLine($"  starting took {started:0.0} ms of the caller's time; the menu music was ready after {first:0} ms, every clip after {watch.Elapsed.TotalMilliseconds:0} ms");
    }
}
