using Skylark.Game.Menu;

namespace Skylark.Game.Gameplay;

public sealed partial class GameManager
{
    partial void ReadMenuHandOver(ref bool isLevelPlayedByWatchingAd, ref int levelNumberOfWatchAD) =>
        (isLevelPlayedByWatchingAd, levelNumberOfWatchAD) = AirMainMenuManager.HandOverFor(Runtime);

    partial void AdvanceMenuHandOver() => AirMainMenuManager.AdvanceHandOver(Runtime);
}
