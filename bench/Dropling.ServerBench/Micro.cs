/*
 * Prices one request layer by layer: HTTP against a bare host and the service, then the data
 * layer's calls made directly, then single SQL statements. RunAsync takes a running server whose
 * board is already seeded, and a ticket it accepts. It goes through the HTTP measurements first,
 * then QueriesAsync, then commits, selects and reads, ending with parallel loops. Time makes one
 * call after another and prints a mean, so two lines can be subtracted to see what a layer adds;
 * Load.ClosedAsync and the closing loops give rates under concurrency instead.
 */
using System.Diagnostics;
using Dropling.Server;
using Dropling.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Dropling.ServerBench;

/// Per-call cost of the data layer alone, without HTTP: where the time of a request goes.
public static class Micro
{
    /// <summary>
    /// Makes each push token differ from the one before it, across rounds and warm-up calls, so
    /// that a commit has a changed value to write.
    /// </summary>
    static long _n;
    public static async Task RunAsync(EmbeddedServer server, string ticket, HttpClient http, Uri bare)
    {
        await Time("http bare", 3000, async () =>
        {
            using var r = await http.GetAsync(new Uri(bare, "bare"));
            await r.Content.ReadAsByteArrayAsync();
        });
        // Rates under 64 callers, each path ending at 60,000 requests or three seconds, whichever
        // comes first. The callback returns true for any answer, so the rate counts answers
        // whatever their status.
        foreach (var (path, auth) in new[] { ("bare", false), ("nothing", false), ("health", false), ("health", true), ("v1/players/me/profile", true), ("v1/leaderboards/Level/around-me?count=1", true), ("v1/leaderboards/Level/around-me?count=10", true) })
        {
            var root = path == "bare" ? bare : server.BaseAddress;
            var s = await Load.ClosedAsync(path, 64, 60_000, TimeSpan.FromSeconds(3), async _ =>
            {
                // Built anew for each call, because HttpClient refuses to send the same request
                // message twice.
                using var m = new HttpRequestMessage(HttpMethod.Get, new Uri(root, path));
                if (auth) m.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
                using var r = await http.SendAsync(m);
                await r.Content.ReadAsByteArrayAsync();
                return true;
            });
            Console.WriteLine($"# rps {path} auth={auth}: {s.PerSecond:0}");
        }
        foreach (var path in new[] { "tables/a/Store", "nothing" })
            await Time("http anon " + path, 3000, async () =>
            {
                using var r = await http.GetAsync(new Uri(server.BaseAddress, path));
                await r.Content.ReadAsByteArrayAsync();
            });
        foreach (var path in new[] { "health", "v1/players/me/profile", "v1/leaderboards/Level/around-me?count=10", "v1/leaderboards/Level/around-me?count=1" })
            await Time("http " + path, 3000, async () =>
            {
                using var m = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, path));
                m.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
                using var r = await http.SendAsync(m);
                await r.Content.ReadAsByteArrayAsync();
            });
        await QueriesAsync(server.Services.GetRequiredService<Database>());
        var accounts = server.Services.GetRequiredService<Accounts>();
        var boards = server.Services.GetRequiredService<Leaderboards>();
        var db = server.Services.GetRequiredService<Database>();
        // The calls below take the player, not the ticket, so the ticket is resolved once here and
        // that cost stays out of their figures.
        var me = (await accounts.AuthenticateAsync(ticket, CancellationToken.None))!;
        bool pg = db.Kind == DbKind.Postgres;
        // This server's own log file: other programs on the machine may have theirs in the temporary folder too.
        var wal = pg ? null : Path.Combine(db.DataDir!, "dropling.db-wal");
        if (!pg)
        {
            await using var tx = await db.BeginWriteAsync(CancellationToken.None);
            Console.WriteLine($"# writer synchronous={await tx.ScalarAsync("PRAGMA synchronous", CancellationToken.None)} journal={await tx.ScalarAsync("PRAGMA journal_mode", CancellationToken.None)}");
        }
        // Each round makes 2,500 commits, 500 of them untimed. The log size after each shows
        // whether it still grows or has levelled off; -1 stands for PostgreSQL or a missing file.
        for (int round = 0; round < 3; round++)
        {
            await Time("micro-commit", 2000, async () => await accounts.SetPushTokenAsync(me, "t" + Interlocked.Increment(ref _n), CancellationToken.None));
            Console.WriteLine($"# wal size {(wal is null || !File.Exists(wal) ? -1 : new FileInfo(wal).Length)}");
        }
        // Walks the pids 1 to 5000 and round again: k = 4999 gives 5000, k = 5000 gives 1. A plain
        // increment is enough, since Time awaits each call before making the next.
        long k = 0;
        int reps = pg ? 5_000 : 50_000;
        await Time("micro-kept-select", reps, async () =>
        {
            await using var c = await db.OpenAsync(CancellationToken.None);
            await using var cmd = Database.Command(c, null, "SELECT neg_value FROM stats WHERE pid = @p AND name = @s", ("@p", 1 + (k++ % 5000)), ("@s", "Level"));
            await cmd.ExecuteScalarAsync(CancellationToken.None);
        });
        // The same SQL and the same range of pids as above, with the command built by hand instead
        // of by Database.Command; the gap between the two lines is what that choice costs.
        await Time("micro-fresh-select", reps, async () =>
        {
            await using var c = await db.OpenAsync(CancellationToken.None);
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT neg_value FROM stats WHERE pid = @p AND name = @s";
            var p1 = cmd.CreateParameter(); p1.ParameterName = "@p"; p1.Value = 1 + (k++ % 5000); cmd.Parameters.Add(p1);
            var p2 = cmd.CreateParameter(); p2.ParameterName = "@s"; p2.Value = "Level"; cmd.Parameters.Add(p2);
            await cmd.ExecuteScalarAsync(CancellationToken.None);
        });
        // Begins and commits without a query, so only the transaction's own overhead shows.
        await Time("micro-readtx", reps, async () =>
        {
            await using var c = await db.OpenAsync(CancellationToken.None);
            await using var t = await db.BeginReadAsync(c, CancellationToken.None);
            await t.CommitAsync(CancellationToken.None);
        });
        await Time("micro-open", 20_000, async () => { await using var c = await db.OpenAsync(CancellationToken.None); });
        await Time("micro-auth", 20_000, async () => await accounts.AuthenticateAsync(ticket, CancellationToken.None));
        await Time("micro-around10", 20_000, async () => await boards.AroundAsync(me, "Level", 10, CancellationToken.None));
        await Time("micro-around1", 20_000, async () => await boards.AroundAsync(me, "Level", 1, CancellationToken.None));
        foreach (int par in new[] { 1, 4, 8, 15 })
        {
            var sw = Stopwatch.StartNew();
            int n = 0;
            // Task.Run puts each loop on the pool, so they overlap even where the awaited calls
            // finish synchronously. The clock is read only between pairs of calls, which is why
            // the rate divides by the time really elapsed and not by 2.
            await Task.WhenAll(Enumerable.Range(0, par).Select(_ => Task.Run(async () =>
            {
                while (sw.Elapsed.TotalSeconds < 2)
                {
                    await accounts.AuthenticateAsync(ticket, CancellationToken.None);
                    await boards.AroundAsync(me, "Level", 10, CancellationToken.None);
                    Interlocked.Increment(ref n);
                }
            })));
            Console.WriteLine($"# micro-auth+around10 x{par}: {n / sw.Elapsed.TotalSeconds:0} /s");
        }
    }

    /// Each hot query alone, anchored at one player in fifty, so every size of value group counts.
    static async Task QueriesAsync(Database db)
    {
        foreach (var (what, plan) in await Seeder.ExplainAsync(db, CancellationToken.None))
            Console.WriteLine($"# plan {what}: {plan.ReplaceLineEndings(" | ")}");
        // The anchors are read into memory first, so that neither this scan nor its open reader
        // falls into the timings below.
        var rows = new List<(long Nv, long Seq, long Pid)>();
        await using (var c = await db.OpenAsync(CancellationToken.None))
        await using (var cmd = Database.Command(c, null, "SELECT neg_value, seq, pid FROM stats WHERE pid % 50 = 0"))
        await using (var rd = await cmd.ExecuteReaderAsync())
            while (await rd.ReadAsync()) rows.Add((rd.GetInt64(0), rd.GetInt64(1), rd.GetInt64(2)));
        foreach (var (what, sql) in Leaderboards.HotQueriesOf(db.Kind))
        {
            var sw = new Stopwatch();
            for (int round = 0; round < 2; round++)
            {
                // Restarting drops the first round's time: that round only warms up the query, and
                // the second is the one printed.
                sw.Restart();
                foreach (var (nv, seq, pid) in rows)
                {
                    await using var c = await db.OpenAsync(CancellationToken.None);
                    await using var cmd = Database.Command(c, null, sql, ("@s", "Level"), ("@nv", nv), ("@q", seq), ("@p", pid), ("@n", 4L), ("@a", 3L), ("@b", 3L), ("@skip", 100L));
                    await using var rd = await cmd.ExecuteReaderAsync();
                    // Reads to the end, so that fetching the rows is part of the cost.
                    while (await rd.ReadAsync()) { }
                }
            }
            Console.WriteLine($"# query {what}: {sw.Elapsed.TotalMicroseconds / rows.Count:0.0} us");
        }
    }

    /// <summary>
    /// Runs f 500 times untimed, then n times on the clock, so a call with side effects happens n +
    /// 500 times. 3,000 calls in 0.6 s print as 200.0 us/call. An exception from f ends the run.
    /// </summary>
    static async Task Time(string name, int n, Func<Task> f)
    {
        for (int i = 0; i < 500; i++) await f();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) await f();
        Console.WriteLine($"# {name}: {sw.Elapsed.TotalMicroseconds / n:0.0} us/call");
    }
}
