using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

// Not ".Net": that would hide Dropling.Platform.Net from the other tests of this project.
namespace Dropling.Platform.Tests.NetClient;

/// What the stub answers on one path.
public sealed record StubAnswer(int Status = 200, string Body = "")
{
    /// Accept the request and never answer, as a server that hangs.
    public bool Hang { get; init; }
    /// Stream this many bytes of filler instead of the body.
    public long FillerBytes { get; init; }
    /// Send a Content-Length header (with filler: the filler's length).
    public bool DeclareLength { get; init; } = true;
    /// A chunked body that never ends, as fast as the client takes it.
    public bool Endless { get; init; }
    /// A chunked body that never ends, one byte every 100 ms.
    public bool Trickle { get; init; }
    /// Sent as the Location header (a redirect with a 3xx status).
    public string? Location { get; init; }
}

/// A tiny HTTP/1.1 server on 127.0.0.1 with fixed answers per path, for the fallbacks that a
/// fake client cannot show: real sockets, real timeouts, real oversized bodies.
public sealed class StubHttpServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly ConcurrentDictionary<string, StubAnswer> _answers = new();
    readonly ConcurrentDictionary<string, int> _hits = new();
    readonly ConcurrentDictionary<string, string> _heads = new();
    readonly CancellationTokenSource _stop = new();

    public StubHttpServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public StubHttpServer Map(string path, StubAnswer answer)
    {
        _answers[path] = answer;
        return this;
    }

    int _open;

    /// Connections accepted and not yet closed.
    public int Open => Volatile.Read(ref _open);

    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;

    /// The request line and headers of the last request for the path, as received.
    public string? LastHead(string path) => _heads.TryGetValue(path, out var h) ? h : null;

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        Interlocked.Increment(ref _open);
        try
        {
            var stream = client.GetStream();
            var (path, requestHead) = await ReadRequestPath(stream);
            if (path is null) return;
            _heads[path] = requestHead!;
            _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (!_answers.TryGetValue(path, out var a)) a = new StubAnswer(404, "not found");
            if (a.Hang)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var body = Encoding.UTF8.GetBytes(a.Body);
            long length = a.FillerBytes > 0 ? a.FillerBytes : body.Length;
            var head = new StringBuilder();
            head.Append("HTTP/1.1 ").Append(a.Status).Append(' ').Append(a.Status == 200 ? "OK" : "Error").Append("\r\n");
            head.Append("Content-Type: application/json; charset=utf-8\r\n");
            if (a.Location is not null) head.Append("Location: ").Append(a.Location).Append("\r\n");
            bool endless = a.Endless || a.Trickle;
            if (endless) head.Append("Transfer-Encoding: chunked\r\n");
            else if (a.DeclareLength) head.Append("Content-Length: ").Append(length).Append("\r\n");
            head.Append("Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
            if (endless)
            {
                var piece = new byte[a.Trickle ? 1 : 64 * 1024];
                Array.Fill(piece, (byte)' ');
                var chunk = Encoding.ASCII.GetBytes(piece.Length.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\r\n")
                    .Concat(piece).Concat("\r\n"u8.ToArray()).ToArray();
                while (true)
                {
                    await stream.WriteAsync(chunk, _stop.Token);
                    if (a.Trickle) await Task.Delay(100, _stop.Token);
                }
            }
            if (a.FillerBytes > 0)
            {
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)' ');
                for (long sent = 0; sent < a.FillerBytes; sent += chunk.Length)
                    await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, a.FillerBytes - sent)), _stop.Token);
            }
            else await stream.WriteAsync(body, _stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client gave up (size limit, timeout) or the stub is closing.
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    static async Task<(string? Path, string? Head)> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new byte[8192];
        int used = 0;
        while (used < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(used));
            if (n == 0) return (null, null);
            used += n;
            var text = Encoding.ASCII.GetString(buffer, 0, used);
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var first = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
            // A body (a POST's) is read off too: closing over unread bytes would reset the connection
            // before the client has read the answer.
            var m = System.Text.RegularExpressions.Regex.Match(text[..end], @"(?im)^content-length:\s*(\d+)");
            if (m.Success)
            {
                long left = long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) - (used - end - 4);
                var sink = new byte[4096];
                while (left > 0)
                {
                    int r = await stream.ReadAsync(sink.AsMemory(0, (int)Math.Min(sink.Length, left)));
                    if (r == 0) break;
                    left -= r;
                }
            }
            else if (System.Text.RegularExpressions.Regex.IsMatch(text[..end], @"(?im)^transfer-encoding:\s*chunked"))
            {
                var rest = new List<byte>(buffer.AsSpan(end + 4, used - end - 4).ToArray());
                var sink = new byte[4096];
                while (!EndsWithLastChunk(rest))
                {
                    int r = await stream.ReadAsync(sink);
                    if (r == 0) break;
                    rest.AddRange(sink.AsSpan(0, r).ToArray());
                }
            }
            return (first.Length >= 2 ? Uri.UnescapeDataString(first[1]) : null, text[..end]);
        }
        return (null, null);
    }

    static bool EndsWithLastChunk(List<byte> body)
    {
        ReadOnlySpan<byte> last = "0\r\n\r\n"u8;
        if (body.Count < last.Length) return false;
        for (int i = 0; i < last.Length; i++)
            if (body[body.Count - last.Length + i] != last[i]) return false;
        return body.Count == last.Length || body[body.Count - last.Length - 1] == (byte)'\n';
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
