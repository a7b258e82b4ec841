namespace Skylark.Engine.Core;

/// <summary>A part attached to a scene object. Behaviours, colliders, widgets and renderers are components.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => Owner.Transform;

    public Runtime Runtime => Owner.Runtime;

    public bool IsAttached => _owner != null;

    /// <summary>True once the component or its object has been destroyed (or is about to be, at the end of this frame).</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Called when the component is attached, before any hook.</summary>
    protected internal virtual void Attached() { }

    /// <summary>Called when the component is removed or its object destroyed.</summary>
    protected internal virtual void Detached() { }

    /// <summary>Called when its object becomes active or inactive in the hierarchy.</summary>
    protected internal virtual void ActiveChanged(bool active) { }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => Runtime.DestroyComponent(this);

    public override string ToString() => _owner == null ? GetType().Name : $"{GetType().Name} on '{_owner.Path}'";
}
