/*
 * Checks how the service answers malformed, oversized, misrouted and too frequent requests, and
 * that stored data outlives a restart. Most tests use the host shared through the fixture. The
 * rate limit and restart tests start hosts of their own on the fixture's backend, because they
 * need other settings or must stop the host. Refusals are checked mainly through Problem.Expect,
 * which is given the expected status and whose result is compared with an error code.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;

namespace Dropling.Server.Tests;

public abstract class RobustnessTests<TBackend>(HostFixture<TBackend> fx) : IClassFixture<HostFixture<TBackend>>
    where TBackend : IBackend, new()
{
    ServiceHost Host => fx.Host;
    Task<Player> NewPlayer() => Host.LoginAsync("device-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The cases are cut-off JSON, plain text, a wrong top-level type, an empty body, an object
    /// where a list belongs, and deep unclosed nesting. They must all end in the same 400.
    /// </summary>
    [Theory]
    [InlineData("/v1/login", "{\"deviceId\":")]
    [InlineData("/v1/login", "not json at all")]
    [InlineData("/v1/login", "[1,2,3]")]
    [InlineData("/v1/login", "")]
    [InlineData("/v1/statistics", "{\"statistics\":[{\"name\":\"Level\",\"value\":1}")]
    [InlineData("/v1/statistics", "{\"statistics\":{\"name\":\"Level\"}}")]
    [InlineData("/v1/statistics", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[")]
    public async Task Malformed_bodies_are_refused_with_a_problem_and_the_service_carries_on(string path, string body)
    {
        // Logged in even for the login route, so that the statistics cases are refused for their
        // body and not for a missing login.
        var p = await NewPlayer();
        var r = await p.Http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal("BadRequest", await Problem.Expect(r, HttpStatusCode.BadRequest));
        // Runs after each bad body: the same host must still answer, and the same player must
        // still be able to post.
        Assert.True((await Host.Anonymous().GetAsync("/health")).IsSuccessStatusCode);
        Assert.True((await p.PostLevel(3)).IsSuccessStatusCode);
    }

    [Fact]
    public async Task A_body_of_the_wrong_type_is_refused()
    {
        // Both the text and the declared type are form data. The answer must be 415, not the 400
        // given for bad JSON.
        var r = await Host.Anonymous().PostAsync("/v1/login", new StringContent("deviceId=x", Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal("UnsupportedMediaType", await Problem.Expect(r, HttpStatusCode.UnsupportedMediaType));
    }

    [Fact]
    public async Task Oversized_bodies_are_refused_before_they_are_stored()
    {
        var p = await NewPlayer();
        // Declared length over the limit of a small route.
        var name = new StringContent("{\"displayName\":\"" + new string('a', 40_000) + "\"}", Encoding.UTF8, "application/json");
        // StringContent declares its length, so the service can refuse by the header alone.
        Assert.Equal("RequestTooLarge", await Problem.Expect(await p.Http.PutAsync("/v1/players/me/display-name", name), HttpStatusCode.RequestEntityTooLarge));
        // A body without a declared length is cut off while it is read.
        var big = "{\"data\":{\"PlayerData\":\"" + new string('b', 3 * 1024 * 1024) + "\"},\"permission\":\"Public\"}";
        var streamed = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big)));
        streamed.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        var req = new HttpRequestMessage(HttpMethod.Put, "/v1/players/me/data") { Content = streamed };
        // A memory stream has a known length that would otherwise be sent as Content-Length.
        // Chunked transfer leaves it out, so the service can find the size only by reading.
        req.Headers.TransferEncodingChunked = true;
        var r = await p.Http.SendAsync(req);
        // Only the status is checked here, not the error code.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        var data = await Player.Json(await p.Http.GetAsync("/v1/players/me/data"));
        // An empty result shows that the part read before the cut-off was not stored.
        Assert.Empty(data["data"]!.AsObject());
    }

    [Fact]
    public async Task Unknown_routes_and_methods_answer_problems()
    {
        var p = await NewPlayer();
        Assert.Equal("NotFound", await Problem.Expect(await p.Http.GetAsync("/v1/nothing-here"), HttpStatusCode.NotFound));
        // The path exists but not for DELETE, so the answer is 405 and not 404.
        Assert.Equal("MethodNotAllowed", await Problem.Expect(await p.Http.DeleteAsync("/v1/statistics"), HttpStatusCode.MethodNotAllowed));
    }

    [Fact]
    public async Task Limits_answer_429_with_retry_after()
    {
        // The limits are switched on for this host only; on the shared host they would make other
        // tests fail.
        await using var host = new ServiceHost(fx.Backend, o =>
        {
            o.RateLimits.Disabled = false;
            o.RateLimits.LoginPerAddress = 3;
            o.RateLimits.PerTicket = 5;
            // Set far above the dozen or so requests made here, so the refusals below come from
            // the two small limits.
            o.RateLimits.PerAddress = 1000;
        });
        var device = "limited-" + Guid.NewGuid().ToString("N");
        Player? p = null;
        // Uses up all three logins for the address. The last player is kept, and its ticket is
        // used for the requests below.
        for (int i = 0; i < 3; i++) p = await host.LoginAsync(device);
        var refused = await host.Anonymous().PostAsJsonAsync("/v1/login", new { deviceId = device, createAccount = true });
        Assert.Equal("TooManyRequests", await Problem.Expect(refused, HttpStatusCode.TooManyRequests));
        // The header must hold a whole number of seconds, at least 1; a date would fail to parse.
        Assert.True(int.Parse(refused.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture) >= 1);

        // Exactly the five requests allowed for one ticket, so the sixth below is the first to be
        // refused.
        for (int i = 0; i < 5; i++) Assert.True((await p!.Http.GetAsync("/v1/players/me/profile")).IsSuccessStatusCode);
        var slow = await p!.Http.GetAsync("/v1/players/me/profile");
        Assert.Equal("TooManyRequests", await Problem.Expect(slow, HttpStatusCode.TooManyRequests));
        Assert.True(slow.Headers.Contains("Retry-After"));
    }

    [Fact]
    public async Task A_restart_keeps_every_acknowledged_write()
    {
        var device = "restart-" + Guid.NewGuid().ToString("N");
        string id;
        // The block disposes the first host before the second starts on the same backend, so what
        // the second returns must come from storage and not from the memory of the first.
        await using (var first = new ServiceHost(fx.Backend))
        {
            var p = await first.LoginAsync(device);
            id = p.Id;
            await Player.Json(await p.SetName("Durable"));
            Assert.Equal(HttpStatusCode.NoContent, (await p.PutData(new { PlayerData = "{\"BestLevel\":12}" })).StatusCode);
            await Player.Json(await p.PostLevel(12));
        }
        await using var second = new ServiceHost(fx.Backend);
        var back = await second.LoginAsync(device);
        // The same device id must lead back to the existing account instead of making a new one.
        Assert.False(back.NewlyCreated);
        Assert.Equal(id, back.Id);
        Assert.Equal("Durable", (string)(await Player.Json(await back.Http.GetAsync("/v1/players/me/profile")))["displayName"]!);
        Assert.Equal("{\"BestLevel\":12}", (string)(await Player.Json(await back.Http.GetAsync("/v1/players/me/data")))["data"]!["PlayerData"]!["value"]!);
        // Around(1) returns just the player's own row, so other players on the shared backend do
        // not matter.
        Assert.Equal(12L, (long)(await back.Around(1))[0]!["value"]!);
    }

    [Fact]
    public async Task Health_answers()
    {
        // Sent without a login: the health route must answer anyone.
        var j = await Player.Json(await Host.Anonymous().GetAsync("/health"));
        Assert.Equal("ok", (string)j["status"]!);
    }
}

/// <summary>
/// Makes the abstract tests runnable on one backend, with a fixture of its own.
/// </summary>
public sealed class RobustnessTestsSqlite(HostFixture<SqliteBackend> fx) : RobustnessTests<SqliteBackend>(fx);

public sealed class RobustnessTestsPostgres(HostFixture<PostgresBackend> fx) : RobustnessTests<PostgresBackend>(fx);
