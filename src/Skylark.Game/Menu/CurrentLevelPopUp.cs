using System.Collections;
using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Game.Menu;

/// <summary>Makes the button of the level to play next pulse gently in the level list.</summary>
public sealed class CurrentLevelPopUp : Behaviour
{
    public bool isPopUp = true;

    public void StartPopUp() => StartRoutine(Pulse());

    public void IsPopUp(bool @is) => isPopUp = @is;

    private IEnumerator Pulse()
    {
        var duration = 0.5f;
        var baseScale = new Vector3(0.95f, 1f, 1f);
        while (isPopUp)
        {
            var elapsed = 0f;
            while (elapsed < duration)
            {
                elapsed += Clock.FrameDelta;
                ScaleCurrent(baseScale * (1f + 0.05f * MathF.Min(elapsed / duration, 1f)));
                yield return Wait.NextFrame;
            }
            elapsed = 0f;
            while (elapsed < duration)
            {
                elapsed += Clock.FrameDelta;
                ScaleCurrent(baseScale * (1.05f - 0.05f * MathF.Min(elapsed / duration, 1f)));
                yield return Wait.NextFrame;
            }
        }
    }

    private void ScaleCurrent(Vector3 scale)
    {
        var menu = AirMainMenuManager._instanceAirM;
        if (menu == null) return;
        var level = Preferences.GetInt("CurrentLevel", 0);
        // The list is looked up every frame, so a changed level moves the pulse at once.
        if (level < 0 || level >= menu.LevelButtons.Length || menu.LevelButtons[level] == null) return;
        menu.LevelButtons[level].Transform.LocalScale = scale;
    }
}
