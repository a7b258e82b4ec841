/*
 * Seeds preferences with indexes beyond either end of their lists and checks that the menu uses
 * the nearest valid entry and logs one error per key.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Tests.Menu;

/// <summary>Stored indexes the menu looks pictures and aircraft up by, holding values no writer stores.</summary>
public class StoredIndexTests
{
    /// <summary>
    /// The first row lies above each list and must land on the last entry, the second lies below
    /// and must land on 0. For example, 50 unlocked levels become 8, and -7 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(99, 40, 50, true)]
    [InlineData(-2, -1, -7, false)]
    public void AnIndexOutsideItsList_IsClampedIntoIt_WithOneErrorLinePerKey(int stored, int aircraft, int unlocked, bool high)
    {
        using var f = MenuFixture.Returning(p =>
        {
            p.SetInt("PlayerImage", stored);
            p.SetInt("Country", stored);
            p.SetInt("TotalUnlockedLevels", unlocked);
        });
        var menu = f.Menu;
        // The menu's start selects aircraft 0 itself; a bad value can only come in later.
        f.Prefs.SetInt("AirPlane", aircraft);
        // These calls make the menu look up picture, country and aircraft again, now with the bad
        // aircraft index in place.
        menu.CreateProfile();
        menu.Purched();

        Assert.Same(menu.playerimage[high ? menu.playerimage.Length - 1 : 0], menu.selectedplayer[0].Picture);
        Assert.Same(menu.flags[high ? menu.flags.Length - 1 : 0], menu.flag!.GetComponent<Image>()!.Picture);
        Assert.Equal(high ? menu.AirPlane_Model.Length - 1 : 0, menu.Current_AirPlane);
        Assert.True(menu.AirPlane_Model[menu.Current_AirPlane].ActiveSelf);
        Assert.Equal(high ? 8 : 0, menu.totalUnlockedLevels);
        var errors = f.Rt.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        foreach (var key in new[] { "PlayerImage", "Country", "AirPlane", "TotalUnlockedLevels" })
            Assert.Single(errors, e => e.Contains($"\"{key}\"", StringComparison.Ordinal));
        // Together with one match per key, a total of 4 rules out an error about anything else.
        Assert.Equal(4, errors.Count);
    }
}
