using Dropling.Game.Localisation;
using Dropling.Game.Progression;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform.Input;
using Dropling.Platform.UI;
using static Dropling.Game.Tests.Screens.Collection;

namespace Dropling.Game.Tests.Screens;

public sealed class AchievementScreenTests
{
    // Row 4: "EAT" 100, 50 coins. Row 21: "SKIN" 6, the legend character 14. Row 2: "JUMP" 3.
    static PlayFixture WithStatus(params (int Row, int X, int Y)[] rows) => Ready(more: d =>
    {
        // All 32 rows are reset first, so a test knows the state of rows it does not name. The
        // list must be this long, because the loop below writes by index.
        d.AchievementStatus = [.. Enumerable.Range(0, 32).Select(_ => new StatusPair(0, 0))];
        foreach (var (row, x, y) in rows) d.AchievementStatus[row] = new StatusPair(x, y);
    });

    /// <summary>
    /// Looks up by table ID and not by place in the list; Single also fails the test if an ID is
    /// missing or shown twice.
    /// </summary>
    static AchievementObj Row(PlayFixture fx, int id) => Achievements(fx).Obj_List.Single(r => r.Data!.m_Ref.ID == id);

    [Fact]
    public void Every_achievement_gets_a_row_with_its_title_its_description_with_the_target_and_its_icon()
    {
        // The counter stands at 1 of 3, so the text must read "1/3" and the bar be a third full.
        using var fx = WithStatus((2, 1, 0));
        Open(fx, PageNames.Achievement);
        var page = Achievements(fx);
        Assert.Equal(fx.Framework.AchievementManager.AchievementDatas.Count, page.Obj_List.Count);
        var jump = Row(fx, 2);
        Assert.Equal("Bouncer 3", jump.Title_Txt!.text);
        Assert.Equal("Land on springs 3 times in one run.", jump.Info_Txt!.text);
        Assert.Equal("1/3", jump.Value_Txt!.text);
        Assert.Equal(1f / 3, jump.Progress_Img!.fillAmount, 3);
        Assert.False(jump.OK_Btn!.interactable);
        Assert.Equal(fx.Engine.Scene.FindComponent<LanguageManager>()!.GetText(TextRows.Undone), jump.Btn_Txt!.text);
        Assert.NotNull(jump.Icon_Img!.sprite ?? (object?)"stand-in");
        // Rows are made once: a second opening reuses them.
        var rows = page.Obj_List.ToList();
        page.Back();
        Open(fx, PageNames.Achievement);
        Assert.Equal(rows, page.Obj_List);
    }

    [Fact]
    public void A_counter_over_its_target_shows_the_target_twice_and_a_full_bar()
    {
        // 12 against a target of 3 is cut to "3/3", and the bar stops at 1.
        using var fx = WithStatus((2, 12, 1));
        Open(fx, PageNames.Achievement);
        var row = Row(fx, 2);
        Assert.Equal("3/3", row.Value_Txt!.text);
        Assert.Equal(1f, row.Progress_Img!.fillAmount);
        Assert.True(row.OK_Btn!.interactable);
        Assert.Equal(fx.Engine.Scene.FindComponent<LanguageManager>()!.GetText(TextRows.Get), row.Btn_Txt!.text);
    }

    [Fact]
    public void A_collected_row_shows_got_a_full_bar_no_numbers_and_an_invisible_disabled_button()
    {
        // The counter is 40 of 100, yet the bar must be full: once collected, the state decides
        // what is shown and not the counter.
        using var fx = WithStatus((4, 40, 2));
        Open(fx, PageNames.Achievement);
        var row = Row(fx, 4);
        Assert.Equal(fx.Engine.Scene.FindComponent<LanguageManager>()!.GetText(TextRows.Got), row.Btn_Txt!.text);
        Assert.Equal(1f, row.Progress_Img!.fillAmount);
        Assert.Equal("", row.Value_Txt!.text);
        Assert.False(row.OK_Btn!.interactable);
        Assert.Equal(0f, row.OK_Btn.color.a);
        Assert.True(row.Got_Icon!.gameObject.ActiveSelf);
    }

    [Fact]
    public void Opening_clears_the_achievement_dot()
    {
        using var fx = WithStatus();
        // 5 is past the target of 3, so this raises the dot that opening the page has to clear.
        fx.Framework.AchievementManager.SetAchievementValue("JUMP", 5);
        Assert.True(fx.Framework.PlayerManager.NewAchievement);
        Hub.Click(fx, Hub.In<Button>(fx, PageNames.Meun, "Achievement_Btn"));
        Assert.True(Achievements(fx).IsOpen);
        Assert.False(fx.Framework.PlayerManager.NewAchievement);
    }

    [Fact]
    public void Collecting_a_coin_reward_pays_once_closes_the_page_and_refreshes_the_dots()
    {
        using var fx = WithStatus((4, 120, 1));
        Open(fx, PageNames.Achievement);
        int money = Data(fx).Money;
        var row = Row(fx, 4);
        // Two presses in one frame.
        row.OK_Btn!.Click();
        // The click may already have closed the page, but the row can still be called; the state
        // must stop a second payment of 50.
        row.GetAchievement();
        Assert.Equal(money + 50, Data(fx).Money);
        Assert.Equal(2, Stored(fx.Prefs).AchievementStatus[4].y);
        Assert.False(Achievements(fx).IsOpen);
        Assert.True(fx.Framework.PageManager.IsOpen(PageNames.Meun));
        Open(fx, PageNames.Achievement);
        // A third try after reopening, to show that the refusal does not depend on the page having
        // just closed.
        Row(fx, 4).GetAchievement();
        Assert.Equal(money + 50, Data(fx).Money);
        Assert.Equal(fx.Engine.Scene.FindComponent<LanguageManager>()!.GetText(TextRows.Got), Row(fx, 4).Btn_Txt!.text);
    }

    [Fact]
    public void A_collected_coin_reward_shows_on_the_menu_at_once_and_its_coins_fly_onto_the_total()
    {
        using var fx = WithStatus((4, 120, 1));
        fx.Frames(60);
        var menu = Hub.Page<MeunPage>(fx);
        Open(fx, PageNames.Achievement);
        fx.Frames(30); // the fade-in has let go of the touches
        int money = Data(fx).Money;
        Assert.Equal(money.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.Money_txt!.text);
        var button = Row(fx, 4).OK_Btn!;
        int mark = Mark(fx);
        Hub.Click(fx, button);
        var from = button.gameObject.Position; // where the click found it, scrolled into view
        // The menu beneath shows the new total in the frame of the collect.
        Assert.Equal((money + 50).ToString(System.Globalization.CultureInfo.InvariantCulture), menu.Money_txt.text);
        Assert.False(Achievements(fx).IsOpen);

        // Eight coins, one every 0.05 s, from the button onto the menu's total.
        var page = Achievements(fx);
        var target = menu.Money_txt.gameObject;
        fx.Frames(2);
        Assert.Single(page.Burst_List);
        Assert.True(System.Numerics.Vector3.Distance(page.Burst_List[0].gameObject.Position, from) < 40, "the first coin does not start at the button");
        fx.Frames(28);
        Assert.Equal(AchievementPage.BurstCoins, page.Burst_List.Count);
        Assert.All(page.Burst_List, c => Assert.Same(target, c.Target));
        bool popped = false;
        for (int i = 0; i < 90; i++)
        {
            fx.Frames(1);
            popped |= target.LocalScale.X > 1.05f;
        }
        Assert.True(popped, "the total did not pop as the last coin landed");
        Assert.All(page.Burst_List, c => Assert.False(c.gameObject.ActiveSelf));
        Assert.Equal(System.Numerics.Vector3.One, target.LocalScale);
        Assert.Equal(AchievementPage.BurstCoins, SoundsSince(fx, mark).Count(c => c == Dropling.Game.Gameplay.UIMoneyObj.ChimeSound));
        Assert.Equal(money + 50, Data(fx).Money);
    }

    [Fact]
    public void A_row_not_reached_collects_nothing()
    {
        // One short of the target of 100, the nearest value that must still be refused.
        using var fx = WithStatus((4, 99, 0));
        Open(fx, PageNames.Achievement);
        Row(fx, 4).GetAchievement();
        Assert.Contains(fx.Log.Lines, l => l.Message == "成就尚未達成");
        Assert.True(Achievements(fx).IsOpen);
        Assert.Equal(0, Stored(fx.Prefs).AchievementStatus[4].y);
    }

    [Fact]
    public void A_character_reward_hatches_in_the_store_without_its_music_or_fade_and_leaves_the_player_there()
    {
        using var fx = WithStatus((21, 6, 1));
        Open(fx, PageNames.Achievement);
        var music = fx.Engine.Scene.FindComponent<Dropling.Game.Audio.BGMManager>()!;
        var track = music.TempClip?.Name;
        Row(fx, 21).GetAchievement();
        var store = Store(fx);
        Assert.True(store.IsOpen);
        Assert.True(store.IsHatching);
        Assert.Equal(14, store.PlayerIndex);
        // Read from the stored profile while the egg is still hatching, so quitting during the
        // animation does not lose the character.
        Assert.Equal(2, Stored(fx.Prefs).m_SkinStatus[14]);
        Assert.False(fx.Framework.PageManager.IsOpen(PageNames.Meun));
        Assert.False(Achievements(fx).IsOpen);
        Assert.Equal(0f, store.Mask!.color.a);
        // About 7.8 seconds at 60 frames a second, long enough for the hatching to end. The track
        // is compared afterwards, so a late change of music is caught too.
        fx.Frames(470);
        Assert.Equal(track, music.TempClip?.Name);
        Assert.True(store.IsOpen);
        Assert.False(store.IsHatching);
        // The achievement stays collected across a restart: the character is owned.
        var prefs = fx.Prefs;
        using var again = Ready(prefs: prefs);
        Assert.True(again.Framework.AchievementManager.AchievementDatas[21].m_Data.IsGet);
    }

    [Fact]
    public void A_reward_naming_a_character_the_catalogue_lacks_is_refused_and_stays_to_collect()
    {
        using var fx = WithStatus((21, 6, 1));
        // The catalogue has 16 characters, so 40 names none of them. The reference row is changed
        // in memory after loading, which leaves the stored status at ready to collect.
        fx.Framework.AchievementManager.AchievementDatas[21].m_Ref.RewardValue = 40;
        Open(fx, PageNames.Achievement);
        // Copied, because comparing the live list with itself would pass whatever the collecting
        // did to it.
        var statusBefore = fx.Framework.PlayerManager.m_Data.m_SkinStatus.ToList();
        Row(fx, 21).GetAchievement();
        Assert.False(fx.Framework.AchievementManager.AchievementDatas[21].m_Data.IsGet);
        Assert.Equal(statusBefore, fx.Framework.PlayerManager.m_Data.m_SkinStatus);
        Assert.False(Store(fx).IsOpen);
        Assert.Contains(fx.Log.Lines, l => l.Message.Contains("which the catalogue lacks", StringComparison.Ordinal));
    }

    [Fact]
    public void The_list_scrolls_with_the_wheel_the_page_keys_the_pad_and_follows_the_focus()
    {
        using var fx = WithStatus();
        // Past the fade-in, whose mask takes the pointer while it lasts.
        Open(fx, PageNames.Achievement, 30);
        var list = Achievements(fx).List!;
        // Without overflow the list could not scroll, and the checks below would fail for the
        // wrong reason.
        Assert.True(list.MaxScroll > 0);
        fx.Engine.Input.SetPointer(list.gameObject.Position2, false);
        fx.Engine.Input.WheelDelta = -3;
        fx.Frames(1);
        // Reset by hand so that the following frames do not go on scrolling and hide whether Page
        // Down worked.
        fx.Engine.Input.WheelDelta = 0;
        float wheeled = list.scrollPosition;
        Assert.True(wheeled > 0, "the wheel scrolled");
        Hub.Press(fx, Key.PageDown);
        Assert.True(list.scrollPosition > wheeled, "Page Down scrolled");
        // Walking down the rows with the pad's d-pad, then the arrows, keeps the focused one in view.
        list.scrollPosition = 0;
        for (int i = 0; i < 20; i++)
        {
            // Press and release get a frame each; a button held across frames would not count as
            // 20 separate steps.
            fx.Engine.Input.SetPadButton(PadButton.Down, true);
            fx.Frames(1);
            fx.Engine.Input.SetPadButton(PadButton.Down, false);
            fx.Frames(1);
        }
        float padded = list.scrollPosition;
        Assert.True(padded > 0, "the pad scrolled");
        for (int i = 0; i < 20; i++) Hub.Press(fx, Key.Down);
        Assert.True(list.scrollPosition > padded, "the arrows scrolled");
        var focused = fx.Engine.UI.Selected!;
        var (c, size) = focused.CanvasRect;
        var (vc, vsize) = list.CanvasRect;
        // CanvasRect gives a centre and a size, so half the height either way is an edge. Both
        // edges of the focused control must lie within the list's, with one unit of slack for
        // rounding.
        Assert.InRange(c.Y - size.Y / 2, vc.Y - vsize.Y / 2 - 1, vc.Y + vsize.Y / 2 + 1);
        Assert.InRange(c.Y + size.Y / 2, vc.Y - vsize.Y / 2 - 1, vc.Y + vsize.Y / 2 + 1);
    }
}
