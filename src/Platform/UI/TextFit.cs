using System.Globalization;

namespace Dropling.Platform.UI;

/// How a one-line text is made to fit a width: first smaller, then cut. The renderer and the
/// screens that need to know what shows use the same rule, with their own measure (text, size).
public static class TextFit
{
    public const string Ellipsis = "…";

    /// The size the text draws at: `size`, or the largest whole size down to `min` at which it
    /// fits `width`; `min` when even that is too wide.
    public static float Size(string text, float size, float min, float width, Func<string, float, float> measure)
    {
        if (min <= 0 || min >= size || text.Length == 0) return size;
        float full = measure(text, size);
        if (full <= width) return size;
        // Widths grow with the size about in proportion; the loop mends the rounding.
        float px = Math.Clamp(MathF.Floor(size * width / full), min, size);
        while (px > min && measure(text, px) > width) px = MathF.Max(min, px - 1);
        return px;
    }

    /// The text as it shows at `px` in `width`: whole, or its longest start of whole characters
    /// followed by "…".
    public static string Cut(string text, float px, float width, Func<string, float, float> measure)
    {
        if (measure(text, px) <= width) return text;
        var starts = StringInfo.ParseCombiningCharacters(text);
        for (int n = starts.Length - 1; n > 0; n--)
        {
            var t = string.Concat(text.AsSpan(0, starts[n]), Ellipsis);
            if (measure(t, px) <= width) return t;
        }
        return Ellipsis;
    }

    /// Size and text together, as a label with `minFontSize` draws.
    public static (float Size, string Text) Line(string text, float size, float min, float width, Func<string, float, float> measure)
    {
        float px = Size(text, size, min, width, measure);
        return (px, min > 0 ? Cut(text, px, width, measure) : text);
    }
}
