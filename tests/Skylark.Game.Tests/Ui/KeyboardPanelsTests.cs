/*
 * Walks the menu, the first-start profile and the flight HUD with keys, checking along the way
 * which widget has the focus. Menu starts a new runtime on the menu scene, Tap sends one key
 * press, and Focused names the widget that holds the focus. Steps within a test build on one
 * another, because a key acts on the focus the previous one left. An empty error log at the end
 * shows that nothing failed quietly on the way.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Ui;
using Skylark.Game.Tests.Flight;

namespace Skylark.Game.Tests.Ui;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel. The game's singletons are static
/// and Menu resets them, so a class running alongside would have its state pulled away.
/// </summary>
[Collection(GameSingletons.Name)]
public class KeyboardPanelsTests
{
    private const float Frame = 1f / 60f;

    private static void Tap(Runtime rt, Key key)
    {
        // One frame down and one frame up, so two taps of the same key count as two presses and
        // not as one held key.
        rt.Input.SetKey(key, true);
        rt.Frame(Frame);
        rt.Input.SetKey(key, false);
        rt.Frame(Frame);
    }

    private static string Focused(Runtime rt) => UiSystem.Of(rt).FocusedWidget?.Owner.Name ?? "none";

    private static Runtime Menu(bool firstStart = false)
    {
        // The order matters. Singletons left by an earlier test go first, and the returning-player
        // mark is set before the scene loads because it decides which panel the menu opens on. The
        // last frame lets the menu start and take the focus.
        FlightFixture.ResetSingletons();
        var rt = new Runtime();
        GameSetup.Register(rt);
        if (!firstStart) TestKit.ReturningPlayer(rt);
        rt.Scenes.LoadNow(GameSetup.MenuIndex);
        rt.Frame(Frame);
        return rt;
    }

    [Fact]
    public void Menu_ByKeysAlone_SettingsAndBackThenFreeFlight()
    {
        using var rt = Menu();
        Assert.Equal("PlayButton", Focused(rt));

        Tap(rt, Key.Down);
        Assert.Equal("SettingsButton", Focused(rt));
        Tap(rt, Key.Enter);
        Assert.True(TestKit.Find(rt, "SettingsPanel").ActiveInHierarchy);
        Assert.Equal("mainVolumeSlider", Focused(rt));
        var volume = TestKit.Find(rt, "mainVolumeSlider").GetComponent<Slider>()!;
        var before = volume.Value;
        Tap(rt, Key.Left);
        // On a slider, Left changes the value by 0.05 and leaves the focus where it is; Down still
        // moves to the next slider.
        Assert.Equal(before - 0.05f, volume.Value, 4);
        Tap(rt, Key.Down);
        Assert.Equal("musicVolumeSlider", Focused(rt));

        // Escape is the back button: home again, its first button focused.
        Tap(rt, Key.Escape);
        Assert.False(TestKit.Find(rt, "SettingsPanel").ActiveInHierarchy);
        Assert.True(TestKit.Find(rt, "HomePanel").ActiveInHierarchy);
        Assert.Equal("PlayButton", Focused(rt));

        // Play, the free-flight mode, then fly the garage's aircraft.
        Tap(rt, Key.Enter);
        Assert.Equal("CareerMode", Focused(rt));
        Tap(rt, Key.Right);
        Assert.Equal("FreeFlight", Focused(rt));
        Tap(rt, Key.Enter);
        Assert.True(TestKit.Find(rt, "GaragePanel").ActiveInHierarchy);
        Assert.Equal("Select_Btn", Focused(rt));
        Tap(rt, Key.Space);
        Assert.True(TestKit.Find(rt, "LoadingPanel").ActiveInHierarchy);
        // Choosing free flight stores modenum 1. The gameplay test below sets the same value
        // directly to skip the menu.
        Assert.Equal(1, rt.Preferences.GetInt("modenum", 0));
        // The loading screen holds the keys: the buttons behind it take no second press.
        Assert.Equal("none", Focused(rt));
        Tap(rt, Key.Up);
        Tap(rt, Key.Enter);
        Assert.Equal("none", Focused(rt));
        // Four seconds are enough for the loading screen to finish and the gameplay scene to
        // become active.
        TestKit.RunSeconds(rt, 4f);
        Assert.Equal(GameSetup.GameplayIndex, rt.Scenes.ActiveBuildIndex);
        Assert.Equal("", TestKit.Errors(rt));
    }

    [Fact]
    public void Menu_FirstStartProfileByKeysAlone()
    {
        using var rt = Menu(firstStart: true);
        Assert.Equal("nameInputField", Focused(rt));
        Tap(rt, Key.Tab);
        Assert.Equal("GuestButton", Focused(rt));
        Tap(rt, Key.Enter);
        Assert.Equal("GUEST", rt.Preferences.GetString("PlayerName"));
        Assert.Equal("MaleButton", Focused(rt));
        Tap(rt, Key.Down);
        Tap(rt, Key.Enter);
        Assert.True(TestKit.Find(rt, "avatorNextBtn").ActiveInHierarchy);
        Tap(rt, Key.Down);
        Assert.Equal("avatorNextBtn", Focused(rt));
        Tap(rt, Key.Enter);
        Assert.Equal("Country0", Focused(rt));
        Tap(rt, Key.Enter);
        // Escape goes back a step, to its first button.
        Tap(rt, Key.Escape);
        Assert.True(TestKit.Find(rt, "AvatarStep").ActiveInHierarchy);
        Assert.Equal("MaleButton", Focused(rt));
        // Going back means doing the avatar step again: Down and Enter choose, then Down and Enter
        // press the next button.
        Tap(rt, Key.Down);
        Tap(rt, Key.Enter);
        Tap(rt, Key.Down);
        Tap(rt, Key.Enter);
        Assert.Equal("Country0", Focused(rt));
        Tap(rt, Key.Enter);
        Assert.True(TestKit.Find(rt, "countryNextBtn").ActiveInHierarchy);
        // The next button is three presses of Down from Country0, so a change to the country
        // layout changes this count.
        for (var i = 0; i < 3; i++) Tap(rt, Key.Down);
        Assert.Equal("countryNextBtn", Focused(rt));
        Tap(rt, Key.Enter);
        Assert.True(TestKit.Find(rt, "HomePanel").ActiveInHierarchy);
        Assert.False(TestKit.Find(rt, "avatarSelection_Panel").ActiveInHierarchy);
        Assert.Equal("PlayButton", Focused(rt));
        Assert.Equal("", TestKit.Errors(rt));
    }

    [Fact]
    public void NameField_EnterAfterANameGoesToNext_AndASecondEnterGoesOn()
    {
        using var rt = Menu(firstStart: true);
        Assert.Equal("nameInputField", Focused(rt));
        // Enter on an empty field only ends the edit.
        Tap(rt, Key.Enter);
        Assert.Equal("nameInputField", Focused(rt));
        rt.Input.AddTypedText("Kay");
        // The typed text needs a frame to reach the focused field before Enter is pressed.
        rt.Frame(Frame);
        Tap(rt, Key.Enter);
        // Enter only moved the focus here; the second Enter presses the button, which stores the
        // name and opens the avatar step.
        Assert.Equal("NameOkButton", Focused(rt));
        Tap(rt, Key.Enter);
        Assert.Equal("Kay", rt.Preferences.GetString("PlayerName"));
        Assert.Equal("MaleButton", Focused(rt));
        Assert.Equal("", TestKit.Errors(rt));
    }

    [Fact]
    public void Gameplay_TabReachesTheHudButtons_WhileTheArrowsStillSteer()
    {
        using var rt = Menu();
        rt.Preferences.SetInt("modenum", 1);
        rt.Scenes.LoadNow(GameSetup.GameplayIndex);
        // The HUD may come up some time after the load, so wait up to 600 frames, 10 s at this
        // rate. RunUntil returns -1 if the button never shows.
        Assert.NotEqual(-1, TestKit.RunUntil(rt, Frame, 600, () => rt.Find("EngineBtn")?.ActiveInHierarchy == true));
        var ui = UiSystem.Of(rt);
        Assert.Equal("none", Focused(rt));
        // With no focus and KeysTaken false, the arrow keys are left to the flight.
        Assert.False(ui.KeysTaken);

        // The order of the buttons is left open: three Tabs must land on three different widgets,
        // and these must be the three named below.
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            Tap(rt, Key.Tab);
            seen.Add(Focused(rt));
        }
        Assert.True(seen.Distinct().Count() == 3, string.Join(", ", seen));
        Assert.Contains("BackToMenuButton", seen);
        Assert.Contains("FlyAgainButton", seen);
        Assert.Contains("EngineBtn", seen);

        // Steering keys are the flight's: the stick leans, the focus stays.
        var at = Focused(rt);
        var stick = TestKit.Find(rt, "joyStick").GetComponent<Joystick>()!;
        rt.Input.SetKey(Key.Left, true);
        TestKit.RunSeconds(rt, 0.5f);
        // The limit shows a clear lean to the left without fixing how fast the stick moves.
        Assert.True(stick.External.X < -0.2f, $"stick {stick.External}");
        Assert.Equal(at, Focused(rt));
        // Let the stick settle before the panel opens, so a lean left over from here does not
        // spoil the check for zero below.
        rt.Input.SetKey(Key.Left, false);
        TestKit.RunSeconds(rt, 0.5f);

        // A panel over the flight takes the keys: the stick rests.
        var pause = TestKit.Find(rt, "Pause_panel");
        pause.SetActive(true);
        rt.Frame(Frame);
        Assert.Equal("ResumeButton", Focused(rt));
        rt.Input.SetKey(Key.Left, true);
        TestKit.RunSeconds(rt, 0.5f);
        Assert.True(ui.KeysTaken);
        Assert.Equal(0f, stick.External.X);
        // Left may move the focus between the panel's own buttons but must not take it out of the
        // panel.
        Assert.Contains("/Pause_panel/", ui.FocusedWidget!.Owner.Path, StringComparison.Ordinal);
        rt.Input.SetKey(Key.Left, false);
        Assert.Equal("", TestKit.Errors(rt));
    }
}
