using Dropling.Game.Progression;
using Dropling.Game.Scenes;
using Dropling.Platform;
using Dropling.Platform.Net;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Support;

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
    /// The sound device; none means one that records what played.
    public Platform.Audio.IAudioDevice? Audio { get; init; }
    /// Resources already registered (shared between hosts); none means a fresh set per host.
    public Resources? Resources { get; init; }
    /// The frame clock; none means 1/60 s a frame.
    public IClock? Clock { get; init; }
    /// Wraps the frame queue handed to BackendFor (to learn when an answer is posted).
    public Func<IMainThreadQueue, IMainThreadQueue>? QueueFor { get; init; }
    /// The text measures the layout uses; none means the engine's approximate ones.
    public IFontMetrics? Fonts { get; init; }
}
