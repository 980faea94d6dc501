using System.Data.Common;

namespace Dropling.Server.Storage;

/// The caller of a request, resolved from its ticket.
public sealed record Me(long Pid, string PlayerId);

public sealed record LoginOutcome(string PlayerId, string Ticket, bool NewlyCreated);

public sealed record Profile(string PlayerId, string? DisplayName, string? CountryCode);

/// Accounts, sessions, names, push tokens, export and deletion.
public sealed class Accounts(Database db, TimeProvider clock, ServerOptions options)
{
    // A ticket's last use is written at most this often, so reads don't turn into writes.
    static readonly long TouchEveryMs = (long)TimeSpan.FromHours(1).TotalMilliseconds;

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();
    long SessionMs => (long)TimeSpan.FromDays(options.SessionDays).TotalMilliseconds;
    long MaxSessions => Math.Max(1, options.MaxSessionsPerAccount);

    /// Null when the device has no account and creation was not asked for.
    public async Task<LoginOutcome?> LoginAsync(string deviceId, bool createAccount, string? country, CancellationToken ct)
    {
        var deviceHash = Secrets.DeviceHash(deviceId);
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return await TryLoginAsync(deviceHash, createAccount, country, ct);
            }
            catch (DbException e) when (Database.IsUniqueViolation(e) && attempt < 3)
            {
                // Two first logins of one device raced, or a fresh id collided: the next try sees the winner.
            }
        }
    }

    async Task<LoginOutcome?> TryLoginAsync(byte[] deviceHash, bool createAccount, string? country, CancellationToken ct)
    {
        long now = Now;
        // Everything that takes time but no data is done before the writer's turn.
        var secret = Secrets.NewSecret();
        var secretHash = Secrets.SecretHash(secret);
        var newId = Secrets.NewPlayerId();
        await using var tx = await db.BeginWriteAsync(ct);
        long pid = 0;
        string playerId = "";
        bool created = false;
        string? storedCountry = null;
        // On PostgreSQL the row stays locked until the commit, so a deletion goes wholly before
        // or after. A re-login writes only its session, at the end of one table: counting logins
        // on the account would also rewrite one of its pages at random, which tripled the log
        // that every login writes.
        //
        // A returning device's login writes only what its next login writes again (its session,
        // the end of its superseded ones, its country): lost in a crash of the database, it costs
        // the player one more login. So on PostgreSQL it does not wait for the log's flush; a new
        // account's first login turns the wait back on (the setting counts at the commit), since
        // losing it would lose the account. Each statement sent together with the next one: on a
        // busy machine every round trip waits for a thread of ours to pick up the answer.
        await using (var find = tx.Command(db.Kind == DbKind.Postgres ? FindRelaxedSql : FindSql, ("@h", deviceHash)))
        await using (var r = await find.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct))
            {
                pid = r.GetInt64(0);
                playerId = r.GetString(1);
                storedCountry = r.IsDBNull(2) ? null : r.GetString(2);
            }
        }
        if (pid == 0)
        {
            if (!createAccount) return null;
            playerId = newId;
            var id = await tx.ScalarAsync(db.Kind == DbKind.Postgres ? "SET LOCAL synchronous_commit = on; " + CreateSql : CreateSql, ct,
                ("@id", playerId), ("@h", deviceHash), ("@c", country), ("@t", now));
            pid = Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
            created = true;
        }
        else if (country is not null && country != storedCountry)
        {
            await tx.ExecAsync("UPDATE players SET country = @c WHERE pid = @p", ct, ("@c", country), ("@p", pid));
        }
        // The new session, and for an older account the end of those past the cap, in one go.
        long sid = 0, ended = 0;
        await using (var cmd = tx.Command(created ? StartSessionSql : StartAndSupersedeSql, ("@p", pid), ("@k", secretHash), ("@t", now)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct)) sid = r.GetInt64(0);
            if (!created && await r.NextResultAsync(ct))
                while (await r.ReadAsync(ct)) ended = Math.Max(ended, r.GetInt64(0));
        }
        if (sid == 0) throw new InvalidOperationException("The new session's id did not come back.");
        var ticket = Secrets.Ticket(sid, secret);
        await tx.CommitAsync(ct);
        if (ended > 0) Supersede(pid, ended, now);
        return new LoginOutcome(playerId, ticket, created);
    }

    const string FindSql = "SELECT pid, public_id, country FROM players WHERE device_hash = @h";
    const string FindRelaxedSql = "SET LOCAL synchronous_commit = off; " + FindSql + " FOR UPDATE";
    const string CreateSql = "INSERT INTO players (public_id, device_hash, country, created_at) VALUES (@id, @h, @c, @t) RETURNING pid";
    const string StartSessionSql = "INSERT INTO sessions (pid, secret_hash, created_at, last_used) VALUES (@p, @k, @t, @t) RETURNING id";
    string? _startAndSupersedeSql;
    string StartAndSupersedeSql => _startAndSupersedeSql ??= StartSessionSql + "; " + EndSupersededSql;

    // The cap as literal text: a parameter in LIMIT or OFFSET makes SQLite compile the statement
    // again whenever a value is bound. The number is our own setting, never outside input.
    // Ends the account's sessions older than its newest MaxSessionsPerAccount, inside the login's
    // own transaction, right after the new one is in: one statement walking at most the cap's
    // worth of the account's entries in sessions_by_player (and nothing at all below the cap),
    // answering the ids it ended. The player's row is held (FOR UPDATE on PostgreSQL, the one
    // writer on SQLite), so two logins of one account take their turns.
    string? _endSupersededSql;
    internal string EndSupersededSql => _endSupersededSql ??= string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"DELETE FROM sessions WHERE pid = @p AND id <= (SELECT id FROM sessions WHERE pid = @p ORDER BY id DESC LIMIT 1 OFFSET {MaxSessions}) RETURNING id");

    // Tickets checked in the last few seconds, so that a player's burst of requests costs one
    // lookup: on PostgreSQL each is a round trip, as long as the request's own query. A deletion
    // and the sweep forget them at once; anything else that ends a session (its expiry) shows
    // within RecentMs.
    const long RecentMs = 5000;
    const int RecentMax = 100_000;
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, (Me Me, long Sid, long Until)> _recent = new(StringComparer.Ordinal);
    // Per account whose oldest sessions a login just ended: the first id still live, and when.
    // A ticket remembered above with a lower id is no longer good, at once. An entry older than
    // RecentMs can go: every ticket remembered before it was set has been forgotten by then.
    readonly System.Collections.Concurrent.ConcurrentDictionary<long, (long FirstLive, long At)> _superseded = new();

    void Supersede(long pid, long highestEnded, long now)
    {
        _superseded.AddOrUpdate(pid, (highestEnded + 1, now), (_, old) => (Math.Max(old.FirstLive, highestEnded + 1), now));
        if (_superseded.Count <= RecentMax / 16) return;
        foreach (var (p, e) in _superseded)
            if (now - e.At > RecentMs || e.At > now) _superseded.TryRemove(p, out _);
    }

    bool IsSuperseded(long pid, long sid) => _superseded.TryGetValue(pid, out var s) && sid < s.FirstLive;

    public async Task<Me?> AuthenticateAsync(string ticket, CancellationToken ct)
    {
        long now = Now;
        if (_recent.TryGetValue(ticket, out var seen) && now < seen.Until && now >= seen.Until - RecentMs)
        {
            if (!IsSuperseded(seen.Me.Pid, seen.Sid)) return seen.Me;
            _recent.TryRemove(ticket, out _);
            return null;
        }
        if (!Secrets.TryReadTicket(ticket, out long sid, out var secret)) return null;
        long pid, lastUsed;
        string playerId;
        await using (var c = await db.OpenAsync(ct))
        await using (var cmd = Database.Command(c, null,
            "SELECT s.pid, p.public_id, s.last_used, s.secret_hash FROM sessions s JOIN players p ON p.pid = s.pid WHERE s.id = @id",
            ("@id", sid)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            if (!Secrets.SameHash(Secrets.SecretHash(secret), (byte[])r.GetValue(3))) return null;
            pid = r.GetInt64(0);
            playerId = r.GetString(1);
            lastUsed = r.GetInt64(2);
        }
        if (now - lastUsed > SessionMs) return null;
        if (now - lastUsed > TouchEveryMs)
        {
            await using var tx = await db.BeginWriteAsync(ct);
            await tx.ExecAsync("UPDATE sessions SET last_used = @t WHERE id = @id AND last_used < @t", ct, ("@t", now), ("@id", sid));
            await tx.CommitAsync(ct);
        }
        var me = new Me(pid, playerId);
        if (_recent.Count >= RecentMax) _recent.Clear();
        _recent[ticket] = (me, sid, now + RecentMs);
        return me;
    }

    void Forget(long pid)
    {
        foreach (var (ticket, seen) in _recent)
            if (seen.Me.Pid == pid) _recent.TryRemove(ticket, out _);
    }

    /// Removes sessions unused for their whole lifetime and those of deleted players, a range of
    /// ids at a time so that writers never wait long behind it. The cap per account is kept by
    /// each login (EndSupersededAsync), not here.
    public async Task<int> SweepSessionsAsync(CancellationToken ct)
    {
        const long Step = 2000;
        // An hour past the lifetime: every instance's ticket check must already refuse what the
        // sweep removes, and the instances' clocks (and a check that is about to renew a ticket)
        // may be a little behind this one's.
        long cut = Now - SessionMs - TouchEveryMs, top;
        await using (var c = await db.OpenAsync(ct))
        await using (var cmd = Database.Command(c, null, "SELECT COALESCE(MAX(id), 0) FROM sessions"))
            top = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
        int removed = 0;
        for (long from = 0; from <= top; from += Step)
        {
            await using var tx = await db.BeginWriteAsync(ct);
            removed += await tx.ExecAsync(
                "DELETE FROM sessions WHERE id >= @a AND id < @b AND (last_used < @cut OR NOT EXISTS (SELECT 1 FROM players p WHERE p.pid = sessions.pid))",
                ct, ("@a", from), ("@b", from + Step), ("@cut", cut));
            await tx.CommitAsync(ct);
        }
        if (removed > 0) _recent.Clear();
        return removed;
    }

    public async Task<Profile?> GetProfileAsync(string playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Database.Command(c, null, "SELECT display_name, country FROM players WHERE public_id = @id", ("@id", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new Profile(playerId, r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1));
    }

    /// False when the player is gone (deleted after the request's ticket was checked).
    public async Task<bool> SetDisplayNameAsync(Me me, string name, CancellationToken ct)
    {
        await using var tx = await db.BeginWriteAsync(ct);
        if (await tx.ExecAsync("UPDATE players SET display_name = @n WHERE pid = @p", ct, ("@n", name), ("@p", me.Pid)) != 1) return false;
        await tx.CommitAsync(ct);
        return true;
    }

    /// False when the player is gone.
    public async Task<bool> SetPushTokenAsync(Me me, string token, CancellationToken ct)
    {
        await using var tx = await db.BeginWriteAsync(ct);
        if (!await PlayerHeldAsync(tx, me, ct)) return false;
        await tx.ExecAsync(
            "INSERT INTO push_tokens (pid, token, updated_at) VALUES (@p, @t, @now) ON CONFLICT (pid) DO UPDATE SET token = excluded.token, updated_at = excluded.updated_at",
            ct, ("@p", me.Pid), ("@t", token), ("@now", Now));
        await tx.CommitAsync(ct);
        return true;
    }

    /// Whether the player still exists, holding their row on PostgreSQL until the transaction ends,
    /// so that a deletion running at the same time goes wholly before or wholly after.
    internal static async Task<bool> PlayerHeldAsync(Tx tx, Me me, CancellationToken ct) =>
        await tx.ScalarAsync("SELECT pid FROM players WHERE pid = @p" + tx.Db.ForUpdate, ct, ("@p", me.Pid)) is not null;

    /// Removes the player and everything keyed to them; their statistics leave the counts first.
    public async Task<bool> DeleteAsync(Me me, CancellationToken ct)
    {
        await using var tx = await db.BeginWriteAsync(ct);
        if (!await PlayerHeldAsync(tx, me, ct)) return false;
        var held = new List<(string Name, long Value, long Seq)>();
        await using (var cmd = tx.Command("SELECT name, neg_value, seq FROM stats WHERE pid = @p", ("@p", me.Pid)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) held.Add((r.GetString(0), -r.GetInt64(1), r.GetInt64(2)));
        await Leaderboards.LeaveAsync(tx, held, ct);
        await tx.ExecAsync("DELETE FROM stats WHERE pid = @p", ct, ("@p", me.Pid));
        await tx.ExecAsync("DELETE FROM player_data WHERE pid = @p", ct, ("@p", me.Pid));
        await tx.ExecAsync("DELETE FROM push_tokens WHERE pid = @p", ct, ("@p", me.Pid));
        int n = await tx.ExecAsync("DELETE FROM players WHERE pid = @p", ct, ("@p", me.Pid));
        await tx.CommitAsync(ct);
        Forget(me.Pid);
        return n == 1;
    }

    public async Task<AccountExport?> ExportAsync(Me me, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // One read transaction so the pieces agree with each other.
        await using var t = await db.BeginReadAsync(c, ct);
        AccountExport export;
        await using (var cmd = Database.Command(c, t, "SELECT public_id, display_name, country, created_at FROM players WHERE pid = @p", ("@p", me.Pid)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            export = new AccountExport
            {
                PlayerId = r.GetString(0),
                DisplayName = r.IsDBNull(1) ? null : r.GetString(1),
                CountryCode = r.IsDBNull(2) ? null : r.GetString(2),
                CreatedAt = DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)),
            };
        }
        await using (var cmd = Database.Command(c, t, "SELECT key, value, is_public, updated_at FROM player_data WHERE pid = @p ORDER BY key", ("@p", me.Pid)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                export.Data[r.GetString(0)] = new DataRecord(r.GetString(1), r.GetInt64(2) != 0 ? "Public" : "Private",
                    DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)));
        await using (var cmd = Database.Command(c, t, "SELECT name, neg_value, reached_at FROM stats WHERE pid = @p ORDER BY name", ("@p", me.Pid)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                export.Statistics.Add(new ExportedStatistic(r.GetString(0), -r.GetInt64(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2))));
        await using (var cmd = Database.Command(c, t, "SELECT token FROM push_tokens WHERE pid = @p", ("@p", me.Pid)))
            export.PushToken = await cmd.ExecuteScalarAsync(ct) as string;
        await t.CommitAsync(ct);
        return export;
    }
}

public sealed record DataRecord(string Value, string Permission, DateTimeOffset LastUpdated);

public sealed record ExportedStatistic(string Name, long Value, DateTimeOffset ReachedAt);

public sealed class AccountExport
{
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
    public string? CountryCode { get; set; }
    public DateTimeOffset CreatedAt { get; set; }
    public Dictionary<string, DataRecord> Data { get; set; } = new(StringComparer.Ordinal);
    public List<ExportedStatistic> Statistics { get; set; } = [];
    public string? PushToken { get; set; }
}
