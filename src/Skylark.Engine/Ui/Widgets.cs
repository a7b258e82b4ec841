using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Rendering;

namespace Skylark.Engine.Ui;

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>A coloured rectangle or picture; fill amount crops it for bars and gauges.</summary>
public sealed class Image : Widget
{
    public Picture? Picture;
    public float FillAmount = 1f;
    public FillMethod Fill = FillMethod.Horizontal;

    /// <summary>Fill from the far edge instead (right or bottom).</summary>
    public bool FillFromEnd;

    /// <summary>Corner rounding as a fraction of the shorter side (0 square, 0.5 pill).</summary>
    public float Roundness;

    public bool PreserveAspect;

    /// <summary>
    /// Fills the whole rectangle keeping the picture's proportions: what does not fit is cut off
    /// evenly on two sides (for backdrops, whose sun must stay round on any screen).
    /// </summary>
    public bool Cover;

    /// <summary>Outline thickness in reference units; 0 none.</summary>
    public float Outline;
    public Vector4 OutlineColor = new(0, 0, 0, 0.6f);
}

/// <summary>Text on the canvas.</summary>
public sealed class Label : Widget
{
    private string _text = string.Empty;
    // Text set from characters: kept here, made into a string only when someone reads Text.
    private char[] _chars = Array.Empty<char>();
    private int _charCount;
    private bool _charsPending;

    public string Text
    {
        get
        {
            if (_charsPending)
            {
                _text = new string(_chars, 0, _charCount);
                _charsPending = false;
            }
            return _text;
        }
        set
        {
            var text = value ?? string.Empty;
            if (!_charsPending && ReferenceEquals(text, _text)) return;
            _text = text;
            _charsPending = false;
            TextVersion++;
        }
    }

    /// <summary>The text as characters, without making a string of text set by <see cref="SetText"/>.</summary>
    public ReadOnlySpan<char> TextSpan => _charsPending ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>Changes whenever the text does, so drawing can keep what it worked out for it.</summary>
    public int TextVersion { get; private set; }

    /// <summary>
    /// Sets the text from characters, copied into a buffer the label keeps: readouts that change
    /// every step cost no allocation unless something reads <see cref="Text"/>.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(TextSpan)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(16, text.Length * 2)];
        text.CopyTo(_chars);
        _charCount = text.Length;
        _charsPending = true;
        TextVersion++;
    }

    public float FontSize = 36f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Wrap = true;
    public bool Bold;

    /// <summary>Draws a soft shadow under the text for legibility over 3D scenery.</summary>
    public bool Shadow;

    public Label() => CatchesPointer = false;

    /// <summary>The height the text needs at the label's width, in reference units.</summary>
    public float PreferredHeight
    {
        get
        {
            var m = UiSystem.Of(Runtime).Measurer;
            return TextLayout.Height(m, Text, FontSize, Wrap ? Rect.GetRect().Width : float.PositiveInfinity);
        }
    }
}

/// <summary>A clickable widget. Clicks need press and release over it.</summary>
public sealed class Button : Widget, IPointerTarget
{
    private bool _pressed;
    private bool _releasedFromPress;
    private bool _scrolling;

    /// <summary>Reference units a press on a button inside a scroll view may move before it becomes a scroll.</summary>
    public const float ScrollSlop = 16f;

    public bool Interactable = true;

    /// <summary>The image tinted to show the button's state; the one on the same object if unset.</summary>
    public Image? TargetImage;

    public Vector4 NormalTint = Vector4.One;
    public Vector4 PressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public Vector4 DisabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);

    public UiEvent OnClick { get; } = new();
    public UiEvent OnPress { get; } = new();
    public UiEvent OnRelease { get; } = new();

    public bool IsPressed => _pressed;

    /// <summary>The tint to draw with now.</summary>
    public Vector4 CurrentTint => !Interactable ? DisabledTint : _pressed ? PressedTint : NormalTint;

    void IPointerTarget.PointerDown(Pointer pointer)
    {
        _scrolling = false;
        if (!Interactable) return;
        _pressed = true;
        OnPress.Invoke();
    }

    // Buttons fill the scroll views they sit in (the level list): a press that moves on scrolls
    // the view and lets the button go, so it does not click on release.
    void IPointerTarget.PointerDrag(Pointer pointer)
    {
        if (Owner.Parent?.GetComponentInParent<ScrollView>() is not IPointerTarget view) return;
        if (!_scrolling)
        {
            var scale = Rect.Canvas?.Scale ?? 1f;
            if (Vector2.Distance(pointer.Position, pointer.StartPosition) < ScrollSlop * scale) return;
            _scrolling = true;
            if (_pressed)
            {
                _pressed = false;
                OnRelease.Invoke();
            }
        }
        view.PointerDrag(pointer);
    }

    void IPointerTarget.PointerUp(Pointer pointer, bool over)
    {
        if (_scrolling)
        {
            _scrolling = false;
            _releasedFromPress = false;
            return;
        }
        _releasedFromPress = _pressed;
        if (!_pressed) return;
        _pressed = false;
        OnRelease.Invoke();
    }

    void IPointerTarget.PointerClick(Pointer pointer)
    {
        // A press refused while the button was not interactable does not become a click.
        var pressed = _releasedFromPress;
        _releasedFromPress = false;
        if (pressed && Interactable) OnClick.Invoke();
    }

    /// <summary>Clicks the button as a player would, if it is shown and interactable.</summary>
    public void Click()
    {
        if (Interactable && IsShown) OnClick.Invoke();
    }

    /// <summary>A key pressed on the focused button holds it down, as a finger would; false when refused.</summary>
    internal bool KeyDown()
    {
        if (!Interactable || _pressed) return false;
        _pressed = true;
        OnPress.Invoke();
        return true;
    }

    /// <summary>The key let go: released, and clicked when it was let go on the button.</summary>
    internal void KeyUp(bool click)
    {
        if (!_pressed) return;
        _pressed = false;
        OnRelease.Invoke();
        if (click && Interactable && IsShown) OnClick.Invoke();
    }

    protected internal override void ActiveChanged(bool active)
    {
        base.ActiveChanged(active);
        if (!active && _pressed)
        {
            _pressed = false;
            OnRelease.Invoke();
        }
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A value dragged along a track.</summary>
public sealed class Slider : Widget, IPointerTarget
{
    private float _value;

    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public bool Interactable = true;
    public SliderDirection Direction = SliderDirection.LeftToRight;

    public Vector4 TrackColor = new(0f, 0f, 0f, 0.45f);
    public Vector4 FillColor = Rgba(255, 196, 40);
    public Vector4 HandleColor = Vector4.One;

    /// <summary>Raised whenever the value changes, by the player or by code.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        // The range may be set or narrowed after the value; the value never reads outside it.
        get => Fit(_value);
        set => SetValue(value, notify: true);
    }

    /// <summary>0..1 along the track.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    public void SetValueWithoutNotify(float value) => SetValue(value, notify: false);

    private void SetValue(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        value = Fit(value);
        var old = Value;
        _value = value;
        if (value == old) return;
        if (notify) OnValueChanged.Invoke(value);
    }

    private float Fit(float value)
    {
        var lo = Math.Min(MinValue, MaxValue);
        var hi = Math.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        return WholeNumbers ? MathF.Round(value) : value;
    }

    void IPointerTarget.PointerDown(Pointer pointer) => Drag(pointer);

    void IPointerTarget.PointerDrag(Pointer pointer) => Drag(pointer);

    private void Drag(Pointer pointer)
    {
        if (!Interactable) return;
        var r = Rect.GetScreenRect();
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (pointer.Position.X - r.X) / Math.Max(1f, r.Width),
            SliderDirection.RightToLeft => 1f - (pointer.Position.X - r.X) / Math.Max(1f, r.Width),
            SliderDirection.BottomToTop => 1f - (pointer.Position.Y - r.Y) / Math.Max(1f, r.Height),
            _ => (pointer.Position.Y - r.Y) / Math.Max(1f, r.Height),
        };
        NormalizedValue = t;
    }
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Widget, IPointerTarget
{
    private bool _isOn;

    public bool Interactable = true;
    public Vector4 OnColor = Rgba(80, 200, 120);
    public Vector4 OffColor = Rgba(120, 120, 120);

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    void IPointerTarget.PointerClick(Pointer pointer)
    {
        if (Interactable) IsOn = !IsOn;
    }
}

/// <summary>A single line of text the player types into after clicking it.</summary>
public sealed class TextInput : Widget, IPointerTarget
{
    private string _text = string.Empty;

    public string Placeholder = string.Empty;
    public int CharacterLimit;
    public float FontSize = 40f;
    public bool Interactable = true;
    public Vector4 TextColor = new(0.1f, 0.1f, 0.1f, 1f);

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => UiSystem.Of(Runtime).Focused == this;

    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, notify: false);

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            // Never cut a character in half.
            var cut = char.IsLowSurrogate(value[CharacterLimit]) ? CharacterLimit - 1 : CharacterLimit;
            value = value[..cut];
        }
        if (value == _text) return;
        _text = value;
        if (notify) OnValueChanged.Invoke(value);
    }

    void IPointerTarget.PointerClick(Pointer pointer)
    {
        if (Interactable) UiSystem.Of(Runtime).Focus(this);
    }

    /// <summary>Typing as a player would: characters, then backspaces for '\b'.</summary>
    public void Type(string typed)
    {
        var t = _text;
        for (var i = 0; i < typed.Length; i++)
        {
            var ch = typed[i];
            if (ch == '\b')
            {
                if (t.Length == 0) continue;
                var cut = t.Length >= 2 && char.IsSurrogatePair(t[^2], t[^1]) ? 2 : 1;
                t = t[..^cut];
                continue;
            }
            if (char.IsControl(ch)) continue;
            // Keys pressed at the limit are refused one by one, as a player sees them refused.
            var width = char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
            if (CharacterLimit <= 0 || t.Length + width <= CharacterLimit) t += typed.Substring(i, width);
            i += width - 1;
        }
        SetText(t, notify: true);
    }

    internal void EndEdit() => OnEndEdit.Invoke(_text);
}

/// <summary>
/// A clipped viewport over a taller (or wider) content rectangle, dragged or wheeled.
/// </summary>
public sealed class ScrollView : Widget, IPointerTarget
{
    public UiRect? Content;
    public bool Vertical = true;
    public bool Horizontal;

    /// <summary>Reference units moved per wheel notch.</summary>
    public float WheelStep = 60f;

    /// <summary>0 at the start (top or left), 1 at the end.</summary>
    public float NormalizedPosition
    {
        get
        {
            var range = Range();
            if (range <= 0f || Content == null) return 0f;
            return Math.Clamp((Vertical ? -Content.Position.Y : -Content.Position.X) / range, 0f, 1f);
        }
        set
        {
            if (Content == null) return;
            var offset = -Math.Clamp(value, 0f, 1f) * Range();
            Content.Position = Vertical ? new Vector2(Content.Position.X, offset) : new Vector2(offset, Content.Position.Y);
        }
    }

    private float Range()
    {
        if (Content == null) return 0f;
        var view = Rect.GetRect();
        var content = Content.GetRect();
        return Vertical ? Math.Max(0f, content.Height - view.Height) : Math.Max(0f, content.Width - view.Width);
    }

    public void ScrollBy(float units)
    {
        var range = Range();
        if (range <= 0f) return;
        NormalizedPosition += units / range;
    }

    void IPointerTarget.PointerDrag(Pointer pointer)
    {
        var scale = Rect.Canvas?.Scale ?? 1f;
        ScrollBy(-(Vertical ? pointer.Delta.Y : pointer.Delta.X) / scale);
    }
}

/// <summary>An on-screen stick: the knob follows the pointer within the base and springs back.</summary>
public sealed class Joystick : Widget, IPointerTarget
{
    private Vector2 _value;
    private int _pointerId = int.MinValue;

    /// <summary>How far the knob may travel, as a fraction of the base's half size.</summary>
    public float HandleRange = 1f;

    /// <summary>The knob's radius as a fraction of the base's.</summary>
    public float KnobSize = 0.45f;

    /// <summary>Deflections below this read as zero.</summary>
    public float DeadZone;

    public Vector4 BaseColor = new(1f, 1f, 1f, 0.35f);
    public Vector4 KnobColor = new(1f, 1f, 1f, 0.85f);

    /// <summary>Deflection from keyboard or gamepad, used while no pointer holds the stick.</summary>
    public Vector2 External;

    /// <summary>-1 (left) .. 1 (right).</summary>
    public float Horizontal => Current.X;

    /// <summary>-1 (down) .. 1 (up).</summary>
    public float Vertical => Current.Y;

    public Vector2 Direction => Current;

    public bool IsHeld => _pointerId != int.MinValue;

    private Vector2 Current => IsHeld ? _value : Vector2.Clamp(External, -Vector2.One, Vector2.One);

    /// <summary>Knob offset from the centre in reference units, for drawing.</summary>
    public Vector2 KnobOffset
    {
        get
        {
            var r = Rect.GetRect();
            var c = Current;
            return new Vector2(c.X * r.Width / 2f * HandleRange, -c.Y * r.Height / 2f * HandleRange);
        }
    }

    void IPointerTarget.PointerDown(Pointer pointer)
    {
        _pointerId = pointer.Id;
        Follow(pointer);
    }

    void IPointerTarget.PointerDrag(Pointer pointer)
    {
        if (pointer.Id == _pointerId) Follow(pointer);
    }

    void IPointerTarget.PointerUp(Pointer pointer, bool over)
    {
        if (pointer.Id != _pointerId) return;
        _pointerId = int.MinValue;
        _value = Vector2.Zero;
    }

    protected internal override void ActiveChanged(bool active)
    {
        base.ActiveChanged(active);
        if (active) return;
        _pointerId = int.MinValue;
        _value = Vector2.Zero;
    }

    private void Follow(Pointer pointer)
    {
        var r = Rect.GetScreenRect();
        var half = new Vector2(Math.Max(1f, r.Width / 2f * HandleRange), Math.Max(1f, r.Height / 2f * HandleRange));
        var d = (pointer.Position - r.Centre) / half;
        d.Y = -d.Y;
        if (d.Length() > 1f) d = Vector2.Normalize(d);
        if (d.Length() < DeadZone) d = Vector2.Zero;
        _value = d;
    }
}

/// <summary>Tells listeners when a pointer clicks the widget on its object.</summary>
public sealed class PointerClickListener : Widget, IPointerTarget
{
    public PointerClickListener() => Color = Vector4.Zero;

    public UiEvent<Pointer> OnClick { get; } = new();

    void IPointerTarget.PointerClick(Pointer pointer) => OnClick.Invoke(pointer);
}
