using Skylark.Engine.Core;

namespace Skylark.Game.Core;

/// <summary>Keeps its scene object through every later scene load.</summary>
public sealed class KeepAlive : Behaviour
{
    protected override void OnFirstActivate() => Owner.KeepAcrossLoads();
}
