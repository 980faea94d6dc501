/*
 * Boots the service in memory for tests and gives them a small client for its HTTP API. The server
 * is built when the first client is created, and the backend settings, the test's tuning and its
 * service overrides are applied at that point. LoginAsync then turns a device id into a Player
 * whose HttpClient carries the session ticket on later calls. Some Player calls return the raw
 * response so a test can judge the status; others go through Json, which insists on success, while
 * Problem.Expect checks refusals. The host does not dispose the backend: the test that made it
 * does, after the host.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Dropling.Server.Tests;

/// The service under the test host, on one backend, with a hand-driven clock.
public sealed class ServiceHost : WebApplicationFactory<Program>
{
    readonly IBackend _backend;
    readonly Action<ServerOptions>? _tune;
    readonly Action<IServiceCollection>? _services;
    public ManualClock Clock { get; } = new();
    public CapturedLogs Logs { get; } = new();

    /// <paramref name="services"/> adds or replaces services of the test's own.
    public ServiceHost(IBackend backend, Action<ServerOptions>? tune = null, Action<IServiceCollection>? services = null)
    {
        // Only stored here; ConfigureWebHost reads them once the server is built, so they must be
        // set before the first client.
        _backend = backend;
        _tune = tune;
        _services = services;
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        var options = new ServerOptions();
        options.RateLimits.Disabled = true;
        _backend.Apply(options);
        // Runs last so that a test can override what was set above, for example switch rate
        // limiting back on.
        _tune?.Invoke(options);
        builder.UseEnvironment("Production");
        builder.ConfigureLogging(l => l.ClearProviders().AddProvider(Logs).SetMinimumLevel(LogLevel.Trace));
        builder.ConfigureTestServices(s =>
        {
            // Test services are registered after the application's own, and the last registration
            // wins, so whoever resolves IOptions of ServerOptions gets this very object and
            // whoever resolves TimeProvider gets the manual clock.
            s.AddSingleton(Microsoft.Extensions.Options.Options.Create(options));
            s.AddSingleton<TimeProvider>(Clock);
            _services?.Invoke(s);
        });
    }

    public HttpClient Anonymous() => CreateClient();

    public async Task<Player> LoginAsync(string deviceId, bool create = true, string? region = null)
    {
        // A client per login, because the ticket becomes a default header; a shared client would
        // make the second player replace the first.
        var http = CreateClient();
        var r = await http.PostAsJsonAsync("/v1/login", new { deviceId, createAccount = create, region });
        // The message is built even on success, which reads the body once; the content is
        // buffered, so it can be read again below.
        Assert.True(r.StatusCode == HttpStatusCode.OK, $"login: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}\n{string.Join('\n', Logs.Lines.TakeLast(5))}");
        var j = await r.Content.ReadFromJsonAsync<JsonObject>();
        var ticket = (string)j!["sessionTicket"]!;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return new Player(http, (string)j["playerId"]!, ticket, (bool)j["newlyCreated"]!);
    }
}

public sealed record Player(HttpClient Http, string Id, string Ticket, bool NewlyCreated)
{
    public async Task<HttpResponseMessage> PostLevel(long value) =>
        await Http.PostAsJsonAsync("/v1/statistics", new { statistics = new[] { new { name = "Level", value } } });

    public async Task<JsonArray> Top(long start, int count) =>
        (JsonArray)(await Json(await Http.GetAsync($"/v1/leaderboards/Level?start={start}&count={count}")))["leaderboard"]!;

    public async Task<JsonArray> Around(int count) =>
        (JsonArray)(await Json(await Http.GetAsync($"/v1/leaderboards/Level/around-me?count={count}")))["leaderboard"]!;

    public async Task<HttpResponseMessage> SetName(string name) =>
        await Http.PutAsJsonAsync("/v1/players/me/display-name", new { displayName = name });

    /// Keys are sent as written (no camel-casing of anonymous-type members).
    public async Task<HttpResponseMessage> PutData(object data, string permission = "Public") =>
        await Http.PutAsync("/v1/players/me/data", new StringContent(
            $"{{\"data\":{JsonSerializer.Serialize(data)},\"permission\":\"{permission}\"}}", System.Text.Encoding.UTF8, "application/json"));

    /// <summary>
    /// Reads the body before asserting so a failure shows the server's answer. The root must be a
    /// JSON object; an array makes AsObject throw.
    /// </summary>
    public static async Task<JsonObject> Json(HttpResponseMessage r)
    {
        var text = await r.Content.ReadAsStringAsync();
        Assert.True(r.IsSuccessStatusCode, $"{(int)r.StatusCode}: {text}");
        return JsonNode.Parse(text)!.AsObject();
    }
}

public static class Problem
{
    /// Asserts a problem-details refusal and returns its "error" code.
    public static async Task<string> Expect(HttpResponseMessage r, HttpStatusCode status)
    {
        // Read first so that a wrong status is reported together with the body.
        var text = await r.Content.ReadAsStringAsync();
        Assert.True(status == r.StatusCode, $"expected {(int)status}, got {(int)r.StatusCode}: {text}");
        // MediaType leaves out parameters such as the charset, so only the type itself is
        // compared.
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        var j = JsonNode.Parse(text)!.AsObject();
        Assert.False(string.IsNullOrWhiteSpace((string?)j["detail"]), "a refusal carries a report text");
        return (string)j["error"]!;
    }
}

public static class JsonText
{
    /// <summary>
    /// Web defaults mean camel-case names, case-insensitive reading and numbers accepted from
    /// strings.
    /// </summary>
    public static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web);
}
