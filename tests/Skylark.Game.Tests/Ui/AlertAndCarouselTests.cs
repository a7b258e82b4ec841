/*
 * Drives the menu's shared alert dialog and a hand-built three-card carousel through a
 * MenuFixture, using pointer input and simulated time. The dialog tests show a variant through
 * AlertMessage.Instance, tap or wait, then check whether alertPanel is still shown. The carousel
 * tests get an inactive stage from the Carousel helper and start it by activating it. The current
 * card index, crosspromotiongame.no, is static and outlives a fixture, so the helper sets it back
 * to 0 each time.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Ui;
using Skylark.Game.Tests.Menu;
using Skylark.Game.Ui;

namespace Skylark.Game.Tests.Ui;

/// <summary>The menu's alert dialog and its promotion carousel.</summary>
public class AlertAndCarouselTests
{
    private static bool Up(MenuFixture f) => f.Shown("alertPanel");

    /// <summary>A click on the backdrop, away from the dialog box.</summary>
    private static void TapBackdrop(MenuFixture f)
    {
        // A point near a corner, 20 in from two screen edges. Press and release each get their own
        // frame, so the UI sees the pointer go down before it comes up.
        var at = new Vector2(20f, f.Rt.Device.ScreenHeight - 20f);
        f.Rt.Input.PressPointer(InputState.MouseId, at, isTouch: false);
        f.Rt.Frame(MenuFixture.Dt);
        f.Rt.Input.ReleasePointer(InputState.MouseId, at);
        f.Rt.Frame(MenuFixture.Dt);
    }

    [Fact]
    public void Variants_ButtonsTitleAndTapToClose()
    {
        using var f = MenuFixture.Returning();
        var alert = AlertMessage.Instance!;

        // An empty title hides TitleBox. This variant has no buttons, so a tap on the backdrop has
        // to close it.
        alert.ShowAlert("", "No title here");
        Assert.True(Up(f));
        Assert.False(f.Shown("TitleBox"));
        Assert.False(f.Shown("okayButton") || f.Shown("yesButton") || f.Shown("noButton"));
        TapBackdrop(f);
        Assert.False(Up(f));

        alert.ShowAlert_Ok("Note", "Okay only");
        Assert.True(f.Shown("TitleBox"));
        Assert.True(f.Shown("okayButton"));
        // With a button to answer, a tap on the backdrop must leave the dialog open.
        TapBackdrop(f);
        Assert.True(Up(f));
        f.Click("okayButton");
        Assert.False(Up(f));

        var answers = new List<string>();
        alert.ShowAlert_YesNo("Ask", "Yes or no?", () => answers.Add("yes"), () => answers.Add("no"));
        TapBackdrop(f);
        Assert.True(Up(f));
        f.Click("noButton");
        // The no action may be null. Only the yes callback runs for this dialog, so the list holds
        // "no" from the first question and "yes" from this one.
        alert.ShowAlert_YesNo("Ask", "Again", () => answers.Add("yes"), null);
        f.Click("yesButton");
        Assert.Equal(["no", "yes"], answers);
        Assert.False(Up(f));
        Assert.False(alert.showAlertCalled);

        // A tap-to-close variant registers the backdrop again.
        alert.ShowAlert("", "Tap me");
        TapBackdrop(f);
        Assert.False(Up(f));
    }

    [Fact]
    public void AutoHide_HidesAfterItsTimeOnlyTheLastTimerCountsAndAnOkayAlertOutlastsIt()
    {
        using var f = MenuFixture.Returning();
        var alert = AlertMessage.Instance!;
        alert.ShowAlert_AutoHide("", "Brief", 2f);
        // 1.9 s stops just short of the 2 s limit and the next 0.2 s goes just past it, which
        // leaves room for frame rounding.
        f.Seconds(1.9f);
        Assert.True(Up(f));
        f.Seconds(0.2f);
        Assert.False(Up(f));

        alert.ShowAlert_AutoHide("", "First", 1f);
        f.Seconds(0.5f);
        alert.ShowAlert_AutoHide("", "Second", 2f);
        // Now 1.5 s after the first call, its 1 s timer would have run out, but the second dialog
        // has used only 1 s of its 2 s. The next 1.1 s takes it to 2.1 s.
        f.Seconds(1f);
        Assert.True(Up(f));
        f.Seconds(1.1f);
        Assert.False(Up(f));

        alert.ShowAlert_AutoHide("", "Timer", 1f);
        // The okay dialog takes over while the 1 s timer is still pending. That timer must not
        // close it, so it is still up at 1.5 s.
        alert.ShowAlert_Ok("", "Stays");
        f.Seconds(1.5f);
        Assert.True(Up(f));
        Assert.Equal("Stays", f.Text("messageText"));
    }

    [Fact]
    public void AutoHide_WithTimeStoppedStaysUntilTapped()
    {
        using var f = MenuFixture.Returning();
        AlertMessage.Instance!.ShowAlert_AutoHide("", "Frozen", 0.5f);
        // The hide timer follows scaled time: at scale 0, 2 s of frames use up none of its 0.5 s.
        // Pointer input does not depend on the scale, so the tap still closes the dialog.
        f.Rt.Clock.Scale = 0f;
        f.Seconds(2f);
        Assert.True(Up(f));
        TapBackdrop(f);
        Assert.False(Up(f));
    }

    [Fact]
    public void DialogBox_TakesEightyPercentOfTheCanvasWidthAndTheMessagesHeight()
    {
        using var f = MenuFixture.Returning();
        var alert = AlertMessage.Instance!;
        var canvas = new SceneObject("Wide").AddComponent<UiRect>();
        canvas.Size = new Vector2(1000f, 500f);
        // A canvas of known width makes the expected 0.8 × 1000 = 800 independent of the fixture's
        // screen size.
        alert.canvasRect = canvas;
        Assert.Equal(800f, alert.GetCanvasMaxWidth());
        alert.ShowAlert("", "A message long enough to wrap onto more than one line at this width, and then some more words.");
        Assert.Equal(800f, alert.dialogueBoxRect!.Size.X);
        Assert.Equal(alert.messageText!.PreferredHeight, alert.dialogueBoxRect.Size.Y, 2);
        // More than one and a half font sizes means the text really wrapped. Without this, the
        // height check above could pass on a single line.
        Assert.True(alert.dialogueBoxRect.Size.Y > alert.messageText.FontSize * 1.5f);
    }

    [Fact]
    public void SecondDialogInAScene_DestroysItself()
    {
        using var f = MenuFixture.Returning();
        var first = AlertMessage.Instance;
        var extra = new SceneObject("ExtraAlert").AddComponent(new AlertMessage());
        f.Rt.Frame(MenuFixture.Dt);
        Assert.Same(first, AlertMessage.Instance);
        Assert.True(extra.Owner.IsDestroyed);
    }

    // ---- Carousel ------------------------------------------------------------------------------

    private static (crosspromotiongame Carousel, SceneObject[] Cards) Carousel(MenuFixture f)
    {
        crosspromotiongame.no = 0;
        var stage = new SceneObject("Stage");
        // Kept inactive so that a test can set the shared index and the cards' state before the
        // carousel starts.
        stage.SetActive(false);
        stage.AddComponent<UiRect>();
        var cards = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            cards[i] = new SceneObject("Card" + i, stage);
            // The resting place is not the origin, so a slide that ended at zero would be caught.
            cards[i].AddComponent<UiRect>().Position = new Vector2(10f, 5f);
            cards[i].SetActive(false);
        }
        var carousel = stage.AddComponent(new crosspromotiongame { crosspromotion = cards });
        return (carousel, cards);
    }

    private static int[] Showing(SceneObject[] cards) => Enumerable.Range(0, cards.Length).Where(i => cards[i].ActiveSelf).ToArray();

    [Fact]
    public void Carousel_ShowsEachCardFourSecondsSlidesTheNextInAndStartsOver()
    {
        using var f = MenuFixture.Returning();
        var (carousel, cards) = Carousel(f);
        carousel.Owner.SetActive(true);
        // Card 0 is alone until 4 s. At 4.1 s both cards are up while card 1 slides; by 4.8 s the
        // slide is over and card 0 is hidden.
        f.Seconds(3.9f);
        Assert.Equal([0], Showing(cards));
        f.Seconds(0.2f);
        Assert.Equal([0, 1], Showing(cards));
        var sliding = cards[1].GetComponent<UiRect>()!.Position;
        // An x between -190 and 10 means the card has started its slide but not yet reached its
        // resting place.
        Assert.True(sliding.X < 10f && sliding.X > 10f - 200f, $"card 1 at {sliding.X}");
        f.Seconds(0.7f);
        Assert.Equal([1], Showing(cards));
        Assert.Equal(new Vector2(10f, 5f), cards[1].GetComponent<UiRect>()!.Position);
        // Card 1's four seconds start once it has slid in.
        f.Seconds(4f);
        Assert.Equal([1, 2], Showing(cards));
        f.Seconds(0.75f);
        Assert.Equal([2], Showing(cards));
        // The last card stays its four seconds, then the first shows at once, without a slide.
        f.Seconds(3.9f);
        Assert.Equal([2], Showing(cards));
        f.Seconds(0.2f);
        Assert.Equal([0], Showing(cards));
        Assert.Equal(new Vector2(10f, 5f), cards[0].GetComponent<UiRect>()!.Position);
        Assert.Equal(0, crosspromotiongame.no);
    }

    [Fact]
    public void Carousel_StandsStillWithTimeStoppedAndResumesFromTheSharedCard()
    {
        using var f = MenuFixture.Returning();
        var (carousel, cards) = Carousel(f);
        carousel.Owner.SetActive(true);
        // 4.5 s is past the change to card 1, so the index is already 1, and 10 s of stopped time
        // must not move it on.
        f.Seconds(4.5f);
        f.Rt.Clock.Scale = 0f;
        f.Seconds(10f);
        Assert.Equal(1, crosspromotiongame.no);
        f.Rt.Clock.Scale = 1f;
        carousel.Owner.SetActive(false);

        var (second, others) = Carousel(f);
        // Set after the helper, which resets the index to 0, and before activation, when the
        // carousel reads it.
        crosspromotiongame.no = 1;
        // Built as the menu builds it, with its first card up.
        others[0].SetActive(true);
        second.Owner.SetActive(true);
        // No frame has run since activation, so switching the stage on must by itself hide card 0
        // and show card 1.
        Assert.Equal([1], Showing(others));
        f.Seconds(4.1f);
        Assert.Equal([1, 2], Showing(others));
    }
}
