/*
 * Seeding numbers players by index, inserts them and their Level rows in large statements, and
 * keeps running tallies in memory as it goes. Once the rows are committed, the tallies go into
 * stat_counts, stat_chunks and stat_bands in one closing transaction, and the planner's statistics
 * are refreshed last. ExplainAsync works separately, on whatever the board holds when it is
 * called.
 */
using System.Globalization;
using System.Text;

namespace Dropling.Server.Storage;

/// Fills a board straight through the data layer, for load measurements and plan checks: far
/// faster than a million logins. Players get device ids "seed-device-{i}" and level level(i).
public static class Seeder
{
    /// <summary>
    /// Indexes run from firstIndex to firstIndex + count - 1. The same index gives the same public
    /// id and device hash, so a further run on one board needs a range not yet used.
    /// </summary>
    public static async Task SeedAsync(Database db, int count, Func<int, long> level, CancellationToken ct, int firstIndex = 0)
    {
        const int Batch = 500;
        // Starting count milliseconds back puts reached_at, which is t0 + i, in the past: with
        // firstIndex 0 the last player gets now - 1.
        long t0 = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - count;
        // Arrival numbers go on from those already given out.
        var next = new Dictionary<long, long>();
        await using (var c0 = await db.OpenAsync(ct))
        await using (var q = Database.Command(c0, null, "SELECT value, next_seq FROM stat_counts WHERE name = 'Level'"))
        await using (var r0 = await q.ExecuteReaderAsync(ct))
            while (await r0.ReadAsync(ct)) next[r0.GetInt64(0)] = r0.GetInt64(1);
        var counts = new Dictionary<long, long>();
        var chunks = new Dictionary<(long Value, long Chunk), long>();
        var bands = new Dictionary<long, long>();
        // Each transaction takes up to 20 batches, 10,000 players: a count of 25,000 commits as
        // 10,000, 10,000 and 5,000.
        for (int start = 0; start < count; start += Batch * 20)
        {
            await using var tx = await db.BeginBulkWriteAsync(ct);
            for (int b = start; b < Math.Min(count, start + Batch * 20); b += Batch)
            {
                int n = Math.Min(Batch, count - b);
                // Leads from public id back to index, because RETURNING does not promise rows in
                // the order of VALUES.
                var ids = new Dictionary<string, int>(n);
                var sql = new StringBuilder("INSERT INTO players (public_id, device_hash, display_name, created_at) VALUES ");
                var args = new List<(string, object?)>(n * 3 + 1) { ("@t", t0) };
                for (int k = 0; k < n; k++)
                {
                    int i = firstIndex + b + k;
                    // Four characters plus twelve hex digits match the sixteen of
                    // Secrets.NewPlayerId: index 255 becomes 5EED0000000000FF.
                    var id = "5EED" + i.ToString("X12", CultureInfo.InvariantCulture);
                    ids[id] = i;
                    if (k > 0) sql.Append(',');
                    sql.Append(CultureInfo.InvariantCulture, $"(@i{k}, @h{k}, @n{k}, @t)");
                    args.Add(($"@i{k}", id));
                    args.Add(($"@h{k}", Secrets.DeviceHash("seed-device-" + i.ToString(CultureInfo.InvariantCulture))));
                    args.Add(($"@n{k}", "Player " + i.ToString(CultureInfo.InvariantCulture)));
                }
                sql.Append(" RETURNING pid, public_id");
                var pids = new List<(long Pid, int Index)>(n);
                await using (var cmd = tx.Command(sql.ToString(), args.ToArray()))
                await using (var r = await cmd.ExecuteReaderAsync(ct))
                    while (await r.ReadAsync(ct)) pids.Add((r.GetInt64(0), ids[r.GetString(1)]));

                var st = new StringBuilder("INSERT INTO stats (pid, name, neg_value, seq, reached_at) VALUES ");
                var sargs = new List<(string, object?)>(n * 4);
                for (int k = 0; k < pids.Count; k++)
                {
                    var (pid, i) = pids[k];
                    long v = level(i);
                    // A level not seen before starts at 0. If level 7 has next_seq 12, its next
                    // three players get 12, 13 and 14, next[7] ends at 15 and counts[7] grows by
                    // 3.
                    long seq = next.GetValueOrDefault(v);
                    next[v] = seq + 1;
                    counts[v] = counts.GetValueOrDefault(v) + 1;
                    // Integer division: arrival numbers 0 to ChunkSize - 1 of a level fall in
                    // chunk 0, the following ChunkSize in chunk 1.
                    var chunk = (v, seq / Leaderboards.ChunkSize);
                    chunks[chunk] = chunks.GetValueOrDefault(chunk) + 1;
                    bands[v / Leaderboards.BandSize] = bands.GetValueOrDefault(v / Leaderboards.BandSize) + 1;
                    if (k > 0) st.Append(',');
                    st.Append(CultureInfo.InvariantCulture, $"(@p{k}, 'Level', @v{k}, @q{k}, @r{k})");
                    sargs.Add(($"@p{k}", pid));
                    // Stored negated so that ascending (neg_value, seq) order lists the highest
                    // level first and, within a level, the earliest arrival.
                    sargs.Add(($"@v{k}", -v));
                    sargs.Add(($"@q{k}", seq));
                    sargs.Add(($"@r{k}", t0 + i));
                }
                await using (var cmd = tx.Command(st.ToString(), sargs.ToArray()))
                    await cmd.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
        }
        await using (var tx = await db.BeginBulkWriteAsync(ct))
        {
            // n is added because counts holds this run's players alone, while next_seq is
            // overwritten because next already continues from the stored number.
            foreach (var (v, n) in counts)
                await tx.ExecAsync(
                    "INSERT INTO stat_counts (name, value, n, next_seq) VALUES ('Level', @v, @n, @q) ON CONFLICT (name, value) DO UPDATE SET n = stat_counts.n + @n, next_seq = @q",
                    ct, ("@v", v), ("@n", n), ("@q", next[v]));
            foreach (var ((v, k), n) in chunks)
                await tx.ExecAsync(
                    "INSERT INTO stat_chunks (name, value, chunk, n) VALUES ('Level', @v, @k, @n) ON CONFLICT (name, value, chunk) DO UPDATE SET n = stat_chunks.n + @n",
                    ct, ("@v", v), ("@k", k), ("@n", n));
            foreach (var (b, n) in bands)
                await tx.ExecAsync(
                    "INSERT INTO stat_bands (name, band, n) VALUES ('Level', @b, @n) ON CONFLICT (name, band) DO UPDATE SET n = stat_bands.n + @n",
                    ct, ("@b", b), ("@n", n));
            await tx.CommitAsync(ct);
        }
        // Fresh statistics for the planner; on PostgreSQL also the visibility map, without which
        // index-only scans still visit the heap. VACUUM cannot run inside a transaction.
        await using var c = await db.OpenAsync(ct);
        // On SQLite the checkpoint moves the log's pages into the database file and cuts the log
        // to zero length.
        await using var analyse = Database.Command(c, null, db.Kind == DbKind.Postgres ? "VACUUM ANALYZE players, stats, stat_counts, stat_chunks, stat_bands" : "ANALYZE; PRAGMA wal_checkpoint(TRUNCATE)");
        analyse.CommandTimeout = 600;
        await analyse.ExecuteNonQueryAsync(ct);
    }

    /// A long-tailed level: most players low, a few far up. Deterministic per index.
    public static long TypicalLevel(int i)
    {
        // The multiplications and shifts scatter neighbouring indexes, so levels don't rise with
        // the index. Index 0 stays 0 throughout and gets level 0.
        ulong h = (ulong)i * 0x9E3779B97F4A7C15UL;
        h ^= h >> 31;
        h *= 0xBF58476D1CE4E5B9UL;
        h ^= h >> 29;
        // The top 53 bits fit a double exactly and give 0 <= u < 1, so 1 - u is never 0 and the
        // logarithm stays finite.
        double u = (h >> 11) * (1.0 / (1UL << 53));
        // An exponential curve, cut to a whole number: u = 0.5 gives level 41, u = 0.99 gives 276.
        return Math.Min(100_000, (long)(-Math.Log(1 - u) * 60));
    }

    /// Query plans of the board's hot queries, anchored at a player in the middle of the board.
    public static async Task<List<(string What, string Plan)>> ExplainAsync(Database db, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // On an empty board these zeros remain the anchor, and the plans are still produced.
        long nv = 0, q = 0, p = 0;
        await using (var mid = Database.Command(c, null,
            "SELECT neg_value, seq, pid FROM stats WHERE name = 'Level' ORDER BY neg_value, seq LIMIT 1 OFFSET (SELECT COUNT(*) / 2 FROM stats)"))
        await using (var rd = await mid.ExecuteReaderAsync(ct))
            if (await rd.ReadAsync(ct)) { nv = rd.GetInt64(0); q = rd.GetInt64(1); p = rd.GetInt64(2); }
        var result = new List<(string, string)>();
        foreach (var (what, sql) in Leaderboards.HotQueriesOf(db.Kind))
        {
            var prefix = db.Kind == DbKind.Postgres ? "EXPLAIN " : "EXPLAIN QUERY PLAN ";
            // One set of arguments serves each hot query, so a new placeholder in HotQueriesOf
            // needs a value here too.
            await using var cmd = Database.Command(c, null, prefix + sql,
                ("@s", "Level"), ("@nv", nv), ("@q", q), ("@p", p), ("@n", 10L), ("@a", 4L), ("@b", 5L), ("@skip", 7L));
            await using var rd = await cmd.ExecuteReaderAsync(ct);
            var plan = new StringBuilder();
            while (await rd.ReadAsync(ct))
                plan.AppendLine(db.Kind == DbKind.Postgres ? rd.GetString(0) : rd.GetValue(3).ToString());
            result.Add((what, plan.ToString()));
        }
        return result;
    }
}
