using System.Numerics;

namespace Dropling.Desktop.Hosting;

/// Where the 720 × 1280 canvas sits in a window of any shape: as large as fits, centred, with bars.
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public static Letterbox Fit(float windowWidth, float windowHeight, float canvasWidth = 720, float canvasHeight = 1280)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new(0, 0, 0, canvasWidth, canvasHeight);
        float scale = MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        return new(scale, (windowWidth - canvasWidth * scale) / 2, (windowHeight - canvasHeight * scale) / 2, canvasWidth, canvasHeight);
    }

    /// A window pixel to canvas pixels; points in the bars land outside 0..size.
    public Vector2 WindowToCanvas(Vector2 p) =>
        Scale <= 0 ? Vector2.Zero : new((p.X - OffsetX) / Scale, (p.Y - OffsetY) / Scale);

    public Vector2 CanvasToWindow(Vector2 p) => new(p.X * Scale + OffsetX, p.Y * Scale + OffsetY);

    public bool IsInside(Vector2 canvas) => canvas.X >= 0 && canvas.Y >= 0 && canvas.X <= CanvasWidth && canvas.Y <= CanvasHeight;
}
