using System.Net;
using System.Net.Http.Json;
using Dropling.Desktop.Hosting;
using Dropling.Game.Progression;
using Dropling.Platform;
using Dropling.Platform.Net;
using Dropling.Platform.Online;

namespace Dropling.Desktop.Tests.Hosting;

public sealed class OnlineHostingTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("dropling-hosting-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(null, "https://play.example.net/")]
    [InlineData("http://10.1.2.3:5080", "http://10.1.2.3:5080/")]
    public void The_settings_files_backend_is_used_unless_a_flag_names_another(string? flag, string expected)
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "backend": "https://play.example.net" }""");
        using var hosting = OnlineHosting.Start(new DesktopOptions { DataDir = _dir, Backend = flag });
        // Uri adds the closing slash to an address without a path, hence the expected values.
        Assert.Equal(new Uri(expected), hosting.BaseAddress);
        // A remote service is only addressed, never started here.
        Assert.False(Directory.Exists(Path.Combine(_dir, "service")));
    }

    [Fact]
    public void Offline_wins_over_every_address()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "backend": "https://play.example.net" }""");
        // Both the file and the flag name an address, so only Offline can explain the null.
        using var hosting = OnlineHosting.Start(new DesktopOptions { DataDir = _dir, Offline = true, Backend = "http://10.1.2.3:5080" });
        Assert.Null(hosting.BaseAddress);
    }

    [Theory]
    [InlineData("http://alice:secret@10.1.2.3:5080")]
    [InlineData("https://alice@play.example.net")]
    public void An_address_with_a_user_name_or_password_is_not_used_nor_logged(string url)
    {
        var log = new MemoryLogSink();
        Log.Current = log;
        using var hosting = OnlineHosting.Start(new DesktopOptions { DataDir = _dir, Backend = url });
        Assert.Null(hosting.BaseAddress);
        Assert.True(hosting.Refused);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("alice", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_hosted_service_answers_the_games_clients_and_refuses_other_programs()
    {
        var log = new MemoryLogSink();
        using var http = new HttpGetClient();
        var engine = new Engine(new EngineServices { Http = http, Log = log });
        using var hosting = OnlineHosting.Begin(new DesktopOptions { DataDir = _dir }, new GameSettings(), engine, new ServiceReachability());
        Frames(engine, () => engine.Service<BackendStartup>()!.Settled);
        var client = engine.Service<IBackendClient>();
        Assert.NotNull(client);

        LoginResult? login = null;
        BackendError? failed = null;
        client.LoginWithDeviceId("the-player", true, null, r => login = r, e => failed = e);
        Frames(engine, () => login is not null || failed is not null);
        Assert.True(login is not null, failed?.GenerateErrorReport());

        // The table loaders' client reaches the service too (it answers, whatever the table).
        var table = http.Get(engine.Service<BackendAddress>()!.Url + "/tables/dropling/Store");
        Frames(engine, () => table.IsDone);
        Assert.NotEqual(403, table.StatusCode);

        // Any other local program, without the key, is refused.
        using var stranger = new HttpClient { BaseAddress = hosting.BaseAddress };
        var ct = TestContext.Current.CancellationToken;
        var r = await stranger.PostAsJsonAsync("v1/login", new { deviceId = "the-player", createAccount = true }, ct);
        Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await stranger.GetAsync("health", ct)).StatusCode);

        var key = typeof(OnlineHosting).GetField("_server", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(hosting) as Dropling.Server.EmbeddedServer;
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(key!.AccessKey!, StringComparison.Ordinal));
    }

    static void Frames(Engine engine, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the online service did not settle");
            engine.Frame();
            Thread.Sleep(5);
        }
    }
}
