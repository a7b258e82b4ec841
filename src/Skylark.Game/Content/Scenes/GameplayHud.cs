using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;
using Skylark.Game.Content.Aircraft;
using Skylark.Game.Content.Ui;
using Skylark.Game.Core;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;
using static Skylark.Game.Content.Pictures.Pictures;

namespace Skylark.Game.Content.Scenes;

/// <summary>
/// The gameplay scene's interface: start panel, flight HUD, on-screen controls, placeholder outcome
/// panels and the loading screens. Widgets are named after the controller fields that hold them.
/// </summary>
internal sealed class GameplayHud
{
    public required FlightHud Flight { get; init; }
    public required SceneObject PanelCanvas { get; init; }
    public required Button EngineBtn { get; init; }
    public required Image EngineIndicator { get; init; }
    public required SceneObject CanvasPlane { get; init; }
    public required SceneObject ControlCanvas { get; init; }
    public required SceneObject Navigation { get; init; }
    public required SceneObject CanvasUI { get; init; }
    public required SceneObject CanvasPlayer { get; init; }
    public required SceneObject BoundaryWarning { get; init; }
    public required Joystick Stick { get; init; }
    public required Slider Throttle { get; init; }
    public required Transform LeftSpeedSliderPos { get; init; }
    public required Transform RightSpeedSliderPos { get; init; }
    public required Transform LeftJoyStickPos { get; init; }
    public required Transform RightJoyStickPos { get; init; }
    public required SceneObject[] SelectedImages { get; init; }
    public required Slider AltitudeGauge { get; init; }
    public required Label TimeText { get; init; }
    public required Label Caption { get; init; }
    public required Label Coins { get; init; }
    public required Label PlayerName { get; init; }
    public required Button SeatBelt { get; init; }
    public required Button LayoutBtn { get; init; }
    public required Button CameraBtn { get; init; }
    public required Button BackToMenu { get; init; }
    public required Button FlyAgain { get; init; }
    public required SceneObject LoadingPanel { get; init; }
    public required SceneObject LoadingPanel2 { get; init; }
    public required SceneObject MenuLoader { get; init; }
    public required GameplayPanels Outcome { get; init; }
    public required Button PauseBtn { get; init; }
    public required Button BoostBtn { get; init; }
    public required Button RepositionBtn { get; init; }
    public required WaypointArrow Arrow { get; init; }

    private static readonly Vector4 Red = new(1f, 0f, 0f, 1f);

    public static GameplayHud Build()
    {
        // Controls and the start panel sit above the HUD; panels and loading screens above both.
        var controls = UiKit.Canvas("ControlCanvas", 2);
        var (stick, throttle, anchors) = Controls(controls);

        var plane = UiKit.Canvas("canvasPlane", 1);
        var readouts = Readouts(plane);
        var gauge = BuildAltitudeGauge(plane);
        BuildTakeOffHint(plane);
        // Under the top-corner banners, which span the whole top edge up to 16:9; narrow enough to
        // keep clear of the readouts panel and the Fly again button on a 4:3 screen.
        var caption = UiKit.Title(plane, "Level_NoText", "", 56f, UiRect.Top, new Vector2(0f, BelowBanners), new Vector2(400f, 64f));
        var time = UiKit.Text(plane, "TimeText", "00:00", 48f, UiRect.Top, new Vector2(0f, BelowBanners + 76f), new Vector2(400f, 56f));
        time.Bold = true;
        // The right column, top to bottom: readouts, these buttons, then the stick (or the throttle in
        // the other layout) along the bottom edge; the altitude gauge runs down the edge beside them.
        var buttons = UiKit.Group(plane, "HudButtons", UiRect.TopRight, new Vector2(-116f, HudButtonsTop), new Vector2(200f, 228f));
        var layout = UiKit.Button(buttons, "ChangeControlBtn", "Layout", UiRect.Top, Vector2.Zero, new Vector2(200f, 68f), primary: false);
        var camera = UiKit.Button(buttons, "CameraViewBtn", "View", UiRect.Top, new Vector2(0f, 80f), new Vector2(200f, 68f), primary: false);
        var seatBelt = UiKit.Button(buttons, "seatBeltBtn", "Seat belt", UiRect.Top, new Vector2(0f, 160f), new Vector2(200f, 68f), primary: false);
        // Only one of the two scheme marks shows at a time, so they share the spot beside the layout button.
        var joystickMark = UiKit.Icon(buttons, "SlectedImage0", Logo, UiRect.TopLeft, new Vector2(-70f, 6f), new Vector2(56f, 56f)).Owner;
        var arrowMark = UiKit.Icon(buttons, "SlectedImage1", Propeller, UiRect.TopLeft, new Vector2(-70f, 6f), new Vector2(56f, 56f)).Owner;
        // The HUD's buttons share the keys with the flight: Tab reaches them, the arrows still steer.
        plane.AddComponent(new FocusScope { Shared = true });
        plane.SetActive(false);

        var navigation = UiKit.Canvas("HudNaviGationCanvas", 1);
        var canvasUI = UiKit.Canvas("canvasUI", 1);
        var coins = UiKit.Text(canvasUI, "Coins", "", 40f, UiRect.TopLeft, new Vector2(380f, 40f), new Vector2(360f, 60f), TextAnchor.MiddleLeft);
        var canvasPlayer = UiKit.Canvas("canvasPlayer", 1);
        var playerName = UiKit.Text(canvasPlayer, "PlayerNamee", "", 36f, UiRect.TopLeft, new Vector2(380f, 100f), new Vector2(360f, 50f), TextAnchor.MiddleLeft);
        // On a panel where the take-off hint shows (never at the same time: that one is for the runway),
        // clear of the readouts and the buttons even at 4:3.
        var warning = UiKit.Panel(navigation, "boundrywarning", UiRect.Middle, new Vector2(0f, 143f), new Vector2(560f, 130f));
        UiKit.Title(warning, "BoundaryWarningText", "Turn back: the edge of the valley", 46f, UiRect.Middle, Vector2.Zero, new Vector2(520f, 120f)).Color = UiKit.Accent;
        warning.SetActive(false);

        var (panelCanvas, engine, indicator) = StartPanel();

        var top = UiKit.Canvas("GameplayPanels", 5);
        top.AddComponent(new FocusScope { Shared = true });
        // Below the top-corner banners that the gameplay scene shows.
        var backToMenu = UiKit.Button(top, "BackToMenuButton", "Menu", UiRect.TopLeft, new Vector2(40f, 165f), new Vector2(220f, 90f), primary: false);
        var flyAgain = UiKit.Button(top, "FlyAgainButton", "Fly again", UiRect.TopLeft, new Vector2(275f, 165f), new Vector2(220f, 90f), primary: false);
        var outcome = GameplayPanels.Build(top);
        var (pauseBtn, boostBtn, repositionBtn) = FlightButtons(plane);
        var arrow = WaypointArrow.Build(navigation);
        arrow.TopClear = BelowBanners + 76f + 56f + 12f;

        var (homeLoading, homePath, homeFigure) = UiKit.LoadingScreen(top, "LoadingPanel", "Heading home");
        homeLoading.AddComponent(new LoadingPanel { path = homePath, loadingNumber = homeFigure });
        // The panel carries the loader that takes the player home.
        var loader = new SceneObject("MenuLoader", homeLoading);
        loader.AddComponent<SceneLoad>();
        homeLoading.SetActive(false);
        // The next level goes through the gameplay loading screen; it covers the buttons.
        var (nextLoading, path, figure) = UiKit.LoadingScreen(top, "LoadingPanel2", "Next flight");
        nextLoading.AddComponent(new GPloading { path = path, loadingNumber = figure });
        nextLoading.SetActive(false);

        return new GameplayHud
        {
            Flight = readouts,
            PanelCanvas = panelCanvas,
            EngineBtn = engine,
            EngineIndicator = indicator,
            CanvasPlane = plane,
            ControlCanvas = controls,
            Navigation = navigation,
            CanvasUI = canvasUI,
            CanvasPlayer = canvasPlayer,
            BoundaryWarning = warning,
            Stick = stick,
            Throttle = throttle,
            LeftSpeedSliderPos = anchors[0],
            RightSpeedSliderPos = anchors[1],
            LeftJoyStickPos = anchors[2],
            RightJoyStickPos = anchors[3],
            SelectedImages = [joystickMark, arrowMark],
            AltitudeGauge = gauge,
            TimeText = time,
            Caption = caption,
            Coins = coins,
            PlayerName = playerName,
            SeatBelt = seatBelt,
            LayoutBtn = layout,
            CameraBtn = camera,
            BackToMenu = backToMenu,
            FlyAgain = flyAgain,
            Outcome = outcome,
            PauseBtn = pauseBtn,
            BoostBtn = boostBtn,
            RepositionBtn = repositionBtn,
            Arrow = arrow,
            LoadingPanel = homeLoading,
            LoadingPanel2 = nextLoading,
            MenuLoader = loader,
        };
    }

    private static (Joystick Stick, Slider Throttle, Transform[] Anchors) Controls(SceneObject canvas)
    {
        // The two layouts: joystick right and throttle left, or the mirror of it.
        // Both sit low in the corners, under the thumbs and clear of the dashboard even at 4:3.
        var rightStick = Anchor(canvas, "rightJoyStickPos", UiRect.BottomRight, StickRight);
        var leftStick = Anchor(canvas, "leftJoyStickPos", UiRect.BottomLeft, StickLeft);
        var rightThrottle = Anchor(canvas, "rightSpeedSliderPos", UiRect.BottomRight, ThrottleRight);
        var leftThrottle = Anchor(canvas, "leftSpeedSliderPos", UiRect.BottomLeft, ThrottleLeft);

        var stickObject = new SceneObject("joyStick", canvas);
        // The knob's edge meets the ring at full deflection, so the knob never covers its neighbours.
        var stick = stickObject.AddComponent(new Joystick { DeadZone = 0.08f, HandleRange = 0.55f });
        stick.Rect.Place(UiRect.BottomRight, StickRight, new Vector2(300f, 300f));

        var throttleObject = new SceneObject("speedSlider", canvas);
        var throttle = throttleObject.AddComponent(new Slider
        {
            MinValue = 0f,
            MaxValue = 1f,
            Direction = SliderDirection.BottomToTop,
            FillColor = UiKit.Accent,
        });
        throttle.SetValueWithoutNotify(0f);
        // The round handle reaches half the slider's width past either end of its track. The track is
        // short enough that at full power the handle stays clear of the HUD buttons above it in the
        // other layout, and stands high enough that at idle it stays clear of its caption below.
        throttle.Rect.Place(UiRect.BottomLeft, ThrottleLeft, new Vector2(ThrottleWidth, 240f));
        UiKit.Text(throttleObject, "ThrottleCaption", "Throttle", 32f, UiRect.Bottom, new Vector2(0f, ThrottleWidth * 0.5f + 55f), new Vector2(240f, 40f)).Color = UiKit.SoftTextColour;
        return (stick, throttle, [leftThrottle, rightThrottle, leftStick, rightStick]);
    }

    private static readonly Vector2 StickRight = new(-120f, -50f);
    private static readonly Vector2 StickLeft = new(120f, -50f);
    private const float ThrottleWidth = 90f;
    private static readonly Vector2 ThrottleRight = new(-160f, -120f);
    private static readonly Vector2 ThrottleLeft = new(160f, -120f);

    /// <summary>
    /// The top of the room under the two top-corner banners the scene shows: they are 150 units
    /// high (50 dp) whatever the window, and meet across the top edge on a 16:9 screen or narrower.
    /// </summary>
    private const float BelowBanners = 166f;

    private const float ReadoutsHeight = 248f;
    private const float HudButtonsTop = BelowBanners + ReadoutsHeight + 14f;

    private static Transform Anchor(SceneObject canvas, string name, Vector2 anchor, Vector2 position)
    {
        var o = new SceneObject(name, canvas);
        o.AddComponent<UiRect>().Place(anchor, position, new Vector2(10f, 10f));
        return o.Transform;
    }

    private static FlightHud Readouts(SceneObject canvas)
    {
        var box = UiKit.Panel(canvas, "Readouts", UiRect.TopRight, new Vector2(-40f, BelowBanners), new Vector2(420f, ReadoutsHeight));
        Label Row(string caption, string name, int row)
        {
            var y = 16f + row * 54f;
            UiKit.Text(box, name + "Caption", caption, 36f, UiRect.TopLeft, new Vector2(24f, y), new Vector2(200f, 54f), TextAnchor.MiddleLeft).Color = UiKit.SoftTextColour;
            var value = UiKit.Text(box, name, "0", 40f, UiRect.TopRight, new Vector2(-24f, y), new Vector2(180f, 54f), TextAnchor.MiddleRight);
            value.Bold = true;
            // A figure never breaks across lines: a long one (seven figures of altitude) reaches
            // left into the room the caption leaves.
            value.Wrap = false;
            return value;
        }
        var speed = Row("Speed", "SpeedText", 0);
        var ground = Row("Distance", "GroundText", 1);
        var fuel = Row("Fuel", "FuelText", 2);
        fuel.Text = "100%";
        var altitude = Row("Altitude", "AltitudeText", 3);

        // The dashboard below the view repeats speed and height in big whole numbers.
        var dash = UiKit.Panel(canvas, "Dashboard", UiRect.Bottom, new Vector2(0f, -30f), new Vector2(560f, 130f));
        UiKit.Text(dash, "SpeedDashCaption", "SPD", 30f, UiRect.TopLeft, new Vector2(30f, 10f), new Vector2(120f, 40f), TextAnchor.MiddleLeft).Color = UiKit.SoftTextColour;
        UiKit.Text(dash, "AltitudeDashCaption", "ALT", 30f, UiRect.TopRight, new Vector2(-30f, 10f), new Vector2(120f, 40f), TextAnchor.MiddleRight).Color = UiKit.SoftTextColour;
        var speedDash = UiKit.Title(dash, "SpeedTextDash", "0", 64f, UiRect.BottomLeft, new Vector2(30f, -10f), new Vector2(240f, 80f));
        speedDash.Alignment = TextAnchor.MiddleLeft;
        var altitudeDash = UiKit.Title(dash, "AltitudeTextDash", "0", 64f, UiRect.BottomRight, new Vector2(-30f, -10f), new Vector2(240f, 80f));
        altitudeDash.Alignment = TextAnchor.MiddleRight;
        return new FlightHud(speed, speedDash, ground, fuel, altitude, altitudeDash);
    }

    private static Slider BuildAltitudeGauge(SceneObject canvas)
    {
        var o = new SceneObject("AltitideSlider", canvas);
        // The flight model sets the gauge to the height in thousands; its range reaches past every
        // aircraft's ceiling.
        var gauge = o.AddComponent(new Slider
        {
            MinValue = 0f,
            MaxValue = AltitudeGaugeTop / 1000f,
            Direction = SliderDirection.BottomToTop,
            Interactable = false,
            FillColor = new Vector4(0.45f, 0.8f, 1f, 1f),
        });
        // Low enough that its top figure keeps clear of the readouts panel above; it runs down the
        // edge beside the HUD buttons and the stick, clear of the stick's knob.
        gauge.Rect.Place(UiRect.TopRight, new Vector2(-40f, BelowBanners + ReadoutsHeight + 76f), new Vector2(36f, 400f));
        // The scale's ends clear the handle at either end of its travel (half the gauge's width past
        // its end); the caption sits under the bottom one.
        var top = AltitudeGaugeTop.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UiKit.Text(o, "AltitudeGaugeTop", top, 26f, UiRect.Top, new Vector2(0f, -60f), new Vector2(70f, 30f)).Color = UiKit.SoftTextColour;
        UiKit.Text(o, "AltitudeGaugeBottom", "0", 26f, UiRect.Bottom, new Vector2(0f, 60f), new Vector2(70f, 30f)).Color = UiKit.SoftTextColour;
        UiKit.Text(o, "AltitudeGaugeCaption", "ALT", 26f, UiRect.Bottom, new Vector2(0f, 104f), new Vector2(70f, 30f)).Color = UiKit.SoftTextColour;
        return gauge;
    }

    /// <summary>Top of the altitude gauge, in units of height.</summary>
    public const int AltitudeGaugeTop = 4000;

    /// <summary>Above the aircraft, shown only while it is fast enough to lift off and still on its wheels.</summary>
    private static void BuildTakeOffHint(SceneObject canvas)
    {
        // On a panel of its own: over the runway and the sky the text alone is hard to read. Under
        // the aircraft, where on a 4:3 screen it keeps clear of the readouts and the stick.
        var hint = UiKit.Panel(canvas, "TakeOffHint", UiRect.Middle, new Vector2(0f, 143f), new Vector2(560f, 110f));
        UiKit.Title(hint, "TakeOffHintTitle", "Pull up to take off", 44f, UiRect.Top, new Vector2(0f, 6f), new Vector2(560f, 56f)).Color = UiKit.Accent;
        UiKit.Text(hint, "TakeOffHintKeys", "Stick back, Down or S, or gamepad stick back", 28f, UiRect.Bottom, new Vector2(0f, -8f), new Vector2(560f, 40f));
        hint.SetActive(false);
        new SceneObject("TakeOffHintSwitch", canvas).AddComponent(new TakeOffHint { Hint = hint });
    }

    private static (SceneObject Canvas, Button Engine, Image Indicator) StartPanel()
    {
        var canvas = UiKit.Canvas("PanelCanvas", 3);
        canvas.AddComponent(new FocusScope { Shared = true });
        // Above the dashboard, which shows as soon as the button is first let go, also when the engine failed to start.
        var engine = UiKit.Button(canvas, "EngineBtn", "ENGINE", UiRect.Bottom, new Vector2(0f, -200f), new Vector2(360f, 160f));
        // The hint belongs to the button, so it goes when the button goes once the engine runs.
        var hint = UiKit.Text(engine.Owner, "EngineHint", "Hold to start the engine (Space or E)", 40f, UiRect.Top, new Vector2(0f, -96f), new Vector2(760f, 56f));
        hint.Color = UiKit.SoftTextColour;
        // The status light sits beside the button, clear of its edge and of the hint above.
        var indicator = new SceneObject("engImg", engine.Owner).AddComponent(new Image { Color = Red, Roundness = 1f, CatchesPointer = false });
        indicator.Rect.Place(UiRect.Right, new Vector2(28f, 0f), new Vector2(60f, 60f), pivot: UiRect.Left);
        engine.Owner.SetActive(false);
        canvas.SetActive(false);
        return (canvas, engine, indicator);
    }

    /// <summary>Pause, and the two paid conveniences a pilot wants at hand: a boost and a way back to the last waypoint.</summary>
    private static (Button Pause, Button Boost, Button Reposition) FlightButtons(SceneObject plane)
    {
        var group = UiKit.Group(plane, "FlightButtons", UiRect.TopLeft, new Vector2(40f, 275f), new Vector2(300f, 300f));
        var pause = UiKit.Button(group, "PauseButton", "Pause", UiRect.Top, Vector2.Zero, new Vector2(300f, 88f), primary: false);
        var boost = UiKit.Button(group, "BoostButton", "Boost (ad)", UiRect.Top, new Vector2(0f, 104f), new Vector2(300f, 88f), primary: false);
        var back = UiKit.Button(group, "RepositionButton", "Waypoint (ad)", UiRect.Top, new Vector2(0f, 208f), new Vector2(300f, 88f), primary: false);
        foreach (var b in new[] { boost, back }) b.Owner.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 38f;
        return (pause, boost, back);
    }
}
