using System.Data.Common;
using Dropling.Server.Storage;
using Dropling.Server.Web;

namespace Dropling.Server;

/// Runs the session sweep (<see cref="Accounts.SweepSessionsAsync"/>) every ten minutes. Every
/// instance runs this, but one sweep serves them all: each period the first instance to claim the
/// task sweeps, and on PostgreSQL an advisory lock keeps a second from starting while a long sweep
/// is still under way.
sealed class SessionSweeper(Database db, Accounts accounts, TimeProvider clock, ILogger<SessionSweeper> log) : BackgroundService
{
    internal static readonly TimeSpan Every = TimeSpan.FromMinutes(10);
    const string TaskName = "session-sweep";

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(Every);
        while (await timer.WaitForNextTickAsync(ct))
        {
            try
            {
                int? n = await SweepOnceAsync(ct);
                if (n > 0) ServerLog.SessionsSwept(log, n.Value);
            }
            catch (DbException e)
            {
                ServerLog.SweepFailed(log, e.Message);
            }
        }
    }

    /// Sweeps unless another instance is sweeping now or has swept within the period; null then.
    internal async Task<int?> SweepOnceAsync(CancellationToken ct)
    {
        if (db.Kind == DbKind.Sqlite) return await ClaimAsync(ct) ? await accounts.SweepSessionsAsync(ct) : null;
        // The lock belongs to this connection's server session: held across the sweep's many
        // short transactions, and given back before the connection returns to the pool.
        await using var c = await db.OpenAsync(ct);
        await using (var take = Database.Command(c, null, "SELECT pg_try_advisory_lock(@k)", ("@k", Schema.SweepLock)))
            if (await take.ExecuteScalarAsync(ct) is not true) return null;
        try
        {
            return await ClaimAsync(ct) ? await accounts.SweepSessionsAsync(ct) : null;
        }
        finally
        {
            await using var give = Database.Command(c, null, "SELECT pg_advisory_unlock(@k)", ("@k", Schema.SweepLock));
            await give.ExecuteScalarAsync(CancellationToken.None);
        }
    }

    /// Marks the sweep as run now, unless an instance ran it less than most of a period ago.
    async Task<bool> ClaimAsync(CancellationToken ct)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // A little short of the period: instances' timers tick at slightly different moments.
        long due = now - (long)(Every.TotalMilliseconds * 0.9);
        await using var tx = await db.BeginWriteAsync(ct);
        var claimed = await tx.ScalarAsync(
            "INSERT INTO service_tasks (name, last_run) VALUES (@n, @t) ON CONFLICT (name) DO UPDATE SET last_run = excluded.last_run " +
            "WHERE service_tasks.last_run <= @due RETURNING name", ct, ("@n", TaskName), ("@t", now), ("@due", due));
        await tx.CommitAsync(ct);
        return claimed is not null;
    }
}
