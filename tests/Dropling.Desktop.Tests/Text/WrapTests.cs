/*
 * Checks how the fonts wrap text into lines and measure it. One theory compares Wrap's output with
 * exact breaks, another checks at several widths that lines fit and characters survive, and the
 * fact ties Measure's result to the widest line, the line count and the size. The wrapping tests
 * take their widths or verdicts from Measure, so it and Wrap must agree for them to pass.
 */
using Dropling.Desktop.Text;

namespace Dropling.Desktop.Tests.Text;

public class WrapTests(SystemFontsFixture fixture) : IClassFixture<SystemFontsFixture>
{
    const float Size = 30;

    // The line width is that of `fits` (plus a hair for rounding), so the cases do not depend on
    // the fonts' exact advances.
    public static TheoryData<TextLanguage, string, string, string> Cases => new()
    {
        { TextLanguage.TraditionalChinese, "遊戲遊戲遊戲遊戲遊", "遊戲遊戲", "遊戲遊戲\n遊戲遊戲\n遊" },
        { TextLanguage.English, "one two three four", "three four", "one two\nthree four" },
        { TextLanguage.English, "one   two", "one", "one\ntwo" },
        { TextLanguage.English, "abcdefghij", "abcd", "abcd\nefgh\nij" },
        { TextLanguage.English, "ab\ncd", "abcdef", "ab\ncd" },
        { TextLanguage.English, "", "abc", "" },
        { TextLanguage.English, "a\n\nb c", "b", "a\n\nb\nc" },
        { TextLanguage.TraditionalChinese, "你好，世界。再見", "你好世", "你好，\n世界。\n再見" },
        { TextLanguage.Japanese, "あいう「えお」", "あいう「", "あいう\n「えお」" },
        { TextLanguage.Japanese, "ゲゲー", "ゲー", "ゲ\nゲー" },
        { TextLanguage.SimplifiedChinese, "玩Dropling游戏", "玩Dropling", "玩Dropling\n游戏" },
        { TextLanguage.SimplifiedChinese, "游戏Dropling", "游戏Drop", "游戏\nDropling" },
        // Kana endings stay with their word: no lone "み" on a line of its own.
        { TextLanguage.Japanese, "受け取り済み", "受け取り済", "受け取り\n済み" },
        { TextLanguage.Japanese, "1回のプレイでバネに3回乗る", "1回のプレイでバネ", "1回のプレイで\nバネに3回乗る" },
        { TextLanguage.Japanese, "まだ飛べない、きいろいヒヨコ。", "まだ飛べない、きい", "まだ飛べない、\nきいろいヒヨコ。" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Lines_break_between_words_and_between_CJK_characters(TextLanguage lang, string text, string fits, string expected)
    {
        var fonts = fixture.Fonts;
        // With "three four" as the limit, "one two" fits but "one two three" does not, so the
        // break comes before "three".
        float width = fonts.Measure(fits, Size, lang).X + 0.01f;
        Assert.Equal(expected, fonts.Wrap(text, width, Size, lang));
    }

    [Theory]
    [InlineData(TextLanguage.English, "The quick brown fox jumps over the lazy dog, twice over and again.")]
    [InlineData(TextLanguage.TraditionalChinese, "在無盡的井道中墜落，每一層地板都在上升。Dropling 是一個街機遊戲！")]
    [InlineData(TextLanguage.Japanese, "終わりのない縦穴を落ちていく。床はどんどん上がってくる。「がんばれ！」")]
    public void Every_wrapped_line_fits_unless_it_is_one_character(TextLanguage lang, string text)
    {
        var fonts = fixture.Fonts;
        foreach (float width in new[] { 90f, 160f, 300f })
        {
            // The samples hold no newline, so each one in the result is a break made by Wrap and
            // can be stripped for the comparison below.
            var wrapped = fonts.Wrap(text, width, Size, lang);
            // A single character cannot be split further, so it may exceed the width; counting
            // runes makes a surrogate pair one character.
            foreach (var line in wrapped.Split('\n'))
                Assert.True(fonts.Measure(line, Size, lang).X <= width || line.EnumerateRunes().Count() == 1,
                    $"'{line}' is wider than {width}");
            // Only the spaces at a break go; no character is lost or repeated.
            Assert.Equal(text.Replace(" ", "", StringComparison.Ordinal), wrapped.Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Measure_is_the_widest_line_by_the_number_of_lines()
    {
        var fonts = fixture.Fonts;
        var one = fonts.Measure("遊戲", Size, TextLanguage.TraditionalChinese);
        // The widest line is in the middle, so measuring only the first or last line would fail.
        var two = fonts.Measure("ab\n遊戲\nc", Size, TextLanguage.TraditionalChinese);
        Assert.Equal(one.X, two.X, 3);
        // Two newlines give three lines, each one LineHeight tall; the last argument compares to 3
        // decimal places.
        Assert.Equal(3 * fonts.LineHeight(Size), two.Y, 3);
        // Glyphs are rasterised once and scaled.
        Assert.Equal(2 * one.X, fonts.Measure("遊戲", 2 * Size, TextLanguage.TraditionalChinese).X, 3);
    }
}
