/*
 * Checks what service instances must agree on when one PostgreSQL database is all they share:
 * session tickets, rate-limit budgets, schema migration and session sweeps. A test creates a
 * PostgresBackend, calls EnsureAvailable before anything uses it, then starts one or more
 * ServiceHosts on it and sends them requests. Each host has its own Clock, moved by hand, so a
 * test that needs two hosts at the same moment must advance both. Rate-limit tests set Disabled to
 * false themselves and lower the one limit they measure. Locals are disposed in reverse order of
 * declaration, so the hosts stop before the backend beneath them goes.
 */
using System.Net;
using System.Net.Http.Json;
using Dropling.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Dropling.Server.Tests;

/// Several instances on one PostgreSQL database are one service: each test runs two hosts (two
/// instances, each with its own pools, caches and clock) on one fresh schema.
public sealed class ScaleOutTests
{
    static CancellationToken Ct => TestContext.Current.CancellationToken;
    /// <summary>
    /// A new id at each call, so two logins never land on the same account unless a test passes the
    /// id itself.
    /// </summary>
    static string Device() => "device-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Returns the raw response without checking its status, so callers can count refusals as well
    /// as successes. With no device given each call logs in as a new one, which leaves the caller's
    /// address as what repeated logins have in common.
    /// </summary>
    static async Task<HttpResponseMessage> Login(ServiceHost host, string? device = null) =>
        await host.Anonymous().PostAsJsonAsync("/v1/login", new { deviceId = device ?? Device(), createAccount = true }, Ct);

    [Fact]
    public async Task A_ticket_from_one_instance_works_on_the_other_and_a_deletion_shows_there_within_the_check_cache()
    {
        await using var backend = new PostgresBackend();
        backend.EnsureAvailable();
        await using var a = new ServiceHost(backend);
        await using var b = new ServiceHost(backend);
        var p = await a.LoginAsync(Device());
        // A second client carrying A's ticket: the same session reaches B, though B never saw the
        // login.
        var onB = b.Anonymous();
        onB.DefaultRequestHeaders.Authorization = p.Http.DefaultRequestHeaders.Authorization;
        // This request must come before the deletion: it puts the ticket into B's check cache, and
        // without it the wait below would prove nothing about that cache.
        Assert.True((await onB.GetAsync("/v1/players/me/profile", Ct)).IsSuccessStatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await p.Http.DeleteAsync("/v1/players/me", Ct)).StatusCode);
        // B checked this ticket a moment ago and may take it for five more seconds; then it asks.
        b.Clock.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal("InvalidSessionTicket", await Problem.Expect(await onB.GetAsync("/v1/players/me/profile", Ct), HttpStatusCode.Unauthorized));
    }

    /// <summary>
    /// Twelve logins alternate, six to each instance, with a limit of 4. One shared count grants 4
    /// of the 12; separate counts grant 4 of each six, so 8.
    /// </summary>
    [Theory]
    [InlineData(false, 4)] // shared: the budget holds whatever instance a login reaches
    [InlineData(true, 8)]  // counted per process: each instance grants the whole budget
    public async Task A_login_flood_over_two_instances_meets_the_one_shared_limit(bool perProcess, int granted)
    {
        await using var backend = new PostgresBackend();
        backend.EnsureAvailable();
        // One function configures both hosts, so they cannot differ in the limit under test.
        void Limits(ServerOptions o)
        {
            o.RateLimits.Disabled = false;
            o.RateLimits.PerProcess = perProcess;
            o.RateLimits.LoginPerAddress = 4;
        }
        await using var a = new ServiceHost(backend, Limits);
        await using var b = new ServiceHost(backend, Limits);
        int ok = 0;
        for (int i = 0; i < 12; i++)
        {
            var r = await Login(i % 2 == 0 ? a : b);
            // A refusal must be the rate limiter's own problem response; any other failure ends
            // the test rather than passing for a refused login.
            if (r.StatusCode == HttpStatusCode.OK) ok++;
            else Assert.Equal("TooManyRequests", await Problem.Expect(r, HttpStatusCode.TooManyRequests));
        }
        Assert.Equal(granted, ok);
        // The next window opens at the same moment on both.
        a.Clock.Advance(TimeSpan.FromSeconds(60));
        b.Clock.Advance(TimeSpan.FromSeconds(60));
        // B is asked because its budget was spent in both cases, so a success here shows that the
        // window has turned over and not that permits were left.
        Assert.Equal(HttpStatusCode.OK, (await Login(b)).StatusCode);
    }

    /// Each instance takes an address's permits from the shared row a few at a time (64 / 16 = 4
    /// here, the next handful once half of one is left): never more than the limit in all, and at
    /// most one instance's unspent one and a half handfuls less.
    [Theory]
    [InlineData("alternating")]
    [InlineData("one request on A, then all on B")]
    [InlineData("all on A")]
    public async Task Permits_taken_a_handful_at_a_time_never_go_past_the_limit_over_both_instances(string pattern)
    {
        await using var backend = new PostgresBackend();
        backend.EnsureAvailable();
        void Limits(ServerOptions o)
        {
            o.RateLimits.Disabled = false;
            o.RateLimits.PerAddress = 64;
        }
        await using var a = new ServiceHost(backend, Limits);
        await using var b = new ServiceHost(backend, Limits);
        // Pins the handful size that the lower bound below is computed from, so a change to Block
        // shows up here first.
        Assert.Equal(4, Web.SharedWindows.Block(64));
        int ok = 0;
        // 100 requests exceed the limit of 64 in each pattern, so the count ends at the limit and
        // not at the end of the traffic.
        for (int i = 0; i < 100; i++)
        {
            // The default arm is the uneven case: A takes a handful for a single request and keeps
            // the remainder, while B has to live on what is left in the shared row.
            var on = pattern switch { "alternating" => i % 2 == 0 ? a : b, "all on A" => a, _ => i == 0 ? a : b };
            var r = await on.Anonymous().GetAsync("/health/live", Ct);
            if (r.StatusCode == HttpStatusCode.OK) ok++;
            else Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode);
        }
        // With a handful of 4 the slack is 3 * 4 / 2 = 6: two permits left over plus a fresh four.
        // The accepted range is therefore 58 to 64. The multiplication comes first so that integer
        // division loses nothing here.
        Assert.InRange(ok, 64 - 3 * Web.SharedWindows.Block(64) / 2, 64);
    }

    [Fact]
    public async Task A_ticket_spends_one_budget_on_both_instances_and_a_refusal_says_when_the_window_reopens()
    {
        await using var backend = new PostgresBackend();
        backend.EnsureAvailable();
        void Limits(ServerOptions o)
        {
            o.RateLimits.Disabled = false;
            o.RateLimits.PerTicket = 6;
        }
        await using var a = new ServiceHost(backend, Limits);
        await using var b = new ServiceHost(backend, Limits);
        var p = await a.LoginAsync(Device());
        var onB = b.Anonymous();
        onB.DefaultRequestHeaders.Authorization = p.Http.DefaultRequestHeaders.Authorization;
        // Both clocks move 20 seconds into the 60-second window, which is what makes the expected
        // Retry-After below 60 - 20 = 40.
        a.Clock.Advance(TimeSpan.FromSeconds(20));
        b.Clock.Advance(TimeSpan.FromSeconds(20));
        // Three requests go to each instance. Counted separately, both would still have half of
        // their six left and the seventh request would pass.
        for (int i = 0; i < 6; i++) Assert.True((await (i % 2 == 0 ? p.Http : onB).GetAsync("/v1/players/me/profile", Ct)).IsSuccessStatusCode, $"request {i}");
        var refused = await onB.GetAsync("/v1/players/me/profile", Ct);
        Assert.Equal("TooManyRequests", await Problem.Expect(refused, HttpStatusCode.TooManyRequests));
        Assert.Equal("40", refused.Headers.GetValues("Retry-After").Single());
        // A refuses too, though it served only three of these requests itself.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await p.Http.GetAsync("/v1/players/me/profile", Ct)).StatusCode);
    }

    [Fact]
    public async Task Without_the_shared_count_each_instance_limits_on_its_own_and_says_so()
    {
        await using var backend = new PostgresBackend();
        backend.EnsureAvailable();
        await using var a = new ServiceHost(backend, o =>
        {
            o.RateLimits.Disabled = false;
            o.RateLimits.LoginPerAddress = 2;
        });
        Assert.Equal(HttpStatusCode.OK, (await Login(a)).StatusCode);
        // The table is dropped over a connection of the test's own while the host keeps running,
        // so the host meets the loss in the middle of its work.
        await using (var c = new NpgsqlConnection(backend.ConnectionString))
        {
            await c.OpenAsync(Ct);
            await using var drop = new NpgsqlCommand("DROP TABLE rate_windows", c);
            await drop.ExecuteNonQueryAsync(Ct);
        }
        // Answered, not failed: the count moves into the process, and the limit still holds there.
        Assert.Equal(HttpStatusCode.OK, (await Login(a)).StatusCode);
        // The in-process count starts from zero: the login made before the drop is not carried
        // over, so two more pass under the limit of 2 and the third is refused.
        Assert.Equal(HttpStatusCode.OK, (await Login(a)).StatusCode);
        Assert.Equal("TooManyRequests", await Problem.Expect(await Login(a), HttpStatusCode.TooManyRequests));
        Assert.Contains(a.Logs.Lines, l => l.Contains("Shared rate limits unavailable", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Old_windows_are_cleared_as_new_ones_open()
    {
        await using var backend = new PostgresBackend();
        backend.EnsureAvailable();
        await using var a = new ServiceHost(backend, o => o.RateLimits.Disabled = false);
        // Four logins a minute apart and a fifth after the loop open five windows in turn.
        for (int minute = 0; minute < 4; minute++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Login(a)).StatusCode);
            a.Clock.Advance(TimeSpan.FromMinutes(1));
        }
        Assert.Equal(HttpStatusCode.OK, (await Login(a)).StatusCode);
        await using var c = new NpgsqlConnection(backend.ConnectionString);
        await c.OpenAsync(Ct);
        // The clearing runs beside the request that opened the window.
        long windows = long.MaxValue;
        // Polls for about two seconds at most. Starting from long.MaxValue makes the query run at
        // least once, and the loop stops as soon as two or fewer windows remain.
        for (int i = 0; i < 100 && windows > 2; i++)
        {
            await using var cmd = new NpgsqlCommand("SELECT COUNT(DISTINCT win) FROM rate_windows", c);
            windows = (long)(await cmd.ExecuteScalarAsync(Ct))!;
            if (windows > 2) await Task.Delay(20, Ct);
        }
        // The lower bound matters as well: the clearing must not take the window that the last
        // login has just opened.
        Assert.InRange(windows, 1, 2);
    }

    [Fact]
    public async Task Instances_started_together_on_a_fresh_schema_migrate_it_once()
    {
        await using var backend = new PostgresBackend();
        backend.EnsureAvailable();
        var options = new ServerOptions();
        backend.Apply(options);
        // ToArray fixes the six objects. A lazy sequence would create new ones at each pass, and
        // the finally block would dispose others than those used.
        var dbs = Enumerable.Range(0, 6).Select(_ => Database.Create(options)).ToArray();
        try
        {
            using var go = new Barrier(dbs.Length);
            // Task.Run gives each migration its own thread to block on. The barrier lets none
            // through until all six have arrived, so they truly compete for the empty schema.
            await Task.WhenAll(dbs.Select(db => Task.Run(async () =>
            {
                go.SignalAndWait(Ct);
                await Schema.MigrateAsync(db, Ct);
            }, Ct)));
            await using var c = await dbs[0].OpenAsync(Ct);
            await using var cmd = Database.Command(c, null, "SELECT COUNT(*), COUNT(DISTINCT version), MAX(version) FROM schema_version");
            await using var r = await cmd.ExecuteReaderAsync(Ct);
            Assert.True(await r.ReadAsync(Ct));
            // Total rows, distinct versions and highest version must all equal Latest. A step
            // recorded twice would raise the first count above the second.
            Assert.Equal(Schema.Latest, r.GetInt64(0));
            Assert.Equal(Schema.Latest, r.GetInt64(1));
            Assert.Equal(Schema.Latest, r.GetInt32(2));
        }
        finally
        {
            foreach (var db in dbs) await db.DisposeAsync();
        }
        // And whole hosts started at once come up on it.
        var hosts = Enumerable.Range(0, 3).Select(_ => new ServiceHost(backend)).ToArray();
        try
        {
            await Task.WhenAll(hosts.Select(h => Task.Run(() => h.LoginAsync(Device()), Ct)));
        }
        finally
        {
            foreach (var h in hosts) await h.DisposeAsync();
        }
    }

    [Fact]
    public async Task One_instance_sweeps_per_period_and_none_while_another_is_sweeping()
    {
        await using var backend = new PostgresBackend();
        backend.EnsureAvailable();
        await using var a = new ServiceHost(backend);
        await using var b = new ServiceHost(backend);
        await a.LoginAsync(Device());
        var sweepA = a.Services.GetServices<Microsoft.Extensions.Hosting.IHostedService>().OfType<SessionSweeper>().Single();
        var sweepB = b.Services.GetServices<Microsoft.Extensions.Hosting.IHostedService>().OfType<SessionSweeper>().Single();
        // SweepOnceAsync returns null when it did not sweep, so the null checks here tell a
        // skipped turn from a sweep that ran.
        Assert.NotNull(await sweepA.SweepOnceAsync(Ct));
        Assert.Null(await sweepB.SweepOnceAsync(Ct)); // A has just swept for both
        b.Clock.Advance(SessionSweeper.Every);
        // Another instance in the middle of a sweep holds the lock: B waits for the next period.
        await using (var other = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(backend.ConnectionString) { Pooling = false }.ToString()))
        {
            await other.OpenAsync(Ct);
            await using (var hold = new NpgsqlCommand($"SELECT pg_advisory_lock({Schema.SweepLock})", other))
                await hold.ExecuteNonQueryAsync(Ct);
            Assert.Null(await sweepB.SweepOnceAsync(Ct));
            // Given back at once: the server ends a closed connection's session a moment later.
            await using var release = new NpgsqlCommand($"SELECT pg_advisory_unlock({Schema.SweepLock})", other);
            await release.ExecuteNonQueryAsync(Ct);
        }
        // B's clock has not moved since the refusal, so a turn lost to the lock does not use up
        // the period.
        Assert.NotNull(await sweepB.SweepOnceAsync(Ct));
        // The lock went back with the sweep: a pooled connection does not keep it.
        await using var probe = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(backend.ConnectionString) { Pooling = false }.ToString());
        await probe.OpenAsync(Ct);
        // Advisory locks belong to a session and can be taken again by their holder. Only a
        // separate, unpooled connection can therefore show that the lock is free.
        await using var free = new NpgsqlCommand($"SELECT pg_try_advisory_lock({Schema.SweepLock})", probe);
        Assert.True((bool)(await free.ExecuteScalarAsync(Ct))!);
        await using var back = new NpgsqlCommand($"SELECT pg_advisory_unlock({Schema.SweepLock})", probe);
        await back.ExecuteNonQueryAsync(Ct);
    }

    [Fact]
    public async Task A_sweep_on_an_instance_whose_clock_runs_ahead_leaves_tickets_the_others_still_take()
    {
        await using var backend = new PostgresBackend();
        backend.EnsureAvailable();
        await using var a = new ServiceHost(backend);
        await using var b = new ServiceHost(backend);
        var p = await b.LoginAsync(Device());
        // B's player comes back just inside the ticket's lifetime; A's clock is 20 minutes ahead.
        b.Clock.Advance(TimeSpan.FromDays(30) - TimeSpan.FromMinutes(10));
        // By A's clock the ticket has been idle for 30 days and 10 minutes, by B's for 10 minutes
        // less than 30 days. A's sweep must leave it for B to accept.
        a.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromMinutes(10));
        await a.Services.GetRequiredService<Accounts>().SweepSessionsAsync(Ct);
        Assert.True((await p.Http.GetAsync("/v1/players/me/profile", Ct)).IsSuccessStatusCode);
        // B renewed it: a month on from here it is still good.
        b.Clock.Advance(TimeSpan.FromDays(29));
        // Counted from the renewal, the ticket is 29 days old on B and 29 days and 20 minutes on
        // A; counted from the login it would be far past 30 days on both.
        a.Clock.Advance(TimeSpan.FromDays(29));
        await a.Services.GetRequiredService<Accounts>().SweepSessionsAsync(Ct);
        Assert.True((await p.Http.GetAsync("/v1/players/me/profile", Ct)).IsSuccessStatusCode);
    }
}
