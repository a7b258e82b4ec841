using System.Numerics;
using Skylark.Engine.Rendering;

namespace Skylark.Game.Content.Aircraft;

public enum WingLayout
{
    High,
    Low,
    Biplane,
    Parasol,
}

/// <summary>
/// One aircraft's shape, colours and handling targets. Sizes are in model units before
/// <see cref="AircraftBuilder.ModelScale"/>; the flight tuning is worked out from the handling
/// targets by <see cref="AircraftBuilder"/>.
/// </summary>
public sealed record AircraftDesign
{
    public required string Name { get; init; }
    public required WingLayout Wing { get; init; }

    public float Length { get; init; } = 7f;
    public float Width { get; init; } = 1.2f;
    public float Height { get; init; } = 1.4f;
    public float Span { get; init; } = 10f;
    public float Chord { get; init; } = 1.5f;
    public float TipChord { get; init; } = 1.1f;
    public float Dihedral { get; init; } = 3f;
    public float TailScale { get; init; } = 1f;

    /// <summary>Propeller hubs, model units; x 0 is the nose engine.</summary>
    public Vector3[] Engines { get; init; } = [];
    public float PropellerRadius { get; init; } = 0.95f;
    public int Blades { get; init; } = 2;

    public bool Floats { get; init; }
    public bool TailWheel { get; init; }

    public Color32 Body { get; init; }
    public Color32 Trim { get; init; }
    public Color32 WingColour { get; init; }
    public Color32 Blade { get; init; } = new(44, 44, 48);

    /// <summary>Mass of the rigid body.</summary>
    public float Mass { get; init; } = 10f;

    /// <summary>Forward speed the handling is tuned around.</summary>
    public float CruiseSpeed { get; init; } = 90f;

    /// <summary>Level top speed at full throttle, from which the drag is set.</summary>
    public float TopSpeed { get; init; } = 140f;

    /// <summary>Full-throttle thrust per unit of mass.</summary>
    public float ThrustPerMass { get; init; } = 5f;

    /// <summary>Pitch and roll response (natural frequency at cruise, radians per second).</summary>
    public float PitchResponse { get; init; } = 2.4f;
    public float RollResponse { get; init; } = 3f;
}
