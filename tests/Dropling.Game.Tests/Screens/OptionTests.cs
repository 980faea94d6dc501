/*
 * Exercises the options page against stored preferences, the sound, language and game managers,
 * and a fake window. Options builds a fixture, lets it run, opens the page over the menu and hands
 * both back; the caller disposes the fixture. Preferences and window size that a test wants in
 * force from the start are set before that call. The tests then click through Hub or call the
 * page's methods directly, and compare the page, the live managers and the stored values.
 */
using Dropling.Game.Audio;
using Dropling.Game.Gameplay;
using Dropling.Game.Localisation;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform;
using Dropling.Platform.Input;

namespace Dropling.Game.Tests.Screens;

public sealed class OptionTests
{
    /// <summary>
    /// Without arguments the profile is Hub's default one and there is no window, which is the case
    /// where the window controls are disabled.
    /// </summary>
    static (PlayFixture Fx, OptionPage Page) Options(MemoryPreferences? prefs = null, FakeWindowControl? window = null)
    {
        var fx = new PlayFixture(new PlayFixtureOptions { Prefs = prefs ?? Hub.Named(), Window = window });
        fx.Frames(30);
        fx.Framework.PageManager.Open(PageNames.Option);
        // The page is given two frames after opening before a test reads it.
        fx.Frames(2);
        return (fx, Hub.Page<OptionPage>(fx));
    }

    [Fact]
    public void The_page_shows_what_is_stored()
    {
        var prefs = Hub.Named("Ann");
        prefs.SetInt(BGMManager.MuteKey, 1);
        prefs.SetInt("Control_Mode", 1);
        prefs.SetFloat(SEManager.ValueKey, 0.3f);
        prefs.SetInt("ScreenShake", 0);
        prefs.SetInt(OptionPage.ScaleKey, 2);
        prefs.SetInt(LanguageManager.IndexKey, 4);
        var (fx, page) = Options(prefs, new FakeWindowControl { Fullscreen = true });
        using var _ = fx;
        Assert.Equal("Ann", page.EnterName_Field!.text);
        // The key stores muting while the toggle shows sound, so a stored 1 reads as off. The
        // effects have no stored mute here and therefore show as on.
        Assert.False(page.BGM_Toggle!.isOn);
        Assert.True(page.SE_Toggle!.isOn);
        Assert.True(page.OneHand_Toggle!.isOn);
        Assert.False(page.TwoHand_Toggle!.isOn);
        Assert.Equal(0.3f, page.Volume_Fill!.fillAmount, 3);
        Assert.False(page.Shake_Toggle!.isOn);
        // The stored scale 2 selects the smooth choice; the next test shows that 1 is the integer
        // choice.
        Assert.True(page.ScaleSmooth_Toggle!.isOn);
        Assert.True(page.Fullscreen_Toggle!.isOn);
        // Language index 4 is Japanese; further down, 1 goes with Traditional Chinese, 2 with
        // Simplified Chinese and 3 with English.
        Assert.True(page.Language_JP!.isOn);
        Assert.False(page.Language_English!.isOn || page.Language_CN!.isOn);
        Assert.Equal("Ver." + fx.Engine.Device.AppVersion, page.Ver_txt!.text);
        // Showing the settings stored nothing and muted nothing more.
        Assert.True(Hub.Page<BGMManager>(fx).Audio_Source!.mute);
    }

    [Fact]
    public void Each_switch_takes_effect_and_is_stored_at_once()
    {
        var prefs = Hub.Named();
        // The music starts muted, so the first click has to unmute it, while the effects start
        // audible and their click mutes them.
        prefs.SetInt(BGMManager.MuteKey, 1);
        var (fx, page) = Options(prefs);
        using var _ = fx;
        int saves = prefs.Saves;
        Hub.Click(fx, page.BGM_Toggle!);
        Assert.False(Hub.Page<BGMManager>(fx).Audio_Source!.mute);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, prefs.GetInt(BGMManager.MuteKey, -1));
        Hub.Click(fx, page.SE_Toggle!);
        Assert.True(Hub.Page<SEManager>(fx).Audio_Source!.mute);
        Assert.Equal(1, prefs.GetInt(SEManager.MuteKey));
        Hub.Click(fx, page.OneHand_Toggle!);
        Assert.Equal(1, Hub.Page<GameManager>(fx).Control_Mode);
        Assert.Equal(1, prefs.GetInt("Control_Mode"));
        // Over the menu the joystick waits for the run.
        Assert.False(fx.Shaft.OneHand.ActiveSelf);
        Hub.Click(fx, page.Shake_Toggle!);
        // Falls back to 1, so a missing key cannot pass for the stored 0.
        Assert.Equal(0, prefs.GetInt("ScreenShake", 1));
        Hub.Click(fx, page.ScaleInteger_Toggle!);
        Assert.Equal(1, prefs.GetInt(OptionPage.ScaleKey));
        // Five switches were clicked, so at least five saves are due; a click may save more than
        // once.
        Assert.True(prefs.Saves >= saves + 5);
    }

    [Fact]
    public void Reduced_motion_and_the_text_size_show_what_is_stored_and_take_effect_at_once()
    {
        var prefs = Hub.Named();
        prefs.SetInt(ReducedMotion.PreferenceKey, 1);
        prefs.SetInt(TextSize.PreferenceKey, 2);
        var (fx, page) = Options(prefs);
        using var _ = fx;
        // The stored size was in effect from the start.
        Assert.Equal(TextSize.Scales[2], fx.Engine.UI.TextScale);
        Assert.True(page.ReducedMotion_Toggle!.isOn);
        // The three sizes work as one choice: picking index 1 below also turns index 2 off.
        Assert.Equal([false, false, true], page.TextSize_Toggles.Select(t => t.isOn));
        int saves = prefs.Saves;
        Hub.Click(fx, page.ReducedMotion_Toggle);
        Assert.Equal(0, prefs.GetInt(ReducedMotion.PreferenceKey, -1));
        Assert.False(ReducedMotion.IsOn(fx.Engine));
        Hub.Click(fx, page.TextSize_Toggles[1]);
        Assert.Equal(1, prefs.GetInt(TextSize.PreferenceKey));
        Assert.Equal(TextSize.Scales[1], fx.Engine.UI.TextScale);
        Assert.Equal([false, true, false], page.TextSize_Toggles.Select(t => t.isOn));
        Assert.True(prefs.Saves >= saves + 2);
    }

    /// <summary>
    /// Covers both ends of the range: -3 is raised to index 0 and 7 is lowered to index 2, so a bad
    /// stored value cannot index outside the scales.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(7, 2)]
    public void A_stored_text_size_out_of_range_is_taken_as_the_nearest(int stored, int used)
    {
        var prefs = Hub.Named();
        prefs.SetInt(TextSize.PreferenceKey, stored);
        var (fx, _) = Options(prefs);
        using var __ = fx;
        Assert.Equal(TextSize.Scales[used], fx.Engine.UI.TextScale);
    }

    [Fact]
    public void The_volume_steps_by_tenths_between_silence_and_full()
    {
        var (fx, page) = Options();
        using var _ = fx;
        var se = Hub.Page<SEManager>(fx);
        // With nothing stored the volume starts at full, so there is no step up to take.
        Assert.False(page.VolumeUp_Btn!.interactable);
        // Three steps of a tenth lead from 1 to 0.7; the comparisons use three decimals because
        // tenths are not exact in a float.
        for (int i = 0; i < 3; i++) Hub.Click(fx, page.VolumeDown_Btn!);
        Assert.Equal(0.7f, se.Value, 3);
        Assert.Equal(0.7f, fx.Prefs.GetFloat(SEManager.ValueKey), 3);
        Assert.Equal(0.7f, page.Volume_Fill!.fillAmount, 3);
        // Seven steps reach silence from 0.7 and the other five must change nothing. The method is
        // called directly because the button is disabled at zero, and the result must be exactly
        // 0.
        for (int i = 0; i < 12; i++) page.ChangeVolume(-1);
        Assert.Equal(0f, se.Value);
        Assert.False(page.VolumeDown_Btn!.interactable);
    }

    [Fact]
    public void A_traditional_chinese_player_sees_only_that_choice_and_a_pick_switches_everything()
    {
        var prefs = Hub.Named();
        prefs.SetInt(LanguageManager.IndexKey, 1);
        var (fx, page) = Options(prefs);
        using var _ = fx;
        Assert.False(page.Language_English!.isOn);
        Assert.False(page.Language_CN!.isOn);
        Assert.True(page.Language_TW!.isOn);
        // The label is looked up once and read after each pick, so the open page has to change its
        // text in place and not only when it is next opened.
        var title = fx.Engine.Scene.FindObject("[Page]Option")!.Find("Panel")!.Find("Title")!.Get<Platform.UI.Label>()!;
        Assert.Equal("設定", title.text);
        Hub.Click(fx, page.Language_English);
        Assert.Equal(3, fx.Prefs.GetInt(LanguageManager.IndexKey));
        Assert.Equal(LanguageStatus.en, Hub.Page<LanguageManager>(fx).Language_Status);
        Assert.False(page.Language_TW.isOn);
        Assert.Equal("en", fx.Engine.TextLanguage);
        Assert.Equal("Options", title.text);
        Hub.Click(fx, page.Language_CN);
        Assert.Equal(2, fx.Prefs.GetInt(LanguageManager.IndexKey));
        Assert.Equal("设置", title.text);
    }

    /// <summary>
    /// Three blanks count as too short although the string has length 3, so length alone does not
    /// decide.
    /// </summary>
    [Theory]
    [InlineData("a", true)]
    [InlineData("   ", true)]
    [InlineData("Bo", false)]
    public void A_name_of_one_character_pops_and_two_close_the_page(string name, bool stays)
    {
        var (fx, page) = Options();
        using var _ = fx;
        page.EnterName_Field!.text = name;
        page.Check();
        Assert.Equal(stays, page.IsOpen);
        // No frame runs after Check, so the refused name is seen at the full pop scale, while an
        // accepted one leaves the field at 1.
        Assert.Equal(stays ? OptionPage.PopScale : 1f, page.EnterName_Field.gameObject.LocalScale.X, 3);
    }

    [Fact]
    public void A_rename_offline_closes_the_page_and_keeps_the_name()
    {
        var (fx, page) = Options(Hub.Named("Ann"));
        using var _ = fx;
        page.EnterName_Field!.text = "Zed";
        // Zed is long enough to be accepted, so the page closes, yet neither the player data nor
        // the menu's label takes the new name.
        page.Check();
        Assert.False(page.IsOpen);
        Assert.Equal("Ann", fx.Framework.PlayerManager.m_Data.Name);
        Assert.Equal("Ann", Hub.Page<MeunPage>(fx).Name_txt!.text);
        Assert.True(Hub.Page<MeunPage>(fx).IsOpen);
    }

    [Fact]
    public void Fullscreen_and_the_window_size_go_to_the_window_and_are_off_without_one()
    {
        var window = new FakeWindowControl { ScreenSize = (2560, 1440) };
        var (fx, page) = Options(window: window);
        // The first fixture is disposed at the end of this block, before the one without a window
        // is built.
        using (fx)
        {
            Hub.Click(fx, page.Fullscreen_Toggle!);
            Assert.True(window.Fullscreen);
            // Choosing a size also leaves fullscreen, and the toggle has to follow although nobody
            // clicked it.
            page.NextWindowSize();
            Assert.False(window.Fullscreen);
            Assert.False(page.Fullscreen_Toggle!.isOn);
            Assert.Equal((630, 1120), window.Size);
            Assert.Equal("630 × 1120", page.WindowSize_txt!.text);
            page.NextWindowSize();
            Assert.Equal((720, 1280), window.Size);
            // 1600 does not fit a 1440 screen: round to the smallest.
            page.NextWindowSize();
            Assert.Equal((405, 720), window.Size);
        }
        var (bare, none) = Options();
        using (bare)
        {
            Assert.False(none.Fullscreen_Toggle!.interactable);
            Assert.False(none.WindowSize_Btn!.interactable);
        }
    }

    // A new install's window is fitted to the screen (765 × 1360 on a 1600 px tall one), which is
    // none of the offered sizes; the page says what the window really is, and follows a drag.
    [Fact]
    public void The_window_size_shown_is_the_real_one_and_follows_a_resize()
    {
        var window = new FakeWindowControl { ScreenSize = (2560, 1600) };
        // Sized before the fixture exists, so the page meets a window that matches no offered size
        // when it opens.
        window.SetSize(765, 1360);
        var (fx, page) = Options(window: window);
        using var _ = fx;
        Assert.Equal("765 × 1360", page.WindowSize_txt!.text);
        window.SetSize(811, 1442);
        fx.Frames(1);
        Assert.Equal("811 × 1442", page.WindowSize_txt.text);
    }

    [Fact]
    public void Back_and_the_credits_keep_what_lies_beneath()
    {
        var (fx, page) = Options();
        using var _ = fx;
        var pages = fx.Framework.PageManager;
        // Searched within the options page alone, because Single would throw if the scene held
        // several buttons of that name.
        Hub.Click(fx, Hub.In<Platform.UI.Button>(fx, PageNames.Option, "Thanks_Btn"));
        Assert.True(pages.IsOpen(PageNames.Thanks));
        Hub.Press(fx, Key.Escape);
        Assert.False(pages.IsOpen(PageNames.Thanks));
        Assert.True(page.IsOpen);
        // Each Escape closes only the page in front: the first takes the credits, this one the
        // options, and the menu stays.
        Hub.Press(fx, Key.Escape);
        Assert.False(page.IsOpen);
        Assert.True(pages.IsOpen(PageNames.Meun));
    }
}
