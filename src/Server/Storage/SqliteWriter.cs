using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Dropling.Server.Storage;

/// SQLite group commit. Writers take turns on one connection; each runs inside a savepoint of a
/// shared transaction, and the transaction commits as soon as no further writer is queued, or
/// after MaxBatch writers. The commit only hands the batch to the log file; <see cref="LogSyncer"/>
/// then syncs the log to disk, outside the writer's turn, and a writer's CommitAsync returns once
/// its batch is on disk, so an acknowledged write is a durable write. The writer never waits for
/// the disk, which under load made every turn queue behind each batch's sync.
sealed class SqliteWriter : IAsyncDisposable
{
    const int MaxBatch = 64;

    readonly string _connectionString;
    readonly Faults _faults;
    readonly long _holdTicks;
    // SQLite has one writer at a time anyway; queueing writers here instead of letting them spin on
    // SQLITE_BUSY keeps latency flat under load.
    readonly WriterLock _turns = new();

    PooledSqliteConnection? _writer;
    Checkpointer? _checkpointer;
    LogSyncer? _syncer;
    SqliteTransaction? _batch;
    TaskCompletionSource? _batchDurable;
    int _batchOps;

    // When the current turn began and when it must be done (Stopwatch ticks), and the runtime's
    // own time until then: a collection stops every thread, the turn's as much as the others',
    // and code that runs for the first time is compiled first (a cold start's first writes took
    // longer than the limit that way), so neither is the request's doing.
    long _turnStart, _deadline;
    TimeSpan _pausedAtStart, _compiledAtStart;
    int _turnThread;

    // Schema steps and bulk loads sync the log within their own turn: nobody waits on them, and
    // their callers (the host's start) then go on without waiting for another thread.
    bool _bulkTurn;
    FileStream? _bulkLog;

    public SqliteWriter(string connectionString, int holdMs, Faults faults)
    {
        _connectionString = connectionString;
        _faults = faults;
        _holdTicks = Math.Max(1, holdMs) * Stopwatch.Frequency / 1000;
    }

    /// The writer's figures since the last <see cref="ResetStats"/>.
    public WriterStats Stats { get; private set; } = new();

    public void ResetStats() => Stats = new WriterStats();

    /// Writers waiting for their turn now.
    public int Queued => _turns.Queued;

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

    /// Waits for the writer's turn and opens a savepoint in the current batch. Bounded turns must
    /// end within the hold limit.
    public async ValueTask<Tx> BeginAsync(Database db, bool bounded)
    {
        // Not cancellable: a queued writer must take its turn, because the one before it may be
        // leaving the commit to it.
        await _turns.EnterAsync();
        _turnStart = Stopwatch.GetTimestamp();
        _deadline = bounded ? _turnStart + _holdTicks : long.MaxValue;
        MarkTurnStart();
        _bulkTurn = !bounded;
        try
        {
            if (_writer is null)
            {
                var w = new PooledSqliteConnection(_connectionString, null);
                await w.OpenAsync(CancellationToken.None);
                // NORMAL: a commit writes the log without syncing it; the syncer syncs it before any
                // writer hears that its write is done, so an acknowledged write survives a power cut.
                using var cmd = w.CreateCommand();
                cmd.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA wal_autocheckpoint=0; " + SqliteFiles.MapPages;
                cmd.ExecuteNonQuery();
                _writer = w;
                _checkpointer = new Checkpointer(_connectionString);
                _syncer = new LogSyncer(_connectionString, () => Stats, _faults);
            }
            if (_batch is null)
            {
                _batch = _writer.BeginTransaction(deferred: false);
                _batchDurable = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _batchOps = 0;
            }
            Database.Command(_writer, _batch, "SAVEPOINT w").ExecuteNonQuery();
            return new Tx(db, _writer, _batch, this);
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
    public void CheckBatchAlive()
    {
        if (_batch is null || _writer is null || SQLitePCL.raw.sqlite3_get_autocommit(_writer.Handle) == 0) return;
        var done = _batchDurable!;
        var lost = _batch;
        _batch = null;
        _batchDurable = null;
        _faults.Note();
        // As an I/O error, so that the writers it undid answer 503 like the one that met the fault.
        done.TrySetException(new SqliteException("The batch of writes was undone by the database after an error.", 10));
        try { lost.Dispose(); } catch (SqliteException) { } catch (InvalidOperationException) { }
    }

    /// Throws when the current turn has run past its limit.
    public void CheckHold()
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
    public Task EndTurn()
    {
        var durable = _batchDurable?.Task ?? Task.CompletedTask;
        long worked = Stopwatch.GetTimestamp(), committed = worked, rewound = worked;
        try
        {
            if (_batch is not null && (++_batchOps >= MaxBatch || _turns.Queued == 0))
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
                        (_bulkLog ??= SqliteFiles.OpenLog(_connectionString)).Flush(flushToDisk: true);
                        done.SetResult();
                    }
                    else _syncer!.Committed(done);
                    if (_checkpointer!.RewindDue)
                    {
                        _checkpointer.Rewind(_writer!);
                        rewound = Stopwatch.GetTimestamp();
                    }
                }
                catch (Exception e)
                {
                    // TrySet: a failure after the commit must not touch the acknowledged batch.
                    done.TrySetException(e);
                    _faults.Note();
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
            long held = Stopwatch.GetTimestamp() - _turnStart;
            Stats.Turn(worked - _turnStart, committed - worked, rewound - committed, held, paused);
            if (Telemetry.WriterHold.Enabled) Telemetry.WriterHold.Record(held * 1000.0 / Stopwatch.Frequency);
            _turns.Exit();
        }
        return durable;
    }

    public async ValueTask DisposeAsync()
    {
        if (_checkpointer is not null) await _checkpointer.DisposeAsync();
        _syncer?.Stop(); // the last batches reach the disk first
        _bulkLog?.Dispose();
        if (_writer is not null)
        {
            await _turns.EnterAsync();
            _batch?.Dispose(); // nothing acknowledged is in it: every turn ended with a commit check
            _writer.Close(forGood: true);
            _writer = null;
            _turns.Exit();
        }
    }
}
