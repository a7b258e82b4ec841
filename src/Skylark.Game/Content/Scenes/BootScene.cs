/*
 * Builds the opening scene in two halves: a splash canvas that shows loading progress, and a
 * services tree that stays when the scene goes. Build runs both, with the scene's sounds between
 * them and the ad services last. The halves share no state; the splash's moving parts reach its
 * component as references.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;
using Skylark.Game.Content.Ui;
using Skylark.Game.Core;
using Skylark.Game.Ui;
using static Skylark.Game.Content.Pictures.Pictures;

namespace Skylark.Game.Content.Scenes;

/// <summary>Build index 0: the splash, and the services that live for the whole run.</summary>
public static class BootScene
{
    public static void Build(Runtime rt)
    {
        BuildSplash();
        SceneSounds.Build(Sounds.GameSounds.mainMenuBGMusicSound);
        BuildServices();
        Ads.AdsSetup.CreateServices(rt, Ads.AdsSetup.DebugMode);
    }

    private static void BuildSplash()
    {
        var canvas = UiKit.Canvas("SplashCanvas");
        // Sky, Logo and Propeller are lazy: each read waits for a painting in progress or paints
        // here, and rethrows a failed one.
        UiKit.Backdrop(canvas, "Backdrop", Sky);
        UiKit.Icon(canvas, "Logo", Logo, UiRect.Middle, new Vector2(0f, -250f), new Vector2(260f, 260f));
        UiKit.Title(canvas, "Title", "Skylark", 132f, UiRect.Middle, new Vector2(0f, -40f), new Vector2(1200f, 160f));

        var path = UiKit.Icon(canvas, "path", Propeller, UiRect.Middle, new Vector2(0f, 190f), new Vector2(150f, 150f)).Owner;
        var loadingNumber = UiKit.Text(canvas, "loadingNumber", "0%", 52f, UiRect.Middle, new Vector2(0f, 310f), new Vector2(400f, 70f));
        loadingNumber.Bold = true;
        loadingNumber.Color = UiKit.Accent;

        // StartBuilding is handed over uncalled, so building the scene doesn't wait for the
        // sounds.
        canvas.AddComponent(new Splash { path = path, loadingNumber = loadingNumber, AfterFirstFrame = Sounds.GameSounds.StartBuilding });
    }

    private static void BuildServices()
    {
        // One root for what serves the whole run; everything beneath it outlives the boot scene.
        var services = new SceneObject("Services");
        services.AddComponent<KeepAlive>();

        var frameRate = new SceneObject("FrameRate", services);
        var fps = new SceneObject("FPS", frameRate);
        fps.AddComponent<FPSDisplay>();
        // Starts hidden; the handler below keeps the reference needed to reach it.
        fps.SetActive(false);
        frameRate.AddComponent(new FrameRateHandler { FPS = fps });
    }
}
