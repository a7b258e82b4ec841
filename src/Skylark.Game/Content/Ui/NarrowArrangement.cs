using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Content.Ui;

/// <summary>
/// A panel's second arrangement, for windows too narrow for the one it is built in (a 4:3 window
/// has no room for a wide panel beside the medium-rectangle banner). The widgets it names move,
/// resize and change font size there and back whenever the window's width crosses the line.
/// </summary>
public sealed class NarrowArrangement : Behaviour
{
    /// <summary>Reference width under which the narrow arrangement applies.</summary>
    public float Below;

    private readonly List<(UiRect Rect, Placement Wide, Placement Narrow)> _rects = [];
    private readonly List<(Label Label, float Wide, float Narrow)> _fonts = [];
    private Canvas? _canvas;
    private bool? _narrow;

    /// <summary>True while the narrow arrangement is applied.</summary>
    public bool IsNarrow => _narrow == true;

    /// <summary>Where the rectangle goes in the narrow arrangement; it stays where it is in the wide one.</summary>
    public NarrowArrangement Move(UiRect rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var wide = Placement.Of(rect);
        rect.Place(anchor, position, size);
        _rects.Add((rect, wide, Placement.Of(rect)));
        wide.To(rect);
        return this;
    }

    public NarrowArrangement Font(Label label, float size)
    {
        _fonts.Add((label, label.FontSize, size));
        return this;
    }

    protected override void OnActivate() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        _canvas ??= GetComponent<UiRect>()?.Canvas;
        if (_canvas == null) return;
        var narrow = _canvas.ReferenceWidth < Below;
        if (narrow == _narrow) return;
        _narrow = narrow;
        foreach (var (rect, wide, small) in _rects) (narrow ? small : wide).To(rect);
        foreach (var (label, wide, small) in _fonts) label.FontSize = narrow ? small : wide;
    }

    private readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
    {
        public static Placement Of(UiRect r) => new(r.AnchorMin, r.AnchorMax, r.Pivot, r.Position, r.Size);

        public void To(UiRect r)
        {
            r.AnchorMin = AnchorMin;
            r.AnchorMax = AnchorMax;
            r.Pivot = Pivot;
            r.Position = Position;
            r.Size = Size;
        }
    }
}
