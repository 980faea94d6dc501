using System.Globalization;
using System.Threading.RateLimiting;
using Dropling.Server.Storage;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Dropling.Server.Web;

public static class Limits
{
    public const string LoginPolicy = "login";
    /// Body limit of every route that does not name its own.
    public const long DefaultBodyBytes = 16 * 1024;

    /// Read from the options when the limiter is first built, so hosts and tests can set them late.
    /// On PostgreSQL the windows are shared by every instance (<see cref="SharedWindows"/>) unless
    /// RateLimits:PerProcess says otherwise; on SQLite they are this process's.
    public static IServiceCollection AddDroplingRateLimits(this IServiceCollection services)
    {
        services.AddSingleton<SharedWindows>();
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<ServerOptions>, TimeProvider, IServiceProvider>((r, so, clock, sp) =>
        {
            var o = so.Value.RateLimits;
            var window = TimeSpan.FromSeconds(Math.Max(1, o.WindowSeconds));
            // The default would be 503, which clients read as an outage rather than "slow down".
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = async (ctx, ct) =>
            {
                var wait = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var ra) ? ra : window;
                Telemetry.RateLimited(ctx.HttpContext);
                ctx.HttpContext.Response.Headers.RetryAfter = RetryAfterSeconds(wait);
                await Problems.WriteAsync(ctx.HttpContext, StatusCodes.Status429TooManyRequests, "TooManyRequests",
                    "Too many requests; try again after the time in Retry-After.");
            };
            if (o.Disabled)
            {
                r.AddPolicy(LoginPolicy, _ => RateLimitPartition.GetNoLimiter(""));
                return;
            }
            if (!o.PerProcess && sp.GetRequiredService<Database>().Kind == DbKind.Postgres)
            {
                // One statement per request counts all of its keys, the login budget included.
                r.GlobalLimiter = new SharedRequestLimiter(sp.GetRequiredService<SharedWindows>(), o, window, Address, SharedTicketPartition);
                r.AddPolicy(LoginPolicy, _ => RateLimitPartition.GetNoLimiter(""));
                return;
            }
            r.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    RateLimitPartition.Get(Address(ctx), _ => new WindowLimiter(o.PerAddress, window, clock))),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    TicketPartition(ctx) is { } key
                        ? RateLimitPartition.Get(key, _ => new WindowLimiter(o.PerTicket, window, clock))
                        : RateLimitPartition.GetNoLimiter("")));
            r.AddPolicy(LoginPolicy, ctx => RateLimitPartition.Get(Address(ctx), _ => new WindowLimiter(o.LoginPerAddress, window, clock)));
        });
        return services;
    }

    /// Keyed on the ticket as decoded, and only on one that could be real: every other spelling
    /// is refused before it costs a lookup. Not on the session id alone, which a stranger can
    /// guess and would then spend its owner's budget with forged tickets.
    static string? TicketPartition(HttpContext ctx) =>
        TicketAuth.ReadTicket(ctx.Request) is { } t && Secrets.TryReadTicket(t, out long sid, out var secret) ? TicketKey(sid, secret) : null;

    /// As above, for a key that leaves the process: the secret's hash, never the secret, goes
    /// into the database's table of windows (as into its sessions).
    static string? SharedTicketPartition(HttpContext ctx) =>
        TicketAuth.ReadTicket(ctx.Request) is { } t && Secrets.TryReadTicket(t, out long sid, out var secret)
            ? sid.ToString(CultureInfo.InvariantCulture) + ":" + Convert.ToHexString(Secrets.SecretHash(secret).AsSpan(0, 16))
            : null;

    internal static string RetryAfterSeconds(TimeSpan wait) =>
        Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    static string TicketKey(long sid, byte[] secret) =>
        sid.ToString(CultureInfo.InvariantCulture) + ":" + Convert.ToHexString(secret.AsSpan(0, 16));

    /// The socket's address, or the client's as the trusted proxy reports it when forwarded headers
    /// are turned on (the forwarding middleware has already put it in place).
    internal static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "local";

    /// Trusts X-Forwarded-For from the configured proxies only (loopback when none are named).
    public static IApplicationBuilder UseForwardedClientAddress(this IApplicationBuilder app, ForwardingOptions o)
    {
        if (!o.Enabled) return app;
        var f = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        if (o.TrustedProxies.Length > 0)
        {
            f.KnownProxies.Clear();
            f.KnownIPNetworks.Clear();
            foreach (var p in o.TrustedProxies)
            {
                if (System.Net.IPAddress.TryParse(p, out var ip)) f.KnownProxies.Add(ip);
                else if (System.Net.IPNetwork.TryParse(p, out var net)) f.KnownIPNetworks.Add(net);
                else throw new InvalidOperationException($"Dropling:Forwarding:TrustedProxies: \"{p}\" is neither an address nor a network.");
            }
        }
        return app.UseForwardedHeaders(f);
    }

    /// Refuses bodies above the route's limit before anyone reads them, and cuts off bodies that
    /// lie about (or omit) their length while they are read.
    public static IApplicationBuilder UseBodyLimits(this IApplicationBuilder app) => app.Use((ctx, next) =>
        // Most requests are reads without a body: nothing to limit, nothing to wrap.
        ctx.Features.Get<IHttpRequestBodyDetectionFeature>() is { CanHaveBody: false } ? next(ctx) : LimitAsync(ctx, next));

    static async Task LimitAsync(HttpContext ctx, RequestDelegate next)
    {
        long limit = ctx.GetEndpoint()?.Metadata.GetMetadata<BodyLimit>()?.Bytes ?? DefaultBodyBytes;
        if (ctx.Request.ContentLength > limit)
        {
            await Problems.WriteAsync(ctx, StatusCodes.Status413PayloadTooLarge, "RequestTooLarge",
                $"The request body is larger than {limit} bytes.");
            return;
        }
        var feature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = limit;
        ctx.Request.Body = new CappedStream(ctx.Request.Body, limit);
        await next(ctx);
    }
}

public sealed record BodyLimit(long Bytes);

/// Read-only view of a request body that fails once more than the limit has come in.
sealed class CappedStream(Stream inner, long limit) : Stream
{
    long _read;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _read; set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) =>
        Count(await inner.ReadAsync(buffer, ct));

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
        ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

    int Count(int n)
    {
        _read += n;
        if (_read > limit)
            throw new BadHttpRequestException($"The request body is larger than {limit} bytes.", StatusCodes.Status413PayloadTooLarge);
        return n;
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

/// A fixed window per key whose refusals say when the window reopens, not its whole length (the
/// framework's says the whole window), on the service's clock.
sealed class WindowLimiter(int permits, TimeSpan window, TimeProvider clock) : RateLimiter
{
    static readonly TimeSpan Idle = TimeSpan.Zero;
    readonly int _permits = Math.Max(1, permits);
    readonly long _windowMs = (long)window.TotalMilliseconds;
    long _start;
    bool _opened;
    int _used;

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        long now = Now;
        lock (this)
        {
            // A window opens with the first request after the last one closed.
            if (!_opened || now - _start >= _windowMs || now < _start)
            {
                _opened = true;
                _start = now;
                _used = 0;
            }
            if (_used + permitCount <= _permits)
            {
                _used += permitCount;
                return WindowLease.Granted;
            }
            return WindowLease.Refused(TimeSpan.FromMilliseconds(_start + _windowMs - now));
        }
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken ct) =>
        ValueTask.FromResult(AttemptAcquireCore(permitCount));

    public override RateLimiterStatistics? GetStatistics()
    {
        lock (this) return new RateLimiterStatistics { CurrentAvailablePermits = Math.Max(0, _permits - _used) };
    }

    /// Idle once its window has closed: the partitioned limiter then drops it, and a fresh one
    /// starts the same way this one would.
    public override TimeSpan? IdleDuration
    {
        get
        {
            long now = Now;
            lock (this)
                return !_opened ? Idle : now - _start >= _windowMs ? TimeSpan.FromMilliseconds(now - _start - _windowMs) : null;
        }
    }
}

/// A window's answer: granted, refused with the time until the window reopens, or (shared
/// windows' quick check) not decided without asking the database.
sealed class WindowLease(bool acquired, TimeSpan? retryAfter) : RateLimitLease
{
    public static readonly WindowLease Granted = new(true, null);
    public static readonly WindowLease Undecided = new(false, null);

    public static WindowLease Refused(TimeSpan retryAfter) => new(false, retryAfter);

    public override bool IsAcquired => acquired;

    public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

    public override bool TryGetMetadata(string metadataName, out object? metadata)
    {
        metadata = retryAfter is { } r && metadataName == MetadataName.RetryAfter.Name ? r : null;
        return metadata is not null;
    }
}
