using System.Collections.Concurrent;
using System.Data.Common;

namespace Dropling.Server.Storage;

/// Reading connections to the SQLite file, kept with their prepared statements: a reader is taken
/// for one request and handed back when the request disposes it.
sealed class SqliteReaders(string connectionString)
{
    readonly ConcurrentBag<PooledSqliteConnection> _idle = [];

    public async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (_idle.TryTake(out var pooled)) return pooled;
        var c = new PooledSqliteConnection(connectionString, _idle);
        await c.OpenAsync(ct);
        using var cmd = c.CreateCommand();
        cmd.CommandText = SqliteFiles.MapPages;
        cmd.ExecuteNonQuery();
        return c;
    }

    /// How many readers wait in the pool now.
    public int Idle => _idle.Count;

    public void Close()
    {
        while (_idle.TryTake(out var r)) r.Close(forGood: true);
    }
}
