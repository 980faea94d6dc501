using Microsoft.Data.Sqlite;

namespace Dropling.Server.Storage;

/// Copies the SQLite log back into the database beside the writer, not inside its commits: with
/// SQLite's automatic checkpoints a commit now and then also copies the log and syncs both, which
/// is where the writer's time went. A reader looks up pages only in the portion of the log written
/// since the last copy back, so a long log that is copied back often costs readers little; once
/// the log is long, <see cref="RewindDue"/> asks the writer to rewind it between batches, to keep
/// the file (and a restart's recovery) bounded.
sealed class Checkpointer : IAsyncDisposable
{
    // About 512 MB of log. Each rewind stalls every writer for a few milliseconds (two syncs):
    // at 64 MB it came several times in a ten-second login run, enough to be its 99th percentile.
    const int RewindFrames = 131072;
    const int RewindLeftover = 64, MaxPasses = 50;

    readonly string _connectionString;
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;
    volatile bool _rewind;

    public Checkpointer(string connectionString)
    {
        _connectionString = connectionString;
        _loop = Task.Run(LoopAsync, CancellationToken.None);
    }

    /// Whether the writer should rewind the log at the end of its current batch.
    public bool RewindDue => _rewind;

    /// Rewinding on the writer's own connection, between its batches: from anywhere else it would
    /// wait for a writer that is almost never idle, and the log would keep growing; a growing file
    /// also makes every commit's sync slower, since the file size changes with it.
    public void Rewind(SqliteConnection writer)
    {
        _rewind = false;
        try
        {
            using var cmd = writer.CreateCommand();
            // Waits a few milliseconds at most for readers to move on: every writer waits with it.
            cmd.CommandText = "PRAGMA busy_timeout=5; PRAGMA wal_checkpoint(RESTART); PRAGMA busy_timeout=30000;";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException) { } // readers in the way: the checkpointer asks again
    }

    static (long Log, long Copied) Checkpoint(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt64(1), r.GetInt64(2)) : (0, 0);
    }

    async Task LoopAsync()
    {
        using var c = new SqliteConnection(_connectionString);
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

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop;
        _stop.Dispose();
    }
}
