using Skylark.Engine.Core;

namespace Skylark.Engine.Animation;

/// <summary>Named bool parameters of an object's animation, read by whatever animates it.</summary>
public sealed class AnimationParameters : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
}
