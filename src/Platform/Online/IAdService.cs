namespace Dropling.Platform.Online;

/// Where a banner sits on the screen.
public enum BannerPosition { Top, Bottom }

/// Banner sizes a service offers; the standard one is the strip every placement supports.
public enum BannerSize { Standard }

/// The advertisement service the game talks to: initialise, rewarded videos and interstitials
/// (ready, show), a banner (load, display, hide, destroy), and their events. Every event is
/// delivered on the main thread, never from inside the call that caused it, so a handler may call
/// the service again. The desktop provides house advertisements shown in the game's own window; a
/// build without ads answers "not ready" to everything.
public interface IAdService
{
    /// Answers with InitSucceeded or InitFailed.
    void Init(string appKey);
    void SetAgeRestrictedUser(bool restricted);
    void SetGdprConsent(bool consent);

    bool IsRewardedVideoReady();
    void ShowRewardedVideo(string placement);
    bool IsInterstitialReady();
    void ShowInterstitial(string placement);

    void LoadBanner(string placement, BannerSize size, BannerPosition position);
    void DisplayBanner(string placement);
    void HideBanner(string placement);
    void DestroyBanner(string placement);

    event Action? InitSucceeded;
    /// The reason.
    event Action<string>? InitFailed;

    event Action<bool>? RewardedVideoAvailabilityChanged;
    /// Each with the placement shown ("scene"), but ShowFailed with the reason.
    event Action<string>? RewardedVideoShowed;
    event Action<string>? RewardedVideoStarted;
    event Action<string>? RewardedVideoEnded;
    event Action<string>? RewardedVideoRewarded;
    event Action<string>? RewardedVideoClosed;
    event Action<string>? RewardedVideoShowFailed;
    event Action<string>? RewardedVideoClicked;

    event Action<bool>? InterstitialAvailabilityChanged;
    event Action<string>? InterstitialShowed;
    event Action<string>? InterstitialShowFailed;
    event Action<string>? InterstitialClicked;
    event Action<string>? InterstitialClosed;

    /// The placement.
    event Action<string>? BannerLoaded;
    /// The placement and the reason.
    event Action<string, string>? BannerLoadFailed;
    event Action<string>? BannerClicked;
}

/// No advertisements at all: initialisation fails, nothing is ever ready, nothing is shown. Its
/// answers come from the calls themselves; nothing else raises them.
public sealed class NoAdService : IAdService
{
    public const string Reason = "no advertisements in this build";

    readonly IMainThreadQueue? _queue;

    /// With a queue the answers come on the next frame, as a real service's would; without one at once.
    public NoAdService(IMainThreadQueue? queue = null) => _queue = queue;

    void Later(Action a)
    {
        if (_queue is null) a();
        else _queue.Post(a);
    }

    public void Init(string appKey) => Later(() => InitFailed?.Invoke(Reason));
    public void SetAgeRestrictedUser(bool restricted) { }
    public void SetGdprConsent(bool consent) { }
    public bool IsRewardedVideoReady() => false;
    public void ShowRewardedVideo(string placement) => Later(() => RewardedVideoShowFailed?.Invoke(Reason));
    public bool IsInterstitialReady() => false;
    public void ShowInterstitial(string placement) => Later(() => InterstitialShowFailed?.Invoke(Reason));
    public void LoadBanner(string placement, BannerSize size, BannerPosition position) => Later(() => BannerLoadFailed?.Invoke(placement, Reason));
    public void DisplayBanner(string placement) { }
    public void HideBanner(string placement) { }
    public void DestroyBanner(string placement) { }

    public event Action? InitSucceeded { add { } remove { } }
    public event Action<string>? InitFailed;
    public event Action<bool>? RewardedVideoAvailabilityChanged { add { } remove { } }
    public event Action<string>? RewardedVideoShowed { add { } remove { } }
    public event Action<string>? RewardedVideoStarted { add { } remove { } }
    public event Action<string>? RewardedVideoEnded { add { } remove { } }
    public event Action<string>? RewardedVideoRewarded { add { } remove { } }
    public event Action<string>? RewardedVideoClosed { add { } remove { } }
    public event Action<string>? RewardedVideoShowFailed;
    public event Action<string>? RewardedVideoClicked { add { } remove { } }
    public event Action<bool>? InterstitialAvailabilityChanged { add { } remove { } }
    public event Action<string>? InterstitialShowed { add { } remove { } }
    public event Action<string>? InterstitialShowFailed;
    public event Action<string>? InterstitialClicked { add { } remove { } }
    public event Action<string>? InterstitialClosed { add { } remove { } }
    public event Action<string>? BannerLoaded { add { } remove { } }
    public event Action<string, string>? BannerLoadFailed;
    public event Action<string>? BannerClicked { add { } remove { } }
}
