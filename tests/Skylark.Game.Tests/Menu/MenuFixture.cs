using Skylark.Engine.Core;
using Skylark.Engine.Storage;
using Skylark.Engine.Ui;
using Skylark.Game.Menu;
using Skylark.Game.Tests.Flight;

namespace Skylark.Game.Tests.Menu;

/// <summary>The real menu scene on an in-memory store, seeded before the menu comes up; every write is recorded.</summary>
internal sealed class MenuFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public MenuFixture(Action<Preferences>? seed = null)
    {
        FlightFixture.ResetSingletons();
        Rt = new Runtime();
        GameSetup.Register(Rt);
        seed?.Invoke(Rt.Preferences);
        Rt.Preferences.Written += Writes.Add;
        Rt.Scenes.LoadNow(GameSetup.MenuIndex);
        Rt.Frame(Dt);
        Menu = AirMainMenuManager._instanceAirM!;
        Assert.Same(Rt, Menu.Runtime);
    }

    public static MenuFixture Returning(Action<Preferences>? seed = null) => new(p =>
    {
        p.SetString("VeryFirstTimePlay", "No");
        seed?.Invoke(p);
    });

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
