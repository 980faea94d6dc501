/*
 * Plays a death through to the ways the revival offer can go: run out, declined, rewarded, or not
 * made at all because no video is ready. Each test starts a run with PauseTests.Running and calls
 * AddResult before the player dies, since the probe counts only the openings that come after it is
 * registered. The tests then run frames, 60 to the second, and read the open pages, the game's
 * status and the probe's count. Some raise the ad events by hand through the fixture's Ads, others
 * let HouseAds play its own videos.
 */
using System.Globalization;
using Dropling.Game.Gameplay;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Scenes;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Tests.Screens;

/// The revival offer after a death: its ten seconds, the video, the revival and what follows
/// when the offer is not taken.
public sealed class RevivalTests
{
    /// Stands in for the result screen, so these tests see the revival alone: counts its openings.
    sealed class ResultProbe : PageClass
    {
        /// <summary>
        /// Raised in Init, so the count rests on the page manager calling Init once for each
        /// opening.
        /// </summary>
        public int Opened;
        public override void Init() => Opened++;
    }

    static ResultProbe AddResult(PlayFixture fx)
    {
        var probe = new ResultProbe();
        var o = PagesScene.AddPage(fx.Engine.Scene, fx.Framework.PagesCanvas, fx.Framework.PageManager, PageNames.Result, probe);
        PagesScene.AddBackdrop(fx.Engine.Scene, o, Color.black);
        // In place of the real result screen under its name.
        fx.Framework.PageManager.Page_Dic[PageNames.Result] = probe;
        return probe;
    }

    /// <summary>
    /// Searches the scene at each call. The result is used without a null check, so the scene must
    /// hold a revival page.
    /// </summary>
    static RevivalPage Offer(PlayFixture fx) => fx.Engine.Scene.FindComponent<RevivalPage>()!;
    static PageManager Pages(PlayFixture fx) => fx.Framework.PageManager;

    [Fact]
    public void A_death_with_a_video_ready_offers_the_revival_and_without_one_goes_to_the_result()
    {
        using var fx = PauseTests.Running();
        var result = AddResult(fx);
        // Has to be set before the death, because the choice between the offer and the result is
        // made inside Die, with no frame run in between.
        fx.Ads.RewardedReady = true;
        fx.Shaft.Player.Die();
        Assert.True(Pages(fx).IsOpen(PageNames.Revival));
        Assert.Equal(0, result.Opened);
        Assert.Equal(GameManager.StateOver, fx.Shaft.Game.GameStatus);

        // The second run differs only in leaving RewardedReady at its default, so the other
        // outcome comes from that alone.
        using var fx2 = PauseTests.Running();
        var result2 = AddResult(fx2);
        fx2.Shaft.Player.Die();
        Assert.False(Pages(fx2).IsOpen(PageNames.Revival));
        Assert.Equal(1, result2.Opened);
    }

    [Fact]
    public void The_offer_counts_down_from_10_0s_in_tenths_to_0s_and_the_decline_shows_below_7_s()
    {
        using var fx = PauseTests.Running();
        var result = AddResult(fx);
        fx.Ads.RewardedReady = true;
        fx.Shaft.Player.Die();
        var offer = Offer(fx);
        // Seeded before any frame runs, so the opening text is caught before the timer moves.
        var texts = new List<string> { offer.Timer_txt!.text };
        var declineShownAt = new List<float>();
        // 700 frames are about 11.7 s, more than the ten seconds of the offer. The loop is meant
        // to end by the page closing, and the limit only keeps a stuck timer from running on.
        for (int i = 0; i < 700 && Pages(fx).IsOpen(PageNames.Revival); i++)
        {
            fx.Frames(1);
            // Only changes are stored, so the list holds the texts in the order shown, without
            // repeats from one frame to the next.
            if (texts[^1] != offer.Timer_txt.text) texts.Add(offer.Timer_txt.text);
            // Keeps the timer's value for each frame on which the decline is visible. While it is
            // hidden, the timer must be at 7 or more, or IsCheck must be set.
            if (offer.Btn!.gameObject.ActiveSelf) declineShownAt.Add(offer.Timer);
            else Assert.True(offer.Timer >= 7f || offer.IsCheck, "the decline is hidden at " + offer.Timer);
        }
        Assert.Equal("10.0s", texts[0]);
        Assert.Equal("0s", texts[^1]);
        Assert.Contains("7.5s", texts);
        // The final "0s" is left out of the pairs. Each text is compared with the one after it:
        // 7.5 and 7.4 differ by 0.1, and the limit of 0.25 lets one tenth be skipped between
        // frames but not two.
        var tenths = texts.Take(texts.Count - 1).Select(t => float.Parse(t.TrimEnd('s'), CultureInfo.InvariantCulture)).ToList();
        Assert.All(tenths.Zip(tenths.Skip(1)), p => Assert.True(p.First > p.Second && p.First - p.Second < 0.25f, p.ToString()));
        // The count is tested first because Max throws on an empty list.
        Assert.True(declineShownAt.Count > 0 && declineShownAt.Max() < 7f);
        // Run out: the result once, the offer closed.
        Assert.False(Pages(fx).IsOpen(PageNames.Revival));
        Assert.Equal(1, result.Opened);
        fx.Frames(120);
        Assert.Equal(1, result.Opened);
    }

    [Fact]
    public void Watching_stops_the_time_and_the_reward_revives_with_full_hit_points_after_the_countdown()
    {
        using var fx = PauseTests.Running();
        var result = AddResult(fx);
        fx.Ads.RewardedReady = true;
        var game = fx.Shaft.Game;
        fx.Shaft.Player.Die();
        // One second in, the timer is near 9, well above the 7 below which the decline shows by
        // itself. Seeing the decline later must therefore come from the video having been asked
        // for.
        fx.Frames(60);
        var offer = Offer(fx);
        offer.Ads_Btn!.Click();
        Assert.Contains("ShowRewardedVideo:", fx.Ads.Calls[^1], StringComparison.Ordinal);
        float left = offer.Timer;
        // 900 frames are 15 s, longer than the whole offer, so a timer that still ran would have
        // closed the page by now.
        fx.Frames(900);
        Assert.Equal(left, offer.Timer);
        Assert.True(Pages(fx).IsOpen(PageNames.Revival));
        Assert.True(offer.Btn!.gameObject.ActiveSelf, "a player who closes the video must have a way on");

        // The reward acts within this call: the offer closes, the countdown page opens and the hit
        // points are full before another frame runs. The status stays at over until the countdown
        // ends.
        fx.Ads.RaiseRewarded("10001");
        Assert.False(Pages(fx).IsOpen(PageNames.Revival));
        Assert.True(Pages(fx).IsOpen(PageNames.Reciprocal));
        Assert.True(game.IsRevival);
        Assert.Equal(GameManager.StateOver, game.GameStatus);
        Assert.Equal(fx.Shaft.Player.MaxHP, fx.Shaft.Player.HP);
        fx.Frames(120);
        Assert.Equal(GameManager.StateRunning, game.GameStatus);
        Assert.Equal(0, result.Opened);

        // A second death in the run goes straight to the result.
        fx.Shaft.Player.Die();
        Assert.False(Pages(fx).IsOpen(PageNames.Revival));
        Assert.Equal(1, result.Opened);
    }

    [Fact]
    public void A_video_closed_early_leaves_the_offer_held_until_it_is_declined()
    {
        using var fx = PauseTests.Running();
        var result = AddResult(fx);
        fx.Ads.RewardedReady = true;
        fx.Shaft.Player.Die();
        fx.Frames(30); // before the decline would show by itself
        var offer = Offer(fx);
        offer.Ads_Btn!.Click();
        // Closing the video without a reward neither ends the offer nor starts its time again: 15
        // s later the page is still open, and only the decline leads on to the result.
        fx.Ads.RaiseRewardedClosed("10001");
        fx.Frames(900);
        Assert.True(Pages(fx).IsOpen(PageNames.Revival));
        Assert.Equal(0, result.Opened);
        Assert.False(fx.Shaft.Game.IsRevival);
        offer.Btn!.Click();
        Assert.Equal(1, result.Opened);
        Assert.False(Pages(fx).IsOpen(PageNames.Revival));
        // A reward that turns up after the offer ended revives nothing.
        fx.Ads.RaiseRewarded("10001");
        Assert.False(fx.Shaft.Game.IsRevival);
        Assert.False(Pages(fx).IsOpen(PageNames.Reciprocal));
    }

    static GameSettings HouseSettings() => new()
    {
        adAppKey = "abcdefghijklmnopqrstuvwxyz012345", adRewardedPlacement = "10001", adInterstitialPlacement = "10002", adBannerPlacement = "10003",
    };

    [Fact]
    public void A_run_a_death_a_house_video_watched_to_the_end_the_countdown_and_the_run_goes_on_at_full_health()
    {
        var ads = new HouseAds();
        using var fx = PauseTests.Running(new PlayFixtureOptions { AdService = ads, Settings = HouseSettings() });
        var result = AddResult(fx);
        // Waits for both ads to load. The offer depends on a ready video at the moment of death,
        // and the banner is checked right after.
        fx.FramesUntil(() => ads.IsRewardedVideoReady() && ads.BannerVisible);
        var banner = fx.Engine.Scene.FindObject("Banner")!;
        Assert.True(banner.ActiveInHierarchy);
        var game = fx.Shaft.Game;
        var player = fx.Shaft.Player;
        // Here the player dies of damage and not by a direct Die, so three hits of 4, 12 points in
        // all, must be enough to end the run.
        player.Hurt(4);
        player.Hurt(4);
        player.Hurt(4);
        Assert.Equal(GameManager.StateOver, game.GameStatus);
        Assert.True(Pages(fx).IsOpen(PageNames.Revival));
        // Taken before the video, so that the later check can show that one full viewing adds
        // exactly one to the achievement.
        int views = fx.Framework.AchievementManager.AchievementDatas.First(a => a.m_Ref.Type == "ADS").m_Data.CurValue;

        fx.Frames(30);
        Offer(fx).Ads_Btn!.Click();
        fx.Frames(2);
        Assert.Equal(HouseAdShowing.Rewarded, ads.Showing);
        Assert.True(fx.Engine.Scene.FindObject("Rewarded")!.ActiveInHierarchy);
        Assert.True(Pages(fx).IsOpen(PageNames.Revival));
        // Allows up to 540 frames, nine seconds, for the video to play to its end and pay the
        // reward without any event raised by hand.
        fx.FramesUntil(() => Pages(fx).IsOpen(PageNames.Reciprocal), 60 * 9);
        Assert.False(fx.Engine.Scene.FindObject("Rewarded")!.ActiveInHierarchy);
        Assert.Equal(player.MaxHP, player.HP);
        Assert.Equal(views + 1, fx.Framework.AchievementManager.AchievementDatas.First(a => a.m_Ref.Type == "ADS").m_Data.CurValue);
        // 130 frames leave a little over two seconds for the countdown. The game's timer must then
        // move on, which shows that the run really continues and does not merely report that it
        // runs.
        fx.FramesUntil(() => game.GameStatus == GameManager.StateRunning, 130);
        float timer = game.Timer;
        fx.Frames(60);
        Assert.True(game.Timer > timer);
        Assert.True(player.gameObject.ActiveInHierarchy);
        Assert.Equal(0, result.Opened);
    }

    [Fact]
    public void Enter_that_asks_for_the_video_and_goes_on_being_pressed_does_not_close_it()
    {
        var ads = new HouseAds();
        using var fx = PauseTests.Running(new PlayFixtureOptions { AdService = ads, Settings = HouseSettings() });
        AddResult(fx);
        fx.FramesUntil(() => ads.IsRewardedVideoReady());
        fx.Shaft.Player.Die();
        Assert.True(Pages(fx).IsOpen(PageNames.Revival));
        // Gives the offer time to finish its opening, because a page ignores confirm until it is
        // up.
        fx.Frames(40);
        // Enter on the focused "watch", then every 200 ms for 2 s.
        for (int i = 0; i < 11; i++)
        {
            // One frame down and 11 up make 12 frames, which is 200 ms. The first of the eleven
            // presses asks for the video, and the other ten fall on the video while it shows.
            fx.Engine.Input.SetKey(Dropling.Platform.Input.Key.Enter, true);
            fx.Frames(1);
            fx.Engine.Input.SetKey(Dropling.Platform.Input.Key.Enter, false);
            fx.Frames(11);
        }
        Assert.Equal(HouseAdShowing.Rewarded, ads.Showing);
        // A press after a pause is meant for the video: it closes it, unpaid.
        fx.Frames(30);
        // The key has now been up for 41 frames, the 11 of the last round and the 30 just run,
        // against 11 between the repeated presses.
        Hub.Press(fx, Dropling.Platform.Input.Key.Enter);
        Assert.Equal(HouseAdShowing.None, ads.Showing);
        Assert.False(fx.Shaft.Game.IsRevival);
    }

    [Fact]
    public void With_failing_ads_a_death_goes_to_the_result_and_nothing_else_changes()
    {
        var ads = new HouseAds(HouseAdsMode.Fail);
        using var fx = PauseTests.Running(new PlayFixtureOptions { AdService = ads, Settings = HouseSettings() });
        var result = AddResult(fx);
        fx.Frames(600);
        Assert.False(OpenmediationManager.instance!.RewardCheck());
        Assert.False(fx.Engine.Scene.FindObject("Banner")!.ActiveInHierarchy);
        // The logged event shows that the banner's load has really failed, so the hidden banner
        // above is not just one that is still loading.
        Assert.Contains(fx.Log.Lines, l => l.Message.StartsWith("velmo-script: I got BannerLoadFailedEvent", StringComparison.Ordinal));
        fx.Shaft.Player.Die();
        Assert.False(Pages(fx).IsOpen(PageNames.Revival));
        Assert.Equal(1, result.Opened);
        // A tenth death finds no interstitial and none is shown.
        for (int i = 0; i < 10; i++) OpenmediationManager.instance!.AddInterstitialNum();
        fx.Frames(2);
        Assert.Equal(HouseAdShowing.None, ads.Showing);
    }
}
