/*
 * Checks how FontSystem degrades when faces are missing or unreadable. Each test builds its own
 * FontSystem from a FixedFontLocator holding a chosen set of faces, then reads the log and asks
 * for glyphs to see which face, or which box, stands in. Real faces come from SystemFonts.Require,
 * which skips the test when the machine lacks them. These bodies do not go through TestWindow.
 */
using System.Numerics;
using Dropling.Desktop.Text;
using Dropling.Platform;
using Raylib_cs;

namespace Dropling.Desktop.Tests.Text;

public class FontFallbackTests
{
    static int Warnings(MemoryLogSink log)
    {
        int n = 0;
        foreach (var line in log.Lines)
            if (line.Level == LogLevel.Warning) n++;
        return n;
    }

    [Fact]
    public void Without_a_CJK_font_Latin_still_draws_and_one_warning_is_logged()
    {
        var latin = SystemFonts.Require(TextLanguage.English);
        var log = new MemoryLogSink();
        // Three languages are left without a face, yet a single warning covers them, because no
        // CJK face exists to borrow.
        using var fonts = FontSystem.Create(log, new FixedFontLocator(new Dictionary<TextLanguage, FontFaceRef> { [TextLanguage.English] = latin }));

        Assert.False(fonts.HasCjkFont);
        Assert.Equal(1, Warnings(log));
        Assert.True(log.Contains(FontSystem.NoCjkFontWarning, LogLevel.Warning));
        foreach (var lang in Enum.GetValues<TextLanguage>())
        {
            Assert.Equal(GlyphKind.Ink, fonts.Glyph('D', lang).Kind);
            Assert.Equal("DejaVu Sans", fonts.Glyph('D', lang).FaceName);
            Assert.Equal(GlyphKind.Box, fonts.Glyph('遊', lang).Kind);
        }
        fonts.Draw("遊戲 Dropling", Vector2.Zero, 24, Color.White, TextLanguage.TraditionalChinese);
        // The two ideographs are missing; the space and the Latin letters are found in the one
        // face there is.
        Assert.Equal(2, fonts.LastDrawMissingGlyphs);
        Assert.Equal(1, Warnings(log)); // drawing boxes does not repeat the warning
    }

    [Fact]
    public void Without_any_font_and_without_a_window_everything_is_a_box_after_one_warning()
    {
        var log = new MemoryLogSink();
        using var fonts = FontSystem.Create(log, new FixedFontLocator(new Dictionary<TextLanguage, FontFaceRef>()));
        Assert.Equal(1, Warnings(log));
        Assert.True(log.Contains(FontSystem.NoFontWarning, LogLevel.Warning));
        // The same empty locator gives ink for this letter in FontDisplayTests, where the body
        // runs on the display thread. Here even ASCII has only the box.
        Assert.Equal(GlyphKind.Box, fonts.Glyph('A', TextLanguage.English).Kind);
        // Boxes have a width, so layout still works with no font at all.
        Assert.True(fonts.Measure("AB", 20, TextLanguage.English).X > 0);
    }

    [Fact]
    public void A_missing_CJK_face_borrows_another_regions_face_with_a_warning()
    {
        var latin = SystemFonts.Require(TextLanguage.English);
        var jp = SystemFonts.Require(TextLanguage.Japanese);
        var log = new MemoryLogSink();
        using var fonts = FontSystem.Create(log, new FixedFontLocator(new Dictionary<TextLanguage, FontFaceRef>
        {
            [TextLanguage.English] = latin,
            [TextLanguage.Japanese] = jp,
        }));
        Assert.True(fonts.HasCjkFont);
        // Japanese is the only CJK face supplied, so both Chinese languages must report it as
        // theirs, and glyph lookup must agree.
        Assert.Equal("Noto Sans CJK JP", fonts.FaceName(TextLanguage.TraditionalChinese));
        Assert.Equal("Noto Sans CJK JP", fonts.Glyph('遊', TextLanguage.SimplifiedChinese).FaceName);
        Assert.Equal(2, Warnings(log)); // one per language without a face of its own
        Assert.False(log.Contains(FontSystem.NoCjkFontWarning));
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_logged_and_skipped()
    {
        var latin = SystemFonts.Require(TextLanguage.English);
        // The random part of the name keeps test runs that overlap from writing or deleting each
        // other's file.
        var junk = Path.Combine(Path.GetTempPath(), $"dropling-not-a-font-{Guid.NewGuid():N}.ttc");
        // The file exists and can be read, but 4096 zero bytes hold no font. The Japanese entry
        // below covers the other failure, a path where nothing exists.
        File.WriteAllBytes(junk, new byte[4096]);
        try
        {
            var log = new MemoryLogSink();
            using var fonts = FontSystem.Create(log, new FixedFontLocator(new Dictionary<TextLanguage, FontFaceRef>
            {
                [TextLanguage.English] = latin,
                [TextLanguage.TraditionalChinese] = new(junk, 3, "Junk"),
                [TextLanguage.Japanese] = new(Path.Combine(Path.GetTempPath(), "dropling-no-such-font.otf"), 0, "Gone"),
            }));
            // Each warning must name its own path, so a user can tell which file was rejected.
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(junk, StringComparison.Ordinal));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("dropling-no-such-font.otf", StringComparison.Ordinal));
            // With both CJK entries skipped the system ends up as if none had been supplied: the
            // general warning appears, ideographs become boxes, and Latin comes from the English
            // face.
            Assert.True(log.Contains(FontSystem.NoCjkFontWarning, LogLevel.Warning));
            Assert.Equal(GlyphKind.Box, fonts.Glyph('遊', TextLanguage.TraditionalChinese).Kind);
            Assert.Equal(GlyphKind.Ink, fonts.Glyph('D', TextLanguage.TraditionalChinese).Kind);
        }
        finally { File.Delete(junk); }
    }
}
