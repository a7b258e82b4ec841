/*
 * Checks how a particle effect fills its fixed pool, ages and removes particles, and responds to
 * the clock, the emitter's movement and its own controls. Emitter attaches a configured effect to
 * a new scene object, and Frame then moves time forward by the given seconds. Many tests use long
 * lifetimes or a zero emission rate, so that the number alive depends on one cause only. Particles
 * are read back through the effect itself, in the order it holds them.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;

namespace Skylark.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    /// <summary>
    /// The effect starts playing as it is attached, and a burst at time 0 has already fired when
    /// this returns. Rates, lifetimes and bursts therefore belong in the initialiser, before the
    /// call.
    /// </summary>
    private static ParticleEffect Emitter(ParticleEffect effect, string name = "fx")
    {
        var o = new SceneObject(name);
        return o.AddComponent(effect);
    }

    [Fact]
    public void Pool_NeverExceedsItsCapacity()
    {
        using var rt = new Runtime();
        // At 10000 a second one frame asks for about 167 particles, over three times the pool. The
        // run lasts half a second and lifetimes are 5, so no slot is freed meanwhile.
        var fx = Emitter(new ParticleEffect(50) { EmissionRate = 10_000f, MinLifetime = 5f, MaxLifetime = 5f });
        for (var i = 0; i < 30; i++)
        {
            rt.Frame(1 / 60f);
            Assert.InRange(fx.AliveCount, 0, 50);
        }
        Assert.Equal(50, fx.AliveCount);
        // Emit returns how many particles it could place, which is none once the pool is full.
        Assert.Equal(0, fx.Emit(10));
    }

    [Fact]
    public void Particles_DieAfterTheirLifetime()
    {
        using var rt = new Runtime();
        var fx = Emitter(new ParticleEffect(100) { EmissionRate = 0f, MinLifetime = 0.5f, MaxLifetime = 0.5f, Bursts = [new ParticleBurst(0f, 20)] });
        Assert.Equal(20, fx.AliveCount);
        rt.Frame(0.25f);
        Assert.Equal(20, fx.AliveCount);
        Assert.All(fx.Particles.ToArray(), p => Assert.Equal(0.25f, p.Age, 4));
        // The age reaches 0.25 + 0.3 = 0.55, past the lifetime of 0.5.
        rt.Frame(0.3f);
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void Emission_FollowsTheRateInScaledTime_AndStopsWhileTimeStands()
    {
        using var rt = new Runtime();
        var fx = Emitter(new ParticleEffect(1000) { EmissionRate = 60f, MinLifetime = 100f, MaxLifetime = 100f });
        for (var i = 0; i < 60; i++) rt.Frame(1 / 60f);
        // Sixty float steps of 1/60 can add up to just under a second, leaving the last particle
        // still due.
        Assert.InRange(fx.AliveCount, 59, 60);
        rt.Clock.Scale = 0f;
        var before = fx.AliveCount;
        rt.Frame(1 / 60f);
        Assert.Equal(before, fx.AliveCount);
    }

    [Fact]
    public void OneShot_StopsEmittingAfterItsDuration_AndLoopingFiresBurstsEveryCycle()
    {
        using var rt = new Runtime();
        var once = Emitter(ParticleEffect.Explosion(1f, 30), "boom");
        // Lifetimes of 100 s outlast the run, so the number alive equals the number emitted so
        // far.
        var loop = Emitter(new ParticleEffect(500) { EmissionRate = 0f, Duration = 1f, MinLifetime = 100f, MaxLifetime = 100f, Bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 1)] }, "loop");
        Assert.Equal(30, once.AliveCount);
        Assert.Equal(5, loop.AliveCount);
        for (var i = 0; i < 4 * 20; i++) rt.Frame(0.05f); // 4 s
        Assert.False(once.IsPlaying);
        Assert.Equal(0, once.AliveCount);
        Assert.True(loop.IsPlaying);
        Assert.Equal(5 * 5 + 4, loop.AliveCount); // starts at 0, 1, 2, 3 and 4 s; halves at 0.5 to 3.5 s
    }

    [Fact]
    public void StopAndDeactivation_EndEmission()
    {
        using var rt = new Runtime();
        var fx = Emitter(new ParticleEffect(100) { EmissionRate = 100f, MinLifetime = 10f, MaxLifetime = 10f });
        rt.Frame(0.1f);
        fx.Stop();
        var alive = fx.AliveCount;
        Assert.True(alive > 0);
        rt.Frame(0.1f);
        Assert.Equal(alive, fx.AliveCount);
        // Stop ends emission only: particles already out live on, and IsAlive stays true for them.
        Assert.True(fx.IsAlive);
        fx.Owner.SetActive(false);
        Assert.Equal(0, fx.AliveCount);
        // Deactivating emptied the pool. Activating starts the effect afresh, even though it had
        // been stopped by hand before.
        fx.Owner.SetActive(true);
        Assert.True(fx.IsPlaying);
    }

    [Fact]
    public void WorldSpaceParticles_StayBehind_LocalOnesMoveWithTheEmitter()
    {
        using var rt = new Runtime();
        // Both bursts fire at the origin, before the emitters are moved. With no speed, only the
        // emitter's movement can displace a particle.
        var world = Emitter(new ParticleEffect(4) { Space = ParticleSpace.World, EmissionRate = 0f, MinSpeed = 0f, MaxSpeed = 0f, Bursts = [new ParticleBurst(0, 1)] }, "w");
        var local = Emitter(new ParticleEffect(4) { Space = ParticleSpace.Local, EmissionRate = 0f, MinSpeed = 0f, MaxSpeed = 0f, Bursts = [new ParticleBurst(0, 1)] }, "l");
        world.Transform.Position = new Vector3(100, 0, 0);
        local.Transform.Position = new Vector3(100, 0, 0);
        rt.Frame(0.1f);
        Assert.Equal(Vector3.Zero, world.Particles[0].Position);
        Assert.Equal(new Vector3(100, 0, 0), Vector3.Transform(local.Particles[0].Position, local.SimulationToWorld));
    }

    [Fact]
    public void StartDirections_StayInsideTheCone_AndGravityPullsDown()
    {
        using var rt = new Runtime();
        var fx = Emitter(new ParticleEffect(200) { EmissionRate = 0f, ConeAngle = 20f, MinSpeed = 10f, MaxSpeed = 10f, MinLifetime = 9f, MaxLifetime = 9f, Bursts = [new ParticleBurst(0, 200)] });
        // The smallest cosine allowed, about 0.94 at 20 degrees, with a little slack for rounding.
        // A larger dot product means a direction closer to the axis.
        var minCos = MathF.Cos(20f * MathF.PI / 180f) - 1e-4f;
        Assert.All(fx.Particles.ToArray(), p => Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitZ) >= minCos));
        // Gravity is switched on after the burst, so one frame takes 9.81 * 0.1 = 0.981 off the
        // vertical speed. Nothing dies within 9 s, so index 0 is still the same particle.
        fx.GravityFactor = 1f;
        var before = fx.Particles[0].Velocity.Y;
        rt.Frame(0.1f);
        Assert.Equal(before - 0.981f, fx.Particles[0].Velocity.Y, 3);
    }

    [Fact]
    public void SameSeed_GivesTheSameParticles()
    {
        using var rt = new Runtime();
        var a = Emitter(ParticleEffect.Boost(), "a");
        var b = Emitter(ParticleEffect.Boost(), "b");
        // The effects are already playing from being attached, so the seeds are set first and Play
        // is called afterwards on both.
        a.Seed = b.Seed = 42;
        a.Play();
        b.Play();
        for (var i = 0; i < 10; i++) rt.Frame(1 / 60f);
        Assert.Equal(a.Particles.ToArray().Select(p => p.Position), b.Particles.ToArray().Select(p => p.Position));
    }

    [Fact]
    public void SteadyFrames_DoNotAllocate()
    {
        using var rt = new Runtime();
        var fx = Emitter(ParticleEffect.PropellerBlur(1f));
        // These frames let the effect reach its steady state, so that one-time allocations fall
        // outside the measurement.
        for (var i = 0; i < 30; i++) rt.Frame(1 / 60f);
        Assert.Equal(0, SteadyAllocations.LeastOf(5, () =>
        {
            // Advance is called directly, which keeps the rest of the runtime's frame out of the
            // count.
            for (var i = 0; i < 100; i++) fx.Advance(1 / 60f);
        }));
    }
}
