using Dropling.Platform;
using Dropling.Platform.Online;

namespace Dropling.Game.Online;

/// How the house advertisements behave: as a filled ad service, or one that has nothing to show
/// (every show fails, no ad is ever ready, the banner never loads) for trying the failure paths.
public enum HouseAdsMode { Normal, Fail }

/// What the house advertisements have on screen.
public enum HouseAdShowing { None, Rewarded, Interstitial }

/// Our own advertisements for the game's own features, as an ad service: a banner strip that turns
/// through a few messages, an interstitial card that can be closed after a short delay, and a
/// rewarded "video" that pays when it has run its length and may be closed early for nothing.
/// Readiness follows a simulated fill: an ad is ready a short while after start and again some
/// time after each show. The state lives here; the scene's `HouseAdView` draws it and drives
/// `Tick` from its frame, so everything happens on the main thread. Events raised by a call are
/// delivered on the next tick, never inside the call.
public sealed class HouseAds : IAdService
{
    public const string NoFill = "no house ad to show";
    public const string Busy = "another ad is on screen";
    public const string NotStarted = "the service is not initialised";
    public const string BadKey = "the application key is not 32 letters and digits";

    public HouseAdsMode Mode { get; }
    public float InitDelay { get; set; } = 0.2f;
    /// From the start (after initialisation) until the first ad of each kind is ready.
    public float LoadDelay { get; set; } = 1.5f;
    /// From the end of a show until the next ad of the same kind is ready.
    public float RewardedRefill { get; set; } = 20f;
    public float InterstitialRefill { get; set; } = 30f;
    public float BannerLoadDelay { get; set; } = 0.5f;
    /// How long the rewarded "video" runs before it pays.
    public float VideoLength { get; set; } = 7f;
    /// How long the interstitial card stays before it can be closed.
    public float CloseDelay { get; set; } = 3f;
    /// Seconds each banner message stays.
    public float BannerTurn { get; set; } = 8f;

    enum Phase { Off, Starting, Ready, Refused }
    enum Kind : byte
    {
        InitSucceeded, InitFailed, RewardedAvailability, RewardedShowed, RewardedStarted, RewardedEnded, RewardedRewarded,
        RewardedClosed, RewardedShowFailed, RewardedClicked, InterstitialAvailability, InterstitialShowed, InterstitialShowFailed,
        InterstitialClicked, InterstitialClosed, BannerLoaded, BannerLoadFailed, BannerClicked,
    }
    readonly record struct Pending(Kind Kind, string A, string B, bool Flag);

    readonly List<Pending> _pending = new(16);
    readonly List<Pending> _delivering = new(16);
    Phase _phase;
    float _initLeft, _rewardedLeft = -1, _interstitialLeft = -1, _bannerLeft = -1, _turnLeft;
    string _bannerPlacement = "", _showPlacement = "";

    public HouseAds(HouseAdsMode mode = HouseAdsMode.Normal) => Mode = mode;

    /// From the settings' "ads" value: "fail" gives the failing kind, anything else the normal one.
    public static HouseAdsMode ModeOf(string setting) =>
        string.Equals(setting, "fail", StringComparison.OrdinalIgnoreCase) ? HouseAdsMode.Fail : HouseAdsMode.Normal;

    public bool Initialised => _phase == Phase.Ready;
    public bool AgeRestricted { get; private set; }
    public bool Consent { get; private set; }
    public bool RewardedReady { get; private set; }
    public bool InterstitialReady { get; private set; }
    public bool BannerReady { get; private set; }
    public bool BannerVisible { get; private set; }
    /// Turns of the banner so far; the view shows message BannerTurns % its count.
    public int BannerTurns { get; private set; }
    public HouseAdShowing Showing { get; private set; }
    /// Seconds the current ad has been on screen.
    public float ShowTime { get; private set; }
    /// Shows so far, of either kind; the view picks its pictures by it.
    public int ShowCount { get; private set; }
    public bool CanClose => Showing == HouseAdShowing.Rewarded || (Showing == HouseAdShowing.Interstitial && ShowTime >= CloseDelay);
    /// Whole seconds until the video pays or the card can be closed, rounded up.
    public int SecondsLeft => Showing switch
    {
        HouseAdShowing.Rewarded => (int)MathF.Ceiling(MathF.Max(0, VideoLength - ShowTime)),
        HouseAdShowing.Interstitial => (int)MathF.Ceiling(MathF.Max(0, CloseDelay - ShowTime)),
        _ => 0,
    };

    // --- the service -------------------------------------------------------------------------

    public void Init(string appKey)
    {
        if (_phase != Phase.Off) return;
        if (!IsAppKey(appKey))
        {
            _phase = Phase.Refused;
            Raise(Kind.InitFailed, BadKey);
            return;
        }
        _phase = Phase.Starting;
        _initLeft = InitDelay;
    }

    static bool IsAppKey(string key)
    {
        if (key is null || key.Length != 32) return false;
        foreach (var c in key) if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    public void SetAgeRestrictedUser(bool restricted) => AgeRestricted = restricted;
    public void SetGdprConsent(bool consent) => Consent = consent;

    public bool IsRewardedVideoReady() => RewardedReady;
    public bool IsInterstitialReady() => InterstitialReady;

    public void ShowRewardedVideo(string placement)
    {
        if (Refuse(RewardedReady, Kind.RewardedShowFailed)) return;
        RewardedReady = false;
        Raise(Kind.RewardedAvailability, flag: false);
        Begin(HouseAdShowing.Rewarded, placement);
        Raise(Kind.RewardedShowed, placement);
        Raise(Kind.RewardedStarted, placement);
    }

    public void ShowInterstitial(string placement)
    {
        if (Refuse(InterstitialReady, Kind.InterstitialShowFailed)) return;
        InterstitialReady = false;
        Raise(Kind.InterstitialAvailability, flag: false);
        Begin(HouseAdShowing.Interstitial, placement);
        Raise(Kind.InterstitialShowed, placement);
    }

    bool Refuse(bool ready, Kind failure)
    {
        string? reason = _phase != Phase.Ready ? NotStarted : Showing != HouseAdShowing.None ? Busy : !ready ? NoFill : null;
        if (reason is null) return false;
        Raise(failure, reason);
        return true;
    }

    void Begin(HouseAdShowing what, string placement)
    {
        Showing = what;
        ShowTime = 0;
        ShowCount++;
        _showPlacement = placement ?? "";
    }

    public void LoadBanner(string placement, BannerSize size, BannerPosition position)
    {
        _bannerPlacement = placement ?? "";
        if (_phase != Phase.Ready)
        {
            Raise(Kind.BannerLoadFailed, _bannerPlacement, NotStarted);
            return;
        }
        _bannerLeft = BannerLoadDelay;
    }

    /// A banner asked for before it has loaded shows once it has.
    public void DisplayBanner(string placement) => _bannerWanted = true;

    public void HideBanner(string placement)
    {
        _bannerWanted = false;
        BannerVisible = false;
    }

    public void DestroyBanner(string placement)
    {
        HideBanner(placement);
        BannerReady = false;
        _bannerLeft = -1;
    }

    bool _bannerWanted;

    // --- what the view does for the player ------------------------------------------------------

    /// The player closes the ad on screen: a video closed before its end pays nothing; the card
    /// only once its delay is over.
    public void Close()
    {
        if (!CanClose) return;
        if (Showing == HouseAdShowing.Rewarded)
        {
            End();
            Raise(Kind.RewardedClosed, _showPlacement);
            _rewardedLeft = RewardedRefill;
        }
        else
        {
            End();
            Raise(Kind.InterstitialClosed, _showPlacement);
            _interstitialLeft = InterstitialRefill;
        }
    }

    /// The player clicks the ad on screen.
    public void Click()
    {
        if (Showing == HouseAdShowing.Rewarded) Raise(Kind.RewardedClicked, _showPlacement);
        else if (Showing == HouseAdShowing.Interstitial) Raise(Kind.InterstitialClicked, _showPlacement);
    }

    public void ClickBanner()
    {
        if (BannerVisible) Raise(Kind.BannerClicked, _bannerPlacement);
    }

    void End()
    {
        Showing = HouseAdShowing.None;
        ShowTime = 0;
    }

    // --- time ----------------------------------------------------------------------------------

    /// Once a frame, on the main thread: delivers the events raised since the last tick, then
    /// moves the clocks on.
    public void Tick(float dt)
    {
        Deliver();
        if (!(dt > 0)) return;
        if (_phase == Phase.Starting && (_initLeft -= dt) <= 0)
        {
            _phase = Phase.Ready;
            Raise(Kind.InitSucceeded);
            if (Mode == HouseAdsMode.Normal) _rewardedLeft = _interstitialLeft = LoadDelay;
        }
        if (_phase != Phase.Ready) return;
        if (_rewardedLeft >= 0 && (_rewardedLeft -= dt) < 0)
        {
            RewardedReady = true;
            Raise(Kind.RewardedAvailability, flag: true);
        }
        if (_interstitialLeft >= 0 && (_interstitialLeft -= dt) < 0)
        {
            InterstitialReady = true;
            Raise(Kind.InterstitialAvailability, flag: true);
        }
        if (_bannerLeft >= 0 && (_bannerLeft -= dt) < 0)
        {
            if (Mode == HouseAdsMode.Fail) Raise(Kind.BannerLoadFailed, _bannerPlacement, NoFill);
            else
            {
                BannerReady = true;
                _turnLeft = BannerTurn;
                Raise(Kind.BannerLoaded, _bannerPlacement);
            }
        }
        BannerVisible = BannerReady && _bannerWanted;
        if (BannerVisible && (_turnLeft -= dt) <= 0)
        {
            _turnLeft += BannerTurn;
            BannerTurns++;
        }
        if (Showing == HouseAdShowing.None) return;
        ShowTime += dt;
        if (Showing == HouseAdShowing.Rewarded && ShowTime >= VideoLength)
        {
            // The video closes itself at its end, so the reward takes effect with the game in view.
            End();
            Raise(Kind.RewardedEnded, _showPlacement);
            Raise(Kind.RewardedRewarded, _showPlacement);
            Raise(Kind.RewardedClosed, _showPlacement);
            _rewardedLeft = RewardedRefill;
        }
    }

    void Raise(Kind kind, string a = "", string b = "", bool flag = false) => _pending.Add(new Pending(kind, a, b, flag));

    void Deliver()
    {
        if (_pending.Count == 0) return;
        // Events raised by the handlers wait for the next tick.
        _delivering.AddRange(_pending);
        _pending.Clear();
        for (int i = 0; i < _delivering.Count; i++)
        {
            try { Send(_delivering[i]); }
            catch (Exception e) { Log.Error("ad event handler failed: " + e); }
        }
        _delivering.Clear();
    }

    void Send(in Pending p)
    {
        switch (p.Kind)
        {
            case Kind.InitSucceeded: InitSucceeded?.Invoke(); break;
            case Kind.InitFailed: InitFailed?.Invoke(p.A); break;
            case Kind.RewardedAvailability: RewardedVideoAvailabilityChanged?.Invoke(p.Flag); break;
            case Kind.RewardedShowed: RewardedVideoShowed?.Invoke(p.A); break;
            case Kind.RewardedStarted: RewardedVideoStarted?.Invoke(p.A); break;
            case Kind.RewardedEnded: RewardedVideoEnded?.Invoke(p.A); break;
            case Kind.RewardedRewarded: RewardedVideoRewarded?.Invoke(p.A); break;
            case Kind.RewardedClosed: RewardedVideoClosed?.Invoke(p.A); break;
            case Kind.RewardedShowFailed: RewardedVideoShowFailed?.Invoke(p.A); break;
            case Kind.RewardedClicked: RewardedVideoClicked?.Invoke(p.A); break;
            case Kind.InterstitialAvailability: InterstitialAvailabilityChanged?.Invoke(p.Flag); break;
            case Kind.InterstitialShowed: InterstitialShowed?.Invoke(p.A); break;
            case Kind.InterstitialShowFailed: InterstitialShowFailed?.Invoke(p.A); break;
            case Kind.InterstitialClicked: InterstitialClicked?.Invoke(p.A); break;
            case Kind.InterstitialClosed: InterstitialClosed?.Invoke(p.A); break;
            case Kind.BannerLoaded: BannerLoaded?.Invoke(p.A); break;
            case Kind.BannerLoadFailed: BannerLoadFailed?.Invoke(p.A, p.B); break;
            case Kind.BannerClicked: BannerClicked?.Invoke(p.A); break;
        }
    }

    public event Action? InitSucceeded;
    public event Action<string>? InitFailed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action<string>? RewardedVideoShowed;
    public event Action<string>? RewardedVideoStarted;
    public event Action<string>? RewardedVideoEnded;
    public event Action<string>? RewardedVideoRewarded;
    public event Action<string>? RewardedVideoClosed;
    public event Action<string>? RewardedVideoShowFailed;
    public event Action<string>? RewardedVideoClicked;
    public event Action<bool>? InterstitialAvailabilityChanged;
    public event Action<string>? InterstitialShowed;
    public event Action<string>? InterstitialShowFailed;
    public event Action<string>? InterstitialClicked;
    public event Action<string>? InterstitialClosed;
    public event Action<string>? BannerLoaded;
    public event Action<string, string>? BannerLoadFailed;
    public event Action<string>? BannerClicked;
}
