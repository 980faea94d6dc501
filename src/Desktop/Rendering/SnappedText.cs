using System.Numerics;
using Raylib_cs;

namespace Dropling.Desktop.Rendering;

/// Text that starts on a whole window pixel at any scale. The canvas is drawn straight into the
/// window at the window's size, so text is laid out at its final pixel size and never rescaled
/// afterwards; snapping the start keeps its stems from straddling two pixels.
public sealed class SnappedText(ITextRenderer inner) : ITextRenderer
{
    public ITextRenderer Inner { get; } = inner;

    public void Draw(string text, Vector2 topLeft, float pixelSize, Color tint, string language) =>
        Inner.Draw(text, CanvasView.Snap(topLeft), pixelSize, tint, language);

    public float Measure(string text, float pixelSize, string language) => Inner.Measure(text, pixelSize, language);

    public IReadOnlyList<string> Wrap(string text, float maxWidth, float pixelSize, string language) =>
        Inner.Wrap(text, maxWidth, pixelSize, language);
}
