using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;

namespace Skylark.Engine.Ui;

/// <summary>
/// Keeps the canvases, sends pointers to the front-most widget under them, and types into the
/// focused text input. Runs at the start of every frame, before any behaviour.
/// </summary>
public sealed partial class UiSystem : IEngineSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<int, IPointerTarget> _pressed = new();
    private readonly List<Widget> _hitScratch = new();

    public UiSystem(Runtime runtime) => _runtime = runtime;

    public static UiSystem Of(Runtime runtime) => runtime.GetOrAddSystem(static r => new UiSystem(r));

    public int Order => -100;

    public ITextMeasurer Measurer { get; set; } = new FallbackTextMeasurer();

    public int ScreenWidth => _runtime.Device.ScreenWidth;
    public int ScreenHeight => _runtime.Device.ScreenHeight;

    /// <summary>Canvases in drawing order (back to front).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            // Sort orders are plain fields, often set after the canvas registered.
            SortCanvases();
            return _canvases;
        }
    }

    public TextInput? Focused { get; private set; }

    internal void Register(Canvas c)
    {
        _canvases.Add(c);
        SortCanvases();
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public void SortCanvases()
    {
        // Insertion sort keeps equal orders in creation order.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    public void Focus(TextInput? input)
    {
        if (Focused == input) return;
        var old = Focused;
        Focused = input;
        old?.EndEdit();
    }

    void IEngineSystem.FrameStarted()
    {
        var input = _runtime.Input;
        var pointers = input.Pointers;
        for (var i = 0; i < pointers.Count; i++) Dispatch(pointers[i]);
        // Typing ends on Enter or Escape (or the pad's south or east); those must not also act on
        // the focus this frame. Tab, the D-pad and the stick end it and move on, so neither a
        // keyboard nor a pad is stuck in a field.
        var editing = Focused != null;

        if (Focused != null)
        {
            if (!Focused.IsShown) Focus(null);
            else
            {
                var typed = input.TypedText;
                if (input.WasPressed(Key.Backspace)) typed += "\b";
                if (typed.Length > 0) Focused.Type(typed);
                if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Escape)
                    || PadPressed(input, GamepadButton.South) || PadPressed(input, GamepadButton.East))
                {
                    Focus(null);
                }
                else if (input.WasPressed(Key.Tab) || PadNavigates(input))
                {
                    Focus(null);
                    editing = false;
                }
            }
        }

        if (input.ScrollDelta != 0f)
        {
            var scroll = HitTest(input.MousePosition, static w => w is ScrollView) as ScrollView;
            scroll?.ScrollBy(-input.ScrollDelta * scroll.WheelStep);
        }

        if (editing)
        {
            KeysTaken = true;
            ForgetPads(input);
        }
        else UpdateFocus(paused: false);
    }

    void IEngineSystem.PausedFrame() => UpdateFocus(paused: true);

    // Panels opened or closed by the frame's behaviours hand the focus over before the frame is drawn.
    void IEngineSystem.FrameEnded()
    {
        if (Focused == null && KeyOverlay() == null) RefreshScope();
    }

    private void Dispatch(Pointer p)
    {
        // A press and release between two frames is a whole click: down first, then up.
        if (p.Phase == PointerPhase.Ended && p.PressedThisFrame) Down(p);
        switch (p.Phase)
        {
            case PointerPhase.Began:
                Down(p);
                break;
            case PointerPhase.Moved:
                if (_pressed.TryGetValue(p.Id, out var dragged) && IsLive(dragged)) dragged.PointerDrag(p);
                break;
            case PointerPhase.Ended:
            {
                if (!_pressed.Remove(p.Id, out var pressed)) return;
                if (!IsLive(pressed)) return;
                var over = pressed is Widget w && w.Rect.GetScreenRect().Contains(p.Position) && IsFrontMost(w, p.Position);
                pressed.PointerUp(p, over);
                if (over && IsLive(pressed)) pressed.PointerClick(p);
                break;
            }
        }
    }

    private void Down(Pointer p)
    {
        var hit = HitTest(p.Position, null);
        var target = hit == null ? null : TargetFor(hit);
        // Compare the handling widget: the hit may be an image on or inside the focused input.
        if (Focused != null && target != Focused) Focus(null);
        if (target == null) return;
        // The pointer and the keys agree: what is clicked has the focus.
        if (target is Widget w && IsFocusable(w)) SetFocus(w);
        _pressed[p.Id] = target;
        target.PointerDown(p);
    }

    internal void ForgetPresses(IPointerTarget target)
    {
        foreach (var (id, pressed) in _pressed)
            if (pressed == target) _pressed.Remove(id);
    }

    private static bool IsLive(IPointerTarget t) => t is Widget w && w.IsShown;

    private bool IsFrontMost(Widget w, Vector2 position)
    {
        var hit = HitTest(position, null);
        return hit != null && TargetFor(hit) == w as IPointerTarget;
    }

    /// <summary>The widget (or its nearest ancestor) that handles pointers.</summary>
    private static IPointerTarget? TargetFor(Widget hit)
    {
        for (var o = hit.Owner; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
                if (c is IPointerTarget t && c is Widget { IsDestroyed: false }) return t;
        }
        return null;
    }

    /// <summary>The front-most shown widget under a window pixel that catches pointers.</summary>
    public Widget? HitTest(Vector2 pixel, Func<Widget, bool>? filter)
    {
        SortCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsAttached || !canvas.Owner.ActiveInHierarchy) continue;
            _hitScratch.Clear();
            Collect(canvas.Owner, pixel, clip: null);
            for (var j = _hitScratch.Count - 1; j >= 0; j--)
            {
                var w = _hitScratch[j];
                if (filter == null) return w;
                // Find an ancestor-or-self matching the filter.
                for (var o = w.Owner; o != null; o = o.Parent)
                    foreach (var c in o.Components)
                        if (c is Widget cw && filter(cw)) return cw;
            }
        }
        return null;
    }

    private void Collect(SceneObject o, Vector2 pixel, Rect? clip)
    {
        if (!o.ActiveInHierarchy) return;
        Rect? childClip = clip;
        foreach (var c in o.Components)
        {
            if (c is not Widget w || w.IsDestroyed) continue;
            var r = w.Rect.GetScreenRect();
            var inside = r.Contains(pixel) && (clip == null || clip.Value.Contains(pixel));
            if (w.CatchesPointer && inside) _hitScratch.Add(w);
            if (w is ScrollView) childClip = clip == null ? r : clip.Value.Intersect(r);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], pixel, childClip);
    }
}
