/*
 * Checks how labels, buttons, sliders, toggles, text inputs and joysticks respond to input and to
 * property changes. Widgets sit in boxes of known place and size on a kit's canvas, so pointer
 * positions translate into exact values. Listeners collect what is raised in lists, and comparing
 * a whole list catches extra or missing notifications as well as wrong ones. The kit's pointer
 * calls run their own frames, while keys and typed text set directly on the input need a frame run
 * by the test.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Ui;

namespace Skylark.Engine.Tests.Ui;

public class WidgetTests
{
    private static readonly Vector2 Inside = new(50, 50);
    private static readonly Vector2 Outside = new(500, 500);

    /// <summary>
    /// The caller has to dispose of the returned kit, which is why the tests wrap it in a using
    /// block. All three listeners write to one list, so it also shows the order of events.
    /// </summary>
    private static (UiTestKit Kit, Button Button, List<string> Events) ButtonKit()
    {
        var kit = new UiTestKit();
        var b = UiTestKit.Box("B", kit.Canvas, 0, 0, 100, 100).AddComponent<Button>();
        var events = new List<string>();
        b.OnPress.Add(() => events.Add("press"));
        b.OnRelease.Add(() => events.Add("release"));
        b.OnClick.Add(() => events.Add("click"));
        return (kit, b, events);
    }

    [Fact]
    public void Label_TextSetFromCharacters_ReadsBackAndCostsNothingOnceItsBufferIsMade()
    {
        using var kit = new UiTestKit();
        var label = UiTestKit.Box("L", kit.Canvas, 0, 0, 100, 40).AddComponent<Label>();
        label.Text = "start";
        // The version tells whether the content changed: it moves when different characters are
        // set and stays when the same ones are set again.
        var version = label.TextVersion;

        label.SetText("12.34567");
        Assert.Equal("12.34567", label.TextSpan.ToString());
        Assert.NotEqual(version, label.TextVersion);
        version = label.TextVersion;
        label.SetText("12.34567");
        Assert.Equal(version, label.TextVersion);

        // The eight characters set above have already made a buffer long enough for the numbers 0
        // to 999. This array is also made outside the measured part, so that it does not count.
        var digits = new char[8];
        Assert.Equal(0, SteadyAllocations.LeastOf(5, () =>
        {
            for (var i = 0; i < 1000; i++)
            {
                i.TryFormat(digits, out var n);
                label.SetText(digits.AsSpan(0, n));
            }
        }));
        Assert.Equal("999", label.Text);
        // Two reads with no change in between return the same string instance, so the text is not
        // built anew for each read.
        Assert.Same(label.Text, label.Text);

        // A string set afterwards wins, and reads as itself.
        label.Text = "done";
        Assert.Equal("done", label.TextSpan.ToString());
        Assert.NotEqual(version, label.TextVersion);
    }

    /// <summary>
    /// A press that starts outside is not taken up, so moving in and releasing over the button
    /// raises nothing. One that starts inside raises release wherever the pointer comes up, and
    /// click only if that is over the button.
    /// </summary>
    [Theory]
    [InlineData(true, true, "press release click")]
    [InlineData(true, false, "press release")]
    [InlineData(false, true, "")]
    public void Button_ClicksOnlyWhenPressedAndReleasedOverIt(bool pressInside, bool releaseInside, string expected)
    {
        var (kit, _, events) = ButtonKit();
        using (kit)
        {
            kit.Press(pressInside ? Inside : Outside);
            kit.Drag(releaseInside ? Inside + Vector2.One : Outside);
            kit.Release(releaseInside ? Inside : Outside);
            Assert.Equal(expected, string.Join(' ', events));
        }
    }

    [Fact]
    public void Button_NotInteractable_NeitherPressesNorClicks()
    {
        var (kit, b, events) = ButtonKit();
        using (kit)
        {
            b.Interactable = false;
            kit.Click(Inside);
            Assert.Empty(events);
            Assert.Equal(b.DisabledTint, b.CurrentTint);

            // Made interactable between press and release: there was no press, so no click.
            kit.Press(Inside);
            b.Interactable = true;
            kit.Release(Inside);
            Assert.Empty(events);

            // Made non-interactable while held: released, not clicked.
            kit.Press(Inside);
            b.Interactable = false;
            kit.Release(Inside);
            // The list was still empty before the last press, so both entries come from it.
            Assert.Equal("press release", string.Join(' ', events));
        }
    }

    [Fact]
    public void Button_DeactivatedWhileHeld_IsReleasedWithoutClick()
    {
        var (kit, b, events) = ButtonKit();
        using (kit)
        {
            kit.Press(Inside);
            Assert.True(b.IsPressed);
            // Hiding the button has to end the hold. Release is raised once, and the pointer
            // coming up afterwards adds neither a second release nor a click.
            b.Owner.SetActive(false);
            kit.Release(Inside);
            Assert.False(b.IsPressed);
            Assert.Equal("press release", string.Join(' ', events));
        }
    }

    /// <summary>
    /// Values are clamped to the range and, for whole numbers, rounded: 3.4 gives 3 and 42 gives
    /// 10. In the last row the minimum is above the maximum, and 5 still has to come through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.4f, 0.4f)]
    [InlineData(0f, 1f, false, 2f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(1f, 10f, true, 3.4f, 3f)]
    [InlineData(1f, 10f, true, 3.6f, 4f)]
    [InlineData(1f, 10f, true, 42f, 10f)]
    [InlineData(10f, 0f, false, 5f, 5f)]
    public void Slider_ClampsAndRounds(float min, float max, bool whole, float set, float expected)
    {
        using var kit = new UiTestKit();
        var s = UiTestKit.Box("S", kit.Canvas, 0, 0, 100, 20).AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        var changes = new List<float>();
        s.OnValueChanged.Add(changes.Add);
        s.Value = set;
        Assert.Equal(expected, s.Value);
        s.Value = set;
        // Clamping may leave the value where it began, as with -3 in the range 0 to 1, so no
        // notification is as acceptable as one.
        Assert.True(changes.Count <= 1, "setting the same value again raises nothing");
    }

    [Fact]
    public void Slider_ReadsWithinItsRangeBeforeAnyValueIsSet()
    {
        using var kit = new UiTestKit();
        var s = UiTestKit.Box("S", kit.Canvas, 0, 0, 100, 20).AddComponent<Slider>();
        s.MinValue = 1;
        s.MaxValue = 5;
        // With nothing set, the value reads as the lower limit, which is (1 - 1) / (5 - 1) = 0 of
        // the range.
        Assert.Equal(1f, s.Value);
        Assert.Equal(0f, s.NormalizedValue);
        var changes = new List<float>();
        s.OnValueChanged.Add(changes.Add);
        // Assigning what the slider already reads is no change, even though no value was set
        // before.
        s.Value = 1;
        Assert.Empty(changes);
        s.SetValueWithoutNotify(3);
        Assert.Equal(3f, s.Value);
        Assert.Empty(changes);
    }

    /// <summary>
    /// The press alone moves the slider, without a drag. In a box of 100 units, x 25 is 0.25 from
    /// the left and 1 - 0.25 = 0.75 from the right; the vertical directions do the same with y.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 25, 50, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 25, 50, 0.75f)]
    [InlineData(SliderDirection.TopToBottom, 50, 25, 0.25f)]
    [InlineData(SliderDirection.BottomToTop, 50, 25, 0.75f)]
    public void Slider_FollowsThePointerInItsDirection(SliderDirection direction, float x, float y, float expected)
    {
        using var kit = new UiTestKit();
        var s = UiTestKit.Box("S", kit.Canvas, 0, 0, 100, 100).AddComponent<Slider>();
        s.Direction = direction;
        kit.Press(new Vector2(x, y));
        Assert.Equal(expected, s.Value, 3);
        kit.Drag(new Vector2(1000, 1000)); // dragged off the end: clamped
        // The point is past the right and bottom edges, so left-to-right and top-to-bottom end at
        // 1 and the other two at 0.
        Assert.True(s.Value is 0f or 1f);
        kit.Release(new Vector2(1000, 1000));
        s.Interactable = false;
        kit.Click(new Vector2(x, y));
        // A click that still worked would have set 0.25 or 0.75.
        Assert.True(s.Value is 0f or 1f);
    }

    [Fact]
    public void Press_OnAWidgetHiddenAndShownAgainMidPress_IsForgotten()
    {
        using var kit = new UiTestKit();
        var t = UiTestKit.Box("T", kit.Canvas, 0, 0, 100, 100).AddComponent<Toggle>();
        var s = UiTestKit.Box("S", kit.Canvas, 200, 0, 100, 100).AddComponent<Slider>();
        kit.Press(Inside);
        // Touch 3 lands 10 units into the slider's 100, which sets 0.1, while the mouse still
        // holds the toggle.
        kit.Press(new Vector2(210, 50), id: 3);
        // Hidden and shown again between two frames, while both pointers stay down.
        kit.Canvas.SetActive(false);
        // No frame runs between the two calls, so a check made once a frame would miss the change;
        // hiding itself has to drop the presses.
        kit.Canvas.SetActive(true);
        kit.Drag(new Vector2(290, 50), id: 3);
        kit.Release(Inside);
        Assert.False(t.IsOn);
        // Had the press survived, the drag to 290 would have made this 0.9.
        Assert.Equal(0.1f, s.Value, 3);
    }

    [Fact]
    public void Toggle_FlipsOnClickAndTellsListeners()
    {
        using var kit = new UiTestKit();
        var t = UiTestKit.Box("T", kit.Canvas, 0, 0, 100, 100).AddComponent<Toggle>();
        var changes = new List<bool>();
        t.OnValueChanged.Add(changes.Add);
        kit.Click(Inside);
        kit.Click(Inside);
        t.Interactable = false;
        kit.Click(Inside);
        // Interactable stops the pointer but not code. This setter changes the state and leaves
        // the list at two entries.
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, changes);
        Assert.True(t.IsOn);
    }

    [Fact]
    public void TextInput_KeepsToItsLimitAndErasesWithBackspace()
    {
        using var kit = new UiTestKit();
        var input = UiTestKit.Box("I", kit.Canvas, 0, 0, 300, 100).AddComponent<TextInput>();
        input.CharacterLimit = 5;
        var changes = new List<string>();
        input.OnValueChanged.Add(changes.Add);

        input.Type("abcdefg");
        Assert.Equal("abcde", input.Text);
        // At the limit a typed letter is refused, so the backspace after it erases the 'e'.
        input.Type("x\b");
        Assert.Equal("abcd", input.Text);
        input.Type("\b\b\b\b\b\b");
        Assert.Equal("", input.Text);
        input.Type("\b");
        // Control characters, here U+0001 and a tab, are dropped and the letters around them kept.
        input.Type("a\u0001\tb");
        Assert.Equal("ab", input.Text);
        // This character takes two chars in a string, so the text is four long and within the
        // limit of five.
        input.Type("\U0001F600");
        input.Type("\b"); // erases the whole character, not half of it
        Assert.Equal("ab", input.Text);
        input.Text = "toolongtext";
        Assert.Equal("toolo", input.Text);
        // Each call that alters the text notifies once, with the final text, however many
        // characters it handled. The backspace on empty text adds nothing, and assigning Text
        // notifies as typing does.
        Assert.Equal(new[] { "abcde", "abcd", "", "ab", "ab\U0001F600", "ab", "toolo" }, changes);
    }

    [Fact]
    public void TextInput_ClickFocuses_TypingGoesIn_EnterEndsTheEdit()
    {
        using var kit = new UiTestKit();
        var input = UiTestKit.Box("I", kit.Canvas, 0, 0, 300, 100).AddComponent<TextInput>();
        input.Owner.AddComponent<Image>(); // its background, caught first
        var ends = new List<string>();
        input.OnEndEdit.Add(ends.Add);
        kit.Click(Inside);
        Assert.True(input.IsFocused);
        kit.Rt.Input.AddTypedText("Ali");
        // Typed text reaches the focused field only when a frame runs.
        kit.Rt.Frame(1 / 60f);
        kit.Rt.Input.SetKey(Key.Backspace, true);
        kit.Rt.Frame(1 / 60f);
        kit.Rt.Input.SetKey(Key.Backspace, false);
        kit.Click(Inside + Vector2.One); // clicking the focused field again keeps the edit going
        Assert.Empty(ends);
        kit.Rt.Input.SetKey(Key.Enter, true);
        kit.Rt.Frame(1 / 60f);
        Assert.Equal("Al", input.Text);
        Assert.False(input.IsFocused);
        Assert.Equal(new[] { "Al" }, ends);
    }

    [Fact]
    public void Joystick_DeflectionStaysInTheUnitCircleAndResetsOnRelease()
    {
        using var kit = new UiTestKit();
        var stick = UiTestKit.Box("J", kit.Canvas, 0, 0, 200, 200).AddComponent<Joystick>();
        // Deflection is the offset from the centre (100, 100) divided by half the box: 50 / 100 =
        // 0.5.
        kit.Press(new Vector2(150, 100));
        Assert.Equal(0.5f, stick.Horizontal, 3);
        Assert.Equal(0f, stick.Vertical, 3);
        kit.Drag(new Vector2(100, 0)); // up on screen is up on the stick
        Assert.Equal(1f, stick.Vertical, 3);
        kit.Drag(new Vector2(900, -800));
        // The offset (800, -900) is far outside the stick, so it is cut back to length 1, still
        // pointing right and up.
        Assert.Equal(1f, stick.Direction.Length(), 3);
        Assert.True(stick.Horizontal > 0 && stick.Vertical > 0);
        kit.Release(new Vector2(900, -800));
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void Label_PreferredHeightGrowsWithWrapping()
    {
        using var kit = new UiTestKit();
        var label = UiTestKit.Box("L", kit.Canvas, 0, 0, 300, 50).AddComponent<Label>();
        label.FontSize = 40;
        label.Text = "Fly";
        // The height of one line is the unit for the checks below. Text with one line break has to
        // measure exactly two of them, so nothing is added between lines.
        var one = label.PreferredHeight;
        Assert.True(one > 0);
        label.Text = "Fly over the mountains and through the rings before the fuel runs out";
        var many = label.PreferredHeight;
        Assert.True(many >= 4 * one, $"{many} for a long text, {one} for one line");
        label.Text = "Fly\nHigh";
        Assert.Equal(2 * one, label.PreferredHeight, 3);
        label.Text = "Supercalifragilisticexpialidocious";
        Assert.True(label.PreferredHeight > one, "a word wider than the label is broken");
        label.Wrap = false;
        Assert.Equal(one, label.PreferredHeight, 3);
    }
}
