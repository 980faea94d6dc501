/*
 * Checks which glyph, face and advance FontSystem picks for a character, without opening a window.
 * The tests share one FontSystem through the class fixture, which skips them when a required
 * system font is missing. They look glyphs up directly, read coverage from the in-memory atlas
 * through GlyphPixels, or call Draw for its counters. Those counters describe the latest Draw, so
 * each test reads them straight after its own call.
 */
using System.Numerics;
using System.Text;
using Dropling.Desktop.Text;
using Raylib_cs;

namespace Dropling.Desktop.Tests.Text;

public class GlyphCoverageTests(SystemFontsFixture fixture) : IClassFixture<SystemFontsFixture>
{
    const string Label = "Dropling 遊戲 游戏 ゲーム";

    public static TheoryData<TextLanguage> Languages => new()
    {
        TextLanguage.TraditionalChinese, TextLanguage.SimplifiedChinese, TextLanguage.English, TextLanguage.Japanese,
    };

    [Theory, MemberData(nameof(Languages))]
    public void Every_character_of_the_label_gets_a_glyph_with_an_advance(TextLanguage lang)
    {
        var fonts = fixture.Fonts;
        foreach (var rune in Label.EnumerateRunes())
        {
            var g = fonts.Glyph(rune.Value, lang);
            // A Box would mean that no face has the character. Blank is accepted because the label
            // contains spaces, and only Ink glyphs go on to the atlas checks.
            Assert.True(g.Kind is GlyphKind.Ink or GlyphKind.Blank, $"{rune} in {lang}: {g.Kind}");
            Assert.True(g.Advance > 0, $"{rune} in {lang} has no advance");
            if (g.Kind == GlyphKind.Ink)
            {
                Assert.True(g.Source.Width > 0 && g.Source.Height > 0, $"{rune} in {lang} has an empty atlas rectangle");
                // At least one pixel must be more than half covered; a rectangle that was reserved
                // but left empty would fail here.
                Assert.Contains(GlyphPixels.Of(fonts, g), b => b > 128);
            }
        }
        // Headless, Draw only lays out; the counts are the same as with a window.
        fonts.Draw(Label, Vector2.Zero, 32, Color.White, lang);
        Assert.True(fonts.LastDrawHadAllGlyphs);
        Assert.Equal(Label.EnumerateRunes().Count(), fonts.DrawnGlyphsWithAdvance);
    }

    /// <summary>
    /// Each row gives the language asked for, the text and the face that must answer. The rows
    /// cover a language's own face, Latin text falling to a CJK face, and characters that only a
    /// fallback has.
    /// </summary>
    public static TheoryData<TextLanguage, string, string> FaceChoices => new()
    {
        { TextLanguage.TraditionalChinese, "遊", "Noto Sans CJK TC" },
        { TextLanguage.TraditionalChinese, "D", "Noto Sans CJK TC" },   // a CJK face's own Latin
        { TextLanguage.SimplifiedChinese, "游", "Noto Sans CJK SC" },
        { TextLanguage.Japanese, "ゲ", "Noto Sans CJK JP" },
        { TextLanguage.English, "D", "DejaVu Sans" },
        { TextLanguage.English, "遊", "Noto Sans CJK TC" },             // a name in Chinese on an English page
        { TextLanguage.TraditionalChinese, "ა", "DejaVu Sans" },         // Georgian: not in the CJK face, in the Latin one
        { TextLanguage.Japanese, "Ա", "DejaVu Sans" },                   // Armenian
    };

    [Theory, MemberData(nameof(FaceChoices))]
    public void Each_language_asks_its_own_face_then_the_fallbacks(TextLanguage lang, string text, string face)
    {
        // Reads a whole code point, so a row could also hold a character that takes two chars.
        var g = fixture.Fonts.Glyph(Rune.GetRuneAt(text, 0).Value, lang);
        Assert.Equal(GlyphKind.Ink, g.Kind);
        Assert.Equal(face, g.FaceName);
    }

    [Theory]
    [InlineData('骨')]
    [InlineData('今')]
    [InlineData('過')]
    public void The_three_CJK_faces_draw_their_own_regional_shapes(char c)
    {
        // One code point is looked up under three languages. The pixel arrays must differ in every
        // pair, which fails if two languages share a face or a cached glyph.
        var fonts = fixture.Fonts;
        var tc = GlyphPixels.Of(fonts, fonts.Glyph(c, TextLanguage.TraditionalChinese));
        var sc = GlyphPixels.Of(fonts, fonts.Glyph(c, TextLanguage.SimplifiedChinese));
        var jp = GlyphPixels.Of(fonts, fonts.Glyph(c, TextLanguage.Japanese));
        Assert.NotEqual(tc, sc);
        Assert.NotEqual(tc, jp);
        Assert.NotEqual(sc, jp);
    }

    [Theory, MemberData(nameof(Languages))]
    public void The_ideographic_space_is_as_wide_as_an_ideograph(TextLanguage lang)
    {
        var fonts = fixture.Fonts;
        var space = fonts.Glyph(0x3000, lang);
        Assert.Equal(GlyphKind.Blank, space.Kind);
        // Compared to three decimals with a real ideograph in the same language, so the expected
        // width follows whichever face that language uses.
        Assert.Equal(fonts.Glyph('一', lang).Advance, space.Advance, 3);
    }

    [Theory]
    [InlineData(0xE000)]   // private use
    [InlineData(0x10FFFD)] // private use, outside the basic plane
    public void A_character_no_face_has_is_a_box_and_is_counted(int codepoint)
    {
        var fonts = fixture.Fonts;
        Assert.Equal(GlyphKind.Box, fonts.Glyph(codepoint, TextLanguage.TraditionalChinese).Kind);
        // U+10FFFD becomes a surrogate pair, making the string four chars long, yet the counts
        // below expect three glyphs with one missing. Counting chars instead of code points would
        // fail that case.
        var text = "A" + char.ConvertFromUtf32(codepoint) + "B";
        fonts.Draw(text, Vector2.Zero, 20, Color.White, TextLanguage.TraditionalChinese);
        Assert.False(fonts.LastDrawHadAllGlyphs);
        Assert.Equal(1, fonts.LastDrawMissingGlyphs);
        Assert.Equal(3, fonts.LastDrawGlyphs);
        // The box takes room, so the gap shows.
        Assert.True(fonts.Measure(text, 20, TextLanguage.TraditionalChinese).X > fonts.Measure("AB", 20, TextLanguage.TraditionalChinese).X);
    }

    /// <summary>
    /// The second value is a multiple of the same language's ordinary space, not a width in pixels.
    /// If a space advanced 0.25, a tab would have to advance 1.0.
    /// </summary>
    public static TheoryData<int, float> Spaces => new()
    {
        { '\u00A0', 1 }, // no-break space: raylib reports no width for it
        { '\u2009', 1 }, // thin space
        { '\t', 4 },
    };

    [Theory, MemberData(nameof(Spaces))]
    public void Other_spaces_take_room_in_spaces(int codepoint, float spaces)
    {
        var fonts = fixture.Fonts;
        foreach (var lang in Enum.GetValues<TextLanguage>())
        {
            var g = fonts.Glyph(codepoint, lang);
            Assert.Equal(GlyphKind.Blank, g.Kind);
            Assert.Equal(spaces * fonts.Glyph(' ', lang).Advance, g.Advance, 3);
        }
    }

    [Fact]
    public void Control_and_format_characters_take_no_room()
    {
        var fonts = fixture.Fonts;
        var plain = fonts.Measure("ab", 30, TextLanguage.English);
        // The vectors must be exactly equal, so the zero-width space and the carriage return may
        // add neither width nor height.
        Assert.Equal(plain, fonts.Measure("a\u200Bb\r", 30, TextLanguage.English));
        fonts.Draw("a\u200Bb", Vector2.Zero, 30, Color.White, TextLanguage.English);
        // The zero-width space is left out of the glyph count and is not reported as missing
        // either, so a and b are the only two.
        Assert.Equal(2, fonts.LastDrawGlyphs);
        Assert.True(fonts.LastDrawHadAllGlyphs);
    }
}
