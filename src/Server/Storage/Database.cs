using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dropling.Server.Storage;

public enum DbKind { Sqlite, Postgres }

/// One place that knows which database sits behind the service. Every query is plain ADO.NET
/// with parameters; the few spots where the two dialects differ ask <see cref="Kind"/>.
public sealed class Database : IAsyncDisposable
{
    readonly NpgsqlDataSource? _pg;
    readonly string? _sqlite;
    // SQLite has one writer at a time anyway; queueing writers here instead of letting them spin on
    // SQLITE_BUSY keeps latency flat under load.
    readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    public DbKind Kind { get; }

    Database(DbKind kind, NpgsqlDataSource? pg, string? sqlite)
    {
        Kind = kind;
        _pg = pg;
        _sqlite = sqlite;
    }

    public static Database Create(ServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.ConnectionString))
        {
            var b = new NpgsqlDataSourceBuilder(options.ConnectionString);
            return new Database(DbKind.Postgres, b.Build(), null);
        }
        if (string.IsNullOrWhiteSpace(options.DataDir))
            throw new InvalidOperationException("Neither a data folder nor a PostgreSQL connection string is configured.");
        Directory.CreateDirectory(options.DataDir);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(options.DataDir, "dropling.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        return new Database(DbKind.Sqlite, null, cs);
    }

    public string Describe() => Kind == DbKind.Postgres
        ? "PostgreSQL " + new NpgsqlConnectionStringBuilder(_pg!.ConnectionString) { Password = null }.Host
        : "SQLite " + new SqliteConnectionStringBuilder(_sqlite).DataSource;

    public async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (_pg is not null) return await _pg.OpenConnectionAsync(ct);
        var c = new SqliteConnection(_sqlite);
        try
        {
            await c.OpenAsync(ct);
            // Per connection: FULL makes every acknowledged commit survive a power cut, WAL keeps
            // readers off the writer's back. journal_mode sticks to the file; synchronous does not.
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;";
            await cmd.ExecuteNonQueryAsync(ct);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    /// Opens a connection with a transaction; on SQLite it also waits for the writer slot.
    public async ValueTask<Tx> BeginWriteAsync(CancellationToken ct)
    {
        bool gate = Kind == DbKind.Sqlite;
        if (gate) await _sqliteWriter.WaitAsync(ct);
        DbConnection? c = null;
        try
        {
            c = await OpenAsync(ct);
            var t = await c.BeginTransactionAsync(ct);
            return new Tx(this, c, t, gate);
        }
        catch
        {
            if (c is not null) await c.DisposeAsync();
            if (gate) _sqliteWriter.Release();
            throw;
        }
    }

    /// A snapshot for several reads that must agree; never takes SQLite's write lock.
    public async ValueTask<DbTransaction> BeginReadAsync(DbConnection c, CancellationToken ct) =>
        c is SqliteConnection s
            ? s.BeginTransaction(deferred: true)
            : await c.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);

    internal void ReleaseWriter() => _sqliteWriter.Release();

    /// Row lock for read-modify-write on PostgreSQL; SQLite's single writer already serialises.
    public string ForUpdate => Kind == DbKind.Postgres ? " FOR UPDATE" : "";

    public async ValueTask DisposeAsync()
    {
        if (_pg is not null) await _pg.DisposeAsync();
        if (_sqlite is not null) SqliteConnection.ClearAllPools();
        _sqliteWriter.Dispose();
    }

    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static bool IsUniqueViolation(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation }
        || e is SqliteException { SqliteErrorCode: 19 };
}

/// A write transaction. Disposing without Commit rolls back.
public sealed class Tx(Database db, DbConnection connection, DbTransaction transaction, bool holdsWriter) : IAsyncDisposable
{
    bool _done;
    public DbConnection Connection { get; } = connection;
    public DbTransaction Transaction { get; } = transaction;
    public Database Db { get; } = db;

    public DbCommand Command(string sql, params ReadOnlySpan<(string Name, object? Value)> args) =>
        Database.Command(Connection, Transaction, sql, args);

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
        await Transaction.CommitAsync(ct);
        _done = true;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!_done) await Transaction.RollbackAsync(CancellationToken.None);
        }
        catch (InvalidOperationException) { } // connection already broken: nothing to roll back
        finally
        {
            await Transaction.DisposeAsync();
            await Connection.DisposeAsync();
            if (holdsWriter) Db.ReleaseWriter();
        }
    }
}
