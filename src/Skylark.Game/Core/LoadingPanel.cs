using System.Collections;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Core;

/// <summary>
/// A progress-only panel: counts to 100% over 3.5 s and stops. Whoever shows the panel does the load.
/// </summary>
public sealed class LoadingPanel : Behaviour
{
    public SceneObject? path;
    public Label? loadingNumber;
    public float RotSpeed = 20f;

    protected override void OnFirstActivate() => StartRoutine(PreloadScene());

    public IEnumerator PreloadScene()
    {
        var elapsed = 0f;
        while (true)
        {
            if (elapsed >= 3.5f)
            {
                loadingNumber!.Text = "100%";
                yield break;
            }
            var dt = Clock.FrameDelta;
            // Shown before the increment, so the first frame reads 0%.
            loadingNumber!.Text = PercentText.Of(elapsed * 100f / 3.5f);
            if (elapsed < 0.95f) path!.Transform.RotateLocal(Vector3.UnitZ, RotSpeed * dt);
            elapsed += dt;
            yield return Wait.NextFrame;
        }
    }
}
