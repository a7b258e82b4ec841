using System.Collections;
using System.Globalization;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Rendering;
using Skylark.Engine.Ui;
using Skylark.Game.Audio;
using Skylark.Game.Flight;

namespace Skylark.Game.Gameplay;

/// <summary>
/// The controller of the gameplay scene: the shared objects of a level run, the engine start,
/// the flight timer and the HUD's buttons. Outcome and cutscene operations live in further parts
/// of this class.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    public static GameManager? instance;

    // ---- Shared scene objects and labels, set per scene ------------------------------------
    public SceneObject[] Planes = Array.Empty<SceneObject>();
    public Transform? Levels;
    public SceneObject? freeMode;
    public SceneObject[] Panels = Array.Empty<SceneObject>();
    public SceneObject? LevelComplete_panel;
    public SceneObject? Pause_panel;
    public SceneObject? Fail_panel;
    public SceneObject? LoadingPanel;
    public SceneObject? LoadingPanel2;
    public SceneObject? PanelCanvas;
    public SceneObject? EngineBtn;
    public Image? engImg;
    public SceneObject? canvasPlane;
    public SceneObject? ControlCanvas;
    public SceneObject? HudNaviGationCanvas;
    public SceneObject? canvasUI;
    public SceneObject? canvasPlayer;
    public SceneObject? boundrywarning;
    public SceneObject? oribitCam;
    public SceneObject? speedSlider;
    public SceneObject? joyStick;
    public Transform? leftSpeedSliderPos;
    public Transform? rightSpeedSliderPos;
    public Transform? leftJoyStickPos;
    public Transform? rightJoyStickPos;
    public SceneObject[] SlectedImages = Array.Empty<SceneObject>();
    public Slider? AltitideSlider;
    public Label? TimeText;
    public Label? Level_NoText;
    public Label? Coins;
    public Label? PlayerNamee;
    public Label? victoryLevelNumber;
    public Label? coinsCountingOnLevelComplete;
    public Slider? musicSlider;
    public Slider? soundSlider;
    public Button? seatBeltBtn;
    public Vector4 seatBeltColor = Vector4.One;
    public SceneObject? DestroyParticle1;
    public SceneObject? DestroyParticle2;
    public SceneObject? DestroyParticle3;
    public SceneObject? DestroyParticle4;
    public SceneObject? DestroyedParticles;
    public Material? Craks;
    public SceneObject? Particle5;
    public Transform? tempPos;

    // ---- State of the level run --------------------------------------------------------------
    public SceneObject? Player;
    public int Current_AirPlanes;
    public int levelNo;
    public int PanelNo;
    public SceneObject? activeJet;
    public bool engineStrted;
    public bool isAcceleratorOn;
    public bool isTimerRunning = true;
    public bool isShutDownThePilotVoice;
    public bool isSpeedSliderOnRight;
    public int cameraChange;
    public bool isPlaneRePositionAvailable;

    protected override void OnCreate()
    {
        var sounds = SoundsManager._SoundManager;
        if (sounds != null)
        {
            sounds.isBeeping = true;
            var music = CustomChanges.MusicLevel(Runtime, 0.2f);
            sounds.SetMusicVolume(music);
            musicSlider?.SetValueWithoutNotify(music);
        }
        instance = this;
        SetUpLevelRun();
    }

    protected override void OnFirstActivate()
    {
        Clock.Scale = 1f;

        var audio = AeroplaneAudio._instance;
        audio?.m_EngineSoundSource?.Play();
        Log.Line("itsPlaying-------------------------");
        audio?.m_WindSoundSource?.Play();

        var scheme = Preferences.GetInt("JoyStickArrow", 0);
        switch (scheme)
        {
            case 0: JoyStickeController(); break;
            case 1: ArrowController(); break;
            default:
                // Without a scheme nothing would fly the aircraft.
                Log.Error($"Stored control scheme JoyStickArrow = {scheme} is neither 0 (joystick) nor 1 (arrows); using the joystick.");
                JoyStickeController();
                break;
        }

        seatBeltBtn?.OnClick.Add(SeatBelt);
        musicSlider?.OnValueChanged.Add(MusicValueChanged);
        soundSlider?.OnValueChanged.Add(SoundValueChanged);
    }

    // ---- Level set-up on creation -----------------------------------------------------------

    /// <summary>Nine career levels, 0 to 8.</summary>
    private const int LastCareerLevel = 8;

    /// <summary>The stored career level, kept within the nine levels; every reader of it goes through here.</summary>
    private int StoredCareerLevel() => StoredCareerLevel(Runtime);

    private static int StoredCareerLevel(Runtime rt) => rt.Preferences.GetInt("CurrentLevel", 0, 0, LastCareerLevel, rt.Log);

    /// <summary>The stored mode of the gameplay scene: 0 the career, 1 free flight.</summary>
    public static int StoredMode(Runtime rt) => rt.Preferences.GetChoice("modenum", 0, 2, rt.Log);

    /// <summary>The career level (0-based) a gameplay scene loaded now flies: the menu's watch-ad level, else the stored one.</summary>
    public static int CareerLevelToFly(Runtime rt)
    {
        var byAd = false;
        var adLevel = 0;
        ReadMenuHandOver(rt, ref byAd, ref adLevel);
        return byAd ? adLevel : StoredCareerLevel(rt);
    }

    private void SetUpLevelRun()
    {
        // Stored values pick objects here: each is checked, so a bad one cannot leave the scene without an aircraft.
        var mode = StoredMode(Runtime);
        if (mode == 0)
        {
            if (Coins != null) Coins.Text = Preferences.GetInt("TotalEarnedCoins", 0).ToString(CultureInfo.InvariantCulture) + " POINTS";
            levelNo = CareerLevelToFly(Runtime);
            if (Level_NoText != null) Level_NoText.Text = "LEVEL 0" + (levelNo + 1).ToString(CultureInfo.InvariantCulture);
            CurrentLevelContent()?.SetActive(true);
            freeMode?.SetActive(false);
            Current_AirPlanes = customLevel && customAircraft >= 0 ? customAircraft : levelNo;
            ActivatePlayer();
        }

        if (PlayerNamee != null) PlayerNamee.Text = Preferences.GetString("PlayerName", "");
        SoundsManager._SoundManager?.NextMusic();

        if (mode == 1)
        {
            Current_AirPlanes = Preferences.GetInt("AirPlane", 0, 0, Math.Max(0, Planes.Length - 1), Log);
            ActivatePlayer();
            freeMode?.SetActive(true);
            PanelCanvas?.SetActive(true);
            if (Level_NoText != null) Level_NoText.Text = "FREE MODE";
            EngineBtn?.SetActive(true);
        }
    }

    private void ActivatePlayer()
    {
        if (Current_AirPlanes < 0 || Current_AirPlanes >= Planes.Length)
        {
            Log.Error($"No aircraft {Current_AirPlanes} in this scene; it has {Planes.Length}.");
            return;
        }
        Player = Planes[Current_AirPlanes];
        Player.SetActive(true);
    }

    /// <summary>Fills in the menu's watch-ad level hand-over, where a menu controller exists.</summary>
    static partial void ReadMenuHandOver(Runtime rt, ref bool isLevelPlayedByWatchingAd, ref int levelNumberOfWatchAD);

    // ---- Panels and the aircraft's body -----------------------------------------------------

    /// <summary>The level is ready to start: show the engine-start panel.</summary>
    public void PlayAfterCS()
    {
        PanelCanvas?.SetActive(true);
        EngineBtn?.SetActive(true);
    }

    public void FreezPlayer(bool isFreez)
    {
        var body = Player?.GetComponent<RigidBody>();
        if (body != null) body.Constraints = isFreez ? BodyConstraints.FreezeAll : BodyConstraints.None;
    }

    public void OpenPanel(int N)
    {
        PanelNo = N;
        for (var i = 0; i < Panels.Length; i++) Panels[i]?.SetActive(i == N);
    }

    // ---- Control scheme -------------------------------------------------------------------

    public void JoyStickeController()
    {
        SetScheme(joystick: true);
        ShowSelected(0, true);
        ShowSelected(1, false);
        speedSlider?.SetActive(true);
    }

    public void ArrowController()
    {
        SetScheme(joystick: false);
        ShowSelected(1, true);
        ShowSelected(0, false);
        speedSlider?.SetActive(false);
        // The engine still has to be started by hand in this scheme, so its button stays.
    }

    /// <summary>Exactly one scheme drives the aircraft: two would apply the flight forces twice a step.</summary>
    private void SetScheme(bool joystick)
    {
        var arrows = Player?.GetComponent<AeroplaneUserControl2Axis>();
        if (arrows != null) arrows.Enabled = !joystick;
        var stick = Player?.GetComponent<AeroplaneUserControl4Axis>();
        if (stick != null) stick.Enabled = joystick;
    }

    private void ShowSelected(int index, bool shown)
    {
        if (index < SlectedImages.Length) SlectedImages[index]?.SetActive(shown);
    }

    // ---- Engine start and flight timer ------------------------------------------------------

    public void OnEngineStartPointerDown() => activeJet?.GetComponent<PropellerManager>()?.OnEngineStartPointerDown();

    public void OnEngineStartPointerUp()
    {
        activeJet?.GetComponent<PropellerManager>()?.OnEngineStartPointerUp();
        // Shown and released on every release, started or not.
        canvasPlane?.SetActive(true);
        FreezPlayer(false);
        MarkFlightStart();
        Timer();
    }

    private Routine? _flightTimer;

    /// <summary>Starts the flight timer unless it already runs: a failed start and a retry are one flight.</summary>
    public void Timer()
    {
        if (_flightTimer is { IsRunning: true }) return;
        _flightTimer = StartRoutine(TimerWait());
    }

    private IEnumerator TimerWait()
    {
        var start = 0f;
        var first = true;
        while (true)
        {
            if (first)
            {
                start = Clock.Time;
                first = false;
            }
            else
            {
                var elapsed = Clock.Time - start;
                var seconds = elapsed % 60f;
                ShowFlightTime(elapsed);
                var sounds = SoundsManager._SoundManager;
                if (seconds > 30f && seconds < 32f && sounds != null && !sounds.pilotVoiceSource.IsPlaying && !isShutDownThePilotVoice)
                    sounds.PilotVoice(true);
            }
            if (!isTimerRunning) yield break;
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Whole minutes (two digits or more), ":", whole seconds 00 to 59; 75.4 s reads 01:15.</summary>
    internal static string FlightTimeText(float elapsed)
    {
        Span<char> buffer = stackalloc char[FlightTimeBufferLength];
        return new string(FormatFlightTime(elapsed, buffer));
    }

    private const int FlightTimeBufferLength = 32;

    private void ShowFlightTime(float elapsed)
    {
        if (TimeText == null) return;
        Span<char> buffer = stackalloc char[FlightTimeBufferLength];
        TimeText.SetText(FormatFlightTime(elapsed, buffer));
    }

    /// <summary>Writes the timer text into <paramref name="buffer"/>, so the label only gets a new string when it changes.</summary>
    private static ReadOnlySpan<char> FormatFlightTime(float elapsed, Span<char> buffer)
    {
        // Truncated, not rounded: a clock never shows a second that has not yet passed, nor 60.
        var total = float.IsFinite(elapsed) && elapsed > 0f ? (long)MathF.Floor(elapsed) : 0L;
        (total / 60).TryFormat(buffer, out var n, "00", CultureInfo.InvariantCulture);
        buffer[n++] = ':';
        (total % 60).TryFormat(buffer[n..], out var written, "00", CultureInfo.InvariantCulture);
        return buffer[..(n + written)];
    }

    // ---- Control layout -------------------------------------------------------------------

    public void RightControl()
    {
        Preferences.SetInt("LeftRightControl", 0);
        Log.Line("Right");
        MoveTo(joyStick, rightJoyStickPos);
        MoveTo(speedSlider, leftSpeedSliderPos);
        // The layout button swaps from wherever the controls now are, not from where it last left them.
        isSpeedSliderOnRight = false;
    }

    public void LeftControl()
    {
        Log.Line("Left");
        Preferences.SetInt("LeftRightControl", 1);
        MoveTo(joyStick, leftJoyStickPos);
        MoveTo(speedSlider, rightSpeedSliderPos);
        isSpeedSliderOnRight = true;
    }

    public void ChangeControlBtn()
    {
        if (isSpeedSliderOnRight) RightControl();
        else LeftControl();
    }

    /// <summary>Puts a widget where its anchor sits: by layout rectangle when both have one, else by position.</summary>
    private static void MoveTo(SceneObject? widget, Transform? anchor)
    {
        if (widget == null || anchor == null) return;
        var rect = widget.GetComponent<UiRect>();
        var at = anchor.Owner.GetComponent<UiRect>();
        if (rect != null && at != null)
        {
            rect.AnchorMin = at.AnchorMin;
            rect.AnchorMax = at.AnchorMax;
            rect.Pivot = at.Pivot;
            rect.Position = at.Position;
        }
        else
        {
            widget.Transform.Position = anchor.Position;
        }
    }

    // ---- Camera, aircraft switch, reposition, seat belt ----------------------------------------

    public void CameraViewChangeOfPlane()
    {
        var cam = oribitCam?.GetComponent<OrbitCam>();
        var (z, y, next) = cameraChange switch
        {
            0 => (66f, 20f, 1),
            1 => (99f, 30f, 2),
            2 => (33f, 10f, 3),
            3 => (66f, 20f, 1),
            _ => (float.NaN, float.NaN, cameraChange),
        };
        if (float.IsNaN(z)) return;
        if (cam != null)
        {
            cam.CameraZOffset = z;
            cam.CameraYOffset = y;
        }
        cameraChange = next;
    }

    public void SelectPlane(int num)
    {
        foreach (var plane in Planes) plane?.SetActive(false);
        var chosen = Planes[num];
        chosen.SetActive(true);
        canvasUI?.SetActive(false);
        var cam = oribitCam?.GetComponent<OrbitCam>();
        if (cam != null)
        {
            cam.TargetAeroplane = chosen;
            var values = chosen.GetComponent<CameraValues>();
            if (values != null)
            {
                cam.CameraZOffset = values.camZOffset;
                cam.CameraYOffset = values.camYOffset;
            }
        }
        canvasPlayer?.SetActive(false);
    }

    public void PlaneRePosition()
    {
        if (!isPlaneRePositionAvailable || Player == null || tempPos == null) return;
        var body = Player.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = tempPos.Position;
            body.Rotation = tempPos.Rotation;
        }
        else
        {
            Player.Transform.Position = tempPos.Position;
            Player.Transform.Rotation = tempPos.Rotation;
        }
    }

    public void SeatBelt()
    {
        if (seatBeltBtn == null) return;
        var image = seatBeltBtn.TargetImage ?? seatBeltBtn.GetComponent<Image>();
        if (image != null) image.Color = seatBeltColor;
    }
}
