using System.Numerics;
using Dropling.Platform.Input;
using Raylib_cs;

namespace Dropling.Desktop.Hosting;

/// Copies the window's mouse, touch, keys and gamepad into the engine's input each frame.
public static class RaylibInput
{
    static readonly (Key Key, KeyboardKey Raw)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space), (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D),
        (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S), (Key.P, KeyboardKey.P), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
    ];

    public static void Read(InputState input, Letterbox box)
    {
        bool touch = Raylib.GetTouchPointCount() > 0;
        var window = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var canvas = box.WindowToCanvas(window);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left) || touch;
        // A press that starts in the bars is not a press on the game.
        if (held && !input.PointerHeld && !box.IsInside(canvas)) held = false;
        input.SetPointer(Vector2.Clamp(canvas, Vector2.Zero, new Vector2(box.CanvasWidth, box.CanvasHeight)), held);
        foreach (var (k, raw) in Keys) input.SetKey(k, Raylib.IsKeyDown(raw));
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) input.SetKey(Key.Enter, true);
        float pad = 0;
        if (Raylib.IsGamepadAvailable(0))
        {
            pad = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) pad = -1;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) pad = 1;
        }
        input.GamepadHorizontal = pad;
        input.WheelDelta = Raylib.GetMouseWheelMove();
        // The shoulder buttons page a list as Page Up / Page Down do.
        if (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1)) input.SetKey(Key.PageUp, true);
        if (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger1)) input.SetKey(Key.PageDown, true);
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
}
