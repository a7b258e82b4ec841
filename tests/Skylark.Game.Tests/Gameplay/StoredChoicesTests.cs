using Skylark.Engine.Core;
using Skylark.Engine.Storage;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Tests.Gameplay;

/// <summary>Stored values that pick the gameplay scene's mode, level and aircraft, as the store might hold them.</summary>
public class StoredChoicesTests
{
    // mode, level, aircraft as stored (null: absent); then what the scene uses, and the key named in the one error line.
    [Theory]
    [InlineData(1, null, 99, "FREE MODE", 8, "AirPlane")]
    [InlineData(1, null, -3, "FREE MODE", 0, "AirPlane")]
    [InlineData(5, 2, null, "LEVEL 03", 2, "modenum")]
    [InlineData(0, 12, null, "LEVEL 09", 8, "CurrentLevel")]
    [InlineData(0, -1, null, "LEVEL 01", 0, "CurrentLevel")]
    [InlineData(1, null, 4, "FREE MODE", 4, null)]
    public void ABadStoredChoice_IsMendedWithOneErrorLine_AndAnAircraftFlies(int? mode, int? level, int? aircraft, string caption, int flown, string? named)
    {
        var prefs = Preferences.InMemory();
        if (mode is { } m) prefs.SetInt("modenum", m);
        if (level is { } l) prefs.SetInt("CurrentLevel", l);
        if (aircraft is { } a) prefs.SetInt("AirPlane", a);
        using var rt = new Runtime(new RuntimeOptions { Preferences = prefs });
        GameSetup.Register(rt);
        rt.Scenes.LoadNow(2);
        rt.Frame(1f / 60f);

        var gm = GameManager.instance!;
        Assert.Equal(caption, gm.Level_NoText!.Text);
        Assert.Same(gm.Planes[flown], gm.Player);
        Assert.True(gm.Player!.ActiveSelf);
        var errors = rt.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        if (named == null) Assert.Empty(errors);
        else Assert.Contains($"\"{named}\"", Assert.Single(errors), StringComparison.Ordinal);
    }
}
