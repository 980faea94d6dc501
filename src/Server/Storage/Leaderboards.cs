using System.Data.Common;
using System.Globalization;

namespace Dropling.Server.Storage;

public sealed record LeaderboardEntry(string PlayerId, string? DisplayName, long Position, long Value);

/// Statistics and their boards. Order: value descending, then who reached the value first. Each
/// arrival at a value takes the next number of that value (seq), so the order inside a value is
/// the order of the writes, and the board's index is (name, neg_value, seq).
///
/// A position is a sum over three tallies kept beside the rows, so it costs about the same at a
/// million players as at a hundred: stat_bands (players per band of BandSize values), stat_counts
/// (players per value) and stat_chunks (players per ChunkSize arrival numbers inside a value),
/// plus a count of at most ChunkSize index entries. Neighbours come from keyset scans on
/// stats_order, never a long OFFSET.
public sealed class Leaderboards(Database db, TimeProvider clock)
{
    public const int MaxCount = 100;
    // Both are baked into the stored tallies; changing one needs a schema step that recounts.
    internal const int BandSize = 64;
    internal const int ChunkSize = 256;

    const string Columns = "p.public_id, p.display_name, s.neg_value, s.seq";

    // The position of row s: the players in higher bands, at higher values of its band, in earlier
    // chunks of its value, and before it in its own chunk.
    static readonly string PositionSql =
        $"(SELECT COALESCE(SUM(b.n), 0) FROM stat_bands b WHERE b.name = @s AND b.band > (-s.neg_value) / {BandSize}) + " +
        $"(SELECT COALESCE(SUM(c.n), 0) FROM stat_counts c WHERE c.name = @s AND c.value > -s.neg_value AND c.value < ((-s.neg_value) / {BandSize} + 1) * {BandSize}) + " +
        $"(SELECT COALESCE(SUM(k.n), 0) FROM stat_chunks k WHERE k.name = @s AND k.value = -s.neg_value AND k.chunk < s.seq / {ChunkSize}) + " +
        $"(SELECT COUNT(*) FROM stats x WHERE x.name = @s AND x.neg_value = s.neg_value AND x.seq >= (s.seq / {ChunkSize}) * {ChunkSize} AND x.seq < s.seq)";

    const string TotalSql = "(SELECT COALESCE(SUM(b.n), 0) FROM stat_bands b WHERE b.name = @s)";
    const string MineSql = "FROM stats s JOIN players p ON p.pid = s.pid WHERE s.pid = @p AND s.name = @s";

    // The caller's row, position and board size, and up to n neighbours on each side, in one
    // statement: one snapshot without a transaction, and one round trip to a PostgreSQL server
    // instead of four (begin, rank, neighbours, commit). "side" 2 is the caller, 0 above, 1 below.
    // Each side is read in two parts, the caller's own value and the values beyond it, each a
    // plain range of the order index on both databases (a row-value bound taken from the caller's
    // row is one that SQLite only applies to its first column). The caller's values come as
    // scalar subqueries, which both evaluate once and use as index bounds.
    // n is written into the text, one statement per count: with a parameter there, PostgreSQL
    // cannot price a plan kept for every run (it guesses a tenth of the board, and plans a
    // parallel scan), so it planned the statement afresh at every run, which cost three times
    // as long as running it; SQLite compiled it again at every run for the same reason.
    static string AroundSql(int n, DbKind kind) => kind == DbKind.Sqlite ? AroundSqliteByCount[n] ??= AroundText(n, sqlite: true) : AroundByCount[n] ??= AroundText(n, sqlite: false);

    static string AroundText(int n, bool sqlite) =>
        $"WITH me AS MATERIALIZED (SELECT s.neg_value AS nv, s.seq AS q, p.display_name AS dn, {PositionSql} AS pos, {TotalSql} AS total {MineSql}) " +
        "SELECT 2 AS side, NULL AS public_id, me.dn, me.nv, me.q, me.pos, me.total FROM me" +
        Side(0, SameAbove, "s.seq DESC", Limit(n)) +
        Side(0, "s.neg_value < (SELECT nv FROM me)", "s.neg_value DESC, s.seq DESC", sqlite ? Rest(SameAbove, n) : Limit(n)) +
        Side(1, SameBelow, "s.seq", Limit(n)) +
        Side(1, "s.neg_value > (SELECT nv FROM me)", "s.neg_value, s.seq", sqlite ? Rest(SameBelow, n) : Limit(n));

    const string SameAbove = "s.neg_value = (SELECT nv FROM me) AND s.seq < (SELECT q FROM me)";
    const string SameBelow = "s.neg_value = (SELECT nv FROM me) AND s.seq > (SELECT q FROM me)";

    static readonly string?[] AroundByCount = new string?[MaxCount];
    static readonly string?[] AroundSqliteByCount = new string?[MaxCount];

    static string Limit(int n) => n.ToString(CultureInfo.InvariantCulture);

    // SQLite: the values beyond the caller's are read only for what the caller's own value leaves
    // short of n on that side (most players share their value with many): counted in the order
    // index alone, it spares the player rows that the answer would not use. PostgreSQL keeps the
    // fixed limits: a limit it cannot know when planning doubled the read's tail there.
    static string Rest(string same, int n) =>
        $"{Limit(n)} - (SELECT COUNT(*) FROM (SELECT 1 FROM stats s WHERE s.name = @s AND {same} LIMIT {Limit(n)}) AS near)";

    static string Side(int side, string where, string order, string limit) =>
        $" UNION ALL SELECT * FROM (SELECT {side} AS side, {Columns}, 0 AS pos, 0 AS total FROM stats s JOIN players p ON p.pid = s.pid " +
        $"WHERE s.name = @s AND {where} ORDER BY {order} LIMIT {limit}) AS part";

    const string FromSql =
        $"SELECT {Columns} FROM stats s JOIN players p ON p.pid = s.pid WHERE s.name = @s AND (s.neg_value, s.seq) >= (@nv, @q) " +
        "ORDER BY s.neg_value, s.seq LIMIT @n + 0";

    /// Keeps the highest value sent; answers the value now held, or null when the player is gone.
    public async Task<long?> UpdateAsync(Me me, string name, long value, CancellationToken ct)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var tx = await db.BeginWriteAsync(ct);
        // One update per player at a time (SQLite's single writer does this by itself): two first
        // posts of one player must not both count an arrival. A deleted player counts nothing.
        if (!await Accounts.PlayerHeldAsync(tx, me, ct)) return null;
        long? old = null;
        long oldSeq = 0;
        await using (var cmd = tx.Command("SELECT neg_value, seq FROM stats WHERE pid = @p AND name = @s", ("@p", me.Pid), ("@s", name)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            if (await r.ReadAsync(ct))
            {
                old = -r.GetInt64(0);
                oldSeq = r.GetInt64(1);
            }
        if (old >= value) return old.Value;

        // Tally rows are always taken table by table, lower value first, so concurrent writers
        // on PostgreSQL never wait on each other in a circle.
        bool moving = old.HasValue;
        long from = old.GetValueOrDefault();
        if (moving) await DepartAsync(tx, name, from, ct);
        long seq = await ArriveAsync(tx, name, value, ct);
        if (moving) await ChunkAsync(tx, name, from, oldSeq, -1, ct);
        await ChunkAsync(tx, name, value, seq, +1, ct);
        if (!moving || Band(from) != Band(value))
        {
            if (moving) await BandAsync(tx, name, from, -1, ct);
            await BandAsync(tx, name, value, +1, ct);
        }

        if (old is null)
            await tx.ExecAsync("INSERT INTO stats (pid, name, neg_value, seq, reached_at) VALUES (@p, @s, @nv, @q, @t)", ct,
                ("@p", me.Pid), ("@s", name), ("@nv", -value), ("@q", seq), ("@t", now));
        else
            await tx.ExecAsync("UPDATE stats SET neg_value = @nv, seq = @q, reached_at = @t WHERE pid = @p AND name = @s", ct,
                ("@nv", -value), ("@q", seq), ("@t", now), ("@p", me.Pid), ("@s", name));
        await tx.CommitAsync(ct);
        return value;
    }

    /// Takes the players' rows off their boards' tallies (before the rows themselves go).
    internal static async Task LeaveAsync(Tx tx, IReadOnlyList<(string Name, long Value, long Seq)> held, CancellationToken ct)
    {
        var order = held.OrderBy(h => h.Name, StringComparer.Ordinal).ThenBy(h => h.Value).ToList();
        foreach (var h in order) await DepartAsync(tx, h.Name, h.Value, ct);
        foreach (var h in order) await ChunkAsync(tx, h.Name, h.Value, h.Seq, -1, ct);
        foreach (var h in order) await BandAsync(tx, h.Name, h.Value, -1, ct);
    }

    static long Band(long value) => value / BandSize;

    /// Counts one more player at the value and answers the arrival number taken.
    static async Task<long> ArriveAsync(Tx tx, string name, long value, CancellationToken ct)
    {
        var seq = await tx.ScalarAsync(
            "INSERT INTO stat_counts (name, value, n, next_seq) VALUES (@s, @v, 1, 1) " +
            "ON CONFLICT (name, value) DO UPDATE SET n = stat_counts.n + 1, next_seq = stat_counts.next_seq + 1 RETURNING next_seq - 1",
            ct, ("@s", name), ("@v", value));
        return Convert.ToInt64(seq, CultureInfo.InvariantCulture);
    }

    /// A value nobody holds any more loses its row, and its numbering starts again from 0.
    static Task DepartAsync(Tx tx, string name, long value, CancellationToken ct) =>
        TakeOneAsync(tx, "stat_counts", "value = @v", ct, ("@s", name), ("@v", value));

    static Task ChunkAsync(Tx tx, string name, long value, long seq, int delta, CancellationToken ct) =>
        TallyAsync(tx, "stat_chunks", "value = @v AND chunk = @k", "(name, value, chunk, n) VALUES (@s, @v, @k, @d)", "(name, value, chunk)",
            delta, ct, ("@s", name), ("@v", value), ("@k", seq / ChunkSize), ("@d", (long)delta));

    static Task BandAsync(Tx tx, string name, long value, int delta, CancellationToken ct) =>
        TallyAsync(tx, "stat_bands", "band = @k", "(name, band, n) VALUES (@s, @k, @d)", "(name, band)",
            delta, ct, ("@s", name), ("@k", Band(value)), ("@d", (long)delta));

    static async Task TallyAsync(Tx tx, string table, string where, string insert, string key, int delta, CancellationToken ct,
        params (string Name, object? Value)[] args)
    {
        if (delta > 0) await tx.ExecAsync($"INSERT INTO {table} {insert} ON CONFLICT {key} DO UPDATE SET n = {table}.n + @d", ct, args);
        else await TakeOneAsync(tx, table, where, ct, args);
    }

    /// One fewer in a tally row; a row that reaches 0 goes.
    static async Task TakeOneAsync(Tx tx, string table, string where, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await tx.ExecAsync($"UPDATE {table} SET n = n - 1 WHERE name = @s AND {where}", ct, args);
        await tx.ExecAsync($"DELETE FROM {table} WHERE name = @s AND {where} AND n <= 0", ct, args);
    }

    /// The board from position <paramref name="start"/> on.
    public async Task<List<LeaderboardEntry>> TopAsync(string name, long start, int count, CancellationToken ct)
    {
        var list = new List<LeaderboardEntry>(count);
        await using var c = await db.OpenAsync(ct);
        await using var t = await db.BeginReadAsync(c, ct);
        long negValue = long.MinValue, seq = long.MinValue, skip = 0;
        if (start > 0)
        {
            // Down the tallies to the band, the value and the chunk that hold position `start`:
            // what is left to skip lies inside one chunk. Tallies that disagree with each other
            // end the board there rather than answer wrong positions.
            var band = await FindAsync(c, t, "SELECT band, n FROM stat_bands WHERE name = @s ORDER BY band DESC", start, ct, ("@s", name));
            if (band is not var (b, inBand)) return list;
            var value = await FindAsync(c, t, "SELECT value, n FROM stat_counts WHERE name = @s AND value >= @lo AND value < @hi ORDER BY value DESC",
                inBand, ct, ("@s", name), ("@lo", b * BandSize), ("@hi", (b + 1) * BandSize));
            if (value is not var (v, inValue)) return list;
            var chunk = await FindAsync(c, t, "SELECT chunk, n FROM stat_chunks WHERE name = @s AND value = @v ORDER BY chunk", inValue, ct,
                ("@s", name), ("@v", v));
            if (chunk is not var (k, inChunk)) return list;
            negValue = -v;
            seq = k * ChunkSize;
            skip = inChunk;
        }
        // The only OFFSET is inside one chunk, never across the board.
        await using (var cmd = Database.Command(c, t, FromSql + (skip > 0 ? " OFFSET @skip" : ""),
                         ("@s", name), ("@nv", negValue), ("@q", seq), ("@n", (long)count), ("@skip", skip)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            long pos = start;
            while (await r.ReadAsync(ct)) list.Add(Read(r, 0, pos++));
        }
        await t.CommitAsync(ct);
        return list;
    }

    /// The first row whose tally reaches past <paramref name="target"/>, and how far into it the target lies.
    static async Task<(long Key, long Left)?> FindAsync(DbConnection c, DbTransaction t, string sql, long target, CancellationToken ct,
        params (string, object?)[] args)
    {
        long before = 0;
        await using var cmd = Database.Command(c, t, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            long n = r.GetInt64(1);
            if (before + n > target) return (r.GetInt64(0), target - before);
            before += n;
        }
        return null;
    }

    /// Up to <paramref name="count"/> entries with the player in the middle (one more below than
    /// above when even), shifted at the ends of the board. Empty when the player has no value.
    public async Task<List<LeaderboardEntry>> AroundAsync(Me me, string name, int count, CancellationToken ct)
    {
        long negValue = 0, myPos = -1, total = 0;
        string? myName = null;
        // Nearest first on each side, whatever order the union hands them over in.
        var above = new List<(long Nv, long Seq, LeaderboardEntry E)>(count);
        var below = new List<(long Nv, long Seq, LeaderboardEntry E)>(count);
        await using (var c = await db.OpenAsync(ct))
        // count is 1 to MaxCount; a lone caller still reads the row, with LIMIT 0 on each side.
        await using (var cmd = Database.Command(c, null, AroundSql(count - 1, db.Kind), ("@p", me.Pid), ("@s", name)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                switch (r.GetInt32(0))
                {
                    case 2:
                        myName = r.IsDBNull(2) ? null : r.GetString(2);
                        negValue = r.GetInt64(3);
                        myPos = r.GetInt64(5);
                        total = r.GetInt64(6);
                        break;
                    case 0: above.Add((r.GetInt64(3), r.GetInt64(4), Read(r, 1, 0))); break;
                    default: below.Add((r.GetInt64(3), r.GetInt64(4), Read(r, 1, 0))); break;
                }
        if (myPos < 0) return [];
        above.Sort((x, y) => (y.Nv, y.Seq).CompareTo((x.Nv, x.Seq)));
        below.Sort((x, y) => (x.Nv, x.Seq).CompareTo((y.Nv, y.Seq)));

        // The shift at the ends follows from the position and the board's size.
        int wantAbove = (count - 1) / 2;
        int takeAbove = (int)Math.Min(myPos, wantAbove);
        int takeBelow = (int)Math.Clamp(total - myPos - 1, 0, count - 1 - takeAbove);
        takeAbove = (int)Math.Min(myPos, count - 1 - takeBelow);
        takeAbove = Math.Min(takeAbove, above.Count);
        takeBelow = Math.Min(takeBelow, below.Count);

        var list = new List<LeaderboardEntry>(takeAbove + 1 + takeBelow);
        for (int i = takeAbove - 1; i >= 0; i--) list.Add(above[i].E with { Position = myPos - 1 - i });
        list.Add(new LeaderboardEntry(me.PlayerId, myName, myPos, -negValue));
        for (int i = 0; i < takeBelow; i++) list.Add(below[i].E with { Position = myPos + 1 + i });
        return list;
    }

    static LeaderboardEntry Read(DbDataReader r, int at, long position) =>
        new(r.GetString(at), r.IsDBNull(at + 1) ? null : r.GetString(at + 1), position, -r.GetInt64(at + 2));

    /// The SQL of the board's hot queries, for query-plan checks.
    public static IReadOnlyList<(string What, string Sql)> HotQueries => HotQueriesOf(DbKind.Sqlite);

    /// As <see cref="HotQueries"/>, in the text the service sends to a database of this kind.
    public static IReadOnlyList<(string What, string Sql)> HotQueriesOf(DbKind kind) =>
    [
        ("around", AroundSql(4, kind)),
        ("from a position", FromSql + " OFFSET @skip"),
    ];
}
