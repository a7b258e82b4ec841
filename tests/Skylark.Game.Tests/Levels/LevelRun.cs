using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Game.Audio;
using Skylark.Game.Core;
using Skylark.Game.Gameplay;
using Skylark.Game.Tests.Flight;

namespace Skylark.Game.Tests.Levels;

/// <summary>The real gameplay scene on one career level, with helpers to fly it by hand.</summary>
internal sealed class LevelRun : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly Runtime Rt;

    private readonly string? _ownFolder;

    /// <param name="ownFolder">A data folder of the run's own, removed after it, for runs whose ad layer stores a consent answer; else the shared headless one.</param>
    /// <param name="width">The screen's width in pixels, 1080 high.</param>
    public LevelRun(int levelIndex, Action<Runtime>? prefs = null, LaunchRequest? launch = null, bool ownFolder = false, int width = 1920)
    {
        _ownFolder = ownFolder ? Directory.CreateTempSubdirectory("skylark-level-run-").FullName : null;
        FlightFixture.ResetSingletons();
        GameManager.instance = null;
        AirLevelManager._instance = null;
        Rt = new Runtime(_ownFolder == null && width == 1920 ? null : new RuntimeOptions { Device = new Engine.Device.HeadlessDevice(_ownFolder, width) });
        Rt.Preferences.SetInt("modenum", 0);
        Rt.Preferences.SetInt("CurrentLevel", levelIndex);
        prefs?.Invoke(Rt);
        GameSetup.Register(Rt);
        if (launch != null) GameLaunch.Set(Rt, launch);
        Rt.Scenes.LoadNow(GameSetup.GameplayIndex);
        Rt.Frame(Dt);
    }

    public GameManager Gm => GameManager.instance!;
    public SoundsManager Sounds => SoundsManager._SoundManager!;
    public SceneObject Level => Gm.CurrentLevelContent()!;
    public RigidBody Body => Gm.Player!.GetComponent<RigidBody>()!;

    public SceneObject Child(string name) => Level.Children.First(c => c.Name == name);

    public void Seconds(float s) => TestKit.RunSeconds(Rt, s, Dt);

    /// <summary>Holds the engine button until the engine runs, then lets go: the aircraft is free.</summary>
    public void StartEngine()
    {
        Gm.OnEngineStartPointerDown();
        Seconds(0.3f);
        Gm.OnEngineStartPointerUp();
        Rt.Frame(Dt);
        Assert.True(Gm.engineStrted, "the engine runs");
    }

    /// <summary>Puts the aircraft at a point, still, so the next physics steps find what is there.</summary>
    public void PutAircraft(Vector3 at, Vector3? velocity = null)
    {
        Body.Position = at;
        Body.Velocity = velocity ?? Vector3.Zero;
    }

    public void Dispose()
    {
        Rt.Dispose();
        FlightFixture.ResetSingletons();
        if (_ownFolder == null) return;
        try { Directory.Delete(_ownFolder, recursive: true); }
        catch (IOException) { }
    }
}
