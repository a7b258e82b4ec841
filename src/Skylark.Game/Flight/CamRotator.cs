using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Game.Flight;

/// <summary>Turntable: turns a camera rig slowly about its own vertical axis.</summary>
public sealed class CamRotator : Behaviour
{
    public float Speed;

    protected override void OnFrame() => Transform.RotateLocal(Vector3.UnitY, Speed * Clock.FrameDelta);
}
