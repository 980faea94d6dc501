/*
 * Checks the first-run page, where a new player confirms a name and a language before the menu
 * opens. Each test builds a PlayFixture, takes the page from its scene and acts on it through
 * fields, clicks, keys or a direct Check. Results are read from the page, the profile in memory
 * and the stored preferences, because a choice must reach all of them. Leaving the test disposes
 * the fixture, which fails it on any undeclared error in the log.
 */
using Dropling.Game.Localisation;
using Dropling.Game.Progression;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Screens;
using Dropling.Game.Tests.Support;
using Dropling.Platform;
using Dropling.Platform.Input;

namespace Dropling.Game.Tests.Start;

public sealed class FirstPageTests
{
    /// <summary>
    /// The proposed name is "Player" plus the first four characters of the device id, so "9f3ce0aa"
    /// gives "Player9f3c". The OK button gets the focus within a frame, which lets Enter confirm
    /// the page.
    /// </summary>
    [Fact]
    public void An_empty_profile_opens_the_page_with_a_name_made_from_the_device_offline()
    {
        using var fx = new PlayFixture(new PlayFixtureOptions { DeviceId = "9f3ce0aa" });
        var page = Hub.Page<FirstPage>(fx);
        Assert.True(page.IsOpen);
        Assert.False(fx.Framework.PageManager.IsOpen(PageNames.Meun));
        Assert.Equal("Player9f3c", page.EnterName_Field!.text);
        Assert.True(page.OK_Btn!.interactable);
        fx.Frames(1);
        Assert.Same(page.OK_Btn, fx.Engine.UI.Selected);
    }

    /// <summary>
    /// The length is taken after trimming, so "  ab  " counts as 2. Characters are not UTF-16
    /// units: two emoji are four units in the string but still too short, and three are enough.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData("   ", false)]
    [InlineData("  ab  ", false)]
    [InlineData("名前です", true)]
    [InlineData("😀😀", false)]
    [InlineData("😀😀😀", true)]
    public void The_ok_button_takes_three_characters_not_counting_spaces_around_them(string name, bool enabled)
    {
        using var fx = new PlayFixture();
        var page = Hub.Page<FirstPage>(fx);
        page.EnterName_Field!.text = name;
        Assert.Equal(enabled, page.OK_Btn!.interactable);
    }

    [Theory]
    [InlineData("a")]
    [InlineData(" ")]
    [InlineData("  b ")]
    public void A_name_of_one_character_only_pops_the_field(string name)
    {
        using var fx = new PlayFixture();
        var page = Hub.Page<FirstPage>(fx);
        page.EnterName_Field!.text = name;
        page.Check();
        Assert.Equal(FirstPage.PopScale, page.EnterName_Field.gameObject.LocalScale.X, 3);
        Assert.True(page.IsOpen);
        Assert.Equal("", fx.Framework.PlayerManager.m_Data.Name);
        Assert.Contains("\"Name\":\"\"", fx.Prefs.GetString(PlayerManager.PrefsKey, ""), StringComparison.Ordinal);
        // 12 frames are 0.2 s, by which time the pop is back at normal scale.
        fx.Frames(12);
        Assert.Equal(1f, page.EnterName_Field.gameObject.LocalScale.X, 3);
    }

    /// <summary>
    /// Check has its own lower limit: it takes two characters after trimming, while the OK button
    /// needs three. Calling it directly reaches the case " Jo ", which becomes "Jo".
    /// </summary>
    [Fact]
    public void Two_characters_confirmed_by_check_make_the_profile_offline_and_open_the_menu()
    {
        using var fx = new PlayFixture();
        var page = Hub.Page<FirstPage>(fx);
        page.EnterName_Field!.text = " Jo ";
        page.Check();
        Assert.False(page.IsOpen);
        Assert.True(fx.Framework.PageManager.IsOpen(PageNames.Meun));
        Assert.Equal("Jo", fx.Framework.PlayerManager.m_Data.Name);
        Assert.Contains("\"Name\":\"Jo\"", fx.Prefs.GetString(PlayerManager.PrefsKey), StringComparison.Ordinal);
        fx.Frames(2);
        Assert.Equal("Jo", Hub.Page<MeunPage>(fx).Name_txt!.text);
    }

    [Fact]
    public void A_first_start_switches_to_english_whatever_the_device_speaks_and_stores_it()
    {
        using var fx = new PlayFixture(new PlayFixtureOptions { CultureName = "zh-CN" });
        fx.Frames(2);
        var texts = Hub.Page<LanguageManager>(fx);
        Assert.Equal(LanguageStatus.en, texts.Language_Status);
        // The stored index stands for the language; in these tests 1 is tw, 2 follows the
        // Language_CN button, 3 is en and 4 is jp.
        Assert.Equal(3, fx.Prefs.GetInt(LanguageManager.IndexKey));
        Assert.True(Hub.Page<FirstPage>(fx).Language_English!.isOn);
    }

    [Fact]
    public void A_table_that_arrives_late_delays_the_switch_until_it_is_in()
    {
        using var fx = new PlayFixture(new PlayFixtureOptions { CultureName = "zh-TW" });
        fx.Frames(2);
        var texts = Hub.Page<LanguageManager>(fx);
        // A first-run page that starts while the table is still on its way.
        texts.IsLoaded = false;
        // Start from 0, so that the 1 read further down cannot be left over from an earlier step.
        fx.Prefs.SetInt(LanguageManager.IndexKey, 0);
        texts.SetLanguge(1);
        var real = Hub.Page<FirstPage>(fx);
        // A second page that borrows the controls of the real one. It has to join the scene after
        // IsLoaded is cleared, or it would not meet the table as missing.
        var late = new FirstPage { EnterName_Field = real.EnterName_Field, OK_Btn = real.OK_Btn, Placeholder_txt = real.Placeholder_txt, Name_txt = real.Name_txt };
        fx.Engine.Scene.Add("Late", fx.Framework.PagesCanvas).With(late);
        // For 1.5 s the page must leave both the language and the stored index as they are. Once
        // IsLoaded is true, a single frame is enough for the switch to English.
        fx.Frames(90);
        Assert.Equal(LanguageStatus.tw, texts.Language_Status);
        Assert.Equal(1, fx.Prefs.GetInt(LanguageManager.IndexKey));
        texts.IsLoaded = true;
        fx.Frames(1);
        Assert.Equal(LanguageStatus.en, texts.Language_Status);
        Assert.Equal(3, fx.Prefs.GetInt(LanguageManager.IndexKey));
    }

    [Fact]
    public void Choosing_a_language_switches_and_stores_it_at_once()
    {
        using var fx = new PlayFixture();
        fx.Frames(2);
        var page = Hub.Page<FirstPage>(fx);
        Hub.Click(fx, page.Language_JP!);
        Assert.Equal(LanguageStatus.jp, Hub.Page<LanguageManager>(fx).Language_Status);
        Assert.Equal(4, fx.Prefs.GetInt(LanguageManager.IndexKey));
        // Picking one language turns off the toggle of the one before.
        Assert.False(page.Language_English!.isOn);
        Hub.Click(fx, page.Language_CN!);
        Assert.Equal(2, fx.Prefs.GetInt(LanguageManager.IndexKey));
    }

    [Fact]
    public void The_keys_alone_confirm_the_proposed_name()
    {
        using var fx = new PlayFixture(new PlayFixtureOptions { DeviceId = "77aa0000" });
        fx.Frames(2);
        Hub.Press(fx, Key.Enter);
        Assert.Equal("Player77aa", fx.Framework.PlayerManager.m_Data.Name);
        Assert.True(fx.Framework.PageManager.IsOpen(PageNames.Meun));
    }
}
