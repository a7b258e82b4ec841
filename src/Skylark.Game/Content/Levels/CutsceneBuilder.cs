using System.Numerics;
using Skylark.Engine.Animation;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Engine.Ui;
using Skylark.Game.Content.Aircraft;
using Skylark.Game.Content.Ui;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Content.Levels;

/// <summary>
/// A cutscene object: its own camera drawn over the chase view, an aircraft flying its keys,
/// captions, letterbox bars and a skip button, all driven by one timeline. The intro's end shows
/// the engine-start panel, the outro's end completes the level.
/// </summary>
internal static class CutsceneBuilder
{
    public const float CameraDepth = 10f;

    /// <param name="propeller">The aircraft's propeller disc (<see cref="LevelModels"/>), when the cutscene flies one.</param>
    /// <param name="rewardedSkip">Offer the skip behind a rewarded ad too: the first level's intro and the second's outro have one.</param>
    public static SceneObject Build(CutsceneData data, Mesh? propeller, string name, SceneObject parent, int aircraft, bool intro, bool rewardedSkip = false)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        var timeline = new Timeline(data.Duration);

        var cameraObject = new SceneObject("CutsceneCamera", o);
        cameraObject.AddComponent(new Camera
        {
            FieldOfView = 55f,
            Near = 0.5f,
            Far = 3000f,
            Clear = CameraClear.Sky,
            ClearColour = new Vector4(0.70f, 0.80f, 0.90f, 1f),
            Depth = CameraDepth,
        });
        timeline.Poses.Add(new PoseTrack(cameraObject.Transform, data.Camera
            .Select(k => new PoseKey(k.Time, k.Position, LookFrom(k.Position, k.LookAt)))
            .ToList()));

        if (data.Aircraft.Count >= 2 && propeller != null)
        {
            var design = AircraftCatalog.Designs[Math.Clamp(aircraft, 0, AircraftCatalog.Count - 1)];
            var plane = new SceneObject("CutsceneAircraft", o);
            plane.AddComponent(new MeshRenderer(AircraftBuilder.Airframe(design), new Material(Vector4.One, design.Name + " in a cutscene")));
            var disc = new SceneObject("PropellerDisc", plane);
            disc.Transform.LocalPosition = design.Engines[0] * AircraftBuilder.ModelScale;
            disc.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            disc.AddComponent(new MeshRenderer(propeller,
                new Material(new Vector4(1f, 1f, 1f, 0.35f), "cutscene propeller disc") { Transparent = true, DoubleSided = true }) { CastShadows = false });
            timeline.Poses.Add(new PoseTrack(plane.Transform, data.Aircraft
                .Select(k => new PoseKey(k.Time, k.Position, Attitude(k.Heading, k.Bank)))
                .ToList()));
            timeline.Activations.Add(new ActivationTrack(plane, data.Aircraft[0].Time, data.Aircraft[^1].Time + 0.001f));
        }

        var canvas = new SceneObject("CutsceneCanvas", o);
        canvas.AddComponent(new Canvas { SortOrder = 4 });
        Bar(canvas, "TopBar", UiRect.Top);
        Bar(canvas, "BottomBar", UiRect.Bottom);
        for (var i = 0; i < data.Captions.Count; i++)
        {
            var c = data.Captions[i];
            var label = UiKit.Title(canvas, "Caption" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), c.Text, 60f, UiRect.Bottom, new Vector2(0f, -150f), new Vector2(1600f, 90f));
            label.Owner.SetActive(false);
            timeline.Activations.Add(new ActivationTrack(label.Owner, c.Start, c.End));
            // Each caption comes with a soft chime on the effects channel of the sound manager serving the scene.
            var sounds = Audio.SoundsManager._SoundManager;
            if (sounds != null && !sounds.IsDestroyed)
                timeline.Sounds.Add(new SoundCue(c.Start, sounds.othersAS, Sounds.GameSounds.checkPointSound, 0.6f));
        }
        var cut = o.AddComponent(new CutSceneOnOff());
        var skip = UiKit.Button(canvas, "SkipTimelineBtn", "Skip", UiRect.BottomRight, new Vector2(-60f, -30f), new Vector2(260f, 90f), primary: false);
        skip.OnClick.Add(cut.SkipTimelineBtn);
        canvas.AddComponent(new FocusScope { Main = skip, Back = cut.SkipTimelineBtn });
        if (rewardedSkip)
        {
            var now = UiKit.Button(canvas, "SkipCSstartReward", "Skip now (ad)", UiRect.BottomRight, new Vector2(-340f, -30f), new Vector2(340f, 90f), primary: false);
            now.Owner.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 38f;
            now.OnClick.Add(() => adscontrollerGP._instance?.SkipCSstartReward());
        }

        var player = o.AddComponent(new TimelinePlayer { Timeline = timeline });
        // The end of the timeline is the cutscene's end signal: the level goes on, and the cutscene goes away.
        player.Ended += () =>
        {
            var gm = GameManager.instance;
            if (intro) gm?.PlayAfterCS();
            else gm?.LevelCompleteAfterCutScene();
            o.SetActive(false);
        };
        // While a cutscene plays, the flight HUD and the controls stay out of its way; after an
        // intro the controls come back for the flight.
        cut.onEnabeInvoke.Add(() =>
        {
            GameManager.instance?.canvasPlane?.SetActive(false);
            GameManager.instance?.ControlCanvas?.SetActive(false);
        });
        if (intro) cut.onDisableInvoke.Add(() => GameManager.instance?.ControlCanvas?.SetActive(true));
        return o;
    }

    private static Quaternion LookFrom(Vector3 from, Vector3 at)
    {
        var d = at - from;
        return d.LengthSquared() < 1e-6f ? Quaternion.Identity : Transform.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    private static Quaternion Attitude(float heading, float bank) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -bank * MathF.PI / 180f);

    private static void Bar(SceneObject canvas, string name, Vector2 anchor)
    {
        var o = new SceneObject(name, canvas);
        var image = o.AddComponent(new Image { Color = new Vector4(0f, 0f, 0f, 0.85f), CatchesPointer = false });
        image.Rect.AnchorMin = new Vector2(0f, anchor.Y);
        image.Rect.AnchorMax = new Vector2(1f, anchor.Y);
        image.Rect.Pivot = new Vector2(0.5f, anchor.Y);
        image.Rect.Position = Vector2.Zero;
        image.Rect.Size = new Vector2(0f, 120f);
    }
}
