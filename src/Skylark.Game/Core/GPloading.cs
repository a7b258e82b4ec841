using System.Collections;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Core;

/// <summary>The loading screen in front of the gameplay scene: the splash's count, then a short hold on 100%.</summary>
public sealed class GPloading : Behaviour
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
            if (elapsed >= duration - 0.08f)
            {
                loadingNumber!.Text = "100%";
                yield return Wait.Seconds(0.2f);
                Scenes.Load(2);
                yield break;
            }
            var dt = Clock.FrameDelta;
            elapsed += dt;
            path!.Transform.RotateLocal(Vector3.UnitZ, RotSpeed * dt);
            loadingNumber!.Text = Splash.Percent(elapsed * 100f / duration);
            yield return Wait.NextFrame;
        }
    }
}
