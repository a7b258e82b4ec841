/*
 * Drives the consent form and the full-screen ad card by key and gamepad through the engine's
 * input state, with no pointer involved. Each test builds its own fixture, brings a form or an ad
 * up through the ad network, then sends taps that take two frames apiece. Results are read from
 * the form's visibility and choice, the overlay, the pause flag and counters raised in callbacks.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Sdk.Ads;
using Skylark.Engine.Ui;

namespace Skylark.Engine.Tests.Sdk;

public class AdKeysTests
{
    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so that a repeated key, as in "Tab
    /// Tab Enter", counts as two presses.
    /// </summary>
    private static void Tap(SdkFixture f, Key key)
    {
        f.Runtime.Input.SetKey(key, true);
        f.Frames(1);
        f.Runtime.Input.SetKey(key, false);
        f.Frames(1);
    }

    private static void TapPad(SdkFixture f, GamepadButton button)
    {
        f.Runtime.Input.SetGamepadButton(button, true);
        f.Frames(1);
        f.Runtime.Input.SetGamepadButton(button, false);
        f.Frames(1);
    }

    /// <summary>
    /// The form is loaded from the update's own callback, and only if that reports no error, so
    /// time has to pass before the visibility check.
    /// </summary>
    private static ConsentModule ShowForm(SdkFixture f)
    {
        var consent = f.Network().Consent;
        consent.RequestInfoUpdate(new ConsentRequestParameters(), e => { if (e == null) consent.LoadAndShowFormIfRequired(null); });
        f.Seconds(1);
        Assert.True(consent.Form.IsVisible);
        return consent;
    }

    /// <summary>
    /// Focus starts on accept and two moves bring it back: in "Tab Tab Enter" the first Tab reaches
    /// decline, the second returns to accept, and Enter answers Accepted.
    /// </summary>
    [Theory]
    [InlineData("Enter", ConsentChoice.Accepted)]
    [InlineData("Space", ConsentChoice.Accepted)]
    [InlineData("South", ConsentChoice.Accepted)]
    [InlineData("Tab Enter", ConsentChoice.Declined)]
    [InlineData("Tab Tab Enter", ConsentChoice.Accepted)]
    [InlineData("Left Space", ConsentChoice.Declined)]
    [InlineData("Left Right Enter", ConsentChoice.Accepted)]
    [InlineData("DpadLeft South", ConsentChoice.Declined)]
    public void ConsentForm_OpensOnAccept_AndKeysMoveAndAnswer(string keys, ConsentChoice expected)
    {
        using var f = new SdkFixture();
        var consent = ShowForm(f);
        Assert.True(consent.Form.AcceptFocused);
        foreach (var k in keys.Split(' '))
        {
            // A name that Key lacks falls through to GamepadButton, whose Parse throws on a
            // misspelt one.
            if (Enum.TryParse<Key>(k, out var key)) Tap(f, key);
            else TapPad(f, Enum.Parse<GamepadButton>(k));
        }
        Assert.False(consent.Form.IsVisible);
        Assert.Equal(expected, consent.Choice);
    }

    [Fact]
    public void ConsentForm_EscapeDoesNotDismissIt_AndTheGameBehindGetsNoKeys()
    {
        using var f = new SdkFixture();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", canvas);
        panel.AddComponent<UiRect>().Stretch();
        var backs = 0;
        panel.AddComponent(new FocusScope { Back = () => backs++ });
        var consent = ShowForm(f);
        Tap(f, Key.Escape);
        TapPad(f, GamepadButton.East);
        Assert.True(consent.Form.IsVisible);
        Assert.Equal(0, backs);
        Assert.True(UiSystem.Of(f.Runtime).KeysTaken);
        // Answering the form hands the keys back, so the next Escape is the one that raises the
        // count to 1.
        Tap(f, Key.Enter);
        Tap(f, Key.Escape);
        Assert.Equal(1, backs);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void AdCard_KeysCloseIt_OnlyOnceItMayBeClosed(Key key)
    {
        using var f = new SdkFixture();
        var net = f.Network("close-delay=1,countdown=5");
        InterstitialAd? ad = null;
        net.LoadInterstitial("unit", new AdRequest(), (a, _) => ad = a);
        f.Seconds(1);
        var closed = 0;
        ad!.Closed += () => closed++;
        ad.Show();
        // This tap falls inside the one-second close delay and must be lost, not kept for later.
        // The second comes after the delay but well before the five-second countdown ends, so the
        // delay alone decides.
        Tap(f, key);
        Assert.True(net.Overlay.IsVisible);
        f.Seconds(1);
        Tap(f, key);
        Assert.False(net.Overlay.IsVisible);
        Assert.False(f.Runtime.IsPaused);
        f.Frames(1);
        Assert.Equal(1, closed);
    }
}
