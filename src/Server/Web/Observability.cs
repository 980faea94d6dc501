using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;

namespace Dropling.Server.Web;

/// What operators watch: JSON log lines on standard output, and the metrics on "/metrics".
public static class Observability
{
    /// The meters "/metrics" shows: request durations by route (the host's), Kestrel's
    /// connections, the rate limiter's leases, the PostgreSQL driver's pool, and ours.
    static readonly string[] Meters =
    [
        "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.RateLimiting", "Npgsql",
        Telemetry.MeterName,
    ];

    // Seconds. The host's default buckets start at 5 ms, where most of our requests are done:
    // finer ones below that let a 99th percentile be told apart from the median.
    static readonly double[] DurationBuckets = [0.0005, 0.001, 0.002, 0.004, 0.008, 0.016, 0.032, 0.064, 0.128, 0.256, 0.512, 1, 2, 5, 10];

    /// One JSON object per line, times in UTC.
    public static void UseJsonConsole(ILoggingBuilder logging)
    {
        logging.ClearProviders();
        logging.AddJsonConsole(o =>
        {
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            o.IncludeScopes = false;
            o.JsonWriterOptions = new System.Text.Json.JsonWriterOptions { Indented = false };
        });
    }

    /// The metrics pipeline. The meters are added only when the options turn "/metrics" on:
    /// until something listens, the host does not time its requests for them.
    public static IServiceCollection AddDroplingMetrics(this IServiceCollection services)
    {
        services.AddSingleton<PoolGauges>();
        services.AddOpenTelemetry().WithMetrics(m =>
        {
            ((IDeferredMeterProviderBuilder)m).Configure((sp, b) =>
            {
                if (!sp.GetRequiredService<IOptions<ServerOptions>>().Value.Metrics.Enabled) return;
                _ = sp.GetRequiredService<PoolGauges>();
                b.AddMeter(Meters);
                b.AddView("http.server.request.duration", new ExplicitBucketHistogramConfiguration { Boundaries = DurationBuckets });
            });
            m.AddPrometheusExporter();
        });
        return services;
    }

    /// "/metrics" for the allowed addresses; everyone else gets 404, as for any unknown path.
    /// After the forwarding step: behind the proxy the client's own address is the one checked.
    public static IApplicationBuilder UseMetricsEndpoint(this IApplicationBuilder app, MetricsOptions o)
    {
        if (!o.Enabled) return app;
        var allowed = AddressList.Parse(o.AllowedAddresses, "Dropling:Metrics:AllowedAddresses");
        return app.UseOpenTelemetryPrometheusScrapingEndpoint(meterProvider: null,
            predicate: ctx => ctx.Request.Path == "/metrics" && allowed.Admits(ctx.Connection.RemoteIpAddress),
            path: null, configureBranchedPipeline: null, optionsName: null);
    }

    /// One log event per request once it is answered: method, route pattern, status, duration and
    /// the request's id. Never the path (it carries player ids), the query, headers or the body.
    public static IApplicationBuilder UseRequestLog(this IApplicationBuilder app)
    {
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("Dropling.Requests");
        return app.Use(async (ctx, next) =>
        {
            long t0 = Stopwatch.GetTimestamp();
            try
            {
                await next(ctx);
            }
            finally
            {
                ServerLog.Request(log, ctx.TraceIdentifier, ctx.Request.Method, Telemetry.Route(ctx), ctx.Response.StatusCode,
                    Math.Round(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, 3));
            }
        });
    }
}

/// Addresses and networks from a setting; empty means loopback only.
sealed class AddressList(IPAddress[] addresses, System.Net.IPNetwork[] networks)
{
    public static AddressList Parse(string[] entries, string setting)
    {
        var addresses = new List<IPAddress>();
        var networks = new List<System.Net.IPNetwork>();
        foreach (var e in entries)
        {
            if (IPAddress.TryParse(e, out var ip)) addresses.Add(ip);
            else if (System.Net.IPNetwork.TryParse(e, out var net)) networks.Add(net);
            else throw new InvalidOperationException($"{setting}: \"{e}\" is neither an address nor a network.");
        }
        return new AddressList([.. addresses], [.. networks]);
    }

    public bool Admits(IPAddress? a)
    {
        if (a is null) return false;
        if (a.IsIPv4MappedToIPv6) a = a.MapToIPv4();
        if (addresses.Length == 0 && networks.Length == 0) return IPAddress.IsLoopback(a);
        foreach (var x in addresses)
            if (x.Equals(a)) return true;
        foreach (var n in networks)
            if (n.Contains(a)) return true;
        return false;
    }
}
