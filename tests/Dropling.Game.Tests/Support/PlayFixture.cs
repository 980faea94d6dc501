using Dropling.Game.Progression;
using Dropling.Game.Scenes;
using Dropling.Platform;
using Dropling.Platform.Net;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Support;

/// Records what the game asks of the ad service; nothing is ever ready unless a test says so.
/// Events are raised by the test, at once, as the service's main-thread delivery would.
public sealed class FakeAdService : IAdService
{
    public List<string> Calls { get; } = [];
    public bool RewardedReady { get; set; }
    public bool InterstitialReady { get; set; }
    public void Init(string appKey) => Calls.Add("Init");
    public void SetAgeRestrictedUser(bool restricted) => Calls.Add("AgeRestricted:" + restricted);
    public void SetGdprConsent(bool consent) => Calls.Add("Consent:" + consent);
    public bool IsRewardedVideoReady() => RewardedReady;
    public void ShowRewardedVideo(string placement) => Calls.Add("ShowRewardedVideo:" + placement);
    public bool IsInterstitialReady() => InterstitialReady;
    public void ShowInterstitial(string placement) => Calls.Add("ShowInterstitial:" + placement);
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

    public void RaiseInitSucceeded() => InitSucceeded?.Invoke();
    public void RaiseInitFailed(string error) => InitFailed?.Invoke(error);
    public void RaiseRewardedAvailability(bool available) => RewardedVideoAvailabilityChanged?.Invoke(available);
    public void RaiseRewardedShowed(string scene) => RewardedVideoShowed?.Invoke(scene);
    public void RaiseRewardedStarted(string scene) => RewardedVideoStarted?.Invoke(scene);
    public void RaiseRewardedEnded(string scene) => RewardedVideoEnded?.Invoke(scene);
    public void RaiseRewarded(string scene) => RewardedVideoRewarded?.Invoke(scene);
    public void RaiseRewardedClosed(string scene) => RewardedVideoClosed?.Invoke(scene);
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

public sealed class PlayFixtureOptions
{
    public int Seed { get; init; } = 1;
    /// With the game's own pictures (slower to build); without them the stand-ins are drawn.
    public bool Art { get; init; }
    /// The network flag the table loaders and the backend manager see.
    public bool Reachable { get; init; }
    public DeveloperMode Mode { get; init; } = DeveloperMode.None;
    public string Page { get; init; } = "";
    public IPreferences? Prefs { get; init; }
    /// A backend client for the game to talk to; none means the game plays offline.
    public IBackendClient? Backend { get; init; }
    /// A client made for this engine's frame queue (a real one, against a service).
    public Func<IMainThreadQueue, IBackendClient>? BackendFor { get; init; }
    public string DeviceId { get; init; } = "device-1";
    public string CultureName { get; init; } = "zh-TW";
    /// In place of the canned replies (a client that never answers, say).
    public IHttpGet? Http { get; init; }
    public IScreen? Screen { get; init; }
    /// The data and temporary cache folders the device reports (captures, shares).
    public string? DataPath { get; init; }
    public string? TemporaryCachePath { get; init; }
    public IWindowControl? Window { get; init; }
    /// The ad service in place of the recording fake (the house advertisements, say).
    public IAdService? AdService { get; init; }
    /// The build settings the scene reads; the defaults when none.
    public GameSettings? Settings { get; init; }
}

/// The play scene exactly as the game builds it, headless on a manual clock (60 frames, 50
/// physics steps a second), with fakes for the network, HTTP and the ad service. Disposing it
/// fails the test if anything logged an error the test did not declare with ExpectError.
public sealed class PlayFixture : IDisposable
{
    readonly List<string> _expected = [];

    public Engine Engine { get; }
    public MemoryLogSink Log { get; } = new();
    public IPreferences Prefs { get; }
    public CannedHttpGet Http { get; } = new();
    public FakeAdService Ads { get; } = new();
    public FixedNetwork Network { get; }
    public PlayObjects Play { get; private set; } = null!;

    public PlayFixture(PlayFixtureOptions? options = null)
    {
        options ??= new PlayFixtureOptions();
        Prefs = options.Prefs ?? new MemoryPreferences();
        Network = new FixedNetwork(options.Reachable);
        var resources = new Resources();
        TextAssetLoader.Register(resources);
        if (options.Art) new Dropling.Game.Art.ArtLibrary().RegisterWith(resources);
        // Every sound exists, silent and short: rendering the real ones would cost seconds a test.
        resources.Register<Platform.Audio.AudioClip>(path => path.StartsWith("Audio/", StringComparison.Ordinal)
            ? new Platform.Audio.AudioClip(path[(path.LastIndexOf('/') + 1)..], 22050, 1, new float[64]) : null);
        Engine = new Engine(new EngineServices
        {
            Log = Log, Preferences = Prefs, Seed = options.Seed, Resources = resources, Http = options.Http ?? Http, Network = Network,
            Screen = options.Screen ?? new FixedScreen(720, 1280),
            Device = new DeviceInfo
            {
                DeviceId = options.DeviceId, CultureName = options.CultureName,
                DataPath = options.DataPath ?? Path.GetTempPath(), TemporaryCachePath = options.TemporaryCachePath ?? Path.GetTempPath(),
            },
        });
        if (options.Window is not null) Engine.SetService(options.Window);
        if ((options.Backend ?? options.BackendFor?.Invoke(Engine.Queue)) is { } client) Engine.SetService(client);
        Engine.SetService<IAdService>(options.AdService ?? Ads);
        Engine.SetService(options.Settings ?? new GameSettings());
        var mode = options.Mode;
        var page = options.Page;
        Engine.RegisterScene(PlayScene.Name, scene =>
        {
            Play = PlayScene.Build(scene);
            DeveloperScene.Build(scene, Play, mode, page);
        });
        Engine.LoadScene(PlayScene.Name);
        Engine.Frame();
    }

    public Dropling.Game.Scenes.Shaft Shaft => Play.Shaft;
    public FrameworkObjects Framework => Play.Framework;

    /// An error line that starts with this text is part of what the test provokes.
    public PlayFixture ExpectError(string prefix)
    {
        _expected.Add(prefix);
        return this;
    }

    public void Frames(int n) => Engine.Frame(n);

    /// Frames until the condition holds, failing the test if it never does.
    public void FramesUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Engine.Frame();
        Assert.True(done(), "condition not reached in " + maxFrames + " frames");
    }

    /// Frames on the wall clock, for answers that come from a real socket.
    public void FramesUntilReal(Func<bool> done, double seconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (!done() && watch.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(2);
            double now = watch.Elapsed.TotalSeconds;
            Engine.Tick((float)(now - last));
            Engine.EndFrame();
            last = now;
        }
        if (!done())
            Assert.Fail("condition not reached in " + seconds + " s; the log ended:\n"
                + string.Join("\n", Log.Lines.TakeLast(25).Select(l => l.Level + " " + l.Message)));
    }

    public IEnumerable<string> UnexpectedErrors()
    {
        foreach (var (level, message) in Log.Lines)
            if (level == LogLevel.Error && !_expected.Exists(p => message.StartsWith(p, StringComparison.Ordinal)))
                yield return message;
    }

    public void Dispose() => Assert.Empty(UnexpectedErrors());
}
