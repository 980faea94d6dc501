using System.Text;
using Dropling.Game.Localisation;
using Dropling.Game.Progression;
using Dropling.Game.Screens;
using Dropling.Game.Tests.Screens;
using Dropling.Game.Tests.Support;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Game.Tests.Start;

/// The one name rule: what a name may hold, the hints that state it and what a name field says
/// when it leaves something out.
public sealed class NameRuleTests
{
    [Theory]
    [InlineData("A", true)]
    [InlineData("é", true)]
    [InlineData("ß", true)]
    [InlineData("Ж", true)]
    [InlineData("λ", true)]
    [InlineData("Ữ", true)]
    [InlineData("名", true)]
    [InlineData("か", true)]
    [InlineData("カ", true)]
    [InlineData("한", true)]
    [InlineData("Ａ", true)]
    [InlineData(" ", true)]
    [InlineData("★", true)]
    [InlineData("-", true)]
    [InlineData("😀", false)]    // emoji: no face to draw them
    [InlineData("🇯", false)]
    [InlineData("☕", false)]
    [InlineData("א", false)]     // right to left
    [InlineData("ب", false)]
    [InlineData("क", false)]     // shaped scripts
    [InlineData("ก", false)]
    [InlineData("\u0301", false)] // a mark with no letter of its own
    [InlineData("\u200F", false)] // invisible
    [InlineData("\u200D", false)]
    [InlineData("\u00A0", false)]
    [InlineData("\uE000", false)]
    [InlineData("\U00020BB7", false)]
    public void A_name_holds_only_what_the_game_draws_as_typed(string character, bool allowed)
    {
        var rune = Rune.GetRuneAt(character, 0);
        Assert.Equal(allowed, NameRule.Allows(rune));
    }

    static LanguageData Row(int row) => LanguageManager.instance!.LanguageDatas[row];

    /// The hints say what the pages do: the first-run OK from three characters, the options'
    /// rename from two, neither beyond the field's limit, in every language.
    [Theory]
    [InlineData(TextRows.First_NameRule, NameRule.FirstMinimum)]
    [InlineData(TextRows.Option_NameRule, NameRule.ConfirmMinimum)]
    public void The_rule_lines_state_the_real_limits_in_every_language(int row, int minimum)
    {
        using var fx = new PlayFixture();
        fx.FramesUntil(() => LanguageManager.instance!.IsLoaded);
        var r = Row(row);
        foreach (var text in new[] { r.tw, r.cn, r.en, r.jp })
        {
            var numbers = System.Text.RegularExpressions.Regex.Matches(text, "[0-9]+").Select(m => int.Parse(m.Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal([minimum, NameRule.MaxLength], numbers);
        }
        Assert.Contains(NameRule.MaxLength.ToString(System.Globalization.CultureInfo.InvariantCulture), Row(TextRows.Name_TooLong).en, StringComparison.Ordinal);
    }

    static void Paste(PlayFixture fx, InputField field, string text)
    {
        fx.Engine.Clipboard.SetText(text);
        field.Focus();
        fx.Engine.Input.SetKey(Key.Ctrl, true);
        fx.Engine.Input.SetKey(Key.V, true);
        fx.Frames(1);
        fx.Engine.Input.SetKey(Key.V, false);
        fx.Engine.Input.SetKey(Key.Ctrl, false);
        fx.Frames(1);
    }

    // offered (a paste, or "=" to type it), the reason's row
    public static TheoryData<string, int> Refused => new()
    {
        { "Ann😀", TextRows.Name_Character },
        { "=😀", TextRows.Name_Character },
        { "=שלום", TextRows.Name_Character },
        { "Ann\nBob", TextRows.Name_OneLine },
        { new string('x', 30), TextRows.Name_TooLong },
    };

    /// A refused paste or character leaves the name as it was and says why under the field,
    /// in the player's language, for a few seconds; then the rule shows again.
    [Theory, MemberData(nameof(Refused))]
    public void The_first_run_page_says_why_it_left_something_out(string offered, int reason)
    {
        using var fx = new PlayFixture();
        var page = Hub.Page<FirstPage>(fx);
        fx.FramesUntil(() => LanguageManager.instance!.IsLoaded);
        fx.Frames(2);
        var field = page.EnterName_Field!;
        string before = field.text;
        if (offered.StartsWith('='))
        {
            field.Focus();
            fx.Engine.Input.Type(offered[1..]);
            fx.Frames(1);
        }
        else Paste(fx, field, offered);
        Assert.Equal(before, field.text);
        var hint = page.Hint!;
        Assert.Equal(reason, hint.ShownRow);
        Assert.Equal(LanguageManager.instance!.GetText(reason), hint.Reason_txt!.text);
        Assert.True(hint.Reason_txt.gameObject.ActiveInHierarchy);
        Assert.False(hint.Rule!.ActiveSelf);
        fx.Frames((int)(NameHint.ShowSeconds * 60) + 5);
        Assert.True(hint.Rule.ActiveSelf);
        Assert.False(hint.Reason_txt.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_options_name_field_keeps_the_same_rule_and_says_why_too()
    {
        using var fx = Collection.Ready();
        Collection.Open(fx, Dropling.Game.Screens.Framework.PageNames.Option);
        var page = Hub.Page<OptionPage>(fx);
        var field = page.EnterName_Field!;
        Assert.Equal(NameRule.MaxLength, field.characterLimit);
        Paste(fx, field, "Ann\u202EnnA");
        Assert.Equal("Ann", field.text);
        Assert.Equal(TextRows.Name_Character, page.Hint!.ShownRow);
    }

    /// A name as long as the field takes shows whole or shrunk and cut inside its line, never
    /// past the panel.
    [Fact]
    public void The_typed_name_line_of_a_full_field_fits_the_panel()
    {
        using var fx = new PlayFixture();
        var page = Hub.Page<FirstPage>(fx);
        var field = page.EnterName_Field!;
        field.Focus();
        fx.Engine.Input.SetKey(Key.Ctrl, true);
        fx.Engine.Input.SetKey(Key.A, true);
        fx.Frames(1);
        fx.Engine.Input.SetKey(Key.A, false);
        fx.Engine.Input.SetKey(Key.Ctrl, false);
        // Full-width characters: the widest a name gets.
        fx.Engine.Input.Type(new string('名', 100));
        fx.Frames(1);
        Assert.Equal(new string('名', NameRule.MaxLength), field.text);
        var line = page.Name_txt!;
        Assert.Equal(field.text, line.text);
        var fonts = fx.Engine.Fonts;
        var (px, shown) = TextFit.Line(line.text, line.fontSize, line.minFontSize, line.size.X, (t, p) => fonts.MeasureWidth(t, p));
        Assert.True(fonts.MeasureWidth(shown, px) <= line.size.X);
        Assert.True(px >= 28, "smaller than body text");
    }
}
