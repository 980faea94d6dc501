using System.Net;
using Dropling.Game.Online;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Online;

/// A call returns before its request is built or written: that work belongs to no frame.
public sealed class BackendClientThreadTests
{
    readonly BackendHarness _h = new();

    // Answers at once, the way a fast loopback service does, and notes the thread it ran on.
    sealed class Instant : HttpMessageHandler
    {
        public readonly List<(string Path, int Thread)> Seen = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var path = request.RequestUri!.AbsolutePath;
            lock (Seen) Seen.Add((path, Environment.CurrentManagedThreadId));
            var body = path.EndsWith("/login", StringComparison.Ordinal) ? """{"playerId":"ABC","sessionTicket":"T1","newlyCreated":false}"""
                : path.EndsWith("/data", StringComparison.Ordinal) ? """{"data":{}}"""
                : """{"leaderboard":[]}""";
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) });
        }
    }

    [Theory]
    [InlineData("read")]      // another player's record: unordered
    [InlineData("write")]     // the profile upload: ordered after earlier writes
    [InlineData("board")]
    public void The_request_is_sent_off_the_calling_thread(string call)
    {
        using var handler = new Instant();
        using var c = new BackendClient(new Uri("http://backend.invalid/"), _h.Queue, handler);
        _h.Ok<LoginResult>((ok, err) => c.LoginWithDeviceId("d", false, null, ok, err));
        int caller = Environment.CurrentManagedThreadId;
        switch (call)
        {
            case "read": _h.Ok<Dictionary<string, UserDataRecord>>((ok, err) => c.GetUserData("XYZ", null, ok, err)); break;
            case "write":
                _h.Ok<bool>((ok, err) => c.UpdateUserData(new Dictionary<string, string> { ["PlayerData"] = "{}" }, UserDataPermission.Public, () => ok(true), err));
                break;
            default: _h.Ok<List<PlayerLeaderboardEntry>>((ok, err) => c.GetLeaderboard("Level", 0, 30, ok, err)); break;
        }
        Assert.Equal(2, handler.Seen.Count);
        Assert.All(handler.Seen, s => Assert.NotEqual(caller, s.Thread));
    }
}
