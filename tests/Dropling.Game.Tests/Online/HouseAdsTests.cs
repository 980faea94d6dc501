/*
 * Drives HouseAds through its whole life by hand: the tests call Tick with fixed frame steps, so
 * load delays, video length and refill pass without real waiting. A Recorder subscribes to the
 * service's events before Init and turns them into strings, which lets a test compare exact order
 * as well as content. Showing, readiness and banner visibility can change inside a call, but
 * events are delivered by a later Tick, so tests run at least one frame before reading them.
 * NoAdService is checked through the same Recorder, with a MainThreadQueue in place of the ticks.
 * The last tests cover how GameSettings reads the ads options.
 */
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Platform;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Online;

/// The house advertisements as an ad service, on their own clock: the simulated fill, the three
/// kinds of ad, what the player's clicks do, and the failing and refusing modes.
public sealed class HouseAdsTests
{
    /// <summary>
    /// Has 32 letters and digits, a form Init accepts; the refused keys further down differ from it
    /// in length or in one character.
    /// </summary>
    const string Key = "abcdefghijklmnopqrstuvwxyz012345";
    const float Frame = 1f / 60;

    /// Every event in the order the service delivered it.
    sealed class Recorder
    {
        public readonly List<string> Events = [];
        /// <summary>
        /// Must be constructed before Init, or the start events would be missed. Only the showed
        /// events and the banner's loaded and clicked events keep the placement, so those strings
        /// also prove which one was passed through.
        /// </summary>
        public Recorder(IAdService s)
        {
            s.InitSucceeded += () => Events.Add("init");
            s.InitFailed += e => Events.Add("init failed");
            s.RewardedVideoAvailabilityChanged += a => Events.Add("rewarded " + (a ? "ready" : "gone"));
            s.RewardedVideoShowed += p => Events.Add("rewarded showed " + p);
            s.RewardedVideoStarted += p => Events.Add("rewarded started");
            s.RewardedVideoEnded += p => Events.Add("rewarded ended");
            s.RewardedVideoRewarded += p => Events.Add("rewarded paid");
            s.RewardedVideoClosed += p => Events.Add("rewarded closed");
            s.RewardedVideoShowFailed += e => Events.Add("rewarded failed: " + e);
            s.RewardedVideoClicked += p => Events.Add("rewarded clicked");
            s.InterstitialAvailabilityChanged += a => Events.Add("interstitial " + (a ? "ready" : "gone"));
            s.InterstitialShowed += p => Events.Add("interstitial showed " + p);
            s.InterstitialShowFailed += e => Events.Add("interstitial failed: " + e);
            s.InterstitialClicked += p => Events.Add("interstitial clicked");
            s.InterstitialClosed += p => Events.Add("interstitial closed");
            s.BannerLoaded += p => Events.Add("banner loaded " + p);
            s.BannerLoadFailed += (p, e) => Events.Add("banner failed: " + e);
            s.BannerClicked += p => Events.Add("banner clicked " + p);
        }
    }

    /// <summary>
    /// Ticks at least once for any positive time and may overshoot by up to about a frame: Run(ads,
    /// Frame) is exactly one tick. Summing floats is inexact, so callers add a margin such as 0.1 s
    /// when a moment must have passed.
    /// </summary>
    static void Run(HouseAds ads, float seconds)
    {
        for (float t = 0; t < seconds; t += Frame) ads.Tick(Frame);
    }

    /// <summary>
    /// Runs past the start and the first load. In normal mode the recorder then already holds three
    /// events: init, rewarded ready, interstitial ready. Tests clear or skip these before comparing
    /// whole lists.
    /// </summary>
    static (HouseAds Ads, Recorder Rec) Started(HouseAdsMode mode = HouseAdsMode.Normal)
    {
        var ads = new HouseAds(mode);
        var rec = new Recorder(ads);
        ads.Init(Key);
        Run(ads, ads.InitDelay + ads.LoadDelay + 0.1f);
        return (ads, rec);
    }

    [Fact]
    public void Ads_are_ready_a_short_while_after_start_and_again_some_time_after_each_show()
    {
        var ads = new HouseAds();
        var rec = new Recorder(ads);
        ads.Init(Key);
        Assert.False(ads.IsRewardedVideoReady());
        Run(ads, ads.InitDelay + ads.LoadDelay + 0.1f);
        Assert.Equal(["init", "rewarded ready", "interstitial ready"], rec.Events);
        Assert.True(ads.IsRewardedVideoReady());
        Assert.True(ads.IsInterstitialReady());

        ads.ShowRewardedVideo("10001");
        Assert.False(ads.IsRewardedVideoReady());
        Run(ads, ads.VideoLength + 0.1f);
        Assert.False(ads.IsRewardedVideoReady());
        // The refill counts from the end of the video. With the 0.1 s already run past it, this
        // reaches 0.9 s short of the refill, and the next 1.2 s ends 0.3 s beyond it.
        Run(ads, ads.RewardedRefill - 1);
        Assert.False(ads.IsRewardedVideoReady());
        Run(ads, 1.2f);
        Assert.True(ads.IsRewardedVideoReady());
    }

    [Fact]
    public void A_video_watched_to_its_end_pays_then_closes_itself()
    {
        var (ads, rec) = Started();
        rec.Events.Clear();
        ads.ShowRewardedVideo("10001");
        Assert.Empty(rec.Events); // never from inside the call
        // The state changes within the call although its events are still waiting, so a caller can
        // tell at once that the screen is taken.
        Assert.Equal(HouseAdShowing.Rewarded, ads.Showing);
        Run(ads, ads.VideoLength - 0.5f);
        Assert.Equal(["rewarded gone", "rewarded showed 10001", "rewarded started"], rec.Events);
        // About half a second remains, and the countdown must still read 1, not 0, while the video
        // runs.
        Assert.Equal(1, ads.SecondsLeft);
        // Passes the last half second. The payment has to come after the end and before the close,
        // so a listener knows the outcome by the time the ad is gone.
        Run(ads, 0.6f);
        Assert.Equal(HouseAdShowing.None, ads.Showing);
        Assert.Equal(["rewarded gone", "rewarded showed 10001", "rewarded started", "rewarded ended", "rewarded paid", "rewarded closed"], rec.Events);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing()
    {
        var (ads, rec) = Started();
        ads.ShowRewardedVideo("10001");
        Run(ads, ads.VideoLength / 2);
        // A click is only reported; it neither ends the video nor earns the reward.
        ads.Click();
        ads.Close();
        // Runs well past the moment the video would have ended, so a payment still pending after
        // the early close would show up.
        Run(ads, ads.VideoLength);
        Assert.Contains("rewarded clicked", rec.Events);
        Assert.Contains("rewarded closed", rec.Events);
        Assert.DoesNotContain("rewarded paid", rec.Events);
        Assert.DoesNotContain("rewarded ended", rec.Events);
        Assert.Equal(HouseAdShowing.None, ads.Showing);
    }

    [Fact]
    public void The_card_closes_only_after_its_delay()
    {
        var (ads, rec) = Started();
        ads.ShowInterstitial("10002");
        Run(ads, ads.CloseDelay - 0.2f);
        // Still 0.2 s too early, so this close is ignored and not remembered: the card stays up
        // until Close is called again.
        ads.Close();
        Assert.Equal(HouseAdShowing.Interstitial, ads.Showing);
        Assert.False(ads.CanClose);
        Run(ads, 0.3f);
        Assert.True(ads.CanClose);
        ads.Close();
        Run(ads, Frame);
        Assert.Equal(HouseAdShowing.None, ads.Showing);
        // Skips the three start events. A single closed event also shows that the early attempt
        // left no trace.
        Assert.Equal(["interstitial gone", "interstitial showed 10002", "interstitial closed"], rec.Events.Skip(3));
    }

    [Fact]
    public void A_second_ad_while_one_is_on_screen_is_refused()
    {
        var (ads, rec) = Started();
        ads.ShowRewardedVideo("10001");
        // The refusal is reported as a failed show and leaves the running video alone; it needs
        // one tick to be delivered.
        ads.ShowInterstitial("10002");
        Run(ads, Frame);
        Assert.Contains("interstitial failed: " + HouseAds.Busy, rec.Events);
        Assert.Equal(HouseAdShowing.Rewarded, ads.Showing);
    }

    [Fact]
    public void The_banner_loads_then_shows_where_asked_and_turns_its_messages()
    {
        var (ads, rec) = Started();
        ads.LoadBanner("10003", BannerSize.Standard, BannerPosition.Bottom);
        // Asked for before the load has finished: the request is kept, and the banner becomes
        // visible once loaded without a second call.
        ads.DisplayBanner("10003");
        Run(ads, ads.BannerLoadDelay + 0.1f);
        Assert.Contains("banner loaded 10003", rec.Events);
        Assert.True(ads.BannerVisible);
        // Turns count from when the banner appears, so two full periods plus the margin give 2,
        // well short of a third.
        Run(ads, ads.BannerTurn * 2 + 0.1f);
        Assert.Equal(2, ads.BannerTurns);
        ads.ClickBanner();
        Run(ads, Frame);
        Assert.Contains("banner clicked 10003", rec.Events);
        // Hiding takes effect inside the call, with no tick needed.
        ads.HideBanner("10003");
        Assert.False(ads.BannerVisible);
    }

    [Fact]
    public void The_failing_kind_starts_but_never_has_an_ad_and_refuses_every_show()
    {
        var (ads, rec) = Started(HouseAdsMode.Fail);
        ads.LoadBanner("10003", BannerSize.Standard, BannerPosition.Bottom);
        ads.DisplayBanner("10003");
        // A full minute, far longer than the waits of the normal kind, and the exact list below
        // also rules out a second banner failure in that time.
        Run(ads, 60);
        Assert.False(ads.IsRewardedVideoReady());
        Assert.False(ads.IsInterstitialReady());
        ads.ShowRewardedVideo("10001");
        ads.ShowInterstitial("10002");
        Run(ads, Frame);
        // The start itself succeeds in this mode; only the fill fails. Each request gets one
        // NoFill answer, in the order the requests were made.
        Assert.Equal(["init", "banner failed: " + HouseAds.NoFill, "rewarded failed: " + HouseAds.NoFill, "interstitial failed: " + HouseAds.NoFill], rec.Events);
        Assert.False(ads.BannerVisible);
        Assert.Equal(HouseAdShowing.None, ads.Showing);
    }

    /// <summary>
    /// The last key has the right length, 32, but ends in an exclamation mark, so checking the
    /// length alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("abcdefghijklmnopqrstuvwxyz01234!")]
    public void A_bad_key_fails_the_start_and_nothing_ever_loads(string key)
    {
        var ads = new HouseAds();
        var rec = new Recorder(ads);
        ads.Init(key);
        ads.LoadBanner("10003", BannerSize.Standard, BannerPosition.Bottom);
        ads.ShowRewardedVideo("10001");
        Run(ads, 30);
        // Requests made right after the bad Init are still answered, after the init failure and
        // with NotStarted, so no caller is left waiting.
        Assert.Equal(["init failed", "banner failed: " + HouseAds.NotStarted, "rewarded failed: " + HouseAds.NotStarted], rec.Events);
        Assert.False(ads.IsRewardedVideoReady());
    }

    [Fact]
    public void No_ads_at_all_answers_on_the_next_frame_and_is_never_ready()
    {
        // This service has no clock of its own: its answers are posted to the queue, and one drain
        // delivers them in call order.
        var queue = new MainThreadQueue();
        var ads = new NoAdService(queue);
        var rec = new Recorder(ads);
        ads.Init(Key);
        ads.ShowRewardedVideo("10001");
        ads.LoadBanner("10003", BannerSize.Standard, BannerPosition.Bottom);
        Assert.Empty(rec.Events);
        queue.Drain();
        Assert.Equal(["init failed", "rewarded failed: " + NoAdService.Reason, "banner failed: " + NoAdService.Reason], rec.Events);
        Assert.False(ads.IsRewardedVideoReady());
        Assert.False(ads.IsInterstitialReady());
    }

    [Fact]
    public void Players_get_no_test_switch_and_the_normal_house_ads()
    {
        // Both sources are checked, the defaults in code and the loaded settings, because either
        // one could switch the test option on.
        Assert.False(new GameSettings().adTest);
        var shipped = GameSettings.Load();
        Assert.False(shipped.adTest);
        Assert.Equal("normal", shipped.ads);
        Assert.Equal(HouseAdsMode.Fail, HouseAds.ModeOf("fail"));
        Assert.Equal(HouseAdsMode.Normal, HouseAds.ModeOf("normal"));
    }

    [Fact]
    public void An_unknown_ads_setting_is_logged_and_the_normal_kind_kept()
    {
        var log = new MemoryLogSink();
        // Log.Current is shared static state, so it is put back in the finally block even when an
        // assertion throws; otherwise later tests would log into this sink.
        var before = Log.Current;
        Log.Current = log;
        try
        {
            // The unknown value costs only its own setting: adTest from the same text is still
            // read as true.
            var s = GameSettings.Parse("{\"ads\":\"sometimes\",\"adTest\":true}");
            Assert.Equal("normal", s.ads);
            Assert.True(s.adTest);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("ads", StringComparison.Ordinal));
            // The value off is known and kept as it is, so the fallback to normal applies to
            // unrecognised words only.
            Assert.Equal("off", GameSettings.Parse("{\"ads\":\"off\"}").ads);
        }
        finally { Log.Current = before; }
    }
}
