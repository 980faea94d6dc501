/*
 * Answers HTTP requests on a loopback port from inside the test process. The constructor starts
 * the accept loop, which gives each connection its own Serve task; that task reads the path,
 * counts the hit and sends the mapped answer, one per connection. Connections and the test can
 * touch the answers and counts at the same time, hence the concurrent dictionaries. Dispose
 * cancels the token shared by the accept, the hanging answers and the writes.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dropling.Game.Tests.Progression;

/// What the stub answers on one path.
public sealed record StubAnswer(int Status = 200, string Body = "")
{
    /// Accept the request and never answer, as a server that hangs.
    public bool Hang { get; init; }
    /// Stream this many bytes of filler instead of the body.
    public long FillerBytes { get; init; }
    /// Send a Content-Length header (with filler: the filler's length).
    public bool DeclareLength { get; init; } = true;
}

/// A tiny HTTP/1.1 server on 127.0.0.1 with fixed answers per path, for the fallbacks that a
/// fake client cannot show: real sockets, real timeouts, real oversized bodies.
public sealed class StubHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several stubs can run side by side. BaseUrl
    /// reads the chosen one from the started listener.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly ConcurrentDictionary<string, StubAnswer> _answers = new();
    readonly ConcurrentDictionary<string, int> _hits = new();
    readonly CancellationTokenSource _stop = new();

    public StubHttpServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// A later call for the same path replaces its answer, also while the server is running.
    /// </summary>
    public StubHttpServer Map(string path, StubAnswer answer)
    {
        _answers[path] = answer;
        return this;
    }

    /// <summary>
    /// Requests for unmapped paths count too, although they get a 404.
    /// </summary>
    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a hanging or slow answer does not hold up the next connection.
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPath(stream);
            if (path is null) return;
            // Counted before anything is sent, so a request that hangs or is broken off still
            // counts.
            _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (!_answers.TryGetValue(path, out var a)) a = new StubAnswer(404, "not found");
            if (a.Hang)
            {
                // Keeps the connection open and silent. Only cancellation ends this wait, by an
                // exception that the catch below takes.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var body = Encoding.UTF8.GetBytes(a.Body);
            long length = a.FillerBytes > 0 ? a.FillerBytes : body.Length;
            var head = new StringBuilder();
            head.Append("HTTP/1.1 ").Append(a.Status).Append(' ').Append(a.Status == 200 ? "OK" : "Error").Append("\r\n");
            head.Append("Content-Type: application/json; charset=utf-8\r\n");
            // Without this header the client learns the end of the body only from the closing of
            // the connection, which happens when this method disposes the client.
            if (a.DeclareLength) head.Append("Content-Length: ").Append(length).Append("\r\n");
            head.Append("Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
            if (a.FillerBytes > 0)
            {
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)' ');
                // The last chunk is cut to fit: 100,000 bytes go out as 65,536 and then 34,464.
                for (long sent = 0; sent < a.FillerBytes; sent += chunk.Length)
                    await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, a.FillerBytes - sent)), _stop.Token);
            }
            else await stream.WriteAsync(body, _stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client gave up (size limit, timeout) or the stub is closing.
        }
    }

    /// <summary>
    /// Gives null when the client closes early, when the headers do not end within 8192 bytes, or
    /// when the first line has no target.
    /// </summary>
    static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new byte[8192];
        int used = 0;
        while (used < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(used));
            if (n == 0) return null;
            used += n;
            // The headers may arrive in pieces, so all the bytes read so far are searched again
            // after each read.
            var text = Encoding.ASCII.GetString(buffer, 0, used);
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var first = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
            // "GET /a%20b HTTP/1.1" gives "/a b". A query string stays part of the path, so it
            // must be in the mapped key as well.
            return first.Length >= 2 ? Uri.UnescapeDataString(first[1]) : null;
        }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
