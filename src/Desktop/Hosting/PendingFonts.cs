using Dropling.Desktop.Rendering;
using Dropling.Platform;

namespace Dropling.Desktop.Hosting;

/// The engine's font metrics while the fonts are still being found and read on another thread:
/// the first measurement waits for them, and every one after goes straight through.
sealed class PendingFonts(Task<AtlasTextRenderer> ready) : IFontMetrics
{
    AtlasTextRenderer? _fonts;

    AtlasTextRenderer Fonts => _fonts ??= ready.GetAwaiter().GetResult();

    /// The fonts made again on the window's thread (raylib's own font needs the window).
    public void Replace(AtlasTextRenderer fonts) => _fonts = fonts;

    public float MeasureWidth(string text, float pixelSize) => Fonts.MeasureWidth(text, pixelSize);

    public float MeasureWidth(string text, float pixelSize, string language) => Fonts.MeasureWidth(text, pixelSize, language);

    public bool Preload(string text, string language, int maxNewGlyphs = int.MaxValue) => Fonts.Preload(text, language, maxNewGlyphs);
}
