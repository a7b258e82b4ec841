using Skylark.Engine.Audio;
using Skylark.Engine.Core;

namespace Skylark.Engine.Scenario;

/// <summary>Runs frames on a virtual clock as fast as the machine allows.</summary>
public static class HeadlessLoop
{
    /// <summary>
    /// Runs frames of 1/<paramref name="fps"/> s until <paramref name="seconds"/> of unscaled time
    /// have been simulated (infinity: no limit), the script quits, or the game asks to quit.
    /// No sound output pulls the mixer here, so each frame moves the sounds on by its real time.
    /// Returns the number of frames run.
    /// </summary>
    public static int Run(Runtime runtime, ScenarioRunner runner, int fps, float seconds)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(runner);
        // Longer frames would be cut short by the clock and the run would take longer than asked.
        var slowest = (int)Math.Ceiling(1.0 / Clock.MaxFrameDelta);
        if (fps < slowest) throw new ArgumentOutOfRangeException(nameof(fps), fps, $"The frame rate must be at least {slowest}.");
        if (float.IsNaN(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The run length must be 0 seconds or more.");

        var dt = 1f / fps;
        var mixer = Mixer.Of(runtime);
        var frames = 0;
        while (!runner.Finished && !runtime.QuitRequested && runtime.Clock.PreciseRealTime + ScenarioRunner.TimeTolerance < seconds)
        {
            runner.BeforeFrame();
            if (runner.Finished || runtime.QuitRequested) break;
            runtime.Frame(dt);
            mixer.Advance(runtime.Clock.RealFrameDelta);
            frames++;
        }
        return frames;
    }
}
