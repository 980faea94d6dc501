using System.Collections.Concurrent;
using System.Data.Common;
using System.Threading.RateLimiting;
using Dropling.Server.Storage;
using Microsoft.AspNetCore.RateLimiting;

namespace Dropling.Server.Web;

/// Rate-limit windows counted in PostgreSQL, so that every instance on one database spends one
/// budget. Windows are fixed and aligned to the clock (every instance cuts them at the same
/// moments); each request adds one to the row of each of its keys in one statement and is let
/// through when no count is past its limit. The table is unlogged: a count lost with a crash of
/// the database server costs nothing worth a disk sync per request.
///
/// Tolerance: within a window the count is exact across instances (the row is updated in place,
/// so two instances cannot both take the last permit); like any fixed window, a client may spend
/// up to twice the limit across the edge of two windows; clocks that differ between instances move
/// that edge by as much. While the database does not answer, each instance counts on its own for a
/// few seconds, so N instances allow up to N times the limit until it answers again.
public sealed class SharedWindows(Database db, TimeProvider clock, ILogger<SharedWindows> log)
{
    // How long the database is left alone after a count failed.
    const long OfflineMs = 5000;
    const int MaxRemembered = 100_000;

    // Keys already past their limit, until their window ends: a flood is refused here without
    // costing the database a statement per request.
    readonly ConcurrentDictionary<string, long> _refusedUntil = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, WindowLimiter> _fallback = new(StringComparer.Ordinal);
    long _offlineUntil = long.MinValue;
    long _newestWindow = long.MinValue;

    static readonly string[] Statements = [.. Enumerable.Range(1, 3).Select(n =>
        "INSERT INTO rate_windows (win, key, n) VALUES " +
        string.Join(", ", Enumerable.Range(0, n).Select(i => $"(@w, @k{i}, 1)")) +
        " ON CONFLICT (win, key) DO UPDATE SET n = rate_windows.n + 1 RETURNING key, n")];
    static readonly string[] KeyNames = ["@k0", "@k1", "@k2"];

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// Counts one request against each key (at most three; keys distinct). Null when every count
    /// is within its limit, else how long until the window that refused it ends.
    public async ValueTask<TimeSpan?> CountAsync(ReadOnlyMemory<(string Key, int Limit)> keys, TimeSpan window, CancellationToken ct)
    {
        long now = Now, windowMs = Math.Max(1, (long)window.TotalMilliseconds);
        long start = now - now % windowMs, end = start + windowMs;
        foreach (var (key, _) in keys.Span)
            if (_refusedUntil.TryGetValue(key, out long until))
            {
                if (now < until) return TimeSpan.FromMilliseconds(until - now);
                _refusedUntil.TryRemove(key, out _);
            }
        if (Environment.TickCount64 < Interlocked.Read(ref _offlineUntil)) return CountHere(keys, window, now, end);
        if (start > Interlocked.Read(ref _newestWindow) && Interlocked.Exchange(ref _newestWindow, start) < start)
            _ = ForgetOldWindowsAsync(start - windowMs);
        try
        {
            bool refused = false;
            await using var c = await db.OpenAsync(ct);
            var args = new (string, object?)[keys.Length + 1];
            args[0] = ("@w", start);
            for (int i = 0; i < keys.Length; i++) args[i + 1] = (KeyNames[i], keys.Span[i].Key);
            await using var cmd = Database.Command(c, null, Statements[keys.Length - 1], args);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                string key = r.GetString(0);
                int n = r.GetInt32(1);
                foreach (var (k, limit) in keys.Span)
                    if (k == key && n > Math.Max(1, limit))
                    {
                        refused = true;
                        if (_refusedUntil.Count >= MaxRemembered) _refusedUntil.Clear();
                        _refusedUntil[key] = end;
                    }
            }
            return refused ? TimeSpan.FromMilliseconds(end - now) : null;
        }
        catch (Exception e) when (e is DbException or TimeoutException && !ct.IsCancellationRequested)
        {
            Interlocked.Exchange(ref _offlineUntil, Environment.TickCount64 + OfflineMs);
            ServerLog.SharedLimitsOffline(log, OfflineMs / 1000, e.Message);
            return CountHere(keys, window, now, end);
        }
    }

    /// While the database does not answer: this process's own windows.
    TimeSpan? CountHere(ReadOnlyMemory<(string Key, int Limit)> keys, TimeSpan window, long now, long end)
    {
        if (_fallback.Count >= MaxRemembered) _fallback.Clear();
        foreach (var (key, limit) in keys.Span)
        {
            using var lease = _fallback.GetOrAdd(key, _ => new WindowLimiter(limit, window, clock)).AttemptAcquire();
            if (!lease.IsAcquired) return TimeSpan.FromMilliseconds(Math.Max(1, end - now));
        }
        return null;
    }

    /// Windows before the previous one are over everywhere; each instance clears them once per
    /// window, which on the primary key's leading column is one short range.
    async Task ForgetOldWindowsAsync(long before)
    {
        try
        {
            await using var c = await db.OpenAsync(CancellationToken.None);
            await using var cmd = Database.Command(c, null, "DELETE FROM rate_windows WHERE win < @w", ("@w", before));
            await cmd.ExecuteNonQueryAsync();
        }
        catch (Exception e) when (e is DbException or TimeoutException)
        {
            ServerLog.SharedLimitsOffline(log, 0, e.Message);
        }
    }

    internal static string Key(char kind, string value) => kind + ":" + value;
}

/// The global limiter when windows are shared: the caller's address, its ticket and, on the login
/// route, its address's login budget, all counted in one statement.
sealed class SharedRequestLimiter(SharedWindows windows, RateLimitOptions o, TimeSpan window, Func<HttpContext, string> address,
    Func<HttpContext, string?> ticket) : PartitionedRateLimiter<HttpContext>
{
    public override RateLimiterStatistics? GetStatistics(HttpContext resource) => null;

    // Never decided without the database: the middleware then asks AcquireAsync.
    protected override RateLimitLease AttemptAcquireCore(HttpContext ctx, int permitCount) => WindowLease.Undecided;

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext ctx, int permitCount, CancellationToken ct)
    {
        var keys = new (string, int)[3];
        int n = 0;
        string from = address(ctx);
        keys[n++] = (SharedWindows.Key('a', from), o.PerAddress);
        if (ticket(ctx) is { } t) keys[n++] = (SharedWindows.Key('t', t), o.PerTicket);
        if (ctx.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName == Limits.LoginPolicy) keys[n++] = (SharedWindows.Key('l', from), o.LoginPerAddress);
        var wait = await windows.CountAsync(keys.AsMemory(0, n), window, ct);
        return wait is { } w ? WindowLease.Refused(w) : WindowLease.Granted;
    }
}
