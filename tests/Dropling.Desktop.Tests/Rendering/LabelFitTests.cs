using System.Numerics;
using Dropling.Desktop.Rendering;

namespace Dropling.Desktop.Tests.Rendering;

public sealed class LabelFitTests
{
    /// Every character half the pixel size wide; lines break between words as the fonts do.
    sealed class HalfWidthText : ITextRenderer
    {
        public void Draw(string text, Vector2 topLeft, float pixelSize, Raylib_cs.Color tint, string language) { }
        public float Measure(string text, float pixelSize, string language) => text.Length * pixelSize / 2;
        public IReadOnlyList<string> Wrap(string text, float maxWidth, float pixelSize, string language) =>
            TextWrap.Wrap(text, maxWidth, s => Measure(s, pixelSize, language));
    }

    static readonly HalfWidthText Text = new();

    public static TheoryData<string, float, float, float, float, float, int, bool> Cases => new()
    {
        // text (wrapped when it has spaces), box width, box height, own size, scale → drawn size, lines, fits
        { "abcdefghij", 200, 40, 30, 1f, 30, 1, true },
        { "abcdefghij", 200, 60, 30, 1.3f, 39, 1, true },
        // Too wide on one line: shrinks to the largest whole size that fits.
        { "abcdefghij", 150, 40, 40, 1f, 30, 1, true },
        // Wrapping first, then shrinking till the lines fit the height (three lines at 28, two at 24).
        { "one two three four", 120, 100, 30, 1f, 28, 3, true },
        { "one two three four", 120, 60, 30, 1f, 24, 2, true },
        // A one-line caption stays one line: it grows only as far as the width allows.
        { "abc def", 120, 100, 30, 1.3f, 34, 1, true },
        // No word's last letter alone on a line: "abcde f" wraps at 30 ("abcde" over "f"), so it shrinks.
        { "abcde f", 80, 100, 30, 1f, 22, 1, true },
        // Never below 60 % of its own size: reported, not cut.
        { "abcdefghijklmnopqrst", 100, 40, 30, 1.3f, 19, 1, false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Labels_wrap_then_shrink_to_fit_their_box(string text, float w, float h, float own, float scale, float size, int lines, bool fits)
    {
        var fit = LabelFit.Fit(Text, text, text.Contains(' ', StringComparison.Ordinal), new Vector2(w, h), own, scale, "en");
        Assert.Equal((size, lines, fits), (fit.PixelSize, fit.Lines.Count, fit.Fits));
        if (!fit.Fits) return;
        Assert.All(fit.Lines, l => Assert.True(Text.Measure(l, fit.PixelSize, "en") <= w + 0.5f));
        Assert.True(LabelFit.InkHeight(fit.Lines.Count, fit.PixelSize) <= h + 0.5f);
    }
}
