using System.Globalization;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Ui;

/// <summary>Draws the smoothed frame rate in the top-left of the screen.</summary>
public sealed class FPSDisplay : Behaviour
{
    private static readonly Vector4 Red = new(1f, 0f, 0f, 1f);

    public float deltaTime;

    // The label is reformatted only when the shown number changes.
    private double _shownFps = double.NaN;
    private string _text = string.Empty;

    protected override void OnCreate() => Owner.KeepAcrossLoads();

    // Real time, so a slowed or stopped game still shows what the screen does.
    protected override void OnFrame()
    {
        if (!SeedFromThisFrame()) deltaTime += (Clock.RealFrameDelta - deltaTime) * 0.1f;
    }

    /// <summary>
    /// With no frame measured yet (just built or shown), the smoothing starts from this frame's time
    /// rather than from 0, which would read as an endless frame rate.
    /// </summary>
    private bool SeedFromThisFrame()
    {
        if (deltaTime > 0f && float.IsFinite(deltaTime)) return false;
        deltaTime = Clock.RealFrameDelta > 0f ? Clock.RealFrameDelta : 0f;
        return true;
    }

    protected override void OnImmediateGui(ImmediateGui gui)
    {
        SeedFromThisFrame();
        var text = Text();
        if (text.Length == 0) return;
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        gui.Label(100, 0, w, h * 2 / 2, text, h * 2 / 50, Red, TextAnchor.MiddleLeft);
    }

    /// <summary>The label as it reads now, e.g. "(60 fps)"; empty while no frame has been measured.</summary>
    public string Text()
    {
        var fps = 1f / deltaTime;
        if (!(deltaTime > 0f) || !float.IsFinite(fps)) return string.Empty;
        var key = Math.Round(fps, MidpointRounding.AwayFromZero);
        if (key != _shownFps)
        {
            _shownFps = key;
            _text = string.Format(CultureInfo.InvariantCulture, "({1:0.} fps)", deltaTime * 1000f, fps);
        }
        return _text;
    }
}
