using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Dropling.Platform;
using Raylib_cs;

namespace Dropling.Desktop.Text;

/// The glyphs rasterised so far, their atlas pages, and which face each language asks first.
/// Everything here runs without a window; only <see cref="AtlasPage.Upload"/> needs one.
/// Single-threaded: the main thread adds glyphs, between frames or at the start of a draw.
sealed class GlyphStore : IDisposable
{
    const float FallbackIdeographAdvance = 0.7f;
    const int TabSpaces = 4;

    sealed class Face(string name, FontFile? file, byte[]? directory, FaceMetrics metrics, int baseSize)
    {
        public readonly string Name = name;
        public readonly FontFile? File = file;
        public readonly byte[]? Directory = directory;
        public readonly FaceMetrics Metrics = metrics;
        public FaceScale Scale = FaceScale.Unscaled(baseSize);
        public readonly Dictionary<int, int> Glyphs = []; // code point → glyph index, or -1 when the face lacks it
        public float SpaceAdvance = -1, IdeographAdvance = -1;
        public bool Broken;
    }

    readonly ILogSink? _log;
    readonly int _baseSize, _pageSize, _padding;
    readonly List<Face> _faces = [];
    readonly List<FontFile> _files = [];
    readonly int[][] _chains = new int[4][];
    readonly Dictionary<int, int>[] _resolved = [[], [], [], []];
    readonly List<AtlasPage> _pages = [];
    Glyph[] _glyphs = new Glyph[256];
    int _glyphCount;
    int _boxGlyph = -1;
    int _reference = -1;

    // Reused by the slow path so that adding glyphs does not churn either.
    readonly List<int> _pending = [];
    readonly HashSet<int> _pendingSet = [];
    readonly List<int> _ask = [];

    public GlyphStore(ILogSink? log, int baseSize, int pageSize, int padding)
    {
        _log = log;
        _baseSize = baseSize;
        _pageSize = pageSize;
        _padding = padding;
        for (int i = 0; i < _chains.Length; i++) _chains[i] = [];
    }

    public int BaseSize => _baseSize;
    public int GlyphCount => _glyphCount;
    public int FaceCount => _faces.Count;
    public IReadOnlyList<AtlasPage> Pages => _pages;
    public long RasteriseTicks { get; private set; }
    public bool AnyPageDirty { get; private set; }

    /// Opens a face and returns its index; -1 (with the reason logged) when the file or face
    /// cannot be used.
    public int AddFace(FontFaceRef face)
    {
        FontFile? file = null;
        foreach (var f in _files)
            if (f.Path == face.Path) file = f;
        if (file is null)
        {
            file = FontFile.TryOpen(face.Path, out var openError);
            if (file is null)
            {
                FontLog.Write(_log, LogLevel.Warning, $"Fonts: cannot read {face.Path}: {openError}");
                return -1;
            }
            _files.Add(file);
        }
        var directory = file.TryExtract(face.Index, out var error);
        if (directory is null)
        {
            FontLog.Write(_log, LogLevel.Warning, $"Fonts: cannot use face {face.Index} of {face.Path}: {error}");
            return -1;
        }
        if (!file.TryReadMetrics(directory, out var metrics, out error))
        {
            FontLog.Write(_log, LogLevel.Warning, $"Fonts: cannot use face {face.Index} of {face.Path}: {error}");
            return -1;
        }
        var added = new Face(face.Family, file, directory, metrics, _baseSize);
        if (_reference >= 0) added.Scale = FaceScale.For(metrics, _faces[_reference].Metrics, _baseSize);
        // A file raylib cannot read at all is no face; find out now rather than at the first draw.
        if (!ProbeMetrics(added))
        {
            FontLog.Write(_log, LogLevel.Warning, $"Fonts: the rasteriser cannot read face {face.Index} of {face.Path}");
            return -1;
        }
        _faces.Add(added);
        return _faces.Count - 1;
    }

    /// Makes every face's em as large as this face's, on its baseline, so that one pixel size
    /// reads the same in every script; the drawn pixel size spans this face's ascender to
    /// descender. Call it before anything is rasterised.
    public void SetReference(int reference)
    {
        if (reference < 0 || reference >= _faces.Count || _faces[reference].File is null) return;
        foreach (var face in _faces)
            if (face.Glyphs.Count > 0) throw new InvalidOperationException("the reference face must be set before any glyph is rasterised");
        _reference = reference;
        var metrics = _faces[reference].Metrics;
        foreach (var face in _faces)
        {
            if (face.File is null) continue;
            var scale = FaceScale.For(face.Metrics, metrics, _baseSize);
            if (scale == face.Scale) continue;
            face.Scale = scale;
            ProbeMetrics(face);
            FontLog.Write(_log, LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Fonts: {face.Name} is rasterised at {scale.RasterHeight} px where {_faces[reference].Name} is at {_baseSize} px, so their ems match"));
        }
    }

    /// Takes raylib's built-in font (ASCII, 10 px pixel art) as a face. Needs a window.
    public unsafe int AddRaylibDefaultFont()
    {
        var font = Raylib.GetFontDefault();
        if (font.Texture.Id == 0 || font.GlyphCount <= 0) return -1;
        var face = new Face("raylib default", null, null, default, _baseSize);
        _faces.Add(face);
        short faceIndex = (short)(_faces.Count - 1);
        _pages.Add(new AtlasPage(font.Texture));
        short page = (short)(_pages.Count - 1);
        float size = font.BaseSize > 0 ? font.BaseSize : 10;
        float spacing = size / 10; // raylib's own spacing for this font
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            float advance = (info.AdvanceX == 0 ? rec.Width : info.AdvanceX) + spacing;
            face.Glyphs[info.Value] = AddGlyph(new Glyph
            {
                Codepoint = info.Value,
                Kind = info.Value == ' ' ? GlyphKind.Blank : GlyphKind.Ink,
                Face = faceIndex,
                Page = info.Value == ' ' ? (short)-1 : page,
                Source = rec,
                OffsetX = info.OffsetX / size,
                OffsetY = info.OffsetY / size,
                Width = rec.Width / size,
                Height = rec.Height / size,
                Advance = advance / size,
            });
        }
        face.SpaceAdvance = face.Glyphs.TryGetValue(' ', out var sp) ? _glyphs[sp].Advance : 0.4f;
        face.IdeographAdvance = 0;
        return faceIndex;
    }

    /// The faces a language tries, first to last; a character none has becomes a box.
    public void SetChain(TextLanguage language, int[] faces)
    {
        _chains[(int)language] = faces;
        var map = _resolved[(int)language];
        map.Clear();
        // Layout breaks lines at '\n'; as a glyph it takes no room.
        map['\n'] = AddGlyph(new Glyph { Codepoint = '\n', Kind = GlyphKind.Invisible, Face = -1, Page = -1 });
    }

    public string FaceName(int face) => face >= 0 && face < _faces.Count ? _faces[face].Name : "";

    public string PrimaryFaceName(TextLanguage language)
    {
        var chain = _chains[(int)language];
        return chain.Length > 0 ? _faces[chain[0]].Name : "";
    }

    /// The glyph of a code point, or -1 when it has not been ensured for the language yet.
    public int Find(int codepoint, TextLanguage language) =>
        _resolved[(int)language].TryGetValue(codepoint, out var g) ? g : -1;

    public ref readonly Glyph Get(int index) => ref _glyphs[index];

    public GlyphView View(int index)
    {
        ref readonly var g = ref _glyphs[index];
        return new GlyphView(g.Codepoint, g.Kind, g.Face >= 0 ? _faces[g.Face].Name : "", g.Page, g.Source, g.Advance * _baseSize);
    }

    /// Makes every character of the text drawable in the language. Allocates nothing and
    /// rasterises nothing when all are there already. True when glyphs were added.
    public bool Ensure(ReadOnlySpan<char> text, TextLanguage language)
    {
        var map = _resolved[(int)language];
        for (int i = 0; i < text.Length;)
        {
            int cp = TextRunes.Next(text, ref i);
            if (!map.ContainsKey(cp)) return EnsureSlow(text, language);
        }
        return false;
    }

    /// Like <see cref="Ensure"/>, but rasterises at most maxNew of the missing characters, in
    /// the order they first appear. True when every character of the text is drawable afterwards.
    public bool EnsureSome(ReadOnlySpan<char> text, TextLanguage language, int maxNew)
    {
        var map = _resolved[(int)language];
        int missing = 0;
        _someSet.Clear();
        for (int i = 0; i < text.Length;)
        {
            int cp = TextRunes.Next(text, ref i);
            if (!map.ContainsKey(cp) && _someSet.Add(cp)) missing++;
        }
        if (missing == 0) return true;
        if (missing <= maxNew)
        {
            EnsureSlow(text, language);
            return true;
        }
        if (maxNew <= 0) return false;
        // The first maxNew missing characters, as text, through the ordinary path.
        if (_someBuffer.Length < maxNew * 2) _someBuffer = new char[maxNew * 2];
        int n = 0, taken = 0;
        _someSet.Clear();
        for (int i = 0; i < text.Length && taken < maxNew;)
        {
            int cp = TextRunes.Next(text, ref i);
            if (map.ContainsKey(cp) || !_someSet.Add(cp)) continue;
            n += new Rune(cp).EncodeToUtf16(_someBuffer.AsSpan(n));
            taken++;
        }
        EnsureSlow(_someBuffer.AsSpan(0, n), language);
        return false;
    }

    readonly HashSet<int> _someSet = [];
    char[] _someBuffer = [];

    bool EnsureSlow(ReadOnlySpan<char> text, TextLanguage language)
    {
        long started = Stopwatch.GetTimestamp();
        var map = _resolved[(int)language];
        var chain = _chains[(int)language];
        _pending.Clear();
        _pendingSet.Clear();
        for (int i = 0; i < text.Length;)
        {
            int cp = TextRunes.Next(text, ref i);
            if (map.ContainsKey(cp) || !_pendingSet.Add(cp)) continue;
            var category = CharUnicodeInfo.GetUnicodeCategory(cp);
            // Spaces get their width here: raylib gives every space but U+0020 none.
            if (cp == '\t' || (category != UnicodeCategory.Control && Rune.IsWhiteSpace(new Rune(cp))))
                map[cp] = AddGlyph(new Glyph { Codepoint = cp, Kind = GlyphKind.Blank, Face = chain.Length > 0 ? (short)chain[0] : (short)-1, Page = -1, Advance = SpaceWidth(cp, chain) });
            else if (category is UnicodeCategory.Control or UnicodeCategory.Format)
                map[cp] = AddGlyph(new Glyph { Codepoint = cp, Kind = GlyphKind.Invisible, Face = -1, Page = -1 });
            else
                _pending.Add(cp);
        }

        foreach (int faceIndex in chain)
        {
            if (_pending.Count == 0) break;
            var face = _faces[faceIndex];
            _ask.Clear();
            foreach (int cp in _pending)
                if (!face.Glyphs.ContainsKey(cp)) _ask.Add(cp);
            if (_ask.Count > 0) RasteriseInto(face, (short)faceIndex, _ask);
            for (int p = _pending.Count - 1; p >= 0; p--)
            {
                if (face.Glyphs.TryGetValue(_pending[p], out var g) && g >= 0)
                {
                    map[_pending[p]] = g;
                    _pending.RemoveAt(p);
                }
            }
        }

        foreach (int cp in _pending)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(cp);
            // A mark or selector the faces lack would only clutter the word it belongs to.
            map[cp] = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark
                ? AddGlyph(new Glyph { Codepoint = cp, Kind = GlyphKind.Invisible, Face = -1, Page = -1 })
                : BoxGlyph();
        }
        _pending.Clear();
        _pendingSet.Clear();
        RasteriseTicks += Stopwatch.GetTimestamp() - started;
        return true;
    }

    float SpaceWidth(int cp, int[] chain)
    {
        if (chain.Length == 0) return 0.25f;
        var primary = _faces[chain[0]];
        if (cp == 0x3000)
        {
            // raylib gives the ideographic space no width; it is as wide as an ideograph.
            foreach (int f in chain)
                if (_faces[f].IdeographAdvance > 0) return _faces[f].IdeographAdvance;
            return _reference >= 0 ? (float)_faces[_reference].Scale.Em(_faces[_reference].Metrics) : FallbackIdeographAdvance;
        }
        float space = primary.SpaceAdvance > 0 ? primary.SpaceAdvance : 0.25f;
        return cp == '\t' ? space * TabSpaces : space;
    }

    /// Reads the space and ideograph widths; false when raylib cannot read the face.
    bool ProbeMetrics(Face face)
    {
        var g = face.File!.Rasterise(face.Directory!, [' ', 0x4E00], face.Scale.RasterHeight);
        if (g is null) return false;
        float unit = (float)face.Scale.PixelsPerUnit;
        face.SpaceAdvance = g[0].Advance / unit;
        face.IdeographAdvance = g[1].Coverage is not null ? g[1].Advance / unit : 0;
        return face.SpaceAdvance > 0 || face.IdeographAdvance > 0;
    }

    void RasteriseInto(Face face, short faceIndex, List<int> codepoints)
    {
        var glyphs = face.File is null || face.Broken ? null : face.File.Rasterise(face.Directory!, CollectionsMarshal.AsSpan(codepoints), face.Scale.RasterHeight);
        if (glyphs is null)
        {
            if (face.File is not null && !face.Broken)
            {
                face.Broken = true;
                FontLog.Write(_log, LogLevel.Warning, $"Fonts: the rasteriser failed on {face.Name}; its characters fall back");
            }
            foreach (int cp in codepoints) face.Glyphs[cp] = -1;
            return;
        }
        // Tallest first packs the shelves tighter.
        Array.Sort(glyphs, static (a, b) => b.Height.CompareTo(a.Height));
        float unit = (float)face.Scale.PixelsPerUnit, shift = (float)face.Scale.BaselineShift;
        foreach (var g in glyphs)
        {
            short page = -1;
            Rectangle source = default;
            int glyph = g.Coverage is null ? -1 : Pack(g.Width, g.Height, g.Coverage, out page, out source);
            if (glyph < 0) { face.Glyphs[g.Codepoint] = -1; continue; }
            _glyphs[glyph] = new Glyph
            {
                Codepoint = g.Codepoint,
                Kind = GlyphKind.Ink,
                Face = faceIndex,
                Page = page,
                Source = source,
                OffsetX = g.OffsetX / unit,
                OffsetY = g.OffsetY / unit + shift,
                Width = g.Width / unit,
                Height = g.Height / unit,
                Advance = g.Advance / unit,
            };
            face.Glyphs[g.Codepoint] = glyph;
        }
    }

    /// Places a bitmap on the newest page, or a new page when it is full. Returns the glyph
    /// slot reserved for it, or -1 when it is too big for any page.
    int Pack(int w, int h, ReadOnlySpan<byte> coverage, out short page, out Rectangle source)
    {
        page = -1;
        source = default;
        int x = 0, y = 0;
        int last = LastOwnPage();
        if (last < 0 || !_pages[last].Packer.TryPlace(w, h, out x, out y))
        {
            var fresh = new AtlasPage(_pageSize, _padding);
            if (!fresh.Packer.TryPlace(w, h, out x, out y)) return -1;
            _pages.Add(fresh);
            last = _pages.Count - 1;
        }
        _pages[last].Write(x, y, w, h, coverage);
        AnyPageDirty = true;
        page = (short)last;
        source = new Rectangle(x, y, w, h);
        return AddGlyph(default);
    }

    int LastOwnPage()
    {
        for (int i = _pages.Count - 1; i >= 0; i--)
            if (!_pages[i].External) return i;
        return -1;
    }

    int BoxGlyph()
    {
        if (_boxGlyph >= 0) return _boxGlyph;
        int w = Math.Max(4, (int)MathF.Round(_baseSize * 0.45f));
        int h = Math.Max(6, (int)MathF.Round(_baseSize * 0.6f));
        int stroke = Math.Max(2, _baseSize / 16);
        var pixels = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (x < stroke || y < stroke || x >= w - stroke || y >= h - stroke) pixels[y * w + x] = 255;
        int glyph = Pack(w, h, pixels, out short page, out Rectangle source);
        if (glyph < 0)
        {
            // Not even a box fits the page: keep the gap and its width.
            _boxGlyph = AddGlyph(new Glyph { Codepoint = -1, Kind = GlyphKind.Box, Face = -1, Page = -1, Advance = (w + 2 * stroke) / (float)_baseSize });
            return _boxGlyph;
        }
        float margin = stroke / (float)_baseSize;
        _glyphs[glyph] = new Glyph
        {
            Codepoint = -1,
            Kind = GlyphKind.Box,
            Face = -1,
            Page = page,
            Source = source,
            OffsetX = margin,
            OffsetY = 0.2f,
            Width = w / (float)_baseSize,
            Height = h / (float)_baseSize,
            Advance = w / (float)_baseSize + 2 * margin,
        };
        _boxGlyph = glyph;
        return glyph;
    }

    int AddGlyph(Glyph glyph)
    {
        if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        _glyphs[_glyphCount] = glyph;
        return _glyphCount++;
    }

    /// Sends new glyphs to the GPU. Needs the window's GL context.
    public bool Upload()
    {
        bool ok = true;
        foreach (var page in _pages)
            if (page.Dirty) ok &= page.Upload();
        AnyPageDirty = !ok;
        return ok;
    }

    public void Dispose()
    {
        foreach (var page in _pages) page.Dispose();
        _pages.Clear();
        foreach (var file in _files) file.Dispose();
        _files.Clear();
    }
}

static class TextRunes
{
    /// The code point at i, stepping over a surrogate pair; a lone surrogate reads as U+FFFD.
    public static int Next(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (!char.IsSurrogate(c)) { i++; return c; }
        Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
        i += Math.Max(used, 1);
        return rune.Value;
    }
}
