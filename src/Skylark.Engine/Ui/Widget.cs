using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;

namespace Skylark.Engine.Ui;

/// <summary>What a widget may do with a pointer that lands on it.</summary>
public interface IPointerTarget
{
    void PointerDown(Pointer pointer) { }
    void PointerDrag(Pointer pointer) { }
    void PointerUp(Pointer pointer, bool over) { }
    void PointerClick(Pointer pointer) { }
}

/// <summary>
/// Something visible on a canvas. Needs a <see cref="UiRect"/> on its object (added if missing).
/// </summary>
public abstract class Widget : Component
{
    /// <summary>Tint, RGBA 0..1.</summary>
    public Vector4 Color = Vector4.One;

    /// <summary>Whether pointers stop at this widget.</summary>
    public bool CatchesPointer = true;

    public UiRect Rect => Owner.GetComponent<UiRect>() ?? Owner.AddComponent<UiRect>();

    protected internal override void Attached()
    {
        if (Owner.GetComponent<UiRect>() == null) Owner.AddComponent<UiRect>();
    }

    public bool IsShown => IsAttached && !IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>A hidden widget loses the pointers pressed on it, even if it shows again before they lift.</summary>
    protected internal override void ActiveChanged(bool active)
    {
        if (!active && this is IPointerTarget target) Runtime.GetSystem<UiSystem>()?.ForgetPresses(target);
    }

    public static Vector4 Rgba(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
