/*
 * Builds the result, pause and error panels of a flight once, when the gameplay scene is built,
 * and keeps references to the controls that others need later. Build creates each panel in its
 * wide layout, registers a narrow layout for the three that share the screen with banners, then
 * switches them off and returns the filled object. GameplayScene attaches the click and Back
 * actions and passes the panels, labels and sliders to GameManager. ShowFlightResult is handed to
 * the controller as a delegate and writes the victory panel's time lines, with Clock formatting
 * the seconds.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Engine.Ui;
using Skylark.Game.Ads;
using Skylark.Game.Content.Ui;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Content.Scenes;

/// <summary>
/// The outcome and pause panels of the gameplay scene, in the order the controller indexes them:
/// 0 level complete, 1 pause, 2 level failed, 3 victory. Buttons are wired by the scene.
/// </summary>
internal sealed class GameplayPanels
{
    /// <summary>
    /// The order is a contract: GameplayScene takes the first three by position, and the
    /// GameManager panel constants index the same array. Moving an entry would attach sounds and
    /// Back actions to the wrong panel.
    /// </summary>
    public required SceneObject[] Panels { get; init; }
    public required Slider Music { get; init; }
    public required Slider Sound { get; init; }
    public required Label VictoryNumber { get; init; }
    public required Label CoinsCounting { get; init; }
    public required Label FlightTime { get; init; }
    public required Label BestTime { get; init; }
    public required Label NewBest { get; init; }
    public required Button Next { get; init; }
    public required Button CompleteRestart { get; init; }
    public required Button CompleteHome { get; init; }
    public required Button WatchForCoins { get; init; }
    public required Button Resume { get; init; }
    public required Button PauseRestart { get; init; }
    public required Button PauseHome { get; init; }
    public required Button FailRestart { get; init; }
    public required Button FailHome { get; init; }
    /// <summary>
    /// Matches ExtraCaptions index by index. GameplayScene pairs these buttons with its own list of
    /// ad actions by position, so a caption added or moved here needs the same change there; its
    /// loop stops at the shorter list.
    /// </summary>
    public required Button[] Extras { get; init; }
    /// <summary>
    /// Kept out of Panels, so no panel index reaches it. GameplayScene shows it when a level slot
    /// reports a LevelFileException.
    /// </summary>
    public required SceneObject LevelError { get; init; }
    public required Label LevelErrorText { get; init; }
    public required Button LevelErrorHome { get; init; }

    /// <summary>The paid conveniences of the pause panel, by caption; each runs behind a rewarded ad.</summary>
    public static readonly string[] ExtraCaptions =
        ["Layout", "Stick left", "Stick right", "Camera", "Last waypoint", "Next track", "Pause music", "Voice on", "Voice off"];

    /// <summary>
    /// Applies to the wide pause layout alone; the narrow one places the extras in two columns with
    /// its own arithmetic.
    /// </summary>
    private const int ExtrasPerRow = 3;

    /// <summary>
    /// Used for the victory panel, which sits in the middle of the screen and has no narrow
    /// arrangement.
    /// </summary>
    private static readonly Vector2 PanelSize = new(1000f, 720f);

    /// <summary>Right of the medium-rectangle banner (900 units wide) and below the adaptive one, on a 16:9 screen or wider.</summary>
    private static readonly Vector2 BesideBanners = new(450f, 140f);

    /// <summary>
    /// Centred 450 right of the middle, a panel this wide runs from 40 left of the middle to 940
    /// right of it. In a window 1904 wide that is 912 to 1892: 12 units clear of the 900-unit
    /// rectangle and 12 inside the right edge. Changing this width or the offset in BesideBanners
    /// means working out WideNeeds again.
    /// </summary>
    private const float WideWidth = 980f;

    /// <summary>Narrower windows than this have no room for a wide panel beside the rectangle: the panels take their narrow arrangement.</summary>
    private const float WideNeeds = 1904f;

    /// <summary>
    /// With the 20-unit inset of NarrowAt a panel takes the rightmost 520 units, so a window needs
    /// 1420 units to keep it clear of the 900-unit rectangle.
    /// </summary>
    private const float NarrowWidth = 500f;

    /// <summary>The narrow panels sit at the right edge, below the adaptive banner, clear of the rectangle on a 4:3 screen.</summary>
    private static readonly Vector2 NarrowAt = new(-20f, 190f);

    /// <summary>
    /// Controls have to exist before the arrangement that moves them, so each panel is built wide
    /// first and its narrow positions are chained on afterwards.
    /// </summary>
    public static GameplayPanels Build(SceneObject canvas)
    {
        // The panels with ad hooks open beside the banners those hooks show (the adaptive one along
        // the top, the medium rectangle at the bottom left), so no button lies under an ad.
        var complete = UiKit.Panel(canvas, "LevelComplete_panel", UiRect.Middle, BesideBanners, new Vector2(WideWidth, 760f));
        // Offsets from the top grow downwards: this title spans 30 to 130 and the reward line
        // starts at 140. Controls anchored to the bottom or right use negative offsets to move
        // inwards.
        var completeTitle = UiKit.Title(complete, "Title", "Level complete", 72f, UiRect.Top, new Vector2(0f, 30f), new Vector2(900f, 100f));
        // The amount is plain caption text, not read from the code that pays it, so the two have
        // to be changed together. The same goes for the ad button's caption below.
        var reward = UiKit.Text(complete, "RewardText", "+150 coins", 52f, UiRect.Top, new Vector2(0f, 140f), new Vector2(800f, 64f));
        reward.Color = UiKit.Accent;
        var coinsCounting = UiKit.Text(complete, "coinsCountingOnLevelComplete", "", 44f, UiRect.Top, new Vector2(0f, 210f), new Vector2(700f, 60f));
        var next = UiKit.Button(complete, "NextLevelButton", "Next level", UiRect.Top, new Vector2(0f, 290f), new Vector2(560f, 110f));
        var watch = UiKit.Button(complete, "WatchForCoinsButton", "+200 coins (ad)", UiRect.Top, new Vector2(0f, 425f), new Vector2(560f, 90f), primary: false);
        watch.Owner.AddComponent(new RewardReadyCheck());
        var completeRestart = UiKit.Button(complete, "RestartButton", "Fly again", UiRect.BottomLeft, new Vector2(60f, -40f), new Vector2(400f, 100f), primary: false);
        var completeHome = UiKit.Button(complete, "HomeButton", "Menu", UiRect.BottomRight, new Vector2(-60f, -40f), new Vector2(400f, 100f), primary: false);
        complete.AddComponent(new CompletepanelAd());
        // Move and Font return the arrangement, so the calls chain. The first Move resizes the
        // panel itself and the others fit its contents into 500 units: the two bottom buttons take
        // 2 x 214 plus 2 x 26 of margin, leaving a gap of 20.
        complete.AddComponent(new NarrowArrangement { Below = WideNeeds })
            .Move(complete.GetComponent<UiRect>()!, UiRect.TopRight, NarrowAt, new Vector2(NarrowWidth, 600f))
            .Move(completeTitle.Rect, UiRect.Top, new Vector2(0f, 20f), new Vector2(460f, 90f)).Font(completeTitle, 54f)
            .Move(reward.Rect, UiRect.Top, new Vector2(0f, 112f), new Vector2(460f, 60f)).Font(reward, 46f)
            .Move(coinsCounting.Rect, UiRect.Top, new Vector2(0f, 176f), new Vector2(460f, 56f)).Font(coinsCounting, 40f)
            .Move(next.Rect, UiRect.Top, new Vector2(0f, 246f), new Vector2(440f, 100f))
            .Move(watch.Rect, UiRect.Top, new Vector2(0f, 362f), new Vector2(440f, 84f)).Font(Caption(watch), 40f)
            .Move(completeRestart.Rect, UiRect.BottomLeft, new Vector2(26f, -26f), new Vector2(214f, 90f)).Font(Caption(completeRestart), 38f)
            .Move(completeHome.Rect, UiRect.BottomRight, new Vector2(-26f, -26f), new Vector2(214f, 90f)).Font(Caption(completeHome), 38f);

        var pause = UiKit.Panel(canvas, "Pause_panel", UiRect.Middle, BesideBanners, new Vector2(WideWidth, 780f));
        var pauseTitle = UiKit.Title(pause, "Title", "Paused", 72f, UiRect.Top, new Vector2(0f, 16f), new Vector2(800f, 90f));
        var resume = UiKit.Button(pause, "ResumeButton", "Resume", UiRect.Top, new Vector2(0f, 110f), new Vector2(480f, 100f));
        var pauseRestart = UiKit.Button(pause, "RestartButton", "Fly again", UiRect.Top, new Vector2(-245f, 228f), new Vector2(440f, 88f), primary: false);
        var pauseHome = UiKit.Button(pause, "HomeButton", "Menu", UiRect.Top, new Vector2(245f, 228f), new Vector2(440f, 88f), primary: false);
        var music = UiKit.Slider(pause, "musicSlider", "Music", UiRect.Top, new Vector2(-240f, 320f), width: 420f);
        var sound = UiKit.Slider(pause, "soundSlider", "Sound", UiRect.Top, new Vector2(240f, 320f), width: 420f);
        var extrasCaption = UiKit.Text(pause, "ExtrasCaption", "Extras (each after a short ad)", 34f, UiRect.Top, new Vector2(0f, 452f), new Vector2(900f, 46f));
        extrasCaption.Color = UiKit.SoftTextColour;
        // A grid, so the arrow keys move along a row and between rows as the eye expects.
        var extras = new Button[ExtraCaptions.Length];
        for (var i = 0; i < extras.Length; i++)
        {
            // Integer division gives the row and the remainder the column: index 5 lands in row 1,
            // column 2.
            var row = i / ExtrasPerRow;
            var col = i % ExtrasPerRow;
            // Centres the columns on the panel: 0, 1 and 2 give -300, 0 and 300. Buttons 284 wide
            // then leave gaps of 16.
            var x = (col - (ExtrasPerRow - 1) * 0.5f) * 300f;
            // Spaces are dropped from the object name, so "Stick left" becomes "ExtraStickleft".
            // The third row ends at 502 + 180 + 80 = 762 in a panel 780 high, so a tenth caption
            // would start a row that does not fit.
            extras[i] = UiKit.Button(pause, "Extra" + ExtraCaptions[i].Replace(" ", "", StringComparison.Ordinal), ExtraCaptions[i], UiRect.Top,
                new Vector2(x, 502f + row * 90f), new Vector2(284f, 80f), primary: false);
            extras[i].Owner.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 32f;
        }
        pause.AddComponent(new pauseads());
        // Narrow: one button a row up top, the sliders side by side, the extras two to a row.
        var narrowPause = pause.AddComponent(new NarrowArrangement { Below = WideNeeds })
            .Move(pause.GetComponent<UiRect>()!, UiRect.TopRight, NarrowAt, new Vector2(NarrowWidth, 866f))
            .Move(pauseTitle.Rect, UiRect.Top, new Vector2(0f, 10f), new Vector2(460f, 80f)).Font(pauseTitle, 60f)
            .Move(resume.Rect, UiRect.Top, new Vector2(0f, 96f), new Vector2(420f, 90f))
            .Move(pauseRestart.Rect, UiRect.Top, new Vector2(-112f, 204f), new Vector2(212f, 80f)).Font(Caption(pauseRestart), 38f)
            .Move(pauseHome.Rect, UiRect.Top, new Vector2(112f, 204f), new Vector2(212f, 80f)).Font(Caption(pauseHome), 38f)
            .Move(extrasCaption.Rect, UiRect.Top, new Vector2(0f, 444f), new Vector2(470f, 46f)).Font(extrasCaption, 30f);
        foreach (var (slider, x) in new[] { (music, -112f), (sound, 112f) })
        {
            // The slider sits inside a parent row, and it is the row that has to move. The code
            // below relies on the row's first child being the part that goes above the slider: it
            // gets the top 56 units, while the slider takes 76 to 120 of the row's 130.
            var row = slider.Owner.Parent!;
            narrowPause.Move(row.GetComponent<UiRect>()!, UiRect.Top, new Vector2(x, 300f), new Vector2(212f, 130f))
                .Move(row.Children[0].GetComponent<UiRect>()!, UiRect.TopLeft, Vector2.Zero, new Vector2(212f, 56f))
                .Move(slider.Rect, UiRect.BottomLeft, new Vector2(0f, -10f), new Vector2(212f, 44f));
        }
        // Even indices go left and odd ones right. With nine extras, index 8 is both last and
        // even, so it gets x = 0; with an even count the last is odd and keeps its place on the
        // right.
        for (var i = 0; i < extras.Length; i++)
        {
            // A last one alone on its row sits in the middle.
            var x = i == extras.Length - 1 && i % 2 == 0 ? 0f : i % 2 == 0 ? -112f : 112f;
            // i / 2 is integer division, done before the multiplication, so both buttons of a pair
            // share a height: 2 and 3 give 572. Index 8 starts at 788 and ends at 852, inside the
            // panel's 866; a sixth row would not fit.
            narrowPause.Move(extras[i].Rect, UiRect.Top, new Vector2(x, 500f + i / 2 * 72f), new Vector2(212f, 64f)).Font(Caption(extras[i]), 28f);
        }

        var fail = UiKit.Panel(canvas, "Fail_panel", UiRect.Middle, BesideBanners, new Vector2(WideWidth, 640f));
        var failTitle = UiKit.Title(fail, "Title", "Level failed", 72f, UiRect.Top, new Vector2(0f, 40f), new Vector2(900f, 100f));
        var failHint = UiKit.Text(fail, "FailHint", "The aircraft is lost. Try the level again?", 42f, UiRect.Top, new Vector2(0f, 170f), new Vector2(900f, 60f));
        failHint.Color = UiKit.SoftTextColour;
        var failRestart = UiKit.Button(fail, "RestartButton", "Fly again", UiRect.Top, new Vector2(0f, 280f), new Vector2(560f, 110f));
        var failHome = UiKit.Button(fail, "HomeButton", "Menu", UiRect.Top, new Vector2(0f, 420f), new Vector2(560f, 100f), primary: false);
        fail.AddComponent(new gpADS());
        fail.AddComponent(new NarrowArrangement { Below = WideNeeds })
            .Move(fail.GetComponent<UiRect>()!, UiRect.TopRight, NarrowAt, new Vector2(NarrowWidth, 520f))
            .Move(failTitle.Rect, UiRect.Top, new Vector2(0f, 24f), new Vector2(460f, 90f)).Font(failTitle, 60f)
            .Move(failHint.Rect, UiRect.Top, new Vector2(0f, 120f), new Vector2(460f, 110f)).Font(failHint, 36f)
            .Move(failRestart.Rect, UiRect.Top, new Vector2(0f, 252f), new Vector2(440f, 100f))
            .Move(failHome.Rect, UiRect.Top, new Vector2(0f, 380f), new Vector2(440f, 90f));

        var victory = UiKit.Panel(canvas, "Victory_panel", UiRect.Middle, Vector2.Zero, PanelSize);
        UiKit.Title(victory, "Title", "Victory!", 96f, UiRect.Top, new Vector2(0f, 50f), new Vector2(900f, 130f)).Color = UiKit.Accent;
        UiKit.Text(victory, "LevelCaption", "LEVEL", 44f, UiRect.Top, new Vector2(-80f, 210f), new Vector2(200f, 70f)).Color = UiKit.SoftTextColour;
        var victoryNumber = UiKit.Title(victory, "victoryLevelNumber", "", 64f, UiRect.Top, new Vector2(80f, 205f), new Vector2(160f, 80f));
        var flightTime = UiKit.Text(victory, "FlightTimeText", "", 48f, UiRect.Top, new Vector2(0f, 320f), new Vector2(800f, 64f));
        var bestTime = UiKit.Text(victory, "BestTimeText", "", 40f, UiRect.Top, new Vector2(0f, 400f), new Vector2(800f, 60f));
        bestTime.Color = UiKit.SoftTextColour;
        var newBest = UiKit.Title(victory, "NewBestText", "New best", 56f, UiRect.Top, new Vector2(0f, 480f), new Vector2(600f, 80f));
        newBest.Color = new Vector4(0.45f, 1f, 0.55f, 1f);
        // Hidden until ShowFlightResult decides, since the caption is already filled in.
        newBest.Owner.SetActive(false);

        // Each takes the keys from the flight while it is up, its main button focused; the scene sets what Back does.
        complete.AddComponent(new FocusScope { Main = next });
        // GameplayScene fetches the scopes of the complete, pause, fail and error panels without a
        // null check to set Back, so each of those panels must have one before the buttons are
        // wired.
        pause.AddComponent(new FocusScope { Main = resume });
        fail.AddComponent(new FocusScope { Main = failRestart });
        // No main control is named because this panel holds only text.
        victory.AddComponent(new FocusScope());
        SceneObject[] panels = [complete, pause, fail, victory];
        foreach (var p in panels) p.SetActive(false);

        var error = UiKit.Panel(canvas, "LevelErrorPanel", UiRect.Middle, Vector2.Zero, new Vector2(1400f, 640f));
        UiKit.Title(error, "Title", "This level cannot be flown", 64f, UiRect.Top, new Vector2(0f, 40f), new Vector2(1300f, 100f));
        // Filled with the exception's message, whose length varies, hence the tall box: it ends at
        // 460, above the button that starts at 490.
        var errorText = UiKit.Text(error, "LevelErrorText", "", 34f, UiRect.Top, new Vector2(0f, 160f), new Vector2(1300f, 300f));
        errorText.Color = UiKit.SoftTextColour;
        var errorHome = UiKit.Button(error, "HomeButton", "Back to the menu", UiRect.Bottom, new Vector2(0f, -40f), new Vector2(600f, 110f));
        error.AddComponent(new FocusScope { Main = errorHome });
        error.SetActive(false);

        // The properties are required, so leaving one out here is a compile error rather than a
        // null found in flight.
        return new GameplayPanels
        {
            Panels = panels,
            Music = music,
            Sound = sound,
            VictoryNumber = victoryNumber,
            CoinsCounting = coinsCounting,
            FlightTime = flightTime,
            BestTime = bestTime,
            NewBest = newBest,
            Next = next,
            CompleteRestart = completeRestart,
            CompleteHome = completeHome,
            WatchForCoins = watch,
            Resume = resume,
            PauseRestart = pauseRestart,
            PauseHome = pauseHome,
            FailRestart = failRestart,
            FailHome = failHome,
            Extras = extras,
            LevelError = error,
            LevelErrorText = errorText,
            LevelErrorHome = errorHome,
        };
    }

    /// <summary>
    /// Finds the label by type below the button, even on an inactive object. A button without a
    /// label would yield null here despite the non-null return type.
    /// </summary>
    private static Label Caption(Button button) => button.Owner.GetComponentInChildren<Label>(includeInactive: true)!;

    /// <summary>The victory panel's time lines: this flight, the best before it, and whether it beat it.</summary>
    public void ShowFlightResult(float elapsed, float? best, bool isNewBest)
    {
        FlightTime.Text = "Time " + Clock(elapsed);
        // best is the record from before this flight, null if there is none. A new best of 65.3 s
        // over 70 s reads "Best 1:05.3 (was 1:10.0)"; a slower flight shows the old record alone.
        // Without a record, isNewBest separates a first flight from a level whose times are not
        // kept.
        BestTime.Text = best is float b ? "Best " + Clock(isNewBest ? elapsed : b) + (isNewBest ? " (was " + Clock(b) + ")" : "")
            : isNewBest ? "First flight of this level" : "A level of your own: no best time is kept";
        // Set both ways, so a mark left from an earlier result is cleared. It also shows on a
        // first flight, where there was no record to beat.
        NewBest.Owner.SetActive(isNewBest);
    }

    /// <summary>Minutes and seconds with tenths, padded: 1:05.3.</summary>
    internal static string Clock(float seconds)
    {
        // Rounds to whole tenths before splitting, so a carry reaches the minutes: 59.96 s becomes
        // 600 tenths and reads 1:00.0, not 0:60.0. Negative times count as zero.
        var tenths = (int)MathF.Round(MathF.Max(0f, seconds) * 10f);
        // 653 tenths give 1 minute, then 53 left over make 5 seconds and 3 tenths. There is no
        // hours part: 3600 s reads 60:00.0.
        var m = tenths / 600;
        var s = tenths % 600 / 10;
        var t = tenths % 10;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{m}:{s:00}.{t}");
    }
}
