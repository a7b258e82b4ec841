using System.Collections;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;

namespace Skylark.Game.Gameplay;

/// <summary>
/// On the aircraft: hitting the ground hard (a dive into the terrain, not a touchdown on the wheels)
/// is a crash. In a career level it goes the way of a crash into a mountain; in free flight the
/// aircraft blows up and the flight starts again.
/// </summary>
public sealed class GroundImpact : Behaviour
{
    /// <summary>Speed into the surface, in units per second, from which a contact of the airframe is a crash.</summary>
    public float crashSpeed = 12f;

    /// <summary>Seconds between the explosion and the new flight in free flight.</summary>
    public float restartDelay = 2.5f;

    private Vector3 _velocityBeforeStep;
    private RigidBody? _body;
    private bool _done;

    protected override void OnFirstActivate() => _body = GetComponent<RigidBody>();

    /// <summary>
    /// How far ahead of the airframe's centre the ground is looked for, beyond one step's travel:
    /// past the wheels, whose springs would otherwise soak up a dive in the step before the airframe
    /// meets the ground.
    /// </summary>
    public float reach = 6f;

    // Taken before the world step: by the time a contact is reported it has already stopped the body.
    // A fast dive covers more than the airframe's size in one step, so the ground ahead is also
    // looked for along the way the aircraft is going, before the step can carry it through.
    protected override void OnPhysicsStep()
    {
        if (_body == null || _done || _body.IsKinematic) return;
        var v = _body.Velocity;
        _velocityBeforeStep = v;
        var speed = v.Length();
        if (speed * 0.5f < crashSpeed) return;
        var world = PhysicsWorld.Of(Runtime);
        if (world.RayCast(Transform.Position, v / speed, speed * Clock.StepDelta + reach, out var hit, ignore: _body) && IsGround(hit.Collider))
            Impact(ImpactSpeed(v, hit.Normal));
    }

    protected override void OnCollided(Collision collision)
    {
        if (_done || !IsGround(collision.Other)) return;
        Impact(ImpactSpeed(_velocityBeforeStep, collision.Normal));
    }

    // The terrain is a mesh; a boundary wall that turned solid only blocks, as it should.
    private static bool IsGround(Collider? c) => c is MeshCollider { IsTrigger: false };

    private void Impact(float speed)
    {
        var mountain = GetComponent<MountainCollsion>();
        if (_done || speed < crashSpeed || mountain is { crashed: true }) return;
        _done = true;
        Log.Line("Ground impact at " + speed.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " units/s");
        if (Preferences.GetInt("modenum", 0) == 0 && mountain != null) mountain.Crash();
        else StartRoutine(FreeFlightCrash());
    }

    /// <summary>How fast the aircraft was moving into the surface; straight down when the contact gives no normal.</summary>
    public static float ImpactSpeed(Vector3 velocity, Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-6f) return MathF.Max(0f, -velocity.Y);
        return MathF.Abs(Vector3.Dot(velocity, Vector3.Normalize(normal)));
    }

    private IEnumerator FreeFlightCrash()
    {
        var gm = GameManager.instance;
        var mountain = GetComponent<MountainCollsion>();
        CrashSteps.CopyReferences(gm, out var p1, out var p2, out var p3, out var p4, out var plane, out var body);
        if (mountain != null) mountain.crashed = true;
        CrashSteps.Wreck(gm, plane, body);
        // The flight reloads after the explosion and moves the music on: that track is made meanwhile.
        Audio.SoundsManager._SoundManager?.MakeNextMusicAhead();
        yield return Wait.Seconds(0.4f);
        CrashSteps.Explode(Transform.Position, p1, p2, p3, p4);
        yield return Wait.Seconds(restartDelay);
        Scenes.Load(Scenes.ActiveBuildIndex);
    }
}
