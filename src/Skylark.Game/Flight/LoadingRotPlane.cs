using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Game.Flight;

/// <summary>The loading screen's aircraft, rolling about its forward axis.</summary>
public sealed class LoadingRotPlane : Behaviour
{
    public float RotSpeed;

    protected override void OnFrame() => Transform.RotateLocal(Vector3.UnitZ, RotSpeed * Clock.FrameDelta);
}
