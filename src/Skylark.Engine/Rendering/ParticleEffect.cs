using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Engine.Rendering;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSpace
{
    /// <summary>They stay where they were emitted while the emitter moves on: trails, smoke.</summary>
    World,

    /// <summary>They move with the emitter: positions are in its frame.</summary>
    Local,
}

/// <summary>Where new particles appear, in the emitter's frame.</summary>
public enum ParticleShape
{
    /// <summary>Inside a ball of <see cref="ParticleEffect.ShapeRadius"/>.</summary>
    Sphere,

    /// <summary>On a disc of <see cref="ParticleEffect.ShapeRadius"/> across the forward axis (the xy plane).</summary>
    Disc,
}

/// <summary>How the host draws each particle.</summary>
public enum ParticleLook
{
    /// <summary>A square turned toward the camera.</summary>
    Facing,

    /// <summary>A small cube.</summary>
    Cube,
}

/// <summary>A number of particles emitted at a moment of each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle. Position is in world space, or the emitter's frame for local effects.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>Current edge length.</summary>
    public float Size;

    /// <summary>Current RGBA colour.</summary>
    public Vector4 Colour;

    internal float SizeScale;
}

/// <summary>
/// Particles simulated on the CPU in a fixed pool: nothing is allocated once it is set up. Emits along
/// its object's forward axis (+z) within <see cref="ConeAngle"/>. Advanced once a frame by the render
/// scene with the scaled frame time. Live particles are the first <see cref="AliveCount"/> of <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEffect : Behaviour, IListedInScene
{
    private RenderScene? _scene;
    private Particle[] _pool;
    private ParticleBurst[] _bursts = [];
    private float _cycleTime;
    private float _emitDebt;
    private uint _random;
    private bool _seeded;

    public ParticleEffect() : this(256) { }

    public ParticleEffect(int capacity)
    {
        CheckCapacity(capacity);
        _pool = new Particle[capacity];
    }

    /// <summary>Most particles alive at once; setting it clears the pool.</summary>
    public int Capacity
    {
        get => _pool.Length;
        set
        {
            CheckCapacity(value);
            if (value == _pool.Length) return;
            _pool = new Particle[value];
            AliveCount = 0;
        }
    }

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at moments of each cycle; the array is copied.</summary>
    public ParticleBurst[] Bursts
    {
        get => (ParticleBurst[])_bursts.Clone();
        set => _bursts = value == null ? [] : (ParticleBurst[])value.Clone();
    }

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Starts a new cycle when one ends; otherwise emission stops and the last particles fade out.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Starts playing each time the object is activated.</summary>
    public bool PlayOnActivate { get; set; } = true;

    public float MinLifetime { get; set; } = 1f;
    public float MaxLifetime { get; set; } = 1f;
    public float MinSpeed { get; set; } = 1f;
    public float MaxSpeed { get; set; } = 1f;

    /// <summary>Half-angle in degrees of the cone of start directions around forward; 180 is every way.</summary>
    public float ConeAngle { get; set; } = 15f;

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float ShapeRadius { get; set; }

    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.2f;

    /// <summary>Each particle's size is scaled by a random factor from 1 - this to 1 + this.</summary>
    public float SizeVariation { get; set; }

    public Vector4 StartColour { get; set; } = Vector4.One;
    public Vector4 EndColour { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Share of world gravity (0, -9.81, 0) applied; negative rises like smoke.</summary>
    public float GravityFactor { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Damping { get; set; }

    public ParticleSpace Space { get; set; } = ParticleSpace.World;
    public ParticleLook Look { get; set; } = ParticleLook.Facing;

    /// <summary>Colour, picture and blending for every particle; null draws unlit, see-through white.</summary>
    public Material? Material { get; set; }

    /// <summary>Seed of the particle randomness; by default taken from the object's path, so runs repeat.</summary>
    public uint Seed
    {
        get => _random;
        set
        {
            _random = value == 0 ? 0x9E3779B9u : value;
            _seeded = true;
        }
    }

    /// <summary>True while emitting.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => IsPlaying || AliveCount > 0;

    public int AliveCount { get; private set; }

    public ReadOnlySpan<Particle> Particles => new(_pool, 0, AliveCount);

    /// <summary>Where particle positions are: the emitter's world matrix for local effects, identity for world ones.</summary>
    public Matrix4x4 SimulationToWorld => Space == ParticleSpace.Local ? Transform.WorldMatrix : Matrix4x4.Identity;

    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Starts a new emission cycle from its beginning; live particles carry on.</summary>
    public void Play()
    {
        IsPlaying = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        EmitBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) AliveCount = 0;
    }

    public void Clear() => AliveCount = 0;

    /// <summary>Emits particles now, as many as the pool has room for. Returns how many.</summary>
    public int Emit(int count)
    {
        if (!IsAttached) return 0;
        EnsureSeed();
        var n = Math.Min(Math.Max(0, count), _pool.Length - AliveCount);
        if (n == 0) return 0;
        var world = Space == ParticleSpace.World;
        var m = Transform.WorldMatrix;
        var rot = Transform.Rotation;
        for (var i = 0; i < n; i++)
        {
            ref var p = ref _pool[AliveCount++];
            var local = StartOffset();
            var dir = ConeDirection();
            var speed = Range(MinSpeed, MaxSpeed);
            p.Position = world ? Vector3.Transform(local, m) : local;
            p.Velocity = (world ? Vector3.Transform(dir, rot) : dir) * speed;
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-4f, Range(MinLifetime, MaxLifetime));
            p.SizeScale = MathF.Max(0f, 1f + SizeVariation * (Next01() * 2f - 1f));
            p.Size = StartSize * p.SizeScale;
            p.Colour = StartColour;
        }
        return n;
    }

    /// <summary>Moves the effect on by <paramref name="dt"/> seconds: ages, moves and retires particles, then emits.</summary>
    public void Advance(float dt)
    {
        if (!(dt > 0f) || !IsAttached) return;
        var gravity = Gravity * GravityFactor;
        if (Space == ParticleSpace.Local && gravity != Vector3.Zero) gravity = Transform.InverseTransformDirection(gravity);
        var keep = Damping > 0f ? MathF.Max(0f, 1f - Damping * dt) : 1f;
        for (var i = 0; i < AliveCount; i++)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Keep the live ones packed at the front.
                _pool[i] = _pool[--AliveCount];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            var t = p.Age / p.Lifetime;
            p.Size = (StartSize + (EndSize - StartSize) * t) * p.SizeScale;
            p.Colour = Vector4.Lerp(StartColour, EndColour, t);
        }
        if (IsPlaying) RunEmission(dt);
    }

    private void RunEmission(float dt)
    {
        var duration = MathF.Max(1e-3f, Duration);
        var from = _cycleTime;
        var to = _cycleTime + dt;
        var emitTime = dt;
        if (to >= duration && !Looping)
        {
            emitTime = MathF.Max(0f, duration - from);
            to = duration;
        }
        _emitDebt += MathF.Max(0f, EmissionRate) * emitTime;
        var whole = (int)_emitDebt;
        _emitDebt -= whole;
        Emit(whole);

        while (to >= duration && Looping)
        {
            EmitBursts(from, duration);
            from = -1f;
            to -= duration;
            EmitBursts(from, 0f);
            from = 0f;
        }
        EmitBursts(from, to);
        _cycleTime = to;
        if (!Looping && to >= duration) IsPlaying = false;
    }

    // Bursts whose time lies in (from, to].
    private void EmitBursts(float from, float to)
    {
        foreach (var b in _bursts)
            if (b.Time > from && b.Time <= to) Emit(b.Count);
    }

    private Vector3 StartOffset()
    {
        if (ShapeRadius <= 0f) return Vector3.Zero;
        if (Shape == ParticleShape.Disc)
        {
            var r = ShapeRadius * MathF.Sqrt(Next01());
            var (s, c) = MathF.SinCos(Next01() * 2f * MathF.PI);
            return new Vector3(r * c, r * s, 0f);
        }
        var d = UnitVector(-1f);
        return d * (ShapeRadius * MathF.Cbrt(Next01()));
    }

    private Vector3 ConeDirection() => UnitVector(MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f));

    // A direction around +z whose cosine with it is at least minCos, spread evenly over the cap.
    private Vector3 UnitVector(float minCos)
    {
        var cos = 1f - Next01() * (1f - minCos);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var (s, c) = MathF.SinCos(Next01() * 2f * MathF.PI);
        return new Vector3(sin * c, sin * s, cos);
    }

    private float Range(float a, float b) => a + (b - a) * Next01();

    private float Next01()
    {
        // xorshift32: cheap, allocation-free, and the same on every machine.
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private void EnsureSeed()
    {
        if (_seeded) return;
        var h = 2166136261u;
        foreach (var ch in Owner.Path) h = (h ^ ch) * 16777619u;
        Seed = h;
    }

    private static void CheckCapacity(int capacity)
    {
        if (capacity < 1 || capacity > 1_000_000) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "A particle pool holds from 1 to 1000000 particles.");
    }

    int IListedInScene.SceneSlot { get; set; } = -1;

    protected internal override void OnActivate()
    {
        _scene ??= RenderScene.Of(Runtime);
        _scene.Add(this);
        if (PlayOnActivate) Play();
    }

    protected internal override void OnDeactivate()
    {
        Stop(clear: true);
        _scene?.Remove(this);
    }

    protected internal override void Detached() => _scene?.Remove(this);

    // ---- Ready-made effects ---------------------------------------------------------------

    /// <summary>
    /// A faint shimmer over a spinning propeller's disc. Place it at the hub with forward along the
    /// propeller's axis; it moves with the aircraft.
    /// </summary>
    public static ParticleEffect PropellerBlur(float radius = 1f, Vector4? colour = null)
    {
        var c = colour ?? new Vector4(0.85f, 0.85f, 0.85f, 0.35f);
        return new ParticleEffect(192)
        {
            Space = ParticleSpace.Local,
            Shape = ParticleShape.Disc,
            ShapeRadius = radius,
            EmissionRate = 900f,
            MinLifetime = 0.06f,
            MaxLifetime = 0.12f,
            MinSpeed = 0f,
            MaxSpeed = 0.2f,
            ConeAngle = 10f,
            StartSize = radius * 0.18f,
            EndSize = radius * 0.1f,
            SizeVariation = 0.3f,
            StartColour = c,
            EndColour = c with { W = 0f },
            Material = new Material("propeller blur") { Unlit = true, Transparent = true },
        };
    }

    /// <summary>
    /// An exhaust flame streaming along the object's forward axis: point it backwards from the nozzle.
    /// The trail stays behind in the world as the aircraft flies on.
    /// </summary>
    public static ParticleEffect Boost(float length = 3f, Vector4? colour = null)
    {
        var c = colour ?? new Vector4(1f, 0.75f, 0.25f, 0.9f);
        return new ParticleEffect(256)
        {
            Space = ParticleSpace.World,
            ShapeRadius = length * 0.04f,
            EmissionRate = 160f,
            MinLifetime = 0.25f,
            MaxLifetime = 0.45f,
            MinSpeed = length * 2.5f,
            MaxSpeed = length * 3.5f,
            ConeAngle = 6f,
            StartSize = length * 0.15f,
            EndSize = length * 0.02f,
            SizeVariation = 0.25f,
            StartColour = c,
            EndColour = new Vector4(0.9f, 0.2f, 0.05f, 0f),
            Material = new Material("boost") { Unlit = true, Transparent = true, Emission = new Vector3(1f, 0.6f, 0.2f) },
        };
    }

    /// <summary>A single blast of fire and smoke in every direction, played once.</summary>
    public static ParticleEffect Explosion(float size = 1f, int particles = 80)
    {
        return new ParticleEffect(Math.Max(1, particles))
        {
            Space = ParticleSpace.World,
            Looping = false,
            Duration = 1.5f,
            EmissionRate = 0f,
            Bursts = [new ParticleBurst(0f, particles)],
            ShapeRadius = size * 0.3f,
            MinLifetime = 0.6f,
            MaxLifetime = 1.4f,
            MinSpeed = size * 2f,
            MaxSpeed = size * 9f,
            ConeAngle = 180f,
            StartSize = size * 0.7f,
            EndSize = size * 2.2f,
            SizeVariation = 0.4f,
            StartColour = new Vector4(1f, 0.85f, 0.4f, 1f),
            EndColour = new Vector4(0.18f, 0.16f, 0.15f, 0f),
            GravityFactor = -0.05f,
            Damping = 2.5f,
            Look = ParticleLook.Cube,
            Material = new Material("explosion") { Unlit = true, Transparent = true },
        };
    }
}
