using Skylark.Engine.Core;

namespace Skylark.Game.Content.Scenes;

/// <summary>The sound manager every scene carries; a later copy gives way to the one that lives.</summary>
internal static class SceneSounds
{
    public static SceneObject Build()
    {
        var o = new SceneObject("SoundsManager");
        return o;
    }
}
