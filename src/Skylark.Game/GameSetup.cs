using Skylark.Engine.Core;
using Skylark.Game.Content.Scenes;

namespace Skylark.Game;

/// <summary>Registers the game's scenes; the host then loads build index 0.</summary>
public static class GameSetup
{
    public const int BootIndex = 0;
    public const int MenuIndex = 1;
    public const int GameplayIndex = 2;

    public static void Register(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        // The menu music and the splash's pictures are made on worker threads while the host opens
        // its window and builds the boot scene; the other clips start once the first frame is up.
        Content.Sounds.GameSounds.StartMenuMusic();
        Content.Pictures.Pictures.StartPaintingSplash();
        rt.Scenes.Register(BootIndex, "Boot", BootScene.Build);
        rt.Scenes.Register(MenuIndex, "MainMenu", MenuScene.Build);
        rt.Scenes.Register(GameplayIndex, "Gameplay", GameplayScene.Build);
        Flight.FlightScriptActions.Register(rt);
        // Before the host opens its window, which takes the stored anti-aliasing and pacing from here.
        Ui.DisplayChanges.Load(rt);
    }
}
