using System.Numerics;
using Raylib_cs;

namespace Dropling.Desktop.Rendering;

/// Where canvas pixels land in the framebuffer being drawn (the window, letterboxed at some scale,
/// or the 720 × 1280 capture texture). The presenter sets it for each pass; drawing code asks it
/// to clear, clip and snap in canvas pixels. Main thread only.
public static class CanvasView
{
    static Shader _shader;
    static bool _shaded, _covers = true;

    public static float Scale { get; private set; } = 1;
    public static float OffsetX { get; private set; }
    public static float OffsetY { get; private set; }
    /// Pictures keep whole art pixels (the sharp and integer modes); otherwise plain smooth filtering.
    public static bool Sharp { get; private set; } = true;

    internal static void Set(float scale, float offsetX, float offsetY, bool covers, bool sharp, Shader? shader)
    {
        Scale = scale > 0 ? scale : 1;
        OffsetX = offsetX;
        OffsetY = offsetY;
        _covers = covers;
        Sharp = sharp;
        _shaded = shader is not null;
        if (shader is Shader s) _shader = s;
    }

    internal static void Reset() => Set(1, 0, 0, true, true, null);

    /// A canvas point moved to the nearest whole framebuffer pixel (canvas pixels out).
    public static Vector2 Snap(Vector2 canvas) => Snap(canvas, Scale, OffsetX, OffsetY);

    public static Vector2 Snap(Vector2 canvas, float scale, float offsetX, float offsetY) => new(
        (MathF.Round(canvas.X * scale + offsetX) - offsetX) / scale,
        (MathF.Round(canvas.Y * scale + offsetY) - offsetY) / scale);

    /// Fills the canvas, and only the canvas, with an opaque colour.
    public static void Clear(Color c)
    {
        c.A = 255;
        if (_covers)
        {
            Raylib.ClearBackground(c);
            return;
        }
        BeginScissor(0, 0, 720, 1280);
        Raylib.ClearBackground(c);
        Raylib.EndScissorMode();
    }

    /// The scissor for a rectangle in canvas pixels, grown to whole framebuffer pixels.
    public static void BeginScissor(float x, float y, float width, float height)
    {
        int x0 = (int)MathF.Floor(x * Scale + OffsetX), y0 = (int)MathF.Floor(y * Scale + OffsetY);
        int x1 = (int)MathF.Ceiling((x + width) * Scale + OffsetX), y1 = (int)MathF.Ceiling((y + height) * Scale + OffsetY);
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
    }

    /// Back to the pass's own shader after drawing with another (raylib falls back to its default).
    public static void RestoreShader()
    {
        if (_shaded) Raylib.BeginShaderMode(_shader);
    }
}
