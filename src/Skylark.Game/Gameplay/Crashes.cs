using System.Collections;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Rendering;
using Skylark.Game.Audio;
using Skylark.Game.Flight;

namespace Skylark.Game.Gameplay;

/// <summary>Shared steps of the two crash behaviours.</summary>
internal static class CrashSteps
{
    /// <summary>The controller's crash effects, in the order the crash behaviours hold them.</summary>
    public static void CopyReferences(GameManager? gm, out SceneObject? p1, out SceneObject? p2, out SceneObject? p3, out SceneObject? p4,
        out SceneObject? airPlane, out RigidBody? body)
    {
        p1 = gm?.DestroyParticle3;
        p2 = gm?.DestroyParticle4;
        p3 = gm?.DestroyParticle1;
        p4 = gm?.DestroyParticle2;
        airPlane = gm?.Player;
        body = airPlane?.GetComponent<RigidBody>();
    }

    /// <summary>Smoke, the cracked look, and the aircraft left to fall without thrust.</summary>
    public static void Wreck(GameManager? gm, SceneObject? airPlane, RigidBody? body)
    {
        if (gm?.DestroyedParticles != null)
        {
            if (airPlane != null) gm.DestroyedParticles.Transform.Position = airPlane.Transform.Position;
            gm.DestroyedParticles.SetActive(true);
        }
        var renderer = airPlane?.GetComponentInChildren<MeshRenderer>();
        if (renderer != null && gm?.Craks != null) renderer.Material = gm.Craks;
        if (body != null) body.Constraints = BodyConstraints.None;
        var plane = AeroplaneController._instances;
        if (plane != null) plane.m_MaxEnginePower = 0f;
    }

    /// <summary>The explosions go off where the aircraft is now.</summary>
    public static void Explode(Vector3 at, params SceneObject?[] effects)
    {
        foreach (var e in effects)
        {
            if (e == null) continue;
            e.Transform.Position = at;
            e.SetActive(true);
        }
    }
}

/// <summary>On the aircraft: touching anything tagged "PlaneDestroyingObject" wrecks it and fails the level.</summary>
public sealed class MountainCollsion : Behaviour
{
    public SceneObject? Particle1;
    public SceneObject? Particle2;
    public SceneObject? Particle3;
    public SceneObject? Particle4;
    public SceneObject? AirPlane;
    public RigidBody? RigBody;

    /// <summary>Set by the first crash, so the ground under a falling wreck does not crash it again.</summary>
    public bool crashed;

    protected override void OnTriggerEntered(Collider other) => Touched(other.Owner);

    protected override void OnCollided(Collision collision) => Touched(collision.OtherObject);

    internal void Touched(SceneObject other)
    {
        CopyReferences();
        if (other.Tag != "PlaneDestroyingObject") return;
        Crash();
    }

    private void CopyReferences() =>
        CrashSteps.CopyReferences(GameManager.instance, out Particle1, out Particle2, out Particle3, out Particle4, out AirPlane, out RigBody);

    /// <summary>The crash itself: wreck now, explosions after 0.7 s, the fail panel 1 s later.</summary>
    public void Crash()
    {
        CopyReferences();
        crashed = true;
        CrashSteps.Wreck(GameManager.instance, AirPlane, RigBody);
        StartRoutine(MountainBlastWait());
    }

    private IEnumerator MountainBlastWait()
    {
        yield return Wait.Seconds(0.7f);
        CrashSteps.Explode(Transform.Position, Particle1, Particle2, Particle3, Particle4);
        yield return Wait.Seconds(1f);
        var gm = GameManager.instance;
        var sounds = SoundsManager._SoundManager;
        gm?.canvasPlane?.SetActive(false);
        gm?.CurrentLevelContent()?.SetActive(false);
        gm?.OpenPanel(2);
        sounds?.BeepSound(false);
        sounds?.pilotVoiceSource.Stop();
        gm?.ShutDownThePilotVoice(true);
        sounds?.musicSource.Stop();
        gm?.Player?.SetActive(false);
    }
}

/// <summary>A floating bomb: anything touching it sets it off; the aircraft is lost with it.</summary>
public sealed class BoombScript : Behaviour
{
    public SceneObject? Particle1;
    public SceneObject? Particle2;
    public SceneObject? Particle3;
    public SceneObject? Particle4;
    public SceneObject? AirPlane;
    public RigidBody? RigBody;

    protected override void OnTriggerEntered(Collider other)
    {
        var parts = Owner.Children;
        for (var i = 0; i < 4 && i < parts.Count; i++) parts[i].SetActive(false);
        var gm = GameManager.instance;
        CrashSteps.CopyReferences(gm, out Particle1, out Particle2, out Particle3, out Particle4, out AirPlane, out RigBody);
        if (other.Owner.Tag != "Player") return;
        var onAircraft = AirPlane?.GetComponent<MountainCollsion>();
        if (onAircraft != null) onAircraft.crashed = true;
        CrashSteps.Wreck(gm, AirPlane, RigBody);
        StartRoutine(MountainBlastWait());
    }

    private IEnumerator MountainBlastWait()
    {
        yield return Wait.Seconds(0.7f);
        var gm = GameManager.instance;
        var at = AirPlane?.Transform.Position ?? Transform.Position;
        gm?.Player?.SetActive(false);
        CrashSteps.Explode(at, Particle1, Particle2, Particle3, Particle4);
        yield return Wait.Seconds(0.5f);
        gm?.OpenPanel(2);
        gm?.canvasPlane?.SetActive(false);
        gm?.CurrentLevelContent()?.SetActive(false);
        gm?.Player?.SetActive(false);
    }
}
