/*
 * Times Runtime.Frame over a scene of small behaviours. Run registers a scene whose builder adds
 * the Spinner and Ticker components, loads it, and gives Steady.Time a warm-up and a round that
 * both step the same runtime.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Bench;

/// <summary>The frame loop with a few hundred busy behaviours and routines: time and bytes per frame.</summary>
public static class FrameLoopBench
{
    /// <summary>
    /// Puts work in three callbacks: a move in the physics step, a turn in the frame, and a read of
    /// the position once both have changed the transform.
    /// </summary>
    private sealed class Spinner : Behaviour
    {
        public float Speed = 30f;
        protected override void OnPhysicsStep() => Transform.LocalPosition += new Vector3(0f, 0f, 0.01f);
        protected override void OnFrame() => Transform.RotateLocal(Vector3.UnitY, Speed * Clock.FrameDelta);
        protected override void OnAfterFrame() => _ = Transform.Position;
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected override void OnFirstActivate() => StartRoutine(Tick());

        /// <summary>
        /// An endless routine that does one increment between yields.
        /// </summary>
        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    public static void Run(TextWriter output, int behaviours = 300, int frames = 5000)
    {
        using var rt = new Runtime();
        rt.Scenes.Register(0, "bench", r =>
        {
            for (var i = 0; i < behaviours; i++)
            {
                // Each spinner gets a parent of its own; ten parents share a name, so spinners 0
                // to 9 sit under ten separate objects called Group0.
                var parent = new SceneObject($"Group{i / 10}");
                var o = new SceneObject($"Spinner{i}", parent);
                o.AddComponent(new Spinner { Speed = 10f + i });
                // 300 spinners give 100 tickers, the figure the report prints.
                if (i % 3 == 0) o.AddComponent<Ticker>();
            }
        });
        rt.Scenes.LoadNow(0);

        const float dt = 1f / 60f;
        var (median, best, bytes) = Steady.Time(
            () => { for (var i = 0; i < 600; i++) rt.Frame(dt); },
            frames,
            () => { for (var i = 0; i < frames; i++) rt.Frame(dt); });
        output.WriteLine($"frame loop: {behaviours} behaviours ({behaviours / 3} routines), {frames} frames a round");
        output.WriteLine($"  {median:F2} us per frame (best round {best:F2}), {bytes:F1} bytes allocated per frame");
    }
}
