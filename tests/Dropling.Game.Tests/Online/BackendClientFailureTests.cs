/*
 * Checks how BackendClient turns bad, late and absent answers into a BackendError, and that a good
 * login answer supplies the ticket for later calls. Most tests pass a Canned handler in place of
 * the network, so the backend.invalid address is never looked up; the missing-service test uses a
 * real socket instead. The harness drains the queue, and its Fails asserts that the error callback
 * ran exactly once.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dropling.Game.Online;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Online;

/// Damaged, missing and slow answers: each ends in exactly one error with a report text.
public sealed class BackendClientFailureTests
{
    readonly BackendHarness _h = new();

    /// <summary>
    /// Stands in for the transport: the delegate sees the request and the client's cancellation
    /// token and decides the answer, so no socket is opened.
    /// </summary>
    sealed class Canned(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) => answer(request, ct);
    }

    /// <summary>
    /// The response is built inside the lambda, so a repeated request would get a fresh one and not
    /// content already read or disposed.
    /// </summary>
    static Canned Answer(HttpStatusCode status, string body, string type = "application/json") =>
        new((_, _) => Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, type) }));

    /// <summary>
    /// The 200 rows carry bodies that cannot serve as a login. For the others the error name comes
    /// from the JSON body when there is one, and falls back to HttpError when the body is HTML.
    /// </summary>
    [Theory]
    [InlineData(200, "not json", "BadAnswer")]
    [InlineData(200, "{}", "BadAnswer")]                      // a login answer without account or ticket
    [InlineData(200, "null", "BadAnswer")]
    [InlineData(500, "<html>oops</html>", "HttpError")]
    [InlineData(429, """{"error":"TooManyRequests","detail":"slow down","status":429}""", "TooManyRequests")]
    [InlineData(404, """{"error":"AccountNotFound","detail":"no account","status":404}""", "AccountNotFound")]
    public void Bad_answers_to_a_login_end_in_one_error(int status, string body, string error)
    {
        using var handler = Answer((HttpStatusCode)status, body);
        using var c = new BackendClient(new Uri("http://backend.invalid/"), _h.Queue, handler);
        var e = _h.Fails<LoginResult>((ok, err) => c.LoginWithDeviceId("d", true, null, ok, err));
        Assert.Equal(error, e.Error);
        // HttpStatus is reported only when the status itself was the failure: 429 stays 429, while
        // an unusable body under 200 gives 0.
        Assert.Equal(status == 200 ? 0 : status, e.HttpStatus);
        Assert.False(string.IsNullOrWhiteSpace(e.ErrorMessage));
        Assert.False(c.IsLoggedIn);
    }

    [Fact]
    public void A_service_that_never_answers_times_out()
    {
        // The delay ends only by cancellation through ct, so the return is never reached; it is
        // there to give the lambda its type.
        using var handler = new Canned(async (_, ct) => { await Task.Delay(Timeout.Infinite, ct); return null!; });
        using var c = new BackendClient(new Uri("http://backend.invalid/"), _h.Queue, handler, TimeSpan.FromMilliseconds(100));
        Assert.Equal("Timeout", _h.Fails<LoginResult>((ok, err) => c.LoginWithDeviceId("d", true, null, ok, err)).Error);
    }

    [Fact]
    public void A_service_that_is_not_there_is_a_connection_failure()
    {
        // Port 0 lets the system pick a free port. It must be read before Stop, and the connection
        // is then refused because the listener is gone.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop(); // nothing listens there now
        using var c = new BackendClient(new Uri($"http://127.0.0.1:{port}/"), _h.Queue);
        var e = _h.Fails<LoginResult>((ok, err) => c.LoginWithDeviceId("d", true, null, ok, err));
        Assert.Equal("ConnectionFailed", e.Error);
        Assert.Equal(0, e.HttpStatus);
    }

    [Fact]
    public void A_login_answer_arms_the_ticket_for_later_calls()
    {
        // Overwritten by each request, so after both calls it holds the header of the leaderboard
        // request, the one that must carry the ticket T1.
        string? seen = null;
        using var handler = new Canned((req, _) =>
        {
            var body = req.RequestUri!.AbsolutePath.EndsWith("/login", StringComparison.Ordinal)
                ? """{"playerId":"ABC","sessionTicket":"T1","newlyCreated":true}"""
                : """{"leaderboard":[{"playerId":"ABC","displayName":null,"position":4,"value":9}]}""";
            seen = req.Headers.Authorization?.ToString();
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) });
        });
        using var c = new BackendClient(new Uri("http://backend.invalid/"), _h.Queue, handler);
        _h.Ok<LoginResult>((ok, err) => c.LoginWithDeviceId("d", true, null, ok, err));
        var board = _h.Ok<List<PlayerLeaderboardEntry>>((ok, err) => c.GetLeaderboardAroundPlayer("Level", 1, ok, err));
        Assert.Equal("Bearer T1", seen);
        Assert.Equal(4, board[0].Position);
        Assert.Equal(9, board[0].StatValue);
    }
}
