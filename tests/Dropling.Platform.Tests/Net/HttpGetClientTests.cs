/*
 * Runs HttpGetClient against real loopback sockets and checks how each kind of answer or failure
 * ends up on the WebRequest. Get returns at once; the result is posted to the engine's queue, and
 * the request becomes done only when a frame drains that queue, so a test has to run frames to see
 * it. Failures are read from the request's Error, not caught as exceptions. xUnit builds a new
 * instance of the class for each test, so the stub servers and their hit counts start afresh.
 */
using Dropling.Platform.Net;

// Not ".Net": that would hide Dropling.Platform.Net from the other tests of this project.
namespace Dropling.Platform.Tests.NetClient;

public sealed class HttpGetClientTests : IDisposable
{
    /// <summary>
    /// 2 &lt;&lt; 20 is 2,097,152 bytes, which has to stay above DefaultMaxBytes for the refusal
    /// tests to mean anything. Despite its path, /huge-chunked is not sent chunked: it has no
    /// length header, and its body ends when the connection closes.
    /// </summary>
    readonly StubHttpServer _server = new StubHttpServer()
        .Map("/good", new StubAnswer(200, "[{\"ID\":0,\"Name\":\"蛋\"}]"))
        .Map("/missing", new StubAnswer(404, "{\"error\":\"no such tab\"}"))
        .Map("/huge-declared", new StubAnswer { FillerBytes = 2 << 20 })
        .Map("/huge-chunked", new StubAnswer { FillerBytes = 2 << 20, DeclareLength = false })
        .Map("/at-limit", new StubAnswer { FillerBytes = HttpGetClient.DefaultMaxBytes })
        .Map("/slow", new StubAnswer { Hang = true })
        .Map("/endless", new StubAnswer { Endless = true })
        .Map("/moved", new StubAnswer(302, "") { Location = "/good" })
        .Map("/loop", new StubAnswer(302, "") { Location = "/loop" });

    /// <summary>
    /// Same address as the first server but another port, so "another host" in these tests means a
    /// different port.
    /// </summary>
    readonly StubHttpServer _elsewhere = new StubHttpServer().Map("/good", new StubAnswer(200, "[]"));

    /// <summary>
    /// Closing the stubs also cancels the answers to /slow and /endless, which would otherwise not
    /// end by themselves.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _elsewhere.Dispose();
    }

    /// Frames until the request completes, with a generous bound so a broken client fails the test
    /// instead of hanging it.
    static void RunUntilDone(Engine engine, WebRequest request)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone && DateTime.UtcNow < until)
        {
            // The client only queues its result, so IsDone would stay false without this call,
            // however long the loop waited.
            engine.Frame();
            Thread.Sleep(2);
        }
        Assert.True(request.IsDone, "request did not complete: " + request.Url);
    }

    [Fact]
    public void A_good_answer_completes_on_the_main_thread_at_the_next_frame()
    {
        var engine = new Engine();
        using var client = new HttpGetClient(engine.Queue);
        var request = client.Get(_server.BaseUrl + "/good");
        // Waits on the queue without running a frame, so the moment between answer and completion
        // can be checked. RunUntilDone would skip past it.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (engine.Queue.Pending == 0 && DateTime.UtcNow < until) Thread.Sleep(2);
        Assert.Equal(1, engine.Queue.Pending);
        Assert.False(request.IsDone); // answered, but not seen before the frame drains the queue
        engine.Frame();
        Assert.True(request.IsDone);
        Assert.True(request.Succeeded);
        Assert.Equal(200, request.StatusCode);
        // The non-ASCII character takes three bytes in UTF-8, so this also checks how the body is
        // decoded.
        Assert.Equal("[{\"ID\":0,\"Name\":\"蛋\"}]", request.Text);
        Assert.Null(request.Error);
    }

    [Fact]
    public void Without_a_queue_of_its_own_it_uses_the_current_engine()
    {
        var engine = new Engine();
        // No queue is passed, so the completion has to reach the engine built just above;
        // otherwise no frame of it would finish the request.
        using var client = new HttpGetClient();
        var request = client.Get(_server.BaseUrl + "/good");
        RunUntilDone(engine, request);
        Assert.True(request.Succeeded);
    }

    [Fact]
    public void An_http_error_status_fails_and_keeps_the_body()
    {
        var engine = new Engine();
        using var client = new HttpGetClient(engine.Queue);
        var request = client.Get(_server.BaseUrl + "/missing");
        RunUntilDone(engine, request);
        Assert.False(request.Succeeded);
        Assert.Equal(404, request.StatusCode);
        Assert.StartsWith("HTTP 404", request.Error);
        // The stub's body stays readable although the request failed, unlike an oversized answer,
        // which leaves Text null.
        Assert.Contains("no such tab", request.Text);
    }

    /// <summary>
    /// The three paths differ in what the client can know: a length announced up front, no length
    /// but an end, and neither. The last two can only be stopped by counting bytes as they arrive.
    /// </summary>
    [Theory]
    [InlineData("/huge-declared")]
    [InlineData("/huge-chunked")]
    [InlineData("/endless")]
    public void Answers_over_the_limit_are_refused_without_a_body(string path)
    {
        var engine = new Engine();
        using var client = new HttpGetClient(engine.Queue);
        var request = client.Get(_server.BaseUrl + path);
        RunUntilDone(engine, request);
        Assert.False(request.Succeeded);
        // Null and not a cut-off text, so a caller cannot mistake the first part for the whole
        // answer.
        Assert.Null(request.Text);
        Assert.StartsWith("answer too large", request.Error);
    }

    [Fact]
    public void A_redirect_within_the_same_host_is_followed()
    {
        var engine = new Engine();
        using var client = new HttpGetClient(engine.Queue);
        var request = client.Get(_server.BaseUrl + "/moved");
        RunUntilDone(engine, request);
        Assert.True(request.Succeeded, request.Error);
        // The Location is the relative "/good", so the client has to resolve it against the
        // address it asked for.
        Assert.Equal(1, _server.Hits("/good"));
    }

    [Fact]
    public void A_redirect_to_another_host_is_refused_unfollowed()
    {
        // Mapped here because the target's port is known only once the second server runs. The
        // stub looks its answers up per request, so adding one late works.
        _server.Map("/away", new StubAnswer(307, "") { Location = _elsewhere.BaseUrl + "/good" });
        var engine = new Engine();
        using var client = new HttpGetClient(engine.Queue);
        var request = client.Get(_server.BaseUrl + "/away");
        RunUntilDone(engine, request);
        Assert.False(request.Succeeded);
        Assert.Null(request.Text);
        Assert.StartsWith("redirected to another host", request.Error);
        // No hit proves that the other server was never asked, not merely that its answer was
        // thrown away.
        Assert.Equal(0, _elsewhere.Hits("/good"));
    }

    [Fact]
    public void A_redirect_loop_ends()
    {
        var engine = new Engine();
        using var client = new HttpGetClient(engine.Queue);
        var request = client.Get(_server.BaseUrl + "/loop");
        RunUntilDone(engine, request);
        Assert.False(request.Succeeded);
        // The first request plus each followed redirect: a limit of 3 would give 4 hits. The stub
        // counts a hit before it answers, so the number is settled once the request is done.
        Assert.Equal(1 + HttpGetClient.MaxRedirects, _server.Hits("/loop"));
    }

    [Fact]
    public void A_header_for_one_origin_goes_there_and_nowhere_else()
    {
        var engine = new Engine();
        using var client = new HttpGetClient(engine.Queue);
        // The path of this address differs from the one requested below, so the header must be
        // matched by origin alone.
        client.SendHeaderTo(new Uri(_server.BaseUrl + "/some/path"), "X-Test-Key", "k3y");
        var mine = client.Get(_server.BaseUrl + "/good");
        var theirs = client.Get(_elsewhere.BaseUrl + "/good");
        RunUntilDone(engine, mine);
        RunUntilDone(engine, theirs);
        Assert.Contains("X-Test-Key: k3y", _server.LastHead("/good"));
        // Both requests go through the same client, so a header set for all its requests would
        // show up here.
        Assert.DoesNotContain("X-Test-Key", _elsewhere.LastHead("/good"));
    }

    [Fact]
    public void An_answer_of_exactly_the_limit_is_accepted()
    {
        var engine = new Engine();
        using var client = new HttpGetClient(engine.Queue);
        var request = client.Get(_server.BaseUrl + "/at-limit");
        RunUntilDone(engine, request);
        Assert.True(request.Succeeded, request.Error);
        // The filler is spaces, one byte and one character each, so the text length equals the
        // byte count. Together with the oversized answers this fixes the limit as inclusive.
        Assert.Equal(HttpGetClient.DefaultMaxBytes, request.Text!.Length);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        var engine = new Engine();
        // Short enough to end well within the 20 seconds of RunUntilDone, as /slow takes the
        // request and sends nothing back.
        using var client = new HttpGetClient(engine.Queue, TimeSpan.FromMilliseconds(300));
        var request = client.Get(_server.BaseUrl + "/slow");
        RunUntilDone(engine, request);
        Assert.False(request.Succeeded);
        // No status line ever arrived, so the status stays 0.
        Assert.Equal(0, request.StatusCode);
        Assert.StartsWith("timed out", request.Error);
        Assert.Equal(0, client.Outstanding);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("")]
    public void Addresses_that_are_not_http_fail_without_a_request(string url)
    {
        var engine = new Engine();
        using var client = new HttpGetClient(engine.Queue);
        var request = client.Get(url);
        // Even a failure known at once waits for the frame, so callers see completion in the same
        // way for all requests. One frame is enough, as no network is involved.
        Assert.False(request.IsDone);
        engine.Frame();
        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.StartsWith("not an http address", request.Error);
    }

    [Fact]
    public void A_refused_connection_fails_with_a_reason()
    {
        var engine = new Engine();
        int port;
        // Port 0 lets the system pick a free port. The listener is closed again before the
        // request, so nothing accepts connections there.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var client = new HttpGetClient(engine.Queue);
        var request = client.Get("http://127.0.0.1:" + port + "/good");
        RunUntilDone(engine, request);
        Assert.False(request.Succeeded);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void Closing_the_client_ends_outstanding_requests()
    {
        var engine = new Engine();
        // Five minutes is far beyond the bound of RunUntilDone, so only the Dispose below can end
        // the request in time.
        var client = new HttpGetClient(engine.Queue, TimeSpan.FromMinutes(5));
        var request = client.Get(_server.BaseUrl + "/slow");
        client.Dispose();
        RunUntilDone(engine, request);
        Assert.Equal("client closed", request.Error);
        // Get on a closed client does not throw; it returns a request that fails at the next frame
        // like any other.
        var after = client.Get(_server.BaseUrl + "/good");
        engine.Frame();
        Assert.Equal("client closed", after.Error);
    }
}
