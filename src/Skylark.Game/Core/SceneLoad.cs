using Skylark.Engine.Core;

namespace Skylark.Game.Core;

/// <summary>Opens the main menu as soon as it is first switched on.</summary>
public sealed class SceneLoad : Behaviour
{
    protected override void OnFirstActivate() => Scenes.Load(1);
}
