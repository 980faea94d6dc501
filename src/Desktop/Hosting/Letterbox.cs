using System.Numerics;
using Dropling.Desktop.Rendering;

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

    /// Pictures are drawn at this many canvas pixels per art pixel.
    public const int ArtPixel = 4;

    /// The canvas's place for a scaling mode: sharp and smooth fill the letterbox; integer takes the
    /// largest scale that gives every art pixel a whole number of window pixels, on whole pixels.
    public static Letterbox For(ScaleMode mode, float windowWidth, float windowHeight, float canvasWidth = 720, float canvasHeight = 1280) =>
        mode == ScaleMode.Integer ? Integer(windowWidth, windowHeight, canvasWidth, canvasHeight) : Fit(windowWidth, windowHeight, canvasWidth, canvasHeight);

    public static Letterbox Integer(float windowWidth, float windowHeight, float canvasWidth = 720, float canvasHeight = 1280)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new(0, 0, 0, canvasWidth, canvasHeight);
        float fit = MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        // At least one window pixel per art pixel, even if the picture then overhangs a tiny window.
        float scale = MathF.Max(1, MathF.Floor(fit * ArtPixel + 1e-4f)) / ArtPixel;
        return new(scale, MathF.Floor((windowWidth - canvasWidth * scale) / 2), MathF.Floor((windowHeight - canvasHeight * scale) / 2), canvasWidth, canvasHeight);
    }

    /// True when the canvas reaches every pixel centre of the window: no bars to clear.
    public bool Covers(float windowWidth, float windowHeight) =>
        OffsetX < 0.5f && OffsetY < 0.5f && OffsetX + CanvasWidth * Scale > windowWidth - 0.5f && OffsetY + CanvasHeight * Scale > windowHeight - 0.5f;

    /// A window pixel to canvas pixels; points in the bars land outside 0..size.
    public Vector2 WindowToCanvas(Vector2 p) =>
        Scale <= 0 ? Vector2.Zero : new((p.X - OffsetX) / Scale, (p.Y - OffsetY) / Scale);

    public Vector2 CanvasToWindow(Vector2 p) => new(p.X * Scale + OffsetX, p.Y * Scale + OffsetY);

    public bool IsInside(Vector2 canvas) => canvas.X >= 0 && canvas.Y >= 0 && canvas.X <= CanvasWidth && canvas.Y <= CanvasHeight;
}
