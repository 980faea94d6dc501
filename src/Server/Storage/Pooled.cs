using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Dropling.Server.Storage;

/// A SQLite connection that keeps its prepared statements for its whole life. Compiling a
/// statement costs more than running one of ours, so every connection compiles each query once;
/// "disposing" it hands it back to its pool.
sealed class PooledSqliteConnection(string connectionString, ConcurrentBag<PooledSqliteConnection>? pool) : SqliteConnection(connectionString)
{
    readonly Dictionary<string, KeptCommand> _commands = new(StringComparer.Ordinal);
    bool _closing;

    public SqliteCommand Prepared(string sql)
    {
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = new KeptCommand(sql, this);
            _commands[sql] = cmd;
        }
        cmd.Parameters.Clear();
        cmd.Transaction = null;
        cmd.CommandTimeout = 30;
        return cmd;
    }

    /// Closes for real (the pool is going away, or the connection broke).
    public void Close(bool forGood)
    {
        _closing = forGood;
        foreach (var c in _commands.Values) c.Release();
        _commands.Clear();
        Dispose();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_closing && pool is not null && State == System.Data.ConnectionState.Open)
        {
            pool.Add(this);
            return;
        }
        base.Dispose(disposing);
    }

    sealed class KeptCommand(string sql, SqliteConnection c) : SqliteCommand(sql, c)
    {
        bool _release;
        public void Release() { _release = true; Dispose(); }
        protected override void Dispose(bool disposing) { if (_release) base.Dispose(disposing); }
    }
}
