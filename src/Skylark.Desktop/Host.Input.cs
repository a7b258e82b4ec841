using System.Numerics;
using System.Text;
using Raylib_cs;
using Skylark.Engine.Input;
using EngineButton = Skylark.Engine.Input.GamepadButton;
using PadButton = Raylib_cs.GamepadButton;

namespace Skylark.Desktop;

internal sealed partial class GameHost
{
    private const int MaxTouches = 10;

    private static readonly (KeyboardKey Native, Key Key)[] KeyMap = BuildKeyMap();

    private static readonly (PadButton Native, EngineButton Button)[] PadMap =
    {
        (PadButton.RightFaceDown, EngineButton.South),
        (PadButton.RightFaceRight, EngineButton.East),
        (PadButton.RightFaceLeft, EngineButton.West),
        (PadButton.RightFaceUp, EngineButton.North),
        (PadButton.LeftTrigger1, EngineButton.LeftShoulder),
        (PadButton.RightTrigger1, EngineButton.RightShoulder),
        (PadButton.MiddleRight, EngineButton.Start),
        (PadButton.MiddleLeft, EngineButton.Select),
        (PadButton.LeftFaceUp, EngineButton.DpadUp),
        (PadButton.LeftFaceDown, EngineButton.DpadDown),
        (PadButton.LeftFaceLeft, EngineButton.DpadLeft),
        (PadButton.LeftFaceRight, EngineButton.DpadRight),
    };

    // Keys and buttons this host pressed, so it releases only those and leaves scripted ones alone.
    private readonly bool[] _hostKeyDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _hostPadDown = new bool[Enum.GetValues<EngineButton>().Length];
    private readonly int[] _touchIds = new int[MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[MaxTouches];
    private int _touchCount;
    private bool _mouseHeld;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _padWasConnected;

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        };
        for (var i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return map.ToArray();
    }

    /// <summary>The engine key for a native key code, or None for keys the game does not know.</summary>
    internal static Key MapKey(KeyboardKey native)
    {
        foreach (var (n, k) in KeyMap) if (n == native) return k;
        return Key.None;
    }

    /// <summary>Feeds this frame's native input into the runtime's input state.</summary>
    private void ReadInput()
    {
        var input = _rt.Input;
        WatchFocus();
        ReadKeys(input);
        ReadText(input);
        ReadMouse(input);
        ReadTouches(input);
        ReadGamepad(input);
    }

    private void ReadKeys(InputState input)
    {
        // The queue catches presses that were released again before this frame.
        for (var native = Raylib.GetKeyPressed(); native != 0; native = Raylib.GetKeyPressed())
        {
            var nk = (KeyboardKey)native;
            if (nk == KeyboardKey.F11) ToggleFullscreen();
            else if (nk == KeyboardKey.F12) TakeScreenshot(NewScreenshotPath());
            var key = MapKey(nk);
            if (key == Key.None) continue;
            input.SetKey(key, true);
            _hostKeyDown[(int)key] = true;
        }

        foreach (var (native, key) in KeyMap)
        {
            if (!_hostKeyDown[(int)key]) continue;
            // Two native keys may share one engine key (both Enters): released when neither is down.
            if (Raylib.IsKeyDown(native) || AnyOtherDown(native, key)) continue;
            input.SetKey(key, false);
            _hostKeyDown[(int)key] = false;
        }

        // Holding backspace repeats, as in any text field.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.AddTypedText("\b");
    }

    private static bool AnyOtherDown(KeyboardKey native, Key key)
    {
        foreach (var (n, k) in KeyMap)
            if (k == key && n != native && Raylib.IsKeyDown(n)) return true;
        return false;
    }

    private static void ReadText(InputState input)
    {
        Span<char> buffer = stackalloc char[2];
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            var n = new Rune(cp).EncodeToUtf16(buffer);
            input.AddTypedText(new string(buffer[..n]));
        }
    }

    private void ReadMouse(InputState input)
    {
        var pos = Raylib.GetMousePosition();
        if (pos != _lastMouse)
        {
            _lastMouse = pos;
            input.SetMousePosition(pos);
        }

        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (MouseButtonQueue.Active) DrainMouseButtons(input);
        // The state poll: the only source without the queue, and with it a check that nothing was lost.
        if (!MouseButtonQueue.Active || !MouseButtonQueue.TryPeek(out _, out _))
        {
            if (down && !_mouseHeld) MousePress(input, pos);
            else if (!down && _mouseHeld) MouseRelease(input, pos);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);
    }

    /// <summary>
    /// Queued presses and releases, as many as one frame can carry: the pointer holds one press
    /// (which may end in the same frame), so a release closes the frame and later clicks wait for
    /// the next ones. Twenty quick clicks are twenty clicks, a frame or so apart.
    /// </summary>
    private void DrainMouseButtons(InputState input)
    {
        var pressed = false;
        while (MouseButtonQueue.TryPeek(out var isDown, out var at))
        {
            if (isDown)
            {
                if (pressed) break;
                MouseButtonQueue.Drop();
                if (_mouseHeld) continue;
                MousePress(input, at);
                pressed = true;
            }
            else
            {
                MouseButtonQueue.Drop();
                if (!_mouseHeld) continue;
                MouseRelease(input, at);
                break;
            }
        }
    }

    private void MousePress(InputState input, Vector2 pos)
    {
        // A press the ad layer takes never reaches the game, nor does its release.
        _adsHeldMouse = AdsTakePress(pos);
        if (!_adsHeldMouse) input.PressPointer(InputState.MouseId, pos, isTouch: false);
        _mouseHeld = true;
    }

    private void MouseRelease(InputState input, Vector2 pos)
    {
        if (!_adsHeldMouse) input.ReleasePointer(InputState.MouseId, pos);
        _adsHeldMouse = false;
        _mouseHeld = false;
    }

    private void ReadTouches(InputState input)
    {
        var count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        Span<int> ids = stackalloc int[MaxTouches];
        Span<Vector2> positions = stackalloc Vector2[MaxTouches];
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            // On a desktop the held mouse also shows up as touch 0; it is already the mouse pointer.
            if (count == 1 && _mouseHeld && Vector2.DistanceSquared(p, _lastMouse) < 1f) continue;
            ids[n] = Raylib.GetTouchPointId(i);
            positions[n] = p;
            n++;
        }

        for (var i = 0; i < _touchCount; i++)
            if (ids[..n].IndexOf(_touchIds[i]) < 0) input.ReleasePointer(_touchIds[i], _touchPositions[i]);
        for (var i = 0; i < n; i++)
        {
            if (_touchIds.AsSpan(0, _touchCount).IndexOf(ids[i]) < 0) input.PressPointer(ids[i], positions[i], isTouch: true);
            else input.MovePointer(ids[i], positions[i]);
        }

        ids[..n].CopyTo(_touchIds);
        positions[..n].CopyTo(_touchPositions);
        _touchCount = n;
    }

    private void ReadGamepad(InputState input)
    {
        const int pad = 0;
        var connected = Raylib.IsGamepadAvailable(pad);
        if (!connected)
        {
            if (_padWasConnected)
            {
                input.SetSticks(Vector2.Zero, Vector2.Zero, 0f, 0f);
                ReleasePadButtons(input);
            }
            _padWasConnected = false;
            input.GamepadConnected = false;
            return;
        }

        _padWasConnected = true;
        input.GamepadConnected = true;
        // Native sticks point y down; the game's point up.
        var left = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        var right = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        // Triggers rest at -1 and pull to +1.
        var lt = (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) / 2f;
        var rt = (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) / 2f;
        input.SetSticks(left, right, lt, rt);

        foreach (var (native, button) in PadMap)
        {
            var down = Raylib.IsGamepadButtonDown(pad, native);
            if (down == _hostPadDown[(int)button]) continue;
            input.SetGamepadButton(button, down);
            _hostPadDown[(int)button] = down;
        }
    }

    private void ReleasePadButtons(InputState input)
    {
        for (var i = 0; i < _hostPadDown.Length; i++)
        {
            if (!_hostPadDown[i]) continue;
            input.SetGamepadButton((EngineButton)i, false);
            _hostPadDown[i] = false;
        }
    }
}
