/*
 * Starts embedded servers, each on its own SQLite folder, and calls them with the right access
 * key, a wrong one, two at once or none. A server started with isPrivate has a key that clients
 * must send in the AccessKeyHeader header; one started without it has a null AccessKey and needs
 * no header. Options sets the data folder and a low login limit, Client builds the HttpClient that
 * carries a given key, and Login sends the request that would create an account. The tests then
 * look at the status codes, and the first also at the players table.
 */
using System.Net;
using System.Net.Http.Json;
using Dropling.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Dropling.Server.Tests;

/// The game's own service on loopback answers only the program that started it; the operators'
/// service answers everyone.
public sealed class AccessKeyTests
{
    static CancellationToken Ct => TestContext.Current.CancellationToken;

    static ServerOptions Options(SqliteBackend backend)
    {
        var o = new ServerOptions();
        backend.Apply(o);
        // Five wrong keys with five logins each make 25 refusals from one address. Had the limiter
        // counted them, three would have used up the budget and the player's own login below would
        // be refused.
        o.RateLimits.LoginPerAddress = 3;
        return o;
    }

    static HttpClient Client(EmbeddedServer server, string? key)
    {
        var http = new HttpClient { BaseAddress = server.BaseAddress };
        // A null key sends no header at all, which is a different case from a header with an empty
        // value. Adding without validation lets odd values go out as they are.
        if (key is not null) http.DefaultRequestHeaders.TryAddWithoutValidation(EmbeddedServer.AccessKeyHeader, key);
        return http;
    }

    /// <summary>
    /// It asks for an account to be created, so a login that slipped past the key check would show
    /// as a row in players.
    /// </summary>
    static Task<HttpResponseMessage> Login(HttpClient http, string device) =>
        http.PostAsJsonAsync("v1/login", new { deviceId = device, createAccount = true }, Ct);

    /// None, empty, one character more or less, one character changed.
    static string?[] WrongKeys(string key) => [null, "", key + "x", key[..^1], (key[0] == 'A' ? "B" : "A") + key[1..]];

    [Fact]
    public async Task A_client_without_the_key_is_refused_everywhere_and_spends_nothing()
    {
        await using var backend = new SqliteBackend();
        await using var server = await EmbeddedServer.StartAsync(Options(backend), Ct, isPrivate: true);
        var key = server.AccessKey!;
        Assert.True(key.Length >= 40, "the key has at least 240 bits");
        foreach (var wrong in WrongKeys(key))
        {
            using var stranger = Client(server, wrong);
            // More logins than the address may make: refused before the limiter counts them.
            for (int i = 0; i < 5; i++)
                Assert.Equal("ForeignClient", await Problem.Expect(await Login(stranger, "stranger-" + i), HttpStatusCode.Forbidden));
            // The key guards more than the login: the health check and the tables are refused too.
            Assert.Equal(HttpStatusCode.Forbidden, (await stranger.GetAsync("health", Ct)).StatusCode);
            Assert.Equal(HttpStatusCode.Forbidden, (await stranger.GetAsync("tables/dropling/Skins", Ct)).StatusCode);
        }
        // Two headers, the right one among them, are refused too.
        using var doubled = Client(server, key);
        // The right key comes first, so a check that read just the first header value would let
        // this client in.
        doubled.DefaultRequestHeaders.TryAddWithoutValidation(EmbeddedServer.AccessKeyHeader, "other");
        Assert.Equal(HttpStatusCode.Forbidden, (await Login(doubled, "doubled")).StatusCode);

        using var game = Client(server, key);
        var r = await Login(game, "the-player");
        Assert.True(r.IsSuccessStatusCode, $"{(int)r.StatusCode} {await r.Content.ReadAsStringAsync(Ct)}");
        Assert.Equal(HttpStatusCode.OK, (await game.GetAsync("health", Ct)).StatusCode);
        // The strangers made no accounts.
        var db = server.Services.GetRequiredService<Database>();
        // Read from the database itself: the-player is the single row, so neither the wrong keys
        // nor the doubled header left an account behind.
        await using var c = await db.OpenAsync(Ct);
        await using var cmd = Database.Command(c, null, "SELECT COUNT(*) FROM players");
        Assert.Equal(1L, Convert.ToInt64(await cmd.ExecuteScalarAsync(Ct), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task Each_start_makes_a_new_key()
    {
        await using var a = new SqliteBackend();
        await using var b = new SqliteBackend();
        await using var one = await EmbeddedServer.StartAsync(Options(a), Ct, isPrivate: true);
        await using var two = await EmbeddedServer.StartAsync(Options(b), Ct, isPrivate: true);
        Assert.NotEqual(one.AccessKey, two.AccessKey);
        // The key of the first server is genuine, yet worth nothing at the second.
        using var crossed = Client(two, one.AccessKey);
        Assert.Equal(HttpStatusCode.Forbidden, (await crossed.GetAsync("health", Ct)).StatusCode);
    }

    [Fact]
    public async Task A_service_started_open_needs_no_key()
    {
        await using var backend = new SqliteBackend();
        await using var server = await EmbeddedServer.StartAsync(Options(backend), Ct);
        Assert.Null(server.AccessKey);
        using var anyone = Client(server, null);
        Assert.True((await Login(anyone, "anyone")).IsSuccessStatusCode);
    }
}
