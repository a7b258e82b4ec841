using System.Globalization;
using System.Numerics;
using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Engine.Ui;
using Skylark.Game.Ads;
using Skylark.Game.Audio;
using Skylark.Game.Content.Aircraft;
using Skylark.Game.Content.Models;
using Skylark.Game.Content.Pictures;
using Skylark.Game.Content.Sounds;
using Skylark.Game.Content.Ui;
using Skylark.Game.Core;
using Skylark.Game.Flight;
using Skylark.Game.Menu;
using Skylark.Game.Ui;

namespace Skylark.Game.Content.Scenes;

/// <summary>
/// Build index 1: the garage stand in 3D behind the menu's panels. Panels by index: 0 home,
/// 1 mode selection, 2 garage, 3 level selection, 4 settings, 5 more games, 6 loading.
/// </summary>
public static partial class MenuScene
{
    public const int HomeIndex = 0, ModeIndex = 1, GarageIndex = 2, LevelIndex = 3, SettingsIndex = 4, MoreGamesIndex = 5, LoadingIndex = 6;

    public const int LevelCount = 9;

    /// <summary>Coins each aircraft costs, by catalogue index; the first is the player's from the start.</summary>
    public static readonly int[] AircraftPrices = [0, 250, 400, 600, 800, 1000, 1250, 1500, 2000];

    /// <summary>The four paints: the factory colours, then tints over them.</summary>
    public static readonly Vector4[] Paints =
    [
        Vector4.One,
        new(1f, 0.82f, 0.42f, 1f),
        new(0.55f, 0.78f, 1f, 1f),
        new(0.62f, 1f, 0.62f, 1f),
    ];

    public static void Build(Runtime rt)
    {
        var menu = new SceneObject("AirMainMenuManager").AddComponent(new AirMainMenuManager());
        var stand = BuildGarageWorld(menu);

        var canvas = UiKit.Canvas("MenuCanvas");
        var overlays = UiKit.Canvas("MenuOverlays", sortOrder: 5);

        var settings = BuildSettings(canvas, menu);
        var sounds = SceneSounds.Build(GameSounds.mainMenuBGMusicSound, musicSlider: settings.Music);
        var garageMusic = new SceneObject("garageMusicVolume").AddComponent(new SoundChannel { Loop = true });

        // Kept active so the stored volumes apply as soon as the menu opens, not when settings do.
        var volumes = new SceneObject("VolumeSettings").AddComponent(new CustomChanges
        {
            mainVolumeSlider = settings.Main,
            musicVolumeSlider = settings.Music,
            musicVolume = SceneSounds.Serving(sounds).musicSource,
            garageMusicVolume = garageMusic,
        });
        var playlist = BuildPlaylist(rt, settings, SceneSounds.Serving(sounds).musicSource);
        settings.Main.OnValueChanged.Add(_ => volumes.SetVolume());
        settings.Music.OnValueChanged.Add(v =>
        {
            volumes.SetMusicVolume();
            playlist.SetVolume(v);
        });
        settings.Quit.OnClick.Add(() => AlertMessage.Instance?.ShowAlert_YesNo("Quit", "Leave Skylark now? Your progress is saved.", menu.Exit, null));

        var home = BuildHome(canvas, menu, volumes.ExitGame);
        var modes = BuildModes(canvas, menu);
        var garage = BuildGarage(canvas, menu, stand);
        var levels = BuildLevels(canvas, menu);
        var moreGames = BuildMoreGames(canvas, menu);

        // Shown by the play routines while they wait to load the gameplay scene.
        var (loading, path, figure) = UiKit.LoadingScreen(canvas, "LoadingPanel", "Taking off");
        loading.AddComponent(new LoadingPanel { path = path, loadingNumber = figure });
        loading.AddComponent<MMads>();
        loading.AddComponent(new FocusScope());
        loading.SetActive(false);

        menu.Panels = [home, modes, garage, levels, settings.Panel, moreGames, loading];

        BuildProfile(overlays, menu);
        BuildCountdown(overlays, menu);
        menu.shareDialog = BuildShare(overlays);
        BuildAlert(overlays);
    }

    /// <summary>
    /// The playlist of the flight tracks, played from the settings in place of the menu's theme.
    /// It belongs to the menu: flights keep their own music, so it is not kept across loads.
    /// </summary>
    private static VostrelMusicManager BuildPlaylist(Runtime rt, SettingsParts settings, SoundChannel menuMusic)
    {
        var o = new SceneObject("MusicPlayer");
        o.AddComponent(new SoundChannel());
        var playlist = o.AddComponent(new VostrelMusicManager
        {
            dontDestroyOnLoad = false,
            loadFromResources = false,
            volume = CustomChanges.MusicLevel(rt, MenuMusicLevel),
        });
        foreach (var clip in GameSounds.GamePlayBGMusicSounds) playlist.AddToPlayList(clip);
        o.AddComponent(new MusicHandOver
        {
            playlist = playlist,
            sceneMusic = menuMusic,
            sceneLevel = MenuMusicLevel,
            nowPlaying = settings.NowPlaying,
            playPauseCaption = settings.PlayPause.Owner.Find("Label")!.GetComponent<Label>(),
        });
        settings.PreviousTrack.OnClick.Add(() =>
        {
            Click(static m => m.ChooseBtnSound());
            playlist.Previous();
        });
        settings.PlayPause.OnClick.Add(() =>
        {
            Click(static m => m.ChooseBtnSound());
            playlist.PlayPauseToggle();
        });
        settings.NextTrack.OnClick.Add(() =>
        {
            Click(static m => m.ChooseBtnSound());
            playlist.Next();
        });
        return playlist;
    }

    /// <summary>The menu's music level until the player sets one.</summary>
    public const float MenuMusicLevel = 0.5f;

    // ---- Small helpers ------------------------------------------------------------------------

    internal static void Click(Action<SoundsManager> sound) => SceneSounds.Click(sound);

    private static Button Action(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick,
        bool primary = true)
    {
        return UiKit.Button(parent, name, caption, anchor, position, size, () =>
        {
            Click(static m => m.ChooseBtnSound());
            onClick();
        }, primary);
    }

    /// <summary>
    /// How far down from the top the menu's content starts: below the adaptive banner the menu
    /// shows, a 54 dp strip of a screen 360 dp tall (15% of the canvas's 1080 units), and a margin.
    /// </summary>
    public const float TopClear = 180f;

    private static Button Back(SceneObject parent, string name, Action onClick) =>
        UiKit.Button(parent, name, "Back", UiRect.TopLeft, new Vector2(40f, TopClear), new Vector2(260f, 96f), () =>
        {
            Click(static m => m.BackBtnSound());
            onClick();
        }, primary: false);

    /// <summary>A coin badge whose figure the controller keeps equal to the balance.</summary>
    private static Label CoinBadge(SceneObject parent, string name, Vector2 anchor, Vector2 position)
    {
        var badge = UiKit.Panel(parent, name + "Badge", anchor, position, new Vector2(330f, 96f));
        UiKit.Icon(badge, "CoinIcon", MenuPictures.Coin, UiRect.Left, new Vector2(18f, 0f), new Vector2(64f, 64f));
        var label = UiKit.Text(badge, name, "0", 52f, UiRect.Right, new Vector2(-24f, 0f), new Vector2(220f, 80f), TextAnchor.MiddleRight);
        label.Bold = true;
        label.Color = UiKit.Accent;
        return label;
    }

    private static SceneObject Screen(SceneObject canvas, string name)
    {
        var o = new SceneObject(name, canvas);
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    /// <summary>A full-screen layer that dims what lies behind it and catches the pointer.</summary>
    private static SceneObject DimmedScreen(SceneObject parent, string name, float alpha = 0.7f)
    {
        var o = Screen(parent, name);
        o.AddComponent(new Image { Color = new Vector4(0.02f, 0.04f, 0.1f, alpha) });
        return o;
    }

    private static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    // ---- The garage in 3D ---------------------------------------------------------------------

    private static SceneObject[] BuildGarageWorld(AirMainMenuManager menu)
    {
        var rt = menu.Runtime;
        var settings = RenderScene.Of(rt).Settings;
        settings.Fog = FogMode.None;
        settings.SkyTopColour = new Vector4(0.16f, 0.22f, 0.36f, 1f);
        settings.SkyHorizonColour = new Vector4(0.42f, 0.48f, 0.60f, 1f);
        settings.SkyGroundColour = new Vector4(0.14f, 0.15f, 0.18f, 1f);
        settings.AmbientColour = new Vector3(0.46f, 0.48f, 0.55f);
        var sun = new SceneObject("GarageLight");
        sun.Transform.Rotation = Transform.FromEuler(new Vector3(48f, -35f, 0f));
        sun.AddComponent(new DirectionalLight { Intensity = 1.1f, AmbientColour = settings.AmbientColour });

        var garage = new SceneObject("Garage");
        garage.SetActive(false);
        var floor = new SceneObject("HangarFloor", garage);
        floor.AddComponent(new MeshRenderer(MeshBuilder.Disc(60f, 48), new Material(new Vector4(0.32f, 0.34f, 0.38f, 1f), "hangar floor")));
        var back = new SceneObject("HangarWall", garage);
        back.Transform.LocalPosition = new Vector3(0f, 12f, 34f);
        back.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(90f, 24f, 1f)), new Material(new Vector4(0.5f, 0.53f, 0.6f, 1f), "hangar wall")));
        var stand = new SceneObject("Stand", garage);
        stand.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        stand.AddComponent(new MeshRenderer(MeshBuilder.Cylinder(13f, 0.8f, 48), new Material(new Vector4(0.85f, 0.62f, 0.18f, 1f), "stand")));
        var rim = new SceneObject("StandRim", garage);
        rim.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        rim.AddComponent(new MeshRenderer(MeshBuilder.Cylinder(14f, 0.1f, 48), new Material(new Vector4(0.15f, 0.15f, 0.17f, 1f), "stand rim")));

        // Ceiling fans over the stand.
        var fans = new GarageFans { fansRotationSpeed = 120 };
        var fanMesh = MeshBuilder.Merge("fan",
            new MeshPart(MeshBuilder.Box(new Vector3(0.4f, 7f, 0.8f)), Matrix4x4.Identity, new Color32(200, 200, 205)),
            new MeshPart(MeshBuilder.Box(new Vector3(0.4f, 0.8f, 7f)), Matrix4x4.Identity, new Color32(200, 200, 205)));
        foreach (var x in new[] { -22f, 22f })
        {
            var fan = new SceneObject("Fan", garage);
            fan.Transform.LocalPosition = new Vector3(x, 20f, 20f);
            fan.AddComponent(new MeshRenderer(fanMesh, new Material(Vector4.One, "fan")));
            fans.Fans.Add(fan);
        }
        garage.AddComponent(fans);

        var models = new SceneObject[AircraftCatalog.Count];
        for (var i = 0; i < models.Length; i++) models[i] = ShowModel(garage, i);
        menu.Garage = garage;
        menu.AirPlane_Model = models;

        // The camera rig turns about the stand; the camera looks at the aircraft from its edge.
        var rig = new SceneObject("cameraa");
        rig.SetActive(false);
        var eye = new SceneObject("Main Camera", rig) { Tag = Camera.MainCameraTag };
        eye.Transform.LocalPosition = new Vector3(0f, 9f, 30f);
        eye.Transform.LookAt(new Vector3(0f, 5f, 0f));
        eye.AddComponent(new Camera { FieldOfView = 50f, Near = 0.5f, Far = 400f, Clear = CameraClear.Sky });
        rig.AddComponent(new TouchRotation { cameraRotation = rig, autoRotationalSpeed = 10f, touchRotationalSpeed = 0.3f, isRotating = true, isTouchWorking = true });
        menu.cameraa = rig;
        return models;
    }

    /// <summary>One aircraft for the stand: its airframe and propellers, scaled to fit the turntable.</summary>
    private static SceneObject ShowModel(SceneObject garage, int index)
    {
        var d = AircraftCatalog.Designs[index];
        var model = new SceneObject("AirPlane_Model" + index.ToString(CultureInfo.InvariantCulture), garage);
        model.SetActive(false);
        var fit = 22f / (MathF.Max(d.Span, d.Length) * AircraftBuilder.ModelScale);
        model.Transform.LocalScale = new Vector3(fit);
        model.Transform.LocalPosition = new Vector3(0f, 0.8f + AircraftBuilder.StandingHeight(d) * fit, 0f);
        var paint = new Material(Vector4.One, d.Name + " paint");
        new SceneObject("Body", model).AddComponent(new MeshRenderer(AircraftBuilder.Airframe(d), paint));
        var propeller = AircraftBuilder.PropellerSolid(d);
        var propMaterial = new Material(Vector4.One, d.Name + " propeller");
        for (var e = 0; e < d.Engines.Length; e++)
        {
            var prop = new SceneObject("Propeller" + e.ToString(CultureInfo.InvariantCulture), model);
            prop.Transform.LocalPosition = d.Engines[e] * AircraftBuilder.ModelScale;
            prop.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            prop.AddComponent(new MeshRenderer(propeller, propMaterial));
            prop.AddComponent(new ShowroomPropeller());
        }
        return model;
    }

    /// <summary>Propellers idle slowly on the stand.</summary>
    internal sealed class ShowroomPropeller : Behaviour
    {
        protected override void OnFrame() => Transform.RotateLocal(Vector3.UnitY, 90f * Clock.FrameDelta);
    }

    /// <summary>Keeps a rectangle at its width, or at the canvas's width less a margin each side where that is less.</summary>
    internal sealed class FitToCanvasWidth : Behaviour
    {
        public float Width;
        public float Margin;

        // Found once: only the canvas's width changes from frame to frame.
        private UiRect? _rect;
        private Canvas? _canvas;

        protected override void OnActivate() => Fit();

        protected override void OnFrame() => Fit();

        private void Fit()
        {
            var rect = _rect ??= Owner.GetComponent<UiRect>();
            var canvas = _canvas ??= rect?.Canvas;
            if (rect == null || canvas == null) return;
            var w = MathF.Min(Width, canvas.ReferenceWidth - 2f * Margin);
            if (rect.Size.X != w) rect.Size = new Vector2(w, rect.Size.Y);
        }
    }

    /// <summary>
    /// Keeps a one-line text (a player's name) on one line in its box: a text too wide at the
    /// label's own size is drawn smaller, down to half that size, and wraps only below that.
    /// </summary>
    internal sealed class ShrinkToWidth : Behaviour
    {
        public Label? label;
        private float _fullSize;
        private int _fitted = -1;

        protected override void OnFirstActivate() => _fullSize = label?.FontSize ?? 0f;

        protected override void OnFrame()
        {
            if (label == null || label.TextVersion == _fitted) return;
            _fitted = label.TextVersion;
            var width = label.Rect.GetRect().Width;
            var needed = UiSystem.Of(Runtime).Measurer.Measure(label.Text, _fullSize).X;
            label.FontSize = needed <= width ? _fullSize : MathF.Max(_fullSize / 2f, MathF.Floor(_fullSize * width / needed));
        }
    }

    /// <summary>Shows a whole-number slider's value in a caption; the texts are made once.</summary>
    internal sealed class WholeNumberCaption : Behaviour
    {
        public Slider? slider;
        public Label? caption;
        public string prefix = "";

        private string[] _texts = [];
        private int _shown = int.MinValue;

        protected override void OnFirstActivate()
        {
            if (slider == null) return;
            var min = (int)MathF.Round(slider.MinValue);
            _texts = new string[Math.Max(0, (int)MathF.Round(slider.MaxValue) - min + 1)];
            for (var i = 0; i < _texts.Length; i++) _texts[i] = prefix + (min + i).ToString(CultureInfo.InvariantCulture);
        }

        protected override void OnFrame()
        {
            if (slider == null || caption == null || _texts.Length == 0) return;
            var i = Math.Clamp((int)MathF.Round(slider.Value - slider.MinValue), 0, _texts.Length - 1);
            if (i == _shown) return;
            _shown = i;
            caption.Text = _texts[i];
        }
    }

    /// <summary>Runs an action each time its object is shown.</summary>
    internal sealed class WhenShown : Behaviour
    {
        public Action? Shown;

        protected override void OnActivate() => Shown?.Invoke();
    }
}
