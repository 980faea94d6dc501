using System.Numerics;

namespace Dropling.Platform.Input;

public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, Space,
    A, D, W, S, P, F11, F12,
    Shift, Ctrl, Alt, C, V, X, PageUp, PageDown, KpEnter,
    /// The right Shift alone (Shift is either); the capture shortcut asks for this one.
    RightShift,
    // The rest of a keyboard, so that any action can take the key a player chooses.
    B, E, F, G, H, I, J, K, L, M, N, O, Q, R, T, U, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10,
    Insert, Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
}

/// Gamepad buttons by position (A is the bottom face button, B the right one).
public enum PadButton { A, B, X, Y, Up, Down, Left, Right, Start, Back, LeftShoulder, RightShoulder }

/// What the player does, as the game reads it. The desktop writes a fresh state each frame;
/// tests script it. Positions are screen pixels (origin top-left, y down).
public sealed class InputState
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    static readonly int PadCount = Enum.GetValues<PadButton>().Length;
    const int MaxQueuedPointer = 16;

    readonly bool[] _held = new bool[KeyCount];
    readonly bool[] _down = new bool[KeyCount];
    readonly bool[] _padHeld = new bool[PadCount];
    readonly bool[] _padDown = new bool[PadCount];
    readonly Queue<char> _typed = new();
    // Pointer transitions that could not show this frame (a press and its release arrived between
    // two frames): each frame shows at most one release, then one press, so a quick click is seen
    // as a press this frame and a release the next.
    readonly bool[] _pointerQueue = new bool[MaxQueuedPointer];
    int _queueStart, _queueCount;
    bool _pointerHeld, _pointerPressed, _pointerReleased;
    float _axisOverride = float.NaN;
    float _padX, _padY;
    string _padName = "";

    /// The named actions' keys and buttons; the game reads actions, not keys.
    public ActionBindings Bindings { get; } = new();
    /// Keyboard (and mouse) or gamepad: whichever was used last, for the prompts.
    public InputDevice LastDevice { get; private set; }
    /// How the pad's face buttons are marked, from its reported name.
    public PadLayout PadLayout { get; private set; }
    /// The pad's name as the system reports it; the desktop sets it when a pad comes or goes.
    public string GamepadName
    {
        get => _padName;
        set
        {
            _padName = value ?? "";
            PadLayout = InputLabels.LayoutOf(_padName);
        }
    }
    /// Set while a page waits for the key or button the player wants to bind: no action fires and
    /// the focus does not move, so the press only becomes the new binding.
    public bool Listening { get; set; }

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld => _pointerHeld;
    /// Went down this frame.
    public bool PointerPressed => _pointerPressed;
    /// Went up this frame. When both are true the release belongs to the earlier press and comes first.
    public bool PointerReleased => _pointerReleased;
    /// Gamepad left stick, −1..1; the desktop sets it each frame (the d-pad is buttons, bound to actions).
    public float GamepadHorizontal
    {
        get => _padX;
        set { _padX = value; if (MathF.Abs(value) > 0.5f) LastDevice = InputDevice.Gamepad; }
    }
    /// Gamepad left stick's vertical, −1..1, + = up; the desktop sets it each frame.
    public float GamepadVertical
    {
        get => _padY;
        set { _padY = value; if (MathF.Abs(value) > 0.5f) LastDevice = InputDevice.Gamepad; }
    }
    /// The "Horizontal" axis of an autopilot or script, taking the place of the keys and pad while set.
    public float? AxisOverride
    {
        get => float.IsNaN(_axisOverride) ? null : _axisOverride;
        set => _axisOverride = value ?? float.NaN;
    }

    public bool GetKey(Key k) => _held[(int)k];
    public bool GetKeyDown(Key k) => _down[(int)k];
    public bool GetPadButton(PadButton b) => _padHeld[(int)b];
    public bool GetPadButtonDown(PadButton b) => _padDown[(int)b];

    /// Went down this frame, and takes the press so that no one else reads it (a window shortcut
    /// such as Alt+Enter must not also press the focused button).
    public bool ConsumeKeyDown(Key k)
    {
        bool d = _down[(int)k];
        _down[(int)k] = false;
        return d;
    }

    /// The raw axis: −1, 0 or 1 from the Left and Right actions' keys and buttons, or the stick.
    public float GetAxisRaw(string axis)
    {
        if (axis != "Horizontal") return 0;
        if (!float.IsNaN(_axisOverride)) return Math.Clamp(_axisOverride, -1, 1);
        float v = 0;
        if (ActionHeld(InputAction.Left)) v -= 1;
        if (ActionHeld(InputAction.Right)) v += 1;
        if (v == 0 && !Listening && MathF.Abs(GamepadHorizontal) > 0.2f) v = MathF.Sign(GamepadHorizontal);
        return v;
    }

    // --- actions ------------------------------------------------------------------------

    /// One of the action's keys or its button went down this frame.
    public bool ActionDown(InputAction a) => KeyActionDown(a) || PadActionDown(a);

    public bool KeyActionDown(InputAction a)
    {
        if (Listening) return false;
        for (int s = 0; s < ActionBindings.KeySlots; s++)
            if (ChordDown(Bindings.KeyAt(a, s))) return true;
        return false;
    }

    public bool PadActionDown(InputAction a) => !Listening && Bindings.PadOf(a) is { } b && _padDown[(int)b];

    /// One of the action's keys or its button is held.
    public bool ActionHeld(InputAction a)
    {
        if (Listening) return false;
        for (int s = 0; s < ActionBindings.KeySlots; s++)
        {
            var c = Bindings.KeyAt(a, s);
            if (!c.IsNone && (_held[(int)c.Key] || (c.Key == Key.Enter && _held[(int)Key.KpEnter])) && ModifierHeld(c.Modifier)) return true;
        }
        return Bindings.PadOf(a) is { } b && _padHeld[(int)b];
    }

    /// As ActionDown, and takes the press so that nothing else acts on it (fullscreen's Alt+Enter
    /// must not also press the focused button).
    public bool ConsumeActionDown(InputAction a)
    {
        if (Listening) return false;
        bool fired = false;
        for (int s = 0; s < ActionBindings.KeySlots; s++)
        {
            var c = Bindings.KeyAt(a, s);
            if (!ChordDown(c)) continue;
            _down[(int)c.Key] = false;
            if (c.Key == Key.Enter) _down[(int)Key.KpEnter] = false;
            fired = true;
        }
        if (Bindings.PadOf(a) is { } b && _padDown[(int)b])
        {
            _padDown[(int)b] = false;
            fired = true;
        }
        return fired;
    }

    // The keypad's Enter is Enter wherever Enter is bound.
    bool ChordDown(KeyChord c) => !c.IsNone && (_down[(int)c.Key] || (c.Key == Key.Enter && _down[(int)Key.KpEnter])) && ModifierHeld(c.Modifier);

    bool ModifierHeld(Key m) => m == Key.None || _held[(int)m] || _down[(int)m];

    /// The first key that went down this frame other than a modifier, with the modifier held
    /// beside it: what a page waiting for a new binding takes.
    public bool TryReadPressedChord(out KeyChord chord)
    {
        for (int i = 1; i < _down.Length; i++)
        {
            var k = (Key)i;
            if (!_down[i] || ActionBindings.IsModifier(k) || k == Key.KpEnter) continue;
            var mod = _held[(int)Key.RightShift] ? Key.RightShift : _held[(int)Key.Alt] ? Key.Alt : _held[(int)Key.Ctrl] ? Key.Ctrl : _held[(int)Key.Shift] ? Key.Shift : Key.None;
            chord = new KeyChord(k, mod);
            return true;
        }
        chord = default;
        return false;
    }

    public bool TryReadPressedPad(out PadButton button)
    {
        for (int i = 0; i < _padDown.Length; i++)
        {
            if (!_padDown[i]) continue;
            button = (PadButton)i;
            return true;
        }
        button = default;
        return false;
    }

    /// Committed text typed this frame (IME results included), in order.
    public bool TryReadTyped(out char c) => _typed.TryDequeue(out c);

    // --- writers: the desktop and tests ---

    /// The button's state or a transition from the window's events; a press and release within one
    /// frame reach the game as a press this frame and the release the next.
    public void SetPointer(bool held)
    {
        bool last = _queueCount > 0 ? _pointerQueue[(_queueStart + _queueCount - 1) % MaxQueuedPointer] : _pointerHeld;
        if (held == last) return;
        // A click is the keyboard-and-mouse hand.
        if (held) LastDevice = InputDevice.Keyboard;
        if (_queueCount == 0 && TryApplyPointer(held)) return;
        // A flood of clicks within one frame: keep the pairs that fit, in order.
        if (_queueCount < MaxQueuedPointer) _pointerQueue[(_queueStart + _queueCount++) % MaxQueuedPointer] = held;
    }

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        SetPointer(held);
    }

    bool TryApplyPointer(bool held)
    {
        if (held)
        {
            if (_pointerPressed) return false;
            _pointerPressed = true;
            _pointerHeld = true;
            return true;
        }
        // The UI must see the press before its release.
        if (_pointerPressed || _pointerReleased) return false;
        _pointerReleased = true;
        _pointerHeld = false;
        return true;
    }

    public void SetKey(Key k, bool held)
    {
        if (held && !_held[(int)k])
        {
            _down[(int)k] = true;
            LastDevice = InputDevice.Keyboard;
        }
        _held[(int)k] = held;
    }

    /// A press the window's event queue reported: counts as gone down this frame even when the key
    /// is already up again (a tap shorter than a frame).
    public void PressKey(Key k, InputDevice from = InputDevice.Keyboard)
    {
        _down[(int)k] = true;
        LastDevice = from;
    }

    public void SetPadButton(PadButton b, bool held)
    {
        if (held && !_padHeld[(int)b])
        {
            _padDown[(int)b] = true;
            LastDevice = InputDevice.Gamepad;
        }
        _padHeld[(int)b] = held;
    }

    public void PressPadButton(PadButton b)
    {
        _padDown[(int)b] = true;
        LastDevice = InputDevice.Gamepad;
    }

    public void Type(string text) { foreach (var c in text) _typed.Enqueue(c); }
    public void Type(char c) => _typed.Enqueue(c);

    /// Called by the loop after a frame: presses become holds.
    internal void EndFrame()
    {
        Array.Clear(_down);
        Array.Clear(_padDown);
        // Text nobody read this frame (no field was being edited) is not kept for a later one.
        _typed.Clear();
        _pointerPressed = _pointerReleased = false;
        while (_queueCount > 0 && TryApplyPointer(_pointerQueue[_queueStart]))
        {
            _queueStart = (_queueStart + 1) % MaxQueuedPointer;
            _queueCount--;
        }
    }

    /// Mouse wheel notches this frame, + = up (away from the player); the desktop writes it each frame.
    public float WheelDelta { get; set; }
}
