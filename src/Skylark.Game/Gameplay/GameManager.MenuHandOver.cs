/*
 * Implements the partial hooks through which level choice, the victory panel and NextLevel reach
 * the menu's watch-ad state, forwarding to AirMainMenuManager.
 */
using Skylark.Engine.Core;
using Skylark.Game.Menu;

namespace Skylark.Game.Gameplay;

public sealed partial class GameManager
{
    static partial void ReadMenuHandOver(Runtime rt, ref bool isLevelPlayedByWatchingAd, ref int levelNumberOfWatchAD) =>
        (isLevelPlayedByWatchingAd, levelNumberOfWatchAD) = AirMainMenuManager.HandOverFor(rt);

    partial void AdvanceMenuHandOver() => AirMainMenuManager.AdvanceHandOver(Runtime);
}
