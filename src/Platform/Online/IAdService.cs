namespace Dropling.Platform.Online;

public enum AdKind { RewardedVideo, Interstitial, Banner }

/// What an advertisement did; delivered on the main thread.
public readonly record struct AdEvent(AdKind Kind, string Placement, AdEventType Type, string? Error = null);

public enum AdEventType { Available, Unavailable, Shown, Clicked, Closed, Rewarded, ShowFailed, Loaded, LoadFailed }

/// The advertisement service the game talks to. The desktop provides house advertisements shown
/// in the game's own window; a build without ads answers "not ready" to everything.
public interface IAdService
{
    void Init(string appKey, bool ageRestricted, bool consent, bool test);
    bool IsRewardedVideoReady(string placement);
    void ShowRewardedVideo(string placement);
    bool IsInterstitialReady(string placement);
    void ShowInterstitial(string placement);
    void LoadBanner(string placement);
    void DisplayBanner(string placement);
    void HideBanner(string placement);
    void DestroyBanner(string placement);
    /// Every event of every kind, on the main thread.
    event Action<AdEvent>? Event;
}

/// No advertisements at all: nothing is ever ready, nothing is shown.
public sealed class NoAdService : IAdService
{
    public void Init(string appKey, bool ageRestricted, bool consent, bool test) { }
    public bool IsRewardedVideoReady(string placement) => false;
    public void ShowRewardedVideo(string placement) => Event?.Invoke(new AdEvent(AdKind.RewardedVideo, placement, AdEventType.ShowFailed, "no ads"));
    public bool IsInterstitialReady(string placement) => false;
    public void ShowInterstitial(string placement) => Event?.Invoke(new AdEvent(AdKind.Interstitial, placement, AdEventType.ShowFailed, "no ads"));
    public void LoadBanner(string placement) => Event?.Invoke(new AdEvent(AdKind.Banner, placement, AdEventType.LoadFailed, "no ads"));
    public void DisplayBanner(string placement) { }
    public void HideBanner(string placement) { }
    public void DestroyBanner(string placement) { }
    public event Action<AdEvent>? Event;
}
