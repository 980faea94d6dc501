/*
 * Takes a finished run through the result page: recording a new best, banking the coins by the
 * plain or the doubled choice, and the rank check that follows. EndRun on the fixture opens the
 * page, a choice banks the coins, and some time after the page has closed an Around request goes
 * out; its answer opens the rank-up page or the menu. The doubled choice banks when the video's
 * reward arrives and then plays a coin burst before the page closes. Waits are counted in frames,
 * 60 to a second.
 */
using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform.Input;
using Dropling.Platform.Online;
using static Dropling.Game.Tests.Screens.EndOfRun.EndOfRunFixture;

namespace Dropling.Game.Tests.Screens.EndOfRun;

/// The result screen: the new best, the two ways of banking, the coin burst, the pop and the
/// rank check that leads to the rank-up screen or the menu.
public sealed class ResultTests
{
    /// <summary>
    /// Counts the coins of the burst on screen: pooled objects that are active and carry a
    /// UIMoneyObj.
    /// </summary>
    static int Shown(EndOfRunFixture f) => f.Fx.Play.Pools.Manager.Obj_List.Count(o => o.ActiveSelf && o.Get<UIMoneyObj>() is not null);

    /// <summary>
    /// Reaching the best again, 10 against 10, is not a new best.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(9, false)]
    [InlineData(11, true)]
    public void Only_a_level_above_the_best_is_recorded_and_posted(int level, bool newBest)
    {
        using var f = new EndOfRunFixture(best: 10);
        // Counted before the run, so that posts made while the fixture was set up do not matter.
        int posts = f.Backend.Count("PostStatistic");
        f.EndRun(level, 5, timer: 44.5f);
        Assert.Equal(newBest ? level : 10, f.Profile.BestLevel);
        // The time belongs to the best level: it changes together with it and otherwise stays at
        // the stored 20, whatever the run took.
        Assert.Equal(newBest ? 44.5f : 20f, f.Profile.BestTimer);
        Assert.Equal(newBest ? posts + 1 : posts, f.Backend.Count("PostStatistic"));
        if (newBest) Assert.Equal([new StatisticUpdate("Level", level)], (List<StatisticUpdate>)f.Backend.Last("PostStatistic").Args[0]!);
        Assert.Equal(newBest, f.Result.NewBest_Obj!.ActiveSelf);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Result.Level_txt!.text);
    }

    /// The level, the record mark, the best and the coins stand one even step apart inside the
    /// panel, with no wide gap before the coins.
    [Fact]
    public void The_panel_lines_are_evenly_spaced_inside_the_panel()
    {
        using var f = new EndOfRunFixture();
        f.EndRun(11, 5);
        var panel = f.Result.gameObject.Find("Panel")!;
        // The record mark's text lies inside the NewBest object, so a name not found on the panel
        // is looked up there.
        float Y(string name) => (panel.Find(name) ?? panel.Find("NewBest")!.Find(name))!.Get<Dropling.Platform.UI.Label>()!.CanvasRect.Center.Y;
        float[] ys = [Y("Level"), Y("NewBest_txt"), Y("Best"), Y("Coins")];
        // Four lines give three steps between neighbours. Y grows downwards, so the steps are
        // positive; the widest may exceed the narrowest by 16 at most.
        var steps = ys.Zip(ys.Skip(1), (a, b) => b - a).ToList();
        Assert.All(steps, d => Assert.InRange(d, 60, 96));
        Assert.InRange(steps.Max() - steps.Min(), 0, 16);
        var (c, size) = panel.Get<Dropling.Platform.UI.Image>()!.CanvasRect;
        var coins = panel.Find("Coins_txt")!.Get<Dropling.Platform.UI.Label>()!.CanvasRect;
        // The coin line's lower edge must stay at least 24 above the panel's bottom edge.
        Assert.InRange(coins.Center.Y + coins.Size.Y / 2, c.Y - size.Y / 2, c.Y + size.Y / 2 - 24);
    }

    /// <summary>
    /// A run without coins still shows its bonus, as +0. The button follows the video's readiness,
    /// not the coins.
    /// </summary>
    [Theory]
    [InlineData(37, true)]
    [InlineData(0, true)]
    [InlineData(12, false)]
    public void Opening_shows_the_bonus_and_offers_the_video_only_when_one_is_ready(int coins, bool ready)
    {
        using var f = new EndOfRunFixture(video: ready);
        f.EndRun(3, coins);
        Assert.Equal("+" + coins, f.Result.DoubleMoney_txt!.text);
        Assert.Equal(Text(Dropling.Game.Localisation.TextRows.Result_OK), f.Result.Money_txt!.text);
        Assert.Equal(ready, f.Result.Ads_Btn!.ActiveInHierarchy);
        Assert.True(f.Result.Group!.ActiveSelf);
    }

    [Fact]
    public void The_plain_choice_banks_once_without_a_burst_pops_the_display_and_checks_the_rank_later()
    {
        using var f = new EndOfRunFixture(money: 100, video: true);
        f.EndRun(3, 37);
        // One frame lets the focus settle on OK before it is checked.
        f.Fx.Frames(1);
        Assert.Same(f.Result.OK_Btn, f.Fx.Engine.UI.Selected);
        Hub.Click(f.Fx, f.Result.OK_Btn!);
        Assert.Equal(137, f.Profile.Money);
        Assert.False(f.Result.IsOpen);
        Assert.Equal(0, Shown(f));
        Assert.Contains(ResultPage.ChoiceSound, f.Sounds);
        var pop = f.Result.TargetUI!;
        Assert.True(pop.LocalScale.X > 1.1f, "the coin display pops at once");

        // Whatever comes after: a second click, Esc, the video's reward — nothing more is banked.
        f.Result.GetMoney();
        f.Result.GetDoubleMoney();
        f.Fx.Ads.RaiseRewarded("x");
        Assert.Equal(137, f.Profile.Money);

        f.Fx.Frames(16);
        Assert.Equal(Vector3.One, pop.LocalScale);
        // The request is timed from both sides: 76 frames after the pop check none has gone out,
        // and 20 frames later there is exactly one. That puts it between about 1.3 and 1.6 s after
        // the choice, which is why other tests here wait 95 frames.
        int arounds = f.Backend.Count("Around");
        f.Fx.Frames(60);
        Assert.Equal(arounds, f.Backend.Count("Around"));
        f.Fx.Frames(20);
        Assert.Equal(arounds + 1, f.Backend.Count("Around"));
        Assert.Equal(["Level", 3], f.Backend.Last("Around").Args);
        Assert.True(f.Overlay);
        Assert.True(f.Fx.Log.Contains("排名確認"));
    }

    /// <summary>
    /// With 0 coins nothing is added, yet the burst must still play, because its tenth coin is what
    /// closes the page.
    /// </summary>
    [Theory]
    [InlineData(37)]
    [InlineData(0)]
    public void The_doubled_choice_banks_twice_the_coins_once_and_the_tenth_coin_closes_the_page(int coins)
    {
        using var f = new EndOfRunFixture(money: 100, video: true);
        f.EndRun(3, coins);
        f.Result.Double_Btn!.Click();
        Assert.Contains(f.Fx.Ads.Calls, c => c.StartsWith("ShowRewardedVideo:", StringComparison.Ordinal));
        Assert.True(f.Result.IsOpen);
        // Starting the video banks nothing; the reward below does. With 37 coins the sum then goes
        // from 100 to 174.
        Assert.Equal(100, f.Profile.Money);

        f.Fx.Ads.RaiseRewarded("x");
        Assert.Equal(100 + 2 * coins, f.Profile.Money);
        Assert.True(f.Fx.Log.Contains("取得金錢:" + 2 * coins));
        Assert.False(f.Result.Group!.ActiveSelf);
        // A second reward, the plain choice, a click: nothing more.
        f.Fx.Ads.RaiseRewarded("y");
        f.Result.GetDoubleMoney();
        f.Result.GetMoney();
        Assert.Equal(100 + 2 * coins, f.Profile.Money);

        // One coin every 0.025 s, the tenth 0.25 s in; each rises for 1.5 s.
        f.Fx.Frames(16);
        Assert.Equal(ResultPage.BurstCoins, f.Result.Obj_List.Count);
        Assert.Equal(ResultPage.BurstCoins, Shown(f));
        Assert.True(f.Result.IsOpen);
        // The tenth coin ends at 0.25 + 1.5 = 1.75 s. This stops at 96 frames, 1.6 s, with the
        // page still open; 12 more make 1.8 s, and it has closed.
        f.Fx.Frames(80);
        Assert.True(f.Result.IsOpen, "the page waits for the tenth coin");
        f.Fx.Frames(12);
        Assert.False(f.Result.IsOpen);
        Assert.Equal(0, Shown(f));
        Assert.Equal(100 + 2 * coins, f.Profile.Money);
    }

    /// A run ended from the pause page goes through this screen with its character still on the
    /// field: OK, clicked three times over, must bring back the menu over an empty shaft, as a death does.
    [Theory]
    [InlineData(true, false, 0)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 3)]
    [InlineData(false, false, 6)]
    public void Quitting_from_the_pause_page_and_a_triple_click_on_OK_leave_no_character_over_the_menu(bool online, bool died, int gap)
    {
        using var f = new EndOfRunFixture(online: online);
        var fx = f.Fx;
        fx.Frames(60);
        Hub.Click(fx, Hub.In<Platform.UI.Button>(fx, PageNames.Meun, "Start_Btn"));
        fx.FramesUntil(() => f.Game.GameStatus == GameManager.StateRunning, 300);
        fx.Frames(30);
        var player = fx.Shaft.Player;
        if (died) player.Die();
        else
        {
            fx.Play.Hud.PauseButton.Click();
            fx.Frames(30);
            Hub.Click(fx, Hub.In<Platform.UI.Button>(fx, PageNames.Pause, "Menu_Btn"));
        }
        Assert.True(f.Result.IsOpen);
        // The position is read while the page is open. The first click may close it, and the other
        // two must land on the same spot, on whatever is there by then.
        var at = f.Result.OK_Btn!.gameObject.Position2;
        for (int c = 0; c < 3; c++)
        {
            fx.Engine.Input.SetPointer(at, true);
            fx.Frames(1);
            fx.Engine.Input.SetPointer(at, false);
            // The gap adds frames between the clicks, so that the later ones meet different stages
            // of the page's closing.
            fx.Frames(1 + gap);
        }
        // The requests are answered frame by frame, since online the menu waits for the rank
        // check. The limit of 300 frames lets a menu that never opens fail the assert below
        // instead of hanging the test.
        for (int i = 0; i < 300 && !Hub.Page<MeunPage>(fx).IsOpen; i++)
        {
            f.AnswerAll();
            fx.Frames(1);
        }
        Assert.True(Hub.Page<MeunPage>(fx).IsOpen);
        Assert.Equal(GameManager.StateWaiting, f.Game.GameStatus);
        Assert.False(player.gameObject.ActiveSelf, "the run's character (reading " + player.Txt?.text + ") stays over the menu");
        // The next start brings it back with full hit points.
        fx.Frames(60);
        Hub.Click(fx, Hub.In<Platform.UI.Button>(fx, PageNames.Meun, "Start_Btn"));
        fx.FramesUntil(() => f.Game.GameStatus == GameManager.StateRunning, 300);
        Assert.True(player.gameObject.ActiveSelf);
        Assert.Equal("12", player.Txt!.text);
    }

    [Fact]
    public void A_video_closed_without_a_reward_leaves_the_choice_open()
    {
        using var f = new EndOfRunFixture(money: 100, video: true);
        f.EndRun(3, 20);
        f.Result.ShowAds();
        // The video closes with no reward raised before it, so nothing is banked and the page goes
        // on offering both choices.
        f.Fx.Ads.RaiseRewardedClosed("x");
        f.Fx.Frames(30);
        Assert.True(f.Result.IsOpen);
        Assert.True(f.Result.Group!.ActiveSelf);
        // Escape counts as the plain choice: 100 + 20 coins, not doubled.
        Hub.Press(f.Fx, Key.Escape);
        Assert.Equal(120, f.Profile.Money);
        Assert.False(f.Result.IsOpen);
    }

    /// <summary>
    /// A lower number is a better place, so 5 to 3 is a rise, while 5 to 5 and 5 to 7 are not. A
    /// place of -1 before the run means there was none to rise from, so even reaching place 0 leads
    /// to the menu.
    /// </summary>
    [Theory]
    [InlineData(5, 3, true)]
    [InlineData(5, 5, false)]
    [InlineData(5, 7, false)]
    [InlineData(-1, 0, false)]
    public void A_better_place_opens_the_rank_up_and_any_other_the_menu(int before, int after, bool rankUp)
    {
        using var f = new EndOfRunFixture(rank: before);
        f.EndRun(3, 1);
        f.Result.GetMoney();
        f.Fx.Frames(95);
        f.Backend.Pending("Around").Answer(new List<PlayerLeaderboardEntry> { Entry("A", after - 1, 50), Entry(Me, after, 40), Entry("B", after + 1, 30) });
        Assert.Equal(after, f.Online.Cur_RankNo);
        Assert.Equal(rankUp, f.RankUp.IsOpen);
        Assert.Equal(!rankUp, f.Pages.IsOpen(PageNames.Meun));
        // The flag is down in every case; after a rise the rank-up page has already used it up.
        Assert.False(f.Online.IsNewRankNo);
        Assert.False(f.Overlay);
        Assert.True(f.Fx.Log.Contains("排名是否提升:" + (rankUp ? "True" : "False")));
        // The menu resets the run on the way; the rank-up leaves that to its closing.
        Assert.Equal(rankUp ? GameManager.StateOver : GameManager.StateWaiting, f.Game.GameStatus);
    }

    [Fact]
    public void An_answer_without_the_player_keeps_the_place_and_opens_the_menu()
    {
        using var f = new EndOfRunFixture(rank: 5);
        f.EndRun(3, 1);
        f.Result.GetMoney();
        f.Fx.Frames(95);
        // Neither entry has the player's id, so there is no new place to take over and the known 5
        // must stay.
        f.Backend.Pending("Around").Answer(new List<PlayerLeaderboardEntry> { Entry("A", 0, 50), Entry("B", -4, 30) });
        Assert.Equal(5, f.Online.Cur_RankNo);
        Assert.True(f.Pages.IsOpen(PageNames.Meun));
        Assert.Equal(GameManager.StateWaiting, f.Game.GameStatus);
        Assert.Contains(MeunSelect, f.Sounds);
    }

    const string MeunSelect = "SELECT";

    [Fact]
    public void A_failing_rank_check_is_logged_and_the_menu_opens_with_the_overlay_closed()
    {
        using var f = new EndOfRunFixture(rank: 5);
        f.EndRun(3, 1);
        f.Result.GetMoney();
        f.Fx.Frames(95);
        Assert.True(f.Overlay);
        // A failure must not leave the player stuck behind the overlay: it takes the same way to
        // the menu as an answer without a rise, and keeps the old place.
        f.Backend.Pending("Around").Fail(500, "InternalError");
        Assert.Contains(f.Fx.Log.Lines, l => l.Message.StartsWith("取得排名失敗:", StringComparison.Ordinal));
        Assert.True(f.Pages.IsOpen(PageNames.Meun));
        Assert.False(f.Overlay);
        Assert.Equal(5, f.Online.Cur_RankNo);
    }

    [Fact]
    public void Offline_the_rank_check_asks_nothing_and_the_menu_opens()
    {
        using var f = new EndOfRunFixture(online: false, best: 10);
        f.EndRun(12, 4);
        Assert.Equal(12, f.Profile.BestLevel);
        f.Result.GetMoney();
        f.Fx.Frames(95);
        // Nothing was sent during the whole run, not even the new best of 12, which is kept in the
        // profile alone.
        Assert.Empty(f.Backend.Calls);
        Assert.True(f.Pages.IsOpen(PageNames.Meun));
        Assert.False(f.Overlay);
        Assert.Equal(104, f.Profile.Money);
    }
}
