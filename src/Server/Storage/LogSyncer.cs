using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Dropling.Server.Storage;

/// Syncs the SQLite log to disk on threads of its own, outside the writer's turn: a committed
/// batch is handed over here, and its writers hear that their writes are done once a sync that
/// began after the commit has finished. While one sync runs the next batches commit, and the
/// next sync covers them all.
sealed class LogSyncer
{
    // Syncs run side by side: a batch committed while one is under way need not wait for it to
    // end before its own begins, so it waits for about one sync rather than one and a half.
    const int Threads = 3;

    readonly string _connectionString;
    readonly Func<WriterStats> _stats;
    readonly Faults _faults;
    readonly object _gate = new();
    readonly Thread[] _threads = new Thread[Threads];
    List<TaskCompletionSource> _unsynced = [];
    bool _stop;

    public LogSyncer(string connectionString, Func<WriterStats> stats, Faults faults)
    {
        _connectionString = connectionString;
        _stats = stats;
        _faults = faults;
        for (int i = 0; i < Threads; i++)
        {
            _threads[i] = new Thread(SyncLoop) { IsBackground = true, Name = "SQLite log sync" };
            _threads[i].Start();
        }
    }

    /// A batch just committed: <paramref name="done"/> completes once it is on disk.
    public void Committed(TaskCompletionSource done)
    {
        lock (_gate)
        {
            _unsynced.Add(done);
            Monitor.Pulse(_gate);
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
                lock (_gate)
                {
                    while (_unsynced.Count == 0 && !_stop) Monitor.Wait(_gate);
                    if (_unsynced.Count == 0) return;
                    batches = _unsynced;
                    _unsynced = [];
                }
                long t0 = Stopwatch.GetTimestamp();
                try
                {
                    // Opened once the first batch has made sure the file is there; the
                    // connections keep it in place (it goes only when the last one closes).
                    log ??= SqliteFiles.OpenLog(_connectionString);
                    log.Flush(flushToDisk: true);
                    _stats().Synced(Stopwatch.GetTimestamp() - t0);
                    foreach (var d in batches) d.TrySetResult();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _faults.Note();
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

    /// Returns once every batch handed over so far is on disk (or has failed).
    public void Stop()
    {
        lock (_gate)
        {
            _stop = true;
            Monitor.PulseAll(_gate);
        }
        foreach (var t in _threads) t.Join();
    }
}
