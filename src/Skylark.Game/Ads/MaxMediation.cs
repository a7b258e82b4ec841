using Skylark.Engine.Core;

namespace Skylark.Game.Ads;

/// <summary>Placeholder of the second mediation network, which this build does not carry.</summary>
public sealed class MaxMediation : Behaviour
{
}
