/*
 * Finds by reflection which loop hooks a behaviour type overrides and caches the answer per type,
 * so that Runtime.ComponentAdded can put a new behaviour only into the hook lists it needs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Skylark.Engine.Core;

/// <summary>Which per-frame hooks a behaviour type overrides, found once per type.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public static HookSet For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var set = HookSet.None;
        if (Overrides(t, nameof(Behaviour.OnPhysicsStep))) set |= HookSet.PhysicsStep;
        if (Overrides(t, nameof(Behaviour.OnFrame))) set |= HookSet.Frame;
        if (Overrides(t, nameof(Behaviour.OnAfterFrame))) set |= HookSet.AfterFrame;
        if (Overrides(t, nameof(Behaviour.OnImmediateGui))) set |= HookSet.ImmediateGui;
        if (Overrides(t, nameof(Behaviour.OnTriggerEntered)) || Overrides(t, nameof(Behaviour.OnCollided))) set |= HookSet.Contacts;
        return set;
    });

    private static bool Overrides(Type t, string name)
    {
        // GetMethod returns the most derived version, so an untouched hook reports Behaviour as
        // its declaring type. An override inherited from a class in between counts as well.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
