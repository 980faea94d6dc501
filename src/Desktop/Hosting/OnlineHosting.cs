using System.Diagnostics;
using System.Net;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Platform;
using Dropling.Platform.Online;
using Dropling.Server;

namespace Dropling.Desktop.Hosting;

/// The network as the desktop can tell it: reachable once the online service has answered, over
/// a local network when its address is loopback or private, else over the wider internet.
public sealed class ServiceReachability : INetworkStatus
{
    volatile bool _reachable;
    volatile int _kind = (int)NetworkReachability.LocalAreaNetwork;

    public bool IsReachable => _reachable;
    public NetworkReachability Reachability => _reachable ? (NetworkReachability)_kind : NetworkReachability.NotReachable;

    public void Answered(Uri address)
    {
        _kind = (int)(IsLocal(address) ? NetworkReachability.LocalAreaNetwork : NetworkReachability.CarrierDataNetwork);
        _reachable = true;
    }

    public static bool IsLocal(Uri address)
    {
        if (address.IsLoopback) return true;
        if (!IPAddress.TryParse(address.DnsSafeHost, out var ip)) return address.DnsSafeHost.EndsWith(".local", StringComparison.OrdinalIgnoreCase);
        if (ip.IsIPv6LinkLocal || ip.IsIPv6SiteLocal || ip.IsIPv6UniqueLocal) return true;
        var b = ip.MapToIPv4().GetAddressBytes();
        return ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
            && (b[0] == 10 || (b[0] == 172 && b[1] is >= 16 and <= 31) || (b[0] == 192 && b[1] == 168) || (b[0] == 169 && b[1] == 254));
    }
}

/// Where the game's online service is: hosted in-process on a loopback port by default, a remote
/// one from --backend or the settings, none with --offline. The service is started (or the remote
/// one asked for its health) in the background, so the first frame never waits for it; the game's
/// start path waits on BackendStartup instead.
public sealed class OnlineHosting : IDisposable
{
    static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(3);
    /// How long quitting waits for the service to finish its requests; past it the process ends
    /// anyway (the database keeps every committed write).
    static readonly TimeSpan StopBound = TimeSpan.FromMilliseconds(300);

    EmbeddedServer? _server;
    Task _starting = Task.CompletedTask;
    Task? _stopping;
    volatile bool _stopRequested;

    public Uri? BaseAddress { get; private set; }
    public ServiceReachability Network { get; private set; } = new();

    /// The local tables, under the names the service serves them by.
    static readonly (string Tab, string File)[] Tables =
    [
        ("Skins", "GameTextAsset/Skin/SkinJson.json"),
        ("Store", "GameTextAsset/Store/StoreJson.json"),
        ("Achievement", "GameTextAsset/Achievement/AchievementJson.json"),
        ("Language", "GameTextAsset/Language/LanguageJson.json"),
    ];

    /// The address the command line's --backend or the settings give, null for a hosted service.
    static string? RemoteAddress(DesktopOptions options, GameSettings settings) =>
        options.Backend ?? (settings.IsEmbedded ? null : settings.backend);

    /// Decides where the service is without starting anything: for the address tests and tools.
    /// An address with a user name or password is not used (the command line and the settings
    /// refuse one already): it would go into the log, and the client never sends it.
    public static OnlineHosting Start(DesktopOptions options, GameSettings? settings = null)
    {
        var hosting = new OnlineHosting();
        if (options.Offline) return hosting;
        settings ??= GameSettings.LoadFor(options.DataDir);
        if (RemoteAddress(options, settings) is not string url) return hosting;
        var address = Normalise(url);
        if (address.UserInfo.Length > 0)
        {
            hosting.Refused = true;
            Log.Warning("online service address carries a user name or password; playing offline");
        }
        else hosting.BaseAddress = address;
        return hosting;
    }

    /// A remote address was given but not used.
    public bool Refused { get; private set; }

    /// Hands the engine a BackendStartup at once and settles it on the main thread once the
    /// service is up (or found, or given up on): the client and the addresses arrive with it.
    /// The start itself waits for `after` (the host's first frame), so the service's own start-up
    /// work does not compete with the window's.
    public static OnlineHosting Begin(DesktopOptions options, GameSettings settings, Engine engine, ServiceReachability network, Task? after = null)
    {
        var hosting = Start(options, settings);
        hosting.Network = network;
        var startup = new BackendStartup();
        engine.SetService(startup);
        if (options.Offline || hosting.Refused)
        {
            startup.Settled = true;
            return hosting;
        }
        var queue = engine.Queue;
        var sink = engine.LogSink;
        hosting._starting = Task.Run(async () =>
        {
            if (after is not null) await after.ConfigureAwait(false);
            // Quitting before the first frame: nothing to start.
            if (hosting._stopRequested) return;
            Log.Current = sink;
            Log.Info("online service: starting");
            if (hosting.BaseAddress is null) await hosting.Host(options.DataDir).ConfigureAwait(false);
            else await hosting.Probe().ConfigureAwait(false);
            queue.Post(() =>
            {
                hosting.Attach(engine);
                startup.Settled = true;
            });
        });
        return hosting;
    }

    static Uri Normalise(string url) => new(url.EndsWith('/') ? url : url + "/");

    async Task Host(string dataDir)
    {
        try
        {
            var watch = Stopwatch.StartNew();
            var tables = PrepareTables(dataDir);
            _server = await EmbeddedServer.StartAsync(Path.Combine(dataDir, "service"), tables, CancellationToken.None).ConfigureAwait(false);
            BaseAddress = _server.BaseAddress;
            Network.Answered(BaseAddress);
            Log.Info("online service hosted at " + BaseAddress + " in " + watch.ElapsedMilliseconds + " ms");
        }
        catch (Exception e)
        {
            // The game plays on with its local profile and tables.
            Log.Warning("online service not started: " + e.Message);
        }
    }

    /// A remote service counts as reachable once it answers its health check at all.
    async Task Probe()
    {
        var address = BaseAddress!;
        try
        {
            // Any answer will do, a redirect too: it is not followed.
            using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = ProbeTimeout };
            using var answer = await http.GetAsync(new Uri(address, "health")).ConfigureAwait(false);
            Network.Answered(address);
            Log.Info("online service at " + address + " answered " + (int)answer.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Log.Warning("online service at " + address + " not reached: " + e.Message);
        }
    }

    /// Copies the game's tables where the service reads them, so the web copy matches this build.
    static string PrepareTables(string dataDir)
    {
        var dir = Path.Combine(dataDir, "service", "tables");
        Directory.CreateDirectory(dir);
        var data = Path.Combine(AppContext.BaseDirectory, "data");
        foreach (var (tab, file) in Tables)
        {
            var source = Path.Combine(data, file);
            if (!File.Exists(source)) continue;
            // Not File.Copy, which gives the copy the build's own mode: the data folder's files are the player's alone.
            using var from = File.OpenRead(source);
            using var to = new FileStream(Path.Combine(dir, tab + ".json"), DataFolder.OwnerOnly(FileMode.Create, FileAccess.Write));
            from.CopyTo(to);
            to.SetLength(to.Position);
        }
        return dir;
    }

    /// Hands the engine the client and the address the table loaders use. The hosted service
    /// answers only requests with its key: the game's two clients get it here, in memory.
    public void Attach(Engine engine)
    {
        if (BaseAddress is null || !Network.IsReachable) return;
        (string, string)? key = _server?.AccessKey is string k ? (EmbeddedServer.AccessKeyHeader, k) : null;
        if (key is { } h)
        {
            if (engine.Http is Dropling.Platform.Net.HttpGetClient http) http.SendHeaderTo(BaseAddress, h.Item1, h.Item2);
            else if (engine.Http is not null) Log.Warning("online service: the HTTP client cannot carry the service's key; its tables will be refused");
        }
        engine.SetService(new BackendAddress(BaseAddress.ToString().TrimEnd('/')));
        engine.SetService<IBackendClient>(new BackendClient(BaseAddress, engine.Queue, accessKey: key));
    }

    /// Starts stopping the service, so it winds down while the host closes the window.
    public void BeginStop()
    {
        _stopRequested = true;
        if (_stopping is not null) return;
        // A start still under way finishes first, so its server is stopped rather than left.
        var starting = _starting;
        if (_server is null && starting.IsCompleted) return;
        _stopping = Task.Run(async () =>
        {
            await starting.ConfigureAwait(false);
            if (_server is { } server) await server.DisposeAsync().ConfigureAwait(false);
        });
    }

    public void Dispose()
    {
        BeginStop();
        var stopping = _stopping;
        if (stopping is null) return;
        try
        {
            if (Task.WhenAny(stopping, Task.Delay(StopBound)).GetAwaiter().GetResult() != stopping)
                Log.Warning("online service still stopping after " + StopBound.TotalMilliseconds + " ms; quitting anyway");
            else stopping.GetAwaiter().GetResult();
        }
        catch (Exception e) { Log.Warning("online service stop: " + e.Message); }
    }
}
