using System.Numerics;
using Dropling.Platform.Input;
using Raylib_cs;

namespace Dropling.Desktop.Hosting;

/// Copies the window's mouse, touch, keys and gamepad into the engine's input each frame. Presses
/// come from the window's event queues as well as the held state, so a tap shorter than a frame
/// still counts.
public static class RaylibInput
{
    static readonly (Key Key, KeyboardKey Raw)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space), (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D),
        (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S), (Key.P, KeyboardKey.P), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.Shift, KeyboardKey.LeftShift), (Key.Shift, KeyboardKey.RightShift),
        (Key.Ctrl, KeyboardKey.LeftControl), (Key.Ctrl, KeyboardKey.RightControl),
        (Key.Alt, KeyboardKey.LeftAlt), (Key.Alt, KeyboardKey.RightAlt),
        (Key.C, KeyboardKey.C), (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.KpEnter, KeyboardKey.KpEnter),
        (Key.RightShift, KeyboardKey.RightShift),
        (Key.B, KeyboardKey.B), (Key.E, KeyboardKey.E), (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G), (Key.H, KeyboardKey.H),
        (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J), (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L), (Key.M, KeyboardKey.M),
        (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O), (Key.Q, KeyboardKey.Q), (Key.R, KeyboardKey.R), (Key.T, KeyboardKey.T),
        (Key.U, KeyboardKey.U), (Key.Y, KeyboardKey.Y), (Key.Z, KeyboardKey.Z),
        (Key.D0, KeyboardKey.Zero), (Key.D1, KeyboardKey.One), (Key.D2, KeyboardKey.Two), (Key.D3, KeyboardKey.Three),
        (Key.D4, KeyboardKey.Four), (Key.D5, KeyboardKey.Five), (Key.D6, KeyboardKey.Six), (Key.D7, KeyboardKey.Seven),
        (Key.D8, KeyboardKey.Eight), (Key.D9, KeyboardKey.Nine),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4), (Key.F5, KeyboardKey.F5),
        (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8), (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10),
        (Key.Insert, KeyboardKey.Insert), (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
        (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
        (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
        (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
    ];

    static readonly (PadButton Button, GamepadButton Raw)[] PadButtons =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Up, GamepadButton.LeftFaceUp), (PadButton.Down, GamepadButton.LeftFaceDown),
        (PadButton.Left, GamepadButton.LeftFaceLeft), (PadButton.Right, GamepadButton.LeftFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
    ];

    // raylib key code → our key, for the queue of presses.
    static readonly Key[] ByRaw = BuildByRaw();
    static readonly bool[] Held = new bool[Enum.GetValues<Key>().Length];
    static bool _pressOutside;
    static bool _padSeen;

    static Key[] BuildByRaw()
    {
        var map = new Key[512];
        foreach (var (k, raw) in Keys) map[(int)raw] = k;
        // The command keys stand in for Ctrl on a Mac.
        if (OperatingSystem.IsMacOS())
        {
            map[(int)KeyboardKey.LeftSuper] = Key.Ctrl;
            map[(int)KeyboardKey.RightSuper] = Key.Ctrl;
        }
        return map;
    }

    public static void Read(InputState input, Letterbox box)
    {
        ReadPointer(input, box);
        ReadKeys(input);
        ReadPad(input);
        input.WheelDelta = Raylib.GetMouseWheelMove();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) input.Type((char)c);
            else
            {
                var s = char.ConvertFromUtf32(c);
                input.Type(s[0]);
                input.Type(s[1]);
            }
        }
    }

    static void ReadPointer(InputState input, Letterbox box)
    {
        bool touch = Raylib.GetTouchPointCount() > 0;
        var window = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var canvas = box.WindowToCanvas(window);
        bool inside = box.IsInside(canvas);
        var at = Vector2.Clamp(canvas, Vector2.Zero, new Vector2(box.CanvasWidth, box.CanvasHeight));
        input.PointerPosition = at;
        if (MouseButtonEvents.Installed)
        {
            while (MouseButtonEvents.TryDequeue(out bool pressed))
            {
                // A press that starts in the bars is not a press on the game, nor is its release.
                if (pressed && !inside) { _pressOutside = true; continue; }
                if (!pressed && _pressOutside) { _pressOutside = false; continue; }
                input.SetPointer(pressed);
            }
            return;
        }
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left) || touch;
        if (held && !input.PointerHeld && !inside) held = false;
        input.SetPointer(held);
    }

    static void ReadKeys(InputState input)
    {
        // Presses first, from the queue: it holds keys that went down and up within the frame.
        for (int raw = Raylib.GetKeyPressed(); raw != 0; raw = Raylib.GetKeyPressed())
            if (raw > 0 && raw < ByRaw.Length && ByRaw[raw] != Key.None) input.PressKey(ByRaw[raw]);
        Array.Clear(Held);
        foreach (var (k, raw) in Keys) Held[(int)k] |= Raylib.IsKeyDown(raw);
        if (OperatingSystem.IsMacOS()) Held[(int)Key.Ctrl] |= Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        for (int i = 1; i < Held.Length; i++) input.SetKey((Key)i, Held[i]);
        // The keypad's Enter also counts as Enter for code that knows only the one.
        if (input.GetKeyDown(Key.KpEnter)) input.PressKey(Key.Enter);
    }

    static void ReadPad(InputState input)
    {
        float x = 0, y = 0;
        bool pad = Raylib.IsGamepadAvailable(0);
        // The name picks the face buttons' marks; read when a pad comes or goes, not every frame.
        if (pad != _padSeen)
        {
            _padSeen = pad;
            input.GamepadName = pad ? Raylib.GetGamepadName_(0) ?? "" : "";
        }
        if (pad)
        {
            // The stick alone: the d-pad is buttons, which steer through the Left and Right bindings.
            x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            // raylib's stick reads + downwards; ours + upwards.
            y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        }
        foreach (var (b, raw) in PadButtons)
        {
            if (pad && Raylib.IsGamepadButtonPressed(0, raw)) input.PressPadButton(b);
            input.SetPadButton(b, pad && Raylib.IsGamepadButtonDown(0, raw));
        }
        input.GamepadHorizontal = x;
        input.GamepadVertical = y;
        // The shoulder buttons page a list as Page Up / Page Down do.
        if (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftTrigger1)) input.PressKey(Key.PageUp, InputDevice.Gamepad);
        if (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightTrigger1)) input.PressKey(Key.PageDown, InputDevice.Gamepad);
    }
}
