using System.Globalization;
using System.Numerics;
using Dropling.Desktop.Text;
using Dropling.Platform;
using Raylib_cs;

namespace Dropling.Desktop.Tests.Text;

/// One pixel size must read as one size in every language: the ink the faces draw, measured on
/// the screen.
[Collection("Display")]
public class FontScaleDisplayTests
{
    const float Size = 64;
    static readonly Vector2 Origin = new(24, 16);

    static readonly TextLanguage[] All = [TextLanguage.TraditionalChinese, TextLanguage.SimplifiedChinese, TextLanguage.English, TextLanguage.Japanese];

    /// Rows from the top of the line to the first and past the last row with ink.
    readonly record struct Ink(int Top, int Bottom)
    {
        public int Height => Bottom - Top;
    }

    static Ink Measure(FontSystem fonts, RenderTexture2D target, string text, TextLanguage lang)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Blank);
        fonts.Draw(text, Origin, Size, Color.White, lang);
        Raylib.EndTextureMode();
        Assert.True(fonts.LastDrawHadAllGlyphs, $"{text} has all its glyphs in {lang}");
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            int top = -1, bottom = -1;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    if (Raylib.GetImageColor(image, x, y).A > 127)
                    {
                        if (top < 0) top = y;
                        bottom = y + 1;
                        break;
                    }
            Assert.True(top >= 0, $"{text} left no ink in {lang}");
            return new Ink(top - (int)Origin.Y, bottom - (int)Origin.Y);
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void Latin_digits_and_ideographs_draw_at_one_size_and_on_one_baseline_in_every_language()
    {
        var output = TestContext.Current.TestOutputHelper; // the body runs on the display thread
        TestWindow.Run(() =>
        {
            SystemFonts.RequireAll();
            using var fonts = FontSystem.Create(new MemoryLogSink());
            var target = Raylib.LoadRenderTexture(200, 120);
            try
            {
                var report = new List<string>();
                var h = new Dictionary<TextLanguage, Ink>();
                var digit = new Dictionary<TextLanguage, Ink>();
                foreach (var lang in All)
                {
                    h[lang] = Measure(fonts, target, "H", lang);
                    digit[lang] = Measure(fonts, target, "8", lang);
                    report.Add(string.Create(CultureInfo.InvariantCulture, $"{lang}: H {h[lang].Height}px (base {h[lang].Bottom}), 8 {digit[lang].Height}px"));
                }
                var han = new Dictionary<TextLanguage, Ink>();
                var kana = new Dictionary<TextLanguage, Ink>();
                // English draws them too, in a name written in another script.
                foreach (var lang in All)
                {
                    han[lang] = Measure(fonts, target, "漢", lang);
                    kana[lang] = Measure(fonts, target, "あ", lang);
                    report.Add(string.Create(CultureInfo.InvariantCulture, $"{lang}: 漢 {han[lang].Height}px ({han[lang].Top}..{han[lang].Bottom}), あ {kana[lang].Height}px"));
                }
                string figures = string.Join("; ", report);
                output?.WriteLine(figures);

                // The English capital is the yardstick: its em is the common em.
                var capital = h[TextLanguage.English];
                Assert.InRange(capital.Height, 0.6f * Size, 0.8f * Size);
                foreach (var lang in All)
                {
                    // Whichever face a language draws Latin with, a capital and a digit are as tall as in English
                    Assert.True(Math.Abs(h[lang].Height - capital.Height) <= 0.04f * capital.Height, $"H in {lang}: {figures}");
                    Assert.True(Math.Abs(digit[lang].Height - digit[TextLanguage.English].Height) <= 0.05f * capital.Height, $"8 in {lang}: {figures}");
                    // and sits on the same baseline.
                    Assert.True(Math.Abs(h[lang].Bottom - capital.Bottom) <= 1, $"baseline of H in {lang}: {figures}");
                }
                foreach (var (lang, ink) in han)
                {
                    // An ideograph fills most of an em that matches the Latin face's, so it stands
                    // taller than a capital, as it does in print; the shrunken em drew it no taller.
                    float ratio = ink.Height / (float)capital.Height;
                    Assert.True(ratio is > 1.12f and < 1.35f, $"漢 over H in {lang} is {ratio:0.00}: {figures}");
                    float kanaRatio = kana[lang].Height / (float)capital.Height;
                    Assert.True(kanaRatio is > 1.0f and < 1.3f, $"あ over H in {lang} is {kanaRatio:0.00}: {figures}");
                    // Its body straddles the Latin baseline the way the em box does: most above, a little below.
                    Assert.InRange(ink.Bottom - capital.Bottom, 0, 0.15f * Size);
                    Assert.True(ink.Top >= 0, $"漢 in {lang} reaches above the line: {figures}");
                    Assert.True(ink.Bottom <= Size * fonts.LineSpacing, $"漢 in {lang} reaches below the line: {figures}");
                }
            }
            finally { Raylib.UnloadRenderTexture(target); }
        });
    }
}
