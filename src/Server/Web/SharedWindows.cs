using System.Collections.Concurrent;
using System.Data.Common;
using System.Threading.RateLimiting;
using Dropling.Server.Storage;
using Microsoft.AspNetCore.RateLimiting;

namespace Dropling.Server.Web;

/// Rate-limit windows counted in PostgreSQL, so that every instance on one database spends one
/// budget. Windows are fixed and aligned to the clock (every instance cuts them at the same
/// moments). An instance takes a key's permits from the shared row a few at a time (a sixteenth of
/// the limit, at most 32; one at a time for limits under 32, such as logins) and spends them
/// locally, taking the next handful beside the requests when half of one is left, so that a busy
/// key costs the database one statement per handful of requests, seldom on a request's way. The table is unlogged: a count lost with a crash of the database server costs
/// nothing worth a disk sync.
///
/// Tolerance: within a window no key is granted more than its limit over all instances together
/// (a permit is taken from the shared row before it is spent); permits one instance took and its
/// clients then stopped sending can go unused, so a client that moves between N instances may be
/// refused up to (N - 1) x one and a half handfuls before its limit (exact for limits under 32). Like any fixed
/// window, a client may spend up to twice the limit across the edge of two windows; clocks that
/// differ between instances move that edge by as much. While the database does not answer, each
/// instance counts on its own for a few seconds, so N instances allow up to N times the limit
/// until it answers again.
public sealed class SharedWindows(Database db, TimeProvider clock, ILogger<SharedWindows> log)
{
    // How long the database is left alone after a count failed.
    const long OfflineMs = 5000;
    const int MaxRemembered = 100_000;
    const int MaxBlock = 32;

    // Keys already past their limit, until their window ends: a flood is refused here without
    // costing the database a statement per request.
    readonly ConcurrentDictionary<string, long> _refusedUntil = new(StringComparer.Ordinal);
    // Permits taken from the shared rows and not spent yet.
    readonly ConcurrentDictionary<string, Held> _held = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, WindowLimiter> _fallback = new(StringComparer.Ordinal);
    long _offlineUntil = long.MinValue;
    long _newestWindow = long.MinValue;

    sealed class Held
    {
        public long Window;
        public int Left;
        public bool Refilling;
    }

    static readonly string[] Statements = [.. Enumerable.Range(1, 3).Select(n =>
        "INSERT INTO rate_windows (win, key, n) VALUES " +
        string.Join(", ", Enumerable.Range(0, n).Select(i => $"(@w, @k{i}, @n{i})")) +
        " ON CONFLICT (win, key) DO UPDATE SET n = rate_windows.n + excluded.n RETURNING key, n")];
    static readonly string[] KeyNames = ["@k0", "@k1", "@k2"], CountNames = ["@n0", "@n1", "@n2"];

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// How many permits an instance takes from the shared row at once.
    internal static int Block(int limit) => Math.Clamp(limit / 16, 1, MaxBlock);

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

        // Spend what this instance holds; ask the database only for the keys it holds none of.
        Span<int> need = stackalloc int[3];
        int needed = 0;
        if (_held.Count >= MaxRemembered) _held.Clear();
        for (int i = 0; i < keys.Length; i++)
        {
            var h = _held.GetOrAdd(keys.Span[i].Key, _ => new Held());
            if (TrySpend(h, keys.Span[i].Key, keys.Span[i].Limit, start)) continue;
            need[needed++] = i;
        }
        if (needed == 0) return null;
        var asked = new int[needed];
        for (int j = 0; j < needed; j++) asked[j] = need[j];
        try
        {
            return await TakeAsync(keys, asked, start, end, now, ct);
        }
        catch (Exception e) when (e is DbException or TimeoutException && !ct.IsCancellationRequested)
        {
            Interlocked.Exchange(ref _offlineUntil, Environment.TickCount64 + OfflineMs);
            ServerLog.SharedLimitsOffline(log, OfflineMs / 1000, e.Message);
            return CountHere(keys, window, now, end);
        }
    }

    /// Spends one held permit of every key, or none: true when every key had one, and the request
    /// is let through without an await.
    public bool TrySpendHeld(ReadOnlySpan<(string Key, int Limit)> keys, TimeSpan window)
    {
        long now = Now, windowMs = Math.Max(1, (long)window.TotalMilliseconds);
        long start = now - now % windowMs;
        int spent = 0;
        for (; spent < keys.Length; spent++)
            if (!_held.TryGetValue(keys[spent].Key, out var h) || !TrySpend(h, keys[spent].Key, keys[spent].Limit, start)) break;
        if (spent == keys.Length) return true;
        for (int i = 0; i < spent; i++)
        {
            var h = _held[keys[i].Key];
            lock (h)
                if (h.Window == start) h.Left++;
        }
        return false;
    }

    /// Spends one held permit of the current window. When half a handful or less is left, the
    /// next handful is taken beside the request, so that a busy key's requests seldom wait for
    /// the database.
    bool TrySpend(Held h, string key, int limit, long start)
    {
        int block = Block(limit);
        bool refill;
        lock (h)
        {
            if (h.Window != start || h.Left == 0) return false;
            h.Left--;
            refill = block >= 4 && h.Left <= block / 2 && !h.Refilling;
            if (refill) h.Refilling = true;
        }
        if (refill) _ = RefillAsync(h, key, limit, start);
        return true;
    }

    async Task RefillAsync(Held h, string key, int limit, long start)
    {
        int granted = 0;
        try
        {
            int block = Block(limit);
            await using var c = await db.OpenAsync(CancellationToken.None);
            await using var cmd = Database.Command(c, null, Statements[0], ("@w", start), (KeyNames[0], key), (CountNames[0], block));
            await using var r = await cmd.ExecuteReaderAsync();
            if (await r.ReadAsync()) granted = (int)Math.Clamp(Math.Max(1, limit) - (r.GetInt64(1) - block), 0, block);
        }
        catch (Exception e) when (e is DbException or TimeoutException or ObjectDisposedException) { } // the request path asks again
        finally
        {
            lock (h)
            {
                if (h.Window == start) h.Left += granted;
                h.Refilling = false;
            }
        }
    }

    /// One statement takes a handful of permits for each asked key; one of each is spent now.
    async ValueTask<TimeSpan?> TakeAsync(ReadOnlyMemory<(string Key, int Limit)> keys, int[] asked, long start, long end, long now, CancellationToken ct)
    {
        bool refused = false;
        await using var c = await db.OpenAsync(ct);
        var args = new (string, object?)[1 + 2 * asked.Length];
        args[0] = ("@w", start);
        for (int j = 0; j < asked.Length; j++)
        {
            var (key, limit) = keys.Span[asked[j]];
            args[1 + 2 * j] = (KeyNames[j], key);
            args[2 + 2 * j] = (CountNames[j], Block(limit));
        }
        await using var cmd = Database.Command(c, null, Statements[asked.Length - 1], args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            string key = r.GetString(0);
            long n = r.GetInt64(1);
            foreach (int i in asked)
            {
                var (k, limit) = keys.Span[i];
                if (k != key) continue;
                int block = Block(limit);
                // What of this handful still fits under the limit: the rest went past it.
                long granted = Math.Clamp(Math.Max(1, limit) - (n - block), 0, block);
                var h = _held.GetOrAdd(key, _ => new Held());
                if (granted == 0)
                {
                    // A refill taken beside the requests may have landed while this statement ran:
                    // what it holds is this instance's share of the limit, spent before refusing.
                    bool spent = false, pending;
                    lock (h)
                    {
                        if (h.Window == start && h.Left > 0)
                        {
                            h.Left--;
                            spent = true;
                        }
                        pending = h.Window == start && h.Refilling;
                    }
                    if (spent) continue;
                    refused = true;
                    // Remembered only once nothing this instance took is left or on its way.
                    if (pending) continue;
                    if (_refusedUntil.Count >= MaxRemembered) _refusedUntil.Clear();
                    _refusedUntil[key] = end;
                    continue;
                }
                lock (h)
                {
                    if (h.Window != start) (h.Window, h.Left) = (start, 0);
                    h.Left += (int)granted - 1;
                }
            }
        }
        return refused ? TimeSpan.FromMilliseconds(end - now) : null;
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
        catch (ObjectDisposedException) { } // the service stopped meanwhile
    }

    internal static string Key(char kind, string value) => kind + ":" + value;
}

/// The global limiter when windows are shared: the caller's address, its ticket and, on the login
/// route, its address's login budget, all counted in one statement.
sealed class SharedRequestLimiter(SharedWindows windows, RateLimitOptions o, TimeSpan window, Func<HttpContext, string> address,
    Func<HttpContext, string?> ticket) : PartitionedRateLimiter<HttpContext>
{
    public override RateLimiterStatistics? GetStatistics(HttpContext resource) => null;

    // Decided here when this instance holds a permit of every key; else AcquireAsync asks the database.
    protected override RateLimitLease AttemptAcquireCore(HttpContext ctx, int permitCount)
    {
        var keys = Keys(ctx, out int n);
        return windows.TrySpendHeld(keys.AsSpan(0, n), window) ? WindowLease.Granted : WindowLease.Undecided;
    }

    (string, int)[] Keys(HttpContext ctx, out int n)
    {
        var keys = new (string, int)[3];
        n = 0;
        string from = address(ctx);
        keys[n++] = (SharedWindows.Key('a', from), o.PerAddress);
        if (ticket(ctx) is { } t) keys[n++] = (SharedWindows.Key('t', t), o.PerTicket);
        if (ctx.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName == Limits.LoginPolicy) keys[n++] = (SharedWindows.Key('l', from), o.LoginPerAddress);
        return keys;
    }

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext ctx, int permitCount, CancellationToken ct)
    {
        var keys = Keys(ctx, out int n);
        var wait = await windows.CountAsync(keys.AsMemory(0, n), window, ct);
        return wait is { } w ? WindowLease.Refused(w) : WindowLease.Granted;
    }
}
