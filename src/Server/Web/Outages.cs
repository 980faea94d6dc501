using Dropling.Server.Storage;
using Microsoft.AspNetCore.Diagnostics;

namespace Dropling.Server.Web;

/// A database that is down, full, read-only or busy is an outage, not a fault of the service:
/// 503 with a Retry-After, so clients back off and come back, and a warning in the log rather
/// than an error with a stack.
public sealed class Outages(Database db, ILogger<Outages> log) : IExceptionHandler
{
    public const int RetryAfterSeconds = 5;

    public async ValueTask<bool> TryHandleAsync(HttpContext ctx, Exception e, CancellationToken ct)
    {
        if (!Database.IsOutage(e) || ctx.Response.HasStarted) return false;
        if (e is WriterOverrunException)
        {
            ServerLog.WriterOverrun(log, ctx.Request.Path, e.Message);
            ctx.Response.Headers.RetryAfter = "1";
            await Problems.WriteAsync(ctx, StatusCodes.Status503ServiceUnavailable, "ServiceBusy", e.Message);
            return true;
        }
        // A full or failing disk may still let "/health"'s small write through: it is told. A
        // PostgreSQL outage shows in its own write, and is over when that write succeeds again.
        if (e is Microsoft.Data.Sqlite.SqliteException) db.NoteFault();
        ServerLog.DatabaseUnavailable(log, ctx.Request.Path, e.Message);
        ctx.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await Problems.WriteAsync(ctx, StatusCodes.Status503ServiceUnavailable, "DatabaseUnavailable",
            "The service's database is not available; try again after the time in Retry-After.");
        return true;
    }
}
