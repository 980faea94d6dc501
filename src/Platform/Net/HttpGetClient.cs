using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Dropling.Platform.Net;

/// GET over HttpClient. Each request runs on the thread pool with a time limit and a size limit;
/// its completion is posted to the main-thread queue, so game code sees it at the start of a frame.
/// Redirects are followed only within the address's own origin (scheme, host and port).
public sealed class HttpGetClient : IHttpGet, IDisposable
{
    /// Tables and profiles are a few kilobytes; anything this large is a fault or an attack.
    public const int DefaultMaxBytes = 1 << 20;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    /// Same-origin redirects followed before giving up.
    public const int MaxRedirects = 5;

    readonly HttpClient _http;
    readonly IMainThreadQueue? _queue;
    readonly CancellationTokenSource _shutdown = new();
    // Headers sent to one origin only (the embedded service's access key); replaced whole.
    volatile (Uri Origin, string Name, string Value)[] _originHeaders = [];
    int _outstanding;
    bool _disposed;

    /// Without a queue, completions go to the queue of the engine that is current on the thread
    /// calling Get (the desktop makes the client before the engine exists).
    public HttpGetClient(IMainThreadQueue? queue = null, TimeSpan? timeout = null, int maxBytes = DefaultMaxBytes,
        HttpMessageHandler? handler = null)
    {
        _queue = queue;
        Timeout = timeout ?? DefaultTimeout;
        MaxBytes = maxBytes;
        // Redirects are ours to follow: the handler's own would follow them to any host.
        _http = handler is null ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) : new HttpClient(handler, disposeHandler: true);
        // Our own limit covers the body as well; HttpClient's would only cover the headers.
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        _http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
    }

    public TimeSpan Timeout { get; }
    public int MaxBytes { get; }
    /// Requests sent and not yet handed to the queue.
    public int Outstanding => Volatile.Read(ref _outstanding);

    /// Every later request to <paramref name="origin"/>'s scheme, host and port carries this
    /// header; requests anywhere else never do.
    public void SendHeaderTo(Uri origin, string name, string value)
    {
        var o = new Uri(origin.GetComponents(UriComponents.SchemeAndServer, UriFormat.UriEscaped));
        _originHeaders = [.. _originHeaders, (o, name, value)];
    }

    static bool SameOrigin(Uri a, Uri b) =>
        Uri.Compare(a, b, UriComponents.SchemeAndServer | UriComponents.Port, UriFormat.UriEscaped, StringComparison.OrdinalIgnoreCase) == 0;

    public WebRequest Get(string url)
    {
        var request = new WebRequest(url);
        var queue = _queue ?? Engine.Current?.Queue;
        if (queue is null)
        {
            Log.Error("http: no main-thread queue for " + url);
            request.Complete(0, null, "no main-thread queue");
            return request;
        }
        if (_disposed)
        {
            queue.Post(() => request.Complete(0, null, "client closed"));
            return request;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            queue.Post(() => request.Complete(0, null, "not an http address: " + url));
            return request;
        }
        Interlocked.Increment(ref _outstanding);
        _ = Run(uri, request, queue);
        return request;
    }

    async Task Run(Uri uri, WebRequest request, IMainThreadQueue queue)
    {
        int status = 0;
        string? text = null;
        string? error = null;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        limit.CancelAfter(Timeout);
        try
        {
            var (response, refused) = await Follow(uri, limit.Token).ConfigureAwait(false);
            using var _ = response;
            status = (int)response.StatusCode;
            var declared = response.Content.Headers.ContentLength;
            if (refused is not null) error = refused;
            else if (declared > MaxBytes)
                error = "answer too large: " + declared + " bytes";
            else
            {
                var body = await ReadLimited(response.Content, limit.Token).ConfigureAwait(false);
                if (body is null) error = "answer too large: over " + MaxBytes + " bytes";
                else
                {
                    text = Decode(body, response.Content.Headers.ContentType?.CharSet);
                    if (!response.IsSuccessStatusCode)
                        error = "HTTP " + status + " " + (response.ReasonPhrase ?? ((HttpStatusCode)status).ToString());
                }
            }
        }
        catch (OperationCanceledException) when (!_shutdown.IsCancellationRequested)
        {
            error = "timed out after " + Timeout.TotalSeconds + " s";
        }
        catch (OperationCanceledException)
        {
            error = "client closed";
        }
        catch (HttpRequestException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or DecoderFallbackException or ObjectDisposedException)
        {
            error = e.Message;
        }
        finally
        {
            Interlocked.Decrement(ref _outstanding);
        }
        queue.Post(() => request.Complete(status, text, error));
    }

    /// The answer after same-origin redirects; a redirect elsewhere (or one too many) comes back
    /// unfollowed with the reason.
    async Task<(HttpResponseMessage Response, string? Refused)> Follow(Uri uri, CancellationToken token)
    {
        var origin = uri;
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            foreach (var (o, name, value) in _originHeaders)
                if (SameOrigin(o, uri)) request.Headers.TryAddWithoutValidation(name, value);
            var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location) return (response, null);
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            string? refused = !SameOrigin(origin, next) ? "redirected to another host: " + next.GetComponents(UriComponents.SchemeAndServer, UriFormat.UriEscaped)
                : hop >= MaxRedirects ? "more than " + MaxRedirects + " redirects"
                : null;
            if (refused is not null) return (response, refused);
            response.Dispose();
            uri = next;
        }
    }

    /// The body, or null as soon as it grows past the limit: a huge answer is never held whole.
    async Task<byte[]?> ReadLimited(HttpContent content, CancellationToken token)
    {
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > MaxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    static string Decode(byte[] body, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { encoding = Encoding.UTF8; }
        }
        var text = encoding.GetString(body);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// Cancels what is outstanding; those requests complete with "client closed".
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _shutdown.Cancel();
        _http.Dispose();
    }
}
