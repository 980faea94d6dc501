/*
 * Sends the service oversized, malformed, racing or forged requests, breaks its database, and
 * checks both the answer and what was stored. The abstract class holds the tests that must come
 * out alike on SQLite and PostgreSQL; its two subclasses run them on one backend each and add
 * cases that only that backend can show. Tests share the fixture's host and database where a fresh
 * device id keeps them apart, and build their own ServiceHost, often with a new backend, when they
 * change limits, rename tables or count whole ones. CuttableProxy stands between service and
 * PostgreSQL so that an outage can be staged and ended.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Claims;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json.Nodes;
using Dropling.Server.Storage;
using Dropling.Server.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Dropling.Server.Tests;

/// What a hostile client tried, and what each answer must be.
public abstract class HardeningTests<TBackend>(HostFixture<TBackend> fx) : IClassFixture<HostFixture<TBackend>>
    where TBackend : IBackend, new()
{
    ServiceHost Host => fx.Host;
    static CancellationToken Ct => TestContext.Current.CancellationToken;
    /// <summary>
    /// A new id gives a new account, which keeps tests on the shared database out of each other's
    /// data.
    /// </summary>
    static string Device() => "device-" + Guid.NewGuid().ToString("N");

    static StringContent Body(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Gives quoted names ready for a JSON array: Keys(3) is "K0","K1","K2".
    /// </summary>
    static string Keys(int n, string prefix = "K") => string.Join(',', Enumerable.Range(0, n).Select(i => $"\"{prefix}{i}\""));

    /// <summary>
    /// The limit is 16 names. The first two cases pass it with 17 in one list; in the third each
    /// list has just 9, but the names differ (N0 to N8, K0 to K8) and add up to 18.
    /// </summary>
    [Theory]
    [InlineData("""{"keysToRemove":[KEYS17]}""")]
    [InlineData("""{"data":{NULLS17}}""")]
    [InlineData("""{"data":{NULLS9},"keysToRemove":[KEYS9]}""")]
    public async Task Removing_more_keys_than_a_player_may_hold_is_refused(string template)
    {
        var p = await Host.LoginAsync(Device());
        // Stored first, so that the read at the end can show the refused request left the player's
        // data as it was.
        Assert.Equal(HttpStatusCode.NoContent, (await p.PutData(new { Kept = "v" })).StatusCode);
        // Attribute arguments must be constants, so the cases carry placeholders that are filled
        // in here.
        var json = template
            .Replace("KEYS17", Keys(17), StringComparison.Ordinal)
            .Replace("NULLS17", string.Join(',', Enumerable.Range(0, 17).Select(i => $"\"N{i}\":null")), StringComparison.Ordinal)
            .Replace("NULLS9", string.Join(',', Enumerable.Range(0, 9).Select(i => $"\"N{i}\":null")), StringComparison.Ordinal)
            .Replace("KEYS9", Keys(9), StringComparison.Ordinal);
        Assert.Equal("TooManyDataKeys", await Problem.Expect(await p.Http.PutAsync("/v1/players/me/data", Body(json)), HttpStatusCode.BadRequest));
        var data = await Player.Json(await p.Http.GetAsync("/v1/players/me/data"));
        Assert.Equal("v", (string)data["data"]!["Kept"]!["value"]!);
    }

    [Fact]
    public async Task Sixteen_keys_go_in_one_removal_and_the_same_key_twice_counts_once()
    {
        var p = await Host.LoginAsync(Device());
        var all = new Dictionary<string, string>();
        // K0 to K15 are the names Keys(16) spells, so the one removal below has to empty the
        // player's data.
        for (int i = 0; i < 16; i++) all["K" + i] = "v" + i;
        Assert.Equal(HttpStatusCode.NoContent, (await p.PutData(all)).StatusCode);
        // 16 names, one of them also as a null in the data: still 16 keys.
        var json = $$"""{"data":{"K3":null},"keysToRemove":[{{Keys(16)}}]}""";
        Assert.Equal(HttpStatusCode.NoContent, (await p.Http.PutAsync("/v1/players/me/data", Body(json))).StatusCode);
        Assert.Empty((await Player.Json(await p.Http.GetAsync("/v1/players/me/data")))["data"]!.AsObject());
    }

    /// The caller as the ticket check left it, with the account deleted in between: the race of a
    /// deletion with the player's other requests, pinned at its worst moment.
    sealed class StaleCallerAuth(IOptionsMonitor<AuthenticationSchemeOptions> o, ILoggerFactory l, UrlEncoder e)
        : AuthenticationHandler<AuthenticationSchemeOptions>(o, l, e)
    {
        /// <summary>
        /// Takes the caller from a header of the form pid:publicId and looks nothing up, so a
        /// deleted account still reaches the endpoint as signed in. Any other shape gives NoResult,
        /// which leaves the request anonymous.
        /// </summary>
        protected override Task<AuthenticateResult> HandleAuthenticateAsync()
        {
            var who = Request.Headers["X-Stale-Caller"].ToString().Split(':');
            if (who.Length != 2) return Task.FromResult(AuthenticateResult.NoResult());
            var id = new ClaimsIdentity([new Claim("pid", who[0]), new Claim("player", who[1])], Scheme.Name);
            return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(id), Scheme.Name)));
        }
    }

    /// <summary>
    /// The level 77 is a marker: the test counts the rows of stat_counts with that value in a
    /// database shared with other tests, so no other test on it may post 77. The racing writes
    /// below go no higher than 22.
    /// </summary>
    public static TheoryData<string, string, string> Writes => new()
    {
        { "PUT", "/v1/players/me/display-name", """{"displayName":"Ghost"}""" },
        { "PUT", "/v1/players/me/data", """{"data":{"PlayerData":"after death"}}""" },
        { "POST", "/v1/statistics", """{"statistics":[{"name":"Level","value":77}]}""" },
        { "POST", "/v1/players/me/push", """{"token":"push-after-death"}""" },
        { "DELETE", "/v1/players/me", "" },
    };

    [Theory, MemberData(nameof(Writes))]
    public async Task A_write_for_a_player_deleted_after_the_ticket_check_is_not_found_and_stores_nothing(string method, string path, string json)
    {
        // PostConfigure runs after the service's own configuration, when the scheme is already in
        // the map. Only its handler type is swapped; the scheme keeps its name, so whatever refers
        // to it by name now gets the stale caller.
        await using var host = new ServiceHost(fx.Backend, services: s => s.PostConfigure<AuthenticationOptions>(a =>
            a.SchemeMap[TicketAuth.SchemeName].HandlerType = typeof(StaleCallerAuth)));
        var db = host.Services.GetRequiredService<Database>();
        var accounts = host.Services.GetRequiredService<Accounts>();
        var login = await accounts.LoginAsync(Device(), true, null, Ct);
        // The login returns the public id, but the tables are keyed by pid. It has to be read now,
        // because the deletion below takes the row away.
        long pid;
        await using (var c = await db.OpenAsync(Ct))
        await using (var cmd = Database.Command(c, null, "SELECT pid FROM players WHERE public_id = @id", ("@id", login!.PlayerId)))
            pid = Convert.ToInt64(await cmd.ExecuteScalarAsync(Ct), CultureInfo.InvariantCulture);
        var me = new Me(pid, login.PlayerId);
        // The account is gone before the request is sent, so the outcome does not hang on timing
        // as it would in a real race.
        Assert.True(await accounts.DeleteAsync(me, Ct));

        var m = new HttpRequestMessage(new HttpMethod(method), path);
        // The DELETE case has an empty string for its body and is sent without content.
        if (json.Length > 0) m.Content = Body(json);
        m.Headers.Add("X-Stale-Caller", $"{pid}:{login.PlayerId}");
        var r = await host.Anonymous().SendAsync(m);
        // The DELETE case gets the same answer: deleting an account that is already gone is not a
        // success.
        Assert.Equal("PlayerNotFound", await Problem.Expect(r, HttpStatusCode.NotFound));
        // The 404 alone would not reveal a row written before the refusal, so the tables are
        // counted by pid.
        await using (var c = await db.OpenAsync(Ct))
            foreach (var table in new[] { "players", "player_data", "stats", "push_tokens" })
            {
                await using var cmd = Database.Command(c, null, $"SELECT COUNT(*) FROM {table} WHERE pid = @p", ("@p", pid));
                Assert.Equal(0L, Convert.ToInt64(await cmd.ExecuteScalarAsync(Ct), CultureInfo.InvariantCulture));
            }
        // Nor did the statistic reach the board's tallies.
        await using (var c = await db.OpenAsync(Ct))
        await using (var cmd = Database.Command(c, null, "SELECT COUNT(*) FROM stat_counts WHERE value = 77"))
            Assert.Equal(0L, Convert.ToInt64(await cmd.ExecuteScalarAsync(Ct), CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task Writes_racing_a_deletion_of_their_account_never_answer_500()
    {
        // Whether a write meets the deletion halfway depends on timing, so the race is run eight
        // times, each on a new account.
        for (int round = 0; round < 8; round++)
        {
            var p = await Host.LoginAsync(Device());
            var writes = new List<Task<HttpResponseMessage>>();
            for (int i = 0; i < 24; i++)
            {
                // The remainder of i picks the kind of write, so the four kinds alternate and each
                // has requests on both sides of the deletion. None is awaited here; they all run
                // at once.
                writes.Add((i % 4) switch
                {
                    0 => p.SetName("Racer" + i),
                    1 => p.PutData(new { PlayerData = "x" + i }),
                    2 => p.PostLevel(i),
                    _ => p.Http.PostAsJsonAsync("/v1/players/me/push", new { token = "t" + i }, Ct),
                });
                // Starts the deletion after seven writes, with 17 more to follow: 25 requests a
                // round.
                if (i == 6) writes.Add(p.Http.DeleteAsync("/v1/players/me", Ct));
            }
            // Success and refusals such as 404 are both fine, since either side may win. Only a
            // status of 500 or above fails the test.
            foreach (var r in await Task.WhenAll(writes))
                Assert.True((int)r.StatusCode is < 500, $"{r.RequestMessage!.Method} {r.RequestMessage.RequestUri}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync(Ct)}");
        }
    }

    /// <summary>
    /// The raw string literals keep the backslashes, so the escapes are decoded by the server's
    /// JSON reader. PostgreSQL text cannot hold U+0000, and half a surrogate pair has no UTF-8
    /// form.
    /// </summary>
    [Theory]
    [InlineData("""{"data":{"PlayerData":"a\u0000b"}}""", "InvalidDataValue")]
    [InlineData("""{"data":{"PlayerData":"broken \ud800 half"}}""", "InvalidDataValue")]
    [InlineData("""{"data":{"PlayerData":"\udc00"}}""", "InvalidDataValue")]
    public async Task Data_values_that_one_database_cannot_store_are_refused_on_both(string json, string error)
    {
        var p = await Host.LoginAsync(Device());
        var r = await p.Http.PutAsync("/v1/players/me/data", Body(json));
        // A lone surrogate is already malformed JSON text to the reader.
        Assert.Contains(await Problem.Expect(r, HttpStatusCode.BadRequest), new[] { error, "BadRequest" });
        // The account is new, so empty data means that nothing of the refused value was kept, not
        // even a shortened form.
        Assert.Empty((await Player.Json(await p.Http.GetAsync("/v1/players/me/data")))["data"]!.AsObject());
        // Emoji (a proper surrogate pair) are fine.
        Assert.Equal(HttpStatusCode.NoContent, (await p.PutData(new { PlayerData = "😀" })).StatusCode);
    }

    [Theory]
    [InlineData("""{"token":"tok\u0000en"}""")]
    [InlineData("""{"token":"tok\ud800en"}""")]
    public async Task Push_tokens_that_one_database_cannot_store_are_refused_on_both(string json)
    {
        var p = await Host.LoginAsync(Device());
        Assert.Contains(await Problem.Expect(await p.Http.PostAsync("/v1/players/me/push", Body(json)), HttpStatusCode.BadRequest),
            new[] { "InvalidPushToken", "BadRequest" });
        // The export shows what is stored for the player. The indexer gives null both for a
        // missing property and for a JSON null, so either form passes.
        Assert.Null((await Player.Json(await p.Http.GetAsync("/v1/players/me/export")))["pushToken"]);
    }

    /// <summary>
    /// The value is in turn missing, null, a string, a fraction and a boolean. None may be turned
    /// into a number: "7" is not 7, and a missing value is not 0.
    /// </summary>
    [Theory]
    [InlineData("""{"statistics":[{"name":"Level"}]}""")]
    [InlineData("""{"statistics":[{"name":"Level","value":null}]}""")]
    [InlineData("""{"statistics":[{"name":"Level","value":"7"}]}""")]
    [InlineData("""{"statistics":[{"name":"Level","value":7.5}]}""")]
    [InlineData("""{"statistics":[{"name":"Level","value":true}]}""")]
    public async Task A_statistic_needs_its_value_as_a_whole_json_number(string json)
    {
        var p = await Host.LoginAsync(Device());
        var r = await p.Http.PostAsync("/v1/statistics", Body(json));
        // Two codes are accepted because the refusal may come from reading the JSON or from the
        // check on the value; the status is 400 either way.
        Assert.Contains(await Problem.Expect(r, HttpStatusCode.BadRequest), new[] { "InvalidStatisticValue", "BadRequest" });
        // An empty answer shows that no value was stored for the player, not even a default.
        Assert.Empty(await p.Around(3));
    }

    /// Every spelling that decodes to the same bytes as the ticket, other than the ticket itself.
    static IEnumerable<string> OtherSpellings(string ticket)
    {
        // The URL-safe Base64 alphabet in order of value, so a character's index is the six bits
        // it stands for.
        const string Url = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        // The ticket's last character carries only two bits of data; its low four are spare and
        // zero as issued.
        int last = Url.IndexOf(ticket[^1], StringComparison.Ordinal);
        // Setting the spare bits changes the character but not the decoded bytes. A ticket ending
        // in Q (16) gives the values 17 to 31, which are R to f: 15 spellings.
        for (int low = 1; low < 16; low++) yield return ticket[..^1] + Url[last | low];
        // The same ticket in the standard Base64 alphabet. One that has neither - nor _ would come
        // out unchanged, so it gets a single = to differ from the real one.
        yield return ticket.Replace('-', '+').Replace('_', '/') + (ticket.Contains('-') || ticket.Contains('_') ? "" : "=");
        // The ticket with its full padding.
        yield return ticket + "==";
    }

    [Fact]
    public async Task Only_the_ticket_as_issued_is_a_ticket_and_its_limit_holds_for_every_spelling()
    {
        await using var host = new ServiceHost(fx.Backend, o =>
        {
            // The address budget is set far above what this test sends, so the limit of four per
            // ticket is the one that can answer 429.
            o.RateLimits.Disabled = false;
            o.RateLimits.PerTicket = 4;
            o.RateLimits.PerAddress = 10_000;
        });
        var p = await host.LoginAsync(Device());
        var spellings = OtherSpellings(p.Ticket).ToList();
        // 15 from the spare bits, one from the other alphabet and one with padding. A change in
        // the ticket's length or form would show here before it quietly emptied the cases below.
        Assert.Equal(17, spellings.Count);
        foreach (var s in spellings)
        {
            var http = host.Anonymous();
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", s);
            var r = await http.GetAsync("/v1/players/me/profile", Ct);
            Assert.True(r.StatusCode == HttpStatusCode.Unauthorized, $"{s}: {(int)r.StatusCode}");
        }
        // All four requests of the budget are still there after 17 refused spellings, so those
        // took nothing from it; the fifth request is the first to be refused.
        for (int i = 0; i < 4; i++) Assert.True((await p.Http.GetAsync("/v1/players/me/profile", Ct)).IsSuccessStatusCode);
        Assert.Equal("TooManyRequests", await Problem.Expect(await p.Http.GetAsync("/v1/players/me/profile", Ct), HttpStatusCode.TooManyRequests));
    }

    /// <summary>
    /// The header holds what is left of a 60-second window, rounded up: 60 - 45 is 15, and the half
    /// second left after 59.5 becomes 1. Rounded down it would be 0 and call the client back too
    /// soon.
    /// </summary>
    [Theory]
    [InlineData(0, 60)]
    [InlineData(45, 15)]
    [InlineData(59.5, 1)]
    public async Task Retry_after_says_when_the_window_reopens(double later, int expected)
    {
        // Windows of its own: on PostgreSQL every host on one database counts in one table.
        await using var backend = new TBackend();
        backend.EnsureAvailable();
        await using var host = new ServiceHost(backend, o =>
        {
            o.RateLimits.Disabled = false;
            o.RateLimits.LoginPerAddress = 2;
            o.RateLimits.WindowSeconds = 60;
        });
        // Uses up the budget of two. The clock stands still unless advanced, so both logins fall
        // at the very start of the window.
        for (int i = 0; i < 2; i++) await host.LoginAsync(Device());
        host.Clock.Advance(TimeSpan.FromSeconds(later));
        var r = await host.Anonymous().PostAsJsonAsync("/v1/login", new { deviceId = Device(), createAccount = true }, Ct);
        Assert.Equal("TooManyRequests", await Problem.Expect(r, HttpStatusCode.TooManyRequests));
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), r.Headers.GetValues("Retry-After").Single());
        // Waiting just as long as the header said must be enough: 45 + 15 reaches 60 and 59.5 + 1
        // passes it, so the last login goes through.
        host.Clock.Advance(TimeSpan.FromSeconds(expected));
        await host.LoginAsync(Device());
    }

    /// The test host's requests come from one address; the forwarding setting decides whether
    /// the proxy's X-Forwarded-For counts instead.
    sealed class FromLoopback : IStartupFilter
    {
        /// <summary>
        /// The address is set by middleware added before next(app), so it runs ahead of the
        /// service's own pipeline. Added after it, the address would come too late for the
        /// forwarding and the limits.
        /// </summary>
        public Action<Microsoft.AspNetCore.Builder.IApplicationBuilder> Configure(Action<Microsoft.AspNetCore.Builder.IApplicationBuilder> next) => app =>
        {
            app.Use(go => ctx =>
            {
                ctx.Connection.RemoteIpAddress = IPAddress.Loopback;
                return go(ctx);
            });
            next(app);
        };
    }

    /// <summary>
    /// The last argument says whether a second client address gets a budget of its own. The fourth
    /// case names a range instead of one address, and loopback lies within it.
    /// </summary>
    [Theory]
    [InlineData(false, null, false)]   // off (the default): one budget for everyone behind the proxy
    [InlineData(true, null, true)]     // on, the proxy on loopback is trusted by default
    [InlineData(true, "10.1.2.3", false)] // on, but this proxy is not the trusted one
    [InlineData(true, "127.0.0.0/8", true)]
    public async Task Forwarded_client_addresses_count_only_when_the_operator_says_so(bool enabled, string? trusted, bool separate)
    {
        await using var backend = new TBackend(); // windows of its own, as above
        backend.EnsureAvailable();
        await using var host = new ServiceHost(backend, o =>
        {
            o.RateLimits.Disabled = false;
            o.RateLimits.LoginPerAddress = 2;
            o.Forwarding.Enabled = enabled;
            // A null case leaves the list empty, which is the setting under which a proxy on
            // loopback is still accepted.
            o.Forwarding.TrustedProxies = trusted is null ? [] : [trusted];
        }, s => s.AddSingleton<IStartupFilter, FromLoopback>());
        // Uses a new device for each login, so the address is the only thing the requests have in
        // common for the limiter.
        async Task<HttpResponseMessage> From(string client)
        {
            var m = new HttpRequestMessage(HttpMethod.Post, "/v1/login") { Content = JsonContent.Create(new { deviceId = Device(), createAccount = true }) };
            m.Headers.Add("X-Forwarded-For", client);
            return await host.Anonymous().SendAsync(m, Ct);
        }
        for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.OK, (await From("203.0.113.1")).StatusCode);
        // Holds in all four cases: the third login is over the budget of two whether it is booked
        // to the proxy or to the client.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await From("203.0.113.1")).StatusCode);
        // This client's first login. It passes if the forwarded address counts; otherwise it is
        // the fourth on the proxy's budget and is refused.
        Assert.Equal(separate ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, (await From("203.0.113.2")).StatusCode);
    }

    /// A client may send an X-Forwarded-For of its own; the trusted proxy appends the address it
    /// saw. Only that last entry counts, so a made-up one buys no second budget.
    [Fact]
    public async Task Addresses_a_client_adds_in_front_of_the_proxys_own_are_ignored()
    {
        await using var backend = new TBackend();
        backend.EnsureAvailable();
        await using var host = new ServiceHost(backend, o =>
        {
            o.RateLimits.Disabled = false;
            o.RateLimits.LoginPerAddress = 2;
            o.Forwarding.Enabled = true;
        }, s => s.AddSingleton<IStartupFilter, FromLoopback>());
        // Sends one login with the whole header as given, the client's made-up entry first and the
        // proxy's last.
        async Task<HttpStatusCode> Via(string header)
        {
            var m = new HttpRequestMessage(HttpMethod.Post, "/v1/login") { Content = JsonContent.Create(new { deviceId = Device(), createAccount = true }) };
            m.Headers.Add("X-Forwarded-For", header);
            return (await host.Anonymous().SendAsync(m, Ct)).StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, await Via("198.51.100.7, 203.0.113.1"));
        Assert.Equal(HttpStatusCode.OK, await Via("198.51.100.8, 203.0.113.1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Via("198.51.100.9, 203.0.113.1"));
        // Here the used-up address stands in front and a new one last. The login passes, so the
        // front entry does no harm either: nobody can spend another client's budget by naming it.
        Assert.Equal(HttpStatusCode.OK, await Via("203.0.113.1, 203.0.113.2"));
    }

    [Fact]
    public async Task Health_names_the_build_only_when_the_operator_turns_it_on()
    {
        // The shared host keeps the default setting, so this is the answer without the build.
        var plain = await Player.Json(await Host.Anonymous().GetAsync("/health", Ct));
        Assert.Equal("ok", (string)plain["status"]!);
        Assert.False(plain.ContainsKey("version"), plain.ToJsonString());
        await using var shown = new ServiceHost(fx.Backend, o => o.HealthShowsBuild = true);
        var j = await Player.Json(await shown.Anonymous().GetAsync("/health", Ct));
        // Checked only for being there, since the version itself differs from build to build.
        Assert.False(string.IsNullOrEmpty((string?)j["version"]));
    }

    [Fact]
    public async Task Health_never_looks_a_ticket_up()
    {
        // Needs a database of its own, because renaming the sessions table would break the other
        // tests on a shared one.
        await using var backend = new TBackend();
        backend.EnsureAvailable();
        await using var host = new ServiceHost(backend);
        var p = await host.LoginAsync(Device());
        var forged = host.Anonymous();
        // A made-up ticket in a proper Bearer header. If health looked at it, the answer would be
        // a refusal.
        forged.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", new string('A', 54));
        Assert.Equal("ok", (string)(await Player.Json(await forged.GetAsync("/health", Ct)))["status"]!);
        // With the sessions out of reach, a ticket check could not even run.
        var db = host.Services.GetRequiredService<Database>();
        // The rename is committed before the next request, so other connections see it. The
        // player's ticket has not been used up to here; one remembered as good might have passed
        // without a look at the table.
        await using (var tx = await db.BeginWriteAsync(Ct))
        {
            await tx.ExecAsync("ALTER TABLE sessions RENAME TO sessions_away", Ct);
            await tx.CommitAsync(Ct);
        }
        Assert.Equal("ok", (string)(await Player.Json(await p.Http.GetAsync("/health", Ct)))["status"]!);
        // The counterpart to the health answer: a request that does check its ticket now fails,
        // which proves the table was really out of reach.
        Assert.False((await p.Http.GetAsync("/v1/players/me/profile", Ct)).IsSuccessStatusCode);
    }

    [Fact]
    public async Task Health_answers_a_failed_write_in_general_words_and_logs_the_drivers_own()
    {
        await using var backend = new TBackend(); // a health table of its own to break
        backend.EnsureAvailable();
        await using var host = new ServiceHost(backend);
        // Health works before the rename, so the failure below comes from the missing table and
        // nothing else.
        Assert.Equal(HttpStatusCode.OK, (await host.Anonymous().GetAsync("/health", Ct)).StatusCode);
        var db = host.Services.GetRequiredService<Database>();
        await using (var tx = await db.BeginWriteAsync(Ct))
        {
            await tx.ExecAsync("ALTER TABLE health RENAME TO health_away", Ct);
            await tx.CommitAsync(Ct);
        }
        var r = await host.Anonymous().GetAsync("/health", Ct);
        // The raw text is kept for the search below. The request's own path may properly appear in
        // the answer, so "/health" is cut out before looking for the table's name.
        var text = await r.Content.ReadAsStringAsync(Ct);
        Assert.Equal("DatabaseUnavailable", await Problem.Expect(r, HttpStatusCode.ServiceUnavailable));
        Assert.Equal("The database does not take a write.", (string?)System.Text.Json.Nodes.JsonNode.Parse(text)!["detail"]);
        // Both drivers name the missing table in their message; only the log has it.
        Assert.DoesNotContain("health", text.Replace("/health", "", StringComparison.Ordinal), StringComparison.Ordinal);
        // The match is case-sensitive and the general sentence has only "Health" with a capital,
        // so the lower-case word must come from the driver's message in the same entry.
        Assert.Contains(host.Logs.Lines, l => l.Contains("Health check failed: The database does not take a write.", StringComparison.Ordinal)
            && l.Contains("health", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Health_fails_when_the_disk_is_short_of_room()
    {
        // No disk has this many bytes free, so the check falls short without a disk being filled.
        await using var host = new ServiceHost(fx.Backend, o => o.HealthMinFreeBytes = long.MaxValue);
        var r = await host.Anonymous().GetAsync("/health", Ct);
        if (host.Services.GetRequiredService<Database>().Kind == DbKind.Postgres)
        {
            // The PostgreSQL server's disk is its own; its write shows whether it takes one.
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            return;
        }
        Assert.Equal("DatabaseUnavailable", await Problem.Expect(r, HttpStatusCode.ServiceUnavailable));
        Assert.True(r.Headers.Contains("Retry-After"));
    }

    [Fact]
    public async Task A_login_past_the_cap_ends_the_accounts_oldest_sessions_at_once()
    {
        await using var backend = new TBackend(); // a table of sessions of its own
        backend.EnsureAvailable();
        // With a cap of three, six logins must cost the account its first three sessions (0 to 2)
        // and leave 3 to 5.
        await using var host = new ServiceHost(backend, o => o.MaxSessionsPerAccount = 3);
        var device = Device();
        var logins = new List<Player>();
        for (int i = 0; i < 6; i++)
        {
            logins.Add(await host.LoginAsync(device));
            // Each ticket used at once, so the service remembers it as recently good.
            Assert.True((await logins[^1].Http.GetAsync("/v1/players/me/profile", Ct)).IsSuccessStatusCode);
        }
        // The cap is per account: this session of another player must outlast all the logins
        // above.
        var other = await host.LoginAsync(Device());
        // No sweep: the logins themselves kept the cap.
        for (int i = 0; i < 6; i++)
        {
            // The first three tickets were accepted a moment ago. Their refusal shows that ending
            // a session also ends its place among the tickets remembered as good.
            var r = await logins[i].Http.GetAsync("/v1/players/me/profile", Ct);
            if (i < 3) Assert.Equal("InvalidSessionTicket", await Problem.Expect(r, HttpStatusCode.Unauthorized));
            else Assert.True(r.IsSuccessStatusCode, $"login {i}: {(int)r.StatusCode}");
        }
        Assert.True((await other.Http.GetAsync("/v1/players/me/profile", Ct)).IsSuccessStatusCode);
        var db = host.Services.GetRequiredService<Database>();
        // Three sessions of the capped account and one of the other player make four; the ended
        // ones are gone from the table, not just refused.
        await using (var c = await db.OpenAsync(Ct))
        await using (var cmd = Database.Command(c, null, "SELECT COUNT(*) FROM sessions"))
            Assert.Equal(4L, Convert.ToInt64(await cmd.ExecuteScalarAsync(Ct), CultureInfo.InvariantCulture));
        // The sweep has nothing of the cap's left to do.
        Assert.Equal(0, await host.Services.GetRequiredService<Accounts>().SweepSessionsAsync(Ct));
    }

    [Fact]
    public async Task Many_logins_of_one_account_at_once_leave_it_its_cap()
    {
        await using var backend = new TBackend();
        backend.EnsureAvailable();
        await using var host = new ServiceHost(backend, o => o.MaxSessionsPerAccount = 4);
        var device = Device();
        // Creates the account first, so the 24 logins below compete over its sessions and not over
        // who creates it.
        await host.LoginAsync(device);
        var logins = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => host.LoginAsync(device)));
        int good = 0;
        foreach (var p in logins)
            if ((await p.Http.GetAsync("/v1/players/me/profile", Ct)).IsSuccessStatusCode) good++;
        // Exactly the cap: more would mean that logins running together missed each other's
        // sessions, fewer that they ended too many.
        Assert.Equal(4, good);
    }
}

/// <summary>
/// The test runner does not run an abstract class, so the shared tests run on SQLite through this
/// subclass. It adds two that rest on SQLite's single writer and its page limit.
/// </summary>
public sealed class HardeningTestsSqlite(HostFixture<SqliteBackend> fx) : HardeningTests<SqliteBackend>(fx)
{
    readonly HostFixture<SqliteBackend> _fx = fx;
    static CancellationToken Ct => TestContext.Current.CancellationToken;

    [Fact]
    public async Task A_writer_turn_past_the_hold_limit_is_undone_and_the_next_writer_goes_on()
    {
        // The writer may be held for 50 ms; the slow turn below keeps it for at least 120.
        var options = new ServerOptions { WriterHoldMs = 50 };
        var backend = new SqliteBackend();
        await using var _ = backend;
        backend.Apply(options);
        await using var db = Database.Create(options);
        // No ServiceHost is started here, so the test has to create the tables itself.
        await Schema.MigrateAsync(db, Ct);
        // Runs as a task of its own so that its exception can be caught as a whole: the test does
        // not say whether the second insert or the commit is the one to report the overrun.
        var slow = Task.Run(async () =>
        {
            await using var tx = await db.BeginWriteAsync(Ct);
            await tx.ExecAsync("INSERT INTO health (id, checked_at) VALUES (7, 1)", Ct);
            await Task.Delay(120, Ct); // the request dawdles while it holds the writer
            await tx.ExecAsync("INSERT INTO health (id, checked_at) VALUES (8, 1)", Ct);
            await tx.CommitAsync(Ct);
        }, Ct);
        await Assert.ThrowsAsync<WriterOverrunException>(() => slow);
        // Can only begin if the overrun gave the writer back; a turn still held would leave this
        // one waiting.
        await using (var tx = await db.BeginWriteAsync(Ct))
        {
            await tx.ExecAsync("INSERT INTO health (id, checked_at) VALUES (9, 1)", Ct);
            await tx.CommitAsync(Ct);
        }
        await using var c = await db.OpenAsync(Ct);
        await using var cmd = Database.Command(c, null, "SELECT group_concat(id) FROM health");
        // The 9 stands alone, so even row 7, written within the allowed time, was undone with the
        // rest of its turn.
        Assert.Equal("9", (string?)await cmd.ExecuteScalarAsync(Ct));
        Assert.Equal(1, db.Stats.Overruns);
        Assert.True(db.Stats.LongestHoldMs >= 50);
    }

    [Fact]
    public async Task A_full_disk_answers_503_with_retry_after_and_health_reports_it()
    {
        var backend = new SqliteBackend();
        await using var _ = backend;
        await using var host = new ServiceHost(backend);
        var p = await host.LoginAsync("full-" + Guid.NewGuid().ToString("N"));
        // Shows the service healthy first, so that the later 503 can be put down to the page
        // limit.
        Assert.Equal(HttpStatusCode.OK, (await host.Anonymous().GetAsync("/health", Ct)).StatusCode);
        // What a full disk looks like to SQLite: no page beyond those the file has now.
        var db = host.Services.GetRequiredService<Database>();
        // SQLite keeps max_page_count with the connection and not in the file, so the test relies
        // on the service's later writes using the connection of this writer turn.
        await using (var tx = await db.BeginWriteAsync(Ct))
        {
            var pages = await tx.ScalarAsync("PRAGMA page_count", Ct);
            await tx.ScalarAsync($"PRAGMA max_page_count = {pages}", Ct);
            await tx.CommitAsync(Ct);
        }
        HttpResponseMessage r;
        // Counts the attempts, the refused one included, and numbers the keys, so that each write
        // adds a value instead of replacing the last.
        int i = 0;
        // The first values may still fit into pages the file already has, so the loop writes until
        // one is refused. It stops at 16, the most keys a player may hold; a 17th would be refused
        // for that reason instead.
        do r = await p.PutData(new Dictionary<string, string> { ["Big" + i++] = new string('z', 60_000) });
        while (r.IsSuccessStatusCode && i < 16);
        Assert.Equal("DatabaseUnavailable", await Problem.Expect(r, HttpStatusCode.ServiceUnavailable));
        Assert.True(r.Headers.Contains("Retry-After"));
        Assert.Equal("DatabaseUnavailable", await Problem.Expect(await host.Anonymous().GetAsync("/health", Ct), HttpStatusCode.ServiceUnavailable));
        // Reads still work, and nothing half-written shows.
        var data = (await Player.Json(await p.Http.GetAsync("/v1/players/me/data", Ct)))["data"]!.AsObject();
        // The last attempt failed and those before it succeeded: if the third write was refused, i
        // is 3 and two keys must be there.
        Assert.Equal(i - 1, data.Count);
    }
}

/// <summary>
/// Runs the shared tests on PostgreSQL and adds an outage, which needs a database server that can
/// be reached over the network and cut off.
/// </summary>
public sealed class HardeningTestsPostgres(HostFixture<PostgresBackend> fx) : HardeningTests<PostgresBackend>(fx)
{
    static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// A PostgreSQL schema reached through a proxy the test can cut: the server "stops" and
    /// "starts" without touching the shared test server.
    sealed class CutBackend : IBackend
    {
        public readonly PostgresBackend Inner = new();
        public readonly CuttableProxy Proxy;

        public CutBackend()
        {
            // Skips the test when no server is configured, before a proxy is opened that would
            // have nowhere to lead.
            Inner.EnsureAvailable();
            var b = new Npgsql.NpgsqlConnectionStringBuilder(Inner.ConnectionString);
            Proxy = new CuttableProxy(b.Host!, b.Port);
        }

        public string Name => "PostgreSQL through a proxy";
        /// <summary>
        /// Empty because the constructor has already made the check.
        /// </summary>
        public void EnsureAvailable() { }
        /// <summary>
        /// Keeps the schema and the pool size of the inner connection string and changes only where
        /// it leads. The timeouts, 3 seconds to connect and 5 for a command, keep requests from
        /// hanging long during the outage.
        /// </summary>
        public void Apply(ServerOptions o) =>
            o.ConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(Inner.ConnectionString)
            { Host = "127.0.0.1", Port = Proxy.Port, Timeout = 3, CommandTimeout = 5 }.ToString();

        public async ValueTask DisposeAsync()
        {
            // The inner backend connects straight to the server, so it can drop its schema
            // although the proxy is closed or was left cut.
            Proxy.Dispose();
            await Inner.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_database_outage_answers_503_with_retry_after_and_health_says_so()
    {
        await using var backend = new CutBackend();
        await using var host = new ServiceHost(backend);
        var p = await host.LoginAsync("outage-" + Guid.NewGuid().ToString("N"));
        // The connection through the proxy works before the cut, and the service now has pooled
        // connections for the cut to break.
        Assert.True((await p.Http.GetAsync("/v1/players/me/profile", Ct)).IsSuccessStatusCode);

        backend.Proxy.Cut();
        // A health request that also carries a ticket: it must report the outage as a 503 and not
        // fail over the ticket.
        var ticketed = host.Anonymous();
        ticketed.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", p.Ticket);
        var answers = new[]
        {
            await host.Anonymous().PostAsJsonAsync("/v1/login", new { deviceId = "outage-new", createAccount = true }, Ct),
            await p.Http.GetAsync("/v1/players/me/profile", Ct),
            await p.PostLevel(3),
            await ticketed.GetAsync("/health", Ct),
        };
        foreach (var r in answers)
        {
            Assert.Equal("DatabaseUnavailable", await Problem.Expect(r, HttpStatusCode.ServiceUnavailable));
            // Parsed as a whole number of seconds; 0 would invite clients to retry at once.
            Assert.True(int.Parse(r.Headers.GetValues("Retry-After").Single(), CultureInfo.InvariantCulture) >= 1);
        }

        // The proxy comes back on the same port, so the running host finds it under its old
        // connection string.
        backend.Proxy.Restore();
        // The first request after the outage must already succeed, without a restart and in spite
        // of pooled connections that died in the cut.
        Assert.Equal("ok", (string)(await Player.Json(await ticketed.GetAsync("/health", Ct)))["status"]!);
        Assert.True((await p.PostLevel(3)).IsSuccessStatusCode);
    }
}

/// Forwards TCP connections to a server until cut; a cut closes every open connection and
/// refuses new ones until restored on the same port.
public sealed class CuttableProxy : IDisposable
{
    readonly string _host;
    readonly int _port;
    /// <summary>
    /// Holds both ends of each forwarded connection, so that a cut can close them, and serves as
    /// its own lock. Finished connections stay listed until the next cut; disposing them again does
    /// nothing.
    /// </summary>
    readonly List<System.Net.Sockets.TcpClient> _open = [];
    /// <summary>
    /// Null while the proxy is cut.
    /// </summary>
    System.Net.Sockets.TcpListener? _listener;

    public int Port { get; }

    public CuttableProxy(string host, int port)
    {
        _host = host;
        _port = port;
        // Port 0 lets the system pick a free one, so the number can be read only after Start. It
        // is kept in Port for Restore.
        _listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptAsync(_listener);
    }

    /// <summary>
    /// Works on the listener it was given and not on the field, so a loop from before a cut ends
    /// with its own listener while Restore starts another on the new one.
    /// </summary>
    async Task AcceptAsync(System.Net.Sockets.TcpListener listener)
    {
        while (true)
        {
            System.Net.Sockets.TcpClient client;
            // Stopping the listener makes the pending accept throw, which is how the loop ends.
            try { client = await listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException) { return; }
            var server = new System.Net.Sockets.TcpClient();
            // If the real server refuses, only this client is closed and the loop goes on with the
            // next.
            try { await server.ConnectAsync(_host, _port); }
            catch (System.Net.Sockets.SocketException) { client.Dispose(); server.Dispose(); continue; }
            lock (_open) { _open.Add(client); _open.Add(server); }
            // One copy for each direction. Neither is awaited, so the loop is free to accept the
            // next connection at once.
            _ = PipeAsync(client, server);
            _ = PipeAsync(server, client);
        }
    }

    static async Task PipeAsync(System.Net.Sockets.TcpClient from, System.Net.Sockets.TcpClient to)
    {
        // The copy ends when the sending side closes, or with an exception when a cut disposes the
        // sockets; both count as a normal end.
        try { await from.GetStream().CopyToAsync(to.GetStream()); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        // Closing both ends also stops the copy in the other direction, so the pair goes down
        // together.
        from.Dispose();
        to.Dispose();
    }

    public void Cut()
    {
        // The listener stops before the open connections are closed, so clients that reconnect at
        // once are turned away.
        _listener?.Stop();
        _listener = null;
        lock (_open)
        {
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
    }

    public void Restore()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, Port);
        // Must be set before Start, which binds the port: connections closed by the cut may linger
        // in the system and would otherwise keep the port taken.
        l.Server.SetSocketOption(System.Net.Sockets.SocketOptionLevel.Socket, System.Net.Sockets.SocketOptionName.ReuseAddress, true);
        l.Start();
        _listener = l;
        _ = AcceptAsync(l);
    }

    /// <summary>
    /// May follow a Cut: the listener is then null and the list empty, so a second cut does
    /// nothing.
    /// </summary>
    public void Dispose() => Cut();
}
