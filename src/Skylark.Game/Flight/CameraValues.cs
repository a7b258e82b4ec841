using Skylark.Engine.Core;

namespace Skylark.Game.Flight;

/// <summary>The chase distances that suit one aircraft.</summary>
public sealed class CameraValues : Behaviour
{
    public float camZOffset;
    public float camYOffset;
}
