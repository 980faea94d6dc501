using System.Data.Common;
using System.Globalization;

namespace Dropling.Server.Storage;

public sealed record LeaderboardEntry(string PlayerId, string? DisplayName, long Position, long Value);

/// Statistics and their boards. Order: value descending, then who reached it first (reached_at),
/// then the internal id. A player's position is read from stat_counts (how many players hold each
/// value) plus a keyset count inside the player's own value, so it costs the same at a million
/// players as at a hundred; neighbours come from keyset scans on stats_order, never OFFSET.
public sealed class Leaderboards(Database db, TimeProvider clock)
{
    public const int MaxCount = 100;

    // The board's row order, as ascending columns of stats_order.
    const string Key = "(s.neg_value, s.reached_at, s.pid)";
    const string Columns = "s.pid, p.public_id, p.display_name, s.neg_value";

    /// Keeps the highest value sent; answers the value now held.
    public async Task<long> UpdateAsync(Me me, string name, long value, CancellationToken ct)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var tx = await db.BeginWriteAsync(ct);
        var inserted = await tx.ScalarAsync(
            "INSERT INTO stats (pid, name, neg_value, reached_at) VALUES (@p, @s, @nv, @t) ON CONFLICT (pid, name) DO NOTHING RETURNING pid",
            ct, ("@p", me.Pid), ("@s", name), ("@nv", -value), ("@t", now));
        if (inserted is not null)
        {
            await ChangeCountAsync(tx, name, value, +1, ct);
            await tx.CommitAsync(ct);
            return value;
        }
        var held = await tx.ScalarAsync("SELECT neg_value FROM stats WHERE pid = @p AND name = @s" + db.ForUpdate, ct, ("@p", me.Pid), ("@s", name));
        long old = -Convert.ToInt64(held, CultureInfo.InvariantCulture);
        if (value <= old) return old;
        await tx.ExecAsync("UPDATE stats SET neg_value = @nv, reached_at = @t WHERE pid = @p AND name = @s", ct,
            ("@nv", -value), ("@t", now), ("@p", me.Pid), ("@s", name));
        // Lower value first: every writer takes count rows in ascending order, so none deadlock.
        await ChangeCountAsync(tx, name, old, -1, ct);
        await ChangeCountAsync(tx, name, value, +1, ct);
        await tx.CommitAsync(ct);
        return value;
    }

    internal static async Task ChangeCountAsync(Tx tx, string name, long value, int delta, CancellationToken ct)
    {
        if (delta > 0)
        {
            await tx.ExecAsync(
                "INSERT INTO stat_counts (name, value, n) VALUES (@s, @v, @d) ON CONFLICT (name, value) DO UPDATE SET n = stat_counts.n + @d",
                ct, ("@s", name), ("@v", value), ("@d", (long)delta));
            return;
        }
        await tx.ExecAsync("UPDATE stat_counts SET n = n + @d WHERE name = @s AND value = @v", ct, ("@d", (long)delta), ("@s", name), ("@v", value));
        await tx.ExecAsync("DELETE FROM stat_counts WHERE name = @s AND value = @v AND n <= 0", ct, ("@s", name), ("@v", value));
    }

    /// The board from position <paramref name="start"/> on.
    public async Task<List<LeaderboardEntry>> TopAsync(string name, long start, int count, CancellationToken ct)
    {
        var list = new List<LeaderboardEntry>(count);
        await using var c = await db.OpenAsync(ct);
        await using var t = await db.BeginReadAsync(c, ct);
        long firstValue = long.MaxValue, skipInValue = 0;
        if (start > 0)
        {
            // Walk the per-value counts from the top to the value that holds position `start`.
            long above = 0;
            bool found = false;
            await using (var cmd = Database.Command(c, t, "SELECT value, n FROM stat_counts WHERE name = @s ORDER BY value DESC", ("@s", name)))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                while (await r.ReadAsync(ct))
                {
                    long n = r.GetInt64(1);
                    if (above + n > start)
                    {
                        firstValue = r.GetInt64(0);
                        skipInValue = start - above;
                        found = true;
                        break;
                    }
                    above += n;
                }
            if (!found) return list;
        }
        // The only OFFSET is inside one value's group, never across the board.
        string sql = $"SELECT {Columns} FROM stats s JOIN players p ON p.pid = s.pid WHERE s.name = @s AND s.neg_value >= @nv " +
                     "ORDER BY s.neg_value, s.reached_at, s.pid LIMIT @n" + (skipInValue > 0 ? " OFFSET @skip" : "");
        await using (var cmd = Database.Command(c, t, sql, ("@s", name), ("@nv", firstValue == long.MaxValue ? long.MinValue : -firstValue),
                         ("@n", (long)count), ("@skip", skipInValue)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            long pos = start;
            while (await r.ReadAsync(ct)) list.Add(Read(r, pos++));
        }
        await t.CommitAsync(ct);
        return list;
    }

    /// Up to <paramref name="count"/> entries with the player in the middle (one more below than
    /// above when even), shifted at the ends of the board. Empty when the player has no value.
    public async Task<List<LeaderboardEntry>> AroundAsync(Me me, string name, int count, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var t = await db.BeginReadAsync(c, ct);
        long negValue, reachedAt;
        string? myName;
        await using (var cmd = Database.Command(c, t,
            "SELECT s.neg_value, s.reached_at, p.display_name FROM stats s JOIN players p ON p.pid = s.pid WHERE s.pid = @p AND s.name = @s",
            ("@p", me.Pid), ("@s", name)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return [];
            negValue = r.GetInt64(0);
            reachedAt = r.GetInt64(1);
            myName = r.IsDBNull(2) ? null : r.GetString(2);
        }
        long myPos = await PositionAsync(c, t, name, negValue, reachedAt, me.Pid, ct);
        var at = new Anchor(name, negValue, reachedAt, me.Pid);

        int wantAbove = (count - 1) / 2;
        var above = await NeighboursAsync(c, t, at, above: true, wantAbove, ct);
        var below = await NeighboursAsync(c, t, at, above: false, count - 1 - above.Count, ct);
        if (above.Count == wantAbove && above.Count + below.Count < count - 1)
            above = await NeighboursAsync(c, t, at, above: true, count - 1 - below.Count, ct);
        await t.CommitAsync(ct);

        var list = new List<LeaderboardEntry>(above.Count + 1 + below.Count);
        for (int i = above.Count - 1; i >= 0; i--) list.Add(above[i] with { Position = myPos - 1 - i });
        list.Add(new LeaderboardEntry(me.PlayerId, myName, myPos, -negValue));
        for (int i = 0; i < below.Count; i++) list.Add(below[i] with { Position = myPos + 1 + i });
        return list;
    }

    readonly record struct Anchor(string Name, long NegValue, long ReachedAt, long Pid);

    /// Players holding a higher value, plus those with the same value who reached it earlier.
    async Task<long> PositionAsync(DbConnection c, DbTransaction t, string name, long negValue, long reachedAt, long pid, CancellationToken ct)
    {
        long higher, earlier;
        await using (var cmd = Database.Command(c, t, "SELECT COALESCE(SUM(n), 0) FROM stat_counts WHERE name = @s AND value > @v",
                         ("@s", name), ("@v", -negValue)))
            higher = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        await using (var cmd = Database.Command(c, t,
            "SELECT COUNT(*) FROM stats s WHERE s.name = @s AND s.neg_value = @nv AND (s.reached_at, s.pid) < (@r, @p)",
            ("@s", name), ("@nv", negValue), ("@r", reachedAt), ("@p", pid)))
            earlier = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        return higher + earlier;
    }

    /// Nearest first. Position is filled in by the caller.
    static async Task<List<LeaderboardEntry>> NeighboursAsync(DbConnection c, DbTransaction t, Anchor at, bool above, int limit, CancellationToken ct)
    {
        var list = new List<LeaderboardEntry>(Math.Max(limit, 0));
        if (limit <= 0) return list;
        string sql = above
            ? $"SELECT {Columns} FROM stats s JOIN players p ON p.pid = s.pid WHERE s.name = @s AND {Key} < (@nv, @r, @p) ORDER BY s.neg_value DESC, s.reached_at DESC, s.pid DESC LIMIT @n"
            : $"SELECT {Columns} FROM stats s JOIN players p ON p.pid = s.pid WHERE s.name = @s AND {Key} > (@nv, @r, @p) ORDER BY s.neg_value, s.reached_at, s.pid LIMIT @n";
        await using var cmd = Database.Command(c, t, sql, ("@s", at.Name), ("@nv", at.NegValue), ("@r", at.ReachedAt), ("@p", at.Pid), ("@n", (long)limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add(Read(r, 0));
        return list;
    }

    static LeaderboardEntry Read(DbDataReader r, long position) =>
        new(r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), position, -r.GetInt64(3));

    /// The SQL of the board's hot queries, for query-plan checks.
    internal static IReadOnlyList<(string What, string Sql)> HotQueries =>
    [
        ("rank: higher values", "SELECT COALESCE(SUM(n), 0) FROM stat_counts WHERE name = @s AND value > @v"),
        ("rank: earlier in value", "SELECT COUNT(*) FROM stats s WHERE s.name = @s AND s.neg_value = @nv AND (s.reached_at, s.pid) < (@r, @p)"),
        ("neighbours above", $"SELECT {Columns} FROM stats s JOIN players p ON p.pid = s.pid WHERE s.name = @s AND {Key} < (@nv, @r, @p) ORDER BY s.neg_value DESC, s.reached_at DESC, s.pid DESC LIMIT @n"),
        ("neighbours below", $"SELECT {Columns} FROM stats s JOIN players p ON p.pid = s.pid WHERE s.name = @s AND {Key} > (@nv, @r, @p) ORDER BY s.neg_value, s.reached_at, s.pid LIMIT @n"),
        ("top", $"SELECT {Columns} FROM stats s JOIN players p ON p.pid = s.pid WHERE s.name = @s AND s.neg_value >= @nv ORDER BY s.neg_value, s.reached_at, s.pid LIMIT @n"),
    ];
}
