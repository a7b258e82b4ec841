using Skylark.Engine.Animation;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Game.Audio;

namespace Skylark.Game.Gameplay;

/// <summary>A waypoint: passing it hides it, shows the next and remembers where the aircraft was.</summary>
public sealed class AirWayPoint : Behaviour
{
    public SceneObject? CheckPoints;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.Tag != "Player") return;
        var gm = GameManager.instance;
        if (gm != null) gm.isPlaneRePositionAvailable = true;
        SoundsManager._SoundManager?.CheckPointsSound();
        if (gm?.tempPos != null)
        {
            gm.tempPos.Position = other.Owner.Transform.Position;
            gm.tempPos.Rotation = other.Owner.Transform.Rotation;
        }
        Owner.SetActive(false);
        CheckPoints?.SetActive(true);
    }
}

/// <summary>A boundary wall: open until the aircraft enters, then solid for 3 s while the warning shows.</summary>
public sealed class Boudriess : Behaviour
{
    public const float WarningSeconds = 3f;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.Tag != "Player") return;
        var wall = GetComponent<Collider>();
        if (wall != null) wall.IsTrigger = false;
        var warning = GameManager.instance?.boundrywarning;
        if (warning != null && !warning.ActiveInHierarchy)
        {
            warning.SetActive(true);
            CallLater(offboundrywarning, WarningSeconds);
        }
    }

    public void offboundrywarning()
    {
        GameManager.instance?.boundrywarning?.SetActive(false);
        var wall = GetComponent<Collider>();
        if (wall != null) wall.IsTrigger = true;
    }
}

/// <summary>The end of a level: the outro if the level has one, else the win at once.</summary>
public sealed class AirEndLevel : Behaviour
{
    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.Tag != "Player") return;
        var sounds = SoundsManager._SoundManager;
        var manager = AirLevelManager._instance;
        var gm = GameManager.instance;
        if (manager != null && manager.AirEndScene)
        {
            manager.EndCutScene?.SetActive(true);
            sounds?.BeepSound(false);
            sounds?.pilotVoiceSource.Stop();
        }
        else
        {
            sounds?.playLevelCompleteSound();
            gm?.LevelComplete();
            sounds?.BeepSound(false);
            sounds?.pilotVoiceSource.Stop();
            sounds?.musicSource.Stop();
        }
        other.Owner.SetActive(false);
        gm?.CurrentLevelContent()?.SetActive(false);
    }
}

/// <summary>Shows the HUD layer <c>canvasUI</c> while the aircraft is within 25 units of this marker.</summary>
public sealed class CheckDistancce : Behaviour
{
    public const float Reach = 25f;
    public float time;

    protected override void OnFrame()
    {
        if (time < 0.5f) time += Clock.FrameDelta;
        var gm = GameManager.instance;
        var player = gm?.Player;
        if (player == null || !player.ActiveInHierarchy || time < 0.5f) return;
        Log.Line("Chal to raha haaaa");
        time = 0f;
        var near = System.Numerics.Vector3.Distance(player.Transform.Position, Transform.Position) <= Reach;
        gm!.canvasUI?.SetActive(near);
    }
}

/// <summary>A figure by the runway that stops waving and starts to climb.</summary>
public sealed class ActiveClimber : Behaviour
{
    public SceneObject? WavingMan;
    public SceneObject? ClimberMan;

    public void activeman()
    {
        WavingMan?.SetActive(false);
        ClimberMan?.SetActive(true);
    }
}

/// <summary>Switches on one bool of the animation on its own object when first active.</summary>
public sealed class animationHandler : Behaviour
{
    public string AnimName = "";

    protected override void OnFirstActivate() => GetComponent<AnimationParameters>()?.SetBool(AnimName, true);
}
