/*
 * Runs the same operator-facing checks against two database backends: an abstract generic class
 * holds the shared tests, and a sealed subclass per backend makes the runner execute them. Each
 * shared test creates its backend, calls EnsureAvailable, then builds an in-process host on it and
 * sends plain GETs through one helper. A startup filter gives those requests a client address,
 * which the metrics allow-list needs. The SQLite subclass adds a log test that starts the server
 * as a separate process, because it reads the lines that process prints.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace Dropling.Server.Tests;

/// What an operator watches: the health probes, "/metrics", and the JSON log lines.
public abstract class ObservabilityTests<TBackend> where TBackend : IBackend, new()
{
    /// <summary>
    /// Ties every request to the running test, so a cancelled run doesn't leave calls hanging.
    /// </summary>
    static CancellationToken Ct => TestContext.Current.CancellationToken;
    static string Device() => "device-" + Guid.NewGuid().ToString("N");

    /// The test host's requests have no address of their own: each takes the one its
    /// "X-Test-Peer" header names (loopback without it).
    sealed class PeerFromHeader : IStartupFilter
    {
        /// <summary>
        /// The middleware is added before next(app), so it runs ahead of the service's own pipeline
        /// and the address is already set when anything there reads it. Added after, the address
        /// checks would see none.
        /// </summary>
        public Action<Microsoft.AspNetCore.Builder.IApplicationBuilder> Configure(Action<Microsoft.AspNetCore.Builder.IApplicationBuilder> next) => app =>
        {
            app.Use(go => ctx =>
            {
                // A header that is not a valid address makes Parse throw, so the request fails
                // instead of falling back to loopback.
                ctx.Connection.RemoteIpAddress = ctx.Request.Headers.TryGetValue("X-Test-Peer", out var peer) ? IPAddress.Parse(peer!) : IPAddress.Loopback;
                return go(ctx);
            });
            next(app);
        };
    }

    static async Task<HttpResponseMessage> From(ServiceHost host, string path, string? peer)
    {
        var m = new HttpRequestMessage(HttpMethod.Get, path);
        // With a null peer no header is sent, and the filter then supplies loopback.
        if (peer is not null) m.Headers.Add("X-Test-Peer", peer);
        return await host.Anonymous().SendAsync(m, Ct);
    }

    [Theory]
    [InlineData(null, null, true)]                // loopback only by default
    [InlineData(null, "203.0.113.5", false)]
    [InlineData("10.0.0.0/8", "10.1.2.3", true)]  // the operator's scraper network
    [InlineData("10.0.0.0/8", null, false)]       // naming one replaces the default
    [InlineData("192.0.2.7", "192.0.2.7", true)]
    [InlineData("192.0.2.7", "192.0.2.8", false)]
    public async Task Metrics_answer_only_the_allowed_addresses(string? allowed, string? peer, bool served)
    {
        // Disposal runs in reverse order of declaration, so the host stops before the backend it
        // uses goes away.
        await using var backend = new TBackend();
        backend.EnsureAvailable();
        await using var host = new ServiceHost(backend, o =>
        {
            o.Metrics.Enabled = true;
            o.Metrics.AllowedAddresses = allowed is null ? [] : [allowed];
        }, s => s.AddSingleton<IStartupFilter, PeerFromHeader>());
        var r = await From(host, "/metrics", peer);
        if (!served)
        {
            // A refused address gets the same 404 "NotFound" problem as when metrics are off, so
            // the answer does not reveal that the endpoint exists.
            Assert.Equal("NotFound", await Problem.Expect(r, HttpStatusCode.NotFound));
            return;
        }
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.StartsWith("text/plain", r.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Metrics_are_off_unless_turned_on()
    {
        await using var backend = new TBackend();
        backend.EnsureAvailable();
        // No options are set, but the filter still makes the caller loopback, an address that
        // would be served if metrics were on. The 404 therefore comes from the default being off,
        // not from the address.
        await using var host = new ServiceHost(backend, services: s => s.AddSingleton<IStartupFilter, PeerFromHeader>());
        Assert.Equal("NotFound", await Problem.Expect(await From(host, "/metrics", null), HttpStatusCode.NotFound));
    }

    [Fact]
    public async Task Metrics_show_requests_by_route_the_database_pool_and_rate_limit_refusals()
    {
        await using var backend = new TBackend();
        backend.EnsureAvailable();
        await using var host = new ServiceHost(backend, o =>
        {
            o.Metrics.Enabled = true;
            o.RateLimits.Disabled = false;
            // All logins here come from loopback and share one allowance: the two LoginAsync calls
            // use it up, and the third, posted directly, gets 429. That refusal is what the
            // counter check further down looks for.
            o.RateLimits.LoginPerAddress = 2;
        }, s => s.AddSingleton<IStartupFilter, PeerFromHeader>());
        var p = await host.LoginAsync(Device());
        await p.PostLevel(5);
        await p.Around(1);
        await host.LoginAsync(Device());
        Assert.Equal(HttpStatusCode.TooManyRequests, (await host.Anonymous().PostAsJsonAsync("/v1/login", new { deviceId = Device(), createAccount = true }, Ct)).StatusCode);
        var text = await (await From(host, "/metrics", null)).Content.ReadAsStringAsync(Ct);
        // Durations as a histogram per route pattern (never a path with a player id in it).
        Assert.Contains("http_server_request_duration_seconds_bucket{", text);
        Assert.Contains("http_route=\"/v1/leaderboards/{statistic}/around-me\"", text);
        Assert.Contains("http_route=\"/v1/login\"", text);
        Assert.DoesNotContain(p.Id, text);
        // At least this host's one: the instruments are the process's, and other tests' hosts refuse too.
        var refusals = text.Split('\n').Single(l => l.StartsWith("dropling_rate_limit_rejections_total{", StringComparison.Ordinal)
            && l.Contains("http_route=\"/v1/login\"", StringComparison.Ordinal));
        Assert.True(double.Parse(refusals[(refusals.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture) >= 1, refusals);
        // Each backend exposes its own pool instruments, so the names to look for depend on which
        // one is running.
        if (backend is SqliteBackend)
        {
            Assert.Contains("dropling_sqlite_writer_hold_milliseconds_bucket", text);
            Assert.Contains("dropling_sqlite_readers_idle", text);
        }
        else Assert.Contains("db_client_connection", text); // the driver's pool
    }

    [Fact]
    public async Task Live_answers_while_the_process_runs_and_ready_only_while_the_database_serves()
    {
        await using var backend = new TBackend();
        backend.EnsureAvailable();
        // On SQLite a disk short of room makes the service unfit for traffic; on PostgreSQL the
        // server's disk is its own, and its write shows that it serves.
        await using var host = new ServiceHost(backend, o => o.HealthMinFreeBytes = long.MaxValue);
        // SQLite must answer 503 and PostgreSQL 200. Plain /health is held to the same result as
        // /health/ready, while /health/live stays 200 in both cases.
        var expected = backend is SqliteBackend ? HttpStatusCode.ServiceUnavailable : HttpStatusCode.OK;
        Assert.Equal(HttpStatusCode.OK, (await From(host, "/health/live", null)).StatusCode);
        Assert.Equal(expected, (await From(host, "/health/ready", null)).StatusCode);
        Assert.Equal(expected, (await From(host, "/health", null)).StatusCode);
    }
}

public sealed class ObservabilityTestsSqlite : ObservabilityTests<SqliteBackend>
{
    /// <summary>
    /// The base class's property of this name is private, so this class needs its own.
    /// </summary>
    static CancellationToken Ct => TestContext.Current.CancellationToken;

    [Fact]
    public async Task Json_logs_give_one_event_per_line_and_one_per_request_without_secrets()
    {
        await using var backend = new SqliteBackend();
        // Port 0 lets the system pick a free port, so the real address is known only from the "Now
        // listening on" event, read below from its State.
        await using var service = ServiceProcess.Start("--data-dir", backend.Dir, "--urls", "http://127.0.0.1:0", "--Dropling:JsonLogs=true");
        var listening = await service.LineAsync(l => l.Contains("Now listening on", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
        var url = (string)JsonNode.Parse(listening)!["State"]!["address"]!;
        using var http = new HttpClient { BaseAddress = new Uri(url) };
        var device = "json-log-device-" + Guid.NewGuid().ToString("N");
        var login = await (await http.PostAsJsonAsync("/v1/login", new { deviceId = device, createAccount = true }, Ct)).Content.ReadFromJsonAsync<JsonObject>(Ct);
        var ticket = (string)login!["sessionTicket"]!;
        var id = (string)login["playerId"]!;
        using (var m = new HttpRequestMessage(HttpMethod.Get, $"/v1/players/{id}/profile"))
        {
            m.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
            Assert.True((await http.SendAsync(m, Ct)).IsSuccessStatusCode);
        }
        using (var m = new HttpRequestMessage(HttpMethod.Get, "/v1/players/me/profile"))
        {
            // Only the last two characters are replaced, so the ticket keeps its shape and its
            // beginning but should be rejected with 401.
            m.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket[..^2] + "AA");
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(m, Ct)).StatusCode);
        }
        // The log line can arrive after the client has its response, so wait for the 401 event
        // before taking the snapshot of the output; otherwise the last request could be missing.
        await service.LineAsync(l => l.Contains("\"Status\":401", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
        var events = service.Output.Select(l => JsonNode.Parse(l)!.AsObject()).ToList(); // every line is one object
        var requests = events.Where(e => (string?)e["Category"] == "Dropling.Requests").Select(e => e["State"]!.AsObject()).ToList();
        var routes = requests.Select(r => ((string)r["Method"]!, (string)r["Route"]!, (int)r["Status"]!)).ToList();
        // Order and count are both checked. The request to /v1/players/me/profile is logged under
        // the {id} pattern, as routes are recorded and not raw paths.
        Assert.Equal([("POST", "/v1/login", 200), ("GET", "/v1/players/{id}/profile", 200), ("GET", "/v1/players/{id}/profile", 401)], routes);
        Assert.All(requests, r =>
        {
            Assert.False(string.IsNullOrEmpty((string?)r["RequestId"]));
            Assert.True((double)r["DurationMs"]! >= 0);
        });
        Assert.All(events, e => Assert.EndsWith("Z", (string)e["Timestamp"]!));
        var all = string.Join('\n', service.Output);
        Assert.DoesNotContain(device, all);
        Assert.DoesNotContain(ticket, all);
        // The first 20 characters are shared by the valid and the altered ticket, so this also
        // catches a shortened form of either.
        Assert.DoesNotContain(ticket[..20], all);
    }
}

public sealed class ObservabilityTestsPostgres : ObservabilityTests<PostgresBackend>;
