/*
 * Checks that the game's translated texts can be drawn in the faces chosen for their languages,
 * and that preloading and measuring follow the language asked for. The table is parsed once into
 * shared rows, and each test builds its own font system. The column test preloads one language's
 * whole text, inspects each distinct character's glyph, then draws the rows into an off-screen
 * texture, using the glyph count taken after preloading as the yardstick throughout. The other two
 * tests need no drawing: one bounds the work and allocation of preloading, the other compares
 * widths through the metrics interface with the font system's own.
 */
using System.Numerics;
using Dropling.Desktop.Rendering;
using Dropling.Desktop.Text;
using Dropling.Game.Localisation;
using Dropling.Game.Progression;
using Dropling.Platform;
using Raylib_cs;

namespace Dropling.Desktop.Tests.Text;

/// Every text of the language table, drawn in its own language's face: what a switch preloads
/// must really draw, with the regional shapes and nothing as a box.
[Collection("Display")]
public class LanguageTableGlyphTests
{
    /// <summary>
    /// Parsed once, when the class is first used, and only read after that. A table that cannot be
    /// loaded throws here, so the tests fail instead of passing over no rows.
    /// </summary>
    static readonly List<LanguageData> Rows = TableJson.Parse<LanguageData>(
        TextAssetLoader.Load(TextAssetLoader.DefaultDataDir, LanguageManager.LocalPath)!.Text, TableRules.Any, out _)!;

    /// <summary>
    /// The first value must spell a LanguageStatus member exactly, since the tests turn it back
    /// with Enum.Parse; the second picks the face expected to draw that column.
    /// </summary>
    public static TheoryData<string, TextLanguage> Columns => new()
    {
        { "tw", TextLanguage.TraditionalChinese },
        { "cn", TextLanguage.SimplifiedChinese },
        { "en", TextLanguage.English },
        { "jp", TextLanguage.Japanese },
    };

    /// <summary>
    /// The newline after each row keeps neighbouring texts apart and is not itself checked for a
    /// glyph.
    /// </summary>
    static string ColumnText(string column)
    {
        var status = Enum.Parse<LanguageStatus>(column);
        var all = new System.Text.StringBuilder();
        foreach (var r in Rows) all.Append(r.Column(status)).Append('\n');
        return all.ToString();
    }

    /// <summary>
    /// Kana, ideographs and full-width forms count as CJK here. The block from U+3000 to U+303F
    /// lies outside the ranges, so 。 and 「 must have a glyph and an advance but are not held to a
    /// particular face.
    /// </summary>
    static bool IsCjk(int cp) => cp is >= 0x3040 and <= 0x30FF or >= 0x3400 and <= 0x9FFF or >= 0xFF00 and <= 0xFFEF;

    [Theory, MemberData(nameof(Columns))]
    public void Every_character_of_a_column_draws_with_an_advance_in_its_languages_face(string column, TextLanguage lang)
    {
        TestWindow.Run(() =>
        {
            SystemFonts.RequireAll();
            using var fonts = FontSystem.Create(new MemoryLogSink());
            var text = ColumnText(column);
            // As the game does it: a few glyphs at a time until the column is in.
            while (!fonts.Preload(text, lang, 64)) { }
            // Taken after the preload loop has finished, so any later rise means that a character
            // was missed.
            int glyphs = fonts.GlyphCount;

            var seen = new HashSet<int>();
            foreach (var rune in text.EnumerateRunes())
            {
                // Each code point is checked once, however many rows use it.
                if (rune.Value == '\n' || !seen.Add(rune.Value)) continue;
                var g = fonts.Glyph(rune.Value, lang);
                Assert.True(g.Kind is GlyphKind.Ink or GlyphKind.Blank, $"U+{rune.Value:X4} {rune} in {column}: {g.Kind}");
                Assert.True(g.Advance > 0, $"U+{rune.Value:X4} {rune} in {column} has no advance");
                // English carries one CJK text, the name 简体中文, which its label draws as "cn".
                if (IsCjk(rune.Value) && lang != TextLanguage.English) Assert.Equal(SystemFonts.ExpectedFamily(lang), g.FaceName);
                else if (lang == TextLanguage.English && rune.Value < 0x250) Assert.Equal(SystemFonts.ExpectedFamily(lang), g.FaceName);
            }
            // Preloaded means drawing rasterises nothing more.
            Assert.Equal(glyphs, fonts.GlyphCount);

            var target = Raylib.LoadRenderTexture(256, 64);
            try
            {
                Raylib.BeginTextureMode(target);
                foreach (var r in Rows)
                {
                    var t = r.Column(Enum.Parse<LanguageStatus>(column));
                    fonts.Draw(t, Vector2.Zero, 32, Color.White, lang);
                    Assert.True(fonts.LastDrawHadAllGlyphs, $"{r.DIC} in {column}: {fonts.LastDrawMissingGlyphs} boxes");
                }
                Raylib.EndTextureMode();
            }
            finally { Raylib.UnloadRenderTexture(target); }
            // The earlier check covered glyph lookups; this one covers the real draw calls.
            Assert.Equal(glyphs, fonts.GlyphCount);
        });
    }

    [Fact]
    public void Preload_keeps_to_its_budget_and_costs_nothing_once_done()
    {
        SystemFonts.RequireAll();
        using var fonts = FontSystem.Create(new MemoryLogSink());
        var text = ColumnText("jp");
        int before = fonts.GlyphCount;
        // False means that work remains: the column needs more than ten new glyphs.
        Assert.False(fonts.Preload(text, TextLanguage.Japanese, 10));
        Assert.InRange(fonts.GlyphCount - before, 1, 10);
        // A budget of zero must report unfinished work too, not success.
        Assert.False(fonts.Preload(text, TextLanguage.Japanese, 0));
        while (!fonts.Preload(text, TextLanguage.Japanese, 100)) { }
        // One finished call runs before the counter is read, so a one-time allocation on that path
        // is not charged to the loop.
        fonts.Preload(text, TextLanguage.Japanese, 100);
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Assert.True(fonts.Preload(text, TextLanguage.Japanese, 100));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
    }

    [Fact]
    public void The_metrics_measure_in_the_face_of_the_language_asked_for()
    {
        SystemFonts.RequireAll();
        using var atlas = new AtlasTextRenderer(FontSystem.Create(new MemoryLogSink()));
        IFontMetrics metrics = atlas;
        const string Latin = "Leaderboard";
        float en = metrics.MeasureWidth(Latin, 32, "en"), jp = metrics.MeasureWidth(Latin, 32, "jp");
        Assert.Equal(metrics.MeasureWidth(Latin, 32), en);
        // The CJK collection's Latin is not the Latin face's.
        Assert.NotEqual(en, jp);
        // Both sides must take the same path to the width, hence the comparison without a
        // tolerance.
        Assert.Equal(atlas.Fonts.Measure(Latin, 32, TextLanguage.Japanese).X, jp);
        Assert.True(metrics.Preload("遊戲", "tw"));
        // Two equal characters must measure as two advances, to three decimals.
        Assert.Equal(2 * atlas.Fonts.Advance('遊', 32, TextLanguage.TraditionalChinese), metrics.MeasureWidth("遊遊", 32, "tw"), 3);
    }
}
