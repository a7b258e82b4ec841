/*
 * Exercises the gameplay controller in a whole scene: start-up from stored preferences, control
 * schemes, engine button and flight timer, control layout, chase camera, aircraft choice and
 * panels. Scene writes the preferences and applies a test's extra wiring while the controller's
 * object is inactive, then activates it and runs a zero-length frame, because the controller reads
 * both as it starts. Tests call its button handlers directly and read the result from the objects
 * it switches. The static instances are cleared around each scene, since the controller publishes
 * itself as one.
 */
using System.Numerics;
using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Ui;
using Skylark.Game.Audio;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;
using Skylark.Game.Tests.Flight;

namespace Skylark.Game.Tests.Gameplay;

[Collection(GameSingletons.Name)]
public class GameManagerHudTests
{
    /// <summary>A gameplay controller with an aircraft, the HUD objects it switches and the chase camera.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly Runtime Rt;
        public readonly GameManager Gm;
        public readonly SceneObject[] Planes;
        public readonly OrbitCam Cam;

        /// <summary>
        /// The first callback runs on the bare runtime, in time for stored values to be read at
        /// start-up. The second runs when the fields are filled but the controller is not yet
        /// active, so it can replace or extend that wiring.
        /// </summary>
        public Scene(Action<Runtime>? prefs = null, Action<GameManager>? configure = null)
        {
            FlightFixture.ResetSingletons();
            Rt = new Runtime();
            prefs?.Invoke(Rt);
            Planes = new SceneObject[5];
            for (var i = 0; i < Planes.Length; i++)
            {
                var p = new SceneObject("Plane" + i) { Tag = "Player" };
                // All aircraft start hidden, so the one found active was chosen by the controller.
                p.SetActive(false);
                // Frozen at first, so that a test can see the engine button free the body.
                p.AddComponent<RigidBody>().Constraints = BodyConstraints.FreezeAll;
                p.AddComponent<AeroplaneUserControl2Axis>();
                var values = p.AddComponent<CameraValues>();
                // The offsets differ by index, so the camera distances show which aircraft they
                // came from.
                values.camZOffset = 10f + i;
                values.camYOffset = 3f + i;
                Planes[i] = p;
            }
            var camObject = new SceneObject("OrbitCam");
            Cam = camObject.AddComponent<OrbitCam>();
            var host = new SceneObject("GameManager");
            host.SetActive(false);
            var levels = new SceneObject("Levels");
            // Each level sits at the child index equal to its stored number, and all start hidden.
            for (var i = 0; i < 5; i++) new SceneObject("Level" + i, levels).SetActive(false);
            Gm = host.AddComponent<GameManager>();
            Gm.Planes = Planes;
            Gm.Levels = levels.Transform;
            Gm.freeMode = Hidden("Free mode");
            Gm.PanelCanvas = Hidden("Start panel");
            Gm.EngineBtn = Hidden("Engine button");
            Gm.canvasPlane = Hidden("HUD");
            // The two canvases start shown because a test expects them to be hidden; most other
            // switched objects start hidden so that showing them can be seen.
            Gm.canvasUI = new SceneObject("Canvas UI");
            Gm.canvasPlayer = new SceneObject("Canvas player");
            Gm.speedSlider = Hidden("Speed slider");
            Gm.joyStick = new SceneObject("Joystick");
            Gm.SlectedImages = new[] { Hidden("Joystick mark"), Hidden("Arrow mark") };
            Gm.oribitCam = camObject;
            Gm.TimeText = new SceneObject("Time").AddComponent<Label>();
            Gm.Level_NoText = new SceneObject("Level").AddComponent<Label>();
            Gm.Coins = new SceneObject("Coins").AddComponent<Label>();
            // A marker text: career mode replaces it with the points, and free flight must leave
            // it alone.
            Gm.Coins.Text = "scene text";
            Gm.PlayerNamee = new SceneObject("Name").AddComponent<Label>();
            Gm.Panels = new[] { Hidden("Complete"), Hidden("Pause"), Hidden("Fail"), Hidden("Victory") };
            configure?.Invoke(Gm);
            host.SetActive(true);
            Rt.Frame(0f);
        }

        public SceneObject Hidden(string name)
        {
            var o = new SceneObject(name);
            o.SetActive(false);
            return o;
        }

        public void Dispose()
        {
            // The scene is torn down before the static fields are cleared, so no instance outlives
            // its runtime.
            Rt.Dispose();
            FlightFixture.ResetSingletons();
        }
    }

    /// <summary>
    /// Fractions of a second are dropped, not rounded, so 59.99 still reads 00:59. Minutes grow
    /// past two digits, as in 100:00, and a negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(5f, "00:05")]
    [InlineData(59.5f, "00:59")]
    [InlineData(59.99f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(61f, "01:01")]
    [InlineData(61.2f, "01:01")]
    [InlineData(75.4f, "01:15")]
    [InlineData(125.7f, "02:05")]
    [InlineData(13 * 60f, "13:00")]
    [InlineData(99 * 60f + 59.9f, "99:59")]
    [InlineData(100 * 60f, "100:00")]
    [InlineData(-1f, "00:00")]
    public void FlightTimeText_IsMinutesColonTwoDigitSeconds(float elapsed, string expected)
    {
        Assert.Equal(expected, GameManager.FlightTimeText(elapsed));
    }

    [Fact]
    public void Creation_CareerLevel_ActivatesItsLevelAndAircraftAndCaptions()
    {
        using var s = new Scene(rt =>
        {
            // The stored level counts from 0: 4 gives the caption "LEVEL 05", and also picks
            // aircraft 4 and level child 4.
            rt.Preferences.SetInt("CurrentLevel", 4);
            rt.Preferences.SetInt("TotalEarnedCoins", 500);
            rt.Preferences.SetString("PlayerName", "Ada");
        });
        Assert.Same(s.Gm, GameManager.instance);
        Assert.Equal("LEVEL 05", s.Gm.Level_NoText!.Text);
        Assert.Equal("500 POINTS", s.Gm.Coins!.Text);
        Assert.Equal("Ada", s.Gm.PlayerNamee!.Text);
        Assert.Equal(4, s.Gm.levelNo);
        Assert.Same(s.Planes[4], s.Gm.Player);
        Assert.True(s.Planes[4].ActiveSelf);
        Assert.False(s.Planes[0].ActiveSelf);
        Assert.True(s.Gm.Levels!.Owner.Children[4].ActiveSelf);
        Assert.False(s.Gm.freeMode!.ActiveSelf);
        Assert.False(s.Gm.PanelCanvas!.ActiveSelf);
    }

    [Fact]
    public void Creation_FreeFlight_UsesTheChosenAircraftAndShowsTheStartPanel()
    {
        using var s = new Scene(rt =>
        {
            // The value 1 selects free flight, where the aircraft comes from its own preference
            // and not from the level number.
            rt.Preferences.SetInt("modenum", 1);
            rt.Preferences.SetInt("AirPlane", 3);
        });
        Assert.Equal("FREE MODE", s.Gm.Level_NoText!.Text);
        Assert.Equal("scene text", s.Gm.Coins!.Text);
        Assert.Same(s.Planes[3], s.Gm.Player);
        Assert.Equal(3, s.Gm.Current_AirPlanes);
        Assert.Equal(0, s.Gm.levelNo);
        Assert.True(s.Gm.freeMode!.ActiveSelf);
        Assert.True(s.Gm.PanelCanvas!.ActiveSelf);
        Assert.True(s.Gm.EngineBtn!.ActiveSelf);
    }

    [Fact]
    public void FirstActivation_JoystickScheme_DisablesTheArrowsAndShowsTheSlider()
    {
        // Nothing is stored, so this also shows that the joystick is the scheme used by default.
        using var s = new Scene();
        Assert.Equal(1f, s.Rt.Clock.Scale);
        Assert.True(s.Rt.Log.Contains("itsPlaying-------------------------"));
        Assert.False(s.Planes[0].GetComponent<AeroplaneUserControl2Axis>()!.Enabled);
        Assert.True(s.Gm.SlectedImages[0].ActiveSelf);
        Assert.False(s.Gm.SlectedImages[1].ActiveSelf);
        Assert.True(s.Gm.speedSlider!.ActiveSelf);
    }

    [Fact]
    public void FirstActivation_ArrowScheme_HidesTheSlider_KeepsTheEngineButton_AndDrivesAlone()
    {
        using var s = new Scene(rt =>
        {
            rt.Preferences.SetInt("JoyStickArrow", 1);
            rt.Preferences.SetInt("modenum", 1);
        }, gm =>
        {
            // The slider is shown beforehand, so that hiding it is a visible change. The added
            // four-axis control gives the aircraft two schemes, of which one has to be switched
            // off.
            gm.speedSlider!.SetActive(true);
            gm.Planes[0].AddComponent<AeroplaneUserControl4Axis>();
        });
        Assert.True(s.Planes[0].GetComponent<AeroplaneUserControl2Axis>()!.Enabled);
        // Two schemes at once would apply the flight forces twice a step.
        Assert.False(s.Planes[0].GetComponent<AeroplaneUserControl4Axis>()!.Enabled);
        Assert.True(s.Gm.SlectedImages[1].ActiveSelf);
        Assert.False(s.Gm.SlectedImages[0].ActiveSelf);
        Assert.False(s.Gm.speedSlider!.ActiveSelf);
        // The engine is still started by hand.
        Assert.True(s.Gm.EngineBtn!.ActiveSelf);
        Assert.Equal("", TestKit.Errors(s.Rt));
    }

    /// <summary>
    /// One value above and one below the known schemes 0 and 1. Both must end in a working joystick
    /// setup and name the stored value in the log.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void FirstActivation_UnknownScheme_SetsUpTheJoystickWithAnErrorLine(int stored)
    {
        using var s = new Scene(rt => rt.Preferences.SetInt("JoyStickArrow", stored), gm => gm.Planes[0].AddComponent<AeroplaneUserControl4Axis>());
        Assert.False(s.Planes[0].GetComponent<AeroplaneUserControl2Axis>()!.Enabled);
        Assert.True(s.Planes[0].GetComponent<AeroplaneUserControl4Axis>()!.Enabled);
        Assert.True(s.Gm.SlectedImages[0].ActiveSelf);
        Assert.True(s.Gm.speedSlider!.ActiveSelf);
        Assert.Contains("JoyStickArrow = " + stored.ToString(System.Globalization.CultureInfo.InvariantCulture), TestKit.Errors(s.Rt));
    }

    [Fact]
    public void EngineButtonRelease_BeforeStart_ShowsTheHudFreesTheBodyAndRunsTheTimer()
    {
        using var s = new Scene();
        s.Gm.OnEngineStartPointerUp(); // no propeller registered: the engine stays off
        Assert.False(s.Gm.engineStrted);
        Assert.True(s.Gm.canvasPlane!.ActiveSelf);
        Assert.Equal(BodyConstraints.None, s.Planes[0].GetComponent<RigidBody>()!.Constraints);

        // 302 frames of 0.25 s. The extra half second keeps the total away from the point where
        // the text changes.
        for (var i = 0; i < 4 * 75 + 2; i++) s.Rt.Frame(0.25f); // 75.5 s
        Assert.Equal("01:15", s.Gm.TimeText!.Text);

        s.Gm.isTimerRunning = false;
        s.Rt.Frame(0.25f); // the last step still writes, then the routine ends
        // Two more seconds would bring the text to 01:17 if the timer were still running.
        for (var i = 0; i < 8; i++) s.Rt.Frame(0.25f);
        Assert.Equal("01:15", s.Gm.TimeText.Text);
    }

    [Fact]
    public void EngineButtonRetry_KeepsTheOneFlightTimer()
    {
        using var s = new Scene();
        s.Gm.OnEngineStartPointerUp(); // a failed start
        for (var i = 0; i < 4 * 20; i++) s.Rt.Frame(0.25f);

        s.Gm.OnEngineStartPointerDown();
        s.Gm.OnEngineStartPointerUp(); // the retry
        // A direct call on top of the retry: the timer that is already running must ignore both.
        s.Gm.Timer();
        // 20 s + 10.25 s = 30.25 s, read as 00:30. A timer restarted by the retry would show about
        // ten seconds.
        for (var i = 0; i < 4 * 10 + 1; i++) s.Rt.Frame(0.25f);

        // A second timer would write its own, later count after the first one.
        Assert.Equal("00:30", s.Gm.TimeText!.Text);
    }

    [Fact]
    public void TimerPilotVoiceCue_HalfAMinuteIn_UnlessShutDown()
    {
        using var s = new Scene();
        var sounds = MakeSoundManager();
        s.Gm.Timer();
        // One second past the half minute at which the voice is due.
        for (var i = 0; i < 4 * 31; i++) s.Rt.Frame(0.25f); // 31 s
        Assert.True(sounds.pilotVoiceSource.IsPlaying);

        sounds.pilotVoiceSource.Stop();
        // Once the sound is stopped and this flag set, the running timer must not start the voice
        // again.
        s.Gm.isShutDownThePilotVoice = true;
        s.Rt.Frame(0.25f);
        Assert.False(sounds.pilotVoiceSource.IsPlaying);
    }

    private static SoundsManager MakeSoundManager()
    {
        var o = new SceneObject("Sounds");
        // Inactive until the manager is added with its channels and clip assigned, so it never
        // starts half wired.
        o.SetActive(false);
        // Twenty seconds of sound, so the voice is still playing when the test looks about a
        // second after the cue.
        var clip = new AudioClip("voice", Enumerable.Repeat(0.1f, AudioClip.SampleRate * 20).ToArray());
        var m = new SoundsManager
        {
            musicSource = o.AddComponent<SoundChannel>(),
            BtnClicksAS = o.AddComponent<SoundChannel>(),
            levelsAS = o.AddComponent<SoundChannel>(),
            pilotVoiceSource = o.AddComponent<SoundChannel>(),
            othersAS = o.AddComponent<SoundChannel>(),
            pilotVoiceClip = clip,
        };
        o.AddComponent(m);
        o.SetActive(true);
        return m;
    }

    [Fact]
    public void ChangeControlBtn_SwapsTheLayoutAndStoresTheSide()
    {
        using var s = new Scene(configure: gm =>
        {
            // The stick starts on the right and the slider on the left, so the first swap has to
            // move both across.
            gm.joyStick!.AddComponent<UiRect>().Position = new Vector2(1700f, 900f);
            gm.speedSlider!.AddComponent<UiRect>().Position = new Vector2(200f, 900f);
            gm.leftJoyStickPos = Anchor("Left stick", new Vector2(200f, 900f), UiRect.BottomLeft);
            gm.rightJoyStickPos = Anchor("Right stick", new Vector2(1700f, 900f), UiRect.BottomRight);
            gm.leftSpeedSliderPos = Anchor("Left slider", new Vector2(150f, 850f), UiRect.BottomLeft);
            gm.rightSpeedSliderPos = Anchor("Right slider", new Vector2(1750f, 850f), UiRect.BottomRight);
        });
        var stick = s.Gm.joyStick!.GetComponent<UiRect>()!;
        var slider = s.Gm.speedSlider!.GetComponent<UiRect>()!;

        s.Gm.ChangeControlBtn();
        Assert.Equal(new Vector2(200f, 900f), stick.Position);
        Assert.Equal(UiRect.BottomLeft, stick.AnchorMin);
        Assert.Equal(new Vector2(1750f, 850f), slider.Position);
        // The default of -1 matches neither side, so the check fails if nothing was stored.
        Assert.Equal(1, s.Rt.Preferences.GetInt("LeftRightControl", -1));
        Assert.True(s.Gm.isSpeedSliderOnRight);
        // The stored value and the logged word follow the stick's side: 1 and "Left" go with the
        // slider on the right.
        Assert.True(s.Rt.Log.Contains("Left"));

        s.Gm.ChangeControlBtn();
        Assert.Equal(new Vector2(1700f, 900f), stick.Position);
        // The slider returns to its left anchor at (150, 850), not to the (200, 900) it started
        // from, so positions come from the anchors.
        Assert.Equal(new Vector2(150f, 850f), slider.Position);
        Assert.Equal(0, s.Rt.Preferences.GetInt("LeftRightControl", -1));
        Assert.False(s.Gm.isSpeedSliderOnRight);
        Assert.True(s.Rt.Log.Contains("Right"));
    }

    private static Transform Anchor(string name, Vector2 position, Vector2 anchor)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<UiRect>();
        // Both anchor corners get the same point, pinning the element to one corner of the screen.
        // The swap copies this along with the position.
        r.AnchorMin = r.AnchorMax = anchor;
        r.Position = position;
        return o.Transform;
    }

    [Fact]
    public void CameraViewChange_CyclesThreeDistancePairs()
    {
        using var s = new Scene();
        var seen = new List<(float, float)>();
        // Five presses for three pairs, so the last two repeat the first two. The first press
        // gives the middle pair, as the cycle starts from the nearest one.
        for (var i = 0; i < 5; i++)
        {
            s.Gm.CameraViewChangeOfPlane();
            seen.Add((s.Cam.CameraZOffset, s.Cam.CameraYOffset));
        }
        Assert.Equal(new[] { (66f, 20f), (99f, 30f), (33f, 10f), (66f, 20f), (99f, 30f) }, seen);
    }

    [Fact]
    public void SelectPlane_SwitchesTheShownAircraftAndTheChaseDistances()
    {
        using var s = new Scene();
        s.Gm.SelectPlane(2);
        Assert.True(s.Planes[2].ActiveSelf);
        Assert.False(s.Planes[0].ActiveSelf);
        Assert.Same(s.Planes[2], s.Cam.TargetAeroplane);
        // Aircraft 2 carries 10 + 2 and 3 + 2 as its offsets.
        Assert.Equal(12f, s.Cam.CameraZOffset);
        Assert.Equal(5f, s.Cam.CameraYOffset);
        Assert.False(s.Gm.canvasUI!.ActiveSelf);
        Assert.False(s.Gm.canvasPlayer!.ActiveSelf);
        // Only the view changes: the player's aircraft and its stored index stay at 0.
        Assert.Same(s.Planes[0], s.Gm.Player);
        Assert.Equal(0, s.Gm.Current_AirPlanes);
    }

    [Fact]
    public void PlaneRePosition_OnlyOnceAWaypointWasPassed()
    {
        using var s = new Scene();
        var marker = new SceneObject("Last waypoint");
        marker.Transform.Position = new Vector3(10f, 200f, 30f);
        marker.Transform.Rotation = Transform.FromEuler(new Vector3(0f, 90f, 0f));
        s.Gm.tempPos = marker.Transform;
        var player = s.Gm.Player!;
        player.Transform.Position = new Vector3(1f, 2f, 3f);

        // Without the waypoint flag the call does nothing, even though a marker is already set.
        s.Gm.PlaneRePosition();
        Assert.Equal(new Vector3(1f, 2f, 3f), player.Transform.Position);

        s.Gm.isPlaneRePositionAvailable = true;
        s.Gm.PlaneRePosition();
        Assert.Equal(new Vector3(10f, 200f, 30f), player.Transform.Position);
        // Compared to two decimals, because the angle is worked back from a rotation.
        Assert.Equal(90f, player.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void OpenPanel_ShowsOnlyThatPanel()
    {
        using var s = new Scene();
        s.Gm.OpenPanel(2);
        Assert.Equal(new[] { false, false, true, false }, s.Gm.Panels.Select(p => p.ActiveSelf));
        Assert.Equal(2, s.Gm.PanelNo);
        // An index beyond the four panels closes them all and does not throw.
        s.Gm.OpenPanel(9);
        Assert.All(s.Gm.Panels, p => Assert.False(p.ActiveSelf));
    }

    [Fact]
    public void SeatBeltButton_TakesTheSeatBeltColour()
    {
        var red = new Vector4(1f, 0.2f, 0.2f, 1f);
        using var s = new Scene(configure: gm =>
        {
            // The button shares its object with the image, which is where the colour is applied.
            var o = new SceneObject("Seat belt");
            o.AddComponent<Image>();
            gm.seatBeltBtn = o.AddComponent<Button>();
            gm.seatBeltColor = red;
        });
        // Raised through the button's own event, so the test passes only if the controller
        // attached its handler at start-up.
        s.Gm.seatBeltBtn!.OnClick.Invoke();
        Assert.Equal(red, s.Gm.seatBeltBtn.GetComponent<Image>()!.Color);
    }
}
