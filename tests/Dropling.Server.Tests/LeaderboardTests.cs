/*
 * Checks the leaderboard through the service's HTTP interface, with the same tests run once on
 * SQLite and once on Postgres. A test builds a Board, joins players to it, posts levels and
 * compares what Top and Around return with the order it expects. That order is highest value
 * first, and among equal values the one reached earlier. Time comes from the host's clock, which
 * tests advance by hand between posts when the order of arrival matters.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Dropling.Server.Tests;

/// Each test runs on a board of its own.
public abstract class LeaderboardTests<TBackend> where TBackend : IBackend, new()
{
    /// <summary>
    /// Owns one backend and one host. Positions count from the top of the whole board, so a player
    /// left by another test would shift the expected numbers.
    /// </summary>
    sealed class Board : IAsyncDisposable
    {
        public readonly TBackend Backend = new();
        public readonly ServiceHost Host;
        int _n;

        public Board()
        {
            Backend.EnsureAvailable();
            Host = new ServiceHost(Backend);
        }

        public async Task<Player> Join(string? name = null)
        {
            // The counter and the GUID make each device id new, so a call gives a new player
            // instead of logging an earlier one in again.
            var p = await Host.LoginAsync($"board-{Interlocked.Increment(ref _n)}-{Guid.NewGuid():N}");
            if (name is not null) await Player.Json(await p.SetName(name));
            return p;
        }

        public async ValueTask DisposeAsync()
        {
            // Reverse order of construction: the host was built on the backend, so it stops first.
            await Host.DisposeAsync();
            await Backend.DisposeAsync();
        }
    }

    /// <summary>
    /// Flattens one board entry for comparison. A missing position or value throws in the cast and
    /// so fails the test.
    /// </summary>
    static (string Id, long Pos, long Value) Row(JsonNode? n) => ((string)n!["playerId"]!, (long)n["position"]!, (long)n["value"]!);

    [Fact]
    public async Task Positions_match_a_sorted_list_on_random_data()
    {
        // An unset or unparsable variable falls back to a random seed. Repeating a seed repeats
        // the picks and values, while the player ids still differ from run to run.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("DROPLING_TEST_SEED"), out var s) ? s : Random.Shared.Next();
        TestContext.Current.TestOutputHelper?.WriteLine($"seed {seed} (set DROPLING_TEST_SEED to repeat)");
        var rng = new Random(seed);
        await using var b = new Board();
        var players = new List<Player>();
        // Oracle: best value and the tick it was first reached.
        var best = new Dictionary<string, (long Value, long Tick)>();
        // Stands in for the service clock: it grows by one with each advance below, so ticks and
        // service times sort the same way.
        long tick = 0;
        for (int i = 0; i < 120; i++) players.Add(await b.Join());
        for (int k = 0; k < 300; k++)
        {
            var p = players[rng.Next(players.Count)];
            long v = rng.Next(4) == 0 ? rng.Next(3) : rng.Next(40); // many ties at the low end
            // Without this step two posts could share a time, and the oracle could not say which
            // of two equal values comes first.
            b.Host.Clock.Advance(TimeSpan.FromMilliseconds(1));
            tick++;
            // The answer carries the value the service keeps, which differs from the one sent when
            // the player already had a higher one.
            var kept = (long)(await Player.Json(await p.PostLevel(v)))["statistics"]![0]!["value"]!;
            // Only a strictly higher value replaces the pair. A player with 7 at tick 3 who posts
            // 7 again at tick 9 stays at (7, 3) and keeps the place. A first post counts even when
            // it is 0.
            if (!best.TryGetValue(p.Id, out var had) || v > had.Value) best[p.Id] = (v, tick);
            Assert.True(best[p.Id].Value == kept, $"seed {seed}: the service keeps {kept}, expected {best[p.Id].Value}");
        }
        // Ticks are unique, so the order has no ties left. Players who were never picked have no
        // entry here and must not appear on the board.
        var oracle = best.OrderByDescending(x => x.Value.Value).ThenBy(x => x.Value.Tick).Select(x => x.Key).ToList();
        var byId = players.ToDictionary(p => p.Id);

        var viewer = players[0];
        // Covers full pages, a single row, a random window and both edges: starting at the last
        // row gives one row, and starting just past it gives an empty page, not an error.
        foreach (var (start, count) in new[] { (0, 100), (100, 100), (0, 1), (37, 5), (rng.Next(oracle.Count), 1 + rng.Next(20)), (oracle.Count - 1, 10), (oracle.Count, 10) })
        {
            var page = await viewer.Top(start, count);
            var expect = oracle.Skip(start).Take(count).ToList();
            Assert.True(expect.Count == page.Count, $"seed {seed}: start {start} count {count}");
            for (int i = 0; i < page.Count; i++)
            {
                var (id, pos, value) = Row(page[i]);
                // Positions count from the top of the board, not of the page: with start 37, row 2
                // must say 39.
                Assert.True(expect[i] == id && start + i == pos && best[id].Value == value, $"seed {seed}: start {start}, row {i}");
            }
        }
        for (int k = 0; k < 25; k++)
        {
            var me = oracle[rng.Next(oracle.Count)];
            int count = 1 + rng.Next(8);
            var around = await byId[me].Around(count);
            int at = oracle.IndexOf(me);
            // Rows above the player number (count - 1) / 2, so an even count shows one more below:
            // at 10 with count 4 gives 9 to 12. Near an end the window slides and stays full: on
            // 110 rows, at 109 with count 4 starts at 106. Math.Max keeps the upper bound from
            // going negative, which Clamp would reject.
            int from = Math.Clamp(at - (count - 1) / 2, 0, Math.Max(0, oracle.Count - count));
            var expect = oracle.Skip(from).Take(count).ToList();
            Assert.True(expect.Count == around.Count, $"seed {seed}: around {me} count {count}");
            for (int i = 0; i < around.Count; i++)
            {
                var (id, pos, _) = Row(around[i]);
                Assert.True(expect[i] == id && from + i == pos, $"seed {seed}: around {me} count {count} row {i}");
            }
        }
    }

    [Fact]
    public async Task The_statistic_keeps_the_maximum()
    {
        await using var b = new Board();
        var p = await b.Join();
        // Each pair is the value sent and the value kept after it. Lower, zero and equal posts
        // must all leave the maximum alone.
        foreach (var (sent, kept) in new[] { (5L, 5L), (3L, 5L), (9L, 9L), (0L, 9L), (9L, 9L) })
            Assert.Equal(kept, (long)(await Player.Json(await p.PostLevel(sent)))["statistics"]![0]!["value"]!);
        var row = Row((await p.Around(1))[0]);
        Assert.Equal((p.Id, 0L, 9L), row);
    }

    [Fact]
    public async Task Ties_go_to_whoever_reached_the_value_first()
    {
        await using var b = new Board();
        var early = await b.Join();
        var late = await b.Join();
        var later = await b.Join();
        // The posting order (later, early, late) differs from the joining order, so ranking ties
        // by when players joined would fail here.
        await later.PostLevel(10);
        b.Host.Clock.Advance(TimeSpan.FromSeconds(1));
        await early.PostLevel(10);
        b.Host.Clock.Advance(TimeSpan.FromSeconds(1));
        await late.PostLevel(10);
        // Time moves on before the repeat, so if the repeat renewed the player's time, later would
        // drop to last place.
        b.Host.Clock.Advance(TimeSpan.FromSeconds(1));
        // Posting the same value again does not move anyone.
        await later.PostLevel(10);
        var top = await early.Top(0, 10);
        Assert.Equal([later.Id, early.Id, late.Id], top.Select(x => (string)x!["playerId"]!));
        // Raising it does: the player now leads alone.
        await late.PostLevel(11);
        Assert.Equal([late.Id, later.Id, early.Id], (await early.Top(0, 10)).Select(x => (string)x!["playerId"]!));
    }

    [Fact]
    public async Task Around_the_player_shifts_at_the_top_and_the_bottom()
    {
        await using var b = new Board();
        var ps = new List<Player>();
        for (int i = 0; i < 6; i++)
        {
            var p = await b.Join();
            // Values run from 100 down to 95, with no ties, so the clock need not move.
            await p.PostLevel(100 - i); // ps[i] sits at position i
            ps.Add(p);
        }
        static long[] Positions(JsonArray a) => a.Select(x => (long)x!["position"]!).ToArray();
        // At the top there is nobody above, so the missing row is made up from below.
        Assert.Equal(new long[] { 0, 1, 2 }, Positions(await ps[0].Around(3)));
        Assert.Equal(new long[] { 0, 1, 2 }, Positions(await ps[1].Around(3)));
        Assert.Equal(new long[] { 1, 2, 3 }, Positions(await ps[2].Around(3)));
        Assert.Equal(new long[] { 3, 4, 5 }, Positions(await ps[5].Around(3)));
        // Centred, the window would start at 5 - 1 = 4; only 6 - 4 = 2 leaves room for four rows.
        Assert.Equal(new long[] { 2, 3, 4, 5 }, Positions(await ps[5].Around(4)));
        // An even count away from the ends: one row above, two below.
        Assert.Equal(new long[] { 1, 2, 3, 4 }, Positions(await ps[2].Around(4)));
        Assert.Equal(new long[] { 4 }, Positions(await ps[4].Around(1)));
        // A count larger than the board returns the whole board.
        Assert.Equal(new long[] { 0, 1, 2, 3, 4, 5 }, Positions(await ps[3].Around(100)));
        // Entries carry the current name.
        await Player.Json(await ps[1].SetName("Renamed"));
        // The window of the leader starts at position 0, so index 1 is ps[1].
        Assert.Equal("Renamed", (string)(await ps[0].Around(3))[1]!["displayName"]!);
        // Without a value the player is not on the board.
        var newcomer = await b.Join();
        Assert.Empty(await newcomer.Around(3));
    }

    [Fact]
    public async Task Deleted_players_leave_the_board_and_the_rest_close_up()
    {
        await using var b = new Board();
        var a = await b.Join();
        var gone = await b.Join();
        var c = await b.Join();
        await a.PostLevel(30);
        await gone.PostLevel(20);
        await c.PostLevel(20);
        // gone and c share the value 20 with gone ahead, so c starts third.
        Assert.Equal(2L, (long)(await c.Around(1))[0]!["position"]!);
        Assert.Equal(HttpStatusCode.NoContent, (await gone.Http.DeleteAsync("/v1/players/me")).StatusCode);
        Assert.Equal(1L, (long)(await c.Around(1))[0]!["position"]!);
        Assert.Equal([a.Id, c.Id], (await a.Top(0, 10)).Select(x => (string)x!["playerId"]!));
        // Paging must count the closed-up positions too: start 1 now lands on c.
        Assert.Equal([c.Id], (await a.Top(1, 10)).Select(x => (string)x!["playerId"]!));
    }

    /// <summary>
    /// A number outside its range gets its own code, while text that is no number gets the general
    /// BadRequest. The counts lie just outside 1 to 100. An unknown statistic is a 404 here because
    /// it is part of the path; in a posted body it is a 400.
    /// </summary>
    [Theory]
    [InlineData("/v1/leaderboards/Level?start=0&count=101", "InvalidCount")]
    [InlineData("/v1/leaderboards/Level?start=0&count=0", "InvalidCount")]
    [InlineData("/v1/leaderboards/Level?start=-1&count=10", "InvalidStart")]
    [InlineData("/v1/leaderboards/Level/around-me?count=101", "InvalidCount")]
    [InlineData("/v1/leaderboards/Coins?start=0&count=10", "InvalidStatistic")]
    [InlineData("/v1/leaderboards/Level?start=zero&count=10", "BadRequest")]
    public async Task Limits_are_answered_with_clear_errors(string path, string error)
    {
        await using var b = new Board();
        var p = await b.Join();
        var r = await p.Http.GetAsync(path);
        Assert.Equal(error, await Problem.Expect(r, error == "InvalidStatistic" ? HttpStatusCode.NotFound : HttpStatusCode.BadRequest));
    }

    /// <summary>
    /// 100001 is one above the highest value taken. 1e30 cannot be read as a 64-bit integer, so it
    /// gets BadRequest, not the range error. Naming a statistic twice refuses the request as a
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("""{"statistics":[{"name":"Level","value":-1}]}""", "StatisticValueOutOfRange")]
    [InlineData("""{"statistics":[{"name":"Level","value":100001}]}""", "StatisticValueOutOfRange")]
    [InlineData("""{"statistics":[{"name":"Coins","value":1}]}""", "InvalidStatistic")]
    [InlineData("""{"statistics":[]}""", "NothingToUpdate")]
    [InlineData("""{"statistics":[{"name":"Level","value":1},{"name":"Level","value":2}]}""", "InvalidStatistic")]
    [InlineData("""{"statistics":[{"name":"Level","value":1e30}]}""", "BadRequest")]
    public async Task Bad_statistics_are_refused_and_nothing_is_posted(string body, string error)
    {
        await using var b = new Board();
        var p = await b.Join();
        var r = await p.Http.PostAsync("/v1/statistics", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(error, await Problem.Expect(r, HttpStatusCode.BadRequest));
        // The board is new, so an empty page proves that no part of the body was stored, not even
        // the first of two entries.
        Assert.Empty(await p.Top(0, 10));
        // The upper limit itself is still accepted, and the player can post after a refusal.
        Assert.Equal(100_000L, (long)(await Player.Json(await p.PostLevel(100_000)))["statistics"]![0]!["value"]!);
    }
}

/// <summary>
/// The test runner skips the abstract class, so a backend is tested only through a sealed class
/// like this one.
/// </summary>
public sealed class LeaderboardTestsSqlite : LeaderboardTests<SqliteBackend>;

public sealed class LeaderboardTestsPostgres : LeaderboardTests<PostgresBackend>;
