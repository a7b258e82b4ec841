using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;
using Skylark.Game.Content.Ui;
using Skylark.Game.Core;
using static Skylark.Game.Content.Pictures.Pictures;

namespace Skylark.Game.Content.Scenes;

/// <summary>Build index 2: for now an empty world with a way back to the menu.</summary>
public static class GameplayScene
{
    public static void Build(Runtime rt)
    {
        var canvas = UiKit.Canvas("GameplayCanvas");
        UiKit.Backdrop(canvas, "World", Sky);
        UiKit.Title(canvas, "Title", "Free skies ahead", 72f, UiRect.Top, new Vector2(0f, 60f), new Vector2(1400f, 100f));

        var loader = new SceneObject("MenuLoader");
        loader.AddComponent<SceneLoad>();
        loader.SetActive(false);

        UiKit.Button(canvas, "BackToMenuButton", "Menu", UiRect.TopLeft, new Vector2(40f, 40f), new Vector2(300f, 100f),
            () => loader.SetActive(true), primary: false);

        SceneSounds.Build();
    }
}
