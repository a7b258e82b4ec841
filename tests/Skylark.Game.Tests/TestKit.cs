using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Ui;

namespace Skylark.Game.Tests;

internal static class TestKit
{
    /// <summary>Runs frames of a fixed length until the predicate holds; returns the frame count then, or -1.</summary>
    public static int RunUntil(Runtime rt, float dt, int maxFrames, Func<bool> done)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            rt.Frame(dt);
            if (done()) return rt.Clock.FrameCount;
        }
        return -1;
    }

    public static void RunSeconds(Runtime rt, float seconds, float dt = 1f / 60f)
    {
        var frames = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < frames; i++) rt.Frame(dt);
    }

    /// <summary>Presses and releases the mouse over the middle of a widget, one frame each.</summary>
    public static void Click(Runtime rt, SceneObject widget)
    {
        var centre = widget.GetComponent<UiRect>()!.GetScreenRect().Centre;
        rt.Input.PressPointer(InputState.MouseId, centre, isTouch: false);
        rt.Frame(1f / 60f);
        rt.Input.ReleasePointer(InputState.MouseId, centre);
        rt.Frame(1f / 60f);
    }

    /// <summary>Marks the profile as made, so the menu opens on its home panel rather than the first-start name panel.</summary>
    public static void ReturningPlayer(Runtime rt) => rt.Preferences.SetString("VeryFirstTimePlay", "No");

    /// <summary>From the menu's home panel: Play, the free-flight mode, and fly the garage's aircraft.</summary>
    public static void FreeFlightFromHome(Runtime rt)
    {
        Click(rt, Find(rt, "PlayButton"));
        Click(rt, Find(rt, "FreeFlight"));
        Click(rt, Find(rt, "Select_Btn"));
    }

    public static SceneObject Find(Runtime rt, string name) =>
        rt.Find(name) ?? throw new InvalidOperationException($"No object named '{name}'.");

    public static string Errors(Runtime rt) =>
        string.Join("\n", rt.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));

    public static Vector2 At(float x, float y) => new(x, y);

    /// <summary>Bytes a warm piece of code allocates on this thread (the engine tests' measure, shared).</summary>
    public static long LeastAllocated(int batches, Action batch) => Skylark.Engine.Tests.SteadyAllocations.LeastOf(batches, batch);
}
