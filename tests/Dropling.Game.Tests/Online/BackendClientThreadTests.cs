using System.Diagnostics;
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

    [Fact]
    public void Requests_reach_the_service_in_the_order_they_were_called()
    {
        // A score posted and then the board read: the board must be read after the post lands
        // on the service's side of the wire, even though neither is sent on the calling thread.
        using var handler = new Instant();
        using var c = new BackendClient(new Uri("http://backend.invalid/"), _h.Queue, handler);
        _h.Ok<LoginResult>((ok, err) => c.LoginWithDeviceId("d", false, null, ok, err));
        const int Pairs = 40;
        for (int i = 0; i < Pairs; i++)
        {
            // Each pair with the earlier writes landed, as a result page posts and then reads.
            int answered = 0;
            c.UpdatePlayerStatistics([new StatisticUpdate("Level", i)], _ => answered++, e => Assert.Fail(e.GenerateErrorReport()));
            c.GetLeaderboard("Level", 0, 30, _ => answered++, e => Assert.Fail(e.GenerateErrorReport()));
            var deadline = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
            while (answered < 2 && Stopwatch.GetTimestamp() < deadline)
            {
                _h.Queue.Drain();
                Thread.Sleep(1);
            }
            Assert.Equal(2, answered);
        }
        var paths = handler.Seen.Skip(1).Select(s => s.Path.EndsWith("/statistics", StringComparison.Ordinal) ? 'w' : 'r');
        Assert.Equal(string.Concat(Enumerable.Repeat("wr", Pairs)), string.Concat(paths));
    }
}
