using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Dropling.Server;

/// The service hosted inside another program (the desktop game, tests, the bench) on a free
/// loopback port.
public sealed class EmbeddedServer : IAsyncDisposable
{
    readonly WebApplication _app;

    EmbeddedServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// Root of the service, e.g. http://127.0.0.1:41234/ ; the tables live under BaseAddress + "tables".
    public Uri BaseAddress { get; }

    public IServiceProvider Services => _app.Services;

    /// SQLite in <paramref name="dataDir"/>; tables from <paramref name="tablesDir"/> when given.
    public static Task<EmbeddedServer> StartAsync(string dataDir, string? tablesDir, CancellationToken ct) =>
        StartAsync(new ServerOptions { DataDir = dataDir, TablesDir = tablesDir }, ct);

    public static async Task<EmbeddedServer> StartAsync(ServerOptions options, CancellationToken ct, LogLevel minimumLog = LogLevel.Warning,
        Action<WebApplication>? map = null)
    {
        var app = ServerApp.Build([], options, b =>
        {
            b.WebHost.UseUrls("http://127.0.0.1:0");
            b.Logging.SetMinimumLevel(minimumLog);
        }, map);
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
        return new EmbeddedServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync(CancellationToken.None);
        await _app.DisposeAsync();
    }
}
