using Dropling.Platform.UI;

namespace Dropling.Platform.Tests.UI;

/// A one-line text made to fit its box: smaller first, at whole sizes, then cut with "…".
public sealed class TextFitTests
{
    // Every character as wide as half the size, like the stand-in metrics of Latin text.
    static float Measure(string text, float px) => System.Globalization.StringInfo.ParseCombiningCharacters(text).Length * px / 2;

    // text, size, min, width → size drawn, text drawn
    public static TheoryData<string, float, float, float, float, string> Cases => new()
    {
        { "abcd", 40, 28, 200, 40, "abcd" },            // fits as it is
        { "abcdefghij", 40, 28, 160, 32, "abcdefghij" }, // 10 letters at 32 are 160
        { "abcdefghij", 40, 28, 150, 30, "abcdefghij" },
        { "abcdefghijklmnopqrstuvwxy", 40, 28, 200, 28, "abcdefghijklm…" }, // at 28, 14 a line
        { "abcdefghij", 40, 0, 100, 40, "abcdefghij" },  // no minimum: left as it is
        { "e\u0301e\u0301e\u0301e\u0301", 40, 40, 60, 40, "e\u0301e\u0301…" }, // a letter keeps its accent
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_long_line_shrinks_to_whole_sizes_then_ends_in_an_ellipsis(string text, float size, float min, float width, float drawn, string shown)
    {
        var (px, line) = TextFit.Line(text, size, min, width, Measure);
        Assert.Equal(drawn, px);
        Assert.Equal(shown, line);
        Assert.Equal(MathF.Floor(px), px);
        if (min > 0) Assert.True(Measure(line, px) <= width);
    }
}
