using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Dropling.Server.Web;

public static class Limits
{
    public const string LoginPolicy = "login";
    /// Body limit of every route that does not name its own.
    public const long DefaultBodyBytes = 16 * 1024;

    /// Read from the options when the limiter is first built, so hosts and tests can set them late.
    public static IServiceCollection AddDroplingRateLimits(this IServiceCollection services)
    {
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<ServerOptions>>((r, so) =>
        {
            var o = so.Value.RateLimits;
            var window = TimeSpan.FromSeconds(Math.Max(1, o.WindowSeconds));
            // The default would be 503, which clients read as an outage rather than "slow down".
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = async (ctx, ct) =>
            {
                var wait = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var ra) ? ra : window;
                ctx.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await Problems.WriteAsync(ctx.HttpContext, StatusCodes.Status429TooManyRequests, "TooManyRequests",
                    "Too many requests; try again after the time in Retry-After.");
            };
            if (o.Disabled)
            {
                r.AddPolicy(LoginPolicy, _ => RateLimitPartition.GetNoLimiter(""));
                return;
            }
            r.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    RateLimitPartition.GetFixedWindowLimiter(Address(ctx), _ => Window(o.PerAddress, window))),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    TicketAuth.ReadTicket(ctx.Request) is { } t
                        ? RateLimitPartition.GetFixedWindowLimiter(t, _ => Window(o.PerTicket, window))
                        : RateLimitPartition.GetNoLimiter("")));
            r.AddPolicy(LoginPolicy, ctx => RateLimitPartition.GetFixedWindowLimiter(Address(ctx), _ => Window(o.LoginPerAddress, window)));
        });
        return services;
    }

    static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "local";

    static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) =>
        new() { PermitLimit = Math.Max(1, permits), Window = window, QueueLimit = 0, AutoReplenishment = true };

    /// Refuses bodies above the route's limit before anyone reads them, and cuts off bodies that
    /// lie about (or omit) their length while they are read.
    public static IApplicationBuilder UseBodyLimits(this IApplicationBuilder app) => app.Use(async (ctx, next) =>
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
    });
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
