/*
 * Compares per-process and shared rate-limit counting by starting an embedded server for each kind
 * in every round, all on one scratch schema and through one HttpClient. Within a round a server is
 * started, the board is seeded if it isn't yet, tickets are collected by logging in, and around
 * reads are run first as warm-up and then at 4 and 64 workers. Samples gather in a dictionary
 * keyed by kind and worker count, and after the last round their medians are printed with the
 * shared to per-process ratios. The order matters: logins need the seeded players, and the reads
 * need the tickets.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Dropling.Server;
using Dropling.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Dropling.ServerBench;

/// What counting rate-limit windows in PostgreSQL (shared by every instance) costs the around read
/// against counting them in the process: the same seeded board, served in turns by a service of
/// each kind with limits on (budgets too large to refuse anything), each warmed up first.
///   --only limits [--players N] [--rounds R]   (needs DROPLING_BENCH_POSTGRES)
public static class SharedLimitsMeasure
{
    const int AroundCount = 4;

    public static async Task<int> RunAsync(string[] args)
    {
        var pg = Environment.GetEnvironmentVariable("DROPLING_BENCH_POSTGRES");
        if (string.IsNullOrWhiteSpace(pg))
        {
            Console.WriteLine("# limits skipped: set DROPLING_BENCH_POSTGRES to a connection string");
            // Returns 0, so a run without a database counts as skipped, not failed.
            return 0;
        }
        // A flag must be followed by an integer: an absent flag gives the fallback, while a
        // missing or malformed value throws.
        int Int(string name, int fallback) => Array.IndexOf(args, name) is var at and >= 0 ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
        // The medians below need at least one round.
        int players = Int("--players", 100_000), rounds = Int("--rounds", 3);
        await using var schema = await ScratchSchema.CreateAsync(pg, "dropling_limits_");
        // The connection cap of 256 stays above the 64 workers used at most, so requests don't
        // queue in the client for a connection.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = Timeout.InfiniteTimeSpan, UseProxy = false })
        { Timeout = TimeSpan.FromSeconds(30) };
        var results = new Dictionary<(bool Shared, int Workers), List<Sample>>();
        bool seeded = false;
        // Even rounds run per-process first and odd rounds shared first, so that drift over the
        // run doesn't always fall on the same kind.
        for (int round = 0; round < rounds; round++)
            foreach (bool shared in round % 2 == 0 ? new[] { false, true } : [true, false])
            {
                var o = new ServerOptions { ConnectionString = schema.ConnectionString };
                o.RateLimits.Disabled = false;
                o.RateLimits.PerProcess = !shared;
                // Counted on every request, never refused: the bench's clients share one address.
                o.RateLimits.PerAddress = o.RateLimits.PerTicket = o.RateLimits.LoginPerAddress = int.MaxValue / 2;
                await using var server = await EmbeddedServer.StartAsync(o, CancellationToken.None);
                // Seeding goes through the first server's Database, and later servers find the
                // same rows because they use the same schema.
                if (!seeded)
                {
                    await Seeder.SeedAsync(server.Services.GetRequiredService<Database>(), players, Seeder.TypicalLevel, CancellationToken.None);
                    seeded = true;
                }
                var tickets = await TicketsAsync(http, server.BaseAddress, players, 1_000);
                // These samples are dropped, so start-up costs of the new server stay out of the
                // results.
                for (int w = 0; w < 3; w++) await AroundAsync(http, server.BaseAddress, tickets, "warm-up", 64, 20_000);
                foreach (int workers in new[] { 4, 64 })
                {
                    var s = await AroundAsync(http, server.BaseAddress, tickets, $"around-{workers}", workers, workers == 4 ? 20_000 : 60_000);
                    // One failed read stops the run, so the figures never mix in failures.
                    if (s.Failures > 0) throw new InvalidOperationException($"{s.Failures} around reads failed");
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"# round {round + 1}, {(shared ? "shared" : "per-process")}, {workers} workers: p50 {s.PercentileMs(0.5):0.000} ms, p99 {s.PercentileMs(0.99):0.000} ms, {s.PerSecond:0} req/s"));
                    (results.TryGetValue((shared, workers), out var list) ? list : results[(shared, workers)] = []).Add(s);
                }
            }
        foreach (int workers in new[] { 4, 64 })
        {
            // Each key holds one sample per round, so 3 rounds take index 1, the middle; 4 take
            // index 2, the upper of the two middle values.
            double Median(bool shared, Func<Sample, double> f) => results[(shared, workers)].Select(f).Order().ElementAt(rounds / 2);
            double pp = Median(false, s => s.PercentileMs(0.99)), sp = Median(true, s => s.PercentileMs(0.99));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"limits-around-p99-per-process-{workers}w: {pp:0.000} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"limits-around-p99-shared-{workers}w: {sp:0.000} ms"));
            // A ratio of separate medians, not a median of per-round ratios; 1.20 means the shared
            // p99 is 20% higher.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"limits-around-p99-ratio-{workers}w: {sp / pp:0.00} x"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"limits-around-rps-ratio-{workers}w: {Median(true, s => s.PerSecond) / Median(false, s => s.PerSecond):0.00} x"));
        }
        return 0;
    }

    static async Task<string[]> TicketsAsync(HttpClient http, Uri b, int players, int n)
    {
        var tickets = new string[n];
        // Stepping by the prime 7919 spreads logins over the board: with 100,000 players, i = 13
        // gives 102,947 % 100,000 = 2,947. Each call fills only its own slot, so the 16 workers
        // need no lock.
        var s = await Load.ClosedAsync("tickets", 16, n, TimeSpan.FromMinutes(2), async i =>
        {
            using var r = await http.PostAsync(new Uri(b, "v1/login"), new StringContent(
                $"{{\"deviceId\":\"seed-device-{(i * 7919L % players).ToString(CultureInfo.InvariantCulture)}\",\"createAccount\":false}}", Encoding.UTF8, "application/json"));
            if (!r.IsSuccessStatusCode) return false;
            tickets[i] = (string)(await r.Content.ReadFromJsonAsync<JsonObject>())!["sessionTicket"]!;
            return true;
        });
        if (s.Failures > 0) throw new InvalidOperationException("logins of seeded players failed");
        return tickets;
    }

    static Task<Sample> AroundAsync(HttpClient http, Uri b, string[] tickets, string name, int workers, int count)
    {
        var url = new Uri(b, "v1/leaderboards/Level/around-me?count=" + AroundCount);
        return Load.ClosedAsync(name, workers, count, TimeSpan.FromSeconds(20), async i =>
        {
            using var m = new HttpRequestMessage(HttpMethod.Get, url);
            // Tickets are reused in turn, so 20,000 reads over 1,000 tickets use each one about 20
            // times.
            m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tickets[i % tickets.Length]);
            using var r = await http.SendAsync(m);
            var body = await r.Content.ReadAsByteArrayAsync();
            // The length check makes a 200 with a nearly empty body count as a failure.
            return r.StatusCode == HttpStatusCode.OK && body.Length > 20;
        });
    }
}
