using System.Collections;
using System.Globalization;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Core;

/// <summary>The boot screen: counts a timed figure to 100% while the icon turns, then opens the main menu.</summary>
public sealed class Splash : Behaviour
{
    public SceneObject? path;
    public Label? loadingNumber;
    public float RotSpeed = 110f;

    protected override void OnFirstActivate() => StartRoutine(PreloadScene());

    public IEnumerator PreloadScene()
    {
        var elapsed = 0f;
        var duration = 5f;
        while (true)
        {
            // Tested at the start of the frame after the one that crossed the line.
            if (elapsed >= duration - 0.08f)
            {
                loadingNumber!.Text = "100%";
                Scenes.Load(1);
                yield break;
            }
            var dt = Clock.FrameDelta;
            elapsed += dt;
            path!.Transform.RotateLocal(Vector3.UnitZ, RotSpeed * dt);
            loadingNumber!.Text = Percent(elapsed * 100f / duration);
            yield return Wait.NextFrame;
        }
    }

    internal static string Percent(float figure) => figure.ToString("0", CultureInfo.InvariantCulture) + "%";
}
