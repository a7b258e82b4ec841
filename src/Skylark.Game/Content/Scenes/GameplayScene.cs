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

        SceneObject? nextLoading = null;
        UiKit.Button(canvas, "BackToMenuButton", "Menu", UiRect.TopLeft, new Vector2(40f, 40f), new Vector2(300f, 100f),
            () =>
            {
                SceneSounds.Click(static m => m.BackBtnSound());
                loader.SetActive(true);
            }, primary: false);
        UiKit.Button(canvas, "FlyAgainButton", "Fly again", UiRect.Bottom, new Vector2(0f, -80f), null,
            () =>
            {
                SceneSounds.Click(static m => m.SelectBtnSound());
                nextLoading!.SetActive(true);
            });

        // Flying again goes through the gameplay loading screen, as the next level will; it covers the buttons.
        var (screen, path, figure) = UiKit.LoadingScreen(canvas, "LoadingPanel2", "Next flight");
        screen.AddComponent(new GPloading { path = path, loadingNumber = figure });
        screen.SetActive(false);
        nextLoading = screen;

        SceneSounds.Build();
    }
}
