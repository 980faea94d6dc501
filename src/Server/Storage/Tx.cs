using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Dropling.Server.Storage;

/// A write transaction. Disposing without Commit rolls back. On SQLite it is a savepoint inside
/// the writer's batch, and CommitAsync waits until the batch is on disk.
public sealed class Tx : IAsyncDisposable
{
    readonly SqliteWriter? _batch;
    bool _done;

    internal Tx(Database db, DbConnection connection, DbTransaction transaction, SqliteWriter? batch)
    {
        Db = db;
        Connection = connection;
        Transaction = transaction;
        _batch = batch;
    }

    public DbConnection Connection { get; }
    public DbTransaction Transaction { get; }
    public Database Db { get; }

    public DbCommand Command(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        _batch?.CheckHold();
        return Database.Command(Connection, Transaction, sql, args);
    }

    public async Task<int> ExecAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is DBNull ? null : v;
    }

    public async Task CommitAsync(CancellationToken ct)
    {
        if (_batch is null)
        {
            await Transaction.CommitAsync(ct);
            _done = true;
            return;
        }
        _batch.CheckHold();
        Database.Command(Connection, Transaction, "RELEASE w").ExecuteNonQuery();
        _done = true;
        // Not cancellable either: the write is in the batch and will be committed with it.
        await _batch.EndTurn();
    }

    public async ValueTask DisposeAsync()
    {
        if (_batch is not null)
        {
            if (_done) return;
            try
            {
                Database.Command(Connection, Transaction, "ROLLBACK TO w").ExecuteNonQuery();
                Database.Command(Connection, Transaction, "RELEASE w").ExecuteNonQuery();
            }
            // The batch itself failed (or SQLite already ended it); its commit reports that.
            catch (SqliteException) { }
            catch (InvalidOperationException) { }
            _batch.CheckBatchAlive();
            _ = _batch.EndTurn();
            return;
        }
        try
        {
            if (!_done) await Transaction.RollbackAsync(CancellationToken.None);
        }
        catch (InvalidOperationException) { } // connection already broken: nothing to roll back
        finally
        {
            await Transaction.DisposeAsync();
            await Connection.DisposeAsync();
        }
    }
}
