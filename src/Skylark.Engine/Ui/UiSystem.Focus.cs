using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;

namespace Skylark.Engine.Ui;

// Keyboard and gamepad navigation among the widgets of the front-most focus scope.
public sealed partial class UiSystem
{
    // A held direction repeats after this long, then at this interval (real seconds).
    private const double RepeatDelay = 0.45;
    private const double RepeatInterval = 0.11;

    // Stick deflection that counts as a direction.
    private const float StickThreshold = 0.5f;

    private readonly List<FocusScope> _scopes = new();
    private readonly List<Widget> _candidates = new();
    private readonly List<IFocusOverlay> _overlays = new();
    private readonly List<FocusMove> _moves = new();
    private readonly bool[] _padWas = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly List<(FocusScope Scope, int Openings, Widget Widget)> _covered = new();
    private FocusScope? _openScope;
    private int _openScopeOpenings;
    private Widget? _keyPressed;
    private FocusMove? _heldDirection;
    private double _repeatAt;
    private Vector2 _stickWas;

    /// <summary>The widget keys act on, drawn with a ring by the host; none while nothing has the focus.</summary>
    public Widget? FocusedWidget { get; private set; }

    /// <summary>The scope whose widgets the keys move among (for shared scopes, the front-most of them).</summary>
    public FocusScope? ActiveScope { get; private set; }

    /// <summary>
    /// True while a scope other than a shared one, an overlay or a text input being typed into has
    /// the keys: the game's own key controls (flight) stand aside for the frame.
    /// </summary>
    public bool KeysTaken { get; private set; }

    /// <summary>Overlays ask for the keys before every scope.</summary>
    public void AddOverlay(IFocusOverlay overlay)
    {
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
    }

    public void RemoveOverlay(IFocusOverlay overlay) => _overlays.Remove(overlay);

    /// <summary>Moves the focus to a widget (a click does this), or clears it.</summary>
    public void SetFocus(Widget? widget)
    {
        if (widget != null && !IsFocusable(widget)) return;
        if (FocusedWidget == widget) return;
        ReleaseKeyPress(click: false);
        FocusedWidget = widget;
        if (widget != null) ScrollIntoView(widget);
    }

    /// <summary>Widgets the focus can rest on: interactive buttons, sliders, toggles and text inputs, shown.</summary>
    public static bool IsFocusable(Widget w) => w.IsShown && w switch
    {
        Button b => b.Interactable,
        Slider s => s.Interactable,
        Toggle t => t.Interactable,
        TextInput i => i.Interactable,
        _ => false,
    };

    private void UpdateFocus(bool paused)
    {
        var input = _runtime.Input;
        var shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);

        if (KeyOverlay() is { } overlay)
        {
            KeysTaken = true;
            ReleaseKeyPress(click: false);
            ReadMoves(input, shift, shared: false);
            foreach (var move in _moves) overlay.Navigate(move);
            return;
        }
        if (paused)
        {
            // Behind a full-screen overlay that does not take keys, nothing below may act.
            ForgetPads(input);
            return;
        }
        if (Focused != null)
        {
            // Keys type into the text input; its own Enter and Escape end the edit.
            KeysTaken = true;
            ForgetPads(input);
            return;
        }

        if (!RefreshScope())
        {
            ForgetPads(input);
            return;
        }
        var shared = ActiveScope!.Shared;
        if (!shared && FocusedWidget is TextInput field && StartsTyping(input.TypedText))
        {
            // Typing into a focused field begins the edit with those very characters.
            ForgetPads(input);
            KeysTaken = true;
            Focus(field);
            field.Type(input.TypedText);
            return;
        }
        ReadMoves(input, shift, shared);
        foreach (var move in _moves) Apply(move);
        if (_keyPressed != null && !ActivationHeld(input, shared)) ReleaseKeyPress(click: true);
        // A press may have opened or closed a panel: the new front scope takes the focus at once.
        if (_moves.Count > 0) RefreshScope();
    }

    /// <summary>
    /// Finds the scope with the keys and keeps the focus inside it: a scope that opened (or came to
    /// the front) focuses its main widget. False when no scope is active.
    /// </summary>
    private bool RefreshScope()
    {
        FindActiveScope();
        var scope = ActiveScope;
        if (scope == null)
        {
            KeysTaken = false;
            SetFocus(null);
            _openScope = null;
            return false;
        }
        var shared = scope.Shared;
        KeysTaken = !shared;
        CollectCandidates(scope);

        if (!shared && (scope != _openScope || scope.Openings != _openScopeOpenings))
        {
            if (_openScope != null && _openScope != scope && FocusedWidget != null)
                Remember(_openScope, _openScopeOpenings, FocusedWidget);
            _openScope = scope;
            _openScopeOpenings = scope.Openings;
            SetFocus(Recall(scope) ?? MainOf(scope));
        }
        else if (shared)
        {
            _openScope = null;
        }
        if (FocusedWidget != null && !_candidates.Contains(FocusedWidget))
            SetFocus(shared ? null : MainOf(scope));
        return true;
    }

    /// <summary>A scope that a dialog covers keeps its focus for when the dialog closes.</summary>
    private void Remember(FocusScope scope, int openings, Widget widget)
    {
        for (var i = _covered.Count - 1; i >= 0; i--)
            if (_covered[i].Scope == scope || _covered[i].Scope.IsDestroyed) _covered.RemoveAt(i);
        // Dialogs stack a few deep at most; the oldest is dropped past that.
        if (_covered.Count >= 8) _covered.RemoveAt(0);
        _covered.Add((scope, openings, widget));
    }

    /// <summary>The widget a scope had when covered, if it has not been closed since and still shows it.</summary>
    private Widget? Recall(FocusScope scope)
    {
        for (var i = _covered.Count - 1; i >= 0; i--)
        {
            var (s, openings, widget) = _covered[i];
            if (s != scope) continue;
            _covered.RemoveAt(i);
            return openings == scope.Openings && _candidates.Contains(widget) ? widget : null;
        }
        return null;
    }

    /// <summary>The first overlay that holds the keys, if any is up.</summary>
    private IFocusOverlay? KeyOverlay()
    {
        foreach (var overlay in _overlays)
            if (overlay.HoldsKeys) return overlay;
        return null;
    }

    private Widget? MainOf(FocusScope scope)
    {
        if (scope.Main is { } main && _candidates.Contains(main)) return main;
        return FirstInReadingOrder();
    }

    private void Apply(FocusMove move)
    {
        var scope = ActiveScope;
        switch (move)
        {
            case FocusMove.Back:
                ReleaseKeyPress(click: false);
                if (scope?.Back is { } back)
                {
                    try { back(); }
                    catch (Exception ex) { _runtime.Log.Error($"Focus scope '{scope.Owner.Path}' failed going back: {ex.GetType().Name}: {ex.Message}"); }
                }
                return;
            case FocusMove.Press:
                Press();
                return;
            case FocusMove.Next:
            case FocusMove.Previous:
                Step(move == FocusMove.Next ? 1 : -1);
                return;
            default:
                if (FocusedWidget is Slider slider && move is FocusMove.Left or FocusMove.Right)
                {
                    Nudge(slider, move == FocusMove.Right ? 1 : -1);
                    return;
                }
                if (FocusedWidget == null) SetFocus(scope == null ? null : MainOf(scope));
                else SetFocus(Toward(FocusedWidget, move) ?? FocusedWidget);
                return;
        }
    }

    private void Press()
    {
        switch (FocusedWidget)
        {
            case null:
                if (ActiveScope != null) SetFocus(MainOf(ActiveScope));
                return;
            case Button b:
                ReleaseKeyPress(click: false);
                if (b.KeyDown()) _keyPressed = b;
                return;
            case Toggle or TextInput:
                // Acts on release, as a click does.
                _keyPressed = FocusedWidget;
                return;
        }
    }

    private void ReleaseKeyPress(bool click)
    {
        var pressed = _keyPressed;
        if (pressed == null) return;
        _keyPressed = null;
        // Only the widget still focused and shown takes the click; a key let go elsewhere only releases.
        click &= pressed == FocusedWidget && IsFocusable(pressed);
        switch (pressed)
        {
            case Button b: b.KeyUp(click); break;
            case Toggle t when click: t.IsOn = !t.IsOn; break;
            case TextInput i when click: Focus(i); break;
        }
    }

    private static void Nudge(Slider slider, int sign)
    {
        // The handle moves the way the key points, whichever way the track runs.
        if (slider.Direction == SliderDirection.RightToLeft) sign = -sign;
        var range = Math.Abs(slider.MaxValue - slider.MinValue);
        var step = slider.WholeNumbers ? 1f : range / 20f;
        if (slider.MaxValue < slider.MinValue) sign = -sign;
        slider.Value += sign * step;
    }

    private static bool ActivationHeld(InputState input, bool shared) =>
        input.IsDown(Key.Enter)
        || (shared ? input.IsDown(GamepadButton.West) : input.IsDown(Key.Space) || input.IsDown(GamepadButton.South));

    // ---- Reading the keys ---------------------------------------------------------------

    /// <summary>This frame's moves, in the order they act: Tab, a direction, press, back.</summary>
    private void ReadMoves(InputState input, bool shift, bool shared)
    {
        _moves.Clear();
        var now = _runtime.Clock.PreciseRealTime;
        if (input.WasPressed(Key.Tab)) _moves.Add(shift ? FocusMove.Previous : FocusMove.Next);

        // Directions: keys, D-pad and stick; one held direction repeats.
        FocusMove? held = null;
        FocusMove? pressed = null;
        if (!shared)
        {
            Direction(ref pressed, ref held, input.WasPressed(Key.Up), input.IsDown(Key.Up), FocusMove.Up);
            Direction(ref pressed, ref held, input.WasPressed(Key.Down), input.IsDown(Key.Down), FocusMove.Down);
            Direction(ref pressed, ref held, input.WasPressed(Key.Left), input.IsDown(Key.Left), FocusMove.Left);
            Direction(ref pressed, ref held, input.WasPressed(Key.Right), input.IsDown(Key.Right), FocusMove.Right);
            if (StickDirection(input.LeftStick) is { } s) Direction(ref pressed, ref held, s != StickDirection(_stickWas), true, s);
        }
        _stickWas = input.LeftStick;
        Direction(ref pressed, ref held, PadPressed(input, GamepadButton.DpadUp), input.IsDown(GamepadButton.DpadUp), FocusMove.Up);
        Direction(ref pressed, ref held, PadPressed(input, GamepadButton.DpadDown), input.IsDown(GamepadButton.DpadDown), FocusMove.Down);
        Direction(ref pressed, ref held, PadPressed(input, GamepadButton.DpadLeft), input.IsDown(GamepadButton.DpadLeft), FocusMove.Left);
        Direction(ref pressed, ref held, PadPressed(input, GamepadButton.DpadRight), input.IsDown(GamepadButton.DpadRight), FocusMove.Right);

        if (pressed is { } first)
        {
            _moves.Add(first);
            _heldDirection = held == first ? first : null;
            _repeatAt = now + RepeatDelay;
        }
        else if (held is { } h && h == _heldDirection)
        {
            if (now >= _repeatAt)
            {
                _moves.Add(h);
                _repeatAt = now + RepeatInterval;
            }
        }
        else
        {
            _heldDirection = null;
        }

        var press = input.WasPressed(Key.Enter) | PadPressed(input, shared ? GamepadButton.West : GamepadButton.South);
        if (!shared) press |= input.WasPressed(Key.Space);
        var back = input.WasPressed(Key.Escape) | PadPressed(input, GamepadButton.East);
        RememberPads(input);
        if (press) _moves.Add(FocusMove.Press);
        if (back) _moves.Add(FocusMove.Back);
    }

    private static void Direction(ref FocusMove? pressed, ref FocusMove? held, bool wasPressed, bool down, FocusMove move)
    {
        if (wasPressed) pressed ??= move;
        if (down) held ??= move;
    }

    private static FocusMove? StickDirection(Vector2 v)
    {
        if (MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)) < StickThreshold) return null;
        if (MathF.Abs(v.X) > MathF.Abs(v.Y)) return v.X > 0f ? FocusMove.Right : FocusMove.Left;
        // The game's sticks point y up.
        return v.Y > 0f ? FocusMove.Up : FocusMove.Down;
    }

    private bool PadPressed(InputState input, GamepadButton b) => input.IsDown(b) && !_padWas[(int)b];

    /// <summary>A D-pad button or a stick direction newly pushed this frame.</summary>
    private bool PadNavigates(InputState input) =>
        PadPressed(input, GamepadButton.DpadUp) || PadPressed(input, GamepadButton.DpadDown)
        || PadPressed(input, GamepadButton.DpadLeft) || PadPressed(input, GamepadButton.DpadRight)
        || (StickDirection(input.LeftStick) is { } s && s != StickDirection(_stickWas));

    /// <summary>Text that is more than the Space that presses the field (which starts an empty edit).</summary>
    private static bool StartsTyping(string typed)
    {
        foreach (var ch in typed)
            if (!char.IsWhiteSpace(ch) && !char.IsControl(ch)) return true;
        return false;
    }

    private void RememberPads(InputState input)
    {
        for (var i = 0; i < _padWas.Length; i++) _padWas[i] = input.IsDown((GamepadButton)i);
    }

    private void ForgetPads(InputState input)
    {
        RememberPads(input);
        _stickWas = input.LeftStick;
        _heldDirection = null;
        ReleaseKeyPress(click: false);
    }

    // ---- Scopes and candidates ----------------------------------------------------------

    /// <summary>The front-most scope that is not shared, or else the front-most shared one.</summary>
    private void FindActiveScope()
    {
        _scopes.Clear();
        SortCanvases();
        // Back to front, as drawn: later in this list is nearer the viewer.
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsAttached && !canvas.IsDestroyed && canvas.Owner.ActiveInHierarchy) CollectScopes(canvas.Owner);
        }
        FocusScope? shared = null;
        for (var i = _scopes.Count - 1; i >= 0; i--)
        {
            var s = _scopes[i];
            if (!s.Shared)
            {
                ActiveScope = s;
                return;
            }
            shared ??= s;
        }
        ActiveScope = shared;
    }

    private void CollectScopes(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is FocusScope { IsDestroyed: false } s) _scopes.Add(s);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) CollectScopes(children[i]);
    }

    private void CollectCandidates(FocusScope scope)
    {
        _candidates.Clear();
        if (!scope.Shared)
        {
            CollectWidgets(scope.Owner, scope.Owner);
            return;
        }
        // Every shared scope navigates together, back to front.
        for (var i = 0; i < _scopes.Count; i++)
            if (_scopes[i].Shared) CollectWidgets(_scopes[i].Owner, _scopes[i].Owner);
    }

    private void CollectWidgets(SceneObject o, SceneObject root)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        if (o != root)
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is FocusScope) return;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Widget { IsDestroyed: false } w && IsFocusable(w) && HasArea(w)) _candidates.Add(w);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) CollectWidgets(children[i], root);
    }

    private static bool HasArea(Widget w)
    {
        var r = w.Rect.GetScreenRect();
        return r.Width > 0f && r.Height > 0f;
    }

    // ---- Moving -------------------------------------------------------------------------

    /// <summary>Reading order: rows top to bottom, left to right within a row.</summary>
    private static bool ReadsBefore(Rect a, Rect b)
    {
        if (a.Centre.Y < b.Y) return true;
        if (b.Centre.Y < a.Y) return false;
        return a.Centre.X < b.Centre.X;
    }

    private Widget? FirstInReadingOrder()
    {
        Widget? best = null;
        var bestRect = default(Rect);
        foreach (var w in _candidates)
        {
            var r = w.Rect.GetScreenRect();
            if (best == null || ReadsBefore(r, bestRect))
            {
                best = w;
                bestRect = r;
            }
        }
        return best;
    }

    private void Step(int direction)
    {
        if (_candidates.Count == 0) return;
        SortReadingOrder();
        var at = FocusedWidget == null ? -1 : _candidates.IndexOf(FocusedWidget);
        int next;
        if (at < 0) next = direction > 0 ? 0 : _candidates.Count - 1;
        else next = (at + direction + _candidates.Count) % _candidates.Count;
        SetFocus(_candidates[next]);
    }

    private void SortReadingOrder()
    {
        // Insertion sort: small lists, stable, allocation-free.
        for (var i = 1; i < _candidates.Count; i++)
        {
            var w = _candidates[i];
            var r = w.Rect.GetScreenRect();
            var j = i - 1;
            while (j >= 0 && ReadsBefore(r, _candidates[j].Rect.GetScreenRect()))
            {
                _candidates[j + 1] = _candidates[j];
                j--;
            }
            _candidates[j + 1] = w;
        }
    }

    /// <summary>The nearest candidate the way a direction points, favouring those in line with the focus.</summary>
    private Widget? Toward(Widget from, FocusMove move)
    {
        var a = from.Rect.GetScreenRect();
        Widget? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var w in _candidates)
        {
            if (w == from) continue;
            var b = w.Rect.GetScreenRect();
            var d = b.Centre - a.Centre;
            float along, across;
            bool overlaps;
            switch (move)
            {
                case FocusMove.Up: along = -d.Y; across = MathF.Abs(d.X); overlaps = b.X < a.XMax && a.X < b.XMax; break;
                case FocusMove.Down: along = d.Y; across = MathF.Abs(d.X); overlaps = b.X < a.XMax && a.X < b.XMax; break;
                case FocusMove.Left: along = -d.X; across = MathF.Abs(d.Y); overlaps = b.Y < a.YMax && a.Y < b.YMax; break;
                default: along = d.X; across = MathF.Abs(d.Y); overlaps = b.Y < a.YMax && a.Y < b.YMax; break;
            }
            if (along < 1f) continue;
            var score = along + (overlaps ? 0f : 2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = w;
            }
        }
        return best;
    }

    /// <summary>A focused widget inside a scroll view is scrolled into sight.</summary>
    private static void ScrollIntoView(Widget w)
    {
        for (var o = w.Owner.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<ScrollView>() is not { } view || view.Content == null) continue;
            var scale = view.Rect.Canvas?.Scale ?? 1f;
            var v = view.Rect.GetScreenRect();
            var r = w.Rect.GetScreenRect();
            float over = 0f;
            if (view.Vertical)
            {
                if (r.Y < v.Y) over = r.Y - v.Y;
                else if (r.YMax > v.YMax) over = Math.Min(r.YMax - v.YMax, r.Y - v.Y);
            }
            else
            {
                if (r.X < v.X) over = r.X - v.X;
                else if (r.XMax > v.XMax) over = Math.Min(r.XMax - v.XMax, r.X - v.X);
            }
            if (over != 0f) view.ScrollBy(over / scale);
            return;
        }
    }
}
