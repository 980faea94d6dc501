using Dropling.Server;

namespace Dropling.Game.Tests.Support;

/// The online service hosted in this process on a loopback port, with its own fresh database,
/// as the desktop program hosts it.
public sealed class InProcessService : IAsyncDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "dropling-e2e-" + Guid.NewGuid().ToString("N"));

    public EmbeddedServer Server { get; private set; } = null!;
    public Uri BaseAddress => Server.BaseAddress;

    public static async Task<InProcessService> StartAsync(CancellationToken ct)
    {
        var s = new InProcessService();
        s.Server = await EmbeddedServer.StartAsync(s._dir, null, ct);
        return s;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
