using Skylark.Engine.Core;

namespace Skylark.Game;

/// <summary>Registers the game's scenes with a runtime.</summary>
public static class GameSetup
{
    public static void Register(Runtime runtime)
    {
    }
}
