/*
 * Adapts a FontSystem to the engine's text drawing and font metrics interfaces. Each call that
 * takes a language key maps it through LanguageOf and passes the work on; only Draw changes state
 * here, adding to two running glyph counts.
 */
using System.Numerics;
using Dropling.Desktop.Text;
using Dropling.Platform;
using Raylib_cs;

namespace Dropling.Desktop.Rendering;

/// Text from our own glyph atlases, each language in its own face; also the engine's font metrics.
public sealed class AtlasTextRenderer(FontSystem fonts) : ITextRenderer, IFontMetrics, IDisposable
{
    /// <summary>
    /// Handed in from outside but owned from then on: Dispose disposes it.
    /// </summary>
    public FontSystem Fonts { get; } = fonts;

    /// <summary>
    /// Unknown keys fall back to English, as "en" does; matching is case-sensitive.
    /// </summary>
    public static TextLanguage LanguageOf(string key) => key switch
    {
        "tw" => TextLanguage.TraditionalChinese,
        "cn" => TextLanguage.SimplifiedChinese,
        "jp" => TextLanguage.Japanese,
        _ => TextLanguage.English,
    };

    /// Characters drawn without a glyph since start: boxes the player saw.
    public long MissingGlyphs { get; private set; }
    public long DrawnGlyphs { get; private set; }

    public void Draw(string text, Vector2 topLeft, float pixelSize, Color tint, string language)
    {
        Fonts.Draw(text, topLeft, pixelSize, tint, LanguageOf(language));
        // Read after the draw, because the count describes the latest one.
        MissingGlyphs += Fonts.LastDrawMissingGlyphs;
        DrawnGlyphs += Fonts.DrawnGlyphsWithAdvance;
    }

    public float Measure(string text, float pixelSize, string language) =>
        Fonts.Measure(text, pixelSize, LanguageOf(language)).X;

    /// <summary>
    /// The font system returns one string with line breaks; splitting it yields at least one entry,
    /// even for empty text.
    /// </summary>
    public IReadOnlyList<string> Wrap(string text, float maxWidth, float pixelSize, string language) =>
        Fonts.Wrap(text, maxWidth, pixelSize, LanguageOf(language)).Split('\n');

    /// <summary>
    /// Without a language, the width is that of the English face.
    /// </summary>
    public float MeasureWidth(string text, float pixelSize) => Fonts.Measure(text, pixelSize, TextLanguage.English).X;

    public float MeasureWidth(string text, float pixelSize, string language) => Fonts.Measure(text, pixelSize, LanguageOf(language)).X;

    public bool Preload(string text, string language, int maxNewGlyphs = int.MaxValue) =>
        Fonts.Preload(text, LanguageOf(language), maxNewGlyphs);

    public void Dispose() => Fonts.Dispose();
}
