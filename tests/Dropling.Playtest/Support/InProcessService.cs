using Dropling.Server;

namespace Dropling.Game.Tests.Support;

/// The online service hosted in this process on a loopback port, with its own fresh database,
/// as the desktop program hosts it.
public sealed class InProcessService : IAsyncDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "dropling-e2e-" + Guid.NewGuid().ToString("N"));

    public EmbeddedServer Server { get; private set; } = null!;
    public Uri BaseAddress => Server.BaseAddress;

    /// seedPlayers: generated other players put into the database first (the seed command).
    /// rateLimits: false for many players' sessions on one loopback address at the headless
    /// clock's pace, which the per-address and per-ticket limits would refuse as one flood.
    public static async Task<InProcessService> StartAsync(CancellationToken ct, int seedPlayers = 0, bool rateLimits = true)
    {
        var s = new InProcessService();
        if (seedPlayers > 0 && await SeedCommand.RunAsync(["--players", seedPlayers.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", s._dir], TextWriter.Null, TextWriter.Null, ct) != 0)
            throw new InvalidOperationException("seeding failed");
        s.Server = await EmbeddedServer.StartAsync(new ServerOptions { DataDir = s._dir, RateLimits = new RateLimitOptions { Disabled = !rateLimits } }, ct);
        return s;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
