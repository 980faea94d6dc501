/*
 * Drives BackendClient over loopback HTTP and checks how it reports answers that are too large,
 * too slow, redirected or spread over several lines, and that it sends its access key. The first
 * class scripts a stub server's answer for each path; the second stores and reads back a full
 * account through the real service run in-process. The client delivers its callbacks through the
 * harness's queue, which the harness drains until the call has answered, so a client has to be
 * built on that queue.
 */
using Dropling.Game.Online;
using Dropling.Game.Tests.Support;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Online;

/// The client against real sockets on loopback: answers too large or endless, slow bodies,
/// redirects, and the access key of a service that answers only its own game.
public sealed class BackendClientLimitsTests : IDisposable
{
    const string Login = """{"playerId":"ABC","sessionTicket":"T1","newlyCreated":false}""";

    readonly BackendHarness _h = new();
    readonly StubHttpServer _stub = new();
    readonly StubHttpServer _elsewhere = new();

    public void Dispose()
    {
        _stub.Dispose();
        _elsewhere.Dispose();
    }

    BackendClient Client(TimeSpan? timeout = null, (string, string)? key = null) =>
        new(new Uri(_stub.BaseUrl + "/"), _h.Queue, timeout: timeout, accessKey: key);

    /// <summary>
    /// One byte over is the smallest size that must fail. A declared length gives the size away in
    /// the headers, an undeclared one shows only while reading, and an endless body never
    /// completes, so the client has to count as it reads.
    /// </summary>
    public static TheoryData<string, StubAnswer> TooLarge => new()
    {
        { "declared", new StubAnswer { FillerBytes = BackendClient.MaxAnswerBytes + 1 } },
        { "undeclared", new StubAnswer { FillerBytes = BackendClient.MaxAnswerBytes + 1, DeclareLength = false } },
        { "endless", new StubAnswer { Endless = true } },
    };

    [Theory, MemberData(nameof(TooLarge))]
    public void An_answer_past_the_limit_is_a_bad_answer_and_its_connection_is_let_go(string kind, StubAnswer answer)
    {
        _stub.Map("/v1/login", answer);
        // Long enough for the size limit to be hit first, since a "Timeout" error would fail the
        // check below, yet shorter than the harness's own 20 seconds.
        using var c = Client(TimeSpan.FromSeconds(15));
        var e = _h.Fails<LoginResult>((ok, err) => c.LoginWithDeviceId("d", true, null, ok, err));
        Assert.True(e.Error == "BadAnswer", kind + ": " + e.GenerateErrorReport());
        Assert.Contains(BackendClient.MaxAnswerBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), e.ErrorMessage);
        Assert.False(c.IsLoggedIn);
        // The stub's endless answer only stops once the client has closed the connection.
        _h.Pump(() => _stub.Open == 0);
    }

    [Fact]
    public void A_body_that_trickles_forever_times_out()
    {
        _stub.Map("/v1/login", new StubAnswer { Trickle = true });
        // Bytes keep arriving, so the time limit has to cover reading the body and not just the
        // wait for headers.
        using var c = Client(TimeSpan.FromMilliseconds(500));
        Assert.Equal("Timeout", _h.Fails<LoginResult>((ok, err) => c.LoginWithDeviceId("d", true, null, ok, err)).Error);
        _h.Pump(() => _stub.Open == 0);
    }

    [Fact]
    public void A_redirect_is_not_followed_and_the_login_body_goes_nowhere_else()
    {
        // A valid login waits at the target, so a client that followed the redirect would succeed
        // and Fails would report it.
        _elsewhere.Map("/v1/login", new StubAnswer(200, Login));
        // A 307 asks for the same method and body to be sent again, so following it would hand the
        // device id to the other server.
        _stub.Map("/v1/login", new StubAnswer(307, "") { Location = _elsewhere.BaseUrl + "/v1/login" });
        using var c = Client();
        var e = _h.Fails<LoginResult>((ok, err) => c.LoginWithDeviceId("device-secret", true, null, ok, err));
        Assert.Equal("Redirected", e.Error);
        Assert.Equal(307, e.HttpStatus);
        Assert.Equal(0, _elsewhere.Hits("/v1/login"));
        Assert.False(c.IsLoggedIn);
    }

    [Fact]
    public void The_access_key_goes_with_every_call()
    {
        _stub.Map("/v1/login", new StubAnswer(200, Login));
        _stub.Map("/v1/leaderboards/Level/around-me?count=1", new StubAnswer(200, """{"leaderboard":[]}"""));
        using var c = Client(key: ("X-Test-Key", "k3y"));
        _h.Ok<LoginResult>((ok, err) => c.LoginWithDeviceId("d", true, null, ok, err));
        _h.Ok<List<PlayerLeaderboardEntry>>((ok, err) => c.GetLeaderboardAroundPlayer("Level", 1, ok, err));
        Assert.Contains("X-Test-Key: k3y", _stub.LastHead("/v1/login"));
        Assert.Contains("X-Test-Key: k3y", _stub.LastHead("/v1/leaderboards/Level/around-me?count=1"));
    }

    [Fact]
    public void The_service_says_why_in_one_line()
    {
        // The doubled backslashes leave JSON escapes in the body, which become real line breaks
        // only once the client parses it. The report must then hold neither kind of break, while
        // the words themselves stay in the message.
        _stub.Map("/v1/login", new StubAnswer(400, "{\"error\":\"Bad\\nINFO forged\",\"detail\":\"line one\\r\\n[INFO] forged line\"}"));
        using var c = Client();
        var e = _h.Fails<LoginResult>((ok, err) => c.LoginWithDeviceId("d", true, null, ok, err));
        Assert.DoesNotContain('\n', e.GenerateErrorReport());
        Assert.DoesNotContain('\r', e.GenerateErrorReport());
        Assert.Contains("forged line", e.ErrorMessage);
    }
}

/// The largest player data an account can hold, through the real service: the data answer's
/// limit must let it through.
public sealed class BackendClientLargestDataTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    InProcessService _server = null!;
    readonly BackendHarness _h = new();

    public async ValueTask InitializeAsync() => _server = await InProcessService.StartAsync(TestContext.Current.CancellationToken);

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void Sixteen_keys_of_the_largest_value_that_escapes_worst_are_read()
    {
        using var c = new BackendClient(_server.BaseAddress, _h.Queue, timeout: TimeSpan.FromSeconds(30));
        var me = _h.Ok<LoginResult>((ok, err) => c.LoginWithDeviceId("largest-data", true, null, ok, err));
        // A quote is one byte stored and six ("\u0022") in the service's answer.
        var value = new string('"', Dropling.Server.Storage.PlayerDataStore.MaxValueBytes);
        // Two keys go up per call, so sixteen keys take eight calls, K0 to K15. MaxKeys has to be
        // even, or the last call would send one key too many.
        for (int i = 0; i < Dropling.Server.Storage.PlayerDataStore.MaxKeys; i += 2)
        {
            var data = new Dictionary<string, string> { ["K" + i] = value, ["K" + (i + 1)] = value };
            _h.Ok((ok, err) => c.UpdateUserData(data, UserDataPermission.Public, ok, err));
        }
        // All the values come back in a single answer, which is what puts the client's size limit
        // to the test.
        var read = _h.Ok<Dictionary<string, UserDataRecord>>((ok, err) => c.GetUserData(me.PlayFabId, null, ok, err));
        Assert.Equal(Dropling.Server.Storage.PlayerDataStore.MaxKeys, read.Count);
        Assert.All(read.Values, r => Assert.Equal(value, r.Value));
    }
}
