using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Dropling.Server;

/// The service hosted inside another program (the desktop game, tests, the bench) on a free
/// loopback port.
public sealed class EmbeddedServer : IAsyncDisposable
{
    readonly WebApplication _app;

    EmbeddedServer(WebApplication app, Uri baseAddress, string? accessKey)
    {
        _app = app;
        BaseAddress = baseAddress;
        AccessKey = accessKey;
    }

    /// Root of the service, e.g. http://127.0.0.1:41234/ ; the tables live under BaseAddress + "tables".
    public Uri BaseAddress { get; }

    /// The header every request must carry, when the service was started private; null when any
    /// local program may use it. Kept in memory only: never logged or written down.
    public string? AccessKey { get; }

    /// The name of the header that carries <see cref="AccessKey"/>.
    public static string AccessKeyHeader => Web.AccessKey.Header;

    public IServiceProvider Services => _app.Services;

    /// The game's own service: SQLite in <paramref name="dataDir"/>, tables from
    /// <paramref name="tablesDir"/> when given, and private to the caller (see AccessKey).
    public static Task<EmbeddedServer> StartAsync(string dataDir, string? tablesDir, CancellationToken ct) =>
        StartAsync(new ServerOptions { DataDir = dataDir, TablesDir = tablesDir }, ct, isPrivate: true);

    /// <paramref name="isPrivate"/>: every request must carry a key made for this start
    /// (<see cref="AccessKey"/>); otherwise any local program may call it, as tests and the
    /// load programs do.
    public static async Task<EmbeddedServer> StartAsync(ServerOptions options, CancellationToken ct, LogLevel minimumLog = LogLevel.Warning,
        Action<WebApplication>? map = null, bool isPrivate = false)
    {
        var key = isPrivate ? Web.AccessKey.New() : null;
        var app = ServerApp.Build([], options, b =>
        {
            b.WebHost.UseUrls("http://127.0.0.1:0");
            b.Logging.SetMinimumLevel(minimumLog);
        }, map, key);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServer(app, new Uri(address.TrimEnd('/') + "/"), key);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync(CancellationToken.None);
        await _app.DisposeAsync();
    }
}
