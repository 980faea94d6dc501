using Dropling.Game.Scenes;
using Dropling.Platform;
using Dropling.Platform.Net;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Support;

/// The play scene exactly as the game builds it, headless: the engine with fakes for the network,
/// HTTP and the ad service, as the options ask. The test fixture and the session host both build
/// on it; it judges nothing itself.
public sealed class PlayHost
{
    public Engine Engine { get; }
    public IPreferences Prefs { get; }
    public CannedHttpGet Http { get; } = new();
    public FakeAdService Ads { get; } = new();
    public FixedNetwork Network { get; }
    public PlayObjects Play { get; private set; } = null!;

    /// more: extra objects for the scene, added after the game's own and the developer modes'.
    public PlayHost(PlayFixtureOptions options, ILogSink log, Action<Scene, PlayObjects>? more = null)
    {
        Prefs = options.Prefs ?? new MemoryPreferences();
        Network = new FixedNetwork(options.Reachable);
        Engine = new Engine(new EngineServices
        {
            Log = log, Preferences = Prefs, Seed = options.Seed, Resources = options.Resources ?? NewResources(options.Art),
            Http = options.Http ?? Http, Network = Network,
            Screen = options.Screen ?? new FixedScreen(720, 1280),
            Device = new DeviceInfo
            {
                DeviceId = options.DeviceId, CultureName = options.CultureName,
                DataPath = options.DataPath ?? Path.GetTempPath(), TemporaryCachePath = options.TemporaryCachePath ?? Path.GetTempPath(),
            },
            Audio = options.Audio ?? new Platform.Audio.RecordingAudioDevice(),
            Clock = options.Clock ?? new ManualClock(),
            Fonts = options.Fonts ?? new ApproximateFontMetrics(),
        });
        if (options.Window is not null) Engine.SetService(options.Window);
        IMainThreadQueue queue = options.QueueFor?.Invoke(Engine.Queue) ?? Engine.Queue;
        if ((options.Backend ?? options.BackendFor?.Invoke(queue)) is { } client) Engine.SetService(client);
        Engine.SetService<IAdService>(options.AdService ?? Ads);
        Engine.SetService(options.Settings ?? new Progression.GameSettings());
        var mode = options.Mode;
        var page = options.Page;
        Engine.RegisterScene(PlayScene.Name, scene =>
        {
            Play = PlayScene.Build(scene);
            DeveloperScene.Build(scene, Play, mode, page);
            more?.Invoke(scene, Play);
        });
        Engine.LoadScene(PlayScene.Name);
        Engine.Frame();
    }

    /// The game's tables, and its pictures when art is true; every sound exists, silent and short:
    /// rendering the real ones would cost seconds a host.
    public static Resources NewResources(bool art)
    {
        var resources = new Resources();
        Progression.TextAssetLoader.Register(resources);
        if (art) new Art.ArtLibrary().RegisterWith(resources);
        resources.Register<Platform.Audio.AudioClip>(path => path.StartsWith("Audio/", StringComparison.Ordinal)
            ? new Platform.Audio.AudioClip(path[(path.LastIndexOf('/') + 1)..], 22050, 1, new float[64]) : null);
        return resources;
    }
}
