using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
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
    readonly WriterLock _sqliteWriter = new();

    public DbKind Kind { get; }

    /// Where the SQLite file lives (for the free-space check); null on PostgreSQL.
    public string? DataDir { get; }

    readonly long _holdTicks;

    Database(DbKind kind, NpgsqlDataSource? pg, string? sqlite, ServerOptions options)
    {
        Kind = kind;
        _pg = pg;
        _sqlite = sqlite;
        _holdTicks = Math.Max(1, options.WriterHoldMs) * Stopwatch.Frequency / 1000;
        if (sqlite is not null) DataDir = Path.GetDirectoryName(new SqliteConnectionStringBuilder(sqlite).DataSource);
    }

    static readonly Lazy<bool> SqliteTuned = new(() =>
    {
        // SQLite counts every allocation under one global mutex unless told not to; with many
        // reader threads that lock is the bottleneck. Only possible before the library starts.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_shutdown();
        const int ConfigMemStatus = 9, ConfigMultiThread = 2;
        int rc = SQLitePCL.raw.sqlite3_config(ConfigMemStatus, 0);
        // No lock per connection either: each of ours is used by one request at a time.
        rc |= SQLitePCL.raw.sqlite3_config(ConfigMultiThread);
        SQLitePCL.raw.sqlite3_initialize();
        return rc == 0;
    });

    public static Database Create(ServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.ConnectionString))
        {
            var b = new NpgsqlDataSourceBuilder(options.ConnectionString);
            // Our statements are few and repeat: let the server keep their plans.
            if (b.ConnectionStringBuilder.MaxAutoPrepare == 0) b.ConnectionStringBuilder.MaxAutoPrepare = 64;
            // A pooled connection is otherwise reset on every return, which the server runs
            // before the next request's statement: several statements for each request. The
            // service changes no session state (its one advisory lock ends with its transaction).
            if (!options.ConnectionString.Contains("Reset", StringComparison.OrdinalIgnoreCase)) b.ConnectionStringBuilder.NoResetOnClose = true;
            return new Database(DbKind.Postgres, b.Build(), null, options);
        }
        if (string.IsNullOrWhiteSpace(options.DataDir))
            throw new InvalidOperationException("Neither a data folder nor a PostgreSQL connection string is configured.");
        Directory.CreateDirectory(options.DataDir);
        _ = SqliteTuned.Value;
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(options.DataDir, "dropling.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false, // pooled here, with their prepared statements
            DefaultTimeout = 30,
        }.ToString();
        return new Database(DbKind.Sqlite, null, cs, options);
    }

    public string Describe() => Kind == DbKind.Postgres
        ? "PostgreSQL " + new NpgsqlConnectionStringBuilder(_pg!.ConnectionString) { Password = null }.Host
        : "SQLite " + new SqliteConnectionStringBuilder(_sqlite).DataSource;

    /// A connection for reading (or, on PostgreSQL, for anything).
    public async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (_pg is not null) return await OpenPgAsync(ct);
        if (_readers.TryTake(out var pooled)) return pooled;
        var c = new PooledSqliteConnection(_sqlite!, _readers);
        await c.OpenAsync(ct);
        using var cmd = c.CreateCommand();
        cmd.CommandText = MapPages;
        cmd.ExecuteNonQuery();
        return c;
    }

    readonly ConcurrentBag<PooledSqliteConnection> _readers = [];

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

    long _lastFault = long.MinValue;

    /// Remembers that storage failed just now, for "/health".
    public void NoteFault() => Interlocked.Exchange(ref _lastFault, Environment.TickCount64);

    /// Whether storage failed within <paramref name="window"/>.
    public bool FailedWithin(TimeSpan window)
    {
        long at = Interlocked.Read(ref _lastFault);
        return at != long.MinValue && Environment.TickCount64 - at < window.TotalMilliseconds;
    }

    // Each connection would otherwise keep a private page cache and read pages with one system
    // call each; mapping the file lets all of them share the operating system's copy.
    const string MapPages = "PRAGMA mmap_size=1073741824;";

    // SQLite group commit. Writers take turns on one connection; each runs inside a savepoint of a
    // shared transaction, and the transaction commits as soon as no further writer is queued, or
    // after MaxBatch writers. The commit only hands the batch to the log file; a thread of its own
    // then syncs the log to disk, outside the writer's turn, and a writer's CommitAsync returns
    // once its batch is on disk, so an acknowledged write is a durable write. While one sync runs
    // the next batches commit, and the next sync covers them all: the writer never waits for the
    // disk, which under load made every turn queue behind each batch's sync.
    const int MaxBatch = 64;
    PooledSqliteConnection? _writer;
    SqliteTransaction? _batch;
    TaskCompletionSource? _batchDurable;
    int _batchOps;
    // When the current turn began and when it must be done (Stopwatch ticks), and the runtime's
    // own time until then: a collection stops every thread, the turn's as much as the others',
    // and code that runs for the first time is compiled first (a cold start's first writes took
    // longer than the limit that way), so neither is the request's doing.
    long _turnStart, _deadline;
    TimeSpan _pausedAtStart;

    // Schema steps and bulk loads sync the log within their own turn: nobody waits on them, and
    // their callers (the host's start) then go on without waiting for another thread.
    bool _bulkTurn;
    FileStream? _bulkLog;

    FileStream OpenLog() => new(new SqliteConnectionStringBuilder(_sqlite).DataSource + "-wal",
        FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);

    TimeSpan _compiledAtStart;
    int _turnThread;

    void MarkTurnStart()
    {
        _pausedAtStart = GC.GetTotalPauseDuration();
        _compiledAtStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _turnThread = Environment.CurrentManagedThreadId;
    }

    /// The runtime's time since the turn began, in Stopwatch ticks. Compile time is counted per
    /// thread, so it counts only while the turn is still on the thread it began on.
    long RuntimeTicks()
    {
        var t = GC.GetTotalPauseDuration() - _pausedAtStart;
        if (Environment.CurrentManagedThreadId == _turnThread) t += System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _compiledAtStart;
        return Math.Max(0, t.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond);
    }

    readonly object _syncGate = new();
    List<TaskCompletionSource> _unsynced = [];
    Thread[]? _syncers;
    bool _syncStop;
    // Syncs run side by side: a batch committed while one is under way need not wait for it to
    // end before its own begins, so it waits for about one sync rather than one and a half.
    const int Syncers = 3;

    /// The writer's figures since the last <see cref="ResetWriterStats"/>.
    public WriterStats Stats { get; private set; } = new();

    public void ResetWriterStats() => Stats = new WriterStats();

    void Committed(TaskCompletionSource done)
    {
        lock (_syncGate)
        {
            _unsynced.Add(done);
            Monitor.Pulse(_syncGate);
        }
    }

    /// Takes the batches committed so far and syncs the log once for them all: a sync that
    /// starts after a batch was written puts that batch on disk.
    void SyncLoop()
    {
        FileStream? log = null;
        try
        {
            while (true)
            {
                List<TaskCompletionSource> batches;
                lock (_syncGate)
                {
                    while (_unsynced.Count == 0 && !_syncStop) Monitor.Wait(_syncGate);
                    if (_unsynced.Count == 0) return;
                    batches = _unsynced;
                    _unsynced = [];
                }
                long t0 = Stopwatch.GetTimestamp();
                try
                {
                    // Opened once the first batch has made sure the file is there; the
                    // connections keep it in place (it goes only when the last one closes).
                    log ??= OpenLog();
                    log.Flush(flushToDisk: true);
                    Stats.Synced(Stopwatch.GetTimestamp() - t0);
                    foreach (var d in batches) d.TrySetResult();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    NoteFault();
                    var fault = new SqliteException("The database log could not be written to disk: " + e.Message, 10);
                    foreach (var d in batches) d.TrySetException(fault);
                }
            }
        }
        finally
        {
            log?.Dispose();
        }
    }

    // Checkpoints run beside the writer, not inside its commits: with SQLite's automatic ones a
    // commit now and then also copies the log into the database and syncs both, which is where
    // the writer's time went. A reader looks up pages only in the portion of the log written since
    // the last copy back, so a long log that is copied back often costs readers little; it is
    // rewound once it is long, to keep the file (and a restart's recovery) bounded.
    Task? _checkpointer;
    volatile bool _rewind;
    // About 512 MB of log. Each rewind stalls every writer for a few milliseconds (two syncs):
    // at 64 MB it came several times in a ten-second login run, enough to be its 99th percentile.
    const int RewindFrames = 131072;

    // Rewinding on the writer's own connection, between its batches: from anywhere else it would
    // wait for a writer that is almost never idle, and the log would keep growing; a growing file
    // also makes every commit's sync slower, since the file size changes with it.
    void RewindLog()
    {
        _rewind = false;
        try
        {
            using var cmd = _writer!.CreateCommand();
            // Waits a few milliseconds at most for readers to move on: every writer waits with it.
            cmd.CommandText = "PRAGMA busy_timeout=5; PRAGMA wal_checkpoint(RESTART); PRAGMA busy_timeout=30000;";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException) { } // readers in the way: the checkpointer asks again
    }
    readonly CancellationTokenSource _stop = new();

    const int RewindLeftover = 64, MaxPasses = 50;

    static (long Log, long Copied) Checkpoint(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt64(1), r.GetInt64(2)) : (0, 0);
    }

    async Task CheckpointLoopAsync()
    {
        using var c = new SqliteConnection(_sqlite);
        c.Open();
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(25));
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    // Once the log is long, passes follow each other until one finds almost
                    // nothing new: the writer's rewind then has only that little left to copy
                    // while every other writer waits for it.
                    long before = -1;
                    for (int pass = 0; pass < MaxPasses && !_rewind; pass++)
                    {
                        var (log, copied) = Checkpoint(c);
                        if (log < RewindFrames || copied < log) break;
                        if (before >= 0 && log - before <= RewindLeftover) _rewind = true;
                        before = log;
                    }
                }
                catch (SqliteException) { } // busy: next tick
            }
        }
        catch (OperationCanceledException) { }
    }

    /// A write transaction. On SQLite it waits for the writer's turn, which must end within the
    /// hold limit: a statement begun or a commit asked for after it throws <see cref="WriterOverrunException"/>
    /// and the turn's work is undone.
    public ValueTask<Tx> BeginWriteAsync(CancellationToken ct) => BeginWriteAsync(bounded: true, ct);

    /// Without the hold limit: schema steps and bulk loads, never a request.
    internal ValueTask<Tx> BeginBulkWriteAsync(CancellationToken ct) => BeginWriteAsync(bounded: false, ct);

    async ValueTask<Tx> BeginWriteAsync(bool bounded, CancellationToken ct)
    {
        if (_pg is not null)
        {
            var c = await OpenPgAsync(ct);
            try
            {
                return new Tx(this, c, await c.BeginTransactionAsync(ct), batched: false);
            }
            catch
            {
                await c.DisposeAsync();
                throw;
            }
        }
        // Not cancellable: a queued writer must take its turn, because the one before it may be
        // leaving the commit to it.
        await _sqliteWriter.EnterAsync();
        _turnStart = Stopwatch.GetTimestamp();
        _deadline = bounded ? _turnStart + _holdTicks : long.MaxValue;
        MarkTurnStart();
        _bulkTurn = !bounded;
        try
        {
            if (_writer is null)
            {
                var w = new PooledSqliteConnection(_sqlite!, null);
                await w.OpenAsync(CancellationToken.None);
                // NORMAL: a commit writes the log without syncing it; SyncLoop syncs it before any
                // writer hears that its write is done, so an acknowledged write survives a power cut.
                using var cmd = w.CreateCommand();
                cmd.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA wal_autocheckpoint=0; " + MapPages;
                cmd.ExecuteNonQuery();
                _writer = w;
                _checkpointer = Task.Run(CheckpointLoopAsync, CancellationToken.None);
                _syncers = new Thread[Syncers];
                for (int i = 0; i < Syncers; i++)
                {
                    _syncers[i] = new Thread(SyncLoop) { IsBackground = true, Name = "SQLite log sync" };
                    _syncers[i].Start();
                }
            }
            if (_batch is null)
            {
                _batch = _writer.BeginTransaction(deferred: false);
                _batchDurable = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _batchOps = 0;
            }
            Database.Command(_writer, _batch, "SAVEPOINT w").ExecuteNonQuery();
            return new Tx(this, _writer, _batch, batched: true);
        }
        catch
        {
            _ = EndTurn();
            throw;
        }
    }

    /// After a failed statement: SQLite ends the whole transaction by itself on some errors (a full
    /// disk, I/O). Then the batch is gone with the work of the turns before this one, which have
    /// not been told yet; they are told now, and the next turn starts a fresh batch.
    internal void CheckBatchAlive()
    {
        if (_batch is null || _writer is null || SQLitePCL.raw.sqlite3_get_autocommit(_writer.Handle) == 0) return;
        var done = _batchDurable!;
        var lost = _batch;
        _batch = null;
        _batchDurable = null;
        NoteFault();
        // As an I/O error, so that the writers it undid answer 503 like the one that met the fault.
        done.TrySetException(new SqliteException("The batch of writes was undone by the database after an error.", 10));
        try { lost.Dispose(); } catch (SqliteException) { } catch (InvalidOperationException) { }
    }

    /// Throws when the current turn has run past its limit.
    internal void CheckHold()
    {
        if (Stopwatch.GetTimestamp() > _deadline
            && Stopwatch.GetTimestamp() - RuntimeTicks() > _deadline)
        {
            Stats.Overran();
            throw new WriterOverrunException(_holdTicks * 1000 / Stopwatch.Frequency);
        }
    }

    /// Ends the current writer's turn; commits the batch when nobody else is queued.
    /// Returns the task that completes when the batch holding this turn's work is durable.
    internal Task EndTurn()
    {
        var durable = _batchDurable?.Task ?? Task.CompletedTask;
        long worked = Stopwatch.GetTimestamp(), committed = worked, rewound = worked;
        try
        {
            if (_batch is not null && (++_batchOps >= MaxBatch || _sqliteWriter.Queued == 0))
            {
                var batch = _batch;
                var done = _batchDurable!;
                _batch = null;
                _batchDurable = null;
                try
                {
                    batch.Commit();
                    committed = rewound = Stopwatch.GetTimestamp();
                    if (_bulkTurn)
                    {
                        (_bulkLog ??= OpenLog()).Flush(flushToDisk: true);
                        done.SetResult();
                    }
                    else Committed(done);
                    if (_rewind)
                    {
                        RewindLog();
                        rewound = Stopwatch.GetTimestamp();
                    }
                }
                catch (Exception e)
                {
                    // TrySet: a failure after the commit must not touch the acknowledged batch.
                    done.TrySetException(e);
                    NoteFault();
                    try { batch.Rollback(); } catch (SqliteException) { } catch (InvalidOperationException) { }
                }
                finally
                {
                    batch.Dispose();
                }
            }
        }
        finally
        {
            long paused = RuntimeTicks();
            Stats.Turn(worked - _turnStart, committed - worked, rewound - committed, Stopwatch.GetTimestamp() - _turnStart, paused);
            _sqliteWriter.Exit();
        }
        return durable;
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
        _stop.Cancel();
        if (_checkpointer is not null) await _checkpointer;
        _stop.Dispose();
        if (_syncers is not null)
        {
            lock (_syncGate)
            {
                _syncStop = true;
                Monitor.PulseAll(_syncGate);
            }
            foreach (var t in _syncers) t.Join(); // the last batches reach the disk first
        }
        _bulkLog?.Dispose();
        if (_pg is not null) await _pg.DisposeAsync();
        if (_writer is not null)
        {
            await _sqliteWriter.EnterAsync();
            _batch?.Dispose(); // nothing acknowledged is in it: every turn ended with a commit check
            _writer.Close(forGood: true);
            _writer = null;
            _sqliteWriter.Exit();
        }
        while (_readers.TryTake(out var r)) r.Close(forGood: true);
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

/// A write transaction. Disposing without Commit rolls back. On SQLite it is a savepoint inside
/// the writer's batch, and CommitAsync waits until the batch is on disk.
public sealed class Tx : IAsyncDisposable
{
    readonly bool _batched;
    bool _done;

    internal Tx(Database db, DbConnection connection, DbTransaction transaction, bool batched)
    {
        Db = db;
        Connection = connection;
        Transaction = transaction;
        _batched = batched;
    }

    public DbConnection Connection { get; }
    public DbTransaction Transaction { get; }
    public Database Db { get; }

    public DbCommand Command(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        if (_batched) Db.CheckHold();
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
        if (!_batched)
        {
            await Transaction.CommitAsync(ct);
            _done = true;
            return;
        }
        Db.CheckHold();
        Database.Command(Connection, Transaction, "RELEASE w").ExecuteNonQuery();
        _done = true;
        // Not cancellable either: the write is in the batch and will be committed with it.
        await Db.EndTurn();
    }

    public async ValueTask DisposeAsync()
    {
        if (_batched)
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
            Db.CheckBatchAlive();
            _ = Db.EndTurn();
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

/// The database cannot be reached at all.
public sealed class DatabaseUnavailableException(Exception inner) : DbException("The database cannot be reached: " + inner.Message, inner);

/// A request held the SQLite writer longer than it may; its work was undone.
public sealed class WriterOverrunException(long limitMs)
    : DbException($"The write took longer than {limitMs} ms while every other write waited; it was undone.");

/// How long writer turns took, in milliseconds. Updated by the writer (one turn at a time) and
/// the log sync threads; read by the load program.
public sealed class WriterStats
{
    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public long Turns { get; private set; }
    public long Overruns { get; private set; }
    public long Syncs { get; private set; }
    public long Rewinds { get; private set; }
    /// The request's own work: from taking the writer to handing it back.
    public double LongestWorkMs { get; private set; }
    /// Committing a batch (writing it to the log, not syncing it).
    public double LongestCommitMs { get; private set; }
    /// Rewinding the log between batches.
    public double LongestRewindMs { get; private set; }
    /// The whole turn: how long every other writer waited behind one.
    public double LongestHoldMs { get; private set; }
    public double LongestSyncMs { get; private set; }
    public double TotalHoldMs { get; private set; }

    /// The longest turn less the runtime's own time inside it: collection pauses (which stop every
    /// thread) and first-time compiles on the writer's thread.
    public double LongestHoldBesidesPausesMs { get; private set; }

    internal void Turn(long work, long commit, long rewind, long hold, long paused)
    {
        Turns++;
        LongestHoldBesidesPausesMs = Math.Max(LongestHoldBesidesPausesMs, Ms(hold - paused));
        LongestWorkMs = Math.Max(LongestWorkMs, Ms(work));
        LongestCommitMs = Math.Max(LongestCommitMs, Ms(commit));
        LongestRewindMs = Math.Max(LongestRewindMs, Ms(rewind));
        if (rewind > 0) Rewinds++;
        LongestHoldMs = Math.Max(LongestHoldMs, Ms(hold));
        TotalHoldMs += Ms(hold);
    }

    internal void Overran() => Overruns++;

    internal void Synced(long ticks)
    {
        lock (this) // the sync threads report side by side
        {
            Syncs++;
            LongestSyncMs = Math.Max(LongestSyncMs, Ms(ticks));
        }
    }
}
