using System.Collections;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Core;

/// <summary>The boot screen: counts a timed figure to 100% while the icon turns, then opens the main menu (or what the command line asked for).</summary>
public sealed class Splash : Behaviour
{
    public SceneObject? path;
    public Label? loadingNumber;
    public float RotSpeed = 110f;

    /// <summary>Run once the first frame has been shown: work that must not hold up the window or that frame.</summary>
    public Action? AfterFirstFrame;

    protected override void OnFirstActivate()
    {
        StartRoutine(PreloadScene());
        if (AfterFirstFrame is { } after) StartRoutine(OnceFirstFrameIsUp(after));
    }

    private IEnumerator OnceFirstFrameIsUp(Action action)
    {
        // The second frame begins only after the first was presented.
        yield return Wait.Until(() => Clock.FrameCount >= 2);
        action();
    }

    public IEnumerator PreloadScene()
    {
        yield return CountToFull(Clock, path!, loadingNumber!, RotSpeed);
        Scenes.Load(GameLaunch.SceneAfterSplash(Runtime));
    }

    /// <summary>Five seconds of a rising figure and a turning icon; ends on "100%" in the frame it is reached.</summary>
    internal static IEnumerator CountToFull(Clock clock, SceneObject path, Label figure, float rotSpeed)
    {
        const float duration = 5f;
        var elapsed = 0f;
        // Tested at the start of the frame after the one that crossed the line.
        while (elapsed < duration - 0.08f)
        {
            var dt = clock.FrameDelta;
            elapsed += dt;
            path.Transform.RotateLocal(Vector3.UnitZ, rotSpeed * dt);
            figure.Text = PercentText.Of(elapsed * 100f / duration);
            yield return Wait.NextFrame;
        }
        figure.Text = "100%";
    }
}
