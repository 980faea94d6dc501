/*
 * Checks, with a real GL context, that text drawn by FontSystem ends up as the right pixels. Each
 * test hands its body to TestWindow.Run, which executes it on the display thread and brings
 * failures back to the test's own thread. Three bodies draw into a render texture or page textures
 * and inspect the result: ink per character, textures against the in-memory atlas, and bytes
 * allocated while drawing. The last gives FontSystem no fonts and checks what raylib's built-in
 * font covers. Images and render textures are native memory, so each is unloaded in a finally
 * block.
 */
using System.Numerics;
using System.Text;
using Dropling.Desktop.Text;
using Dropling.Platform;
using Raylib_cs;

namespace Dropling.Desktop.Tests.Text;

/// Tests that need textures, so a window: they all run on the one display thread.
[Collection("Display")]
public class FontDisplayTests
{
    /// <summary>
    /// Mixes Latin, both Chinese forms and katakana, so whichever language is asked, some
    /// characters lie outside its own script. It has 18 runes, counting the three spaces.
    /// </summary>
    const string Label = "Dropling 遊戲 游戏 ゲーム";

    public static TheoryData<TextLanguage> Languages => new()
    {
        TextLanguage.TraditionalChinese, TextLanguage.SimplifiedChinese, TextLanguage.English, TextLanguage.Japanese,
    };

    [Theory, MemberData(nameof(Languages))]
    public void Every_character_of_the_label_leaves_ink_where_it_is_drawn(TextLanguage lang)
    {
        TestWindow.Run(() =>
        {
            SystemFonts.RequireAll();
            using var fonts = FontSystem.Create(new MemoryLogSink());
            var target = Raylib.LoadRenderTexture(640, 120);
            try
            {
                const float Size = 40;
                var origin = new Vector2(10, 20);
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Color.Blank);
                fonts.Draw(Label, origin, Size, Color.White, lang);
                Raylib.EndTextureMode();

                Assert.True(fonts.LastDrawHadAllGlyphs);
                // Spaces count here because they advance the pen, so the expected number is all 18
                // runes and not just the 15 that leave ink.
                Assert.Equal(Label.EnumerateRunes().Count(), fonts.DrawnGlyphsWithAdvance);

                var image = Raylib.LoadImageFromTexture(target.Texture);
                try
                {
                    Raylib.ImageFlipVertical(ref image); // render textures are stored bottom-up
                    float x = origin.X;
                    foreach (var rune in Label.EnumerateRunes())
                    {
                        float advance = fonts.Advance(rune.Value, Size, lang);
                        // The cell starts at the truncated pen position and is as wide as the
                        // advance rounded up. With x = 10.6 and an advance of 20.3 it covers
                        // columns 10 to 30. The pen itself stays a float, so rounding does not
                        // build up along the line.
                        int ink = InkIn(image, (int)x, (int)origin.Y, (int)MathF.Ceiling(advance), (int)Size);
                        if (rune.Value == ' ') Assert.Equal(0, ink);
                        else Assert.True(ink > 10, $"{rune} drew {ink} pixels in {lang}");
                        x += advance;
                    }
                    // Nothing lands right of the measured width.
                    var size = fonts.Measure(Label, Size, lang);
                    // Scans the full image height from three pixels past the measured end, a
                    // margin for rounding and soft edges. If Measure returned too small a width,
                    // the last glyph would show up here.
                    Assert.Equal(0, InkIn(image, (int)(origin.X + size.X) + 3, 0, image.Width - (int)(origin.X + size.X) - 3, image.Height));
                }
                finally { Raylib.UnloadImage(image); }
            }
            finally { Raylib.UnloadRenderTexture(target); }
        });
    }

    static int InkIn(Image image, int x0, int y0, int w, int h)
    {
        // Counts pixels with alpha above 64, so faint antialiased edges are ignored. The loop
        // bounds are clamped to the image: x0 = -5 with w = 10 scans columns 0 to 4, and a
        // rectangle wholly outside gives 0.
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x0 + w); x++)
                if (Raylib.GetImageColor(image, x, y).A > 64) n++;
        return n;
    }

    [Fact]
    public void The_textures_follow_the_atlas_as_it_grows_and_keep_the_old_glyphs()
    {
        TestWindow.Run(() =>
        {
            SystemFonts.RequireAll();
            // Small pages make the second batch of glyphs spill onto another page, which the
            // PageCount assertion below confirms. With a page large enough for everything, growth
            // would go untested.
            using var fonts = FontSystem.Create(new MemoryLogSink(), options: new FontSystemOptions { PageSize = 256 });
            var first = new List<GlyphView>();
            foreach (var rune in "AgÉ遊戲ゲ".EnumerateRunes()) first.Add(fonts.Glyph(rune.Value, TextLanguage.TraditionalChinese));
            // Glyph fills the atlas in memory; a Draw call is what brings the textures up to date.
            // It has to come before the comparison, and again after the second batch.
            fonts.Draw("x", Vector2.Zero, 10, Color.White, TextLanguage.English); // uploads
            AssertTexturesMatchMemory(fonts, first);

            var more = new List<GlyphView>();
            foreach (var rune in "天地玄黃宇宙洪荒日月盈昃辰宿列張寒來暑往秋收冬藏閏餘成歲律呂調陽雲騰致雨露結為霜金生麗水玉出崑岡".EnumerateRunes())
                more.Add(fonts.Glyph(rune.Value, TextLanguage.TraditionalChinese));
            Assert.True(fonts.PageCount > 1);
            fonts.Draw("x", Vector2.Zero, 10, Color.White, TextLanguage.English);
            // These views were taken before the atlas grew, so their page numbers and source
            // rectangles must still point at the same pixels.
            AssertTexturesMatchMemory(fonts, first);
            AssertTexturesMatchMemory(fonts, more);
        });
    }

    static void AssertTexturesMatchMemory(FontSystem fonts, List<GlyphView> glyphs)
    {
        foreach (var page in fonts.Store.Pages) Assert.True(page.HasTexture, "every page has its texture");
        var images = new Dictionary<int, Image>();
        try
        {
            foreach (var g in glyphs)
            {
                // Reads each page back from the GPU once and keeps the image for later glyphs on
                // it; the finally block frees them all, even when an assertion fails midway.
                if (!images.TryGetValue(g.Page, out var image))
                {
                    var texture = fonts.Store.Pages[g.Page].Texture;
                    Assert.Equal(PixelFormat.UncompressedGrayAlpha, texture.Format);
                    images[g.Page] = image = Raylib.LoadImageFromTexture(texture);
                }
                var expected = GlyphPixels.Of(fonts, g);
                int w = (int)g.Source.Width;
                for (int y = 0; y < (int)g.Source.Height; y++)
                    for (int x = 0; x < w; x++)
                    {
                        var texel = Raylib.GetImageColor(image, (int)g.Source.X + x, (int)g.Source.Y + y);
                        // Coverage is row by row, so in a glyph 12 wide the pixel (3,2) is
                        // expected[27]. It must equal the texel's alpha exactly, with no
                        // tolerance.
                        Assert.True(expected[y * w + x] == texel.A, $"U+{g.Codepoint:X4} differs at ({x},{y}) on page {g.Page}");
                    }
            }
        }
        finally
        {
            foreach (var image in images.Values) Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Drawing_known_text_allocates_nothing()
    {
        TestWindow.Run(() =>
        {
            SystemFonts.RequireAll();
            using var fonts = FontSystem.Create(new MemoryLogSink());
            var target = Raylib.LoadRenderTexture(320, 240);
            try
            {
                const string Text = "Level 12\n遊戲 ゲーム";
                Raylib.BeginTextureMode(target);
                // A warm-up outside the measurement: looking up these glyphs for the first time
                // may allocate, and only repeated drawing has to be free of it.
                fonts.Draw(Text, new Vector2(5, 5), 24, Color.White, TextLanguage.Japanese, TextAlign.Center);
                // The counter covers the calling thread alone, so work on other threads cannot
                // disturb the result. Both readings must therefore be taken inside this body.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 50; i++)
                    fonts.Draw(Text, new Vector2(160, 5 + i), 24, Color.White, TextLanguage.Japanese, TextAlign.Center);
                long after = GC.GetAllocatedBytesForCurrentThread();
                Raylib.EndTextureMode();
                Assert.Equal(0, after - before);
            }
            finally { Raylib.UnloadRenderTexture(target); }
        });
    }

    [Fact]
    public void Without_any_font_raylibs_own_font_draws_ASCII_after_one_warning()
    {
        TestWindow.Run(() =>
        {
            var log = new MemoryLogSink();
            using var fonts = FontSystem.Create(log, new FixedFontLocator(new Dictionary<TextLanguage, FontFaceRef>()));
            Assert.Equal(1, log.Lines.Count(l => l.Level == LogLevel.Warning));
            Assert.True(log.Contains(FontSystem.NoFontWarning, LogLevel.Warning));
            var a = fonts.Glyph('A', TextLanguage.English);
            Assert.Equal(GlyphKind.Ink, a.Kind);
            Assert.Equal("raylib default", a.FaceName);
            Assert.Equal(GlyphKind.Box, fonts.Glyph('遊', TextLanguage.TraditionalChinese).Kind);
            fonts.Draw("Hi 遊", Vector2.Zero, 20, Color.White, TextLanguage.English);
            // Of the four characters only the ideograph is missing; H, i and the space make up the
            // three counted next.
            Assert.Equal(1, fonts.LastDrawMissingGlyphs);
            Assert.Equal(3, fonts.DrawnGlyphsWithAdvance);
        });
    }
}
