/*
 * Runs the service and its load generator in one process and prints a figure for each phase. Main
 * reads the arguments, starts a service on a temporary directory, seeds it, collects session
 * tickets, warms up and goes through the chosen phases; the scale and PostgreSQL runs each get a
 * server of their own afterwards. The phase helpers build one request per index and leave pacing
 * and timing to Load, which hands back a Sample that Main turns into Report lines. Order matters:
 * tickets need seeded players, rates need warmed-up code, and the writes come after the reads
 * because they change the board.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Dropling.Server;
using Dropling.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Dropling.ServerBench;

/// Load against the service on loopback. Prints "name: value unit" lines. Every phase is bounded
/// in requests and in time; the whole run ends by itself.
///   dotnet run -c Release --project bench/Dropling.ServerBench [-- --quick] [--only login|around|write|ratio|scale|session] [--micro] [--players N]
/// DROPLING_BENCH_POSTGRES=<connection string> adds the million-player PostgreSQL run.
public static class Program
{
    /// <summary>
    /// Load checks this before starting a request, so requests already under way still finish. The
    /// 50,000 logins at 5,000 a second are scheduled over 10 s and fit within it.
    /// </summary>
    static readonly TimeSpan PhaseLimit = TimeSpan.FromSeconds(20);
    // The most the game asks for around the player (the leaderboard's own tab).
    const int AroundCount = 4;

    public static async Task<int> Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        // --only login|around|write|ratio|scale|pg runs one phase (after the warm-up), for quick iteration.
        int onlyAt = Array.IndexOf(args, "--only");
        // Stays null when --only is the last argument, and then the full run happens.
        string? only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1] : null;
        bool Run(string phase) => only is null || only == phase;
        // Whole game sessions on a service of their own; see Session for its options.
        if (only == "session") return await Session.RunAsync(args);
        // Matches only when it is the sole argument.
        if (args is ["--serve-session"]) return await Session.ServeAsync();
        // Shared rate-limit windows against per-process ones, on PostgreSQL.
        if (only == "limits") return await SharedLimitsMeasure.RunAsync(args);
        int playersAt = Array.IndexOf(args, "--players");
        // --players needs a whole number after it and wins over the size --quick would choose. It
        // sets only this first board; the scale and PostgreSQL runs have sizes of their own.
        int players = playersAt >= 0 ? int.Parse(args[playersAt + 1], CultureInfo.InvariantCulture) : quick ? 10_000 : 100_000;
        var dir = Path.Combine(Path.GetTempPath(), "dropling-bench-" + Guid.NewGuid().ToString("N"));
        var http = NewHttp();
        try
        {
            // The server lives only inside this block, so it is shut down before the scale or
            // PostgreSQL server starts and does not compete with them.
            if (only != "pg")
            await using (var server = await StartAsync(new ServerOptions { DataDir = dir }))
            {
                await SeedAsync(server, players);
                var tickets = await TicketsAsync(http, server.BaseAddress, players, 2_000);
                if (args.Contains("--micro"))
                {
                    // Returning from here skips the other phases, but the bare host and the server
                    // are still disposed and the finally below still deletes the directory.
                    await using var bareApp = await BareAsync();
                    await Micro.RunAsync(server, tickets[0], http, bareApp.Address);
                    return 0;
                }

                await using var bare = await BareAsync();
                await WarmUpAsync(http, server.BaseAddress, bare.Address, tickets, quick);
                var samples = new List<Sample>();
                if (Run("around"))
                {
                    // Four callers keep the service well short of its limit, so the percentiles
                    // show response time and not queueing; the ratio phase uses 64 to find the
                    // highest rate.
                    var around = await AroundAsync(http, server.BaseAddress, tickets, "around", workers: 4, count: quick ? 5_000 : 30_000);
                    Report("server-around-p99", around.PercentileMs(0.99), "ms");
                    Report("server-around-p50", around.PercentileMs(0.50), "ms");
                    samples.Add(around);
                }

                var db = server.Services.GetRequiredService<Database>();
                if (Run("login"))
                {
                    // Seeding and the ticket logins have used the writer too; without the reset
                    // Holds would report their turns as this phase's.
                    db.ResetWriterStats();
                    var gc = Gc.Start();
                    var loginMax = await LoginsClosedAsync(http, server.BaseAddress, players, quick ? 5_000 : 40_000);
                    Report("server-login-rps", loginMax.PerSecond, "req/s");
                    // The closed loop above finds how many logins a second can be done; this one
                    // sends at a fixed rate, so that a slow answer does not hold back the next
                    // request and hide the delay.
                    var login = await LoginsOpenAsync(http, server.BaseAddress, players, rate: 5_000, count: quick ? 10_000 : 50_000);
                    Report("server-login-p99", login.PercentileMs(0.99), "ms");
                    Console.WriteLine($"# login at 5000/s: p50 {login.PercentileMs(0.5):0.00} p90 {login.PercentileMs(0.9):0.00} p99.9 {login.PercentileMs(0.999):0.00} max {login.PercentileMs(1):0.00} ms");
                    // The rate really reached. Well under 5,000 means the p99 above belongs to a
                    // service that fell behind the schedule.
                    Report("server-login-p99-rate", login.PerSecond, "req/s");
                    samples.Add(loginMax);
                    samples.Add(login);
                    Holds("login", db.Stats);
                    gc.Print("login");
                }

                if (Run("ratio"))
                {

                    // Alternate the three, so drift over the run (page cache, GC heap) hits all alike.
                    var aroundRuns = new List<Sample>();
                    var bareRuns = new List<Sample>();
                    var hostBareRuns = new List<Sample>();
                    int n = quick ? 20_000 : 100_000;
                    // The process's processor time per request beside the rates: on a busy machine
                    // the rates follow what the other work leaves over, the time per request much less.
                    var cpu = new double[3];
                    // Adds one run's processor time per request to its slot, to be divided by
                    // three below. It covers the whole process, load generator included: 5 s of
                    // processor time over 100,000 requests adds 50 us.
                    async Task<Sample> Timed(int which, Func<Task<Sample>> run)
                    {
                        var t0 = Process.GetCurrentProcess().TotalProcessorTime;
                        var r = await run();
                        cpu[which] += (Process.GetCurrentProcess().TotalProcessorTime - t0).TotalMicroseconds / r.Count;
                        return r;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        aroundRuns.Add(await Timed(0, () => AroundAsync(http, server.BaseAddress, tickets, "around-max", workers: 64, count: n)));
                        bareRuns.Add(await Timed(1, () => BareLoadAsync(http, new Uri(bare.Address, "bare"), n)));
                        hostBareRuns.Add(await Timed(2, () => BareLoadAsync(http, new Uri(server.BaseAddress, "bench/bare"), n)));
                    }
                    Report("server-around-cpu-per-request", cpu[0] / 3, "us");
                    Report("server-bare-cpu-per-request", cpu[1] / 3, "us");
                    Report("server-host-bare-cpu-per-request", cpu[2] / 3, "us");
                    // Bare over around, the reverse of the rate ratios below, so that higher is
                    // better in both: 40 us against 80 us gives 0.5.
                    Report("server-vs-bare-cpu-ratio", cpu[1] / cpu[0], "x");
                    // Index 1 is the middle only because the loop above makes exactly three runs;
                    // change both together.
                    static Sample Median(List<Sample> runs) => runs.OrderBy(x => x.PerSecond).ElementAt(1);
                    var (aroundMax, bareMax, hostBareMax) = (Median(aroundRuns), Median(bareRuns), Median(hostBareRuns));
                    Report("server-around-rps", aroundMax.PerSecond, "req/s");
                    Report("server-bare-rps", bareMax.PerSecond, "req/s");
                    Report("server-host-bare-rps", hostBareMax.PerSecond, "req/s");
                    // Against a bare Kestrel host with nothing else in it, and against the same JSON
                    // answered through the service's own pipeline (exception handler, limits, auth).
                    Report("server-vs-bare-ratio", aroundMax.PerSecond / bareMax.PerSecond, "x");
                    Report("server-vs-host-bare-ratio", aroundMax.PerSecond / hostBareMax.PerSecond, "x");
                    samples.AddRange([aroundMax, bareMax, hostBareMax]);
                }

                // Last: every post moves a ticket holder up the board.
                if (Run("write"))
                {
                    db.ResetWriterStats();
                    var gc = Gc.Start();
                    // Both kinds of write run between the reset and Holds, so the writer and
                    // collection lines below cover the two together.
                    var write = await StatisticWritesAsync(http, server.BaseAddress, tickets, quick ? 5_000 : 40_000);
                    Report("server-write-rps", write.PerSecond, "req/s");
                    Report("server-write-p99", write.PercentileMs(0.99), "ms");
                    var data = await DataWritesAsync(http, server.BaseAddress, tickets, quick ? 5_000 : 40_000);
                    Report("server-data-write-rps", data.PerSecond, "req/s");
                    Report("server-data-write-p99", data.PercentileMs(0.99), "ms");
                    samples.Add(write);
                    samples.Add(data);
                    Holds("write", db.Stats);
                    gc.Print("write");
                }
                Failures([.. samples]);
            }

            if (only is null || only == "scale")
            {
                // A directory of its own gives an empty board, so the first measurement really is
                // on a tenth of the players. Lying under dir, it is deleted with it.
                var scaleDir = Path.Combine(dir, "scale");
                await using var scaleServer = await StartAsync(new ServerOptions { DataDir = scaleDir });
                var (small, large) = await ScaleAsync(http, scaleServer, quick ? 100_000 : 1_000_000, "sqlite");
                Failures(small, large);
            }

            var pg = Environment.GetEnvironmentVariable("DROPLING_BENCH_POSTGRES");
            // The pattern "null or pg" applies as a whole to only, so a connection string is
            // needed in either case.
            if (!string.IsNullOrWhiteSpace(pg) && only is null or "pg") await PostgresAsync(http, pg, quick ? 50_000 : 1_000_000, args.Contains("--micro"));
            else if (string.IsNullOrWhiteSpace(pg)) Console.WriteLine("# server-around-p99-pg skipped: set DROPLING_BENCH_POSTGRES to a connection string");
            else Console.WriteLine($"# server-around-p99-pg skipped: --only {only} runs one phase; the PostgreSQL run comes with a full run");
        }
        finally
        {
            // Pooled connections keep the database files open after the servers are gone, and on
            // Windows an open file cannot be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A run of the PostgreSQL phase alone creates no such directory; the exception for a
            // missing one is an IOException as well, so it is passed over here.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    /// The around-the-player read on a tenth of the board, then on the whole: seeded to a tenth,
    /// measured, filled up and measured again, on one server.
    static async Task<(Sample Small, Sample Large)> ScaleAsync(HttpClient http, EmbeddedServer server, int players, string tag)
    {
        var db = server.Services.GetRequiredService<Database>();
        int tenth = players / 10;
        // Logs in players among the first seeded ones only, since the others do not exist yet, and
        // throws away one load before the one it returns. Both board sizes get the same treatment,
        // which keeps their ratio meaningful.
        async Task<Sample> Measure(int seeded, string name)
        {
            var tickets = await TicketsAsync(http, server.BaseAddress, seeded, 2_000);
            await AroundAsync(http, server.BaseAddress, tickets, name + "-warm-up", workers: 16, count: 20_000);
            return await AroundAsync(http, server.BaseAddress, tickets, name, workers: 4, count: 30_000);
        }
        var sw = Stopwatch.StartNew();
        await Seeder.SeedAsync(db, tenth, Seeder.TypicalLevel, CancellationToken.None);
        var small = await Measure(tenth, $"around-{tag}-{tenth}");
        // Continues where the first seeding stopped: of 1,000,000 players, 100,000 are there
        // already and 900,000 are added from index 100,000.
        await Seeder.SeedAsync(db, players - tenth, Seeder.TypicalLevel, CancellationToken.None, firstIndex: tenth);
        // The time includes the measurement on the small board, not only the two seedings.
        Console.WriteLine($"# {tag}: seeded {players} players, measured at {tenth} and {players}, in {sw.Elapsed.TotalSeconds:0.0} s");
        var large = await Measure(players, $"around-{tag}-{players}");
        // Shortens a size for the metric names: 100000 becomes "100k", and 1000000 becomes
        // "1000k".
        static string At(int n) => (n / 1000).ToString(CultureInfo.InvariantCulture) + "k";
        Report($"server-around-p99-{tag}-{At(tenth)}", small.PercentileMs(0.99), "ms");
        Report($"server-around-p99-{tag}-{At(players)}", large.PercentileMs(0.99), "ms");
        Report($"server-around-p50-{tag}-{At(tenth)}", small.PercentileMs(0.50), "ms");
        Report($"server-around-p50-{tag}-{At(players)}", large.PercentileMs(0.50), "ms");
        // Near 1 means the read costs the same on a board ten times as large; 2.4 ms against 2.0
        // ms gives 1.2.
        Report($"server-around-scale-p99-{tag}", large.PercentileMs(0.99) / small.PercentileMs(0.99), "x");
        Report($"server-around-scale-p50-{tag}", large.PercentileMs(0.50) / small.PercentileMs(0.50), "x");
        return (small, large);
    }

    static async Task PostgresAsync(HttpClient http, string cs, int players, bool micro = false)
    {
        // Declared before the server, so it is disposed after it: the service has stopped using
        // the schema by the time the schema's own clean-up runs.
        await using var schema = await ScratchSchema.CreateAsync(cs, "dropling_bench_");
        await using var server = await StartAsync(new ServerOptions { ConnectionString = schema.ConnectionString });
        if (micro)
        {
            // Per-call costs on PostgreSQL: a tenth of the board is enough to see them.
            await Seeder.SeedAsync(server.Services.GetRequiredService<Database>(), players / 10, Seeder.TypicalLevel, CancellationToken.None);
            var tickets = await TicketsAsync(http, server.BaseAddress, players / 10, 100);
            await using var bareApp = await BareAsync();
            await Micro.RunAsync(server, tickets[0], http, bareApp.Address);
            return;
        }
        var (small, around) = await ScaleAsync(http, server, players, "pg");
        // Asked for once the board is full, so the plans are those for the large size.
        foreach (var (what, plan) in await Seeder.ExplainAsync(server.Services.GetRequiredService<Database>(), CancellationToken.None))
            Console.WriteLine($"# plan, {what}:\n#   " + plan.TrimEnd().Replace("\n", "\n#   ", StringComparison.Ordinal));
        Report("server-around-p99-pg", around.PercentileMs(0.99), "ms");
        Report("server-around-p50-pg", around.PercentileMs(0.50), "ms");
        // Comes after both board measurements, because one login in five is for a new device:
        // 10,000 of the 50,000 ask for a new account.
        var login = await LoginsOpenAsync(http, server.BaseAddress, players, rate: 5_000, count: 50_000);
        Report("server-login-p99-pg", login.PercentileMs(0.99), "ms");
        Failures(small, around, login);
    }

    /// <summary>
    /// Both bare endpoints answer with this same text, so the difference between their rates comes
    /// from the pipelines and not from the payload.
    /// </summary>
    const string BareBody = "{\"leaderboard\":[]}";

    /// <summary>
    /// Starts a service for any of the runs here, switching off the limits in the options object it
    /// is given.
    /// </summary>
    static Task<EmbeddedServer> StartAsync(ServerOptions o)
    {
        // The limiter would throttle the load generator; the limiter itself is not what is measured.
        o.RateLimits.Disabled = true;
        // The same JSON as the bare host, answered through the service's own pipeline.
        return EmbeddedServer.StartAsync(o, CancellationToken.None, map: app => app.MapGet("/bench/bare", () => Results.Text(BareBody, "application/json")));
    }

    /// <summary>
    /// One client serves all phases, so connections opened in the warm-up are reused later. 256
    /// connections cover the 64 callers of a closed loop; an open loop with more requests in flight
    /// waits for a free one, and that wait counts as latency. A request over 30 s throws, which
    /// ends a closed phase but is counted as a failure in an open one.
    /// </summary>
    static HttpClient NewHttp() => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 256,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        UseProxy = false,
    })
    { Timeout = TimeSpan.FromSeconds(30) };

    static async Task SeedAsync(EmbeddedServer server, int players)
    {
        var sw = Stopwatch.StartNew();
        await Seeder.SeedAsync(server.Services.GetRequiredService<Database>(), players, Seeder.TypicalLevel, CancellationToken.None);
        Console.WriteLine($"# seeded {players} players in {sw.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>
    /// Logs in n times as devices numbered below players, which must be seeded already: no account
    /// is created here, so an unknown device fails and the run stops. Devices are drawn at random,
    /// so one player may hold several tickets.
    /// </summary>
    static async Task<string[]> TicketsAsync(HttpClient http, Uri b, int players, int n)
    {
        var rng = new Random(1);
        var tickets = new string[n];
        var s = await Load.ClosedAsync("tickets", 16, n, TimeSpan.FromMinutes(2), async i =>
        {
            var t = await LoginAsync(http, b, "seed-device-" + rng.Next(players).ToString(CultureInfo.InvariantCulture), false);
            // Each call has an index of its own, so the workers fill the array without a lock.
            tickets[i] = t ?? "";
            return t is not null;
        });
        if (s.Failures > 0) throw new InvalidOperationException("logins of seeded players failed");
        return tickets;
    }

    /// <summary>
    /// Gives null for an error status or an answer without a ticket, while a connection error is
    /// thrown. The device id goes into the JSON unescaped, so it must hold no quotes or
    /// backslashes; callers pass letters, digits and hyphens.
    /// </summary>
    static async Task<string?> LoginAsync(HttpClient http, Uri b, string device, bool create)
    {
        using var r = await http.PostAsync(new Uri(b, "v1/login"), new StringContent(
            $"{{\"deviceId\":\"{device}\",\"createAccount\":{(create ? "true" : "false")},\"region\":\"TW\"}}", Encoding.UTF8, "application/json"));
        if (!r.IsSuccessStatusCode) return null;
        var j = await r.Content.ReadFromJsonAsync<JsonObject>();
        return (string?)j?["sessionTicket"];
    }

    /// Rounds of all three reads until the around read's throughput stops rising. Tiered
    /// compilation runs the instrumented code of a path for seconds before its final code is in,
    /// and the around path has many more methods than a bare endpoint: measured after a short
    /// warm-up, the ratio says more about the JIT's progress than about the service.
    static async Task WarmUpAsync(HttpClient http, Uri server, Uri bare, string[] tickets, bool quick)
    {
        // The round sizes equal those of the ratio phase. With --quick the two-round minimum is in
        // effect three, because the check below also asks for more than two.
        int n = quick ? 20_000 : 100_000, minRounds = quick ? 2 : 4, maxRounds = quick ? 4 : 16;
        var sw = Stopwatch.StartNew();
        var seen = new List<double>();
        while (seen.Count < maxRounds && sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Only this rate decides when to stop; the two bare loads are there to warm their own
            // paths, and their results are dropped.
            var s = await AroundAsync(http, server, tickets, "warm-up", workers: 64, count: n);
            await BareLoadAsync(http, new Uri(bare, "bare"), n);
            await BareLoadAsync(http, new Uri(server, "bench/bare"), n);
            // For example, after 100, 130, 131 and 132 the best of the last two is 132, under 1.03
            // * 130 = 133.9, so the loop stops. With only two rounds there would be nothing before
            // them to compare, and Max throws on an empty sequence.
            seen.Add(s.PerSecond);
            // Settled: the best of the last two rounds is within 3% of the best before them.
            if (seen.Count >= minRounds && seen.Count > 2 && seen[^2..].Max() < 1.03 * seen[..^2].Max()) break;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# warm-up: {seen.Count} rounds in {sw.Elapsed.TotalSeconds:0.0} s, around req/s {string.Join(" ", seen.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))}"));
    }

    /// <summary>
    /// Spreads the requests over the ticket holders in turn, request i using ticket i modulo their
    /// number.
    /// </summary>
    static Task<Sample> AroundAsync(HttpClient http, Uri b, string[] tickets, string name, int workers, int count)
    {
        var url = new Uri(b, "v1/leaderboards/Level/around-me?count=" + AroundCount);
        return Load.ClosedAsync(name, workers, count, PhaseLimit, async i =>
        {
            using var m = new HttpRequestMessage(HttpMethod.Get, url);
            m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tickets[i % tickets.Length]);
            using var r = await http.SendAsync(m);
            var body = await r.Content.ReadAsByteArrayAsync();
            // An answer with an empty list, in the shape of BareBody, is 18 bytes long and counts
            // as failed, so a fast but empty read cannot pass for a good one.
            return r.StatusCode == HttpStatusCode.OK && body.Length > 20;
        });
    }

    // Re-logins of known devices, one in five a new device.
    static Func<int, Task<bool>> LoginCall(HttpClient http, Uri b, int players, string tag)
    {
        // A Random must not be used by several threads at once, and these calls run on many. One
        // per thread needs no lock, and the thread id as seed gives them different sequences.
        var rng = new ThreadLocal<Random>(() => new Random(Environment.CurrentManagedThreadId));
        return async i =>
        {
            // Requests 0, 5, 10 and so on use a new device. The tag keeps the names of separate
            // loads apart; if it were repeated against the same database, they would be known
            // devices and no account would be created.
            bool fresh = i % 5 == 0;
            var device = fresh ? $"{tag}-new-{i}" : "seed-device-" + rng.Value!.Next(players).ToString(CultureInfo.InvariantCulture);
            return await LoginAsync(http, b, device, true) is not null;
        };
    }

    static Task<Sample> LoginsClosedAsync(HttpClient http, Uri b, int players, int count) =>
        Load.ClosedAsync("login-max", 64, count, PhaseLimit, LoginCall(http, b, players, "closed"));

    /// <summary>
    /// Measures each login twice: from the moment it was due, which is the returned sample, and
    /// from the moment it was sent, which is only printed.
    /// </summary>
    static async Task<Sample> LoginsOpenAsync(HttpClient http, Uri b, int players, double rate, int count)
    {
        var fromSend = new Sample("login-rate-from-send");
        // A random tag for each load, so its new devices really are new to the database.
        var s = await Load.OpenAsync("login-rate", rate, count, PhaseLimit, LoginCall(http, b, players, "open-" + Guid.NewGuid().ToString("N")[..6]), fromSend);
        // The schedule is kept in this same busy process; a late start is charged to the service
        // above. Counting from the actual send shows how much of that is the service's.
        Console.WriteLine($"# {s.Name} counted from the send: p50 {fromSend.PercentileMs(0.5):0.00} p99 {fromSend.PercentileMs(0.99):0.00} ms");
        return s;
    }

    // Each post raises the caller's level, so every one moves a player through the tallies.
    static Task<Sample> StatisticWritesAsync(HttpClient http, Uri b, string[] tickets, int count) =>
        WritesAsync(http, HttpMethod.Post, new Uri(b, "v1/statistics"), tickets, count, "statistic-write", HttpStatusCode.OK,
            i => $"{{\"statistics\":[{{\"name\":\"Level\",\"value\":{1000 + i}}}]}}");

    /// <summary>
    /// Writes a value of a little over 1,000 characters. The index at its end makes each body
    /// different, so a player written again, after 2,000 requests, gets changed data.
    /// </summary>
    static Task<Sample> DataWritesAsync(HttpClient http, Uri b, string[] tickets, int count)
    {
        var value = new string('x', 1000);
        return WritesAsync(http, HttpMethod.Put, new Uri(b, "v1/players/me/data"), tickets, count, "write", HttpStatusCode.NoContent,
            i => $"{{\"data\":{{\"PlayerData\":\"{value}{i}\"}},\"permission\":\"Public\"}}");
    }

    static Task<Sample> WritesAsync(HttpClient http, HttpMethod method, Uri url, string[] tickets, int count, string name,
        HttpStatusCode expected, Func<int, string> body) =>
        Load.ClosedAsync(name, 64, count, PhaseLimit, async i =>
        {
            // Each body is built inside the timed call, so making it is part of the latency, for
            // both kinds of write alike.
            using var m = new HttpRequestMessage(method, url) { Content = new StringContent(body(i), Encoding.UTF8, "application/json") };
            m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tickets[i % tickets.Length]);
            using var r = await http.SendAsync(m);
            return r.StatusCode == expected;
        });

    /// <summary>
    /// The address decides what is measured, the bare host or the service's own bare endpoint. 64
    /// callers match the around read it is compared with.
    /// </summary>
    static Task<Sample> BareLoadAsync(HttpClient http, Uri url, int count)
    {
        return Load.ClosedAsync("bare", 64, count, PhaseLimit, async _ =>
        {
            using var r = await http.GetAsync(url);
            await r.Content.ReadAsByteArrayAsync();
            return r.IsSuccessStatusCode;
        });
    }

    /// <summary>
    /// Owns the host: disposing it stops the listener before the application is released.
    /// </summary>
    sealed class Bare(WebApplication app, Uri address) : IAsyncDisposable
    {
        public Uri Address { get; } = address;
        public async ValueTask DisposeAsync() { await app.StopAsync(); await app.DisposeAsync(); }
    }

    /// The same host's floor: Kestrel answering a small JSON object, nothing else.
    static async Task<Bare> BareAsync()
    {
        var b = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free one, so runs do not collide. The real port is known
        // only once the host has started, hence the lookup after StartAsync.
        b.WebHost.UseUrls("http://127.0.0.1:0");
        // Without this the host would log requests, and its floor would include the cost of that.
        b.Logging.ClearProviders();
        var app = b.Build();
        app.MapGet("/bare", () => Results.Text(BareBody, "application/json"));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First();
        // The base must end in a slash for relative paths to be added to it; trimming first leaves
        // exactly one.
        return new Bare(app, new Uri(address.TrimEnd('/') + "/"));
    }

    /// The longest any one turn kept every other writer waiting, over the phases just run.
    static void Holds(string phase, WriterStats w)
    {
        // The figures run from the last ResetWriterStats, so a phase has to call that before its
        // load.
        Report($"server-writer-hold-max-{phase}", w.LongestHoldMs, "ms");
        Report($"server-writer-hold-max-besides-gc-{phase}", w.LongestHoldBesidesPausesMs, "ms");
        // The mean turns milliseconds into microseconds: 12 ms over 4,000 turns is 3 us. Max keeps
        // a phase without turns from dividing by zero.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# writer in {phase}: {w.Turns} turns, longest work {w.LongestWorkMs:0.00} commit {w.LongestCommitMs:0.00} rewind {w.LongestRewindMs:0.00} ms ({w.Rewinds} rewinds), mean hold {w.TotalHoldMs / Math.Max(1, w.Turns) * 1000:0} us, {w.Overruns} over the limit; {w.Syncs} log syncs, longest {w.LongestSyncMs:0.00} ms"));
    }

    /// The runtime's collections over a phase: their pauses stop the service and the load alike.
    sealed record Gc(TimeSpan Paused, int Gen0, int Gen1, int Gen2, long Allocated)
    {
        /// <summary>
        /// The runtime's counters only grow from process start, so a snapshot is taken before the
        /// load and Print subtracts it.
        /// </summary>
        public static Gc Start() => new(GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            GC.GetTotalAllocatedBytes());

        /// <summary>
        /// The generation 0 count includes collections of the older generations, so the three
        /// numbers must not be added up. The last pause is that of the newest collection, which may
        /// lie before the phase if none ran in it.
        /// </summary>
        public void Print(string phase) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# gc in {phase}: paused {(GC.GetTotalPauseDuration() - Paused).TotalMilliseconds:0} ms in {GC.CollectionCount(0) - Gen0}/{GC.CollectionCount(1) - Gen1}/{GC.CollectionCount(2) - Gen2} collections (gen 0/1/2), last pause {GC.GetGCMemoryInfo().PauseDurations[0].TotalMilliseconds:0.0} ms, {(GC.GetTotalAllocatedBytes() - Allocated) / (1024 * 1024)} MB allocated (load and service)"));
    }

    /// <summary>
    /// Prints nothing for a sample without failures, so a line from here means that the figures
    /// above include requests that went wrong.
    /// </summary>
    static void Failures(params Sample[] samples)
    {
        foreach (var s in samples)
            if (s.Failures > 0) Console.WriteLine($"# {s.Name}: {s.Failures} of {s.Count} requests failed");
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on any machine, so the lines can be read
    /// by a program; at most three decimals are kept, 1.23456 printing as 1.235.
    /// </summary>
    static void Report(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
}
