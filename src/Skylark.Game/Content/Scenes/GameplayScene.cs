using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Rendering;
using Skylark.Engine.Ui;
using Skylark.Game.Content.Aircraft;
using Skylark.Game.Content.Levels;
using Skylark.Game.Content.Ui;
using Skylark.Game.Core;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Content.Scenes;

/// <summary>
/// Build index 2: the valley with its runway, the nine aircraft, the chase camera, the start panel,
/// the flight HUD and controls, and the gameplay controller wired to all of them.
/// </summary>
public static class GameplayScene
{
    public const int CareerLevels = 9;

    /// <summary>
    /// A gameplay load is coming (a loading panel shows, the player's choices stored): make the
    /// data it will build from meanwhile, the ground and the level it will fly.
    /// </summary>
    public static void PrepareAhead(Runtime rt)
    {
        if (LevelToFly(rt) is LevelSource level) PreparedLevel.Ahead.Start(level);
        GameplayWorld.PreparedGround.Start();
        PhysicsWorld.WarmUpAhead();
        // From a menu, the physics world makes room in its tree for the ground's shapes; a flight's
        // world holds its own ground's, whose nodes the next ground takes over.
        if (rt.Scenes.ActiveBuildIndex != GameSetup.GameplayIndex && GameplayWorld.PreparedGround.Ahead is { } ground)
            PhysicsWorld.Of(rt).ReserveShapes(ground.ContinueWith(static t => t.Result.Shapes, CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default));
    }

    /// <summary>The level a gameplay scene loaded now would build, as its controller picks it; null in free flight.</summary>
    public static LevelSource? LevelToFly(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        if (GameManager.StoredMode(rt) != 0) return null;
        return new LevelSource(GameManager.CareerLevelToFly(rt), GameLaunch.CustomLevel(rt));
    }

    public static void Build(Runtime rt)
    {
        GameplayWorld.BuildSky(rt);
        GameplayWorld.BuildMainCamera();
        GameplayWorld.BuildGround();
        LoadTrace.Mark("sky, camera, ground");

        var hud = GameplayHud.Build();
        LoadTrace.Mark("HUD");

        var planes = new SceneObject("Planes");
        var aircraft = new SceneObject[AircraftCatalog.Count];
        for (var i = 0; i < aircraft.Length; i++)
            aircraft[i] = AircraftBuilder.Build(i, hud.Flight, GameplayWorld.StartPoint, planes);

        foreach (var plane in aircraft)
        {
            plane.AddComponent<MountainCollsion>();
            plane.AddComponent<GroundImpact>();
        }
        LoadTrace.Mark("aircraft");

        // One slot per career level; the one the run flies reads, checks and builds its file when switched on.
        var custom = GameLaunch.CustomLevel(rt);
        var site = new LevelSite { Cutscenes = new SceneObject("Cutscenes"), Planes = aircraft };
        var levels = new SceneObject("Levels");
        for (var i = 0; i < CareerLevels; i++)
        {
            var slot = new SceneObject("Level" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), levels);
            slot.SetActive(false);
            slot.AddComponent(new LevelSlot
            {
                index = i,
                Source = new LevelSource(i, custom),
                Site = site,
                Failed = e => ShowLevelError(hud, e),
            });
        }

        var freeMode = new SceneObject("freeMode");
        GameplayWorld.BuildWindTurbines(freeMode);
        freeMode.SetActive(false);

        var orbit = new SceneObject("oribitCam");
        // Only the main camera's lens: switched off from the start, so it never draws (the first
        // frame drew the whole scene through it, over the main camera's picture).
        orbit.AddComponent(new Camera { FieldOfView = 60f, Near = 0.5f, Far = 3000f, Enabled = false });
        orbit.AddComponent<OrbitCam>();
        orbit.AddComponent<ChaseDistancesOfFlownAircraft>();

        var effects = Effects();
        var tempPos = new SceneObject("tempPos");

        new SceneObject("JoystickManager").AddComponent(new JoystickManager { variableJoyStick = hud.Stick, throttleSlider = hud.Throttle });
        // A held key leans the stick over a moment rather than snapping it: full bank for roll,
        // most of the way for pitch.
        new SceneObject("KeyboardFlightInput").AddComponent(KeyboardFlightInput.GameplaySettings());

        SceneSounds.Build(Sounds.GameSounds.gamePlaySound, hud.Outcome.Music, hud.Outcome.Sound);

        // Kept here: its own instance field is only set once the built scene comes alive.
        var adsGp = new SceneObject("adscontrollerGP").AddComponent<adscontrollerGP>();

        var gm = new SceneObject("GameManager");
        gm.SetActive(false);
        gm.AddComponent(new GameManager
        {
            customLevel = custom != null,
            ShowFlightResult = hud.Outcome.ShowFlightResult,
            Planes = aircraft,
            Levels = levels.Transform,
            freeMode = freeMode,
            Panels = hud.Outcome.Panels,
            LevelComplete_panel = hud.Outcome.Panels[0],
            Pause_panel = hud.Outcome.Panels[1],
            Fail_panel = hud.Outcome.Panels[2],
            LoadingPanel = hud.LoadingPanel,
            LoadingPanel2 = hud.LoadingPanel2,
            PanelCanvas = hud.PanelCanvas,
            EngineBtn = hud.EngineBtn.Owner,
            engImg = hud.EngineIndicator,
            canvasPlane = hud.CanvasPlane,
            ControlCanvas = hud.ControlCanvas,
            HudNaviGationCanvas = hud.Navigation,
            canvasUI = hud.CanvasUI,
            canvasPlayer = hud.CanvasPlayer,
            boundrywarning = hud.BoundaryWarning,
            oribitCam = orbit,
            speedSlider = hud.Throttle.Owner,
            joyStick = hud.Stick.Owner,
            leftSpeedSliderPos = hud.LeftSpeedSliderPos,
            rightSpeedSliderPos = hud.RightSpeedSliderPos,
            leftJoyStickPos = hud.LeftJoyStickPos,
            rightJoyStickPos = hud.RightJoyStickPos,
            SlectedImages = hud.SelectedImages,
            AltitideSlider = hud.AltitudeGauge,
            TimeText = hud.TimeText,
            Level_NoText = hud.Caption,
            Coins = hud.Coins,
            PlayerNamee = hud.PlayerName,
            victoryLevelNumber = hud.Outcome.VictoryNumber,
            coinsCountingOnLevelComplete = hud.Outcome.CoinsCounting,
            musicSlider = hud.Outcome.Music,
            soundSlider = hud.Outcome.Sound,
            seatBeltBtn = hud.SeatBelt,
            seatBeltColor = new Vector4(0.3f, 0.85f, 0.4f, 1f),
            DestroyParticle1 = effects[0],
            DestroyParticle2 = effects[1],
            DestroyParticle3 = effects[2],
            DestroyParticle4 = effects[3],
            DestroyedParticles = effects[4],
            Craks = new Material(new Vector4(0.25f, 0.22f, 0.2f, 1f), "cracked"),
            Particle5 = effects[5],
            tempPos = tempPos.Transform,
        });
        var controller = gm.GetComponent<GameManager>()!;
        WireButtons(rt, hud, controller, adsGp);
        if (GameLaunch.Autopilot(rt)) new SceneObject("Autopilot").AddComponent(new Autopilot());
        gm.SetActive(true);
    }

    private static void ShowLevelError(GameplayHud hud, LevelFileException e)
    {
        hud.Outcome.LevelErrorText.Text = e.Message;
        hud.Outcome.LevelError.SetActive(true);
        hud.PanelCanvas.SetActive(false);
    }

    private static void WireButtons(Runtime rt, GameplayHud hud, GameManager gm, adscontrollerGP adsGp)
    {
        var panels = hud.Outcome;
        void Home()
        {
            SceneSounds.Click(static m => m.BackBtnSound());
            GameLaunch.LeaveCustomLevel(rt);
            gm.Home();
        }
        void Restart()
        {
            SceneSounds.Click(static m => m.SelectBtnSound());
            gm.Restart();
        }
        void Pause()
        {
            if (!PauseKeys.CanPause(gm)) return;
            gm.ChooseButtonsSound();
            gm.PasuedSoundAtPauseBtn();
            gm.Pause(GameManager.PausePanel);
        }
        void Resume()
        {
            gm.ChooseButtonsSound();
            gm.Resume();
            gm.PlaySoundAtResumeBtn();
            gm.Pause_panel?.SetActive(false);
        }
        hud.BackToMenu.OnClick.Add(Home);
        hud.FlyAgain.OnClick.Add(Restart);
        hud.PauseBtn.OnClick.Add(Pause);
        panels.Resume.OnClick.Add(Resume);
        new SceneObject("PauseKeys").AddComponent(new PauseKeys { pause = Pause, resume = Resume });
        foreach (var b in new[] { panels.CompleteHome, panels.PauseHome, panels.FailHome, panels.LevelErrorHome }) b.OnClick.Add(Home);
        // Escape (gamepad east) on a panel: resume from the pause, home from the others.
        gm.Panels[GameManager.PausePanel].GetComponent<FocusScope>()!.Back = Resume;
        gm.Panels[GameManager.FailPanel].GetComponent<FocusScope>()!.Back = Home;
        gm.Panels[GameManager.LevelCompletePanel].GetComponent<FocusScope>()!.Back = Home;
        panels.LevelError.GetComponent<FocusScope>()!.Back = Home;
        foreach (var b in new[] { panels.CompleteRestart, panels.PauseRestart, panels.FailRestart }) b.OnClick.Add(Restart);
        panels.Next.OnClick.Add(() =>
        {
            gm.SelectButtonsSound();
            gm.NextLevel();
        });
        panels.WatchForCoins.OnClick.Add(() =>
        {
            gm.GetCoinByWatchingAd();
            gm.CountCollectCoins();
        });
        WhenShown(gm.Panels[GameManager.VictoryPanel], gm.VictoryySound);
        WhenShown(gm.Panels[GameManager.LevelCompletePanel], gm.LevelCompleteSound);
        WhenShown(gm.Panels[GameManager.FailPanel], gm.LevelFailSound);
        Action[] extras =
        [
            adsGp.showRewardedControl, adsGp.LeftControltReward, adsGp.RightControltReward,
            adsGp.showRewardedCamera, adsGp.showRewardedRePostion, adsGp.showRewardedMusic,
            adsGp.showRewardedMusicPause, adsGp.showRewardedPilotVoice, adsGp.showRewardedPilotVoiceOFF,
        ];
        for (var i = 0; i < extras.Length && i < panels.Extras.Length; i++) panels.Extras[i].OnClick.Add(extras[i]);
        hud.BoostBtn.OnClick.Add(adsGp.showRewardedSpeed);
        hud.RepositionBtn.OnClick.Add(adsGp.showRewardedRePostion);
        hud.EngineBtn.OnPress.Add(gm.OnEngineStartPointerDown);
        hud.EngineBtn.OnRelease.Add(gm.OnEngineStartPointerUp);
        hud.LayoutBtn.OnClick.Add(() =>
        {
            gm.ChooseButtonsSound();
            gm.ChangeControlBtn();
        });
        hud.CameraBtn.OnClick.Add(() =>
        {
            gm.ChooseButtonsSound();
            gm.CameraViewChangeOfPlane();
        });
        // The seat-belt click itself is wired by the controller; this adds its beep.
        hud.SeatBelt.OnClick.Add(() => gm.SeatBeltBeep(true));
    }

    private static void WhenShown(SceneObject panel, Action action) => panel.AddComponent(new WhenShown()).OnShown.Add(action);

    /// <summary>Crash smoke and fire, the wreck's smoke and the boost streak, all waiting switched off.</summary>
    private static SceneObject[] Effects()
    {
        var root = new SceneObject("Effects");
        var list = new SceneObject[6];
        for (var i = 0; i < 4; i++)
        {
            var o = new SceneObject("DestroyParticle" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), root);
            o.AddComponent(ParticleEffect.Explosion(3f + i, 60));
            o.SetActive(false);
            list[i] = o;
        }
        list[4] = new SceneObject("DestroyedParticles", root);
        list[4].AddComponent(ParticleEffect.Explosion(6f, 80));
        list[4].SetActive(false);
        list[5] = new SceneObject("Particle5", root);
        list[5].AddComponent(ParticleEffect.Boost(8f));
        list[5].AddComponent(new StayWithPlayer { Offset = new Vector3(0f, 0f, -6f) });
        list[5].SetActive(false);
        return list;
    }
}

/// <summary>
/// Starts the chase camera at the distances that suit the aircraft this run flies: the aircraft
/// differ in size by half again, so one pair of distances cannot frame them all. The view button
/// still cycles its fixed pairs from there.
/// </summary>
public sealed class ChaseDistancesOfFlownAircraft : Behaviour
{
    protected override void OnFirstActivate()
    {
        var cam = GetComponent<OrbitCam>();
        var values = GameManager.instance?.Player?.GetComponent<CameraValues>();
        if (cam == null || values == null) return;
        cam.CameraZOffset = values.camZOffset;
        cam.CameraYOffset = values.camYOffset;
    }
}
