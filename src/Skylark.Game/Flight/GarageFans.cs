/*
 * Turns each listed fan about its own X axis, scaled by frame time so frame rate doesn't alter the
 * speed; null entries are skipped.
 */
using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Game.Flight;

/// <summary>Garage ceiling fans, all at one speed.</summary>
public sealed class GarageFans : Behaviour
{
    public List<SceneObject> Fans = new();
    public int fansRotationSpeed;

    protected override void OnFrame()
    {
        foreach (var fan in Fans) fan?.Transform.RotateLocal(Vector3.UnitX, fansRotationSpeed * Clock.FrameDelta);
    }
}
