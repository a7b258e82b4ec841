/*
 * Builds the scene tree: nodes joined by parent and child links, each with one Transform and a
 * list of components, searched and messaged by walking those links. SetParent is where the links
 * change, and it then tells Runtime about root changes, dirties the Transform and asks Runtime to
 * refresh activation. An object's own switch, _activeSelf, is kept apart from the cached result
 * for the hierarchy, which Runtime has recomputed through the internal methods here. Messages by
 * name find their method by reflection, through a static cache shared between objects, and run
 * through Runtime.Invoke.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Skylark.Engine.Core;

/// <summary>How far a message by method name travels.</summary>
public enum MessageReach
{
    Self,
    Upward,
    Downward,
}

/// <summary>
/// A named thing in a scene: a transform, children and components. New objects join the scene
/// of the runtime that is current on this thread.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached, not worked out on read: it is only as fresh as the last SetActiveInHierarchyFlag
    /// call, so a change that affects activity has to end in Runtime.RefreshActivation.
    /// </summary>
    private bool _activeInHierarchy;

    public SceneObject(string name, SceneObject? parent = null, Runtime? runtime = null)
    {
        // An explicit runtime wins over the parent's, and that over the thread's current one. With
        // none, this throws before anything is registered.
        Runtime = runtime ?? parent?.Runtime ?? Runtime.Current
            ?? throw new InvalidOperationException("No runtime is current on this thread.");
        Name = name;
        Transform = new Transform(this);
        // Runs while _parent is still null, so the object is announced as a root; SetParent below
        // then reports the change through RootChanged.
        Runtime.ObjectCreated(this);
        // Objects made while a scene is being built start inactive. This has to precede SetParent,
        // or it would overwrite the flag that the refresh there may set.
        _activeInHierarchy = !Runtime.IsBuildingScene;
        if (parent != null) SetParent(parent);
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent => _parent;

    /// <summary>
    /// A live view, not a copy: reparenting a child inside a foreach over it makes the enumerator
    /// throw.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => _children;

    internal List<SceneObject> ChildList => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; internal set; }

    public bool IsKeptAcrossLoads { get; internal set; }

    /// <summary>Names from the root down, joined by '/'.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == _parent) return;
        // Walks from the new parent up to its root before anything is changed. With A/B/C,
        // A.SetParent(C) visits C, B, then A and throws; such a loop would leave Root and Path
        // without an end. Passing the object itself is caught too.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        // Must be read before _parent is overwritten, as the comparison below needs the old state.
        var wasRoot = _parent == null;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        // Reports only a crossing between root and child; moving from one parent to another
        // compares false with false and is not reported.
        if (wasRoot != (parent == null)) Runtime.RootChanged(this, parent == null);
        Transform.ParentChanged();
        Runtime.RefreshActivation(this);
    }

    /// <summary>
    /// Children keep their own _activeSelf, so switching a parent off and on again brings back only
    /// those that were on themselves.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Runtime.RefreshActivation(this);
    }

    /// <summary>
    /// Reads the parent's cached flag instead of walking up, so a refresh must handle parents
    /// before children, or a child would take over a stale value.
    /// </summary>
    internal bool ComputeActiveInHierarchy() => _activeSelf && !IsDestroyed && (_parent == null || _parent._activeInHierarchy) && Runtime.IsLive(this);

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException($"{component.GetType().Name} is already attached.");
        // The entry is in _components before Attached runs, so a lookup made from there can
        // already find it. Runtime hears of the component last, once it is attached and listed.
        component.Attach(this);
        _components.Add(component);
        component.Attached();
        Runtime.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in the order of attachment. T may be a base class or an
        // interface, and destroyed components still in the list are passed over.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object cuts off its whole subtree here, not just itself.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: with children B and C, and D under B, the order is this object, B, D, C.
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, so results of several calls can be
    /// gathered in one list.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and takes no account of active state.
        for (var o = this; o != null; o = o._parent)
        {
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A direct child by name, or a descendant by a path of names separated by '/'.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            // Takes the first child of that name and does not go back. For "Arm/Hand" with two
            // children named Arm, a Hand under the second is not found.
            foreach (var c in o._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Keeps this object's root out of later scene loads.</summary>
    public void KeepAcrossLoads() => Runtime.Keep(Root);

    /// <summary>Destroys this object and its children at the end of the frame.</summary>
    public void Destroy() => Runtime.DestroyObject(this);

    /// <summary>
    /// Calls the public or private instance method of that name, with no parameters or with one that
    /// accepts <paramref name="argument"/>, on every enabled behaviour within reach.
    /// Returns how many were called.
    /// </summary>
    public int SendToBehaviours(string methodName, MessageReach reach = MessageReach.Self, object? argument = null)
    {
        var n = SendToOwn(methodName, argument);
        // The object itself has been called by now, so both directions only add to its count.
        if (reach == MessageReach.Upward)
            for (var p = _parent; p != null; p = p._parent) n += p.SendToOwn(methodName, argument);
        else if (reach == MessageReach.Downward)
            foreach (var child in _children.ToArray()) n += child.SendDown(methodName, argument);
        return n;
    }

    private int SendDown(string methodName, object? argument)
    {
        var n = SendToOwn(methodName, argument);
        // Iterates over a copy, because a called method may add, remove or reparent children.
        foreach (var child in _children.ToArray()) n += child.SendDown(methodName, argument);
        return n;
    }

    /// <summary>
    /// The key holds the argument's type, null for no argument, since it affects which overload
    /// fits. Failed lookups are stored as null, so they are not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> MethodCache = new();

    private int SendToOwn(string methodName, object? argument)
    {
        var n = 0;
        foreach (var c in _components.ToArray())
        {
            // Tested at each turn over a copy of the list, so a behaviour disabled or destroyed by
            // an earlier call in the same pass is skipped.
            if (c is not Behaviour b || !b.Enabled || b.IsDestroyed) continue;
            var method = MethodCache.GetOrAdd((c.GetType(), methodName, argument?.GetType()), static key => FindMethod(key.Item1, key.Item2, key.Item3));
            if (method == null) continue;
            Runtime.Invoke(b, methodName, () => method.Invoke(b, method.GetParameters().Length == 0 ? null : new[] { argument }));
            n++;
        }
        return n;
    }

    private static MethodInfo? FindMethod(Type type, string name, Type? argType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Climbs from the most derived type, so its version wins, and stops short of Behaviour,
        // whose own methods are out of reach. Going level by level with DeclaredOnly matters
        // because GetMethods on a derived type leaves out private methods of its bases.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                // A string argument fits a parameter of type string or object. With a null
                // argument argType is null, so only a method without parameters can match.
                if (argType != null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argType)) return m;
                if (ps.Length == 0 && argType == null) return m;
                // A method without parameters also accepts a message that carries an argument;
                // SendToOwn then drops the argument.
                if (ps.Length == 0 && argType != null) return m;
            }
        }
        return null;
    }

    public override string ToString() => Path;
}
