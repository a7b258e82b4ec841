/*
 * Drives the UI's focus handling through simulated keys, gamepad and pointer, and checks which
 * widget ends up focused, pressed or edited. Tests build a small scene with UiTestKit, run one
 * frame so that the front scope picks its first focus, then change input and run more frames
 * before asserting. Input and scene changes show in the results after the next frame, so the order
 * of setting and framing matters. The helpers at the top build panels and buttons, tap keys and
 * read the focused widget's name.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Ui;

namespace Skylark.Engine.Tests.Ui;

public class FocusTests
{
    private const float Frame = 1 / 60f;

    /// <summary>A button with a click counter, at a top-left position in reference units.</summary>
    private static Button AddButton(SceneObject parent, string name, float x, float y, float w = 200, float h = 80)
    {
        // The object's name is what Name later reports, so names within a test should differ.
        var o = UiTestKit.Box(name, parent, x, y, w, h);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    private static SceneObject Panel(SceneObject parent, string name, FocusScope? scope = null)
    {
        var o = UiTestKit.Box(name, parent, 0, 0, 1920, 1080);
        // A panel is an object with a FocusScope. Tests that need Back or Shared pass in their own
        // scope, the others get a plain one.
        o.AddComponent(scope ?? new FocusScope());
        return o;
    }

    private static UiSystem Ui(UiTestKit kit) => UiSystem.Of(kit.Rt);

    /// <summary>Presses and lets go of a key over two frames.</summary>
    private static void Tap(UiTestKit kit, Key key)
    {
        // Returns after the frame that handles the release, so callers can assert clicks, which
        // come on release, straight away.
        kit.Rt.Input.SetKey(key, true);
        kit.Rt.Frame(Frame);
        kit.Rt.Input.SetKey(key, false);
        kit.Rt.Frame(Frame);
    }

    private static void TapPad(UiTestKit kit, GamepadButton button)
    {
        kit.Rt.Input.SetGamepadButton(button, true);
        kit.Rt.Frame(Frame);
        kit.Rt.Input.SetGamepadButton(button, false);
        kit.Rt.Frame(Frame);
    }

    /// <summary>
    /// Gives "none" when nothing has the focus, so a lost focus can be compared like any other
    /// name.
    /// </summary>
    private static string Name(UiTestKit kit) => Ui(kit).FocusedWidget?.Owner.Name ?? "none";

    /// <summary>A 3x3 grid of buttons named by row and column ("b11" in the middle), built out of reading order.</summary>
    private static SceneObject Grid(UiTestKit kit)
    {
        var panel = Panel(kit.Canvas, "Grid");
        // Columns stand at x 100, 400 and 700, rows at y 100, 300 and 500. A walk in child order
        // would start at b22, so the tests can tell it from reading order.
        foreach (var (row, col) in new[] { (2, 2), (1, 1), (0, 0), (2, 0), (0, 2), (1, 0), (0, 1), (2, 1), (1, 2) })
            AddButton(panel, $"b{row}{col}", 100 + col * 300, 100 + row * 200);
        return panel;
    }

    [Fact]
    public void OpeningAScope_FocusesItsMain_OrElseTheFirstInReadingOrder()
    {
        using var kit = new UiTestKit();
        var grid = Grid(kit);
        kit.Rt.Frame(Frame);
        Assert.Equal("b00", Name(kit));

        // At y 900 it is last in reading order, so it can gain the focus on opening through Main
        // alone.
        var main = AddButton(grid, "main", 100, 900);
        grid.SetActive(false);
        grid.GetComponent<FocusScope>()!.Main = main;
        kit.Rt.Frame(Frame);
        Assert.Equal("none", Name(kit));
        // Opened again, its main widget has the focus, not the one focused when it closed.
        grid.SetActive(true);
        kit.Rt.Frame(Frame);
        Assert.Equal("main", Name(kit));
    }

    [Fact]
    public void Tab_WalksReadingOrderAndWraps_ShiftTabWalksBack()
    {
        using var kit = new UiTestKit();
        Grid(kit);
        kit.Rt.Frame(Frame);
        var seen = new List<string>();
        // The focus starts on b00, so nine taps visit the eight others and wrap to the start.
        for (var i = 0; i < 9; i++)
        {
            Tap(kit, Key.Tab);
            seen.Add(Name(kit));
        }
        Assert.Equal(["b01", "b02", "b10", "b11", "b12", "b20", "b21", "b22", "b00"], seen);

        // Shift stays down over both taps. From b00 the first goes back round the end to b22, the
        // second to b21.
        kit.Rt.Input.SetKey(Key.LeftShift, true);
        Tap(kit, Key.Tab);
        Assert.Equal("b22", Name(kit));
        Tap(kit, Key.Tab);
        Assert.Equal("b21", Name(kit));
    }

    /// <summary>
    /// The b00 and b22 cases expect the focus to stay put: unlike Tab, arrows do not wrap. From
    /// b20, Right goes to its neighbour b21 in the same row.
    /// </summary>
    [Theory]
    [InlineData("b11", Key.Up, "b01")]
    [InlineData("b11", Key.Down, "b21")]
    [InlineData("b11", Key.Left, "b10")]
    [InlineData("b11", Key.Right, "b12")]
    [InlineData("b00", Key.Up, "b00")]
    [InlineData("b00", Key.Left, "b00")]
    [InlineData("b22", Key.Right, "b22")]
    [InlineData("b20", Key.Right, "b21")]
    public void Arrows_MoveToTheNearestWidgetThatWay_AndStopAtTheEdge(string from, Key key, string expected)
    {
        using var kit = new UiTestKit();
        var grid = Grid(kit);
        kit.Rt.Frame(Frame);
        // Moves the starting point away from b00, which the first frame has focused.
        Ui(kit).SetFocus(grid.Find(from)!.GetComponent<Button>());
        Tap(kit, key);
        Assert.Equal(expected, Name(kit));
    }

    [Theory]
    [InlineData(GamepadButton.DpadDown, "b10")]
    [InlineData(GamepadButton.DpadRight, "b01")]
    public void Dpad_MovesLikeTheArrows(GamepadButton button, string expected)
    {
        using var kit = new UiTestKit();
        Grid(kit);
        kit.Rt.Frame(Frame);
        // No SetFocus here, so both cases start from b00 in the top left corner.
        TapPad(kit, button);
        Assert.Equal(expected, Name(kit));
    }

    [Fact]
    public void LeftStick_MovesOncePerPush_ThenRepeatsWhileHeld()
    {
        using var kit = new UiTestKit();
        var panel = Panel(kit.Canvas, "Column");
        // Eight buttons, 120 apart from y 50 to y 890, leave room for the repeats counted below.
        for (var i = 0; i < 8; i++) AddButton(panel, "b" + i, 100, 50 + i * 120, h: 100);
        kit.Rt.Frame(Frame);
        // Negative y is down. The first frame moves from b0 to b1, and the second shows that a
        // stick still held does not step again at once.
        kit.Rt.Input.SetSticks(new Vector2(0f, -0.9f), Vector2.Zero, 0f, 0f);
        kit.Rt.Frame(Frame);
        kit.Rt.Frame(Frame);
        Assert.Equal("b1", Name(kit));
        // Held, it waits out the repeat delay, then goes on stepping.
        for (var i = 0; i < 20; i++) kit.Rt.Frame(Frame);
        // By now the stick has been held for 22 frames, about 0.37 seconds, which must still be
        // within the delay.
        Assert.Equal("b1", Name(kit));
        for (var i = 0; i < 40; i++) kit.Rt.Frame(Frame);
        var held = Name(kit);
        // After 62 frames, about a second, at least three repeats are due. The range leaves the
        // exact rate open, and names with a single digit compare correctly as strings.
        Assert.InRange(held, "b4", "b7");
        // A frame with the stick centred ends the held push, so the upward one counts as new and
        // steps immediately.
        kit.Rt.Input.SetSticks(Vector2.Zero, Vector2.Zero, 0f, 0f);
        kit.Rt.Frame(Frame);
        kit.Rt.Input.SetSticks(new Vector2(0f, 0.9f), Vector2.Zero, 0f, 0f);
        kit.Rt.Frame(Frame);
        // Takes the digit out of the name: if b5 was reached, one push up must give b4.
        Assert.Equal("b" + (held[1] - '0' - 1), Name(kit));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void PressKey_HoldsTheButtonDown_AndClicksOnRelease(Key key)
    {
        using var kit = new UiTestKit();
        // The sole button of the panel gets the focus in the first frame, so the key goes to it
        // without SetFocus.
        var button = AddButton(Panel(kit.Canvas, "P"), "B", 100, 100);
        var log = new List<string>();
        button.OnPress.Add(() => log.Add("press"));
        button.OnRelease.Add(() => log.Add("release"));
        button.OnClick.Add(() => log.Add("click"));
        kit.Rt.Frame(Frame);

        kit.Rt.Input.SetKey(key, true);
        // Two frames with the key down, yet the log below may hold a single press: holding does
        // not repeat it.
        kit.Rt.Frame(Frame);
        kit.Rt.Frame(Frame);
        Assert.True(button.IsPressed);
        Assert.Equal(["press"], log);
        kit.Rt.Input.SetKey(key, false);
        kit.Rt.Frame(Frame);
        Assert.False(button.IsPressed);
        // The order matters too: the button reports its release before the click.
        Assert.Equal(["press", "release", "click"], log);
    }

    [Fact]
    public void PressAndReleaseBetweenTwoFrames_IsStillOneClick()
    {
        using var kit = new UiTestKit();
        var button = AddButton(Panel(kit.Canvas, "P"), "B", 100, 100);
        var clicks = 0;
        button.OnClick.Add(() => clicks++);
        kit.Rt.Frame(Frame);
        for (var i = 0; i < 5; i++)
        {
            // Down and up both arrive before the frame runs, so looking at the key's state once a
            // frame would miss the tap.
            kit.Rt.Input.SetKey(Key.Enter, true);
            kit.Rt.Input.SetKey(Key.Enter, false);
            kit.Rt.Frame(Frame);
        }
        TapPad(kit, GamepadButton.South);
        // Five from Enter and one from the gamepad's South button.
        Assert.Equal(6, clicks);
    }

    [Fact]
    public void FocusMovedWhileAKeyHoldsTheButton_ReleasesWithoutAClick()
    {
        using var kit = new UiTestKit();
        var panel = Panel(kit.Canvas, "P");
        var first = AddButton(panel, "A", 100, 100);
        AddButton(panel, "B", 100, 300);
        var clicks = 0;
        first.OnClick.Add(() => clicks++);
        kit.Rt.Frame(Frame);
        // Enter is left down on A while the tap of Down below moves the focus to B.
        kit.Rt.Input.SetKey(Key.Enter, true);
        kit.Rt.Frame(Frame);
        Tap(kit, Key.Down);
        kit.Rt.Input.SetKey(Key.Enter, false);
        kit.Rt.Frame(Frame);
        // A must have let go although Enter came up when B had the focus. Clicks are counted on A,
        // where the hold began.
        Assert.False(first.IsPressed);
        Assert.Equal(0, clicks);
        Assert.Equal("B", Name(kit));
    }

    [Fact]
    public void Toggle_FlipsOnEachPress()
    {
        using var kit = new UiTestKit();
        var toggle = UiTestKit.Box("T", Panel(kit.Canvas, "P"), 100, 100, 80, 80).AddComponent<Toggle>();
        kit.Rt.Frame(Frame);
        // The toggle starts off, so the first tap turns it on and the second, with the other press
        // key, turns it off again.
        Tap(kit, Key.Enter);
        Assert.True(toggle.IsOn);
        Tap(kit, Key.Space);
        Assert.False(toggle.IsOn);
    }

    /// <summary>
    /// From 0.5 a tap moves the value by 0.05. RightToLeft turns the sign round, so Right lowers it
    /// to 0.45, while on a BottomToTop slider Right raises it. With whole numbers the step is 1,
    /// from 5 to 6.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, Key.Right, 0.55f)]
    [InlineData(SliderDirection.LeftToRight, false, Key.Left, 0.45f)]
    [InlineData(SliderDirection.RightToLeft, false, Key.Right, 0.45f)]
    [InlineData(SliderDirection.BottomToTop, false, Key.Right, 0.55f)]
    [InlineData(SliderDirection.LeftToRight, true, Key.Right, 6f)]
    public void Slider_LeftAndRightMoveItTheWayTheKeyPoints(SliderDirection direction, bool whole, Key key, float expected)
    {
        using var kit = new UiTestKit();
        var slider = UiTestKit.Box("S", Panel(kit.Canvas, "P"), 100, 100, 600, 40).AddComponent<Slider>();
        slider.Direction = direction;
        slider.WholeNumbers = whole;
        // Set before the value, so that 5 is already inside the range when it is assigned.
        if (whole) slider.MaxValue = 10f;
        slider.Value = whole ? 5f : 0.5f;
        kit.Rt.Frame(Frame);
        Tap(kit, key);
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void UpAndDown_LeaveAFocusedSlider()
    {
        using var kit = new UiTestKit();
        var panel = Panel(kit.Canvas, "P");
        var slider = UiTestKit.Box("S", panel, 100, 100, 600, 40).AddComponent<Slider>();
        slider.Value = 0.5f;
        AddButton(panel, "Below", 100, 300);
        kit.Rt.Frame(Frame);
        Tap(kit, Key.Down);
        Assert.Equal("Below", Name(kit));
        // Compared exactly: leaving with Down must not nudge the value at all.
        Assert.Equal(0.5f, slider.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EscapeOrEast_AsksTheFrontScopeToGoBack(bool pad)
    {
        using var kit = new UiTestKit();
        var backs = new List<string>();
        var panel = Panel(kit.Canvas, "Panel", new FocusScope { Back = () => backs.Add("panel") });
        AddButton(panel, "Open", 100, 100);
        kit.Rt.Frame(Frame);
        // Declared before it is assigned because the Back callback below refers to it. The
        // callback runs later, when the variable is set.
        SceneObject? dialog = null;
        // The dialog is a child of the panel, so both scopes are active at once and the inner one
        // must be asked first. Its callback hides the dialog, which hands the keys back to the
        // panel.
        dialog = Panel(panel, "Dialog", new FocusScope { Back = () => { backs.Add("dialog"); dialog!.SetActive(false); } });
        AddButton(dialog, "Ok", 500, 500);
        kit.Rt.Frame(Frame);
        Assert.Equal("Ok", Name(kit));

        // Sends the same request from either device, so both cases run the same assertions.
        void Back() { if (pad) TapPad(kit, GamepadButton.East); else Tap(kit, Key.Escape); }
        Back();
        Assert.Equal(["dialog"], backs);
        // The dialog gone, the panel behind it has the keys again, its main widget focused.
        Assert.Equal("Open", Name(kit));
        Back();
        Assert.Equal(["dialog", "panel"], backs);
    }

    [Fact]
    public void FrontMostScope_TakesTheKeys_HigherCanvasOrLaterSibling()
    {
        using var kit = new UiTestKit();
        var low = Panel(kit.Canvas, "Low");
        AddButton(low, "low", 100, 100);
        // On the same canvas as Low and added after it, so this scope lies in front.
        var later = Panel(kit.Canvas, "Later");
        AddButton(later, "later", 100, 300);
        kit.Rt.Frame(Frame);
        Assert.Equal("later", Name(kit));

        // A canvas with a higher sort order goes in front of both panels on the kit's own canvas.
        var high = Panel(kit.NewCanvas("High", sortOrder: 5), "HighPanel");
        AddButton(high, "high", 100, 500);
        kit.Rt.Frame(Frame);
        Assert.Equal("high", Name(kit));
        // Keys move among the front scope's widgets only.
        Tap(kit, Key.Tab);
        // The front panel has a single button, so Tab wraps round to it instead of reaching the
        // panels behind.
        Assert.Equal("high", Name(kit));

        // With the two front scopes hidden, the last one left must take over and focus its button.
        high.SetActive(false);
        later.SetActive(false);
        kit.Rt.Frame(Frame);
        Assert.Equal("low", Name(kit));
    }

    [Fact]
    public void ADialogThatCloses_GivesTheFocusBackToWhereItWas_UnlessThePanelClosedMeanwhile()
    {
        using var kit = new UiTestKit();
        var panel = Panel(kit.Canvas, "Settings");
        AddButton(panel, "volume", 100, 100);
        AddButton(panel, "share", 100, 300);
        var dialog = Panel(kit.NewCanvas("Dialogs", sortOrder: 5), "ShareDialog");
        AddButton(dialog, "copy", 100, 500);
        // Hidden before the first frame, so the panel receives the first focus and not the dialog.
        dialog.SetActive(false);
        kit.Rt.Frame(Frame);
        // Moves to the second button on purpose: had the focus stayed on volume, returning to it
        // could not be told from starting over.
        Tap(kit, Key.Down);
        Assert.Equal("share", Name(kit));

        dialog.SetActive(true);
        kit.Rt.Frame(Frame);
        Assert.Equal("copy", Name(kit));
        dialog.SetActive(false);
        kit.Rt.Frame(Frame);
        Assert.Equal("share", Name(kit));

        // Closed and opened again under the dialog, the panel starts from its main widget.
        dialog.SetActive(true);
        kit.Rt.Frame(Frame);
        // No frame runs between closing and opening, so comparing the active state once a frame
        // would not show it. The remembered share button must be forgotten all the same.
        panel.SetActive(false);
        panel.SetActive(true);
        dialog.SetActive(false);
        kit.Rt.Frame(Frame);
        Assert.Equal("volume", Name(kit));
    }

    [Fact]
    public void AScopeWithNothingToFocus_StillHoldsTheKeysFromThePanelBehind()
    {
        using var kit = new UiTestKit();
        var menu = Panel(kit.Canvas, "Menu");
        var play = AddButton(menu, "Play", 100, 100);
        var clicks = 0;
        play.OnClick.Add(() => clicks++);
        // A later sibling, so it is in front of the menu, and it has no widget that could be
        // focused.
        var loading = Panel(kit.Canvas, "Loading");
        kit.Rt.Frame(Frame);
        Tap(kit, Key.Enter);
        Assert.Equal(0, clicks);
        Assert.Equal("none", Name(kit));
        // Nothing is focused, yet the keys still count as taken: this depends on the scope in
        // front, not on having a widget.
        Assert.True(Ui(kit).KeysTaken);
        // Once the empty scope is gone, the same key reaches Play and clicks it.
        loading.SetActive(false);
        kit.Rt.Frame(Frame);
        Tap(kit, Key.Enter);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SharedScopes_LeaveArrowsAndSpaceToTheGame_TabReachesThemAll()
    {
        using var kit = new UiTestKit();
        var hud = Panel(kit.Canvas, "Hud", new FocusScope { Shared = true });
        var view = AddButton(hud, "View", 100, 100);
        // Shared too, but on another canvas with a higher sort order, so that Tab has to cross
        // from one scope to the other.
        var engine = AddButton(Panel(kit.NewCanvas("Top", 3), "Start", new FocusScope { Shared = true }), "Engine", 100, 500);
        var clicks = new List<string>();
        view.OnClick.Add(() => clicks.Add("view"));
        engine.OnClick.Add(() => clicks.Add("engine"));
        kit.Rt.Frame(Frame);
        // Unlike a plain scope, a shared one does not focus a widget on opening, which leaves the
        // keys to the game.
        Assert.Equal("none", Name(kit));
        Assert.False(Ui(kit).KeysTaken);

        foreach (var k in new[] { Key.Down, Key.Right, Key.Space }) Tap(kit, k);
        // With nothing focused, South must not press a button either.
        TapPad(kit, GamepadButton.South);
        Assert.Equal("none", Name(kit));
        Assert.Empty(clicks);

        // From no focus, the first Tab enters at View, and the next goes on to Engine on the other
        // canvas.
        Tap(kit, Key.Tab);
        Assert.Equal("View", Name(kit));
        Tap(kit, Key.Tab);
        Assert.Equal("Engine", Name(kit));
        Tap(kit, Key.Enter);
        // West presses the focused button just as Enter does, hence the two engine entries.
        TapPad(kit, GamepadButton.West);
        Assert.Equal(["engine", "engine"], clicks);

        // A panel opening over the HUD takes the keys from the game.
        var pause = Panel(kit.NewCanvas("Pause", 9), "PausePanel");
        AddButton(pause, "Resume", 800, 500);
        kit.Rt.Frame(Frame);
        Assert.True(Ui(kit).KeysTaken);
        Assert.Equal("Resume", Name(kit));
        pause.SetActive(false);
        kit.Rt.Frame(Frame);
        Assert.False(Ui(kit).KeysTaken);
        // Engine had the focus before the pause panel opened, but it does not get it back: the
        // keys return to the game.
        Assert.Equal("none", Name(kit));
    }

    [Fact]
    public void WidgetsOutsideAnyScope_NeverTakeTheFocus()
    {
        using var kit = new UiTestKit();
        // Its parent is the canvas itself, with no FocusScope in between, so neither the first
        // frame nor Tab may focus it.
        AddButton(kit.Canvas, "Loose", 100, 100);
        kit.Rt.Frame(Frame);
        Tap(kit, Key.Tab);
        Assert.Equal("none", Name(kit));
        Assert.Null(Ui(kit).ActiveScope);
    }

    [Fact]
    public void HiddenOrDisabledWidgets_AreSkipped_AndAFocusedOneThatHidesHandsOn()
    {
        using var kit = new UiTestKit();
        var panel = Panel(kit.Canvas, "P");
        var a = AddButton(panel, "A", 100, 100);
        var b = AddButton(panel, "B", 100, 300);
        var c = AddButton(panel, "C", 100, 500);
        b.Interactable = false;
        kit.Rt.Frame(Frame);
        // B lies between A and C but cannot be used, so a single Tab goes from A straight to C.
        Tap(kit, Key.Tab);
        Assert.Equal("C", Name(kit));
        // Hiding the focused widget must move the focus in the next frame, and A is the one usable
        // button left.
        c.Owner.SetActive(false);
        kit.Rt.Frame(Frame);
        Assert.Equal("A", Name(kit));
        _ = a;
    }

    [Fact]
    public void AClick_MovesTheFocusToWhatItClicks()
    {
        using var kit = new UiTestKit();
        var panel = Panel(kit.Canvas, "P");
        AddButton(panel, "A", 100, 100);
        var b = AddButton(panel, "B", 100, 300);
        kit.Rt.Frame(Frame);
        Assert.Equal("A", Name(kit));
        // Goes through the pointer at the centre of B on the screen, not through SetFocus, so hit
        // testing is part of what is checked.
        kit.Click(b.Rect.GetScreenRect().Centre);
        Assert.Equal("B", Name(kit));
    }

    [Fact]
    public void AMousePressAndReleaseBetweenTwoFrames_IsOneClick()
    {
        using var kit = new UiTestKit();
        var b = AddButton(Panel(kit.Canvas, "P"), "B", 100, 300);
        var clicks = 0;
        b.OnClick.Add(() => clicks++);
        var at = b.Rect.GetScreenRect().Centre;
        for (var i = 0; i < 20; i++)
        {
            // Press and release both come before the single frame of a round. A release put off to
            // a later frame would lose clicks or leave the button held at the end.
            kit.Rt.Input.PressPointer(InputState.MouseId, at, isTouch: false);
            kit.Rt.Input.ReleasePointer(InputState.MouseId, at);
            kit.Rt.Frame(Frame);
        }
        Assert.Equal(20, clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void TextInput_EnterStartsTyping_EscapeEndsItWithoutGoingBack()
    {
        using var kit = new UiTestKit();
        var backs = 0;
        var panel = Panel(kit.Canvas, "P", new FocusScope { Back = () => backs++ });
        var input = UiTestKit.Box("Name", panel, 100, 100, 600, 80).AddComponent<TextInput>();
        kit.Rt.Frame(Frame);
        Tap(kit, Key.Enter);
        // IsFocused on a text field means that it is being edited. The UI focus that Name reports
        // can be on the field without an edit running.
        Assert.True(input.IsFocused);
        kit.Rt.Input.AddTypedText("Ava ");
        kit.Rt.Frame(Frame);
        // Sends the key without any typed text, so the text must stay the same: the key itself
        // neither adds a space nor ends the edit.
        Tap(kit, Key.Space);
        Assert.Equal("Ava ", input.Text);
        // The edit uses up this first Escape. With the edit over, the second one reaches the
        // scope's Back.
        Tap(kit, Key.Escape);
        Assert.False(input.IsFocused);
        Assert.Equal(0, backs);
        Tap(kit, Key.Escape);
        Assert.Equal(1, backs);
    }

    /// <summary>A panel with a name field over two buttons, the field focused; the backs it was asked for.</summary>
    private static (TextInput Field, List<string> Backs) NameForm(UiTestKit kit)
    {
        var backs = new List<string>();
        var panel = Panel(kit.Canvas, "P", new FocusScope { Back = () => backs.Add("back") });
        var field = UiTestKit.Box("Name", panel, 100, 100, 600, 80).AddComponent<TextInput>();
        // In reading order the form is Name, Guest, Next. Tab from the field therefore leads to
        // Guest, and Shift+Tab wraps round to Next.
        AddButton(panel, "Guest", 100, 300);
        AddButton(panel, "Next", 500, 300);
        kit.Rt.Frame(Frame);
        Assert.Equal("Name", Name(kit));
        return (field, backs);
    }

    /// <summary>Keys as a keyboard sends them: a character comes with its key's press.</summary>
    private static void TypeKeys(UiTestKit kit, string text)
    {
        foreach (var ch in text)
        {
            // Set in the same frame as its character, so the UI meets the space both as a press
            // key and as text. Other characters are sent as text alone.
            if (ch == ' ') kit.Rt.Input.SetKey(Key.Space, true);
            kit.Rt.Input.AddTypedText(ch.ToString());
            kit.Rt.Frame(Frame);
            kit.Rt.Input.SetKey(Key.Space, false);
            kit.Rt.Frame(Frame);
        }
    }

    [Fact]
    public void TypingIntoAFocusedField_StartsTheEditWithEveryCharacter()
    {
        using var kit = new UiTestKit();
        var (field, _) = NameForm(kit);
        TypeKeys(kit, "Ann Lee");
        // The A that starts the edit must not be lost, and the space in the middle must be typed,
        // not taken as a press.
        Assert.Equal("Ann Lee", field.Text);
        Assert.True(field.IsFocused);
        Assert.True(Ui(kit).KeysTaken);

        // Space alone presses the field: the edit starts empty, as Enter starts it.
        using var kit2 = new UiTestKit();
        var (empty, _) = NameForm(kit2);
        Tap(kit2, Key.Space);
        Assert.True(empty.IsFocused);
        // The tap sent the key with no text, so an empty field shows that the press started the
        // edit without adding a space.
        Assert.Equal("", empty.Text);
    }

    [Theory]
    [InlineData("Tab", "Guest")]
    [InlineData("ShiftTab", "Next")]
    [InlineData("DpadDown", "Guest")]
    [InlineData("Stick", "Guest")]
    public void TabOrThePadWhileTyping_EndsTheEditAndMovesOn(string how, string expected)
    {
        using var kit = new UiTestKit();
        var (field, backs) = NameForm(kit);
        // Starts the edit first, so each case below has to end a running edit as well as move the
        // focus.
        Tap(kit, Key.Enter);
        TypeKeys(kit, "Ava");
        Assert.True(field.IsFocused);
        var input = kit.Rt.Input;
        switch (how)
        {
            case "Tab": Tap(kit, Key.Tab); break;
            case "ShiftTab":
                // Shift is held around the whole tap, so Tab is seen with it down and walks
                // backwards.
                input.SetKey(Key.LeftShift, true);
                Tap(kit, Key.Tab);
                input.SetKey(Key.LeftShift, false);
                break;
            case "DpadDown": TapPad(kit, GamepadButton.DpadDown); break;
            default:
                // One frame pushed down and one centred make a single step, too short a hold for
                // the repeat to begin.
                input.SetSticks(new Vector2(0f, -1f), Vector2.Zero, 0f, 0f);
                kit.Rt.Frame(Frame);
                input.SetSticks(Vector2.Zero, Vector2.Zero, 0f, 0f);
                kit.Rt.Frame(Frame);
                break;
        }
        Assert.False(field.IsFocused);
        Assert.Equal(expected, Name(kit));
        // Ending the edit by moving on keeps what was typed, and it must not ask the scope to go
        // back.
        Assert.Equal("Ava", field.Text);
        Assert.Empty(backs);
    }

    [Theory]
    [InlineData(GamepadButton.South)]
    [InlineData(GamepadButton.East)]
    public void ThePadsSouthOrEast_EndsTheEditWithoutGoingBack(GamepadButton button)
    {
        using var kit = new UiTestKit();
        var (field, backs) = NameForm(kit);
        // South on the idle field starts the edit. The button under test then has to end it and
        // leave the UI focus on the field.
        TapPad(kit, GamepadButton.South);
        Assert.True(field.IsFocused);
        TapPad(kit, button);
        Assert.False(field.IsFocused);
        Assert.Equal("Name", Name(kit));
        Assert.Empty(backs);
        // With no edit running, East has its usual meaning and reaches the scope's Back, once.
        TapPad(kit, GamepadButton.East);
        Assert.Equal(["back"], backs);
    }

    /// <summary>
    /// Records the moves it is given, and claims the keys for as long as Up is true, so a test can
    /// let go of them without removing it.
    /// </summary>
    private sealed class Overlay : IFocusOverlay
    {
        public bool Up = true;
        public readonly List<FocusMove> Moves = new();
        public bool HoldsKeys => Up;
        public void Navigate(FocusMove move) => Moves.Add(move);
    }

    [Fact]
    public void AnOverlay_TakesTheKeysBeforeEveryScope_AlsoWhileTheGameIsPaused()
    {
        using var kit = new UiTestKit();
        var button = AddButton(Panel(kit.Canvas, "P"), "B", 100, 100);
        var clicks = 0;
        button.OnClick.Add(() => clicks++);
        var overlay = new Overlay();
        Ui(kit).AddOverlay(overlay);
        // The first tap falls within the pause, and the overlay must still get its Press.
        kit.Rt.PauseGame();
        Tap(kit, Key.Enter);
        kit.Rt.ResumeGame();
        Tap(kit, Key.Tab);
        Tap(kit, Key.Escape);
        // Three taps give three moves, so releasing a key sends nothing further to the overlay.
        Assert.Equal([FocusMove.Press, FocusMove.Next, FocusMove.Back], overlay.Moves);
        Assert.Equal(0, clicks);
        Assert.True(Ui(kit).KeysTaken);

        // The overlay stays registered, but no longer holds the keys, so Enter reaches the button
        // again.
        overlay.Up = false;
        Tap(kit, Key.Enter);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void FocusInAScrollView_ScrollsTheWidgetIntoSight()
    {
        using var kit = new UiTestKit();
        var panel = Panel(kit.Canvas, "P");
        var viewObject = UiTestKit.Box("List", panel, 100, 100, 400, 300);
        var view = viewObject.AddComponent<ScrollView>();
        // The content is 1000 high inside a view of 300, so most of the items start out of sight.
        var content = UiTestKit.Box("Content", viewObject, 0, 0, 400, 1000);
        view.Content = content.GetComponent<UiRect>();
        for (var i = 0; i < 10; i++) AddButton(content, "Item" + i, 0, i * 100, 400, 90);
        kit.Rt.Frame(Frame);
        // Five steps from Item0 reach Item5, which spans 500 to 590 in the content. To show it
        // whole, the view must have scrolled by at least 590 - 300 = 290.
        for (var i = 0; i < 5; i++) Tap(kit, Key.Down);
        Assert.Equal("Item5", Name(kit));
        var item = Ui(kit).FocusedWidget!.Rect.GetScreenRect();
        var sight = view.Rect.GetScreenRect();
        // Both rectangles are in screen units, and half a unit of slack allows for rounding at the
        // edges.
        Assert.True(item.Y >= sight.Y - 0.5f && item.YMax <= sight.YMax + 0.5f, $"{item} is outside {sight}");
    }
}
