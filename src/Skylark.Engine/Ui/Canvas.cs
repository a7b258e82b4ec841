using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Engine.Ui;

/// <summary>
/// The root of a tree of widgets. Layout happens in a reference space 1080 units high (1920 wide
/// on a 16:9 window); it is scaled to match the window's height, so wider windows get more room
/// at the sides and anchored widgets stay at their edges.
/// </summary>
public sealed class Canvas : Component
{
    public const float DefaultWidth = 1920f;
    public const float DefaultHeight = 1080f;

    /// <summary>Canvases draw in ascending order; the highest takes the pointer first.</summary>
    public int SortOrder;

    public float ReferenceHeight => DefaultHeight;

    /// <summary>Reference width for the current window's aspect ratio.</summary>
    public float ReferenceWidth
    {
        get
        {
            var ui = UiSystem.Of(Runtime);
            return ui.ScreenHeight <= 0 ? DefaultWidth : ui.ScreenWidth / Scale;
        }
    }

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale
    {
        get
        {
            var ui = UiSystem.Of(Runtime);
            return ui.ScreenHeight <= 0 ? 1f : ui.ScreenHeight / DefaultHeight;
        }
    }

    protected internal override void Attached()
    {
        if (Owner.GetComponent<UiRect>() == null) Owner.AddComponent<UiRect>();
        UiSystem.Of(Runtime).Register(this);
    }

    protected internal override void Detached() => UiSystem.Of(Runtime).Unregister(this);

    public Vector2 ScreenToCanvas(Vector2 pixels) => pixels / Scale;
}
