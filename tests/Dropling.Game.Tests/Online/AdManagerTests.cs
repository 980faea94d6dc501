/*
 * Drives the ad manager through a fake ad service that records the calls it receives and raises
 * events on demand. Fixture starts a game with known placements and waits for the achievements,
 * since a paid reward also adds to the ADS achievement. ShowReward hands the manager an action,
 * which runs only when a reward event arrives and is then used up; the tests raise events in
 * normal and odd orders to pin that down. Deaths are counted in a preference, and each time the
 * count reaches ten an interstitial is tried and the count starts over.
 */
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Tests.Support;
using Dropling.Platform;

namespace Dropling.Game.Tests.Online;

/// The ad manager against a recording service: what it asks in which order, what each event
/// does, the interstitial count and the one reward action it holds.
public sealed class AdManagerTests
{
    /// <summary>
    /// The three placements differ, so a recorded call such as "LoadBanner:10003:Bottom" shows
    /// which one the manager used.
    /// </summary>
    static readonly GameSettings Settings = new()
    {
        adAppKey = "abcdefghijklmnopqrstuvwxyz012345", adRewardedPlacement = "10001", adInterstitialPlacement = "10002", adBannerPlacement = "10003",
    };

    static PlayFixture Fixture(IPreferences? prefs = null, bool test = false)
    {
        // A fresh copy for each fixture, so the test switch of one test does not leak into the
        // shared Settings.
        var settings = new GameSettings
        {
            adAppKey = Settings.adAppKey, adRewardedPlacement = Settings.adRewardedPlacement,
            adInterstitialPlacement = Settings.adInterstitialPlacement, adBannerPlacement = Settings.adBannerPlacement, adTest = test,
        };
        var fx = new PlayFixture(new PlayFixtureOptions { Prefs = prefs, Settings = settings });
        // Ads() looks up an achievement row, which exists only once the table has loaded; tests
        // could otherwise read it too early.
        fx.FramesUntil(() => fx.Framework.AchievementManager.AchievementDatas.Count > 0);
        return fx;
    }

    /// <summary>
    /// The manager is reached through a static instance, so the fixture has to be created before
    /// this is called.
    /// </summary>
    static OpenmediationManager M(PlayFixture fx) => OpenmediationManager.instance!;

    /// <summary>
    /// First throws if no row has the type ADS, so a missing achievement stops the test instead of
    /// reading as 0.
    /// </summary>
    static int Ads(PlayFixture fx) => fx.Framework.AchievementManager.AchievementDatas.First(a => a.m_Ref.Type == "ADS").m_Data.CurValue;

    /// <summary>
    /// Compares the whole message, so spaces at the end of an expected line count.
    /// </summary>
    static bool Logged(PlayFixture fx, string line) => fx.Log.Lines.Any(l => l.Message == line);

    [Fact]
    public void Start_initialises_with_the_key_then_the_two_flags_and_a_success_loads_and_shows_the_banner_at_the_bottom()
    {
        using var fx = Fixture();
        Assert.Equal(["Init", "AgeRestricted:False", "Consent:True"], fx.Ads.Calls);
        Assert.Equal(Settings.adAppKey, M(fx).AppKey);
        fx.Ads.RaiseInitSucceeded();
        // Skips the three calls recorded during the start, leaving only what the success event
        // caused. The banner must be loaded before it is displayed.
        Assert.Equal(["LoadBanner:10003:Bottom", "DisplayBanner:10003"], fx.Ads.Calls.Skip(3));
        Assert.True(Logged(fx, "初始化成功"));
    }

    [Fact]
    public void A_failed_start_is_logged_and_asks_for_no_banner()
    {
        using var fx = Fixture();
        fx.Ads.RaiseInitFailed("offline");
        Assert.True(Logged(fx, "初始化失敗"));
        Assert.DoesNotContain(fx.Ads.Calls, c => c.Contains("Banner", StringComparison.Ordinal));
    }

    /// <summary>
    /// 25 deaths from 0 show one at the 10th and one at the 20th and leave 5. From a stored 12 the
    /// next death makes 13, which is past ten, so one is shown and the count goes to 0, not to 3.
    /// </summary>
    public static TheoryData<int, int, int, int> Deaths => new()
    {
        // stored before, deaths, stored after, interstitials shown
        { 0, 9, 9, 0 },
        { 0, 10, 0, 1 },
        { 0, 25, 5, 2 },
        { 12, 1, 0, 1 }, // an older install's count past ten: the next death shows one
    };

    [Theory, MemberData(nameof(Deaths))]
    public void Every_tenth_death_shows_an_interstitial_and_the_count_is_stored_at_each(int stored, int deaths, int after, int shown)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Interstitial_Num", stored);
        using var fx = Fixture(prefs);
        // The fake has to report an interstitial as ready, or the manager would reset the count
        // without asking for a show.
        fx.Ads.InterstitialReady = true;
        for (int i = 0; i < deaths; i++) M(fx).AddInterstitialNum();
        // The default of -1 tells a stored 0 from a value never written. The field is compared
        // too, so memory and preferences cannot drift apart.
        Assert.Equal(after, prefs.GetInt("Interstitial_Num", -1));
        Assert.Equal(after, M(fx).Interstitial_Num);
        Assert.Equal(shown, fx.Ads.Calls.Count(c => c == "ShowInterstitial:10002"));
    }

    [Fact]
    public void A_tenth_death_without_a_ready_interstitial_shows_none_and_starts_the_next_ten()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Interstitial_Num", 9);
        using var fx = Fixture(prefs);
        M(fx).AddInterstitialNum();
        // The line is written when the tenth death is reached, not when an ad appears, so it is no
        // proof of a show.
        Assert.True(Logged(fx, "Show Interstitial"));
        Assert.DoesNotContain(fx.Ads.Calls, c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal));
        // The count is reset even though nothing was shown; the chance is not carried over to the
        // next death.
        Assert.Equal(0, prefs.GetInt("Interstitial_Num", -1));
    }

    [Fact]
    public void The_test_switch_makes_a_video_ready_and_watched_at_once_without_counting_it()
    {
        using var fx = Fixture(test: true);
        Assert.True(M(fx).IsTest);
        Assert.True(M(fx).RewardCheck());
        int ran = 0, before = Ads(fx);
        M(fx).ShowReward(() => ran++);
        // No event is raised here: with the switch on, ShowReward runs the action before it
        // returns and does not go through the service.
        Assert.Equal(1, ran);
        Assert.Equal(before, Ads(fx));
        Assert.DoesNotContain(fx.Ads.Calls, c => c.StartsWith("ShowRewardedVideo", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_switch_readiness_is_the_services()
    {
        using var fx = Fixture();
        Assert.False(M(fx).RewardCheck());
        fx.Ads.RewardedReady = true;
        Assert.True(M(fx).RewardCheck());
    }

    [Fact]
    public void A_reward_runs_the_action_once_and_counts_one_view()
    {
        using var fx = Fixture();
        int ran = 0, before = Ads(fx);
        M(fx).ShowReward(() => ran++);
        Assert.Contains("ShowRewardedVideo:10001", fx.Ads.Calls);
        // Asking for the video pays nothing yet; the action waits for the reward event.
        Assert.Equal(0, ran);
        fx.Ads.RaiseRewarded("10001");
        Assert.Equal(1, ran);
        Assert.Equal(before + 1, Ads(fx));
        Assert.True(Logged(fx, "velmo-script: I got RewardedVideoAdRewardedEvent: 10001"));
    }

    /// <summary>
    /// The names select a branch in the switch below, where the last one is the default case.
    /// </summary>
    public static TheoryData<string> OddOrders => new() { "reward twice", "reward after closed", "reward, closed, reward" };

    [Theory, MemberData(nameof(OddOrders))]
    public void Events_in_an_odd_order_pay_a_show_at_most_once(string order)
    {
        using var fx = Fixture();
        int ran = 0, before = Ads(fx);
        M(fx).ShowReward(() => ran++);
        switch (order)
        {
            case "reward twice": fx.Ads.RaiseRewarded("10001"); fx.Ads.RaiseRewarded("10001"); break;
            // Closing must not drop the action, since the reward may be reported after the video
            // has closed.
            case "reward after closed": fx.Ads.RaiseRewardedClosed("10001"); fx.Ads.RaiseRewarded("10001"); break;
            default: fx.Ads.RaiseRewarded("10001"); fx.Ads.RaiseRewardedClosed("10001"); fx.Ads.RaiseRewarded("10001"); break;
        }
        Assert.Equal(1, ran);
        Assert.Equal(before + 1, Ads(fx));
        // The next show pays again.
        M(fx).ShowReward(() => ran += 10);
        fx.Ads.RaiseRewarded("10001");
        Assert.Equal(11, ran);
    }

    [Fact]
    public void A_reward_with_no_show_asked_for_pays_nothing()
    {
        using var fx = Fixture();
        // With no action held, a reward event must also leave the achievement alone, so the view
        // is counted only together with a pending show.
        int before = Ads(fx);
        fx.Ads.RaiseRewarded("10001");
        Assert.Equal(before, Ads(fx));
    }

    [Fact]
    public void A_second_request_replaces_the_first_action()
    {
        using var fx = Fixture();
        var ran = new List<string>();
        M(fx).ShowReward(() => ran.Add("first"));
        M(fx).ShowReward(() => ran.Add("second"));
        fx.Ads.RaiseRewarded("10001");
        // Only one action is held at a time; the first is dropped without being run, not queued
        // behind the second.
        Assert.Equal(["second"], ran);
    }

    [Fact]
    public void A_video_that_fails_or_closes_early_pays_nothing_and_keeps_the_action_for_a_later_reward()
    {
        using var fx = Fixture();
        int ran = 0;
        M(fx).ShowReward(() => ran++);
        // Neither event uses up the action. It stays held until a reward arrives or another
        // ShowReward replaces it.
        fx.Ads.RaiseRewardedShowFailed("no fill");
        fx.Ads.RaiseRewardedClosed("10001");
        Assert.Equal(0, ran);
        Assert.True(Logged(fx, "velmo-script: I got RewardedVideoAdShowFailedEvent, error: no fill"));
        fx.Ads.RaiseRewarded("10001");
        Assert.Equal(1, ran);
    }

    [Fact]
    public void An_action_that_throws_is_logged_counted_and_leaves_later_rewards_working()
    {
        using var fx = Fixture();
        // Declares the error before it is provoked, as this test causes one on purpose.
        fx.ExpectError("event listener failed");
        int before = Ads(fx), ran = 0;
        M(fx).ShowReward(() => throw new InvalidOperationException("boom"));
        fx.Ads.RaiseRewarded("10001");
        Assert.Contains(fx.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom", StringComparison.Ordinal));
        M(fx).ShowReward(() => ran++);
        fx.Ads.RaiseRewarded("10001");
        Assert.Equal(1, ran);
        // Both views count, the throwing one included, so the achievement does not depend on the
        // action finishing. The second show working also proves that the failed action was not
        // kept.
        Assert.Equal(before + 2, Ads(fx));
    }

    /// <summary>
    /// The short arguments are markers that show which value reaches the line: a failed banner load
    /// is raised with "p" and "e", and only "e" is printed. The line for a loaded banner ends in a
    /// space, which the exact comparison requires.
    /// </summary>
    public static TheoryData<Action<FakeAdService>, string> EventLines => new()
    {
        { a => a.RaiseRewardedAvailability(true), "velmo-script: I got RewardedVideoAvailabilityChangedEvent, value = True" },
        { a => a.RaiseRewardedAvailability(false), "velmo-script: I got RewardedVideoAvailabilityChangedEvent, value = False" },
        { a => a.RaiseRewardedShowed("s"), "velmo-script: I got RewardedVideoAdOpenedEvent: s" },
        { a => a.RaiseRewardedClosed("s"), "velmo-script: I got RewardedVideoAdClosedEvent: s" },
        { a => a.RaiseRewardedStarted("s"), "velmo-script: I got RewardedVideoAdStartedEvent: s" },
        { a => a.RaiseRewardedEnded("s"), "velmo-script: I got RewardedVideoAdEndedEvent: s" },
        { a => a.RaiseRewardedClicked("s"), "velmo-script: I got RewardedVideoAdClickedEvent, name = s" },
        { a => a.RaiseInterstitialAvailability(true), "velmo-script: I got InterstitialAdReadyEvent: True" },
        { a => a.RaiseInterstitialShowFailed("e"), "velmo-script: I got InterstitialAdShowFailedEvent, code: e" },
        { a => a.RaiseInterstitialClicked("s"), "velmo-script: I got InterstitialAdClickedEvent: s" },
        { a => a.RaiseInterstitialShowed("s"), "velmo-script: I got InterstitialAdOpenedEvent: s" },
        { a => a.RaiseInterstitialClosed("s"), "velmo-script: I got InterstitialAdClosedEvent: s" },
        { a => a.RaiseBannerLoaded("p"), "velmo-script: I got BannerLoadSuccessEvent " },
        { a => a.RaiseBannerLoadFailed("p", "e"), "velmo-script: I got BannerLoadFailedEvent: e" },
        { a => a.RaiseBannerClicked("p"), "velmo-script: I got BannerClickedEvent" },
    };

    [Theory, MemberData(nameof(EventLines))]
    public void Every_event_writes_its_line(Action<FakeAdService> raise, string line)
    {
        using var fx = Fixture();
        // Raised without a preceding show or initialisation event, so the handlers must already be
        // attached once the fixture is up.
        raise(fx.Ads);
        Assert.True(Logged(fx, line), line);
    }
}
