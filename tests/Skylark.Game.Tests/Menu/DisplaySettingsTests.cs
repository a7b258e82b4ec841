/*
 * Tests three window options through the settings panel and at start-up, with mouse, keyboard and
 * gamepad input. Every check compares up to three views of the same choice: what the widgets show,
 * what DisplaySettings holds and what the preferences store. Shown and Applied reduce the first
 * two to the same tuple of vertical sync, frame limit and anti-aliasing samples, so they can be
 * compared directly. Input is set on the Runtime and takes effect when a frame runs, so the
 * helpers run frames between pressing and releasing.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Input;
using Skylark.Engine.Storage;
using Skylark.Engine.Ui;
using Skylark.Game.Content.Scenes;
using Skylark.Game.Tests.Flight;
using Skylark.Game.Ui;

namespace Skylark.Game.Tests.Menu;

/// <summary>The settings panel's window options: vertical sync, the frame limit and anti-aliasing.</summary>
[Collection(GameSingletons.Name)]
public class DisplaySettingsTests
{
    /// <summary>
    /// Opens the settings panel on a menu whose preferences the seed may fill, and runs a frame
    /// before anything is read. The caller owns the fixture and must dispose it.
    /// </summary>
    private static MenuFixture Settings(Action<Preferences>? seed = null)
    {
        var f = MenuFixture.Returning(seed);
        f.Menu.OpenPanels(MenuScene.SettingsIndex);
        f.Rt.Frame(MenuFixture.Dt);
        return f;
    }

    private static Toggle Toggle(MenuFixture f, string name) => TestKit.Find(f.Rt, name).GetComponent<Toggle>()!;

    private static Slider Limit(MenuFixture f) => TestKit.Find(f.Rt, "frameLimitSlider").GetComponent<Slider>()!;

    /// <summary>
    /// Reads the widgets only. The slider's value is a position in FrameLimits and not a limit:
    /// with -1, 30, 60, 120, 144, 0, position 4 means 144 and position 5 means 0.
    /// </summary>
    private static (bool, int, int) Shown(MenuFixture f) =>
        (Toggle(f, "vsyncToggle").IsOn, DisplayChanges.FrameLimits[(int)Limit(f).Value], Toggle(f, "antiAliasingToggle").IsOn ? 4 : 0);

    private static (bool, int, int) Applied(Runtime rt)
    {
        var d = DisplaySettings.Of(rt);
        return (d.VSync, d.FrameLimit, d.Msaa);
    }

    /// <summary>
    /// Expected both when nothing is stored and when a stored value is rejected.
    /// </summary>
    private static readonly (bool, int, int) Defaults = (true, DisplaySettings.GamePace, 4);

    [Fact]
    public void NothingStored_ShowsTodaysWindow_AndOpeningThePanelWritesNothing()
    {
        using var f = Settings();
        Assert.Equal(Defaults, Shown(f));
        Assert.Equal("Auto", f.Text("frameLimitValue"));
        Assert.Equal(Defaults, Applied(f.Rt));
        // Only the three option keys are forbidden here; the menu may write others while it opens.
        Assert.DoesNotContain(f.Writes, k => k is DisplayChanges.VSyncKey or DisplayChanges.FrameLimitKey or DisplayChanges.AntiAliasingKey);
        Assert.Equal("", TestKit.Errors(f.Rt));
    }

    [Fact]
    public void StoredChoices_AreShown_AndEachChangeByMouseIsStoredAndReachesTheDisplayAtOnce()
    {
        using var f = Settings(p =>
        {
            // All three seeds differ from the defaults, so a panel that ignored the stored values
            // could not pass.
            p.SetInt(DisplayChanges.VSyncKey, 0);
            p.SetInt(DisplayChanges.FrameLimitKey, 144);
            p.SetInt(DisplayChanges.AntiAliasingKey, 0);
        });
        Assert.Equal((false, 144, 0), Shown(f));
        Assert.Equal("144", f.Text("frameLimitValue"));
        Assert.Equal((false, 144, 0), Applied(f.Rt));

        // A click on each toggle, a press at the slider's far end (no limit).
        f.Click("vsyncToggle");
        var track = Limit(f).Rect.GetScreenRect();
        // One pixel in from the right edge keeps the press inside the slider while still choosing
        // its last position.
        var end = new Vector2(track.XMax - 1f, track.Centre.Y);
        f.Rt.Input.PressPointer(InputState.MouseId, end, isTouch: false);
        // The press and the release each get a frame of their own, so the interface sees both.
        f.Rt.Frame(MenuFixture.Dt);
        f.Rt.Input.ReleasePointer(InputState.MouseId, end);
        f.Rt.Frame(MenuFixture.Dt);
        f.Click("antiAliasingToggle");

        Assert.Equal((true, 0, 4), Applied(f.Rt));
        Assert.Equal("None", f.Text("frameLimitValue"));
        // No option accepts -9, so a key that was never written fails here instead of looking like
        // a stored 0.
        Assert.Equal((1, 0, 4), (f.Prefs.GetInt(DisplayChanges.VSyncKey, -9), f.Prefs.GetInt(DisplayChanges.FrameLimitKey, -9), f.Prefs.GetInt(DisplayChanges.AntiAliasingKey, -9)));
        Assert.Equal("", TestKit.Errors(f.Rt));
    }

    /// <summary>
    /// The cases cover numbers outside the allowed list and values of the wrong type. The float 0
    /// and the string "60" would be valid as integers but must still be refused.
    /// </summary>
    [Theory]
    [InlineData(DisplayChanges.VSyncKey, 2, "holds 2, not one of 0 to 1")]
    [InlineData(DisplayChanges.VSyncKey, 0f, "holds the float 0")]
    [InlineData(DisplayChanges.FrameLimitKey, 75, "holds 75, not one of -1, 30, 60, 120, 144, 0")]
    [InlineData(DisplayChanges.FrameLimitKey, -7, "holds -7")]
    [InlineData(DisplayChanges.FrameLimitKey, "60", "holds a string")]
    [InlineData(DisplayChanges.AntiAliasingKey, 8, "holds 8, not one of 0, 4")]
    public void ABadStoredValue_FallsBackToTheDefaultWithOneErrorLine_AndIsKeptUntilChanged(string key, object stored, string problem)
    {
        using var f = Settings(p =>
        {
            // The setter follows the boxed value's type, so 0f is stored as a float and not as the
            // integer 0.
            switch (stored)
            {
                case int i: p.SetInt(key, i); break;
                case float x: p.SetFloat(key, x); break;
                default: p.SetString(key, (string)stored); break;
            }
        });
        Assert.Equal(Defaults, Applied(f.Rt));
        Assert.Equal(Defaults, Shown(f));
        // Fails on a second report of the same bad value as well as on none.
        var error = Assert.Single(f.Rt.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains($"\"{key}\" {problem}", error.Text, StringComparison.Ordinal);
        // Showing the default must not overwrite the bad value; only a change by the player may.
        Assert.DoesNotContain(f.Writes, k => k == key);
    }

    [Fact]
    public void AtStartUp_TheStoredChoicesReachTheDisplayBeforeAnySceneLoads()
    {
        FlightFixture.ResetSingletons();
        var prefs = Preferences.InMemory();
        prefs.SetInt(DisplayChanges.VSyncKey, 0);
        prefs.SetInt(DisplayChanges.FrameLimitKey, 30);
        prefs.SetInt(DisplayChanges.AntiAliasingKey, 0);
        using var rt = new Runtime(new RuntimeOptions { Preferences = prefs });
        // No scene is loaded and no frame runs after this call, so Register alone must bring the
        // stored choices to the display.
        GameSetup.Register(rt);
        Assert.Equal((false, 30, 0), Applied(rt));
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so that a second tap of the same
    /// key counts as a new press.
    /// </summary>
    private static void Tap(Runtime rt, Key key)
    {
        rt.Input.SetKey(key, true);
        rt.Frame(MenuFixture.Dt);
        rt.Input.SetKey(key, false);
        rt.Frame(MenuFixture.Dt);
    }

    /// <summary>
    /// Works like Tap, but marks a gamepad as connected first; it stays connected afterwards.
    /// </summary>
    private static void Press(Runtime rt, GamepadButton button)
    {
        rt.Input.GamepadConnected = true;
        rt.Input.SetGamepadButton(button, true);
        rt.Frame(MenuFixture.Dt);
        rt.Input.SetGamepadButton(button, false);
        rt.Frame(MenuFixture.Dt);
    }

    private static string Focused(Runtime rt) => UiSystem.Of(rt).FocusedWidget?.Owner.Name ?? "none";

    [Fact]
    public void ByKeysAlone_TabReachesTheOptions_TheArrowsWalkTheColumnAndStepTheLimit_AsDoesTheGamepad()
    {
        using var f = Settings();
        var rt = f.Rt;
        // Stops at the toggle or after 30 tabs, so a focus order that never reaches it fails at
        // the next assert, which names the widget that has focus, instead of looping for ever.
        for (var i = 0; i < 30 && Focused(rt) != "vsyncToggle"; i++) Tap(rt, Key.Tab);
        Assert.Equal("vsyncToggle", Focused(rt));
        Tap(rt, Key.Enter);
        Assert.False(DisplaySettings.Of(rt).VSync);
        Tap(rt, Key.Up);
        Assert.Equal("ShareButton", Focused(rt));
        // Returns from ShareButton to the vertical sync toggle, so the next Down moves on to
        // anti-aliasing.
        Tap(rt, Key.Down);

        Tap(rt, Key.Down);
        Assert.Equal("antiAliasingToggle", Focused(rt));
        Tap(rt, Key.Space);
        Assert.Equal(0, DisplaySettings.Of(rt).Msaa);

        Tap(rt, Key.Down);
        Assert.Equal("frameLimitSlider", Focused(rt));
        // On the slider, Left and Right change the value and keep the focus: from the default
        // position the first step gives 30 and the second 60.
        Tap(rt, Key.Right);
        Tap(rt, Key.Right);
        Assert.Equal(60, DisplaySettings.Of(rt).FrameLimit);
        Assert.Equal("60", f.Text("frameLimitValue"));
        Tap(rt, Key.Left);
        Assert.Equal(30, DisplaySettings.Of(rt).FrameLimit);

        // The D-pad: the limit a step on, then up to anti-aliasing and back on.
        Press(rt, GamepadButton.DpadRight);
        Press(rt, GamepadButton.DpadUp);
        Assert.Equal("antiAliasingToggle", Focused(rt));
        Press(rt, GamepadButton.South);

        // Vertical sync is off from Enter, the D-pad took the limit from 30 back to 60, and South
        // turned anti-aliasing on again after Space had turned it off.
        Assert.Equal((false, 60, 4), Applied(rt));
        Assert.Equal((0, 60, 4), (f.Prefs.GetInt(DisplayChanges.VSyncKey, -9), f.Prefs.GetInt(DisplayChanges.FrameLimitKey, -9), f.Prefs.GetInt(DisplayChanges.AntiAliasingKey, -9)));
        Assert.Equal("", TestKit.Errors(rt));
    }
}
