using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dropling.Server.Storage;

public enum DbKind { Sqlite, Postgres }

/// One place that knows which database sits behind the service. Every query is plain ADO.NET
/// with parameters; the few spots where the two dialects differ ask <see cref="Kind"/>.
/// On PostgreSQL every connection comes from the driver's pool; on SQLite reads come from
/// <see cref="SqliteReaders"/> and writes take turns in <see cref="SqliteWriter"/>.
public sealed class Database : IAsyncDisposable
{
    readonly NpgsqlDataSource? _pg;
    readonly string? _sqlite;
    readonly SqliteReaders? _readers;
    readonly SqliteWriter? _writer;
    readonly SqliteInstanceLock? _instanceLock;
    readonly Faults _faults = new();

    public DbKind Kind { get; }

    /// Where the SQLite file lives (for the free-space check); null on PostgreSQL.
    public string? DataDir { get; }

    Database(NpgsqlDataSource pg)
    {
        Kind = DbKind.Postgres;
        _pg = pg;
    }

    Database(string dataDir, ServerOptions options)
    {
        Kind = DbKind.Sqlite;
        DataDir = dataDir;
        // Before anything touches the file: a second process would be a second writer.
        _instanceLock = SqliteInstanceLock.Take(dataDir);
        _sqlite = SqliteFiles.ConnectionString(dataDir);
        _readers = new SqliteReaders(_sqlite);
        _writer = new SqliteWriter(_sqlite, options.WriterHoldMs, _faults);
    }

    public static Database Create(ServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.ConnectionString))
        {
            var b = new NpgsqlDataSourceBuilder(options.ConnectionString);
            // Our statements are few and repeat: let the server keep their plans.
            if (b.ConnectionStringBuilder.MaxAutoPrepare == 0) b.ConnectionStringBuilder.MaxAutoPrepare = 64;
            // A pooled connection is otherwise reset on every return, which the server runs
            // before the next request's statement: several statements for each request. The
            // service changes no session state (its advisory locks are given back before a
            // connection returns to the pool).
            if (!options.ConnectionString.Contains("Reset", StringComparison.OrdinalIgnoreCase)) b.ConnectionStringBuilder.NoResetOnClose = true;
            return new Database(b.Build());
        }
        if (string.IsNullOrWhiteSpace(options.DataDir))
            throw new InvalidOperationException("Neither a data folder nor a PostgreSQL connection string is configured.");
        Directory.CreateDirectory(options.DataDir);
        return new Database(options.DataDir, options);
    }

    public string Describe() => Kind == DbKind.Postgres
        ? "PostgreSQL " + new NpgsqlConnectionStringBuilder(_pg!.ConnectionString) { Password = null }.Host
        : "SQLite " + SqliteFiles.PathOf(_sqlite!);

    /// A connection for reading (or, on PostgreSQL, for anything).
    public async ValueTask<DbConnection> OpenAsync(CancellationToken ct) =>
        _pg is not null ? await OpenPgAsync(ct) : await _readers!.OpenAsync(ct);

    /// Any failure to reach the server is an outage, whatever the reason the driver gives.
    async ValueTask<NpgsqlConnection> OpenPgAsync(CancellationToken ct)
    {
        try
        {
            return await _pg!.OpenConnectionAsync(ct);
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
        {
            throw new DatabaseUnavailableException(e);
        }
    }

    /// Whether an error means the database cannot serve now (down, unreachable, out of space,
    /// read-only, busy) rather than that the request or the service is wrong: those are answered
    /// 503 with a Retry-After, and "/health" reports them for a while.
    public static bool IsOutage(Exception e) => e switch
    {
        DatabaseUnavailableException or WriterOverrunException => true,
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) // connection
            || p.SqlState.StartsWith("53", StringComparison.Ordinal)                 // out of disk, memory, connections
            || p.SqlState.StartsWith("57P", StringComparison.Ordinal)                // shutting down, starting up
            || p.SqlState.StartsWith("58", StringComparison.Ordinal)                 // I/O
            || p.SqlState == PostgresErrorCodes.ReadOnlySqlTransaction
            || p.SqlState == PostgresErrorCodes.ObjectNotInPrerequisiteState,        // not accepting connections
        NpgsqlException => true, // the connection broke or timed out
        // BUSY, READONLY, IOERR, FULL, CANTOPEN
        SqliteException q => (q.SqliteErrorCode & 0xFF) is 5 or 8 or 10 or 13 or 14,
        _ => e.InnerException is { } inner && IsOutage(inner),
    };

    /// Remembers that storage failed just now, for "/health".
    public void NoteFault() => _faults.Note();

    /// Whether storage failed within <paramref name="window"/>.
    public bool FailedWithin(TimeSpan window) => _faults.Within(window);

    /// The SQLite writer's figures since the last <see cref="ResetWriterStats"/> (none on PostgreSQL).
    public WriterStats Stats => _writer?.Stats ?? new WriterStats();

    public void ResetWriterStats() => _writer?.ResetStats();

    /// SQLite only: writers waiting for their turn, and readers idle in the pool.
    internal (int QueuedWriters, int IdleReaders)? SqlitePool => _writer is null ? null : (_writer.Queued, _readers!.Idle);

    /// A write transaction. On SQLite it waits for the writer's turn, which must end within the
    /// hold limit: a statement begun or a commit asked for after it throws <see cref="WriterOverrunException"/>
    /// and the turn's work is undone.
    public ValueTask<Tx> BeginWriteAsync(CancellationToken ct) => BeginWriteAsync(bounded: true, ct);

    /// Without the hold limit: schema steps and bulk loads, never a request.
    internal ValueTask<Tx> BeginBulkWriteAsync(CancellationToken ct) => BeginWriteAsync(bounded: false, ct);

    async ValueTask<Tx> BeginWriteAsync(bool bounded, CancellationToken ct)
    {
        if (_writer is not null) return await _writer.BeginAsync(this, bounded);
        var c = await OpenPgAsync(ct);
        try
        {
            return new Tx(this, c, await c.BeginTransactionAsync(ct), batch: null);
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    /// A snapshot for several reads that must agree; never takes SQLite's write lock.
    public async ValueTask<DbTransaction> BeginReadAsync(DbConnection c, CancellationToken ct) =>
        c is SqliteConnection s
            ? s.BeginTransaction(deferred: true)
            : await c.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);

    /// Row lock for read-modify-write on PostgreSQL; SQLite's single writer already serialises.
    public string ForUpdate => Kind == DbKind.Postgres ? " FOR UPDATE" : "";

    public async ValueTask DisposeAsync()
    {
        if (_writer is not null) await _writer.DisposeAsync();
        if (_pg is not null) await _pg.DisposeAsync();
        _readers?.Close();
        _instanceLock?.Dispose();
    }

    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        DbCommand cmd;
        if (c is PooledSqliteConnection pooledConn)
        {
            var sc = pooledConn.Prepared(sql);
            sc.Transaction = (SqliteTransaction?)tx;
            cmd = sc;
        }
        else
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.Transaction = tx;
        }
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
