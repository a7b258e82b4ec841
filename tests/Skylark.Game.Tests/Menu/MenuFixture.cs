using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Storage;
using Skylark.Engine.Ui;
using Skylark.Game.Menu;
using Skylark.Game.Tests.Flight;

namespace Skylark.Game.Tests.Menu;

/// <summary>The real menu scene on an in-memory store, seeded before the menu comes up; every write is recorded.</summary>
internal sealed class MenuFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <param name="device">A headless device of the test's own (a screen size, a data folder); the default one otherwise.</param>
    public MenuFixture(Action<Preferences>? seed = null, HeadlessDevice? device = null)
    {
        FlightFixture.ResetSingletons();
        Rt = device == null ? new Runtime() : new Runtime(new RuntimeOptions { Device = device });
        GameSetup.Register(Rt);
        seed?.Invoke(Rt.Preferences);
        Rt.Preferences.Written += Writes.Add;
        Rt.Scenes.LoadNow(GameSetup.MenuIndex);
        Rt.Frame(Dt);
        Menu = AirMainMenuManager._instanceAirM!;
        Assert.Same(Rt, Menu.Runtime);
    }

    public static MenuFixture Returning(Action<Preferences>? seed = null, HeadlessDevice? device = null) => new(p =>
    {
        p.SetString("VeryFirstTimePlay", "No");
        seed?.Invoke(p);
    }, device);

    public Runtime Rt { get; }
    public AirMainMenuManager Menu { get; }
    public List<string> Writes { get; } = new();
    public Preferences Prefs => Rt.Preferences;

    public void Seconds(float s) => TestKit.RunSeconds(Rt, s, Dt);

    public bool Shown(string name) => TestKit.Find(Rt, name).ActiveInHierarchy;

    public string Text(string name) => TestKit.Find(Rt, name).GetComponent<Label>()!.Text;

    public void Click(string name) => TestKit.Click(Rt, TestKit.Find(Rt, name));

    public void Dispose() => Rt.Dispose();
}
