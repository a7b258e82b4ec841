using System.Collections;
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
        yield return Splash.CountToFull(Clock, path!, loadingNumber!, RotSpeed);
        yield return Wait.Seconds(0.2f);
        Ads.AdsController.Instance?.HideBanner_MrectBottomLeft();
        Scenes.Load(2);
    }
}
