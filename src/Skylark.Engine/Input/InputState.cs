using System.Numerics;

namespace Skylark.Engine.Input;

/// <summary>Keys the game and its scripts know by name.</summary>
public enum Key
{
    None,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum PointerPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Start, Select,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>A mouse or a finger on the screen. Positions are window pixels, origin top left, y down.</summary>
public sealed class Pointer
{
    internal Pointer(int id, bool isTouch, Vector2 position)
    {
        Id = id;
        IsTouch = isTouch;
        Position = position;
        StartPosition = position;
    }

    /// <summary>-1 for the mouse, 0 and up for fingers.</summary>
    public int Id { get; }
    public bool IsTouch { get; }
    public Vector2 Position { get; internal set; }
    public Vector2 StartPosition { get; }
    public Vector2 Delta { get; internal set; }
    public PointerPhase Phase { get; internal set; }

    /// <summary>Pressed since the last frame; with <see cref="PointerPhase.Ended"/>, a whole click between two frames.</summary>
    public bool PressedThisFrame { get; internal set; }
}

/// <summary>
/// Input as the game reads it in one frame. The host (or the scenario runner) feeds it before
/// the frame; pressed and released are relative to the previous frame.
/// </summary>
public sealed class InputState
{
    public const int MouseId = -1;

    private readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _wasDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pressedLatch = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pad = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly List<Pointer> _pointers = new();
    private readonly List<Pointer> _touches = new();
    private readonly System.Text.StringBuilder _typed = new();

    public IReadOnlyList<Pointer> Pointers => _pointers;

    /// <summary>Fingers on the screen this frame, ended ones included for the frame they end in.</summary>
    public IReadOnlyList<Pointer> Touches
    {
        get
        {
            _touches.Clear();
            foreach (var p in _pointers) if (p.IsTouch) _touches.Add(p);
            return _touches;
        }
    }

    public int TouchCount
    {
        get
        {
            var n = 0;
            foreach (var p in _pointers) if (p.IsTouch) n++;
            return n;
        }
    }

    public Vector2 MousePosition { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, for the focused text input.</summary>
    public string TypedText => _typed.ToString();

    public bool GamepadConnected { get; set; }
    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }
    public float LeftTrigger { get; private set; }
    public float RightTrigger { get; private set; }

    // ---- Reading -----------------------------------------------------------------------

    public bool IsDown(Key key) => _down[(int)key];

    public bool WasPressed(Key key) => (_down[(int)key] && !_wasDown[(int)key]) || _pressedLatch[(int)key];

    public bool WasReleased(Key key) => !_down[(int)key] && _wasDown[(int)key];

    public bool IsDown(GamepadButton button) => _pad[(int)button];

    /// <summary>
    /// Named axes: "Horizontal" (Left/A, Right/D, left stick x) and "Vertical" (Down/S, Up/W,
    /// left stick y), each clamped to [-1, 1].
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Math.Clamp(KeyAxis(Key.Left, Key.A, Key.Right, Key.D) + LeftStick.X, -1f, 1f),
        "Vertical" => Math.Clamp(KeyAxis(Key.Down, Key.S, Key.Up, Key.W) + LeftStick.Y, -1f, 1f),
        _ => 0f,
    };

    /// <summary>
    /// Named buttons: "Fire1" is B or the gamepad's south button. Not the mouse: dragging the
    /// on-screen stick must not count, and left control lowers the throttle.
    /// </summary>
    public bool GetButton(string name) => name switch
    {
        "Fire1" => IsDown(Key.B) || _pad[(int)GamepadButton.South],
        _ => false,
    };

    public bool MouseDown
    {
        get
        {
            foreach (var p in _pointers) if (p.Id == MouseId && p.Phase != PointerPhase.Ended) return true;
            return false;
        }
    }

    public Pointer? GetPointer(int id)
    {
        foreach (var p in _pointers) if (p.Id == id) return p;
        return null;
    }

    private float KeyAxis(Key neg1, Key neg2, Key pos1, Key pos2)
    {
        var v = 0f;
        if (IsDown(neg1) || IsDown(neg2)) v -= 1f;
        if (IsDown(pos1) || IsDown(pos2)) v += 1f;
        return v;
    }

    // ---- Feeding (host and scenario runner) ----------------------------------------------

    public void SetKey(Key key, bool down)
    {
        // A press and release between two frames still counts as a press.
        if (down && !_down[(int)key]) _pressedLatch[(int)key] = true;
        _down[(int)key] = down;
    }

    public void SetGamepadButton(GamepadButton button, bool down) => _pad[(int)button] = down;

    public void SetSticks(Vector2 left, Vector2 right, float leftTrigger, float rightTrigger)
    {
        LeftStick = Dead(left);
        RightStick = Dead(right);
        LeftTrigger = Math.Clamp(leftTrigger, 0f, 1f);
        RightTrigger = Math.Clamp(rightTrigger, 0f, 1f);
    }

    private static Vector2 Dead(Vector2 v) => v.Length() < 0.15f ? Vector2.Zero : Vector2.Clamp(v, -Vector2.One, Vector2.One);

    public void SetMousePosition(Vector2 position)
    {
        var mouse = GetPointer(MouseId);
        if (mouse != null) MovePointer(MouseId, position);
        MousePosition = position;
    }

    public void AddScroll(float delta) => ScrollDelta += delta;

    public void AddTypedText(string text) => _typed.Append(text);

    public void PressPointer(int id, Vector2 position, bool isTouch)
    {
        var existing = GetPointer(id);
        if (existing != null && existing.Phase != PointerPhase.Ended) return;
        if (existing != null) _pointers.Remove(existing);
        var p = new Pointer(id, isTouch, position) { Phase = PointerPhase.Began, PressedThisFrame = true };
        _pointers.Add(p);
        if (id == MouseId) MousePosition = position;
    }

    public void MovePointer(int id, Vector2 position)
    {
        var p = GetPointer(id);
        if (id == MouseId) MousePosition = position;
        if (p == null || p.Phase == PointerPhase.Ended) return;
        if (p.Position == position) return;
        p.Delta += position - p.Position;
        p.Position = position;
        if (p.Phase != PointerPhase.Began) p.Phase = PointerPhase.Moved;
    }

    public void ReleasePointer(int id, Vector2 position)
    {
        var p = GetPointer(id);
        if (p == null || p.Phase == PointerPhase.Ended) return;
        if (p.Position != position)
        {
            p.Delta += position - p.Position;
            p.Position = position;
        }
        p.Phase = PointerPhase.Ended;
    }

    private enum QueuedKind { Press, Move, Release }

    private readonly List<(QueuedKind Kind, int Id, Vector2 Position, bool IsTouch)> _queued = new();

    /// <summary>
    /// Pointer changes made by the game's own hooks during a frame (an on-screen player such as a
    /// demo pilot). They take effect as the frame ends, so the next frame's widgets see them as
    /// fresh presses, drags and releases, like the host's input.
    /// </summary>
    public void PressPointerNextFrame(int id, Vector2 position, bool isTouch) => _queued.Add((QueuedKind.Press, id, position, isTouch));

    public void MovePointerNextFrame(int id, Vector2 position) => _queued.Add((QueuedKind.Move, id, position, false));

    public void ReleasePointerNextFrame(int id, Vector2 position) => _queued.Add((QueuedKind.Release, id, position, false));

    /// <summary>Ends the frame: ended pointers leave, the rest become stationary, and queued changes apply.</summary>
    public void EndFrame()
    {
        Array.Copy(_down, _wasDown, _down.Length);
        Array.Clear(_pressedLatch);
        _pointers.RemoveAll(static p => p.Phase == PointerPhase.Ended);
        foreach (var p in _pointers)
        {
            p.Phase = PointerPhase.Stationary;
            p.PressedThisFrame = false;
            p.Delta = Vector2.Zero;
        }
        ScrollDelta = 0f;
        _typed.Clear();
        foreach (var (kind, id, position, isTouch) in _queued)
        {
            switch (kind)
            {
                case QueuedKind.Press: PressPointer(id, position, isTouch); break;
                case QueuedKind.Move: MovePointer(id, position); break;
                default: ReleasePointer(id, position); break;
            }
        }
        _queued.Clear();
    }
}
