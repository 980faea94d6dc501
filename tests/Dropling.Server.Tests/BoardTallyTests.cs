/*
 * Checks the leaderboard's tally tables against the rows they summarise, on SQLite and on
 * PostgreSQL. TruthAsync reads the order of the board and both sets of counts straight from SQL,
 * and AssertPositionsAsync then holds the answers of Leaderboards against that order. One test
 * seeds a board and moves, adds and deletes players; the other fills a schema of version 1 by hand
 * and upgrades it. The tests live in the abstract class, and the sealed classes at the end only
 * choose the backend. A test makes its own backend, because the counts cover a whole board and
 * would include rows left by another test.
 */
using Dropling.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Dropling.Server.Tests;

/// Positions are sums over tallies (bands of values, values, chunks of arrivals); these tests
/// check them against the rows themselves on boards big enough to cross every boundary.
public abstract class BoardTallyTests<TBackend> where TBackend : IBackend, new()
{
    static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// The board as the rows order it, and every tally recounted from the rows.
    static async Task<(List<string> Order, string Tallies, string Recount)> TruthAsync(Database db)
    {
        // Values are stored negated, so ascending neg_value puts the highest value first, and the
        // lower seq goes ahead in a tie.
        var order = new List<string>();
        await using var c = await db.OpenAsync(Ct);
        await using (var cmd = Database.Command(c, null,
            "SELECT p.public_id FROM stats s JOIN players p ON p.pid = s.pid WHERE s.name = 'Level' ORDER BY s.neg_value, s.seq"))
        await using (var r = await cmd.ExecuteReaderAsync(Ct))
            while (await r.ReadAsync(Ct)) order.Add(r.GetString(0));

        // Flattens three integer columns into text such as "0:5=4 ", so that two result sets
        // compare as plain strings. That only works because each query sorts by its keys.
        async Task<string> Rows(string sql)
        {
            var sb = new System.Text.StringBuilder();
            await using var cmd = Database.Command(c, null, sql);
            await using var r = await cmd.ExecuteReaderAsync(Ct);
            while (await r.ReadAsync(Ct)) sb.Append(r.GetInt64(0)).Append(':').Append(r.GetInt64(1)).Append('=').Append(r.GetInt64(2)).Append(' ');
            return sb.ToString();
        }
        // Values and bands have a single key, so a literal 0 fills the first column that Rows
        // expects.
        string tallies =
            await Rows("SELECT 0, value, n FROM stat_counts WHERE name = 'Level' ORDER BY value") + "| " +
            await Rows($"SELECT value, chunk, n FROM stat_chunks WHERE name = 'Level' ORDER BY value, chunk") + "| " +
            await Rows("SELECT 0, band, n FROM stat_bands WHERE name = 'Level' ORDER BY band");
        // Integer division in SQL drops the remainder, which puts seq 0 to ChunkSize - 1 in chunk
        // 0 and the next one in chunk 1. GROUP BY yields no empty groups, so a tally row left
        // behind with n = 0 makes the two strings differ.
        string recount =
            await Rows("SELECT 0, -neg_value, COUNT(*) FROM stats WHERE name = 'Level' GROUP BY neg_value ORDER BY -neg_value") + "| " +
            await Rows($"SELECT -neg_value, seq / {Leaderboards.ChunkSize}, COUNT(*) FROM stats WHERE name = 'Level' GROUP BY neg_value, seq / {Leaderboards.ChunkSize} ORDER BY -neg_value, seq / {Leaderboards.ChunkSize}") + "| " +
            await Rows($"SELECT 0, -neg_value / {Leaderboards.BandSize}, COUNT(*) FROM stats WHERE name = 'Level' GROUP BY -neg_value / {Leaderboards.BandSize} ORDER BY -neg_value / {Leaderboards.BandSize}");
        return (order, tallies, recount);
    }

    /// <summary>
    /// Compares 80 single positions and 28 pages with the order read from the rows. The order needs
    /// at least three players, and byId must know each of them.
    /// </summary>
    static async Task AssertPositionsAsync(Leaderboards boards, List<string> order, Dictionary<string, Me> byId, Random rng, string context)
    {
        for (int k = 0; k < 80; k++)
        {
            // The first four probes are the two ends of the board, for 1800 players 0, 1, 1798 and
            // 1799; the others are random.
            int at = k < 4 ? new[] { 0, 1, order.Count - 2, order.Count - 1 }[k] : rng.Next(order.Count);
            var row = Assert.Single(await boards.AroundAsync(byId[order[at]], "Level", 1, Ct));
            Assert.True(at == row.Position, $"{context}: {order[at]} is at {at}, the service says {row.Position}");
        }
        // Pages that start just before, on and after chunk and band edges, and anywhere.
        var starts = new List<long> { 0, 1, Leaderboards.ChunkSize - 1, Leaderboards.ChunkSize, Leaderboards.ChunkSize + 1, order.Count - 3, order.Count - 1, order.Count };
        for (int k = 0; k < 20; k++) starts.Add(rng.Next(order.Count));
        foreach (long start in starts)
        {
            var page = await boards.TopAsync("Level", start, 7, Ct);
            // Skip and Take shorten the expected page at the end of the board: a start of Count -
            // 3 expects three players and a start of Count expects none.
            var expect = order.Skip((int)start).Take(7).ToList();
            Assert.True(expect.SequenceEqual(page.Select(e => e.PlayerId)), $"{context}: page from {start}");
            Assert.True(page.Select((e, i) => e.Position == start + i).All(x => x), $"{context}: positions of the page from {start}");
        }
    }

    [Fact]
    public async Task Positions_from_the_tallies_match_the_rows_after_moves_arrivals_and_deletions()
    {
        var backend = new TBackend();
        await using var _ = backend;
        backend.EnsureAvailable();
        await using var host = new ServiceHost(backend);
        using var http = host.Anonymous();
        var db = host.Services.GetRequiredService<Database>();
        var boards = host.Services.GetRequiredService<Leaderboards>();
        var accounts = host.Services.GetRequiredService<Accounts>();
        // Three values of about 600 players: each spans three chunks.
        await Seeder.SeedAsync(db, 1800, i => i % 3, Ct);
        // The service takes a Me, which pairs the internal pid with the public id, while the board
        // order only gives public ids.
        var byId = new Dictionary<string, Me>();
        await using (var c = await db.OpenAsync(Ct))
        await using (var cmd = Database.Command(c, null, "SELECT pid, public_id FROM players"))
        await using (var r = await cmd.ExecuteReaderAsync(Ct))
            while (await r.ReadAsync(Ct)) byId[r.GetString(1)] = new Me(r.GetInt64(0), r.GetString(1));
        // The fixed seed gives the same series of draws on each run. Probes, moves and deletions
        // share it, so one extra draw shifts all that follow.
        var rng = new Random(20261223);

        var (order, tallies, recount) = await TruthAsync(db);
        // Checked before any move, so that a later mismatch points at the moves and not at the
        // seeding.
        Assert.Equal(recount, tallies);
        await AssertPositionsAsync(boards, order, byId, rng, "seeded");

        // Players move up across values and bands, some several times, and newcomers arrive.
        var ids = byId.Keys.ToList();
        // Holds the players expected on the board. A newcomer has an account but no row in stats
        // until a first value is posted, so the loop below adds each player as it is drawn.
        var onBoard = new HashSet<string>(ids);
        for (int k = 0; k < 40; k++)
        {
            var o = await accounts.LoginAsync("tally-newcomer-" + k, true, null, Ct);
            byId[o!.PlayerId] = (await accounts.AuthenticateAsync(o.Ticket, Ct))!;
            ids.Add(o.PlayerId);
        }
        for (int k = 0; k < 700; k++)
        {
            var me = byId[ids[rng.Next(ids.Count)]];
            onBoard.Add(me.PlayerId);
            host.Clock.Advance(TimeSpan.FromMilliseconds(1));
            // About one update in four aims at the crowded values 0 to 2, where the chunks matter;
            // the others spread over 0 to 199.
            await boards.UpdateAsync(me, "Level", rng.Next(4) == 0 ? rng.Next(3) : rng.Next(200), Ct);
        }
        // Sorting by random keys shuffles the ids. A newcomer who never posted may be among the
        // 60, and then removing it from onBoard does nothing.
        foreach (var id in ids.OrderBy(_ => rng.Next()).Take(60))
        {
            Assert.True(await accounts.DeleteAsync(byId[id], Ct));
            byId.Remove(id);
            onBoard.Remove(id);
        }

        (order, tallies, recount) = await TruthAsync(db);
        Assert.Equal(recount, tallies);
        // Both sides are sorted by id because only membership counts here: a deleted player still
        // listed, a lost one or a duplicate fails.
        Assert.Equal(onBoard.Order(StringComparer.Ordinal), order.Order(StringComparer.Ordinal));
        await AssertPositionsAsync(boards, order, byId, rng, "after the moves");
    }

    [Fact]
    public async Task A_board_of_the_first_schema_keeps_its_order_and_counts_when_upgraded()
    {
        var backend = new TBackend();
        await using var _ = backend;
        backend.EnsureAvailable();
        var options = new ServerOptions();
        backend.Apply(options);
        // Ties broken by reached_at, then by pid: (value, reached_at) of players 1..7.
        var rows = new (long Value, long ReachedAt)[] { (5, 300), (9, 100), (5, 100), (5, 200), (0, 50), (9, 100), (5, 200) };
        await using (var db = Database.Create(options))
        {
            // Stops at schema version 1, where stats still has reached_at; the second call below,
            // without a number, carries on from there.
            await Schema.MigrateAsync(db, 1, Ct);
            await using var tx = await db.BeginWriteAsync(Ct);
            for (int i = 0; i < rows.Length; i++)
            {
                // PostgreSQL refuses an explicit value for an identity column that is always
                // generated unless this clause is given, and SQLite does not know the clause. The
                // test needs fixed pids because they break ties.
                await tx.ExecAsync("INSERT INTO players (pid, public_id, device_hash, created_at) " +
                    (db.Kind == DbKind.Postgres ? "OVERRIDING SYSTEM VALUE " : "") + "VALUES (@p, @id, @h, 0)",
                    Ct, ("@p", (long)(i + 1)), ("@id", "old-" + (i + 1)), ("@h", new byte[] { (byte)(i + 1) }));
                await tx.ExecAsync("INSERT INTO stats (pid, name, neg_value, reached_at) VALUES (@p, 'Level', @nv, @t)",
                    Ct, ("@p", (long)(i + 1)), ("@nv", -rows[i].Value), ("@t", rows[i].ReachedAt));
            }
            // The first schema's counts, off by one on purpose: the upgrade recounts from the rows.
            await tx.ExecAsync("INSERT INTO stat_counts (name, value, n) VALUES ('Level', 5, 3), ('Level', 9, 2), ('Level', 0, 1)", Ct);
            await tx.CommitAsync(Ct);
        }
        await using (var db = Database.Create(options))
        {
            await Schema.MigrateAsync(db, Ct);
            var (order, tallies, recount) = await TruthAsync(db);
            // Players 1, 3, 4 and 7 hold value 5, so the old count of 3 carried over would differ
            // from the recount of 4.
            Assert.Equal(recount, tallies);
            // Value 9 has players 2 and 6 at the same time, so the pid decides. At value 5 come
            // player 3 (100), players 4 and 7 (both 200) and player 1 (300). Player 5 is last with
            // 0.
            Assert.Equal(["old-2", "old-6", "old-3", "old-4", "old-7", "old-1", "old-5"], order);
            var boards = new Leaderboards(db, TimeProvider.System);
            Assert.Equal(order, (await boards.TopAsync("Level", 0, 10, Ct)).Select(e => e.PlayerId));
            Assert.Equal(["old-4", "old-7"], (await boards.TopAsync("Level", 3, 2, Ct)).Select(e => e.PlayerId));
            Assert.Equal(4, Assert.Single(await boards.AroundAsync(new Me(7, "old-7"), "Level", 1, Ct)).Position);
            // A later arrival at a tied value goes behind everyone already there.
            await boards.UpdateAsync(new Me(5, "old-5"), "Level", 5, Ct);
            // Index 6 is the end of the board, behind old-1, the last of those who already held 5.
            Assert.Equal(6, Assert.Single(await boards.AroundAsync(new Me(5, "old-5"), "Level", 1, Ct)).Position);
        }
    }
}

public sealed class BoardTallyTestsSqlite : BoardTallyTests<SqliteBackend>;

/// <summary>
/// Without a server named in the environment variable, EnsureAvailable skips these tests.
/// </summary>
public sealed class BoardTallyTestsPostgres : BoardTallyTests<PostgresBackend>;
