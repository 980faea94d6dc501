using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Online;

namespace Dropling.Game.Online;

/// Between the game and the ad service: initialises it when the game starts, shows the banner once
/// it is ready, shows an interstitial at every tenth death (the count survives restarts), and runs
/// the reward action of the screens that pay for watching a video. The service's events arrive on
/// the main thread.
public sealed class OpenmediationManager : Behaviour
{
    public const string InterstitialKey = "Interstitial_Num";
    public const int DeathsPerInterstitial = 10;

    public static OpenmediationManager? instance => Singleton<OpenmediationManager>.Get();

    /// Deaths counted toward the next interstitial, 0 to 9 between them.
    public int Interstitial_Num;
    /// The reward action of the latest rewarded-video request; only that one is held.
    public GameEvent m_Event = new();
    public string RewardID = "";
    public string InterstitialID = "";
    public string BannerID = "";
    /// Every rewarded video counts as ready and as watched at once, without the service.
    public bool IsTest;
    /// The application key handed to the service; a setting.
    public string AppKey = "";

    IAdService? _service;
    // A show is paid at most once, whatever the service reports: a second reward for one show, or
    // one arriving after the reward was already paid, runs nothing.
    int _showSerial, _paidSerial;

    /// The service the events come from; the engine's, or none at all when it has none.
    public IAdService Service => _service ??= Engine.Service<IAdService>() ?? new NoAdService(Engine.Queue);

    protected override void Started() => Init();

    public void Init()
    {
        Interstitial_Num = Engine.Preferences.GetInt(InterstitialKey, 0);
        var s = Service;
        s.InitSucceeded += SdkInitSuccessEvent;
        s.InitFailed += SdkInitFailedEvent;
        s.Init(AppKey);
        s.SetAgeRestrictedUser(false);
        s.SetGdprConsent(true);
        s.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        s.RewardedVideoShowed += RewardedVideoAdShowedEvent;
        s.RewardedVideoShowFailed += RewardedVideoAdShowFailedEvent;
        s.RewardedVideoStarted += RewardedVideoAdStartedEvent;
        s.RewardedVideoEnded += RewardedVideoAdEndedEvent;
        s.RewardedVideoClicked += RewardedVideoAdClickedEvent;
        s.RewardedVideoRewarded += RewardedVideoAdRewardedEvent;
        s.RewardedVideoClosed += RewardedVideoAdClosedEvent;
        s.InterstitialAvailabilityChanged += InterstitialAdAvailabilityChangedEvent;
        s.InterstitialShowed += InterstitialAdShowedEvent;
        s.InterstitialShowFailed += InterstitialAdShowFailedEvent;
        s.InterstitialClicked += InterstitialAdClickedEvent;
        s.InterstitialClosed += InterstitialAdClosedEvent;
        s.BannerLoaded += BannerLoadSuccessEvent;
        s.BannerLoadFailed += BannerLoadFailedEvent;
        s.BannerClicked += BannerClickedEvent;
    }

    // The service outlives the scene: a later scene's manager must not find these handlers still on it.
    protected override void Destroyed()
    {
        var s = _service;
        if (s is null) return;
        s.InitSucceeded -= SdkInitSuccessEvent;
        s.InitFailed -= SdkInitFailedEvent;
        s.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
        s.RewardedVideoShowed -= RewardedVideoAdShowedEvent;
        s.RewardedVideoShowFailed -= RewardedVideoAdShowFailedEvent;
        s.RewardedVideoStarted -= RewardedVideoAdStartedEvent;
        s.RewardedVideoEnded -= RewardedVideoAdEndedEvent;
        s.RewardedVideoClicked -= RewardedVideoAdClickedEvent;
        s.RewardedVideoRewarded -= RewardedVideoAdRewardedEvent;
        s.RewardedVideoClosed -= RewardedVideoAdClosedEvent;
        s.InterstitialAvailabilityChanged -= InterstitialAdAvailabilityChangedEvent;
        s.InterstitialShowed -= InterstitialAdShowedEvent;
        s.InterstitialShowFailed -= InterstitialAdShowFailedEvent;
        s.InterstitialClicked -= InterstitialAdClickedEvent;
        s.InterstitialClosed -= InterstitialAdClosedEvent;
        s.BannerLoaded -= BannerLoadSuccessEvent;
        s.BannerLoadFailed -= BannerLoadFailedEvent;
        s.BannerClicked -= BannerClickedEvent;
    }

    // --- rewarded video ----------------------------------------------------------------------

    public bool RewardCheck() => IsTest || Service.IsRewardedVideoReady();

    /// Callers check RewardCheck first; this does not.
    public void ShowReward(Action action)
    {
        m_Event.RemoveAllListeners();
        m_Event.AddListener(action);
        if (IsTest)
        {
            m_Event.Invoke();
            return;
        }
        _showSerial++;
        Service.ShowRewardedVideo(RewardID);
    }

    // --- interstitial ------------------------------------------------------------------------

    /// One death; the tenth shows an interstitial. The count is reset before the check, so a tenth
    /// death without a ready interstitial starts the next ten without one.
    public void AddInterstitialNum()
    {
        Interstitial_Num++;
        if (Interstitial_Num >= DeathsPerInterstitial)
        {
            Interstitial_Num = 0;
            ShowInterstitial();
        }
        Engine.Preferences.SetInt(InterstitialKey, Interstitial_Num);
    }

    public bool InterstitialCheck() => Service.IsInterstitialReady();

    public void ShowInterstitial()
    {
        Log.Info("Show Interstitial");
        if (InterstitialCheck()) Service.ShowInterstitial(InterstitialID);
    }

    // --- banner --------------------------------------------------------------------------------

    public void LoadBanner() => Service.LoadBanner(BannerID, BannerSize.Standard, BannerPosition.Bottom);
    public void ShowBanner() => Service.DisplayBanner(BannerID);
    public void HideBanner() => Service.HideBanner(BannerID);
    public void DestoryBanner() => Service.DestroyBanner(BannerID);

    // --- the service's events --------------------------------------------------------------------

    public void SdkInitSuccessEvent()
    {
        Log.Info("初始化成功");
        LoadBanner();
        ShowBanner();
    }

    public void SdkInitFailedEvent(string error) => Log.Warning("初始化失敗");

    public void RewardedVideoAvailabilityChangedEvent(bool available) =>
        Log.Info("velmo-script: I got RewardedVideoAvailabilityChangedEvent, value = " + (available ? "True" : "False"));

    public void RewardedVideoAdShowedEvent(string scene) => Log.Info("velmo-script: I got RewardedVideoAdOpenedEvent: " + scene);

    public void RewardedVideoAdRewardedEvent(string scene)
    {
        Log.Info("velmo-script: I got RewardedVideoAdRewardedEvent: " + scene);
        if (_paidSerial == _showSerial)
        {
            Log.Warning("reward ignored: this video was already paid, or none was shown");
            return;
        }
        _paidSerial = _showSerial;
        // A throwing action is logged by the event and the count still goes on.
        m_Event.Invoke();
        AchievementManager.instance?.AddAchievementValue("ADS", 1);
    }

    public void RewardedVideoAdClosedEvent(string scene) => Log.Info("velmo-script: I got RewardedVideoAdClosedEvent: " + scene);

    public void RewardedVideoAdStartedEvent(string scene) => Log.Info("velmo-script: I got RewardedVideoAdStartedEvent: " + scene);

    public void RewardedVideoAdEndedEvent(string scene) => Log.Info("velmo-script: I got RewardedVideoAdEndedEvent: " + scene);

    public void RewardedVideoAdShowFailedEvent(string error) => Log.Warning("velmo-script: I got RewardedVideoAdShowFailedEvent, error: " + error);

    public void RewardedVideoAdClickedEvent(string scene) => Log.Info("velmo-script: I got RewardedVideoAdClickedEvent, name = " + scene);

    public void InterstitialAdAvailabilityChangedEvent(bool available) =>
        Log.Info("velmo-script: I got InterstitialAdReadyEvent: " + (available ? "True" : "False"));

    public void InterstitialAdShowFailedEvent(string error) => Log.Warning("velmo-script: I got InterstitialAdShowFailedEvent, code: " + error);

    public void InterstitialAdClickedEvent(string scene) => Log.Info("velmo-script: I got InterstitialAdClickedEvent: " + scene);

    public void InterstitialAdShowedEvent(string scene) => Log.Info("velmo-script: I got InterstitialAdOpenedEvent: " + scene);

    public void InterstitialAdClosedEvent(string scene) => Log.Info("velmo-script: I got InterstitialAdClosedEvent: " + scene);

    public void BannerLoadSuccessEvent(string placementId) => Log.Info("velmo-script: I got BannerLoadSuccessEvent ");

    public void BannerLoadFailedEvent(string placementId, string error) => Log.Warning("velmo-script: I got BannerLoadFailedEvent: " + error);

    public void BannerClickedEvent(string placementId) => Log.Info("velmo-script: I got BannerClickedEvent");
}
