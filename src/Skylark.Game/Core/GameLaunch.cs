using System.Runtime.CompilerServices;
using Skylark.Engine.Core;

namespace Skylark.Game.Core;

/// <summary>What the command line asked this run to start with, instead of the menu.</summary>
public sealed record LaunchRequest
{
    /// <summary>A career level, 1 to 9 as the player counts them.</summary>
    public int? Level { get; init; }

    public bool FreeFlight { get; init; }

    /// <summary>A level file flown with career rules and no stored progress.</summary>
    public string? LevelFile { get; init; }

    /// <summary>The game flies the aircraft through the on-screen controls.</summary>
    public bool Autopilot { get; init; }
}

/// <summary>
/// The launch request of each running game. The boot scene hands over to the gameplay scene as the
/// level list would; a custom level file stays in play until the player goes back to the menu.
/// </summary>
public static class GameLaunch
{
    private sealed class State
    {
        public LaunchRequest Request = new();
        public bool CustomLevelInPlay;
    }

    private static readonly ConditionalWeakTable<Runtime, State> States = new();

    public static void Set(Runtime rt, LaunchRequest request)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(request);
        var s = States.GetOrCreateValue(rt);
        s.Request = request;
        s.CustomLevelInPlay = request.LevelFile != null;
    }

    public static LaunchRequest Of(Runtime rt) => States.TryGetValue(rt, out var s) ? s.Request : new LaunchRequest();

    /// <summary>The level file to fly, while a custom level is in play.</summary>
    public static string? CustomLevel(Runtime rt) =>
        States.TryGetValue(rt, out var s) && s.CustomLevelInPlay ? s.Request.LevelFile : null;

    /// <summary>The player left the custom level for the menu; levels from the list are career levels again.</summary>
    public static void LeaveCustomLevel(Runtime rt)
    {
        if (States.TryGetValue(rt, out var s)) s.CustomLevelInPlay = false;
    }

    public static bool Autopilot(Runtime rt) => Of(rt).Autopilot;

    /// <summary>
    /// The scene the splash opens: the gameplay scene when a level or free flight was asked for,
    /// after storing what the level list would, else the main menu.
    /// </summary>
    public static int SceneAfterSplash(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var request = Of(rt);
        var prefs = rt.Preferences;
        if (request.Level is int n)
        {
            prefs.SetInt("modenum", 0);
            prefs.SetInt("CurrentLevel", n - 1);
        }
        else if (request.FreeFlight) prefs.SetInt("modenum", 1);
        else if (request.LevelFile != null) prefs.SetInt("modenum", 0);
        else return GameSetup.MenuIndex;
        // As after the level list: the gameplay scene sets up its own banners.
        prefs.SetInt("ADS", 0);
        return GameSetup.GameplayIndex;
    }
}
