using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skylark.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Ray-cast suspension: every wheel of a body is worked out against the same body state first,
    /// then all of them are applied, so the first wheel does not bias the next.
    /// </summary>
    private void StepWheels(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var wheels = rb.Wheels;
            if (wheels.Count == 0) continue;
            var body = rb.Body!;
            var drivable = !rb.IsKinematic && rb.Constraints != BodyConstraints.FreezeAll;
            if (!body.IsActive)
            {
                // A parked body sleeps; a wheel asked to drive wakes it.
                var driven = false;
                for (var w = 0; w < wheels.Count; w++) driven |= wheels[w].MotorTorque != 0f;
                if (!driven || !drivable) continue;
                body.SetActivationState(true);
            }
            var grounded = 0;
            for (var w = 0; w < wheels.Count; w++)
                if (CastWheel(wheels[w], rb)) grounded++;
            for (var w = 0; w < wheels.Count; w++) WheelForce(wheels[w], rb, body, grounded, dt);
            if (!drivable) continue;
            for (var w = 0; w < wheels.Count; w++)
            {
                var wheel = wheels[w];
                if (wheel.StepForce == Vector3.Zero) continue;
                body.ApplyImpulse((wheel.StepForce * dt).ToJ(), wheel.StepPoint.ToJ());
            }
        }
    }

    private bool CastWheel(WheelCollider wheel, RigidBody rb)
    {
        var down = -rb.Transform.Up;
        var reach = wheel.SuspensionDistance + wheel.Radius;
        if (RayCast(wheel.Transform.Position, down, reach, out var hit, wheel.LayerMask, rb))
        {
            wheel.IsGrounded = true;
            wheel.GroundHit = hit;
            wheel.SuspensionLength = hit.Distance - wheel.Radius;
            wheel.Compression = reach - hit.Distance;
            return true;
        }
        wheel.IsGrounded = false;
        wheel.GroundHit = default;
        wheel.SuspensionLength = wheel.SuspensionDistance;
        wheel.Compression = 0f;
        return false;
    }

    /// <summary>
    /// Mass felt by an impulse along <paramref name="dir"/> at a world point: less than the body's mass
    /// when the push also turns the body. Wheel forces that would more than stop the point in one step
    /// are capped with it, or the suspension rings.
    /// </summary>
    private static float EffectiveMass(JBody body, float mass, Vector3 point, Vector3 dir)
    {
        var rd = Vector3.Cross(point - body.Position.ToN(), dir).ToJ();
        var turned = JVector.Transform(rd, body.Data.InverseInertiaWorld);
        var inverse = 1f / mass + JVector.Dot(rd, turned);
        return inverse > 1e-9f ? 1f / inverse : mass;
    }

    private static void WheelForce(WheelCollider wheel, RigidBody rb, JBody body, int grounded, float dt)
    {
        wheel.StepForce = Vector3.Zero;
        wheel.SuspensionForce = 0f;
        if (!wheel.IsGrounded)
        {
            if (wheel.BrakeTorque > 0f) wheel.SpinSpeed = 0f;
            AdvanceSpin(wheel, dt);
            return;
        }
        var hit = wheel.GroundHit;
        var n = hit.Normal;
        var point = hit.Point;
        var v = rb.GetPointVelocity(point);

        // Spring along the ground normal; the damper never more than stops the approach in one step.
        var approach = Vector3.Dot(v, n);
        var damping = wheel.Damper * approach;
        var dampLimit = MathF.Abs(approach) * EffectiveMass(body, rb.Mass, point, n) / (grounded * dt);
        damping = Math.Clamp(damping, -dampLimit, dampLimit);
        var load = MathF.Max(0f, wheel.Spring * wheel.Compression - damping);
        wheel.SuspensionForce = load;

        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheel.SteerAngle * MathF.PI / 180f);
        var wheelRot = wheel.Transform.Rotation * steer;
        var forward = JitterMath.OnPlane(Vector3.Transform(Vector3.UnitZ, wheelRot), n);
        var side = JitterMath.OnPlane(Vector3.Transform(Vector3.UnitX, wheelRot), n);
        var vForward = Vector3.Dot(v, forward);
        var vSide = Vector3.Dot(v, side);
        // Grip across the wheel, at most what the load allows.
        var sideStop = -vSide * EffectiveMass(body, rb.Mass, point, side) / (grounded * dt);
        var sideForce = Math.Clamp(sideStop, -wheel.SideFriction * load, wheel.SideFriction * load);

        // Drive, then brakes and rolling resistance, which can stop the wheel but not reverse it.
        var drive = wheel.MotorTorque / wheel.Radius;
        var resist = wheel.BrakeTorque / wheel.Radius + wheel.RollingResistance * load;
        var forwardMass = EffectiveMass(body, rb.Mass, point, forward) / grounded;
        var rolling = vForward + drive * dt / forwardMass;
        var resistForce = -MathF.Sign(rolling) * MathF.Min(resist, MathF.Abs(rolling) * forwardMass / dt);

        wheel.StepForce = n * load + side * sideForce + forward * (drive + resistForce);
        wheel.StepPoint = point;
        wheel.SpinSpeed = vForward / wheel.Radius;
        AdvanceSpin(wheel, dt);
    }

    private static void AdvanceSpin(WheelCollider wheel, float dt)
    {
        var angle = (wheel.RotationAngle + wheel.SpinSpeed * dt * 180f / MathF.PI) % 360f;
        wheel.RotationAngle = angle < 0f ? angle + 360f : angle;
    }
}
