using System.Diagnostics;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Platform;
using Dropling.Platform.Online;
using Dropling.Server;

namespace Dropling.Desktop.Hosting;

/// Where the game's online service is: hosted in-process on a loopback port by default, a remote
/// one with --backend, none with --offline.
public sealed class OnlineHosting : IDisposable
{
    /// How long quitting waits for the service to finish its requests; past it the process ends
    /// anyway (the database keeps every committed write).
    static readonly TimeSpan StopBound = TimeSpan.FromMilliseconds(300);

    EmbeddedServer? _server;
    Task? _stopping;

    public Uri? BaseAddress { get; private set; }

    /// The local tables, under the names the service serves them by.
    static readonly (string Tab, string File)[] Tables =
    [
        ("Skins", "GameTextAsset/Skin/SkinJson.json"),
        ("Store", "GameTextAsset/Store/StoreJson.json"),
        ("Achievement", "GameTextAsset/Achievement/AchievementJson.json"),
        ("Language", "GameTextAsset/Language/LanguageJson.json"),
    ];

    public static OnlineHosting Start(DesktopOptions options)
    {
        var hosting = new OnlineHosting();
        if (options.Offline) return hosting;
        if (options.Backend is string url)
        {
            hosting.BaseAddress = new Uri(url.EndsWith('/') ? url : url + "/");
            return hosting;
        }
        try
        {
            var watch = Stopwatch.StartNew();
            var tables = PrepareTables(options.DataDir);
            hosting._server = EmbeddedServer.StartAsync(Path.Combine(options.DataDir, "service"), tables, CancellationToken.None).GetAwaiter().GetResult();
            hosting.BaseAddress = hosting._server.BaseAddress;
            Log.Info("online service hosted at " + hosting.BaseAddress + " in " + watch.ElapsedMilliseconds + " ms");
        }
        catch (Exception e)
        {
            // The game plays on with its local profile and tables.
            Log.Warning("online service not started: " + e.Message);
        }
        return hosting;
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
            if (File.Exists(source)) File.Copy(source, Path.Combine(dir, tab + ".json"), overwrite: true);
        }
        return dir;
    }

    /// Hands the engine the client and the address the table loaders use.
    public void Attach(Engine engine)
    {
        if (BaseAddress is null) return;
        engine.SetService(new BackendAddress(BaseAddress.ToString().TrimEnd('/')));
        engine.SetService<IBackendClient>(new BackendClient(BaseAddress, engine.Queue));
    }

    /// Starts stopping the service, so it winds down while the host closes the window.
    public void BeginStop()
    {
        if (_server is null || _stopping is not null) return;
        var server = _server;
        _stopping = Task.Run(async () => await server.DisposeAsync());
    }

    public void Dispose()
    {
        BeginStop();
        var stopping = _stopping;
        _server = null;
        _stopping = null;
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
