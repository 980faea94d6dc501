/*
 * Checks glyph packing at two levels: ShelfPacker alone with random rectangles, and FontSystem
 * with real system fonts, whose glyphs spread over atlas pages. The font tests need
 * SystemFonts.RequireAll to run first. Between them they hold that glyphs never share page space,
 * that adding pages leaves earlier glyphs untouched, and that text already in the atlas costs no
 * allocation.
 */
using Dropling.Desktop.Text;
using Dropling.Platform;

namespace Dropling.Desktop.Tests.Text;

public class AtlasTests
{
    // Enough distinct characters to fill several small pages.
    const string ManyCjk = "天地玄黃宇宙洪荒日月盈昃辰宿列張寒來暑往秋收冬藏閏餘成歲律呂調陽雲騰致雨露結為霜金生麗水玉出崑岡劍號巨闕珠稱夜光果珍李柰菜重芥薑";

    /// <summary>
    /// Page size, padding and random seed; the fixed seed repeats the same rectangles on each run
    /// with the same runtime.
    /// </summary>
    public static TheoryData<int, int, int> PackerCases => new()
    {
        { 64, 1, 7 },
        { 128, 2, 13 },
        { 256, 0, 31 },
    };

    [Theory, MemberData(nameof(PackerCases))]
    public void The_shelf_packer_keeps_rectangles_apart_and_inside_until_full(int size, int padding, int seed)
    {
        var packer = new ShelfPacker(size, padding);
        var random = new Random(seed);
        var placed = new List<(int X, int Y, int W, int H)>();
        int refusals = 0;
        // Counts refusals in total, not in a row. One refusal does not mean a full page, because a
        // smaller rectangle may still fit.
        while (refusals < 20)
        {
            int w = random.Next(1, size / 4), h = random.Next(1, size / 4);
            if (!packer.TryPlace(w, h, out int x, out int y)) { refusals++; continue; }
            Assert.True(x >= padding && y >= padding && x + w + padding <= size && y + h + padding <= size, $"({x},{y},{w},{h}) leaves the page");
            // Each rectangle is widened by the padding, so a gap of exactly the padding passes.
            // With padding 1, a neighbour of one at x 1 and width 5 may start at x 7, but not at
            // 6.
            foreach (var p in placed)
                Assert.False(x < p.X + p.W + padding && p.X < x + w + padding && y < p.Y + p.H + padding && p.Y < y + h + padding,
                    $"({x},{y},{w},{h}) is within the padding of ({p.X},{p.Y},{p.W},{p.H})");
            placed.Add((x, y, w, h));
        }
        Assert.NotEmpty(placed);
        // New packers, so that only the width decides: at size 64 and padding 1, 63 is refused and
        // 62 fits.
        Assert.False(new ShelfPacker(size, padding).TryPlace(size - 2 * padding + 1, 1, out _, out _), "a rectangle wider than the page inside its padding");
        Assert.True(new ShelfPacker(size, padding).TryPlace(size - 2 * padding, 1, out _, out _), "a rectangle exactly as wide as the page inside its padding");
    }

    [Fact]
    public void Growing_the_atlas_keeps_the_old_glyphs_where_and_as_they_were()
    {
        SystemFonts.RequireAll();
        // Small pages make the characters added below overflow onto new ones.
        using var fonts = FontSystem.Create(new MemoryLogSink(), options: new FontSystemOptions { PageSize = 160 });
        const string Old = "AgÉ遊戲";
        var before = new List<(GlyphView View, byte[] Pixels)>();
        foreach (var rune in Old.EnumerateRunes())
        {
            var g = fonts.Glyph(rune.Value, TextLanguage.TraditionalChinese);
            before.Add((g, GlyphPixels.Of(fonts, g)));
        }
        int pages = fonts.PageCount;

        Assert.True(fonts.EnsureGlyphs(ManyCjk, TextLanguage.TraditionalChinese));
        Assert.True(fonts.PageCount > pages, "the new characters needed new pages");

        foreach (var (view, pixels) in before)
        {
            var now = fonts.Glyph(view.Codepoint, TextLanguage.TraditionalChinese);
            // A view taken before the growth must stay usable: a moved glyph fails this
            // comparison, an overwritten one the pixel comparison after it.
            Assert.Equal(view, now);
            Assert.Equal(pixels, GlyphPixels.Of(fonts, now));
        }
        foreach (var rune in ManyCjk.EnumerateRunes())
        {
            var g = fonts.Glyph(rune.Value, TextLanguage.TraditionalChinese);
            Assert.Equal(GlyphKind.Ink, g.Kind);
            // The kind alone does not show that anything was rasterised, so at least one byte must
            // be clearly above zero.
            Assert.Contains(GlyphPixels.Of(fonts, g), b => b > 128);
        }
        AssertNoOverlaps(fonts);
    }

    [Fact]
    public void Nothing_is_rasterised_or_allocated_when_the_characters_are_there()
    {
        SystemFonts.RequireAll();
        using var fonts = FontSystem.Create(new MemoryLogSink());
        const string Text = "Score 1234\n遊戲 ゲーム";
        Assert.True(fonts.EnsureGlyphs(Text, TextLanguage.Japanese));
        // Once through every path first: the first calls compile code and load types.
        fonts.Measure(Text, 30, TextLanguage.Japanese);
        fonts.Draw(Text, default, 30, Raylib_cs.Color.White, TextLanguage.Japanese);
        int glyphs = fonts.GlyphCount;

        // The counter covers this thread only, so work on other threads does not disturb it.
        // Results are gathered in a flag and asserted after the loop, which keeps the assertions'
        // own allocations out of the measurement.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        bool added = false;
        for (int i = 0; i < 100; i++)
        {
            added |= fonts.EnsureGlyphs(Text, TextLanguage.Japanese);
            fonts.Measure(Text, 30, TextLanguage.Japanese);
            fonts.Draw(Text, default, 30, Raylib_cs.Color.White, TextLanguage.Japanese);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        Assert.False(added);
        Assert.Equal(glyphs, fonts.GlyphCount);
    }

    /// <summary>
    /// Compares each glyph with those before it on the same page. Unlike the packer test it asks
    /// for no padding, so rectangles that merely touch pass.
    /// </summary>
    internal static void AssertNoOverlaps(FontSystem fonts)
    {
        var store = fonts.Store;
        var seen = new List<GlyphView>();
        for (int i = 0; i < store.GlyphCount; i++)
        {
            var g = store.View(i);
            // A negative page means the glyph has no place in the atlas, and would be an invalid
            // index into the pages.
            if (g.Page < 0) continue;
            var page = store.Pages[g.Page];
            Assert.True(g.Source.X >= 0 && g.Source.Y >= 0 && g.Source.X + g.Source.Width <= page.Size && g.Source.Y + g.Source.Height <= page.Size);
            foreach (var o in seen)
                if (o.Page == g.Page)
                    Assert.False(g.Source.X < o.Source.X + o.Source.Width && o.Source.X < g.Source.X + g.Source.Width
                        && g.Source.Y < o.Source.Y + o.Source.Height && o.Source.Y < g.Source.Y + g.Source.Height,
                        $"U+{g.Codepoint:X4} overlaps U+{o.Codepoint:X4} on page {g.Page}");
            // Added only after the comparison, or the glyph would be found to overlap itself.
            seen.Add(g);
        }
    }
}
