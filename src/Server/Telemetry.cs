using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Routing;

namespace Dropling.Server;

/// The service's own instruments, beside the host's request durations (Microsoft.AspNetCore.Hosting)
/// and the PostgreSQL driver's pool (Npgsql). They cost nothing until "/metrics" is turned on and
/// something listens.
public static class Telemetry
{
    public const string MeterName = "Dropling.Server";
    static readonly Meter Meter = new(MeterName);

    static readonly Counter<long> Rejections = Meter.CreateCounter<long>("dropling.rate_limit.rejections", "{request}",
        "Requests refused with 429 by a rate limit.");

    /// How long each SQLite writer turn held the writer: every other write waits that long.
    internal static readonly Histogram<double> WriterHold = Meter.CreateHistogram<double>("dropling.sqlite.writer.hold", "ms",
        "How long each SQLite write held the single writer.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 25, 50, 100, 250, 500] });

    internal static void RateLimited(HttpContext ctx)
    {
        if (!Rejections.Enabled) return;
        Rejections.Add(1, new KeyValuePair<string, object?>("http.route", Route(ctx)));
    }

    /// The route's pattern, never the path: paths carry player ids.
    internal static string Route(HttpContext ctx) => (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(none)";
}

/// Gauges of one service's SQLite pool, read when "/metrics" is scraped: the writer's queue and
/// the idle readers. (PostgreSQL's pool is the driver's own "Npgsql" meter.)
sealed class PoolGauges : IDisposable
{
    readonly Meter _meter = new(Telemetry.MeterName);

    public PoolGauges(Storage.Database db)
    {
        if (db.SqlitePool is null) return;
        _meter.CreateObservableGauge("dropling.sqlite.writers.queued", () => db.SqlitePool?.QueuedWriters ?? 0, "{writer}",
            "Writes waiting for the SQLite writer.");
        _meter.CreateObservableGauge("dropling.sqlite.readers.idle", () => db.SqlitePool?.IdleReaders ?? 0, "{connection}",
            "SQLite reading connections idle in the pool.");
    }

    public void Dispose() => _meter.Dispose();
}
