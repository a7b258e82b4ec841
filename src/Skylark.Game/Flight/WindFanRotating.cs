using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Game.Flight;

/// <summary>Wind-turbine rotor at a speed of its own, 100 to 149 degrees per second.</summary>
public sealed class WindFanRotating : Behaviour
{
    /// <summary>Scenery randomness; a test or a replay may seed it.</summary>
    internal static Random Dice = new();

    public float rotationSpeed;

    protected override void OnFirstActivate() => rotationSpeed = Dice.Next(100, 150);

    protected override void OnFrame() => Transform.RotateLocal(Vector3.UnitX, rotationSpeed * Clock.FrameDelta);
}
