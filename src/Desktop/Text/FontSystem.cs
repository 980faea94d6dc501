using System.Diagnostics;
using System.Numerics;
using Dropling.Platform;
using Raylib_cs;

namespace Dropling.Desktop.Text;

public enum TextAlign { Left, Center, Right }

public sealed record FontSystemOptions
{
    /// Glyphs are rasterised once at this pixel height and drawn scaled.
    public int BaseSize { get; init; } = 48;
    /// Side of each square atlas page; a full page starts another.
    public int PageSize { get; init; } = 2048;
    /// Empty pixels around each glyph, so bilinear sampling does not bleed in a neighbour.
    public int Padding { get; init; } = 2;
    /// Made on a thread other than the window's: raylib's own font (the last resort, a texture)
    /// is left alone, and a system that would need it says so in NeedsWindowFont instead of warning.
    public bool OffWindowThread { get; init; }
}

/// Draws text in the four languages from glyph atlases we pack ourselves. It can be made before
/// the window opens (the atlas pages reach the GPU at the first draw; without a window drawing
/// only lays out) and is disposed before the window closes, since it owns textures. One thread at
/// a time: the host makes it on a thread of its own while the window opens and then hands it to
/// the window's thread. Drawing and measuring allocate nothing once the characters have been
/// seen; a new character is rasterised on first use.
public sealed class FontSystem : IDisposable
{
    public const string NoCjkFontWarning = "Fonts: no Chinese or Japanese font found (install fonts-noto-cjk); those characters show as boxes";
    public const string NoFontWarning = "Fonts: no usable font found; drawing with raylib's default font, other characters show as boxes";

    static readonly TextLanguage[] CjkLanguages = [TextLanguage.TraditionalChinese, TextLanguage.SimplifiedChinese, TextLanguage.Japanese];
    const string Ascii = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~";

    readonly GlyphStore _store;
    readonly ILogSink? _log;
    bool _uploadFailed;

    FontSystem(GlyphStore store, ILogSink? log, bool hasCjk)
    {
        _store = store;
        _log = log;
        HasCjkFont = hasCjk;
    }

    /// Finds the faces (fontconfig unless a locator is given) and prepares ASCII for English.
    /// Without a Chinese/Japanese font it logs <see cref="NoCjkFontWarning"/> once; without any
    /// font, <see cref="NoFontWarning"/>.
    public static FontSystem Create(ILogSink? log = null, IFontLocator? locator = null, FontSystemOptions? options = null)
    {
        options ??= new FontSystemOptions();
        if (options.BaseSize is < 4 or > 256) throw new ArgumentOutOfRangeException(nameof(options), options.BaseSize, "base size must be 4..256 px");
        if (options.Padding is < 0 or > 16) throw new ArgumentOutOfRangeException(nameof(options), options.Padding, "padding must be 0..16 px");
        if (options.PageSize < 2 * options.BaseSize || options.PageSize > 8192) throw new ArgumentOutOfRangeException(nameof(options), options.PageSize, "page size must hold a few glyphs and stay within 8192 px");
        locator ??= new FontconfigLocator(log);
        long started = Stopwatch.GetTimestamp();
        var store = new GlyphStore(log, options.BaseSize, options.PageSize, options.Padding);

        var faces = new Dictionary<TextLanguage, int>();
        var opened = new Dictionary<(string, int), int>();
        foreach (var language in (ReadOnlySpan<TextLanguage>)[TextLanguage.English, .. CjkLanguages])
        {
            var found = locator.Find(language);
            if (found is null) continue;
            if (!opened.TryGetValue((found.Path, found.Index), out int face))
                opened[(found.Path, found.Index)] = face = store.AddFace(found);
            if (face >= 0) faces[language] = face;
        }

        bool hasLatin = faces.ContainsKey(TextLanguage.English), needsWindow = false;
        var cjk = new List<int>();
        foreach (var language in CjkLanguages)
            if (faces.TryGetValue(language, out int f) && !cjk.Contains(f)) cjk.Add(f);

        if (!hasLatin && cjk.Count == 0 && options.OffWindowThread) needsWindow = true;
        else if (!hasLatin && cjk.Count == 0)
        {
            FontLog.Write(log, LogLevel.Warning, NoFontWarning);
            if (Raylib.IsWindowReady())
            {
                int builtIn = store.AddRaylibDefaultFont();
                if (builtIn >= 0) faces[TextLanguage.English] = builtIn;
            }
            else FontLog.Write(log, LogLevel.Info, "Fonts: no window yet, so not even raylib's font: all text shows as boxes");
            hasLatin = faces.ContainsKey(TextLanguage.English);
        }
        else if (cjk.Count == 0)
            FontLog.Write(log, LogLevel.Warning, NoCjkFontWarning);

        int latin = hasLatin ? faces[TextLanguage.English] : -1;
        // One pixel size gives every face the Latin face's em, whatever their ascenders.
        store.SetReference(latin >= 0 ? latin : cjk.Count > 0 ? cjk[0] : -1);
        foreach (var language in CjkLanguages)
        {
            var chain = new List<int>();
            if (faces.TryGetValue(language, out int own)) chain.Add(own);
            else if (cjk.Count > 0)
            {
                // Another region's shapes read better than boxes.
                chain.Add(Substitute(language, faces));
                FontLog.Write(log, LogLevel.Warning, $"Fonts: no font of its own for {Describe(language)}; it draws with {store.FaceName(chain[0])}");
            }
            if (latin >= 0 && !chain.Contains(latin)) chain.Add(latin);
            foreach (int f in cjk)
                if (!chain.Contains(f)) chain.Add(f);
            store.SetChain(language, [.. chain]);
        }
        {
            // English draws with the Latin face; other people's names may need a CJK face after it.
            var chain = new List<int>();
            if (latin >= 0) chain.Add(latin);
            else if (cjk.Count > 0) FontLog.Write(log, LogLevel.Info, $"Fonts: no Latin font; English draws with the Latin of {store.FaceName(cjk[0])}");
            foreach (int f in cjk)
                if (!chain.Contains(f)) chain.Add(f);
            store.SetChain(TextLanguage.English, [.. chain]);
        }

        var system = new FontSystem(store, log, cjk.Count > 0) { NeedsWindowFont = needsWindow };
        system.EnsureGlyphs(Ascii, TextLanguage.English);
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        FontLog.Write(log, LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Fonts: English={store.PrimaryFaceName(TextLanguage.English)}, traditional Chinese={store.PrimaryFaceName(TextLanguage.TraditionalChinese)}, simplified Chinese={store.PrimaryFaceName(TextLanguage.SimplifiedChinese)}, Japanese={store.PrimaryFaceName(TextLanguage.Japanese)}; ready in {ms:0.0} ms"));
        return system;
    }

    static int Substitute(TextLanguage language, Dictionary<TextLanguage, int> faces)
    {
        ReadOnlySpan<TextLanguage> order = language switch
        {
            TextLanguage.TraditionalChinese => [TextLanguage.SimplifiedChinese, TextLanguage.Japanese],
            TextLanguage.SimplifiedChinese => [TextLanguage.TraditionalChinese, TextLanguage.Japanese],
            _ => [TextLanguage.TraditionalChinese, TextLanguage.SimplifiedChinese],
        };
        foreach (var l in order)
            if (faces.TryGetValue(l, out int f)) return f;
        throw new InvalidOperationException("no CJK face to substitute");
    }

    static string Describe(TextLanguage language) => language switch
    {
        TextLanguage.TraditionalChinese => "traditional Chinese",
        TextLanguage.SimplifiedChinese => "simplified Chinese",
        TextLanguage.Japanese => "Japanese",
        _ => "English",
    };

    /// True when a Chinese/Japanese face was found.
    public bool HasCjkFont { get; }

    /// Made off the window's thread (FontSystemOptions.OffWindowThread) and found no face at all:
    /// made again on the window's thread, it draws with raylib's own font instead of boxes.
    public bool NeedsWindowFont { get; private init; }

    /// Line height as a multiple of the pixel size. The pixel size spans the Latin face's
    /// ascender to descender, and the other faces share its em and baseline, so 1 sets lines
    /// close but not touching.
    public float LineSpacing { get; set; } = 1f;

    public int BaseSize => _store.BaseSize;
    public int GlyphCount => _store.GlyphCount;
    public int PageCount => _store.Pages.Count;
    /// Time spent rasterising and packing so far.
    public TimeSpan RasteriseTime => Stopwatch.GetElapsedTime(0, _store.RasteriseTicks);

    /// Name of the face a language tries first.
    public string FaceName(TextLanguage language) => _store.PrimaryFaceName(language);

    // What the last Draw did, so a test can tell that a label really drew.
    /// Characters laid out by the last draw, not counting line breaks and invisible ones.
    public int LastDrawGlyphs { get; private set; }
    /// Of those, how many drew a glyph (or a space) with a width.
    public int DrawnGlyphsWithAdvance { get; private set; }
    /// Of those, how many no face had (drawn as boxes).
    public int LastDrawMissingGlyphs { get; private set; }
    public bool LastDrawHadAllGlyphs => LastDrawMissingGlyphs == 0 && DrawnGlyphsWithAdvance == LastDrawGlyphs;

    public float LineHeight(float pixelSize) => pixelSize * LineSpacing;

    /// Rasterises the characters of a text that are not in the atlas yet. Cheap and allocation
    /// free when all are; draw and measure call it themselves, so calling it ahead (say with all
    /// of a page's strings when the language changes) only moves the work.
    public bool EnsureGlyphs(string text, TextLanguage lang) => _store.Ensure(text, lang);

    public bool EnsureGlyphs(ReadOnlySpan<char> text, TextLanguage lang) => _store.Ensure(text, lang);

    /// Rasterises at most maxNew of the text's characters that the language has not drawn yet,
    /// so a large set (a whole language table) can be spread over frames. True when all are in.
    public bool Preload(ReadOnlySpan<char> text, TextLanguage lang, int maxNew) => _store.EnsureSome(text, lang, maxNew);

    /// Glyph details for tests and tools.
    internal GlyphView Glyph(int codepoint, TextLanguage lang)
    {
        Span<char> buffer = stackalloc char[2];
        int n = new System.Text.Rune(codepoint).EncodeToUtf16(buffer);
        _store.Ensure(buffer[..n], lang);
        return _store.View(_store.Find(codepoint, lang));
    }

    internal GlyphStore Store => _store;

    public void Draw(string text, Vector2 position, float pixelSize, Color tint, TextLanguage lang, TextAlign align = TextAlign.Left) =>
        Draw(text.AsSpan(), position, pixelSize, tint, lang, align);

    /// Draws text with its first line's top at position.Y; X is the left edge, centre or right
    /// edge of each line according to the alignment. Lines break only at '\n' (see Wrap).
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float pixelSize, Color tint, TextLanguage lang, TextAlign align = TextAlign.Left)
    {
        _store.Ensure(text, lang);
        bool gpu = PrepareGpu();
        int glyphs = 0, withAdvance = 0, missing = 0;
        float y = position.Y, lineHeight = LineHeight(pixelSize);
        int start = 0;
        while (start <= text.Length)
        {
            int end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            var line = text[start..end];
            float x = position.X;
            if (align != TextAlign.Left)
                x -= LineWidth(line, pixelSize, lang) * (align == TextAlign.Center ? 0.5f : 1f);
            for (int i = 0; i < line.Length;)
            {
                int cp = TextRunes.Next(line, ref i);
                ref readonly var g = ref _store.Get(_store.Find(cp, lang));
                if (g.Kind == GlyphKind.Invisible) continue;
                glyphs++;
                if (g.Kind == GlyphKind.Box) missing++;
                else if (g.Advance > 0) withAdvance++;
                if (gpu && g.Page >= 0)
                {
                    var page = _store.Pages[g.Page];
                    if (page.HasTexture)
                    {
                        var dest = new Rectangle(x + g.OffsetX * pixelSize, y + g.OffsetY * pixelSize, g.Width * pixelSize, g.Height * pixelSize);
                        Raylib.DrawTexturePro(page.Texture, g.Source, dest, Vector2.Zero, 0f, tint);
                    }
                }
                x += g.Advance * pixelSize;
            }
            y += lineHeight;
            start = end + 1;
        }
        LastDrawGlyphs = glyphs;
        DrawnGlyphsWithAdvance = withAdvance;
        LastDrawMissingGlyphs = missing;
    }

    bool PrepareGpu()
    {
        if (!Raylib.IsWindowReady()) return false;
        if (_store.AnyPageDirty && !_store.Upload() && !_uploadFailed)
        {
            _uploadFailed = true;
            FontLog.Write(_log, LogLevel.Error, "Fonts: could not create an atlas texture; some text will not show");
        }
        return true;
    }

    public Vector2 Measure(string text, float pixelSize, TextLanguage lang) => Measure(text.AsSpan(), pixelSize, lang);

    /// Width of the widest line and height of all lines, as Draw would lay them out.
    public Vector2 Measure(ReadOnlySpan<char> text, float pixelSize, TextLanguage lang)
    {
        _store.Ensure(text, lang);
        float width = 0;
        int lines = 0, start = 0;
        while (start <= text.Length)
        {
            int end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            width = MathF.Max(width, LineWidth(text[start..end], pixelSize, lang));
            lines++;
            start = end + 1;
        }
        return new Vector2(width, lines * LineHeight(pixelSize));
    }

    float LineWidth(ReadOnlySpan<char> line, float pixelSize, TextLanguage lang)
    {
        float w = 0;
        for (int i = 0; i < line.Length;)
            w += _store.Get(_store.Find(TextRunes.Next(line, ref i), lang)).Advance;
        return w * pixelSize;
    }

    /// Advance of one character at a pixel size.
    public float Advance(int codepoint, float pixelSize, TextLanguage lang)
    {
        int g = _store.Find(codepoint, lang);
        if (g < 0) { Glyph(codepoint, lang); g = _store.Find(codepoint, lang); }
        return _store.Get(g).Advance * pixelSize;
    }

    /// Breaks text into lines no wider than maxWidth, joined by '\n'. Latin breaks between words,
    /// Chinese and Japanese between any two characters, except before closing punctuation and
    /// after opening brackets. A word longer than a line is cut. Builds a string: call it when a
    /// label's text or size changes, not every frame.
    public string Wrap(string text, float maxWidth, float pixelSize, TextLanguage lang)
    {
        _store.Ensure(text, lang);
        return LineBreaker.Wrap(text, maxWidth, this, pixelSize, lang);
    }

    internal float StoredAdvance(int codepoint, TextLanguage lang) => _store.Get(_store.Find(codepoint, lang)).Advance;

    public void Dispose() => _store.Dispose();
}
