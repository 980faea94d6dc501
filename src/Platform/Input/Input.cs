using System.Numerics;

namespace Dropling.Platform.Input;

public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, Space,
    A, D, W, S, P, F11, F12,
    PageUp, PageDown,
}

/// What the player does, as the game reads it. The desktop writes a fresh state each frame;
/// tests script it. Positions are screen pixels (origin top-left, y down).
public sealed class InputState
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    readonly bool[] _held = new bool[KeyCount];
    readonly bool[] _down = new bool[KeyCount];
    readonly Queue<char> _typed = new();
    bool _pointerHeld, _pointerWasHeld;
    float _axisOverride = float.NaN;

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld => _pointerHeld;
    /// Went down this frame.
    public bool PointerPressed => _pointerHeld && !_pointerWasHeld;
    /// Went up this frame.
    public bool PointerReleased => !_pointerHeld && _pointerWasHeld;
    /// Gamepad stick or d-pad, −1..1; the desktop sets it each frame.
    public float GamepadHorizontal { get; set; }
    /// The "Horizontal" axis of an autopilot or script, taking the place of the keys and pad while set.
    public float? AxisOverride
    {
        get => float.IsNaN(_axisOverride) ? null : _axisOverride;
        set => _axisOverride = value ?? float.NaN;
    }

    public bool GetKey(Key k) => _held[(int)k];
    public bool GetKeyDown(Key k) => _down[(int)k];

    /// The raw axis: −1, 0 or 1 from the arrow keys and A/D, or the gamepad's value.
    public float GetAxisRaw(string axis)
    {
        if (axis != "Horizontal") return 0;
        if (!float.IsNaN(_axisOverride)) return Math.Clamp(_axisOverride, -1, 1);
        float v = 0;
        if (GetKey(Key.Left) || GetKey(Key.A)) v -= 1;
        if (GetKey(Key.Right) || GetKey(Key.D)) v += 1;
        if (v == 0 && MathF.Abs(GamepadHorizontal) > 0.2f) v = MathF.Sign(GamepadHorizontal);
        return v;
    }

    /// Committed text typed this frame (IME results included), in order.
    public bool TryReadTyped(out char c) => _typed.TryDequeue(out c);

    // --- writers: the desktop and tests ---

    public void SetPointer(bool held) => _pointerHeld = held;
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        _pointerHeld = held;
    }

    public void SetKey(Key k, bool held)
    {
        if (held && !_held[(int)k]) _down[(int)k] = true;
        _held[(int)k] = held;
    }

    public void Type(string text) { foreach (var c in text) _typed.Enqueue(c); }
    public void Type(char c) => _typed.Enqueue(c);

    /// Called by the loop after a frame: presses become holds.
    internal void EndFrame()
    {
        _pointerWasHeld = _pointerHeld;
        Array.Clear(_down);
    }

    /// Mouse wheel notches this frame, + = up (away from the player); the desktop writes it each frame.
    public float WheelDelta { get; set; }
}
