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
    EmbeddedServer? _server;

    public Uri? BaseAddress { get; private set; }

    /// The local tables, under the names the service serves them by.
    static readonly (string Tab, string File)[] Tables =
    [
        ("Skins", "GameTextAsset/Skin/SkinJson.json"),
        ("Store", "GameTextAsset/Store/StoreJson.json"),
        ("Achievement", "GameTextAsset/Achievement/AchievementJson.json"),
        ("Language", "GameTextAsset/Language/LanguageJson.json"),
    ];

    /// The command line's --backend, else the settings' backend address, else a hosted service.
    public static OnlineHosting Start(DesktopOptions options, GameSettings? settings = null)
    {
        var hosting = new OnlineHosting();
        if (options.Offline) return hosting;
        settings ??= GameSettings.LoadFor(options.DataDir);
        if ((options.Backend ?? (settings.IsEmbedded ? null : settings.backend)) is string url)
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

    public void Dispose()
    {
        if (_server is null) return;
        try { _server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Warning("online service stop: " + e.Message); }
        _server = null;
    }
}
