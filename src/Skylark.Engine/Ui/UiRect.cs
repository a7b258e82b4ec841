using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Engine.Ui;

/// <summary>An axis-aligned rectangle, origin top left, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Centre => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public Rect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);

    public Rect Intersect(Rect o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        var xm = Math.Min(XMax, o.XMax);
        var ym = Math.Min(YMax, o.YMax);
        return new Rect(x, y, Math.Max(0, xm - x), Math.Max(0, ym - y));
    }
}

/// <summary>
/// A widget's rectangle inside its parent's: anchors and pivot are fractions of the parent
/// (0,0 top left; 1,1 bottom right), the position offsets the pivot from the anchors' reference
/// point, and the size adds to the anchors' span. Units are the canvas's reference units.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100f, 100f);

    /// <summary>The parent rectangle this one is laid out in; the canvas for a top-level widget.</summary>
    public UiRect? ParentRect
    {
        get
        {
            for (var p = Owner.Parent; p != null; p = p.Parent)
            {
                var r = p.GetComponent<UiRect>();
                if (r != null) return r;
            }
            return null;
        }
    }

    public Canvas? Canvas => Owner.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in canvas reference units.</summary>
    public Rect GetRect()
    {
        var canvas = Owner.GetComponent<Canvas>();
        if (canvas != null) return new Rect(0, 0, canvas.ReferenceWidth, canvas.ReferenceHeight);
        var parent = ParentRect;
        var p = parent?.GetRect() ?? new Rect(0, 0, Canvas.DefaultWidth, Canvas.DefaultHeight);
        var aMin = new Vector2(p.X + AnchorMin.X * p.Width, p.Y + AnchorMin.Y * p.Height);
        var aMax = new Vector2(p.X + AnchorMax.X * p.Width, p.Y + AnchorMax.Y * p.Height);
        var size = aMax - aMin + Size;
        var reference = Vector2.Lerp(aMin, aMax, Pivot);
        var pivotPoint = reference + Position;
        var min = pivotPoint - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in window pixels.</summary>
    public Rect GetScreenRect()
    {
        var c = Canvas;
        return c == null ? GetRect() : GetRect().Scaled(c.Scale);
    }

    /// <summary>Places the rectangle at a fixed anchor point of its parent.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public UiRect Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = Vector2.Zero;
        Size = new Vector2(-2f * margin, -2f * margin);
        return this;
    }

    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}
