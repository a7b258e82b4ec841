using Skylark.Engine.Animation;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Gameplay;

/// <summary>One per career level's content: whether it opens and ends with a cutscene, and the two cutscenes.</summary>
public sealed class AirLevelManager : Behaviour
{
    public static AirLevelManager? _instance;

    public bool AirStartScene;
    public SceneObject? StartCutScene;
    public bool AirEndScene;
    public SceneObject? EndCutScene;

    protected override void OnCreate() => _instance = this;

    protected override void OnFirstActivate()
    {
        if (Preferences.GetInt("modenum", 0) != 0) return;
        if (AirStartScene) StartCutScene?.SetActive(true);
        else GameManager.instance?.PlayAfterCS();
    }

    protected override void OnDestroying()
    {
        if (_instance == this) _instance = null;
    }
}

/// <summary>On a cutscene object: tells the scene when the cutscene starts and stops, and skips to its end.</summary>
public sealed class CutSceneOnOff : Behaviour
{
    public UiEvent onEnabeInvoke { get; } = new();
    public UiEvent onDisableInvoke { get; } = new();
    public TimelinePlayer? director;

    protected override void OnFirstActivate() => director = GetComponent<TimelinePlayer>();

    protected override void OnActivate() => onEnabeInvoke.Invoke();

    protected override void OnDeactivate() => onDisableInvoke.Invoke();

    public void SkipTimelineBtn()
    {
        director ??= GetComponent<TimelinePlayer>();
        if (director != null) director.Time = director.Duration - 0.01f;
    }
}
