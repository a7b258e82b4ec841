/*
 * Raises the current aircraft's engine power limit when a collider tagged "Player" enters the
 * trigger, then takes the same amount off again from a timed routine. One live instance is held in
 * a static field, and a later one destroys its own object. The effects are switched on and off
 * along with the boost.
 */
using System.Collections;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Flight;

/// <summary>Speed boost: +50 engine power for 6 s with its effects; overlapping boosts add up.</summary>
public sealed class BlurAndBoost : Behaviour
{
    private const float Boost = 50f;
    private const float BoostSeconds = 6f;

    public static BlurAndBoost? _instance;

    public SceneObject? Particle1;
    public SceneObject? Particle2;
    public SceneObject? Particle3;
    public SceneObject? Particle4;

    protected override void OnCreate()
    {
        // Only the first boost of a scene survives.
        if (_instance != null && !_instance.IsDestroyed && _instance.IsAttached && !_instance.Owner.IsDestroyed)
        {
            Owner.Destroy();
            return;
        }
        // Reached also when the stored instance is destroyed or detached, so a stale reference
        // gets replaced.
        _instance = this;
    }

    protected override void OnTriggerEntered(Collider other) => Entered(other);

    internal void Entered(Collider other)
    {
        if (other.Owner.Tag == "Player") AccelrateThePlane();
    }

    public void AccelrateThePlane()
    {
        SetEffects(true);
        var plane = AeroplaneController._instances;
        if (plane != null) plane.m_MaxEnginePower += Boost;
        // The routine keeps this aircraft, so the power comes off the one that received it even if
        // the static reference changes meanwhile.
        StartRoutine(BlurWait(plane));
    }

    private IEnumerator BlurWait(AeroplaneController? plane)
    {
        yield return Wait.Seconds(BoostSeconds);
        // Subtracts rather than restoring a saved value, so overlaps unwind correctly: boosts at 0
        // s and 4 s give +100 from 4 s, +50 from 6 s and nothing from 10 s.
        if (plane != null) plane.m_MaxEnginePower -= Boost;
        SetEffects(false);
    }

    private void SetEffects(bool on)
    {
        Particle1?.SetActive(on);
        Particle2?.SetActive(on);
        Particle3?.SetActive(on);
        Particle4?.SetActive(on);
        GameManager.instance?.Particle5?.SetActive(on);
    }
}
