/*
 * Stands in for the ad service with no videos or banners behind it. Commands from the game are
 * written down as text in Calls, readiness questions are answered from two flags, and events go
 * out through the Raise methods. These parts are not linked: showing an ad does not look at the
 * flags, and changing a flag raises nothing. The one automatic path is PayThrough, which makes
 * ShowRewardedVideo post a whole viewing to a queue. PlayHost registers its own instance unless
 * the options supply another ad service.
 */
using Dropling.Platform;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Support;

/// Records what the game asks of the ad service; nothing is ever ready unless a test says so.
/// Events are raised by the test, at once, as the service's main-thread delivery would.
public sealed class FakeAdService : IAdService
{
    /// <summary>
    /// Entries stand in call order, with arguments after colons; a bool is written as .NET prints
    /// it, so SetGdprConsent(true) adds "Consent:True". The two readiness queries leave no entry.
    /// </summary>
    public List<string> Calls { get; } = [];
    /// <summary>
    /// Setting this does not raise RewardedVideoAvailabilityChanged; a test of a game that listens
    /// for the change must call RaiseRewardedAvailability as well.
    /// </summary>
    public bool RewardedReady { get; set; }
    public bool InterstitialReady { get; set; }
    /// <summary>
    /// The key is left out of the entry, and neither InitSucceeded nor InitFailed follows until a
    /// test raises it.
    /// </summary>
    public void Init(string appKey) => Calls.Add("Init");
    public void SetAgeRestrictedUser(bool restricted) => Calls.Add("AgeRestricted:" + restricted);
    public void SetGdprConsent(bool consent) => Calls.Add("Consent:" + consent);
    public bool IsRewardedVideoReady() => RewardedReady;
    /// Set, every rewarded video shown is watched to the end: its events arrive through this queue
    /// on the next frame, in the order a service sends them.
    public IMainThreadQueue? PayThrough { get; set; }

    public void ShowRewardedVideo(string placement)
    {
        Calls.Add("ShowRewardedVideo:" + placement);
        // PayThrough is read at the moment of the call, so it has to be set before the video is
        // shown. While it is null the request is only recorded.
        PayThrough?.Post(() =>
        {
            // All five events run inside one posted callback, so no other queued work comes
            // between them. The reward precedes the close, so a close handler already sees it
            // granted; a handler that throws stops the events after it.
            RaiseRewardedShowed(placement);
            RaiseRewardedStarted(placement);
            RaiseRewardedEnded(placement);
            RaiseRewarded(placement);
            RaiseRewardedClosed(placement);
        });
    }
    public bool IsInterstitialReady() => InterstitialReady;
    public void ShowInterstitial(string placement) => Calls.Add("ShowInterstitial:" + placement);
    /// <summary>
    /// The position is part of the entry but the size is not, so a test cannot tell sizes apart
    /// from Calls.
    /// </summary>
    public void LoadBanner(string placement, BannerSize size, BannerPosition position) => Calls.Add("LoadBanner:" + placement + ":" + position);
    public void DisplayBanner(string placement) => Calls.Add("DisplayBanner:" + placement);
    public void HideBanner(string placement) => Calls.Add("HideBanner:" + placement);
    public void DestroyBanner(string placement) => Calls.Add("DestroyBanner:" + placement);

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

    /// <summary>
    /// Handlers run on the caller's thread before a Raise method returns, and their exceptions
    /// reach the test. With no subscriber the call does nothing.
    /// </summary>
    public void RaiseInitSucceeded() => InitSucceeded?.Invoke();
    public void RaiseInitFailed(string error) => InitFailed?.Invoke(error);
    public void RaiseRewardedAvailability(bool available) => RewardedVideoAvailabilityChanged?.Invoke(available);
    public void RaiseRewardedShowed(string scene) => RewardedVideoShowed?.Invoke(scene);
    public void RaiseRewardedStarted(string scene) => RewardedVideoStarted?.Invoke(scene);
    public void RaiseRewardedEnded(string scene) => RewardedVideoEnded?.Invoke(scene);
    public void RaiseRewarded(string scene) => RewardedVideoRewarded?.Invoke(scene);
    public void RaiseRewardedClosed(string scene) => RewardedVideoClosed?.Invoke(scene);
    /// <summary>
    /// The show-failed events carry the error text where their neighbours carry the placement.
    /// </summary>
    public void RaiseRewardedShowFailed(string error) => RewardedVideoShowFailed?.Invoke(error);
    public void RaiseRewardedClicked(string scene) => RewardedVideoClicked?.Invoke(scene);
    public void RaiseInterstitialAvailability(bool available) => InterstitialAvailabilityChanged?.Invoke(available);
    public void RaiseInterstitialShowed(string scene) => InterstitialShowed?.Invoke(scene);
    public void RaiseInterstitialShowFailed(string error) => InterstitialShowFailed?.Invoke(error);
    public void RaiseInterstitialClicked(string scene) => InterstitialClicked?.Invoke(scene);
    public void RaiseInterstitialClosed(string scene) => InterstitialClosed?.Invoke(scene);
    public void RaiseBannerLoaded(string placement) => BannerLoaded?.Invoke(placement);
    public void RaiseBannerLoadFailed(string placement, string error) => BannerLoadFailed?.Invoke(placement, error);
    public void RaiseBannerClicked(string placement) => BannerClicked?.Invoke(placement);
}
